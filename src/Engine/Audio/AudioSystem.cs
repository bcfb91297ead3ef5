using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The audio backend in use and its clock. Silent until a host opens a device; voices advance
/// each frame by real seconds (sound is not slowed by the game's time scale), so in the headless
/// host, whose clock is fixed, playback state repeats exactly.
/// </summary>
public static class AudioSystem
{
    private static IAudioBackend _backend = new SilentAudioBackend();
    private static readonly Action _tick = Tick;
    private static bool _registered;

    static AudioSystem() => Runtime.RegisterReset(() =>
    {
        _backend.StopAll();
        _registered = false;
    });

    public static IAudioBackend Backend
    {
        get { EnsureTicking(); return _backend; }
    }

    /// <summary>Switches to <paramref name="backend"/>; voices of the previous one stop (the previous one is not disposed).</summary>
    public static void Use(IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(backend, _backend)) return;
        var master = _backend.MasterVolume;
        _backend.StopAll();
        _backend = backend;
        _backend.MasterVolume = master;
        EnsureTicking();
    }

    /// <summary>Back to a silent backend (when a device closes).</summary>
    public static void UseSilent()
    {
        if (_backend is SilentAudioBackend) return;
        Use(new SilentAudioBackend());
    }

    private static void EnsureTicking()
    {
        if (_registered) return;
        // the frame loop forgets its systems on reset
        Runtime.RegisterSystem(FramePhase.EndOfFrame, _tick);
        _registered = true;
    }

    private static void Tick() => _backend.Update(Time.UnscaledDeltaTime);

    internal static void ClipUnloaded(AudioClip clip) => _backend.Release(clip);
}

/// <summary>Marks the object that hears (the main camera's). Holds the overall volume.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Overall volume 0..1 of every source.</summary>
    public static float Volume
    {
        get => AudioSystem.Backend.MasterVolume;
        set => AudioSystem.Backend.MasterVolume = value;
    }
}
