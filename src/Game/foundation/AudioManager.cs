using Engine.Audio;
using Engine.Core;
using Engine.Storage;
using TavikFramework.Base;

namespace TavikFramework;

/// <summary>
/// The sound player: effects by resource path on pooled audio sources of its own object, one
/// music source, and the two stored volumes ("Setting_BGM", "Setting_SE").
/// </summary>
public class AudioManager : SingletonMono<AudioManager>, IManager
{
    private const string KEY_BGM = "Setting_BGM";
    private const string KEY_SE = "Setting_SE";
    internal const string LOAD_ERROR = "未指定音频文件加载方法或音频文件路径指定错误 ==>";
    private const int INITIAL_SE_SOURCES = 4;
    // More overlapping effects than this take over the source that started first.
    private const int MAX_SE_SOURCES = 16;

    private sealed class Voice
    {
        public required AudioSource Source;
        public float Rate = 1f;
        public long Started;
    }

    private Dictionary<string, AudioClip>? _clips;
    private readonly List<Voice> _seVoices = new();
    private Voice? _soloSE;
    private AudioSource? _bgm;
    private float _volumeBGM = 1f;
    private float _volumeSE = 1f;
    private long _playCount;

    /// <summary>When false, <see cref="PlaySE"/> plays nothing.</summary>
    public bool IsEnabled { get; set; }

    /// <summary>Loads a clip from a resource path; null when the path holds none.</summary>
    public Func<string, AudioClip?>? LoadResourceFunc { get; set; }

    /// <summary>Effect volume 0..1; stored at once and applied to the effects that play.</summary>
    public float VolumeSE
    {
        get => _volumeSE;
        set
        {
            _volumeSE = Clamp01(value);
            PlayerPrefs.SetFloat(KEY_SE, _volumeSE);
            ApplySEVolume();
        }
    }

    /// <summary>Music volume 0..1; stored at once and applied to the music source.</summary>
    public float VolumeBGM
    {
        get => _volumeBGM;
        set
        {
            _volumeBGM = Clamp01(value);
            PlayerPrefs.SetFloat(KEY_BGM, _volumeBGM);
            if (_bgm.IsAlive()) _bgm!.Volume = _volumeBGM;
        }
    }

    public void Install()
    {
        IsEnabled = true;
        _clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        EnsureSources();
        _volumeBGM = Clamp01(PlayerPrefs.GetFloat(KEY_BGM, 1f));
        _volumeSE = Clamp01(PlayerPrefs.GetFloat(KEY_SE, 1f));
        if (_bgm.IsAlive()) _bgm!.Volume = _volumeBGM;
        ApplySEVolume();
    }

    public void Uninstall()
    {
        IsEnabled = false;
        foreach (var v in _seVoices) Destroy(v.Source);
        _seVoices.Clear();
        if (_soloSE != null) Destroy(_soloSE.Source);
        _soloSE = null;
        Destroy(_bgm);
        _bgm = null;
        _clips?.Clear();
    }

    /// <summary>
    /// Plays the clip at resource path <paramref name="name"/> at <see cref="VolumeSE"/> ×
    /// <paramref name="volumeRate"/>. Parallel effects take an idle pooled source and may overlap;
    /// a non-parallel one plays on the single solo source, cutting the one it played before.
    /// </summary>
    public void PlaySE(string name, bool loop = false, bool isParallel = true, float volumeRate = 1f)
    {
        if (string.IsNullOrEmpty(name) || !IsEnabled) return;
        var clip = GetClip(name);
        if (clip == null)
        {
            LDebug.LogError(LOAD_ERROR + name, LogColor.red);
            return;
        }
        EnsureSources();
        var voice = isParallel ? IdleVoice() : _soloSE!;
        voice.Rate = float.IsNaN(volumeRate) ? 1f : Math.Max(0f, volumeRate);
        voice.Started = ++_playCount;
        var s = voice.Source;
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = _volumeSE * voice.Rate;
        s.Play();
    }

    /// <summary>Plays music from resource path <paramref name="name"/> at <see cref="VolumeBGM"/>, replacing the music that plays.</summary>
    public void PlayBGM(string name, bool loop = true)
    {
        if (string.IsNullOrEmpty(name) || !IsEnabled) return;
        var clip = GetClip(name);
        if (clip == null)
        {
            LDebug.LogError(LOAD_ERROR + name, LogColor.red);
            return;
        }
        EnsureSources();
        _bgm!.Clip = clip;
        _bgm.Loop = loop;
        _bgm.Volume = _volumeBGM;
        _bgm.Play();
    }

    public void StopBGM()
    {
        if (_bgm.IsAlive()) _bgm!.Stop();
    }

    /// <summary>Stops every effect, pooled and solo.</summary>
    public void StopAllSE()
    {
        foreach (var v in _seVoices) if (v.Source.IsAlive()) v.Source.Stop();
        if (_soloSE != null && _soloSE.Source.IsAlive()) _soloSE.Source.Stop();
    }

    /// <summary>Pooled effect sources, for inspection.</summary>
    internal IReadOnlyList<AudioSource> EffectSources => _seVoices.Select(v => v.Source).ToList();
    internal AudioSource? SoloEffectSource => _soloSE?.Source;
    internal AudioSource? MusicSource => _bgm;

    private AudioClip? GetClip(string path)
    {
        _clips ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        if (_clips.TryGetValue(path, out var cached) && cached.IsAlive()) return cached;
        var clip = LoadResourceFunc?.Invoke(path);
        if (!clip.IsAlive()) return null;
        _clips[path] = clip!;
        return clip;
    }

    private void EnsureSources()
    {
        // Sources destroyed by others (a torn-down object) are replaced rather than used.
        _seVoices.RemoveAll(v => !v.Source.IsAlive());
        while (_seVoices.Count < INITIAL_SE_SOURCES) _seVoices.Add(new Voice { Source = NewSource() });
        if (_soloSE == null || !_soloSE.Source.IsAlive()) _soloSE = new Voice { Source = NewSource() };
        if (!_bgm.IsAlive()) _bgm = NewSource();
    }

    private Voice IdleVoice()
    {
        foreach (var v in _seVoices) if (!v.Source.IsPlaying) return v;
        if (_seVoices.Count < MAX_SE_SOURCES)
        {
            var added = new Voice { Source = NewSource() };
            _seVoices.Add(added);
            return added;
        }
        var oldest = _seVoices[0];
        foreach (var v in _seVoices) if (v.Started < oldest.Started) oldest = v;
        return oldest;
    }

    private AudioSource NewSource()
    {
        var s = GameObject.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }

    private void ApplySEVolume()
    {
        foreach (var v in _seVoices) if (v.Source.IsAlive()) v.Source.Volume = _volumeSE * v.Rate;
        if (_soloSE != null && _soloSE.Source.IsAlive()) _soloSE.Source.Volume = _volumeSE * _soloSE.Rate;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
}
