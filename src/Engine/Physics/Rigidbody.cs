using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Puts an object under physics. Colliders on the object, and on children without a rigid body
/// of their own, form its shape. Dynamic bodies write their pose to the transform after each
/// step; kinematic bodies follow the transform (and push dynamic ones on the way).
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    /// <summary>Linear drag per second (0 = none).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public RigidbodyConstraints constraints;
    public CollisionDetectionMode collisionDetectionMode;

    private int _id;
    internal PhysicsBody? Body;
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MovePositionTarget;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;
    private Vector3 _pendingVelocity, _pendingAngular;

    internal int Id => _id == 0 ? _id = PhysicsWorld.NextId() : _id;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be above 0");
            mass = value;
            if (Body != null) PhysicsWorld.MarkBodyDirty(Body);
        }
    }

    public float Drag { get => drag; set { drag = MathF.Max(0f, value); Body?.ApplySettings(); } }
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, value); Body?.ApplySettings(); } }
    public bool UseGravity { get => useGravity; set { useGravity = value; Body?.ApplySettings(); } }
    public bool IsKinematic { get => isKinematic; set { if (isKinematic == value) return; isKinematic = value; Body?.ApplySettings(); } }
    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; Body?.ApplySettings(); } }
    public CollisionDetectionMode CollisionDetectionMode { get => collisionDetectionMode; set { collisionDetectionMode = value; Body?.ApplySettings(); } }

    /// <summary>World velocity of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Jitter.Velocity : _pendingVelocity;
        set
        {
            if (Body == null) { _pendingVelocity = value; return; }
            if (isKinematic) return; // kinematic bodies take their motion from the transform
            Body.Jitter.Velocity = value;
            Body.Jitter.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.Jitter.AngularVelocity : _pendingAngular;
        set
        {
            if (Body == null) { _pendingAngular = value; return; }
            if (isKinematic) return;
            Body.Jitter.AngularVelocity = value;
            Body.Jitter.SetActivationState(true);
        }
    }

    /// <summary>World position of the body's object (not of its centre of mass).</summary>
    public Vector3 Position
    {
        get { var b = Synced(); return b != null ? b.ObjectPosition() : Transform.Position; }
        set { Transform.Position = value; Synced()?.Teleport(); }
    }

    public Quaternion Rotation
    {
        get { var b = Synced(); return b != null ? (Quaternion)b.Jitter.Orientation : Transform.Rotation; }
        set { Transform.Rotation = value; Synced()?.Teleport(); }
    }

    /// <summary>World centre of mass.</summary>
    public Vector3 WorldCenterOfMass { get { var b = Synced(); return b != null ? (Vector3)b.Jitter.Position : Transform.Position; } }

    /// <summary>Centre of mass in the object's local frame (unscaled).</summary>
    public Vector3 CenterOfMass { get { var b = Synced(); return b?.Com ?? Vector3.Zero; } }

    public bool IsSleeping => Body != null && !Body.Jitter.IsActive;
    public void Sleep() { if (Synced() is { } b) b.Jitter.SetActivationState(false); }
    public void WakeUp() { if (Synced() is { } b) b.Jitter.SetActivationState(true); }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var b = Synced();
        if (b == null || isKinematic || !IsFinite(force)) return;
        var rb = b.Jitter;
        switch (mode)
        {
            case ForceMode.Force: b.PendingForce += force; rb.SetActivationState(true); break;
            case ForceMode.Acceleration: b.PendingForce += force * mass; rb.SetActivationState(true); break;
            case ForceMode.Impulse: { JVector f = force; rb.ApplyImpulse(f, true); break; }
            case ForceMode.VelocityChange: rb.Velocity = (Vector3)rb.Velocity + force; rb.SetActivationState(true); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force (or impulse) at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var b = Synced();
        if (b == null || isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        var rb = b.Jitter;
        JVector p = position;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
            {
                var f = mode == ForceMode.Force ? force : force * mass;
                b.PendingForce += f;
                b.PendingTorque += Vector3.Cross(position - (Vector3)rb.Position, f);
                rb.SetActivationState(true);
                break;
            }
            case ForceMode.Impulse: { JVector f = force; rb.ApplyImpulse(f, p, true); break; }
            case ForceMode.VelocityChange: { JVector f = force * mass; rb.ApplyImpulse(f, p, true); break; }
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = Synced();
        if (b == null || isKinematic || !IsFinite(torque)) return;
        var rb = b.Jitter;
        switch (mode)
        {
            case ForceMode.Force: b.PendingTorque += torque; break;
            case ForceMode.Acceleration: b.PendingTorque += torque * mass; break;
            case ForceMode.Impulse:
            {
                var inv = rb.Data.InverseInertiaWorld; JVector t = torque;
                rb.AngularVelocity = rb.AngularVelocity + JVector.Transform(t, inv);
                break;
            }
            case ForceMode.VelocityChange: rb.AngularVelocity = (Vector3)rb.AngularVelocity + torque; break;
        }
        rb.SetActivationState(true);
    }

    /// <summary>
    /// An explosion at <paramref name="explosionPosition"/>: a body whose closest point lies within
    /// <paramref name="explosionRadius"/> is pushed away from the centre, at that point, with a force
    /// that falls linearly to zero at the radius. <paramref name="upwardsModifier"/> lowers the
    /// centre by that much for the direction only, so bodies are also thrown up.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var b = Synced();
        if (b == null || isKinematic || !(explosionRadius >= 0f)) return;
        var closest = PhysicsWorld.ClosestPoint(b, explosionPosition);
        float dist = Vector3.Distance(closest, explosionPosition);
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : (dist <= 0f ? 1f : 0f);
        if (falloff <= 0f) return;
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = closest - from;
        if (dir.LengthSquared() < 1e-12f) dir = (Vector3)b.Jitter.Position - from;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * falloff), closest, mode);
    }

    /// <summary>Moves a kinematic body to the pose during the next step (pushing what is in the way); teleports a dynamic one.</summary>
    /// <summary>
    /// What the body's solid colliders would touch if it moved from where its transform is now along
    /// <paramref name="direction"/> by up to <paramref name="maxDistance"/>: written to <paramref name="results"/>
    /// nearest first, one hit per collider met (a collider already touched at the start comes at distance 0,
    /// with no normal). Its own colliders and pairs that may not collide are left out. Returns how many were written.
    /// </summary>
    public int SweepTestNonAlloc(Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return IsActiveAndEnabled ? PhysicsWorld.Sweep(this, direction, maxDistance, results, queryTriggerInteraction) : 0;
    }

    public void MovePosition(Vector3 position) { HasMovePosition = true; MovePositionTarget = position; }
    public void MoveRotation(Quaternion rotation) { HasMoveRotation = true; MoveRotationTarget = Quaternion.Normalize(rotation); }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        var b = Synced();
        if (b == null) return Vector3.Zero;
        return (Vector3)b.Jitter.Velocity + Vector3.Cross(b.Jitter.AngularVelocity, worldPoint - (Vector3)b.Jitter.Position);
    }

    internal (Vector3 linear, Vector3 angular) TakePendingVelocity()
    {
        var r = (_pendingVelocity, _pendingAngular);
        _pendingVelocity = _pendingAngular = Vector3.Zero;
        return r;
    }

    internal void KeepVelocity(Vector3 linear, Vector3 angular) { _pendingVelocity = linear; _pendingAngular = angular; }

    private PhysicsBody? Synced() { PhysicsWorld.SyncStructure(); return Body; }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => PhysicsWorld.RigidbodyEnabled(this);
    protected internal override void OnDisable() => PhysicsWorld.RigidbodyDisabled(this);
    protected internal override void OnAfterDeserialize() { if (Body != null) { PhysicsWorld.MarkBodyDirty(Body); Body.ApplySettings(); } }
}
