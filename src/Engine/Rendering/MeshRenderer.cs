using Engine.Core;

namespace Engine.Rendering;

/// <summary>Holds the mesh an object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;

    /// <summary>The mesh (shared with every other filter that uses it).</summary>
    public Mesh? Mesh { get => mesh; set => mesh = value; }
    public Mesh? SharedMesh { get => mesh; set => mesh = value; }
}

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with its materials (each material draws the
/// whole mesh once). <see cref="Material"/> and <see cref="Materials"/> give this renderer its own
/// copies on first access, so changing them leaves other objects alone; the shared ones are
/// <see cref="SharedMaterial"/> and <see cref="SharedMaterials"/>.
/// </summary>
public class MeshRenderer : Behaviour
{
    public Material?[] materials = Array.Empty<Material?>();
    public bool castShadows = true;

    private static readonly List<MeshRenderer> _active = new();
    private MeshFilter? _filter;
    private readonly List<Material> _instances = new();

    static MeshRenderer() => Runtime.RegisterReset(() => _active.Clear());

    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<MeshRenderer> ActiveRenderers => _active;

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = new Material?[1];
            materials[0] = value;
        }
    }

    public Material?[] SharedMaterials { get => materials; set => materials = value ?? Array.Empty<Material?>(); }

    /// <summary>This renderer's own copy of the first material (made on first access).</summary>
    public Material? Material
    {
        get
        {
            if (materials.Length == 0 || materials[0] is not { } m) return null;
            return materials[0] = Own(m);
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < materials.Length; i++) if (materials[i] is { } m) materials[i] = Own(m);
            return materials;
        }
        set => SharedMaterials = value;
    }

    private Material Own(Material m)
    {
        if (_instances.Contains(m)) return m;
        var copy = new Material(m) { Name = m.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.Name : m.Name + " (Instance)" };
        _instances.Add(copy);
        return copy;
    }

    /// <summary>The mesh from the object's <see cref="MeshFilter"/>, if any.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_filter.IsAlive() || _filter!.GameObjectOrNull != GameObjectOrNull) _filter = GetComponent<MeshFilter>();
            return _filter.IsAlive() ? _filter!.mesh : null;
        }
    }

    /// <summary>World-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Mesh;
            if (m == null) return new Bounds(Transform.Position, default);
            return m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void OnEnable() { if (!_active.Contains(this)) _active.Add(this); }
    protected internal override void OnDisable() => _active.Remove(this);

    protected internal override void OnDestroy()
    {
        // Instanced copies belong to this renderer alone.
        foreach (var m in _instances) if (m.IsAlive()) EngineObject.DestroyImmediate(m);
        _instances.Clear();
    }
}

public enum LightType { Directional, Point }

/// <summary>A light. A directional light shines along its transform's forward (+Z).</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    /// <summary>Distance at which a point light's effect reaches zero.</summary>
    public float range = 10f;

    private static readonly List<Light> _active = new();

    static Light() => Runtime.RegisterReset(() => _active.Clear());

    public LightType Type { get => type; set => type = value; }
    public Color Color { get => color; set => color = value; }
    public float Intensity { get => intensity; set => intensity = value; }
    public float Range { get => range; set => range = value; }

    /// <summary>Direction the light travels (directional lights).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    public static IReadOnlyList<Light> ActiveLights => _active;

    /// <summary>The brightest enabled directional light, which the lit shader uses.</summary>
    public static Light? MainDirectional
    {
        get
        {
            Light? best = null;
            foreach (var l in _active)
                if (l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }

    protected internal override void OnEnable() { if (!_active.Contains(this)) _active.Add(this); }
    protected internal override void OnDisable() => _active.Remove(this);
}

/// <summary>Scene-wide lighting: ambient light and optional linear fog.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.46f, 0.48f, 0.54f);

    public static Color AmbientLight { get; set; } = DefaultAmbient;
    public static float AmbientIntensity { get; set; } = 1f;
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);
    public static float FogStartDistance { get; set; } = 20f;
    public static float FogEndDistance { get; set; } = 80f;

    static RenderSettings() => Runtime.RegisterReset(Reset);

    public static void Reset()
    {
        AmbientLight = DefaultAmbient;
        AmbientIntensity = 1f;
        Fog = false;
        FogColor = new Color(0.75f, 0.82f, 0.9f);
        FogStartDistance = 20f;
        FogEndDistance = 80f;
    }
}
