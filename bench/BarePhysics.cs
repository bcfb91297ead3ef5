using System.Diagnostics;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using Joint = Engine.Physics.Joint;

namespace Bench;

/// <summary>
/// Records what our physics world holds at every fixed step of a played stretch (bodies as they
/// appear and go, their shapes, masses, poses and settings, joints as they are made, and the
/// kinematic bodies' moves), then replays it in a library world of its own with the same step size,
/// solver settings and pair rules, with nothing of the engine around it: the bare baseline.
/// </summary>
public sealed class BarePhysics
{
    private sealed record ShapeSnap(RigidBodyShape Inner, JVector Translation, JMatrix Transform, int Layer, bool Trigger);

    private sealed class BodySnap
    {
        /// <summary>
        /// Identity only: Replay keys its map by this reference. The state is copied into the other
        /// fields because the live body keeps moving after the snapshot.
        /// </summary>
        public required RigidBody Source;
        public required List<ShapeSnap> Shapes;
        public MotionType Motion;
        public JVector Position, Velocity, AngularVelocity;
        public JQuaternion Orientation;
        public float Mass;
        public JSymmetricMatrix InverseInertia;
        public (float, float) Damping;
        public bool Gravity, Ccd;
        public MotionAxes Axes;
        public float Friction, Restitution;
    }

    /// <summary>
    /// A null B means the joint has no second body, and Replay ties it to its world's NullBody.
    /// Anchor and Axis are taken at the step the joint is first seen.
    /// </summary>
    private sealed record JointSnap(Joint Joint, RigidBody A, RigidBody? B, Vector3 Anchor, Vector3 Axis);

    private sealed class StepRecord
    {
        public readonly List<BodySnap> Added = new();
        public readonly List<RigidBody> Removed = new();
        public readonly List<(RigidBody Body, MotionType Motion, JVector V, JVector W)> MotionChanges = new();
        public readonly List<JointSnap> Joints = new();
        public readonly List<(RigidBody Body, JVector P, JQuaternion Q, JVector V, JVector W)> Kinematic = new();
        // Bodies our world put at their transforms' pose before the step (the game moved them).
        public readonly List<(RigidBody Body, JVector P, JQuaternion Q)> Teleports = new();
    }

    private readonly List<StepRecord> _steps = new();
    /// <summary>
    /// What each body looked like at the last recorded step; a difference from this is what
    /// produces a new entry in a StepRecord.
    /// </summary>
    private readonly Dictionary<RigidBody, (MotionType Motion, int Shapes, object? First)> _known = new();
    private readonly HashSet<Constraint> _seenConstraints = new();
    private readonly Action _tick;
    private float _dt;
    private int _iterations, _velocityIterations, _substeps;
    private bool _deactivation;
    private Vector3 _gravity;

    private readonly List<(RigidBody Body, JVector P, JQuaternion Q)> _teleports = new();
    private readonly Action<RigidBody> _teleported;

    public BarePhysics()
    {
        _tick = Record;
        _teleported = b => _teleports.Add((b, b.Position, b.Orientation));
    }

    /// <summary>Whether the replay repeats our world's teleports (the bodies the game moves by their transforms).</summary>
    public bool WithTeleports { get; set; }

    public int Steps => _steps.Count;

    /// <summary>Active contacts summed over the recorded steps, in our world and in the last replay: how alike the two simulations ran.</summary>
    public long OursContactSteps { get; private set; }
    public long ReplayContactSteps { get; private set; }

    /// <summary>The most bodies the world held at one step while recording.</summary>
    public int MaxBodies { get; private set; }

    /// <summary>Records after each of our fixed steps from now on (registered after the physics step, so it runs after it).</summary>
    public void Start()
    {
        var w = PhysicsWorld.World ?? throw new InvalidOperationException("no physics world yet");
        _dt = Time.FixedDeltaTime;
        (_iterations, _velocityIterations) = w.SolverIterations;
        _substeps = w.SubstepCount;
        _deactivation = w.AllowDeactivation;
        _gravity = PhysicsWorld.Gravity;
        _teleports.Clear();
        PhysicsWorld.TeleportObserver = _teleported;
        Runtime.RegisterSystem(FramePhase.FixedStep, _tick);
    }

