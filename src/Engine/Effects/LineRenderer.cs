using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A camera-facing strip through a list of world positions, set with <see cref="SetPositions"/>.
/// UV x runs 0..1 along the line, UV y 0..1 across it, so a texture can give the strip edges.
/// The mesh is made once for <see cref="Capacity"/> points and only its vertices change.
/// </summary>
public sealed class LineRenderer : Behaviour, IDrawSource
{
    public float width = 0.05f;
    public Color color = Color.White;
    /// <summary>Null draws with the trail's plain unlit transparent material.</summary>
    public Material? material;

    private Vector3[] _points = Array.Empty<Vector3>();
    private int _count;
    private Mesh? _mesh;
    private Vector3[] _verts = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();

    /// <summary>Most points the line takes; more are dropped from the end.</summary>
    public int Capacity => _points.Length;

    public int PositionCount => _count;

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line point {index} of {_count}");
        return _points[index];
    }

    /// <summary>Makes room for <paramref name="capacity"/> points (at least 2); the current points are kept as far as they fit.</summary>
    public void SetCapacity(int capacity)
    {
        capacity = Math.Clamp(capacity, 2, 8000);
        if (capacity == _points.Length) return;
        Array.Resize(ref _points, capacity);
        _count = Math.Min(_count, capacity);
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        if (points.Length > _points.Length) SetCapacity(points.Length);
        int n = Math.Min(points.Length, _points.Length);
        points[..n].CopyTo(_points);
        _count = n;
    }

    protected internal override void OnEnable() => RenderPipeline.AddDrawSource(this);
    protected internal override void OnDisable() => RenderPipeline.RemoveDrawSource(this);

    protected internal override void OnDestroy()
    {
        RenderPipeline.RemoveDrawSource(this);
        if (_mesh.IsAlive()) DestroyImmediate(_mesh);
    }

    void IDrawSource.CollectDrawItems(Camera camera, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        if (!IsActiveAndEnabled || _count < 2) return;
        if ((camera.CullingMask & (1 << (GameObject.Layer & 31))) == 0) return;
        EnsureMesh();
        var eye = camera.Transform.Position;
        float w = width * 0.5f;
        int last = _count - 1;
        for (int i = 0; i <= last; i++)
        {
            var p = _points[i];
            var along = _points[Math.Min(i + 1, last)] - _points[Math.Max(i - 1, 0)];
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitZ;
            var side = Vector3.Cross(along, eye - p);
            float sl = side.Length();
            side = sl > 1e-6f ? side / sl : Vector3.UnitX;
            int v = i * 2;
            _verts[v] = p - side * w;
            _verts[v + 1] = p + side * w;
            var toEye = eye - p;
            _normals[v] = _normals[v + 1] = toEye.LengthSquared() > 1e-12f ? Vector3.Normalize(toEye) : Vector3.UnitY;
            _colors[v] = _colors[v + 1] = color;
            float u = i / (float)last;
            _uvs[v] = new Vector2(u, 0f);
            _uvs[v + 1] = new Vector2(u, 1f);
        }
        // Unused points collapse onto the last one: no stray triangles.
        for (int v = _count * 2; v < _verts.Length; v++) _verts[v] = _verts[last * 2 + (v & 1)];
        _mesh!.MarkChanged();
        var mat = material.IsAlive() ? material! : TrailRenderer.DefaultMaterial;
        var mid = _points[last / 2];
        (mat.IsTransparent ? transparent : opaque).Add(new DrawItem
        {
            Renderer = this, Mesh = _mesh, Material = mat, LocalToWorld = Matrix4x4.Identity,
            DistanceSq = Vector3.DistanceSquared(mid, eye),
        });
    }

    private void EnsureMesh()
    {
        int cap = _points.Length;
        if (_mesh.IsAlive() && _verts.Length == cap * 2) return;
        _verts = new Vector3[cap * 2];
        _normals = new Vector3[cap * 2];
        _uvs = new Vector2[cap * 2];
        _colors = new Color[cap * 2];
        var tris = new int[(cap - 1) * 12];
        for (int i = 0; i < cap - 1; i++)
        {
            int bl = i * 2, br = i * 2 + 1, tl = i * 2 + 2, tr = i * 2 + 3, t = i * 12;
            // Both windings, so the strip shows whichever way the side vector turned out.
            tris[t] = bl; tris[t + 1] = tr; tris[t + 2] = br;
            tris[t + 3] = bl; tris[t + 4] = tl; tris[t + 5] = tr;
            tris[t + 6] = bl; tris[t + 7] = br; tris[t + 8] = tr;
            tris[t + 9] = bl; tris[t + 10] = tr; tris[t + 11] = tl;
        }
        if (!_mesh.IsAlive()) _mesh = new Mesh("Line") { HideFlags = HideFlags.DontSave };
        _mesh!.Clear();
        _mesh.Vertices = _verts;
        _mesh.Normals = _normals;
        _mesh.UV = _uvs;
        _mesh.Colors = _colors;
        _mesh.Triangles = tris;
    }
}
