using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>A value picked uniformly between <see cref="min"/> and <see cref="max"/> (equal: a constant).</summary>
[Serializable]
public struct FloatRange
{
    public float min, max;

    public FloatRange(float value) { min = max = value; }
    public FloatRange(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator FloatRange(float value) => new(value);

    public readonly float Lerp(float t) => min + (max - min) * t;
}

/// <summary>A colour picked between two colours (equal: a constant).</summary>
[Serializable]
public struct ColorRange
{
    public Color a, b;

    public ColorRange(Color c) { a = b = c; }
    public ColorRange(Color a, Color b) { this.a = a; this.b = b; }

    public static implicit operator ColorRange(Color c) => new(c);

    public readonly Color Lerp(float t) => Color.Lerp(a, b, t);
}

/// <summary>One key of a <see cref="Gradient"/>: a colour (with alpha) at a time from 0 to 1.</summary>
[Serializable]
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color) { this.time = time; this.color = color; }
}

/// <summary>Colours along 0..1, linear between keys sorted by time; no keys is white.</summary>
[Serializable]
public sealed class Gradient
{
    public GradientKey[] keys = { new(0f, Color.White), new(1f, Color.White) };

    public Gradient() { }
    public Gradient(params GradientKey[] keys) { this.keys = keys; }

    /// <summary>From <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static Gradient Between(Color start, Color end) => new(new GradientKey(0f, start), new GradientKey(1f, end));

    public Color Evaluate(float t)
    {
        var k = keys;
        if (k == null || k.Length == 0) return Color.White;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                return span <= 1e-6f ? k[i].color : Color.Lerp(k[i - 1].color, k[i].color, (t - k[i - 1].time) / span);
            }
        }
        return k[^1].color;
    }
}

public enum CurveShape { Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>A value from <see cref="start"/> to <see cref="end"/> over 0..1 along a shape.</summary>
[Serializable]
public struct SimpleCurve
{
    public float start, end;
    public CurveShape shape;

    public SimpleCurve(float start, float end, CurveShape shape = CurveShape.Linear) { this.start = start; this.end = end; this.shape = shape; }

    public readonly float Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float s = shape switch
        {
            CurveShape.EaseIn => t * t,
            CurveShape.EaseOut => 1f - (1f - t) * (1f - t),
            CurveShape.EaseInOut => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
            _ => t,
        };
        return start + (end - start) * s;
    }
}

/// <summary>Small deterministic generator (xorshift32) kept by value: no allocation.</summary>
internal struct EffectRandom
{
    private uint _s;

    public EffectRandom(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }

    public uint NextUInt()
    {
        uint x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return _s = x;
    }

    /// <summary>In [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float a, float b) => a + (b - a) * Value();

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Value() * 2f - 1f, Value() * 2f - 1f, Value() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            float l = p.LengthSquared();
            if (l > 1e-4f) return p / MathF.Sqrt(l);
        }
    }
}