    public void Stop()
    {
        Runtime.UnregisterSystem(FramePhase.FixedStep, _tick);
        PhysicsWorld.TeleportObserver = null;
    }

    private void Record()
    {
        var w = PhysicsWorld.World;
        if (w == null) return;
        var rec = new StepRecord();
        OursContactSteps += w.RawData.ActiveContacts.Length;
        rec.Teleports.AddRange(_teleports);
        _teleports.Clear();
        var alive = new HashSet<RigidBody>();
        foreach (var b in w.RigidBodies)
        {
            if (b == w.NullBody) continue;
            alive.Add(b);
            object? first = b.Shapes.Count > 0 ? b.Shapes[0] : null;
            if (_known.TryGetValue(b, out var k) && (k.Shapes != b.Shapes.Count || !ReferenceEquals(k.First, first)))
            {
                rec.Removed.Add(b); // rebuilt shapes: the bare world makes the body again
                _known.Remove(b);
            }
            if (!_known.TryGetValue(b, out k))
            {
                rec.Added.Add(Snap(b));
                _known[b] = (b.MotionType, b.Shapes.Count, first);
                continue;
            }
            if (k.Motion != b.MotionType)
            {
                rec.MotionChanges.Add((b, b.MotionType, b.Velocity, b.AngularVelocity));
                _known[b] = (b.MotionType, k.Shapes, k.First);
            }
            if (b.MotionType == MotionType.Kinematic) rec.Kinematic.Add((b, b.Position, b.Orientation, b.Velocity, b.AngularVelocity));
        }
        MaxBodies = Math.Max(MaxBodies, alive.Count);
        foreach (var b in _known.Keys.ToList())
            if (!alive.Contains(b)) { rec.Removed.Add(b); _known.Remove(b); }
        foreach (var j in EngineObject.FindObjectsOfType<Joint>())
        {
            if (j.Built.Count == 0 || _seenConstraints.Contains(j.Built[0]) || j.BodyA == null) continue;
            foreach (var c in j.Built) _seenConstraints.Add(c);
            rec.Joints.Add(new JointSnap(j, j.BodyA.Jitter, j.BodyB?.Jitter, j.Transform.TransformPoint(j.anchor), j.WorldAxis()));
        }
        _steps.Add(rec);
    }

    private static BodySnap Snap(RigidBody b)
    {
        var shapes = new List<ShapeSnap>();
        foreach (var s in b.Shapes)
        {
            // Collider shapes are unwrapped to the library shape plus its offset, so the replay
            // does not run the engine's wrapper. Other shapes get an identity transform, layer 0
            // and no trigger flag.
            if (s is ColliderShape cs)
                shapes.Add(new ShapeSnap(cs.OriginalShape, cs.Translation, cs.Transformation, cs.Collider.GameObject.Layer, cs.Collider.isTrigger));
            else shapes.Add(new ShapeSnap(s, JVector.Zero, JMatrix.Identity, 0, false));
        }
        return new BodySnap
        {
            Source = b, Shapes = shapes, Motion = b.MotionType, Position = b.Position, Orientation = b.Orientation,
            Velocity = b.MotionType == MotionType.Static ? JVector.Zero : b.Velocity,
            AngularVelocity = b.MotionType == MotionType.Static ? JVector.Zero : b.AngularVelocity,
            Mass = b.Mass, InverseInertia = b.InverseInertia, Damping = b.Damping, Gravity = b.AffectedByGravity,
            Ccd = b.EnableCcd, Axes = b.AllowedMotion, Friction = b.Friction, Restitution = b.Restitution,
        };
    }

