using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Engine.Physics;

/// <summary>
/// Ties this object's rigid body to <see cref="connectedBody"/> (or to the world when it is
/// null) at <see cref="anchor"/> (local to this object). Unless <see cref="enableCollision"/>
/// is set, the two bodies do not collide with each other.
/// </summary>
public abstract class Joint : Behaviour
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;
    /// <summary>The joint's main axis, local to this object (twist axis, hinge axis).</summary>
    public Vector3 axis = Vector3.UnitX;
    public bool enableCollision;

    internal bool Dirty = true;
    internal readonly List<Constraint> Built = new();
    internal PhysicsBody? BodyA, BodyB;
    internal bool ExcludesPair;

    public Rigidbody? ConnectedBody { get => connectedBody; set { connectedBody = value; PhysicsWorld.MarkJointDirty(this); } }
    public Vector3 Anchor { get => anchor; set { anchor = value; PhysicsWorld.MarkJointDirty(this); } }
    public Vector3 Axis { get => axis; set { axis = value; PhysicsWorld.MarkJointDirty(this); } }
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; PhysicsWorld.MarkJointDirty(this); } }

    /// <summary>The joint holds its bodies now (both bodies exist and are in the world).</summary>
    public bool IsConnected { get { PhysicsWorld.SyncStructure(); return Built.Count > 0; } }

    internal Vector3 WorldAxis()
    {
        var a = Transform.TransformDirection(axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX);
        return a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : Vector3.UnitX;
    }

    internal abstract void Create(World world, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis);

    protected internal override void OnEnable() => PhysicsWorld.JointEnabled(this);
    protected internal override void OnDisable() => PhysicsWorld.JointDisabled(this);
    protected internal override void OnAfterDeserialize() => PhysicsWorld.MarkJointDirty(this);
}

/// <summary>
/// A ball joint with a swing cone around <see cref="Joint.axis"/> and a twist range about it:
/// hips, shoulders, neck and spine of a ragdoll. Angles in degrees.
/// </summary>
public sealed class CharacterJoint : Joint
{
    public float lowTwistLimit = -20f;
    public float highTwistLimit = 70f;
    public float swing1Limit = 40f;
    public float swing2Limit = 40f;

    internal override void Create(World world, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(worldAnchor);
        Built.Add(ball);
        float swing = Math.Clamp(MathF.Max(MathF.Abs(swing1Limit), MathF.Abs(swing2Limit)), 0f, 180f);
        var cone = world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(0f, swing));
        Built.Add(cone);
        float lo = Math.Clamp(MathF.Min(lowTwistLimit, highTwistLimit), -180f, 180f);
        float hi = Math.Clamp(MathF.Max(lowTwistLimit, highTwistLimit), -180f, 180f);
        var twist = world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(lo, hi));
        Built.Add(twist);
    }
}

/// <summary>Bend limits of a hinge, degrees.</summary>
[Serializable]
public struct JointLimits
{
    public float min;
    public float max;

    public JointLimits(float min, float max) { this.min = min; this.max = max; }
}

/// <summary>A hinge about <see cref="Joint.axis"/> through the anchor: knees and elbows.</summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;
    public JointLimits limits = new(-90f, 90f);

    internal override void Create(World world, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var limit = useLimits
            ? AngularLimit.FromDegree(Math.Clamp(MathF.Min(limits.min, limits.max), -180f, 180f), Math.Clamp(MathF.Max(limits.min, limits.max), -180f, 180f))
            : AngularLimit.Full;
        var hinge = new JHinge(world, a, b, worldAnchor, worldAxis, limit, JointDrive.None);
        Built.Add(hinge.HingeAngle);
        Built.Add(hinge.BallSocket);
    }
}

/// <summary>Holds the two bodies in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Create(World world, RigidBody a, RigidBody b, Vector3 worldAnchor, Vector3 worldAxis)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(worldAnchor);
        Built.Add(ball);
        var fixedAngle = world.CreateConstraint<FixedAngle>(a, b);
        fixedAngle.Initialize();
        Built.Add(fixedAngle);
    }
}
