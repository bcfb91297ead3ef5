using Engine.Core;
using Engine.Tweening;
using TavikTools = TavikFramework.TavikTool.TavikTool;

/// <summary>Plays a window's authored tween animations together, by their text id.</summary>
public static class AnimationManager
{
    /// <summary>
    /// Every tween animation under <paramref name="root"/>, inactive objects included, switched to
    /// wait to be played and to stay after finishing, so that it can be replayed.
    /// </summary>
    public static TweenAnimation[] GetAllAnim(Transform root)
    {
        if (!root.IsAlive()) return Array.Empty<TweenAnimation>();
        var all = TweenAnimation.FindAll(root);
        foreach (var a in all)
        {
            a.AutoPlay = false;
            a.AutoKill = false;
        }
        return all;
    }

    /// <summary>Restarts from the beginning every animation with <paramref name="id"/>.</summary>
    public static void Restart(TweenAnimation[]? animArray, string id)
    {
        if (animArray == null) return;
        foreach (var a in animArray)
            if (a.IsAlive()) a.DORestartById(id);
    }

    /// <summary>Restarts them, then runs <paramref name="callBack"/> after <paramref name="delayTime"/> seconds of game time.</summary>
    public static void Restart(TweenAnimation[]? animArray, string id, float delayTime, Action? callBack = null)
    {
        Restart(animArray, id);
        if (callBack != null) TavikTools.DelayPlayFunction(delayTime, callBack);
    }

    /// <summary>Pauses every animation with <paramref name="id"/>.</summary>
    public static void Pause(TweenAnimation[]? animArray, string id)
    {
        if (animArray == null) return;
        foreach (var a in animArray)
            if (a.IsAlive()) a.DOPauseById(id);
    }

    /// <summary>Pauses them, then runs <paramref name="callBack"/> at once.</summary>
    public static void Pause(TweenAnimation[]? animArray, string id, Action? callBack = null)
    {
        Pause(animArray, id);
        callBack?.Invoke();
    }
}