    /// <summary>Which shapes' pairs the bare world tests: the same layer matrix, triggers and joined bodies as ours.</summary>
    private sealed class BareFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Keyed by the shapes Replay creates, not by the recorded ones, and filled anew for each
        /// replay.
        /// </summary>
        public readonly Dictionary<RigidBodyShape, ShapeSnap> Info = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<(RigidBody, RigidBody)> Joined = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Proxies that are not body shapes, or that have no entry in Info, are let through.
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (!Info.TryGetValue(a, out var ia) || !Info.TryGetValue(b, out var ib)) return true;
            if (ia.Trigger || ib.Trigger) return false;
            if (!LayerCollision.CanCollide(ia.Layer, ib.Layer)) return false;
            // A pair is stored in one order only, while the tree may offer it in either, so both
            // are looked up.
            if (Joined.Count > 0 && a.RigidBody is { } ba && b.RigidBody is { } bb && (Joined.Contains((ba, bb)) || Joined.Contains((bb, ba)))) return false;
            return true;
        }
    }

    /// <summary>Replays the recorded steps in a fresh library world; returns the seconds it took.</summary>
    public double Replay()
    {
        var filter = new BareFilter();
        using var world = new JWorld { SolveMode = SolveMode.Deterministic, BroadPhaseFilter = filter };
        world.SolverIterations = (_iterations, _velocityIterations);
        world.SubstepCount = _substeps;
        world.AllowDeactivation = _deactivation;
        world.Gravity = _gravity;
        var map = new Dictionary<RigidBody, RigidBody>();
        long contactSteps = 0;
        var clock = Stopwatch.StartNew();
        foreach (var rec in _steps)
        {
            foreach (var r in rec.Removed)
                if (map.Remove(r, out var gone)) world.Remove(gone);
            foreach (var s in rec.Added)
            {
                var b = world.CreateRigidBody();
                foreach (var sh in s.Shapes)
                {
                    var t = new TransformedShape(sh.Inner, sh.Translation, sh.Transform);
                    filter.Info[t] = sh;
                    b.AddShape(t, MassInertiaUpdateMode.Preserve);
                }
                b.MotionType = s.Motion;
                if (s.Motion != MotionType.Static && s.Mass > 0f)
                {
                    b.SetMassInertia(s.InverseInertia, 1f / s.Mass, true);
                }
                b.Position = s.Position;
                b.Orientation = s.Orientation;
                if (s.Motion != MotionType.Static) { b.Velocity = s.Velocity; b.AngularVelocity = s.AngularVelocity; }
                b.Damping = s.Damping;
                b.AffectedByGravity = s.Gravity;
                b.EnableCcd = s.Ccd;
                b.AllowedMotion = s.Axes;
                b.Friction = s.Friction;
                b.Restitution = s.Restitution;
                map[s.Source] = b;
            }
            foreach (var (src, motion, v, w) in rec.MotionChanges)
                if (map.TryGetValue(src, out var b)) { b.MotionType = motion; if (motion != MotionType.Static) { b.Velocity = v; b.AngularVelocity = w; } }
            foreach (var j in rec.Joints)
            {
                if (!map.TryGetValue(j.A, out var a)) continue;
                RigidBody other = world.NullBody;
                if (j.B != null && !map.TryGetValue(j.B, out other!)) continue;
                int before = j.Joint.Built.Count;
                j.Joint.Create(world, a, other, j.Anchor, j.Axis);
                j.Joint.Built.RemoveRange(before, j.Joint.Built.Count - before); // those are the bare world's, not the joint's
                if (!j.Joint.enableCollision && j.B != null) filter.Joined.Add((a, other));
            }
            if (WithTeleports)
                foreach (var t in rec.Teleports)
                    if (map.TryGetValue(t.Body, out var b)) { b.Data.Orientation = t.Q; b.Position = t.P; }
            foreach (var k in rec.Kinematic)
                if (map.TryGetValue(k.Body, out var b)) { b.Velocity = k.V; b.AngularVelocity = k.W; }
            world.Step(_dt, false);
            contactSteps += world.RawData.ActiveContacts.Length;
            // The cheapest exact pose write, as ours: one setter, so one bounds update.
            foreach (var k in rec.Kinematic)
                if (map.TryGetValue(k.Body, out var b)) { b.Data.Position = k.P; b.Orientation = k.Q; }
        }
        clock.Stop();
        ReplayContactSteps = contactSteps;
        return clock.Elapsed.TotalSeconds;
    }
}
