using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// The tween manager: creates generic tweens and sequences, advances every tween in the tween
/// phase of the frame, and controls tweens by id or target. An "id or target" argument matches
/// tweens whose <see cref="Tween.Id"/> equals it or whose <see cref="Tween.Target"/> is it.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> _tweens = new(64);
    private static readonly List<Tween> _added = new(16);
    private static readonly Action _tick = Tick;
    private static bool _registered;
    private static bool _updating;

    /// <summary>Easing of new tweens (sequences are linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;
    public static bool DefaultAutoKill { get; set; } = true;

    static Tweens() => Runtime.RegisterReset(Reset);

    /// <summary>Tweens alive and not nested (playing or paused).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive && !t.IsNested) n++;
            foreach (var t in _added) if (t.IsActive && !t.IsNested) n++;
            return n;
        }
    }

    // ---- creation ----

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new Tweener<float>(getter, setter, endValue, duration, TweenMaths.Float));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new Tweener<Vector2>(getter, setter, endValue, duration, TweenMaths.Vector2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new Tweener<Vector3>(getter, setter, endValue, duration, TweenMaths.Vector3));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Add(new Tweener<Vector4>(getter, setter, endValue, duration, TweenMaths.Vector4));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new Tweener<Color>(getter, setter, endValue, duration, TweenMaths.Color));

    /// <summary>Tweens only the alpha of a colour value.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().A, a => setter(getter().WithAlpha(a)), endAlpha, duration);
    }

    /// <summary>A tween of any value type with its own arithmetic.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math) where T : struct =>
        Add(new Tweener<T>(getter, setter, endValue, duration, math));

    /// <summary>Shakes a vector value around its start (see <see cref="ShakeTweener.Shake"/>).</summary>
    public static ShakeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Add(ShakeTweener.Shake(getter, setter, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>Punches a vector value and lets it spring back (see <see cref="ShakeTweener.Punch"/>).</summary>
    public static ShakeTweener Punch(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 punch,
        int vibrato = 10, float elasticity = 1f) =>
        Add(ShakeTweener.Punch(getter, setter, duration, punch, vibrato, elasticity));

    /// <summary>An empty sequence, ready to be filled in this frame.</summary>
    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        var s = Sequence().AppendInterval(delay).AppendCallback(callback);
        s.ignoreTimeScale = ignoreTimeScale;
        return s;
    }

    internal static T Add<T>(T tween) where T : Tween
    {
        if (!_registered)
        {
            // the frame loop forgets its systems on reset; come back with the first new tween
            Runtime.RegisterSystem(FramePhase.Tweens, _tick);
            _registered = true;
        }
        if (_updating) _added.Add(tween);
        else _tweens.Add(tween);
        return tween;
    }

    // ---- the frame ----

    private static void Tick()
    {
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        _updating = true;
        try
        {
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive || t.IsNested) continue;
                if (t.TargetGone) { t.KillQuietly(); continue; }
                try { t.Advance(t.ignoreTimeScale ? udt : dt); }
                catch (Exception e)
                {
                    Runtime.Report(null, new InvalidOperationException($"tween {Describe(t)} failed and was killed: {e.Message}", e));
                    t.KillQuietly();
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private static string Describe(Tween t) => t.id != null ? $"\"{t.id}\"" : t.target is { } o ? $"on {o}" : t.GetType().Name;

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive && !t.IsNested) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
        for (int i = 0; i < _added.Count; i++)
            if (_added[i].IsActive && !_added[i].IsNested) _tweens.Add(_added[i]);
        _added.Clear();
    }

    // ---- control by id or target ----

    private static bool Matches(Tween t, object idOrTarget) =>
        t.IsActive && !t.IsNested && (ReferenceEquals(t.target, idOrTarget) || (t.id != null && t.id.Equals(idOrTarget)));

    private static int ForEach(object idOrTarget, int op, bool flag)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        int count = 0;
        // callbacks may add or kill tweens: walk what existed when the call began
        int n = _tweens.Count, m = _added.Count;
        for (int i = 0; i < n + m; i++)
        {
            var t = i < n ? (i < _tweens.Count ? _tweens[i] : null) : (i - n < _added.Count ? _added[i - n] : null);
            if (t == null || !Matches(t, idOrTarget)) continue;
            count++;
            switch (op)
            {
                case 0: t.Kill(flag); break;
                case 1: t.Restart(flag); break;
                case 2: t.Play(); break;
                case 3: t.Pause(); break;
                case 4: t.Complete(); break;
                case 5: t.Rewind(flag); break;
                case 6: t.TogglePause(); break;
            }
        }
        return count;
    }

    /// <summary>Kills the matching tweens (jumping to their end first with <paramref name="complete"/>); returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false) => ForEach(idOrTarget, 0, complete);
    public static int Restart(object idOrTarget, bool includeDelay = true) => ForEach(idOrTarget, 1, includeDelay);
    public static int Play(object idOrTarget) => ForEach(idOrTarget, 2, false);
    public static int Pause(object idOrTarget) => ForEach(idOrTarget, 3, false);
    public static int Complete(object idOrTarget) => ForEach(idOrTarget, 4, false);
    public static int Rewind(object idOrTarget, bool includeDelay = true) => ForEach(idOrTarget, 5, includeDelay);
    public static int TogglePause(object idOrTarget) => ForEach(idOrTarget, 6, false);

    /// <summary>Whether a matching tween is alive (and, with <paramref name="alsoCheckIfPlaying"/>, playing).</summary>
    public static bool IsTweening(object idOrTarget, bool alsoCheckIfPlaying = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        foreach (var t in _tweens) if (Matches(t, idOrTarget) && (!alsoCheckIfPlaying || t.IsPlaying)) return true;
        foreach (var t in _added) if (Matches(t, idOrTarget) && (!alsoCheckIfPlaying || t.IsPlaying)) return true;
        return false;
    }

    /// <summary>The matching tweens, into <paramref name="result"/> (cleared first).</summary>
    public static void Find(object idOrTarget, List<Tween> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        foreach (var t in _tweens) if (Matches(t, idOrTarget)) result.Add(t);
        foreach (var t in _added) if (Matches(t, idOrTarget)) result.Add(t);
    }

    public static int KillAll(bool complete = false)
    {
        var all = _tweens.Concat(_added).Where(t => t.IsActive && !t.IsNested).ToList();
        foreach (var t in all) t.Kill(complete);
        return all.Count;
    }

    public static void PauseAll() { foreach (var t in _tweens.Concat(_added).ToList()) if (!t.IsNested) t.Pause(); }
    public static void PlayAll() { foreach (var t in _tweens.Concat(_added).ToList()) if (!t.IsNested) t.Play(); }

    private static void Reset()
    {
        foreach (var t in _tweens) t.MarkKilled();
        foreach (var t in _added) t.MarkKilled();
        _tweens.Clear();
        _added.Clear();
        _registered = false;
        _updating = false;
        DefaultEase = Ease.OutQuad;
        DefaultAutoKill = true;
    }
}
