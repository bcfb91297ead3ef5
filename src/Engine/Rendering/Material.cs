using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

public enum RenderMode { Opaque, Transparent }

/// <summary>
/// How a surface is drawn: a shader by name ("Lit", "Unlit", or a custom one under
/// Resources/Shaders), a main colour ("_Color"), a main texture, transparency and named
/// float, colour and vector properties that reach the shader as uniforms of the same name.
/// </summary>
public sealed class Material : Asset
{
    public const string LitShader = "Lit", UnlitShader = "Unlit";
    public const string ColorProperty = "_Color", ModeProperty = "_Mode";
    public const int OpaqueQueue = 2000, TransparentQueue = 3000;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private string _shader = LitShader;
    private int? _renderQueue;

    public Material(string shader = LitShader)
    {
        Shader = shader;
        _colors[ColorProperty] = Color.White;
        Name = "Material";
    }

    /// <summary>A copy with the same shader and properties (textures are shared, not copied).</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _shader = other._shader;
        _renderQueue = other._renderQueue;
        RenderMode = other.RenderMode;
        MainTexture = other.MainTexture;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        Name = other.Name;
    }

    /// <summary>Shader name; resolved by the renderer ("Lit" → Shaders/lit.vs + lit.fs).</summary>
    public string Shader
    {
        get => _shader;
        set => _shader = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("a material needs a shader name") : value;
    }

    /// <summary>Opaque, or blended over what is behind it (drawn back to front, no depth writes).</summary>
    public RenderMode RenderMode { get; set; }

    public bool IsTransparent => RenderMode == RenderMode.Transparent;

    /// <summary>Drawing order: lower first. Defaults to 2000 for opaque and 3000 for transparent materials.</summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (RenderMode == RenderMode.Transparent ? TransparentQueue : OpaqueQueue);
        set => _renderQueue = value;
    }

    public void ResetRenderQueue() => _renderQueue = null;

    /// <summary>The main colour, the property "_Color".</summary>
    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }

    /// <summary>The main texture ("_MainTex"); null means plain white.</summary>
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetColor(string name, Color value) => _colors[Check(name)] = value;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : default;

    /// <summary>Sets a float; "_Mode" also sets the render mode (0 opaque, anything else transparent).</summary>
    public void SetFloat(string name, float value)
    {
        if (name == ModeProperty) { RenderMode = value != 0f ? RenderMode.Transparent : RenderMode.Opaque; return; }
        _floats[Check(name)] = value;
    }

    public float GetFloat(string name)
    {
        if (name == ModeProperty) return RenderMode == RenderMode.Transparent ? 1f : 0f;
        return _floats.TryGetValue(name, out var f) ? f : 0f;
    }

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => _vectors[Check(name)] = value;
    public Vector4 GetVector(string name) =>
        _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? c.ToVector4() : default;

    public void SetTexture(string name, Texture2D? texture) => _textures[Check(name)] = texture;
    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) && t.IsAlive() ? t : null;

    public bool HasProperty(string name) =>
        name == ModeProperty || _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    private static string Check(string name) =>
        string.IsNullOrEmpty(name) ? throw new ArgumentException("a material property needs a name") : name;
}
