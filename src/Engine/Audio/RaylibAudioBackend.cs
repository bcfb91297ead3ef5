using System.Runtime.InteropServices;
using Engine.Core;
using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;
using Wave = Raylib_cs.Wave;

namespace Engine.Audio;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once; a voice plays an alias of it
/// (or its own copy cut at the start offset after a seek). Whether a voice plays follows the
/// voice's own clock, not the device: raylib's count of playing sounds is missing from the native
/// library, and a null sound device (ALSA "null") drains sounds faster than real time.
/// Open only with <see cref="TryOpen"/>, and only on the thread that owns the window.
/// </summary>
public sealed unsafe class RaylibAudioBackend : VoiceBackend
{
    private static bool _open;

    private sealed class DeviceSound
    {
        public Sound Sound;
        public bool IsAlias;
    }

    private readonly List<AudioClip> _uploaded = new();
    private bool _disposed;

    private RaylibAudioBackend() { }

    public override string Name => "raylib";
    public override bool IsAudible => !_disposed;

    /// <summary>Opens the audio device; null (after a warning) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        if (_open) throw new InvalidOperationException("the audio device is already open");
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("no audio device: sound is off (playback is still timed silently)");
            return null;
        }
        _open = true;
        return new RaylibAudioBackend();
    }

    private Sound? BaseSound(AudioClip clip)
    {
        if (clip.DeviceData is DeviceSound ds) return RL.IsSoundValid(ds.Sound) ? ds.Sound : null;
        var s = Upload(clip, 0);
        if (!RL.IsSoundValid(s)) { Log.Warning($"audio clip \"{clip.Name}\" could not be uploaded to the device"); clip.DeviceData = new DeviceSound { Sound = s }; return null; }
        clip.DeviceData = new DeviceSound { Sound = s };
        _uploaded.Add(clip);
        return s;
    }

    /// <summary>The clip's frames from <paramref name="startFrame"/> on, as a device sound.</summary>
    private static Sound Upload(AudioClip clip, int startFrame)
    {
        startFrame = Math.Clamp(startFrame, 0, Math.Max(0, clip.Samples - 1));
        int frames = clip.Samples - startFrame;
        if (clip.BitsPerSample is 8 or 16)
        {
            var pcm = clip.Pcm.Slice(startFrame * clip.BlockAlign, frames * clip.BlockAlign);
            fixed (byte* p = pcm) return RL.LoadSoundFromWave(MakeWave(p, frames, clip.Frequency, clip.BitsPerSample, clip.Channels));
        }
        // other sizes go to the device as 32-bit float, which raylib reads
        var f = new float[frames * clip.Channels];
        clip.GetData(f, startFrame);
        fixed (float* p = f) return RL.LoadSoundFromWave(MakeWave(p, frames, clip.Frequency, 32, clip.Channels));
    }

    private static Wave MakeWave(void* data, int frames, int rate, int bits, int channels) => new()
    {
        SampleCount = (uint)frames,
        SampleRate = (uint)rate,
        SampleSize = (uint)bits,
        Channels = (uint)channels,
        Data = data,
    };

    protected override void OnStart(Voice v) => StartSound(v, v.Time);

    private void StartSound(Voice v, float at)
    {
        FreeSound(v);
        if (_disposed) return;
        DeviceSound? ds = null;
        int frame = (int)(at * v.Clip.Frequency);
        if (frame <= 0)
        {
            if (BaseSound(v.Clip) is { } b) ds = new DeviceSound { Sound = RL.LoadSoundAlias(b), IsAlias = true };
        }
        else
        {
            var s = Upload(v.Clip, frame);
            if (RL.IsSoundValid(s)) ds = new DeviceSound { Sound = s };
        }
        if (ds == null || !RL.IsSoundValid(ds.Sound)) return;
        v.Device = ds;
        RL.SetSoundVolume(ds.Sound, v.Volume);
        RL.SetSoundPitch(ds.Sound, v.Pitch);
        RL.PlaySound(ds.Sound);
        if (v.Paused) RL.PauseSound(ds.Sound);
    }

    private static void FreeSound(Voice v)
    {
        if (v.Device is not DeviceSound ds) return;
        v.Device = null;
        RL.StopSound(ds.Sound);
        if (ds.IsAlias) RL.UnloadSoundAlias(ds.Sound);
        else RL.UnloadSound(ds.Sound);
    }

    protected override void OnEnd(Voice v) => FreeSound(v);
    protected override void OnPause(Voice v) { if (v.Device is DeviceSound ds) RL.PauseSound(ds.Sound); }
    protected override void OnResume(Voice v) { if (v.Device is DeviceSound ds) RL.ResumeSound(ds.Sound); }
    protected override void OnVolume(Voice v) { if (v.Device is DeviceSound ds) RL.SetSoundVolume(ds.Sound, v.Volume); }
    protected override void OnPitch(Voice v) { if (v.Device is DeviceSound ds) RL.SetSoundPitch(ds.Sound, v.Pitch); }
    protected override void OnSeek(Voice v) => StartSound(v, v.Time);
    protected override void OnLooped(Voice v) => StartSound(v, 0f);
    protected override void OnMasterVolume(float volume) { if (!_disposed) RL.SetMasterVolume(volume); }

    public override void Release(AudioClip clip)
    {
        base.Release(clip);
        if (clip.DeviceData is DeviceSound ds)
        {
            if (!_disposed && RL.IsSoundValid(ds.Sound)) RL.UnloadSound(ds.Sound);
            clip.DeviceData = null;
        }
        _uploaded.Remove(clip);
    }

    public override void Dispose()
    {
        if (_disposed) return;
        StopAll();
        foreach (var clip in _uploaded.ToArray())
        {
            if (clip.DeviceData is DeviceSound ds && RL.IsSoundValid(ds.Sound)) RL.UnloadSound(ds.Sound);
            clip.DeviceData = null;
        }
        _uploaded.Clear();
        _disposed = true;
        RL.CloseAudioDevice();
        _open = false;
    }
}
