using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A library shape that knows its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;

    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix transform)
        : base(shape, translation, transform) => Collider = collider;
}

/// <summary>What a collider's shape was built from, so changes are noticed before each step.</summary>
internal readonly record struct ShapeKey(Vector4 Params, Vector3 Center, bool Trigger, Matrix4x4 Relative)
{
    public bool Same(in ShapeKey o)
    {
        if (Params != o.Params || Center != o.Center || Trigger != o.Trigger) return false;
        var a = Relative; var b = o.Relative;
        const float eps = 1e-4f;
        return MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
            && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
            && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
            && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;
    }
}

/// <summary>
/// One library body: a rigid body's (with its compound colliders) or a static collider's.
/// Its origin is the centre of mass, <see cref="Com"/> in the reference object's unscaled frame.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly int Id;
    public readonly RigidBody Jitter;
    public readonly Rigidbody? Owner;
    public readonly Collider? StaticCollider;
    public readonly List<Collider> Colliders = new();
    public readonly List<Joint> Joints = new();
    public Vector3 Com;
    public bool ShapesDirty = true;
    public bool Removed;
    public Vector3 LastPos;
    public Quaternion LastRot = Quaternion.Identity;
    public Vector3 PreVelocity;
    // Forces and torques gathered since the last step, applied over the next one.
    public Vector3 PendingForce, PendingTorque;
    // Kinematic target of the current step.
    public Vector3 TargetCom;
    public Quaternion TargetRot = Quaternion.Identity;
    public bool HasTarget;
    public bool WriteTarget;

    public PhysicsBody(int id, RigidBody jitter, Rigidbody? owner, Collider? staticCollider)
    {
        Id = id; Jitter = jitter; Owner = owner; StaticCollider = staticCollider;
        jitter.Tag = this;
    }

    public Transform Reference => Owner != null ? Owner.Transform : StaticCollider!.Transform;

    public bool IsDynamic => Owner != null && !Owner.isKinematic;

    public Vector3 ObjectPosition() => (Vector3)Jitter.Position - Vector3.Transform(Com, (Quaternion)Jitter.Orientation);

    /// <summary>Matrix from world space into the reference object's unscaled frame.</summary>
    public Matrix4x4 WorldToReference()
    {
        var r = Reference;
        return Matrix4x4.CreateTranslation(-r.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(r.Rotation));
    }

    public static ShapeKey KeyOf(Collider c, in Matrix4x4 worldToRef) =>
        new(c.ShapeParams(), c.center, c.isTrigger, c.Transform.LocalToWorldMatrix * worldToRef);

    /// <summary>
    /// True when a collider's shape no longer matches what it was built from. Its placement is only
    /// recomputed when its transform (or one above it) changed since it was last found current.
    /// </summary>
    public bool ShapeChanged(Collider c)
    {
        var k = c.BuiltKey;
        if (c.ShapeParams() != k.Params || c.center != k.Center || c.isTrigger != k.Trigger) return true;
        var t = c.Transform;
        if (ReferenceEquals(t, c.KeyTransform) && t.Version == c.KeyVersion) return false;
        if (!KeyOf(c, WorldToReference()).Same(k)) return true;
        c.KeyTransform = t; c.KeyVersion = t.Version;
        return false;
    }

    /// <summary>Notes the colliders' transforms as current (after this body's own pose was written: they moved with it).</summary>
    public void CollidersCurrent()
    {
        foreach (var c in Colliders) { c.KeyTransform = c.Transform; c.KeyVersion = c.KeyTransform.Version; }
    }

    // The reference transform and its version when its pose was last LastPos / LastRot.
    private Transform? _poseTransform;
    private long _poseVersion;

    /// <summary>True when the reference transform is no longer at <see cref="LastPos"/> / <see cref="LastRot"/>; unchanged transforms are not read.</summary>
    public bool PoseMoved()
    {
        var r = Reference;
        if (ReferenceEquals(r, _poseTransform) && r.Version == _poseVersion) return false;
        if (r.Position != LastPos || r.Rotation != LastRot) return true;
        _poseTransform = r; _poseVersion = r.Version;
        return false;
    }

    /// <summary>Records the reference transform's pose now as <see cref="LastPos"/> / <see cref="LastRot"/>.</summary>
    public void PoseWritten()
    {
        var r = Reference;
        LastPos = r.Position; LastRot = r.Rotation;
        _poseTransform = r; _poseVersion = r.Version;
    }

    /// <summary>Puts the body at the reference transform's pose now.</summary>
    public void Teleport()
    {
        var r = Reference;
        var rot = r.Rotation;
        // One pose write, one bounds update: the orientation goes straight into the body's data,
        // and the position setter then refreshes the bounds, drops the contacts and wakes the body
        // (a moved static body wakes those touching it) for both.
        Jitter.Data.Orientation = rot;
        Jitter.Position = r.Position + Vector3.Transform(Com, rot);
        PoseWritten();
        PhysicsWorld.TeleportObserver?.Invoke(Jitter);
    }

    public void ApplySettings()
    {
        if (Owner == null || Removed) return;
        var o = Owner;
        var want = o.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Jitter.MotionType != want)
        {
            Jitter.MotionType = want;
            if (want == MotionType.Kinematic) { Jitter.Velocity = JVector.Zero; Jitter.AngularVelocity = JVector.Zero; }
        }
        Jitter.AffectedByGravity = o.useGravity;
        Jitter.EnableCcd = o.collisionDetectionMode != CollisionDetectionMode.Discrete;
        var axes = MotionAxes.All;
        var c = o.constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        Jitter.AllowedMotion = axes;
        float dt = Time.FixedDeltaTime > 0f ? Time.FixedDeltaTime : 0.02f;
        Jitter.Damping = (DampingFactor(o.drag, dt), DampingFactor(o.angularDrag, dt));
        Jitter.SetActivationState(true);
    }

    // Drag per second as the library's per-step factor: v ← v / (1 + drag·dt).
    private static float DampingFactor(float drag, float dt)
    {
        if (!(drag > 0f)) return 0f;
        return Math.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);
    }
}
