namespace Engine.Tweening;

/// <summary>Fluent settings and callbacks; each returns the tween for chaining.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween { t.ease = ease; return t; }

    /// <summary>An ease with its overshoot (back curves) or amplitude/period (elastic curves).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrPeriod) where T : Tween
    {
        t.ease = ease;
        if (ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic) t.period = overshootOrPeriod;
        else t.overshoot = overshootOrPeriod;
        return t;
    }

    /// <summary>Cycles to play (-1 forever; 0 counts as 1) and what each cycle does at its end.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.HasStarted && t.IsNested) return t;
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.loopType = loopType;
        return t;
    }

    /// <summary>Seconds to wait before starting (once, not per cycle).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (!t.HasStarted) t.delay = float.IsNaN(delay) || delay < 0f ? 0f : delay;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }

    /// <summary>With true the tween runs on real time, ignoring the global time scale (default: game time).</summary>
    public static T SetUpdate<T>(this T t, bool ignoreTimeScale) where T : Tween { t.ignoreTimeScale = ignoreTimeScale; return t; }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween { t.autoKill = autoKill; return t; }

    /// <summary>The end value becomes an offset from the start value.</summary>
    public static Tweener<V> SetRelative<V>(this Tweener<V> t, bool relative = true) where V : struct { t.SetRelativeCore(relative); return t; }

    /// <summary>
    /// Plays from the end value to the current one: the value jumps to the end value at once.
    /// With <paramref name="relative"/> the from value is the current value plus the end value.
    /// </summary>
    public static Tweener<V> From<V>(this Tweener<V> t, bool relative = false) where V : struct { t.FromCore(relative); return t; }

    public static T OnStart<T>(this T t, Action callback) where T : Tween { t.onStart = callback; return t; }
    public static T OnPlay<T>(this T t, Action callback) where T : Tween { t.onPlay = callback; return t; }
    public static T OnPause<T>(this T t, Action callback) where T : Tween { t.onPause = callback; return t; }
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween { t.onStepComplete = callback; return t; }
    public static T OnComplete<T>(this T t, Action callback) where T : Tween { t.onComplete = callback; return t; }
    public static T OnKill<T>(this T t, Action callback) where T : Tween { t.onKill = callback; return t; }
    public static T OnRewind<T>(this T t, Action callback) where T : Tween { t.onRewind = callback; return t; }
}
