using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>What an authored <see cref="TweenAnimation"/> animates.</summary>
public enum TweenAnimationType
{
    Move, LocalMove, AnchorPos, Rotate, LocalRotate, Scale, Color, Fade,
    ShakePosition, ShakeRotation, ShakeScale, PunchPosition, PunchRotation, PunchScale,
}

/// <summary>
/// A tween authored on an object of a template, played by its text id. The tween is made when
/// the component wakes (playing at once when <see cref="AutoPlay"/>, kept after completing unless
/// <see cref="AutoKill"/>) and again on demand when a play or restart finds it gone.
/// End values: <see cref="endValueV3"/> for moves, rotations (Euler degrees), scales, anchored
/// positions (x, y), shake strengths and punches; <see cref="endValueColor"/> for colours;
/// <see cref="endValueFloat"/> for fades. Colour and fade act on the target's UI graphic or
/// canvas group, or else its renderer's own material, or else its light.
/// Runs on game time unless <see cref="ignoreTimeScale"/>.
/// </summary>
public class TweenAnimation : Behaviour
{
    public string id = "";
    public TweenAnimationType animationType = TweenAnimationType.Move;
    /// <summary>The animated object; null means this component's own object.</summary>
    public GameObject? target;
    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.OutQuad;
    /// <summary>Cycles; -1 loops forever.</summary>
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool isFrom;
    public bool isRelative;
    public bool ignoreTimeScale;
    [SerializeField] private bool autoPlay = true;
    [SerializeField] private bool autoKill = true;
    public Vector3 endValueV3;
    public float endValueFloat;
    public Color endValueColor = Color.White;
    public RotateMode rotateMode = RotateMode.Fast;
    /// <summary>Shakes and punches: swings per second (shakes) or in all (punches).</summary>
    public int vibrato = 10;
    /// <summary>Shakes: how far (degrees, 0..180) each swing may turn from the last.</summary>
    public float randomness = 90f;
    /// <summary>Punches: how far (0..1) rebounds go past the start.</summary>
    public float elasticity = 1f;
    /// <summary>Shakes: the swings shrink towards the end.</summary>
    public bool fadeOut = true;

    private static readonly List<TweenAnimation> _all = new();
    static TweenAnimation() => Runtime.RegisterReset(() => _all.Clear());

    /// <summary>Raised when the tween starts (after its delay), each cycle ends, and it completes.</summary>
    public event Action? onStart, onStepComplete, onComplete;

    /// <summary>The current tween, or null before it is made and after a kill.</summary>
    public Tween? Tween { get; private set; }

    /// <summary>Plays by itself when made. Turning it off rewinds and pauses a tween that has not completed.</summary>
    public bool AutoPlay
    {
        get => autoPlay;
        set
        {
            autoPlay = value;
            if (!value && Tween is { IsActive: true, IsComplete: false } t) t.Rewind();
        }
    }

    /// <summary>Killed when complete. Off keeps the tween for later restarts.</summary>
    public bool AutoKill
    {
        get => autoKill;
        set
        {
            autoKill = value;
            if (Tween is { IsActive: true } t) t.SetAutoKill(value);
        }
    }

    /// <summary>Every awake, not destroyed tween animation.</summary>
    public static IReadOnlyList<TweenAnimation> All => _all;

    protected internal override void Awake()
    {
        _all.Add(this);
        CreateTween();
    }

    protected internal override void OnDestroy()
    {
        _all.Remove(this);
        if (Tween is { IsActive: true } t) t.Kill();
        Tween = null;
    }

