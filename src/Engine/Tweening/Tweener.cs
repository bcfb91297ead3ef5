using System.Numerics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Arithmetic a tweened value type needs.</summary>
public abstract class TweenMath<T> where T : struct
{
    /// <summary>a + (b − a)·t, not clamped (back and elastic curves overshoot).</summary>
    public abstract T Lerp(T a, T b, float t);
    public abstract T Add(T a, T b);
    public abstract T Subtract(T a, T b);
    public abstract T Scale(T a, float k);
}

/// <summary>The built-in value types.</summary>
public static class TweenMaths
{
    public static readonly TweenMath<float> Float = new FloatMath();
    public static readonly TweenMath<Vector2> Vector2 = new Vector2Math();
    public static readonly TweenMath<Vector3> Vector3 = new Vector3Math();
    public static readonly TweenMath<Vector4> Vector4 = new Vector4Math();
    public static readonly TweenMath<Color> Color = new ColorMath();

    private sealed class FloatMath : TweenMath<float>
    {
        public override float Lerp(float a, float b, float t) => a + (b - a) * t;
        public override float Add(float a, float b) => a + b;
        public override float Subtract(float a, float b) => a - b;
        public override float Scale(float a, float k) => a * k;
    }

    private sealed class Vector2Math : TweenMath<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
        public override Vector2 Scale(Vector2 a, float k) => a * k;
    }

    private sealed class Vector3Math : TweenMath<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
        public override Vector3 Scale(Vector3 a, float k) => a * k;
    }

    private sealed class Vector4Math : TweenMath<Vector4>
    {
        public override Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
        public override Vector4 Add(Vector4 a, Vector4 b) => a + b;
        public override Vector4 Subtract(Vector4 a, Vector4 b) => a - b;
        public override Vector4 Scale(Vector4 a, float k) => a * k;
    }

    private sealed class ColorMath : TweenMath<Color>
    {
        public override Color Lerp(Color a, Color b, float t) =>
            new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
        public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
        public override Color Scale(Color a, float k) => a * k;
    }
}

/// <summary>
/// Moves one value from where it is when the tween starts (after its delay) to an end value,
/// through a getter and a setter. <c>SetRelative</c> makes the end value an offset from the
/// start; <c>From</c> swaps the ends: the value jumps to the given one at once and tweens back.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenMath<T> _math;
    private readonly float _duration;
    private T _endInput;
    private T _start, _end;
    private bool _relative, _isFrom;
    private T _fromValue;

    public Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, TweenMath<T> math)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _math = math ?? throw new ArgumentNullException(nameof(math));
        _endInput = endValue;
        _duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
    }

    public override float Duration => _duration;
    public bool IsRelative => _relative;
    public bool IsFrom => _isFrom;
    /// <summary>The value at the start (valid once <see cref="Tween.HasStarted"/>).</summary>
    public T StartValue => _start;
    /// <summary>The value at the end (valid once <see cref="Tween.HasStarted"/>).</summary>
    public T EndValue => HasStarted ? _end : _endInput;

    internal void SetRelativeCore(bool relative)
    {
        if (HasStarted || _isFrom) return;
        _relative = relative;
    }

    /// <summary>Plays from <paramref name="endValue"/> (or the current value plus it, when relative) to the current value.</summary>
    internal void FromCore(bool relative)
    {
        if (HasStarted || _isFrom) return;
        var current = _getter();
        FromValueCore(relative || _relative ? _math.Add(current, _endInput) : _endInput, current);
    }

    internal void FromValueCore(T from, T to)
    {
        if (HasStarted) return;
        _isFrom = true;
        _relative = false;
        _fromValue = from;
        _endInput = to;
        if (!TargetGone) _setter(from);
    }

    /// <summary>Plays from the given value to the end value, jumping there at once.</summary>
    public Tweener<T> From(T fromValue)
    {
        if (!HasStarted && !_isFrom) FromValueCore(fromValue, _relative ? _math.Add(_getter(), _endInput) : _endInput);
        return this;
    }

    /// <summary>A new end value; with <paramref name="snapStartValue"/> the start is taken again from the current value.</summary>
    public Tweener<T> ChangeEndValue(T endValue, bool snapStartValue = false)
    {
        if (!HasStarted) { _endInput = endValue; return this; }
        _end = endValue;
        if (snapStartValue && !TargetGone) _start = _getter();
        return this;
    }

    protected override bool Startup()
    {
        if (_isFrom) { _start = _fromValue; _end = _endInput; return true; }
        _start = _getter();
        _end = _relative ? _math.Add(_start, _endInput) : _endInput;
        return true;
    }

    internal override void Apply(int loop, float t, bool callbacks)
    {
        if (TargetGone) return;
        float e = Eased(loop, t);
        if (loopType == LoopType.Incremental && loop > 0)
        {
            var step = _math.Scale(_math.Subtract(_end, _start), loop);
            _setter(_math.Lerp(_math.Add(_start, step), _math.Add(_end, step), e));
        }
        else _setter(_math.Lerp(_start, _end, e));
    }
}
