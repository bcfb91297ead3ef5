using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// A timed animation: a <see cref="Tweener{T}"/> moving one value, a shake, or a
/// <see cref="Sequence"/> of them. Tweens start playing when created and advance in the tween
/// phase of each frame on game time (<see cref="Time.DeltaTime"/>), or on real time after
/// <c>SetUpdate(true)</c>. Settings are fluent (see <see cref="TweenSettings"/>).
/// A tween whose target object is destroyed is dropped quietly.
/// </summary>
public abstract class Tween
{
    internal object? id;
    internal object? target;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType = LoopType.Restart;
    internal Ease ease = Tweens.DefaultEase;
    internal float overshoot = EaseCurves.DefaultOvershoot;
    internal float period = EaseCurves.DefaultPeriod;
    internal bool ignoreTimeScale;
    internal bool autoKill = Tweens.DefaultAutoKill;
    internal float timeScale = 1f;
    internal Action? onStart, onPlay, onPause, onUpdate, onStepComplete, onComplete, onKill, onRewind;
    internal Sequence? parent;

    private double _time;       // 0 .. delay + full duration
    private double _lastPos;    // last applied position after the delay
    private int _loop;          // cycle being played
    private bool _started, _startFired, _playing = true, _complete, _killed;

    protected Tween() { }

    public object? Id => id;
    /// <summary>The object the tween animates; when it is destroyed the tween is dropped.</summary>
    public object? Target => target;
    public float Delay => delay;
    /// <summary>Number of cycles; -1 loops forever.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease Ease => ease;
    /// <summary>Runs on real time, unaffected by the global time scale.</summary>
    public bool IgnoreTimeScale => ignoreTimeScale;
    /// <summary>Killed when it completes (true by default); otherwise it stays for restarts.</summary>
    public bool AutoKill => autoKill;
    /// <summary>Speed factor of this tween alone.</summary>
    public float TimeScale { get => timeScale; set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value; }

    /// <summary>Seconds of one cycle, without the delay.</summary>
    public abstract float Duration { get; }
    /// <summary>Seconds of all cycles (infinity when looping forever), without the delay.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : Duration * loops;

    /// <summary>Not killed.</summary>
    public bool IsActive => !_killed;
    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => !_killed && _playing && !_complete;
    public bool IsComplete => _complete;
    /// <summary>Part of a <see cref="Sequence"/>; then only the sequence is controlled.</summary>
    public bool IsNested => parent != null;
    /// <summary>Whether its start values were taken (the delay has passed once).</summary>
    public bool HasStarted => _started;
    public int CompletedLoops => _complete ? Math.Max(loops, 1) : _loop;

