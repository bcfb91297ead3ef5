using System.Numerics;
using Engine.Assets;

namespace Engine.Rendering;

/// <summary>
/// Triangle mesh data on the CPU. Front faces wind clockwise seen from outside: the face normal
/// is cross(b − a, c − a) in this left-handed space. The GPU copy re-uploads whenever
/// <see cref="Version"/> changes: the setters bump it; after editing an array in place call
/// <see cref="MarkChanged"/>.
/// </summary>
public sealed partial class Mesh : Asset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[]? _colors;
    private int[] _triangles = Array.Empty<int>();

    public Mesh() { }
    public Mesh(string name) { Name = name; }

    /// <summary>Positions; assigning recomputes <see cref="Bounds"/>.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); MarkChanged(); }
    }

    /// <summary>Per-vertex unit normals (empty or one per vertex).</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); MarkChanged(); } }

    /// <summary>Per-vertex texture coordinates (empty or one per vertex); v = 0 is the image's bottom row.</summary>
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); MarkChanged(); } }

    /// <summary>Optional per-vertex colours, multiplied into the material colour.</summary>
    public Color[]? Colors { get => _colors; set { _colors = value; MarkChanged(); } }

    /// <summary>Vertex indices, three per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0)
                throw new ArgumentException($"mesh \"{Name}\": triangle index count {value.Length} is not a multiple of 3");
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"mesh \"{Name}\": triangle index {value[i]} at {i} is outside the {_vertices.Length} vertices");
            _triangles = value;
            MarkChanged();
        }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Changes whenever the data changes; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Empties the mesh (vertices, normals, uv, colours, triangles).</summary>
    public void Clear()
    {
        _triangles = Array.Empty<int>();
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = null;
        Bounds = default;
        MarkChanged();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-20f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Checks that the per-vertex arrays match the vertex count; returns the first problem or null.</summary>
    public string? Validate()
    {
        int n = _vertices.Length;
        if (_normals.Length != 0 && _normals.Length != n) return $"mesh \"{Name}\" has {_normals.Length} normals for {n} vertices";
        if (_uv.Length != 0 && _uv.Length != n) return $"mesh \"{Name}\" has {_uv.Length} uv for {n} vertices";
        if (_colors != null && _colors.Length != 0 && _colors.Length != n) return $"mesh \"{Name}\" has {_colors.Length} colours for {n} vertices";
        foreach (var t in _triangles) if ((uint)t >= (uint)n) return $"mesh \"{Name}\" has triangle index {t} outside {n} vertices";
        return null;
    }

    /// <summary>A deep copy (for editing a shared mesh without touching the original).</summary>
    public Mesh Copy()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _triangles = (int[])_triangles.Clone(),
        };
        m.Bounds = Bounds;
        return m;
    }

    /// <summary>The GPU copy the windowed renderer keeps; freed with the mesh.</summary>
    internal IDisposable? GpuData;

    protected override void OnUnload()
    {
        GpuData?.Dispose();
        GpuData = null;
    }
}
