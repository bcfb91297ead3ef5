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
    private readonly StripMesh _strip = new("Line", bothWindings: true);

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
        _strip.Destroy();
    }

    void IDrawSource.CollectDrawItems(Camera camera, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        if (!IsActiveAndEnabled || _count < 2) return;
        if ((camera.CullingMask & (1 << (GameObject.Layer & 31))) == 0) return;
        _strip.Ensure(_points.Length);
        var eye = camera.Transform.Position;
        float w = width * 0.5f;
        int last = _count - 1;
        for (int i = 0; i <= last; i++)
        {
            var along = _points[Math.Min(i + 1, last)] - _points[Math.Max(i - 1, 0)];
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitZ;
            _strip.Set(i, _points[i], along, eye, w, color, i / (float)last);
        }
        // Unused points collapse onto the last one: no stray triangles.
        _strip.CollapseFrom(_count, last);
        _strip.Changed();
        var mat = material.IsAlive() ? material! : TrailRenderer.DefaultMaterial;
        var mid = _points[last / 2];
        (mat.IsTransparent ? transparent : opaque).Add(new DrawItem
        {
            Renderer = this, Mesh = _strip.Mesh!, Material = mat, LocalToWorld = Matrix4x4.Identity,
            DistanceSq = Vector3.DistanceSquared(mid, eye),
        });
    }
}
