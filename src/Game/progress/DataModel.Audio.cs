using Engine.Audio;
using Engine.Core;
using TavikFramework;

namespace Assets.Scripts;

public partial class DataModel
{
    /// <summary>Plays <paramref name="audio"/> unless the player has turned the effects down to silence.</summary>
    public void PlayAudioSource(AudioSource audio)
    {
        if (!audio.IsAlive()) return;
        if (AudioManager.Instance.VolumeSE > 0f) audio.Play();
    }
}
