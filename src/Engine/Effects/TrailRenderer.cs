using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// A ribbon behind a moving object: world positions recorded in LateUpdate whenever the object
/// has moved <see cref="minVertexDistance"/> since the last one, each kept for <see cref="time"/>
/// seconds of game time. Drawn in the transparent pass as a camera-facing strip from the object
/// (start width and colour) to the oldest point (end width and colour). Points live in a fixed ring.
/// </summary>
public sealed class TrailRenderer : Behaviour, IDrawSource
{
    /// <summary>Seconds a point stays.</summary>
    public float time = 0.5f;
    public float startWidth = 0.3f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>
    /// Compared as a square, so the sign has no effect, and 0 records a point on each LateUpdate
    /// while emitting.
    /// </summary>
    public float minVertexDistance = 0.1f;
    /// <summary>False: no new points (the old ones still fade out).</summary>
    public bool emitting = true;
    /// <summary>Null draws with a built-in plain unlit transparent material.</summary>
    public Material? material;
    /// <summary>Most points kept; the oldest go first when full.</summary>
    public int maxPoints = 256;

    /// <summary>
    /// Slot i of _pos and slot i of _born describe the same point, so both arrays are replaced and
    /// written together.
    /// </summary>
    private Vector3[] _pos = Array.Empty<Vector3>();
    private float[] _born = Array.Empty<float>();
    private int _head, _count; // ring: _head is the oldest
    /// <summary>
    /// Sum of the frame deltas seen by LateUpdate; birth times are read against it, so Clear can
    /// leave it running.
    /// </summary>
    private float _clock;

    private readonly StripMesh _strip = new("Trail", bothWindings: false);
    private int _vertsUsed;

    public float Time { get => time; set => time = value; }
    public bool Emitting { get => emitting; set => emitting = value; }
    public float StartWidth { get => startWidth; set => startWidth = value; }
    public float EndWidth { get => endWidth; set => endWidth = value; }
    public float MinVertexDistance { get => minVertexDistance; set => minVertexDistance = value; }

    /// <summary>Recorded points, oldest first.</summary>
    public int PositionCount => _count;

    public Vector3 GetPosition(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends:
        // -1 becomes 4294967295.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"trail point {index} of {_count}");
        return _pos[(_head + index) % _pos.Length];
    }

    /// <summary>Forgets every point (a teleported object leaves no streak).</summary>
    public void Clear() { _count = 0; _head = 0; }

    protected internal override void Awake() => EnsureCapacity();
    protected internal override void OnEnable() => RenderPipeline.AddDrawSource(this);
    protected internal override void OnDisable() => RenderPipeline.RemoveDrawSource(this);

    protected internal override void OnDestroy()
    {
        RenderPipeline.RemoveDrawSource(this);
        _strip.Destroy();
    }

    private void EnsureCapacity()
    {
        // At least 2 slots, because a ribbon needs two ends. A changed size drops the recorded
        // points instead of copying them across.
        int cap = Math.Clamp(maxPoints, 2, 8000);
        if (_pos.Length == cap) return;
        _pos = new Vector3[cap];
        _born = new float[cap];
        _count = 0; _head = 0;
    }

    protected internal override void LateUpdate()
    {
        if (_pos.Length != Math.Clamp(maxPoints, 2, 8000)) EnsureCapacity();
        // The full name is needed because this class's own Time property hides the engine type.
        _clock += Engine.Core.Time.DeltaTime;
        float keep = Math.Max(0f, time);
        // Birth times never decrease from _head onwards while deltas are not negative, so the loop
        // can stop at the first point still young enough.
        while (_count > 0 && _clock - _born[_head] > keep)
        {
            _head = (_head + 1) % _pos.Length;
            _count--;
        }
        // Placed after the expiry loop so that a trail that has stopped emitting still shrinks.
        if (!emitting) return;
        var p = Transform.Position;
        if (_count > 0)
        {
            var last = _pos[(_head + _count - 1) % _pos.Length];
            if (Vector3.DistanceSquared(last, p) < minVertexDistance * minVertexDistance) return;
        }
        // A full ring gives up its oldest slot to the new point. With 4 slots and _head 1, _head
        // becomes 2 and _count 3, so the write goes to (2 + 3) % 4 = 1, the slot just freed.
        if (_count == _pos.Length) { _head = (_head + 1) % _pos.Length; _count--; }
        int at = (_head + _count) % _pos.Length;
        _pos[at] = p;
        _born[at] = _clock;
        _count++;
    }

    /// <summary>
    /// Shared by the trails that have no live material of their own, which is why OnDestroy leaves
    /// it alone and destroys only the mesh.
    /// </summary>
    private static Material? _defaultMaterial;

    public static Material DefaultMaterial
    {
        get
        {
            if (_defaultMaterial.IsAlive()) return _defaultMaterial!;
            return _defaultMaterial = new Material(Material.UnlitShader) { Name = "Trail (Default)", RenderMode = RenderMode.Transparent };
        }
    }

    void IDrawSource.CollectDrawItems(Camera camera, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        if (!IsActiveAndEnabled || _count == 0) return;
        if ((camera.CullingMask & (1 << (GameObject.Layer & 31))) == 0) return;
        // The newest end follows the object itself while emitting.
        bool live = emitting;
        int n = _count + (live ? 1 : 0);
        if (n < 2) return;
        if (_strip.Ensure(_pos.Length + 1)) _vertsUsed = _strip.VertexCount;
        var eye = camera.Transform.Position;
        float keep = Math.Max(time, 1e-4f);
        var head = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            // i = 0 is the newest.
            Vector3 p; float age;
            if (live && i == 0) { p = head; age = 0f; }
            else
            {
                int k = _count - 1 - (live ? i - 1 : i);
                int slot = (_head + k) % _pos.Length;
                p = _pos[slot]; age = _clock - _born[slot];
            }
            Vector3 prev = i > 0 ? _strip.Centre(i - 1) : p;
            Vector3 next = i + 1 < n ? PointAt(i + 1, live, head) : p;
            var along = i == 0 ? p - next : prev - next;
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitY;
            float f = Math.Clamp(age / keep, 0f, 1f);
            float w = (startWidth + (endWidth - startWidth) * f) * 0.5f;
            _strip.Set(i, p, along, eye, w, Color.Lerp(startColor, endColor, f), f);
        }
        _strip.ZeroFrom(n * 2, _vertsUsed);
        _vertsUsed = n * 2;
        _strip.Changed();
        var mat = material.IsAlive() ? material! : DefaultMaterial;
        (mat.IsTransparent ? transparent : opaque).Add(new DrawItem
        {
            Renderer = this, Mesh = _strip.Mesh!, Material = mat, LocalToWorld = Matrix4x4.Identity,
            DistanceSq = Vector3.DistanceSquared(head, eye),
        });
    }

    /// <summary>
    /// Uses the same index mapping as the loop in CollectDrawItems; change both together or the
    /// directions will be taken from the wrong neighbours.
    /// </summary>
    private Vector3 PointAt(int i, bool live, Vector3 head)
    {
        if (live && i == 0) return head;
        int k = _count - 1 - (live ? i - 1 : i);
        return _pos[(_head + k) % _pos.Length];
    }
}