    /// <summary>Seconds played after the delay (of all cycles, or of the current one).</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double pos = Math.Max(0, _time - delay);
        if (includeLoops) return (float)pos;
        float d = Duration;
        if (_complete || d <= 0f) return d;
        return (float)(pos - _loop * (double)d);
    }

    /// <summary>Seconds of the delay already waited.</summary>
    public float ElapsedDelay => (float)Math.Min(_time, delay);

    /// <summary>Progress 0..1 of all cycles (or of the current one).</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        float d = includeLoops ? FullDuration : Duration;
        if (float.IsInfinity(d)) d = Duration;
        return d <= 0f ? (_started ? 1f : 0f) : Math.Clamp(Elapsed(includeLoops) / d, 0f, 1f);
    }

    // ---- control ----

    /// <summary>Resumes (or starts) playing.</summary>
    public void Play()
    {
        if (!Controllable(nameof(Play)) || _playing) return;
        _playing = true;
        Fire(onPlay);
    }

    public void Pause()
    {
        if (!Controllable(nameof(Pause)) || !_playing) return;
        _playing = false;
        Fire(onPause);
    }

    public void TogglePause() { if (_playing) Pause(); else Play(); }

    /// <summary>Back to the start values and plays again, waiting the delay first unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable(nameof(Restart))) return;
        GoBackToStart(includeDelay);
        bool was = _playing;
        _playing = true;
        if (!was) Fire(onPlay);
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable(nameof(Rewind))) return;
        GoBackToStart(includeDelay);
        _playing = false;
        Fire(onRewind);
    }

    /// <summary>Jumps to the end values and completes (callbacks run). No effect on infinite loops.</summary>
    public void Complete()
    {
        if (!Controllable(nameof(Complete)) || loops < 0) return;
        Seek(delay + (double)FullDuration, true);
    }

    /// <summary>Jumps to <paramref name="position"/> seconds after the delay (all cycles counted).</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!Controllable(nameof(Goto))) return;
        if (position < 0f) position = 0f;
        Seek(delay + (double)position, true);
        if (_killed) return;
        if (andPlay) Play(); else Pause();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (parent != null) { Log.Warning("a tween inside a sequence cannot be killed on its own; kill the sequence"); return; }
        if (complete && loops >= 0)
        {
            Seek(delay + (double)FullDuration, true);
            if (_killed) return;
        }
        MarkKilled();
        Fire(onKill);
    }

    internal void MarkKilled()
    {
        _killed = true;
        _playing = false;
        OnKilled();
    }

    /// <summary>Killed because its target went away: no callbacks, the target may not be touched.</summary>
    internal void KillQuietly()
    {
        if (_killed) return;
        MarkKilled();
    }

    private bool Controllable(string what)
    {
        if (_killed) return false;
        if (parent != null) { Log.Warning($"{what}: a tween inside a sequence is controlled through the sequence"); return false; }
        return true;
    }

    private void GoBackToStart(bool includeDelay)
    {
        _complete = false;
        _startFired = false;
        if (_started)
        {
            _loop = 0;
            Apply(0, 0f, false);
            _lastPos = 0;
        }
        OnRewound();
        _time = includeDelay ? 0 : delay;
    }

    // ---- advancing ----

    internal bool TargetGone => target is EngineObject eo && !eo.IsAlive();

    internal void Advance(float dt)
    {
        if (_killed || !_playing || _complete || parent != null) return;
        Seek(_time + (double)dt * timeScale, true);
    }

    /// <summary>
    /// Puts the tween at <paramref name="time"/> seconds of its timeline (delay included) and
    /// applies the value there; with <paramref name="callbacks"/> the passed events fire.
    /// </summary>
    internal void Seek(double time, bool callbacks)
    {
        double full = loops < 0 ? double.PositiveInfinity : (double)Duration * loops;
        if (time < 0) time = 0;
        if (time > delay + full) time = delay + full;
        _time = time;
        double pos = time - delay;
        if (pos < 0)
        {
            if (_started && _lastPos > 0) { _loop = 0; Apply(0, 0f, false); _lastPos = 0; }
            _complete = false;
            return;
        }
        if (!_started)
        {
            if (TargetGone || !Startup()) { if (parent == null) KillQuietly(); return; }
            _started = true;
        }
        if (!_startFired && callbacks)
        {
            _startFired = true;
            Fire(onStart);
            if (_killed) return;
        }

        float d = Duration;
        int loop; float t; bool done;
        if (d <= 0f) { loop = loops < 0 ? 0 : loops - 1; t = 1f; done = loops >= 0; }
        else if (loops >= 0 && pos >= full) { loop = loops - 1; t = 1f; done = true; }
        else
        {
            double cycles = Math.Floor(pos / d);
            loop = cycles > int.MaxValue - 1 ? int.MaxValue - 1 : (int)cycles;
            t = (float)((pos - loop * (double)d) / d);
            done = false;
        }

        if (loop > _loop)
        {
            // finish the cycle that was playing, then report every cycle passed
            Apply(_loop, 1f, callbacks);
            if (callbacks)
            {
                int passed = Math.Min(loop - _loop, 100);
                for (int i = 0; i < passed && !_killed; i++) Fire(onStepComplete);
                if (_killed) return;
            }
        }
        _loop = loop;
        Apply(loop, t, callbacks);
        _lastPos = pos;
        if (callbacks) Fire(onUpdate);
        if (_killed) return;
        if (done)
        {
            if (_complete) return;
            _complete = true;
            if (callbacks)
            {
                Fire(onStepComplete);
                if (!_killed) Fire(onComplete);
            }
            if (autoKill && parent == null && !_killed) { MarkKilled(); Fire(onKill); }
        }
        else _complete = false;
    }

    /// <summary>Takes the start values; false when the target is gone.</summary>
    protected abstract bool Startup();

    /// <summary>Applies the value of cycle <paramref name="loop"/> at raw progress <paramref name="t"/> (0..1).</summary>
    internal abstract void Apply(int loop, float t, bool callbacks);

    internal virtual void OnRewound() { }
    internal virtual void OnKilled() { }
    internal void ResetStartFired() { _startFired = false; _complete = false; }
    internal double TimelinePosition => _time;
    internal bool StartedInternal => _started;

    /// <summary>Progress after easing and the direction of the cycle.</summary>
    internal float Eased(int loop, float t)
    {
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return EaseCurves.Evaluate(ease, t, overshoot, period);
    }

    internal static void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Runtime.Report(null, e); }
    }
}
