using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays clips on an object. <see cref="Play"/> plays <see cref="Clip"/> (from the start, or from
/// <see cref="Time"/> when it was set while stopped), looping when <see cref="Loop"/>;
/// <see cref="PlayOneShot"/> plays a clip over it. Changing the clip stops what plays.
/// Plays when enabled with <see cref="PlayOnAwake"/>; stops when disabled or destroyed.
/// </summary>
public class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? clip;
    [SerializeField] private float volume = 1f;
    [SerializeField] private float pitch = 1f;
    [SerializeField] private bool loop;
    [SerializeField] private bool playOnAwake = true;
    [SerializeField] private bool mute;

    private int _voice;
    private readonly List<(int Voice, float Scale)> _oneShots = new();
    private float _startTime;
    private IAudioBackend? _backendOfVoices;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
            _startTime = 0f;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            var b = Backend;
            if (b == null) return;
            ApplyVolume(b);
        }
    }

    /// <summary>Playback speed (and so the pitch), 0.01..3.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.01f, 3f);
            var b = Backend;
            if (b == null) return;
            if (_voice != 0) b.SetPitch(_voice, pitch);
            foreach (var o in _oneShots) b.SetPitch(o.Voice, pitch);
        }
    }

    public bool Loop
    {
        get => loop;
        set { loop = value; if (_voice != 0) Backend?.SetLoop(_voice, value); }
    }

    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            var b = Backend;
            if (b == null) return;
            ApplyVolume(b);
        }
    }

    /// <summary>The clip or a one-shot is sounding (not paused, not finished).</summary>
    public bool IsPlaying
    {
        get
        {
            var b = Backend;
            if (b == null) return false;
            if (_voice != 0 && b.IsPlaying(_voice)) return true;
            for (int i = _oneShots.Count - 1; i >= 0; i--)
            {
                if (!b.Exists(_oneShots[i].Voice)) { _oneShots.RemoveAt(i); continue; }
                if (b.IsPlaying(_oneShots[i].Voice)) return true;
            }
            return false;
        }
    }

    /// <summary>Seconds into the clip. Setting it moves the playing clip, or where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get
        {
            var b = Backend;
            return b != null && _voice != 0 && b.Exists(_voice) ? b.GetTime(_voice) : _startTime;
        }
        set
        {
            float len = clip.IsAlive() ? clip!.Length : 0f;
            float t = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, len);
            var b = Backend;
            if (b != null && _voice != 0 && b.Exists(_voice)) b.Seek(_voice, t);
            else _startTime = t;
        }
    }

    /// <summary>Plays the clip from the start (or the set <see cref="Time"/>); nothing without a clip.</summary>
    public void Play()
    {
        StopMain();
        if (!clip.IsAlive()) return;
        if (!IsActiveAndEnabled) { Log.Warning($"audio source on \"{Name}\" cannot play while it is disabled"); return; }
        var b = AudioSystem.Backend;
        _backendOfVoices = b;
        _voice = b.Play(clip!, Effective(1f), pitch, loop, _startTime);
        _startTime = 0f;
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever plays, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!oneShot.IsAlive()) return;
        if (!IsActiveAndEnabled) { Log.Warning($"audio source on \"{Name}\" cannot play while it is disabled"); return; }
        var b = AudioSystem.Backend;
        if (!ReferenceEquals(b, _backendOfVoices)) { _voice = 0; _oneShots.Clear(); }
        _backendOfVoices = b;
        for (int i = _oneShots.Count - 1; i >= 0; i--) if (!b.Exists(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
        float scale = Math.Clamp(float.IsNaN(volumeScale) ? 1f : volumeScale, 0f, 1f);
        _oneShots.Add((b.Play(oneShot!, Effective(scale), pitch, false), scale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var b = Backend;
        if (b != null) foreach (var o in _oneShots) b.Stop(o.Voice);
        _oneShots.Clear();
        _startTime = 0f;
    }

    public void Pause()
    {
        var b = Backend;
        if (b == null) return;
        if (_voice != 0) b.Pause(_voice);
        foreach (var o in _oneShots) b.Pause(o.Voice);
    }

    public void UnPause()
    {
        var b = Backend;
        if (b == null) return;
        if (_voice != 0) b.Resume(_voice);
        foreach (var o in _oneShots) b.Resume(o.Voice);
    }

    /// <summary>The backend that holds this source's voices, while it is still the one in use.</summary>
    private IAudioBackend? Backend
    {
        get
        {
            if (_backendOfVoices == null) return null;
            if (!ReferenceEquals(_backendOfVoices, AudioSystem.Backend)) { _backendOfVoices = null; _voice = 0; _oneShots.Clear(); return null; }
            return _backendOfVoices;
        }
    }

    private float Effective(float scale) => mute ? 0f : volume * scale;

    private void ApplyVolume(IAudioBackend b)
    {
        if (_voice != 0) b.SetVolume(_voice, Effective(1f));
        foreach (var o in _oneShots) b.SetVolume(o.Voice, Effective(o.Scale));
    }

    private void StopMain()
    {
        if (_voice != 0) Backend?.Stop(_voice);
        _voice = 0;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip.IsAlive()) Play();
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
