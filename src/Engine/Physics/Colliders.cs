using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collision volume on an object. It joins the nearest enabled <see cref="Rigidbody"/> on its
/// object or above it; without one it is a static body. Follows the object's world scale.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public Vector3 center;

    private int _id;
    internal PhysicsBody? Body;
    internal ColliderShape? Shape;
    internal ShapeKey BuiltKey;
    // The transform and its version when the placement part of BuiltKey was last found current.
    internal Transform? KeyTransform;
    internal long KeyVersion;
    internal bool Listed;

    /// <summary>Creation order, the tie-breaker wherever physics iterates.</summary>
    internal int Id => _id == 0 ? _id = PhysicsWorld.NextId() : _id;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; PhysicsWorld.MarkDirty(this); } }
    public Vector3 Center { get => center; set { center = value; PhysicsWorld.MarkDirty(this); } }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            PhysicsWorld.SyncStructure();
            if (Body != null) return Body.Owner;
            return IsActiveAndEnabled ? FindRigidbody() : null;
        }
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            PhysicsWorld.SyncStructure();
            if (Shape != null && Body != null)
            {
                var rb = Body.Jitter;
                JQuaternion q = rb.Orientation; JVector p = rb.Position;
                Shape.CalculateBoundingBox(q, p, out var box);
                return Bounds.FromMinMax(box.Min, box.Max);
            }
            return LocalBounds().Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The closest point on the collider to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        PhysicsWorld.SyncStructure();
        return Shape != null && Body != null ? PhysicsWorld.ClosestPoint(this, position) : position;
    }

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    /// <summary>The shape centred on the collider's origin in its object's unscaled frame, and its volume.</summary>
    internal abstract RigidBodyShape CreateShape(out float volume);

    /// <summary>Extra local rotation of the library shape (capsules lie along Y there).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>The shape's box in the object's local frame (before scale).</summary>
    internal abstract Bounds LocalBounds();

    /// <summary>The authored values that shape the collider, so edits of public fields are noticed.</summary>
    internal abstract Vector4 ShapeParams();

    protected internal override void OnEnable() => PhysicsWorld.ColliderEnabled(this);
    protected internal override void OnDisable() => PhysicsWorld.ColliderDisabled(this);
    protected internal override void OnAfterDeserialize() => PhysicsWorld.MarkDirty(this);
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set { size = value; PhysicsWorld.MarkDirty(this); } }

    internal override RigidBodyShape CreateShape(out float volume)
    {
        var s = Vector3.Max(Vector3.Abs(size), new Vector3(1e-4f));
        volume = s.X * s.Y * s.Z;
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Bounds LocalBounds() => new(center, Vector3.Abs(size));
    internal override Vector4 ShapeParams() => new(size, 0);
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; PhysicsWorld.MarkDirty(this); } }

    internal override RigidBodyShape CreateShape(out float volume)
    {
        float r = MathF.Max(MathF.Abs(radius), 1e-4f);
        volume = 4f / 3f * MathF.PI * r * r * r;
        return new SphereShape(r);
    }

    internal override Bounds LocalBounds() => new(center, new Vector3(2f * MathF.Abs(radius)));
    internal override Vector4 ShapeParams() => new(radius, 0, 0, 0);
}

/// <summary>
/// A capsule: <see cref="height"/> is the whole length including the caps, along local X, Y or Z
/// (<see cref="direction"/> 0, 1, 2).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    public float Radius { get => radius; set { radius = value; PhysicsWorld.MarkDirty(this); } }
    public float Height { get => height; set { height = value; PhysicsWorld.MarkDirty(this); } }
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule's direction is 0 (X), 1 (Y) or 2 (Z)");
            direction = value; PhysicsWorld.MarkDirty(this);
        }
    }

    internal override Quaternion ShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(out float volume)
    {
        if (direction is < 0 or > 2) throw new InvalidOperationException($"capsule on \"{Name}\": direction {direction} is not 0, 1 or 2");
        float r = MathF.Max(MathF.Abs(radius), 1e-4f);
        float length = MathF.Max(MathF.Abs(height) - 2f * r, 0f);
        volume = MathF.PI * r * r * length + 4f / 3f * MathF.PI * r * r * r;
        return new CapsuleShape(r, length);
    }

    internal override Bounds LocalBounds()
    {
        float r = MathF.Abs(radius), h = MathF.Max(MathF.Abs(height), 2f * r);
        var s = direction switch { 0 => new Vector3(h, 2 * r, 2 * r), 2 => new Vector3(2 * r, 2 * r, h), _ => new Vector3(2 * r, h, 2 * r) };
        return new Bounds(center, s);
    }

    internal override Vector4 ShapeParams() => new(radius, height, direction, 0);
}

