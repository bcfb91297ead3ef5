using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// Shakes or punches a vector value around where it is at the start and comes back to it at
/// the end: a path of offsets, each swing turned from the last by up to the randomness angle,
/// shrinking towards the end when fading out. Offsets are added to the start value.
/// </summary>
public sealed class ShakeTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly float _duration;
    private readonly Vector3[] _points; // offsets; the last is zero
    private Vector3 _start;

    // Shakes draw no numbers from the game's random sequence, and do not depend on the shakes of earlier levels.
    private static readonly Engine.Core.Random.Stream Rng = new(7177);

    private ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3[] points)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        _points = points;
        ease = Ease.Linear;
    }

    public override float Duration => _duration;

    /// <summary>
    /// A shake: <paramref name="vibrato"/> swings per second of strength up to
    /// <paramref name="strength"/> per axis, each turned from the opposite of the last by up to
    /// <paramref name="randomness"/> degrees (0..180).
    /// </summary>
    public static ShakeTweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        int count = Math.Max(2, (int)MathF.Ceiling(Math.Max(vibrato, 1) * Math.Max(duration, 0f)));
        randomness = Math.Clamp(randomness, 0f, 180f) * MathUtil.Deg2Rad;
        var points = new Vector3[count + 1];
        var dir = RandomUnit();
        for (int i = 0; i < count; i++)
        {
            if (i > 0)
            {
                // swing back roughly the other way
                var axis = Vector3.Cross(dir, RandomUnit());
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                axis = Vector3.Normalize(axis);
                float angle = ((float)Rng.NextDouble() * 2f - 1f) * randomness;
                dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(axis, angle)));
            }
            float k = fadeOut ? 1f - i / (float)count : 1f;
            points[i] = dir * strength * k;
        }
        points[count] = Vector3.Zero;
        return new ShakeTweener(getter, setter, duration, points);
    }

    /// <summary>
    /// A punch: out along <paramref name="punch"/>, then back and forth <paramref name="vibrato"/>
    /// times in all, each rebound reaching <paramref name="elasticity"/> (0..1) of the way past the start.
    /// </summary>
    public static ShakeTweener Punch(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 punch,
        int vibrato = 10, float elasticity = 1f)
    {
        int count = Math.Max(2, vibrato);
        elasticity = Math.Clamp(elasticity, 0f, 1f);
        var points = new Vector3[count + 1];
        for (int i = 0; i < count; i++)
        {
            float k = 1f - i / (float)count;
            points[i] = (i & 1) == 0 ? punch * k : -punch * k * elasticity;
        }
        points[count] = Vector3.Zero;
        return new ShakeTweener(getter, setter, duration, points);
    }

    private static Vector3 RandomUnit()
    {
        // uniform on the sphere
        float z = (float)Rng.NextDouble() * 2f - 1f;
        float a = (float)Rng.NextDouble() * MathF.PI * 2f;
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>The offset from the start at eased progress <paramref name="e"/> (0..1).</summary>
    public Vector3 OffsetAt(float e)
    {
        e = Math.Clamp(e, 0f, 1f);
        // the path starts at zero: segment 0 goes from 0 to points[0]
        float f = e * _points.Length;
        int i = Math.Min((int)f, _points.Length - 1);
        float u = f - i;
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        return from + (_points[i] - from) * u;
    }

    protected override bool Startup()
    {
        _start = _getter();
        return true;
    }

    internal override void Apply(int loop, float t, bool callbacks)
    {
        if (TargetGone) return;
        _setter(_start + OffsetAt(Eased(loop, t)));
    }
}
