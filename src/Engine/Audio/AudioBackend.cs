namespace Engine.Audio;

/// <summary>
/// Where sources send their sound: one voice per playing clip. Voices keep a clock of their own
/// (advanced by <see cref="Update"/> with real seconds times the pitch), so whether a voice still
/// plays and where it is are known the same way with or without a device.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>Whether sound really reaches a device.</summary>
    bool IsAudible { get; }
    /// <summary>Overall volume 0..1.</summary>
    float MasterVolume { get; set; }
    /// <summary>Starts a voice at <paramref name="startTime"/> seconds into the clip; returns its id (never 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime = 0f);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);
    /// <summary>Moves a voice to <paramref name="time"/> seconds into its clip.</summary>
    void Seek(int voice, float time);
    /// <summary>Sounding now (not paused, not finished).</summary>
    bool IsPlaying(int voice);
    /// <summary>Playing or paused: not finished or stopped.</summary>
    bool Exists(int voice);
    bool IsPaused(int voice);
    /// <summary>Seconds into the clip (0 once the voice is gone).</summary>
    float GetTime(int voice);
    /// <summary>Advances voices by <paramref name="realDelta"/> real seconds; ends the finished ones.</summary>
    void Update(float realDelta);
    void StopAll();
    /// <summary>Frees what the backend holds for a clip that is being unloaded.</summary>
    void Release(AudioClip clip);
}

/// <summary>The bookkeeping every backend shares: voices, their clocks, loops and ends.</summary>
public abstract class VoiceBackend : IAudioBackend
{
    protected sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public float Volume, Pitch, Time;
        public bool Loop, Paused;
        public object? Device; // what the device plays this voice with
    }

    private readonly Dictionary<int, Voice> _byId = new();
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private int _nextId;
    private float _master = 1f;

    public abstract string Name { get; }
    public abstract bool IsAudible { get; }

    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f); OnMasterVolume(_master); }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop, float startTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        if (++_nextId == 0) _nextId = 1;
        v.Id = _nextId;
        v.Clip = clip;
        v.Volume = Clamp01(volume);
        v.Pitch = ClampPitch(pitch);
        v.Loop = loop;
        v.Paused = false;
        v.Time = Math.Clamp(startTime, 0f, clip.Length);
        v.Device = null;
        _byId[v.Id] = v;
        _voices.Add(v);
        OnStart(v);
        return v.Id;
    }

    public void Stop(int voice) { if (_byId.TryGetValue(voice, out var v)) End(v); }

    public void Pause(int voice)
    {
        if (!_byId.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        OnPause(v);
    }

    public void Resume(int voice)
    {
        if (!_byId.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        OnResume(v);
    }

    public void SetVolume(int voice, float volume) { if (_byId.TryGetValue(voice, out var v)) { v.Volume = Clamp01(volume); OnVolume(v); } }
    public void SetPitch(int voice, float pitch) { if (_byId.TryGetValue(voice, out var v)) { v.Pitch = ClampPitch(pitch); OnPitch(v); } }
    public void SetLoop(int voice, bool loop) { if (_byId.TryGetValue(voice, out var v)) v.Loop = loop; }

    public void Seek(int voice, float time)
    {
        if (!_byId.TryGetValue(voice, out var v)) return;
        v.Time = Math.Clamp(time, 0f, v.Clip.Length);
        OnSeek(v);
    }

    public bool IsPlaying(int voice) => _byId.TryGetValue(voice, out var v) && !v.Paused;
    public bool Exists(int voice) => _byId.ContainsKey(voice);
    public bool IsPaused(int voice) => _byId.TryGetValue(voice, out var v) && v.Paused;
    public float GetTime(int voice) => _byId.TryGetValue(voice, out var v) ? v.Time : 0f;
    public int VoiceCount => _voices.Count;

    public void Update(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            if (v.Paused) continue;
            float len = v.Clip.Length;
            v.Time += realDelta * v.Pitch;
            if (v.Time < len) continue;
            if (v.Loop && len > 0f)
            {
                v.Time = v.Time >= len ? v.Time % len : 0f;
                OnLooped(v);
            }
            else End(v);
        }
    }

    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) if (i < _voices.Count) End(_voices[i]);
    }

    public virtual void Release(AudioClip clip)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (i < _voices.Count && ReferenceEquals(_voices[i].Clip, clip)) End(_voices[i]);
    }

    public virtual void Dispose() => StopAll();

    private void End(Voice v)
    {
        if (!_byId.Remove(v.Id)) return;
        int i = _voices.IndexOf(v);
        if (i >= 0) { _voices[i] = _voices[^1]; _voices.RemoveAt(_voices.Count - 1); }
        OnEnd(v);
        v.Clip = null!;
        v.Device = null;
        _spare.Push(v);
    }

    private static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);
    private static float ClampPitch(float p) => float.IsNaN(p) ? 1f : Math.Clamp(p, 0.01f, 3f);

    // ---- device hooks (the silent backend needs none) ----
    protected virtual void OnStart(Voice v) { }
    protected virtual void OnEnd(Voice v) { }
    protected virtual void OnPause(Voice v) { }
    protected virtual void OnResume(Voice v) { }
    protected virtual void OnVolume(Voice v) { }
    protected virtual void OnPitch(Voice v) { }
    protected virtual void OnSeek(Voice v) { }
    protected virtual void OnLooped(Voice v) { }
    protected virtual void OnMasterVolume(float volume) { }
}

/// <summary>No device: voices only keep time, so a headless run behaves like a windowed one.</summary>
public sealed class SilentAudioBackend : VoiceBackend
{
    public override string Name => "silent";
    public override bool IsAudible => false;
}