/// <summary>
/// A collider from a mesh. The physics here handles convex volumes only: the mesh is always
/// used as its convex hull (<see cref="convex"/> is kept for authoring), from at most
/// <see cref="MaxHullPoints"/> of its vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    public const int MaxHullPoints = 300;

    public Mesh? sharedMesh;
    public bool convex = true;

    public Mesh? SharedMesh { get => sharedMesh; set { sharedMesh = value; PhysicsWorld.MarkDirty(this); } }
    public bool Convex { get => convex; set { convex = value; PhysicsWorld.MarkDirty(this); } }

    protected internal override void Awake()
    {
        // Like the usual engines: a mesh collider added without a mesh takes the object's mesh.
        if (sharedMesh == null && GetComponent<MeshFilter>() is { } mf) sharedMesh = mf.SharedMesh;
    }

    internal override RigidBodyShape CreateShape(out float volume)
    {
        var mesh = sharedMesh ?? throw new InvalidOperationException($"mesh collider on \"{Name}\" has no mesh");
        var points = HullPoints(mesh.Vertices);
        if (points.Count < 4) throw new InvalidOperationException($"mesh collider on \"{Name}\": mesh \"{mesh.Name}\" has fewer than 4 distinct vertices");
        var s = Vector3.Max(LocalBounds().Size, new Vector3(1e-4f));
        volume = s.X * s.Y * s.Z;
        var jp = new JVector[points.Count];
        for (int i = 0; i < jp.Length; i++) jp[i] = points[i];
        return new PointCloudShape(jp);
    }

    /// <summary>Distinct vertices, thinned (extreme points kept) when there are too many.</summary>
    internal static List<Vector3> HullPoints(Vector3[] vertices)
    {
        var seen = new HashSet<Vector3>();
        var distinct = new List<Vector3>();
        foreach (var v in vertices) if (seen.Add(v)) distinct.Add(v);
        if (distinct.Count <= MaxHullPoints) return distinct;
        var keep = new List<Vector3>();
        var kept = new HashSet<Vector3>();
        for (int dx = -1; dx <= 1; dx++)
        for (int dy = -1; dy <= 1; dy++)
        for (int dz = -1; dz <= 1; dz++)
        {
            if (dx == 0 && dy == 0 && dz == 0) continue;
            var d = new Vector3(dx, dy, dz);
            var best = distinct[0]; float bestDot = float.NegativeInfinity;
            foreach (var v in distinct) { float dot = Vector3.Dot(v, d); if (dot > bestDot) { bestDot = dot; best = v; } }
            if (kept.Add(best)) keep.Add(best);
        }
        int room = MaxHullPoints - keep.Count;
        double stride = (double)distinct.Count / room;
        for (int i = 0; i < room; i++)
        {
            var v = distinct[(int)(i * stride)];
            if (kept.Add(v)) keep.Add(v);
        }
        return keep;
    }

    internal override Bounds LocalBounds()
    {
        if (sharedMesh == null || sharedMesh.VertexCount == 0) return new Bounds(center, Vector3.Zero);
        var v = sharedMesh.Vertices;
        Vector3 min = v[0], max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return Bounds.FromMinMax(min + center, max + center);
    }

    internal override Vector4 ShapeParams() => new(sharedMesh?.Version ?? -1, sharedMesh?.VertexCount ?? -1, sharedMesh == null ? 0 : 1, convex ? 1 : 0);
}