    /// <summary>Makes the tween from the fields (killing a previous one); null when the target cannot be animated.</summary>
    public Tween? CreateTween()
    {
        if (Tween is { IsActive: true } old) old.Kill();
        Tween = null;
        var go = target.IsAlive() ? target! : (GameObjectOrNull.IsAlive() ? GameObject : null);
        if (go == null) return null;
        Tween? t;
        try { t = Build(go); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"tween animation \"{id}\" on \"{Name}\": {e.Message}");
            return null;
        }
        if (t == null) return null;
        if (isFrom)
        {
            switch (t)
            {
                case Tweener<Vector3> v3: v3.From(isRelative); break;
                case Tweener<Vector2> v2: v2.From(isRelative); break;
                case Tweener<float> f: f.From(isRelative); break;
                case Tweener<Color> c: c.From(isRelative); break;
                case Tweener<Quaternion> q: q.From(isRelative); break;
            }
        }
        else if (isRelative)
        {
            switch (t)
            {
                case Tweener<Vector3> v3: v3.SetRelative(); break;
                case Tweener<Vector2> v2: v2.SetRelative(); break;
                case Tweener<float> f: f.SetRelative(); break;
                case Tweener<Color> c: c.SetRelative(); break;
                case Tweener<Quaternion> q: q.SetRelative(); break;
            }
        }
        if (t is not ShakeTweener) t.SetEase(ease);
        t.SetId(id).SetDelay(delay).SetLoops(loops, loopType).SetUpdate(ignoreTimeScale).SetAutoKill(autoKill)
            .OnStart(() => onStart?.Invoke())
            .OnStepComplete(() => onStepComplete?.Invoke())
            .OnComplete(() => onComplete?.Invoke());
        if (!autoPlay) t.Pause();
        Tween = t;
        return t;
    }

    private Tween? Build(GameObject go)
    {
        var tr = go.Transform;
        float d = duration;
        switch (animationType)
        {
            case TweenAnimationType.Move: return tr.DOMove(endValueV3, d);
            case TweenAnimationType.LocalMove: return tr.DOLocalMove(endValueV3, d);
            case TweenAnimationType.Rotate: return tr.DORotate(endValueV3, d, rotateMode);
            case TweenAnimationType.LocalRotate: return tr.DOLocalRotate(endValueV3, d, rotateMode);
            case TweenAnimationType.Scale: return tr.DOScale(endValueV3, d);
            case TweenAnimationType.ShakePosition: return tr.DOShakePosition(d, endValueV3, vibrato, randomness, fadeOut);
            case TweenAnimationType.ShakeRotation: return tr.DOShakeRotation(d, endValueV3, vibrato, randomness, fadeOut);
            case TweenAnimationType.ShakeScale: return tr.DOShakeScale(d, endValueV3, vibrato, randomness, fadeOut);
            case TweenAnimationType.PunchPosition: return tr.DOPunchPosition(endValueV3, d, vibrato, elasticity);
            case TweenAnimationType.PunchRotation: return tr.DOPunchRotation(endValueV3, d, vibrato, elasticity);
            case TweenAnimationType.PunchScale: return tr.DOPunchScale(endValueV3, d, vibrato, elasticity);
            case TweenAnimationType.AnchorPos:
                return UITweens.AnchorPosFor(go, new Vector2(endValueV3.X, endValueV3.Y), d)
                    ?? throw new InvalidOperationException($"AnchorPos needs a rect transform on \"{go.Name}\"");
            case TweenAnimationType.Color:
                return UITweens.ColorFor(go, endValueColor, d) ?? ColorOf(go, d)
                    ?? throw new InvalidOperationException($"Color needs a UI graphic, a mesh renderer with a material or a light on \"{go.Name}\"");
            case TweenAnimationType.Fade:
                return UITweens.FadeFor(go, endValueFloat, d) ?? FadeOf(go, d)
                    ?? throw new InvalidOperationException($"Fade needs a UI graphic, a canvas group or a mesh renderer with a material on \"{go.Name}\"");
            default: throw new InvalidOperationException($"unknown animation type {animationType}");
        }
    }

    private Tween? ColorOf(GameObject go, float d)
    {
        if (go.GetComponent<MeshRenderer>() is { } r && r.Material is { } m) return m.DOColor(endValueColor, d);
        if (go.GetComponent<Light>() is { } l) return Tweens.To(() => l.color, c => l.color = c, endValueColor, d).SetTarget(l);
        return null;
    }

    private Tween? FadeOf(GameObject go, float d) =>
        go.GetComponent<MeshRenderer>() is { } r && r.Material is { } m ? m.DOFade(endValueFloat, d) : null;

    // ---- control of this component's tween ----

    /// <summary>Plays (making the tween again if it was killed).</summary>
    public void DOPlay() { if (Ensure() is { } t) t.Play(); }

    /// <summary>From the start again (making the tween again if it was killed).</summary>
    public void DORestart(bool includeDelay = true) { if (Ensure() is { } t) t.Restart(includeDelay); }

    public void DOPause() { if (Tween is { IsActive: true } t) t.Pause(); }
    public void DOTogglePause() { if (Tween is { IsActive: true } t) t.TogglePause(); else DOPlay(); }
    public void DORewind() { if (Tween is { IsActive: true } t) t.Rewind(); }
    public void DOComplete() { if (Tween is { IsActive: true } t) t.Complete(); }

    public void DOKill()
    {
        if (Tween is { IsActive: true } t) t.Kill();
        Tween = null;
    }

    /// <summary>Restarts this component's tween when its id is <paramref name="tweenId"/>; true when it did.</summary>
    public bool DORestartById(string tweenId) { if (id != tweenId) return false; DORestart(); return true; }
    public bool DOPlayById(string tweenId) { if (id != tweenId) return false; DOPlay(); return true; }
    public bool DOPauseById(string tweenId) { if (id != tweenId) return false; DOPause(); return true; }
    public bool DOCompleteById(string tweenId) { if (id != tweenId) return false; DOComplete(); return true; }
    public bool DORewindById(string tweenId) { if (id != tweenId) return false; DORewind(); return true; }
    public bool DOKillById(string tweenId) { if (id != tweenId) return false; DOKill(); return true; }

    private Tween? Ensure()
    {
        if (Tween is { IsActive: true } t) { t.SetAutoKill(autoKill); return t; }
        if (!this.IsAlive()) return null;
        var made = CreateTween();
        made?.Pause();
        return made;
    }

    // ---- by id over every awake component ----

    /// <summary>Restarts every awake tween animation with that id; returns how many.</summary>
    public static int Restart(string tweenId) => ForEach(tweenId, static a => a.DORestart());
    public static int Play(string tweenId) => ForEach(tweenId, static a => a.DOPlay());
    public static int Pause(string tweenId) => ForEach(tweenId, static a => a.DOPause());
    public static int Complete(string tweenId) => ForEach(tweenId, static a => a.DOComplete());
    public static int Rewind(string tweenId) => ForEach(tweenId, static a => a.DORewind());
    public static int Kill(string tweenId) => ForEach(tweenId, static a => a.DOKill());

    /// <summary>The tween animations under <paramref name="root"/>, inactive objects included.</summary>
    public static TweenAnimation[] FindAll(Transform root) =>
        root.GameObject.GetComponentsInChildren<TweenAnimation>(includeInactive: true).ToArray();

    private static int ForEach(string tweenId, Action<TweenAnimation> act)
    {
        int n = 0;
        foreach (var a in _all.ToArray())
        {
            if (!a.IsAlive() || a.id != tweenId) continue;
            act(a);
            n++;
        }
        return n;
    }
}
