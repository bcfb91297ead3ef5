using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// Particle textures drawn in code at start-up and registered as built-ins: "Builtin/Particle/Soft"
/// (round glow), "Builtin/Particle/Spark" (bright core with a thin falloff) and
/// "Builtin/Particle/Smoke" (lumpy puff). White with alpha, so the particle colour tints them.
/// </summary>
public static class ParticleTextures
{
    public const string Soft = "Builtin/Particle/Soft", Spark = "Builtin/Particle/Spark", Smoke = "Builtin/Particle/Smoke";
    private const int Size = 64;
    private static Texture2D? _soft, _spark, _smoke;
    private static readonly object _gate = new();

    /// <summary>Registers (or puts back) the three textures.</summary>
    public static void Register()
    {
        lock (_gate)
        {
            if (!_soft.IsAlive()) _soft = Make("Soft", SoftAlpha);
            if (!_spark.IsAlive()) _spark = Make("Spark", SparkAlpha);
            if (!_smoke.IsAlive()) _smoke = Make("Smoke", SmokeAlpha);
        }
        if (!ReferenceEquals(Resources.Load<Texture2D>(Soft), _soft)) Resources.RegisterBuiltin(Soft, _soft!);
        if (!ReferenceEquals(Resources.Load<Texture2D>(Spark), _spark)) Resources.RegisterBuiltin(Spark, _spark!);
        if (!ReferenceEquals(Resources.Load<Texture2D>(Smoke), _smoke)) Resources.RegisterBuiltin(Smoke, _smoke!);
    }

    public static Texture2D SoftTexture { get { Register(); return _soft!; } }
    public static Texture2D SparkTexture { get { Register(); return _spark!; } }
    public static Texture2D SmokeTexture { get { Register(); return _smoke!; } }

    private static Texture2D Make(string name, Func<float, float, float> alpha)
    {
        var t = new Texture2D(Size, Size, "Particle" + name) { FilterMode = FilterMode.Bilinear };
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // -1..1 across the texture, sampled at pixel centres
            float u = (x + 0.5f) / Size * 2f - 1f, v = (y + 0.5f) / Size * 2f - 1f;
            t.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(alpha(u, v), 0f, 1f)));
        }
        t.Apply();
        return t;
    }

    internal static float SoftAlpha(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float k = Math.Clamp(1f - r, 0f, 1f);
        return k * k * (3f - 2f * k);
    }

    internal static float SparkAlpha(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r >= 1f) return 0f;
        float core = MathF.Exp(-r * r * 18f);
        return Math.Clamp(core + 0.35f * (1f - r) * (1f - r), 0f, 1f);
    }

    internal static float SmokeAlpha(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        float a = MathF.Atan2(v, u);
        // A few lobes and a fixed pseudo-noise make the edge uneven.
        float edge = 0.78f + 0.08f * MathF.Sin(a * 5f + 0.7f) + 0.05f * MathF.Sin(a * 9f + 2.1f);
        float k = Math.Clamp(1f - r / edge, 0f, 1f);
        float grain = 0.85f + 0.15f * MathF.Sin(u * 11f + MathF.Sin(v * 7f) * 2f) * MathF.Sin(v * 13f + 1.3f);
        return k * k * (3f - 2f * k) * grain * 0.9f;
    }
}
