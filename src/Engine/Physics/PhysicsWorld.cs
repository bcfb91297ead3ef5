/*
 * Mirrors the engine's colliders, rigid bodies and joints into a Jitter2 world, steps it, and
 * carries poses, contacts and trigger overlaps back to the game objects. Component events mostly
 * just mark things dirty; SyncStructure later builds shapes and constraints from those marks, and
 * the queries call it first so they see pending changes. Tick runs SyncStructure, PreStep, the
 * library step, CollectContacts, PostStep, CollectTriggers and Dispatch, and each stage relies on
 * what the one before left behind. Collider and body ids supply sort orders and pair keys, which
 * is what makes results repeatable. State is static, and some scratch lists are shared between
 * methods.
 */
using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// The one physics world: created when the first collider or rigid body is enabled, stepped
/// once per engine fixed step, torn down by <see cref="Runtime.Reset"/>. Everything it walks
/// is kept in creation order so runs repeat exactly.
/// </summary>
internal static class PhysicsWorld
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    /// <summary>
    /// Copied into the library world when one is made and again before each step, so a new value
    /// takes effect at the next step without touching the world here.
    /// </summary>
    public static Vector3 Gravity = DefaultGravity;
    public static bool QueriesHitTriggers = true;

    private static World? _world;
    private static int _nextId;
    /// <summary>
    /// Set by whatever leaves work for SyncStructure, which returns at once while it is false.
    /// Marking a collider, body or joint dirty without also setting this would leave the change
    /// unbuilt.
    /// </summary>
    private static bool _structureDirty;
    private static readonly List<PhysicsBody> _bodies = new();
    private static readonly List<Collider> _colliders = new();
    private static readonly List<Collider> _dirtyColliders = new();
    private static readonly List<Joint> _joints = new();
    /// <summary>
    /// Finds the collider shape behind a library shape id when contacts are read. Code that drops
    /// or replaces a shape must also remove its entry, or CollectContacts could resolve an id to a
    /// shape its collider no longer uses.
    /// </summary>
    private static readonly Dictionary<ulong, ColliderShape> _shapes = new();
    private static readonly HashSet<ulong> _ignoredPairs = new();
    /// <summary>
    /// Counts, per pair of body ids, the joints that forbid collision between them. A count is
    /// needed because two joints may link the same bodies: removing one takes 2 to 1 and the pair
    /// stays excluded, and removing the second drops the entry.
    /// </summary>
    private static readonly Dictionary<ulong, int> _jointPairs = new();
    /// <summary>
    /// This step's contacts and the previous step's, keyed by collider pair and swapped at each
    /// collection. A key in both means Stay, only in the current table Enter, only in the previous
    /// one Exit. The trigger tables below work the same way.
    /// </summary>
    private static Dictionary<ulong, ContactRecord> _contacts = new(), _prevContacts = new();
    private static List<ulong> _contactOrder = new(), _prevContactOrder = new();
    private static Dictionary<ulong, (Collider a, Collider b)> _triggers = new(), _prevTriggers = new();
    private static List<ulong> _triggerOrder = new(), _prevTriggerOrder = new();
    /// <summary>
    /// Scratch list for tree queries, shared by CollectTriggers and OverlapSphere. Each clears it
    /// before and after use, so its contents must not be relied on across calls.
    /// </summary>
    private static readonly List<IDynamicTreeProxy> _query = new();

    static PhysicsWorld() => Runtime.RegisterReset(Reset);

    public static World? World => _world;

    /// <summary>Told of every body put at its transform's pose (the bench's bare replay repeats them).</summary>
    internal static Action<RigidBody>? TeleportObserver;
    public static int StepCount { get; private set; }
    public static int BodyCount => _bodies.Count;

    /// <summary>
    /// Increments before returning, so the first id handed out is 1; Reset puts the counter back so
    /// a new session numbers things the same way.
    /// </summary>
    public static int NextId() => ++_nextId;

    private static World EnsureWorld()
    {
        // Tick is registered only when a world is first made here. Renew swaps _world directly
        // instead of coming through this method, so it does not register a second Tick.
        if (_world != null) return _world;
        AwaitWarmUp();
        var w = NewLibraryWorld();
        w.Gravity = Gravity;
        _world = w;
        Runtime.RegisterSystem(FramePhase.FixedStep, Tick);
        return w;
    }

    // Every library world is made alike: the game's, a renewed one and the warm-up's.
    private static World NewLibraryWorld() => new() { SolveMode = SolveMode.Deterministic, BroadPhaseFilter = new PairFilter() };

    // ---- warm-up ----

    // The library's stepping code is mostly compiled on first use, not ahead of time (its
    // vectorised paths, and the framework collections it makes over its own structs): about 20 ms
    // of the first step after a level is built. A throwaway world of a few bodies, stepped on a
    // worker while the host has time to spare, leaves that code compiled. It shares no state with
    // the game's world, uses no joints (their kinds are numbered in order of first use), and the
    // game's world waits for it, so the library's own ids never interleave with the game's.
    private static Task<string?>? _warmUp;
    /// <summary>
    /// Set once a warm-up has been awaited, and left alone by Reset: compiled code outlives the
    /// world, so a later session gains nothing from repeating it.
    /// </summary>
    private static bool _warmedUp;

    public static void WarmUpOnWorker()
    {
        // Calls made while a warm-up is pending share the one task, and calls after it has been
        // awaited do nothing.
        if (!_warmedUp) _warmUp ??= Task.Run(WarmUp);
    }

    private static void AwaitWarmUp()
    {
        if (_warmUp is not { } task) return;
        _warmUp = null;
        _warmedUp = true;
        // Result blocks until the worker finishes. WarmUp catches its own exceptions and returns
        // them as text, so a failure arrives here as a string to log and the game's world is still
        // made.
        if (task.Result is { } problem) Log.Warning($"physics warm-up failed ({problem}); the first steps compile the library's code as they go");
    }

    /// <summary>
    /// Returns null on success, or the exception's type name and message. The calls mirror those
    /// made by Rebuild, PreStep, CollectContacts, the queries and the removal code, because a code
    /// path that is not exercised here is still compiled during play.
    /// </summary>
    internal static string? WarmUp()
    {
        try
        {
            using var w = NewLibraryWorld();
            var floor = w.CreateRigidBody();
            floor.MotionType = MotionType.Static;
            floor.AddShape(new TransformedShape(new BoxShape(20f, 1f, 20f), new JVector(0f, -0.5f, 0f), JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            var squash = JMatrix.FromColumns(new JVector(1.2f, 0f, 0f), new JVector(0f, 0.8f, 0f), new JVector(0f, 0f, 1f));
            var hull = new JVector[] { new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0f, 0.5f, -0.5f), new(0f, -0.5f, 0.5f), new(0f, 0.3f, 0.4f) };
            var bodies = new List<RigidBody>();
            var shapes = new List<RigidBodyShape>();
            // Bodies and shapes are indexed layer * 4 + kind, and the fixed indices below depend
            // on it: 1 is the lower sphere, 4 the upper box, 5 the upper sphere, and 7 the upper
            // hull, which is also bodies[^1]. Changing the number of kinds shifts them. The upper
            // layer uses the squash matrix, so both identity and stretched shapes are stepped.
            for (int layer = 0; layer < 2; layer++)
            {
                RigidBodyShape[] kinds = { new BoxShape(1f, 1f, 1f), new SphereShape(0.5f), new CapsuleShape(0.3f, 0.6f), new PointCloudShape(hull) };
                for (int i = 0; i < kinds.Length; i++)
                {
                    var b = w.CreateRigidBody();
                    var shape = new TransformedShape(kinds[i], JVector.Zero, layer == 0 ? JMatrix.Identity : squash);
                    b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    b.SetMassInertia(1f + i);
                    // Overlapping the floor and the layer below, so the first step makes contacts.
                    b.Position = new JVector(i * 1.5f + layer * 0.3f, 0.45f + layer * 0.85f, 0f);
                    b.Orientation = JQuaternion.CreateRotationY(0.3f * i);
                    b.Damping = (0.001f, 0.002f);
                    b.AllowedMotion = layer == 1 && i == 0 ? MotionAxes.All & ~MotionAxes.AngularX : MotionAxes.All;
                    b.EnableCcd = i == 1;
                    b.SetActivationState(true);
                    bodies.Add(b);
                    shapes.Add(shape);
                }
            }
            var mover = bodies[^1];
            mover.MotionType = MotionType.Kinematic;
            mover.Velocity = new JVector(-2f, 0f, 0f);
            mover.AngularVelocity = new JVector(0f, 1f, 0f);
            bodies[1].Velocity = new JVector(30f, -5f, 0f); // fast, so its sweep runs
            bodies[2].ApplyImpulse(new JVector(0f, 1f, 0.5f), true);
            bodies[3].AngularVelocity += JVector.Transform(new JVector(0f, 0.1f, 0f), bodies[3].Data.InverseInertiaWorld);
            for (int step = 0; step < 3; step++)
            {
                w.Gravity = DefaultGravity;
                w.Step(1f / 50f, false);
                foreach (var b in bodies)
                    foreach (var arb in b.Contacts)
                    {
                        // Reads the same contact fields as CollectContacts and discards them; the
                        // access itself is the purpose.
                        ref var cd = ref arb.Handle.Data;
                        _ = (cd.UsageMask, cd.Key, cd.Contact0.Normal, cd.Contact0.Impulse);
                    }
            }
            // The queries the game makes: tree overlaps, rays, sweeps, shape overlap and distance.
            var tree = w.DynamicTree;
            var found = new List<IDynamicTreeProxy>();
            JQuaternion q = bodies[0].Orientation; JVector p = bodies[0].Position;
            shapes[0].CalculateBoundingBox(q, p, out var box);
            tree.Query(found, box);
            var probe = new SphereShape(0.6f);
            JQuaternion qi = JQuaternion.Identity; JVector at = p;
            foreach (var proxy in found)
                if (proxy is TransformedShape ts && ts.RigidBody is { } rb)
                {
                    JQuaternion qb = rb.Orientation; JVector pb = rb.Position;
                    _ = NarrowPhase.Overlap(in probe, in ts, in qi, in qb, in at, in pb);
                    var pt = new PointSupport();
                    _ = NarrowPhase.Distance(in ts, in pt, in qb, in qi, in pb, in at, out _, out _, out _, out _);
                }
            DynamicTree.RayCastFilterPre pre = proxy => proxy is TransformedShape;
            _ = tree.RayCast(new JVector(-5f, 0.5f, 0f), JVector.UnitX, 50f, pre, null, out _, out _, out _);
            var swept = shapes[4];
            JQuaternion sq = bodies[4].Orientation; JVector so = bodies[4].Position + new JVector(0f, 3f, 0f); JVector down = -JVector.UnitY;
            // Leaves out the swept shape itself, which is in the tree and would otherwise be met
            // at distance zero.
            DynamicTree.SweepCastFilterPre sweepPre = proxy => proxy != swept;
            _ = tree.SweepCast(in swept, in sq, in so, in down, 10f, sweepPre, null, out _, out _, out _, out _, out _);
            // Level changes take shapes and bodies away.
            bodies[5].RemoveShape(shapes[5], MassInertiaUpdateMode.Preserve);
            bodies[6].ClearShapes(MassInertiaUpdateMode.Preserve);
            w.Remove(bodies[7]);
            w.Step(1f / 50f, false);
            return null;
        }
        catch (Exception e)
        {
            return e.GetType().Name + ": " + e.Message;
        }
    }

    /// <summary>
    /// Runs through the hook registered in the static constructor. It returns ids, settings and
    /// tables to their starting values so a new session begins alike; pooled records and lists, the
    /// warm-up flag and TeleportObserver are kept. With _world null, most entry points do nothing
    /// until EnsureWorld makes another.
    /// </summary>
    private static void Reset()
    {
        _world?.Dispose();
        _world = null;
        _nextId = 0;
        _structureDirty = false;
        _bodies.Clear(); _colliders.Clear(); _dirtyColliders.Clear(); _joints.Clear();
        _shapes.Clear(); _ignoredPairs.Clear(); _jointPairs.Clear();
        _contacts.Clear(); _prevContacts.Clear(); _contactOrder.Clear(); _prevContactOrder.Clear();
        _triggers.Clear(); _prevTriggers.Clear(); _triggerOrder.Clear(); _prevTriggerOrder.Clear();
        Gravity = DefaultGravity;
        QueriesHitTriggers = true;
        StepCount = 0;
    }

    /// <summary>
    /// Moves every body, collider and joint into a new library world, in the order the old one
    /// holds them, and builds the colliders waiting to be built there too.
    /// </summary>
    // The library's world keeps lists, pools and a broad-phase tree shaped by every body that
    // came and went, and steps differently for it: a level entered late in a session would not
    // play as it does from a fresh start. What waits to be built is built now, so the new world
    // holds the same things in the same order whatever the levels before left pending.
    public static void Renew()
    {
        if (_world == null) return;
        // The removals from here down to the joints must happen while _world is still the old
        // world, because Detach, RemoveBody and RemoveConstraints take things out of whatever
        // _world refers to.
        foreach (var c in _dirtyColliders)
            if (c.IsDestroyed || !c.IsActiveAndEnabled) Detach(c);
        // Iterates over a copy because RemoveBody takes entries out of _bodies.
        foreach (var b in _bodies.ToArray())
            if (b.Owner != null && (b.Owner.IsDestroyed || !b.Owner.IsActiveAndEnabled)) RemoveBody(b);
        // Drops the constraints that belong to the old world and leaves each joint dirty, so the
        // SyncStructure call at the end makes it again in the new one.
        foreach (var j in _joints) { RemoveConstraints(j); j.Dirty = true; }
        var old = _world;
        var w = NewLibraryWorld();
        w.Gravity = Gravity;
        _world = w;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var ob = _bodies[i];
            var jb = w.CreateRigidBody();
            if (ob.Owner == null) jb.MotionType = MotionType.Static;
            // The replacement keeps the old id and list position, so pair keys and order survive
            // the move. Its ShapesDirty starts true, which is what makes SyncStructure rebuild its
            // shapes. Contact tables are not cleared, and being keyed by collider id they let a
            // touch found again after the move report as Stay, not Enter.
            var nb = new PhysicsBody(ob.Id, jb, ob.Owner, ob.StaticCollider);
            foreach (var c in ob.Colliders)
            {
                if (c.Shape != null) _shapes.Remove(c.Shape.ShapeId);
                // The old shape is forgotten without being removed from its library body, since
                // that whole world is disposed below. Its entry in _shapes still has to go.
                c.Shape = null;
                c.Body = nb;
                nb.Colliders.Add(c);
            }
            ob.Colliders.Clear();
            // Marks the old wrapper as gone, so code that still holds it does not act on a library
            // body from a disposed world.
            ob.Removed = true;
            if (ob.Owner != null) ob.Owner.Body = nb;
            _bodies[i] = nb;
            nb.Teleport();
            nb.ApplySettings();
            // Velocities are read from the old library body, so this must come before old.Dispose.
            // It follows ApplySettings because switching to kinematic zeroes velocity; Rebuild
            // later preserves what is set here.
            if (nb.IsDynamic) { jb.Velocity = ob.Jitter.Velocity; jb.AngularVelocity = ob.Jitter.AngularVelocity; }
        }
        old.Dispose();
        _structureDirty = true;
        SyncStructure();
    }

    /// <summary>
    /// Builds one key for a pair whichever way round it is given, with the smaller id in the high
    /// half. PairKey(7, 3) and PairKey(3, 7) both give (3 &lt;&lt; 32) | 7 = 12884901895. Sorting
    /// keys therefore orders pairs by lower id, then by higher id. Tables keyed by collider ids and
    /// by body ids must not be mixed.
    /// </summary>
    public static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    // ---- registration ----

    public static void ColliderEnabled(Collider c)
    {
        EnsureWorld();
        InsertById(_colliders, c);
        MarkDirty(c);
    }

    public static void ColliderDisabled(Collider c)
    {
        if (_world == null) return;
        _colliders.Remove(c);
        Detach(c);
    }

    public static void MarkDirty(Collider c)
    {
        // Listed keeps a collider from entering the list twice, however many changes it sees
        // before the next sync; SyncStructure clears it when it takes the collider up.
        if (_world == null || c.Listed) return;
        c.Listed = true;
        _dirtyColliders.Add(c);
        _structureDirty = true;
    }

    public static void MarkBodyDirty(PhysicsBody b)
    {
        b.ShapesDirty = true;
        _structureDirty = true;
    }

    public static void RigidbodyEnabled(Rigidbody rb)
    {
        var w = EnsureWorld();
        // SyncStructure may already have made this body while placing a collider, so a repeated
        // call must not make a second one.
        if (rb.Body != null) return;
        var body = new PhysicsBody(rb.Id, w.CreateRigidBody(), rb, null);
        rb.Body = body;
        _bodies.Add(body);
        body.Teleport();
        body.ApplySettings();
        // Taken after ApplySettings, since becoming kinematic zeroes the library velocities. A
        // kinematic body takes the pending values but does not use them, as its motion comes from
        // its targets in PreStep.
        var (v, av) = rb.TakePendingVelocity();
        if (!rb.isKinematic) { body.Jitter.Velocity = v; body.Jitter.AngularVelocity = av; }
        // Colliders below this object may so far have had static bodies of their own. Marking them
        // lets SyncStructure look up their rigid body again and move them across.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>()) MarkDirty(c);
        MarkJointsOf(rb);
        _structureDirty = true;
    }

    public static void RigidbodyDisabled(Rigidbody rb)
    {
        if (_world == null || rb.Body is not { } body) return;
        // A copy is walked because Detach edits body.Colliders. Colliders that are still enabled
        // are marked again, so the next sync gives them another rigid body or a static body of
        // their own.
        foreach (var c in body.Colliders.ToArray()) { Detach(c); if (c.IsActiveAndEnabled) MarkDirty(c); }
        RemoveBody(body);
        MarkJointsOf(rb);
    }

    public static void JointEnabled(Joint j)
    {
        EnsureWorld();
        if (!_joints.Contains(j)) _joints.Add(j);
        MarkJointDirty(j);
    }

    public static void JointDisabled(Joint j)
    {
        if (_world == null) return;
        RemoveConstraints(j);
        _joints.Remove(j);
    }

    public static void MarkJointDirty(Joint j)
    {
        if (_world == null) return;
        j.Dirty = true;
        _structureDirty = true;
    }

    private static void MarkJointsOf(Rigidbody rb)
    {
        // Covers both ends: joints that connect to this body and joints sitting on its own object.
        // It also reaches joints still waiting for a body, which RemoveBody cannot find because
        // their BodyA and BodyB are null.
        foreach (var j in _joints)
            if (j.connectedBody == rb || j.GameObjectOrNull == rb.GameObjectOrNull) MarkJointDirty(j);
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        if (list.Contains(c)) return;
        // Walks back from the end to keep the list sorted by id, which is quick when new colliders
        // have the highest ids. Inserting id 7 into 2, 5, 9 passes 9 and lands at index 2.
        int id = c.Id, i = list.Count;
        while (i > 0 && list[i - 1].Id > id) i--;
        list.Insert(i, c);
    }

    /// <summary>
    /// Takes a collider off its body; does nothing when it has none. The shape is removed from the
    /// library only while the body still exists there.
    /// </summary>
    private static void Detach(Collider c)
    {
        var b = c.Body;
        if (b == null) return;
        if (c.Shape != null)
        {
            _shapes.Remove(c.Shape.ShapeId);
            if (!b.Removed) b.Jitter.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }
        b.Colliders.Remove(c);
        c.Body = null;
        // A static body exists for its one collider and goes with it. A rigid body stays but must
        // be rebuilt, because losing a collider can move its centre of mass and change its
        // inertia.
        if (b.StaticCollider == c) RemoveBody(b);
        else MarkBodyDirty(b);
    }

    private static void RemoveBody(PhysicsBody body)
    {
        if (body.Removed) return;
        // Joints are released before the body goes, while BodyA and BodyB still supply the ids
        // needed to lower the pair count. They remain dirty so they can be made again if a body
        // returns.
        foreach (var j in _joints) if (j.BodyA == body || j.BodyB == body) { RemoveConstraints(j); j.Dirty = true; }
        foreach (var c in body.Colliders) { if (c.Shape != null) _shapes.Remove(c.Shape.ShapeId); c.Shape = null; c.Body = null; }
        body.Colliders.Clear();
        body.Removed = true;
        _world!.Remove(body.Jitter);
        _bodies.Remove(body);
        // Clears the owner's link only if it still points here, so a newer body assigned to the
        // same owner is left in place.
        if (body.Owner != null && body.Owner.Body == body) body.Owner.Body = null;
    }

    private static void RemoveConstraints(Joint j)
    {
        // A constraint may already have become invalid along with its body, in which case there is
        // nothing left to remove. The pair count below is lowered only if this joint had raised
        // it, and before its bodies are forgotten.
        foreach (var c in j.Built) if (c.IsValid) _world!.Remove(c);
        j.Built.Clear();
        if (j.ExcludesPair && j.BodyA != null && j.BodyB != null)
        {
            var key = PairKey(j.BodyA.Id, j.BodyB.Id);
            if (_jointPairs.TryGetValue(key, out int n)) { if (n <= 1) _jointPairs.Remove(key); else _jointPairs[key] = n - 1; }
        }
        j.ExcludesPair = false;
        j.BodyA = j.BodyB = null;
    }

    // ---- structure ----

    /// <summary>Applies added, removed and changed colliders, bodies and joints.</summary>
    public static void SyncStructure()
    {
        if (!_structureDirty || _world == null) return;
        // Cleared before the work, not after: RigidbodyEnabled, called below, can mark more
        // colliders and set it again, and clearing it at the end would lose that request.
        _structureDirty = false;
        if (_dirtyColliders.Count > 0)
        {
            var dirty = _dirtyColliders.ToArray();
            _dirtyColliders.Clear();
            // Sorted by id so that bodies and shapes are made in the same order whatever order the
            // colliders were marked in.
            Array.Sort(dirty, (x, y) => x.Id.CompareTo(y.Id));
            foreach (var c in dirty)
            {
                c.Listed = false;
                if (c.IsDestroyed || !c.IsActiveAndEnabled) { Detach(c); continue; }
                var rb = c.FindRigidbody();
                PhysicsBody target;
                if (rb != null)
                {
                    // A rigid body met before its own enable call gets its body now. This can
                    // relist colliders already taken up in this pass; they go into the emptied
                    // _dirtyColliders and are handled by the next sync.
                    if (rb.Body == null) RigidbodyEnabled(rb);
                    target = rb.Body!;
                }
                else if (c.Body != null && c.Body.StaticCollider == c) target = c.Body;
                else
                {
                    // With no rigid body above it, the collider gets a static body that carries
                    // its own id. Detach comes first because it may still belong to a rigid body
                    // it has since been separated from.
                    Detach(c);
                    var jb = _world.CreateRigidBody();
                    jb.MotionType = MotionType.Static;
                    target = new PhysicsBody(c.Id, jb, null, c);
                    _bodies.Add(target);
                }
                if (c.Body != target)
                {
                    Detach(c);
                    int i = target.Colliders.Count;
                    while (i > 0 && target.Colliders[i - 1].Id > c.Id) i--;
                    target.Colliders.Insert(i, c);
                    c.Body = target;
                }
                target.ShapesDirty = true;
            }
        }
        // Bodies come before joints: Rebuild can move a body's centre of mass and marks the joints
        // attached to it, and RebuildJoints then makes those against the final bodies.
        foreach (var b in _bodies) if (b.ShapesDirty) Rebuild(b);
        RebuildJoints();
    }

    private static void RebuildJoints()
    {
        foreach (var j in _joints)
        {
            if (!j.Dirty) continue;
            RemoveConstraints(j);
            var own = j.GetComponent<Rigidbody>();
            // Leaves the joint dirty when its own body is missing, so a later pass tries again; a
            // connected body that does not exist yet is treated the same way below.
            if (own?.Body == null || own.Body.Removed) continue;
            PhysicsBody? other = null;
            if (j.connectedBody != null)
            {
                if (!j.connectedBody.IsAlive() || j.connectedBody.Body == null) continue;
                other = j.connectedBody.Body;
                if (other == own.Body) { Log.Warning($"joint on \"{j.Name}\" is connected to its own body; ignored"); j.Dirty = false; continue; }
            }
            // Cleared before Create so that a joint which fails to build logs once and then waits
            // for its next change instead of failing at each rebuild.
            j.Dirty = false;
            j.BodyA = own.Body;
            j.BodyB = other;
            try
            {
                // Without a connected body the joint is tied to the library's NullBody, which
                // stands for the fixed world.
                j.Create(_world!, own.Body.Jitter, other?.Jitter ?? _world!.NullBody, j.Transform.TransformPoint(j.anchor), j.WorldAxis());
            }
            catch (Exception e)
            {
                Log.Error($"joint on \"{j.Name}\" could not be made: {e.Message}");
                // Create adds constraints to Built one by one, so a failure halfway leaves some in
                // the world. This removes them; ExcludesPair is not yet set, so no pair count is
                // touched.
                RemoveConstraints(j);
                continue;
            }
            if (!j.enableCollision && other != null)
            {
                j.ExcludesPair = true;
                var key = PairKey(own.Body.Id, other.Id);
                _jointPairs[key] = _jointPairs.TryGetValue(key, out int n) ? n + 1 : 1;
            }
        }
    }

    /// <summary>
    /// Remakes a body's shapes in two passes. The first creates them and finds the centre of mass;
    /// the second attaches them relative to that centre, which cannot be known until each collider
    /// has been looked at. A collider that fails is logged and skipped, and the others still build.
    /// </summary>
    private static void Rebuild(PhysicsBody body)
    {
        var jb = body.Jitter;
        foreach (var c in body.Colliders) if (c.Shape != null) { _shapes.Remove(c.Shape.ShapeId); c.Shape = null; }
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        var w2r = body.WorldToReference();
        var built = new List<(Collider c, RigidBodyShape shape, Matrix4x4 linear, Vector3 centerR)>();
        Vector3 comSum = Vector3.Zero, anySum = Vector3.Zero; float weight = 0f; int anyCount = 0;
        foreach (var c in body.Colliders)
        {
            var key = PhysicsBody.KeyOf(c, w2r);
            // Stored before the shape is attempted, so later ShapeChanged checks compare against
            // this attempt even if the collider is then skipped.
            c.BuiltKey = key;
            RigidBodyShape shape; float volume;
            try { shape = c.CreateShape(out volume); }
            catch (Exception e) { Log.Error($"collider {c.GetType().Name} on \"{c.Name}\": {e.Message}"); continue; }
            var m = key.Relative;
            // The absolute determinant is how much the transform scales volume, and mirrored
            // scales count as positive. A scale of (2, 1, 1) gives 2, doubling the collider's
            // weight. The negated test below rejects NaN as well as near-zero values.
            float det = MathF.Abs(m.GetDeterminant());
            if (!(det > 1e-12f)) { Log.Warning($"collider {c.GetType().Name} on \"{c.Name}\" has zero scale; it takes no part in physics"); continue; }
            // With row vectors the left factor applies first: the shape's own rotation, then the
            // collider's placement and scale in the body frame.
            var linear = Matrix4x4.CreateFromQuaternion(c.ShapeRotation) * m;
            var bc = Vector3.Transform(c.LocalBounds().Center, m);
            built.Add((c, shape, linear, Vector3.Transform(c.center, m)));
            anySum += bc; anyCount++;
            // Solid colliders weigh in by volume: a volume of 1 centred at x = 0 and one of 3 at x
            // = 4 put the centre at 12 / 4 = 3. Triggers are left out, and the small floor keeps
            // the divisor above zero.
            if (!c.isTrigger) { float wv = MathF.Max(volume * det, 1e-9f); comSum += bc * wv; weight += wv; }
        }
        var com = Vector3.Zero;
        // Static bodies keep a centre of zero, so their origin is the transform's position. A
        // rigid body with only triggers falls back to the plain average of their centres.
        if (body.Owner != null)
        {
            if (weight > 0f) com = comSum / weight;
            else if (anyCount > 0) com = anySum / anyCount;
        }
        body.Com = com;
        foreach (var (c, shape, l, centerR) in built)
        {
            // System.Numerics keeps the images of the axes in rows while the library's matrix
            // wants them as columns, so rows are passed as columns here. Passing them as rows
            // would transpose the matrix and turn rotations backwards.
            JVector c1 = new(l.M11, l.M12, l.M13), c2 = new(l.M21, l.M22, l.M23), c3 = new(l.M31, l.M32, l.M33);
            var jm = JMatrix.FromColumns(c1, c2, c3);
            var cs = new ColliderShape(c, shape, centerR - com, jm);
            try { jb.AddShape(cs, MassInertiaUpdateMode.Preserve); }
            catch (Exception e) { Log.Error($"collider {c.GetType().Name} on \"{c.Name}\": {e.Message}"); continue; }
            _shapes[cs.ShapeId] = cs;
            c.Shape = cs;
        }
        if (body.Owner != null)
        {
            // Runs after the shapes are attached because inertia is derived from them; they were
            // added with Preserve, which leaves mass untouched. A mass that is not above zero is
            // replaced by 1.
            try { jb.SetMassInertia(body.Owner.mass > 0f ? body.Owner.mass : 1f); }
            catch (Exception e) { Log.Error($"rigid body on \"{body.Owner.Name}\": {e.Message}"); }
        }
        body.ShapesDirty = false;
        // The library body's origin is the centre of mass, which may just have moved, so the body
        // is placed again. Velocities are saved around that and put back for dynamic bodies.
        var v = jb.Velocity; var av = jb.AngularVelocity;
        body.Teleport();
        if (body.IsDynamic) { jb.Velocity = v; jb.AngularVelocity = av; }
        // Constraints were set up relative to the old centre of mass, so attached joints must be
        // remade. Callers have to run RebuildJoints afterwards, as SyncStructure and PreStep do.
        foreach (var j in _joints) if (j.BodyA == body || j.BodyB == body) j.Dirty = true;
    }

    // ---- stepping ----

    private static void Tick()
    {
        if (_world == null) return;
        float dt = Time.FixedDeltaTime;
        // Rejects zero, negative and NaN steps; PreStep divides by dt.
        if (!(dt > 0f)) return;
        SyncStructure();
        if (_bodies.Count == 0) return;
        PreStep(dt);
        _world.Gravity = Gravity;
        _world.Step(dt, false);
        StepCount++;
        // Before PostStep: writing a kinematic body's pose back clears the validity bits of its
        // contacts, so read them while they still describe this step.
        CollectContacts();
        PostStep();
        CollectTriggers();
        // Callbacks come last, after the contacts and triggers of the step are gathered and poses
        // are written, so game code sees finished transforms and may change the world without
        // disturbing the collection.
        Dispatch();
    }

    /// <summary>
    /// Brings the library bodies up to date before the step: remakes changed shapes, follows moved
    /// transforms, turns kinematic targets into velocities and applies gathered forces. It uses up
    /// the pending forces and move requests, so they act for one step only.
    /// </summary>
    private static void PreStep(float dt)
    {
        bool rebuilt = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var r = b.Reference;
            if (b.Colliders.Count > 0)
            {
                if (!b.ShapesDirty)
                    foreach (var c in b.Colliders)
                        if (b.ShapeChanged(c)) { b.ShapesDirty = true; break; }
                if (b.ShapesDirty) { Rebuild(b); rebuilt = true; }
            }
            var jb = b.Jitter;
            var o = b.Owner;
            if (o == null)
            {
                // A static body has no velocity to follow, so a moved transform is applied as a
                // jump.
                if (b.PoseMoved()) b.Teleport();
                b.PreVelocity = Vector3.Zero;
                continue;
            }
            if (o.isKinematic && !o.HasMovePosition && !o.HasMoveRotation && !b.PoseMoved()
                && jb.Velocity == JVector.Zero && jb.AngularVelocity == JVector.Zero)
            {
                // Still where it was and at rest: nothing to write to the library body or back.
                b.PendingForce = b.PendingTorque = Vector3.Zero;
                b.PreVelocity = Vector3.Zero;
                continue;
            }
            if (o.isKinematic)
            {
                var pos = o.HasMovePosition ? o.MovePositionTarget : r.Position;
                var rot = o.HasMoveRotation ? o.MoveRotationTarget : r.Rotation;
                // Only MovePosition and MoveRotation requests need writing to the transform after
                // the step. If the transform itself was moved, it already holds the target.
                b.WriteTarget = o.HasMovePosition || o.HasMoveRotation;
                b.TargetRot = rot;
                b.TargetCom = pos + Vector3.Transform(b.Com, rot);
                // The velocity that covers the gap in exactly one step, so that bodies in the way
                // are pushed as by a moving object: 0.1 units with dt 0.02 gives 5 units per
                // second. It is measured at the centre of mass, which the library position refers
                // to.
                var lv = (b.TargetCom - (Vector3)jb.Position) / dt;
                var dq = rot * Quaternion.Inverse(jb.Orientation);
                // A quaternion and its negative are the same rotation; making W non-negative picks
                // the turn of at most 180 degrees.
                if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                var im = new Vector3(dq.X, dq.Y, dq.Z);
                float s = im.Length();
                // The vector part has length sin(angle / 2) and W is cos(angle / 2), so twice the
                // arctangent is the angle. A quarter turn has both near 0.7071, giving 1.5708
                // radians, or about 78.5 per second at dt 0.02. Tiny turns become zero to avoid
                // dividing by a vanishing length.
                var w = s < 1e-7f ? Vector3.Zero : im / s * (2f * MathF.Atan2(s, dq.W) / dt);
                jb.Velocity = lv;
                jb.AngularVelocity = w;
                if (lv != Vector3.Zero || w != Vector3.Zero) jb.SetActivationState(true);
                b.HasTarget = true;
            }
            else
            {
                // For a dynamic body a move request is a jump: the transform is written, and the
                // PoseMoved check that follows then carries the pose to the library body.
                if (o.HasMoveRotation) r.Rotation = o.MoveRotationTarget;
                if (o.HasMovePosition) r.Position = o.MovePositionTarget;
                if (b.PoseMoved()) b.Teleport();
                // Force times dt is the impulse for this step: 10 newtons over 0.02 s is 0.2,
                // which changes a 2 kg body's velocity by 0.1. Torque is handled likewise below,
                // with the world inverse inertia in place of one over mass.
                if (b.PendingForce != Vector3.Zero) { JVector f = b.PendingForce * dt; jb.ApplyImpulse(f, true); }
                if (b.PendingTorque != Vector3.Zero)
                {
                    var inv = jb.Data.InverseInertiaWorld; JVector t = b.PendingTorque * dt;
                    jb.AngularVelocity = jb.AngularVelocity + JVector.Transform(t, inv);
                }
            }
            b.PendingForce = b.PendingTorque = Vector3.Zero;
            o.HasMovePosition = o.HasMoveRotation = false;
            // Kept for CollectContacts, which needs the approach speed; after the step the solver
            // has already altered the velocities. It includes the forces applied above.
            b.PreVelocity = jb.Velocity;
        }
        // Rebuild only marks joints dirty, so they are remade here before the library steps with
        // them.
        if (rebuilt) RebuildJoints();
    }

    private static void PostStep()
    {
        foreach (var b in _bodies)
        {
            var o = b.Owner;
            if (o == null) continue;
            var jb = b.Jitter;
            var r = b.Reference;
            // The body is put exactly on its target so that rounding in the integrated velocity
            // cannot build up over many steps.
            if (b.HasTarget)
            {
                b.HasTarget = false;
                // Position into the data, then the orientation setter: one bounds update for both.
                jb.Data.Position = b.TargetCom;
                jb.Orientation = b.TargetRot;
                if (b.WriteTarget)
                {
                    // Converts from centre of mass to object origin by subtracting the rotated
                    // offset, the reverse of the sum in PreStep.
                    r.SetWorldPose(b.TargetRot, b.TargetCom - Vector3.Transform(b.Com, b.TargetRot));
                    b.CollidersCurrent();
                }
                // Records the pose so that the next PreStep does not take this write for a move
                // made by game code.
                b.PoseWritten();
                continue;
            }
            // A kinematic body left alone in the pre-step.
            if (o.isKinematic || !jb.IsActive) continue;
            Quaternion q = jb.Orientation;
            r.SetWorldPose(q, (Vector3)jb.Position - Vector3.Transform(b.Com, q));
            b.PoseWritten();
            b.CollidersCurrent();
        }
    }

    /// <summary>Puts every body at its transform's pose now (kinematic and dynamic alike).</summary>
    public static void SyncTransforms()
    {
        SyncStructure();
        foreach (var b in _bodies)
            if (b.PoseMoved()) b.Teleport();
    }

    // ---- filters ----

    public static bool PairAllowed(Collider a, Collider b)
    {
        if (!LayerCollision.CanCollide(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id))) return false;
        // Joint exclusions are keyed by body ids and so cover each collider of both bodies,
        // whereas ignored pairs above are keyed by collider ids.
        if (_jointPairs.Count > 0 && a.Body != null && b.Body != null && _jointPairs.ContainsKey(PairKey(a.Body.Id, b.Body.Id))) return false;
        return true;
    }

    public static void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        var key = PairKey(a.Id, b.Id);
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
    }

    public static bool IsIgnored(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    private sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Shapes without a collider, such as those of the warm-up world, are let through,
            // since the rules below need a collider to ask.
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // Triggers never get a response; their overlaps come from the tree after the step.
            if (a.Collider.isTrigger || b.Collider.isTrigger) return false;
            return PairAllowed(a.Collider, b.Collider);
        }
    }

    // ---- contacts and triggers ----

    // Records and their point arrays are reused from step to step: resting contacts must not
    // allocate every frame.
    internal sealed class ContactRecord
    {
        public Collider A = null!, B = null!;   // A on the library's Body1; normals point from A to B
        public Rigidbody? RbA, RbB;
        public readonly (Vector3 point, Vector3 normal, float separation)[] Points = new (Vector3, Vector3, float)[4];
        public int PointCount;
        public float Impulse;
        public Vector3 RelativeVelocityBA;     // velocity of B minus velocity of A, before the step
    }

    private static readonly Stack<ContactRecord> _freeRecords = new();

    private static ContactRecord RentRecord() => _freeRecords.Count > 0 ? _freeRecords.Pop() : new ContactRecord();

    private static void ReleaseRecords(Dictionary<ulong, ContactRecord> records)
    {
        foreach (var r in records.Values)
        {
            // References are cleared so that pooled records do not keep destroyed objects in
            // memory. The numbers are overwritten when the record is next filled.
            r.A = null!; r.B = null!; r.RbA = r.RbB = null;
            _freeRecords.Push(r);
        }
        records.Clear();
    }

    private static void CollectContacts()
    {
        (_prevContacts, _contacts) = (_contacts, _prevContacts);
        (_prevContactOrder, _contactOrder) = (_contactOrder, _prevContactOrder);
        // After the swap this table holds the contacts of two steps ago, which nothing compares
        // against any more, so its records go back to the pool.
        ReleaseRecords(_contacts); _contactOrder.Clear();
        foreach (var body in _bodies)
        {
            if (body.Owner == null) continue; // static bodies are seen from the moving side
            var jb = body.Jitter;
            foreach (var arb in jb.Contacts)
            {
                var otherJ = arb.Body1 == jb ? arb.Body2 : arb.Body1;
                // A contact between two moving bodies appears in both of their lists; only the one
                // where this body is Body1 is taken.
                if (otherJ.Tag is PhysicsBody ob && ob.Owner != null && arb.Body1 != jb) continue; // once per moving pair
                ref var cd = ref arb.Handle.Data;
                // A contact the solver used this step but that broke as the bodies moved apart
                // still counts as a touch: a fast hit may leave nothing else behind.
                int mask = (int)(cd.UsageMask & 0xF);
                // The low four bits flag contact points valid now and the next four those the
                // solver used. For a mask of 0x30 the low part is 0, the fallback gives 3, and
                // points 0 and 1 are read.
                if (mask == 0) mask = (int)((cd.UsageMask >> 4) & 0xF);
                if (mask == 0) continue;
                if (!_shapes.TryGetValue(cd.Key.Key1, out var s1) || !_shapes.TryGetValue(cd.Key.Key2, out var s2)) continue;
                // Shape order in the key need not match body order. Aligning them keeps A on
                // Body1, which the normal direction and the relative velocity both assume.
                if (s1.RigidBody != arb.Body1) (s1, s2) = (s2, s1);
                var key = PairKey(s1.Collider.Id, s2.Collider.Id);
                if (_contacts.ContainsKey(key)) continue;
                var rec = RentRecord();
                var pts = rec.Points;
                float impulse = 0f; int k = 0;
                JVector p1Body = arb.Body1.Position, p2Body = arb.Body2.Position;
                for (int i = 0; i < 4; i++)
                {
                    if ((mask & (1 << i)) == 0) continue;
                    ref var c = ref ContactAt(ref cd, i);
                    Vector3 p1 = p1Body + c.RelativePosition1, p2 = p2Body + c.RelativePosition2;
                    Vector3 n = c.Normal;
                    // Stores the midpoint and the gap along the normal. If A's surface is at y =
                    // 1.00, B's at y = 0.98 and the normal is (0, 1, 0), the separation is -0.02,
                    // meaning overlap, and the point lies at 0.99.
                    pts[k++] = ((p1 + p2) * 0.5f, n, Vector3.Dot(p2 - p1, n));
                    impulse += c.Impulse;
                }
                var b1 = arb.Body1.Tag as PhysicsBody; var b2 = arb.Body2.Tag as PhysicsBody;
                rec.A = s1.Collider; rec.B = s2.Collider; rec.RbA = b1?.Owner; rec.RbB = b2?.Owner;
                rec.PointCount = k; rec.Impulse = impulse;
                rec.RelativeVelocityBA = (b2?.PreVelocity ?? Vector3.Zero) - (b1?.PreVelocity ?? Vector3.Zero);
                _contacts[key] = rec;
                _contactOrder.Add(key);
            }
        }
        // Callbacks go out in key order, independent of the order in which the library lists its
        // contacts.
        _contactOrder.Sort();
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int i)
    {
        if (i == 0) return ref cd.Contact0;
        if (i == 1) return ref cd.Contact1;
        if (i == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }


    /// <summary>
    /// Finds trigger overlaps by asking the tree, because PairFilter keeps triggers out of the
    /// solver and they leave no contacts. The bounding box gives candidates; the narrow-phase test
    /// then decides with the poses after the step.
    /// </summary>
    private static void CollectTriggers()
    {
        (_prevTriggers, _triggers) = (_triggers, _prevTriggers);
        (_prevTriggerOrder, _triggerOrder) = (_triggerOrder, _prevTriggerOrder);
        _triggers.Clear(); _triggerOrder.Clear();
        var tree = _world!.DynamicTree;
        foreach (var t in _colliders)
        {
            if (!t.isTrigger || t.Shape is not { } ts || t.Body is not { } tb) continue;
            JQuaternion qt = tb.Jitter.Orientation; JVector pt = tb.Jitter.Position;
            ts.CalculateBoundingBox(qt, pt, out var box);
            _query.Clear();
            tree.Query(_query, box);
            foreach (var proxy in _query)
            {
                if (proxy is not ColliderShape os || os == ts) continue;
                var o = os.Collider;
                if (o.Body is not { } ob || ob == tb) continue;
                if (tb.Owner == null && ob.Owner == null) continue; // two static volumes never report
                var key = PairKey(t.Id, o.Id);
                // Two triggers that overlap find each other from both sides, so the second finding
                // is dropped. Layer rules, ignored pairs and joint exclusions are applied here
                // because triggers never reach them in PairFilter.
                if (_triggers.ContainsKey(key) || !PairAllowed(t, o)) continue;
                JQuaternion qo = ob.Jitter.Orientation; JVector po = ob.Jitter.Position;
                var a = ts; var b = os;
                if (!NarrowPhase.Overlap(in a, in b, in qt, in qo, in pt, in po)) continue;
                _triggers[key] = t.Id < o.Id ? (t, o) : (o, t);
                _triggerOrder.Add(key);
            }
        }
        _query.Clear();
        _triggerOrder.Sort();
    }

    private static void Dispatch()
    {
        foreach (var key in _contactOrder)
        {
            var rec = _contacts[key];
            bool stay = _prevContacts.ContainsKey(key);
            var mask = stay ? CallbackMask.CollisionStay : CallbackMask.CollisionEnter;
            SendCollision(rec, mask, true);
        }
        foreach (var key in _prevContactOrder)
        {
            if (_contacts.ContainsKey(key)) continue;
            // An ended contact is described by the previous step's record, without contact points.
            SendCollision(_prevContacts[key], CallbackMask.CollisionExit, false);
        }
        foreach (var key in _triggerOrder)
        {
            var (a, b) = _triggers[key];
            var mask = _prevTriggers.ContainsKey(key) ? CallbackMask.TriggerStay : CallbackMask.TriggerEnter;
            SendTrigger(a, b, mask); SendTrigger(b, a, mask);
        }
        foreach (var key in _prevTriggerOrder)
        {
            if (_triggers.ContainsKey(key)) continue;
            var (a, b) = _prevTriggers[key];
            SendTrigger(a, b, CallbackMask.TriggerExit); SendTrigger(b, a, CallbackMask.TriggerExit);
        }
    }

    private static void SendCollision(ContactRecord rec, CallbackMask which, bool withContacts)
    {
        Deliver(rec.A, rec.RbA, which, rec, receiverIsA: true, withContacts, null);
        Deliver(rec.B, rec.RbB, which, rec, receiverIsA: false, withContacts, null);
    }

    private static Collision MakeCollision(ContactRecord rec, bool receiverIsA, bool withContacts)
    {
        var self = receiverIsA ? rec.A : rec.B;
        var other = receiverIsA ? rec.B : rec.A;
        // Each receiver expects normals pointing toward itself. A must flip the stored ones and B
        // keeps them.
        float sign = receiverIsA ? -1f : 1f; // library normals point from A to B
        var pts = withContacts ? new ContactPoint[rec.PointCount] : Array.Empty<ContactPoint>();
        var normalSum = Vector3.Zero;
        for (int i = 0; i < rec.PointCount; i++)
        {
            var (p, n, sep) = rec.Points[i];
            normalSum += n * sign;
            if (withContacts) pts[i] = new ContactPoint(p, n * sign, sep, self, other);
        }
        // If the normals cancel out, the average is zero and so is the impulse vector. The sum is
        // made even when no points are handed out, so an Exit carries the impulse of the last
        // touching step.
        var avgN = normalSum.LengthSquared() > 1e-12f ? Vector3.Normalize(normalSum) : Vector3.Zero;
        // Gives the other side's velocity relative to the receiver. With A at rest and B moving at
        // (0, -5, 0), A receives (0, -5, 0) and B receives (0, 5, 0).
        return new Collision(other, pts, rec.RelativeVelocityBA * -sign, avgN * rec.Impulse);
    }

    private static void SendTrigger(Collider self, Collider other, CallbackMask which)
    {
        // A collider disabled since the last step has no body any more, yet its Exit must still
        // reach the rigid body above it, so that is looked up through the hierarchy.
        Deliver(self, self.Body?.Owner ?? self.FindRigidbodyOrNull(), which, null, false, false, other);
    }

    private static readonly List<Behaviour> _receivers = new();
    // Callbacks may reach physics again, so each delivery works on a list of its own.
    private static readonly Stack<List<Behaviour>> _freeLists = new();

    /// <summary>
    /// Calls the behaviours on the collider's object first, then those on its rigid body's object
    /// when that is a different one. The Collision is made only if something listens, and the
    /// receivers on one side share it.
    /// </summary>
    private static void Deliver(Collider self, Rigidbody? rb, CallbackMask which, ContactRecord? rec, bool receiverIsA, bool withContacts, Collider? other)
    {
        if (!self.IsAlive()) return;
        _receivers.Clear();
        Gather(self.GameObjectOrNull, which);
        if (rb.IsAlive() && rb!.GameObjectOrNull != self.GameObjectOrNull) Gather(rb.GameObjectOrNull, which);
        if (_receivers.Count == 0) return;
        var list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<Behaviour>();
        // _receivers is shared, and a callback may cause another delivery that refills it, so the
        // loop runs on a copy from the pool.
        list.AddRange(_receivers);
        _receivers.Clear();
        var arg = rec != null ? MakeCollision(rec, receiverIsA, withContacts) : null;
        try
        {
            DeliverTo(list, which, arg, other);
        }
        finally
        {
            list.Clear();
            _freeLists.Push(list);
        }
    }

    private static void DeliverTo(List<Behaviour> list, CallbackMask which, Collision? arg, Collider? other)
    {
        foreach (var b in list)
        {
            // Checked again at the moment of the call, since an earlier receiver in the same list
            // may have disabled or destroyed this one.
            if (!b.IsActiveAndEnabled || b.IsDestroyed) continue;
            // An exception is reported against the behaviour that threw it, and the remaining
            // receivers still get their call.
            try
            {
                switch (which)
                {
                    case CallbackMask.CollisionEnter: b.OnCollisionEnter(arg!); break;
                    case CallbackMask.CollisionStay: b.OnCollisionStay(arg!); break;
                    case CallbackMask.CollisionExit: b.OnCollisionExit(arg!); break;
                    case CallbackMask.TriggerEnter: b.OnTriggerEnter(other!); break;
                    case CallbackMask.TriggerStay: b.OnTriggerStay(other!); break;
                    case CallbackMask.TriggerExit: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e) { Runtime.Report(b, e); }
        }
    }

    private static void Gather(GameObject? go, CallbackMask which)
    {
        if (go == null || go.IsDestroyed) return;
        foreach (var c in go.ComponentsInternal)
            if (c is Behaviour b && (b.Callbacks & which) != 0 && b.IsActiveAndEnabled) _receivers.Add(b);
    }

    private static Rigidbody? FindRigidbodyOrNull(this Collider c) => c.IsAlive() && c.GameObjectOrNull != null ? c.FindRigidbody() : null;

    // ---- queries ----

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction qti, HashSet<Collider>? exclude = null)
    {
        hit = default;
        SyncStructure();
        // Rejects zero, negative and NaN distances and directions too short to normalize.
        if (_world == null || !(maxDistance > 0f) || direction.LengthSquared() < 1e-12f) return false;
        var d = Vector3.Normalize(direction);
        bool triggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        DynamicTree.RayCastFilterPre pre = p => p is ColliderShape s && Accept(s.Collider, layerMask, triggers) && (exclude == null || !exclude.Contains(s.Collider));
        float maxLambda = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        // The direction has unit length, so lambda is the distance in world units. RaycastAll
        // calls this repeatedly with the colliders already hit in the exclude set, which makes
        // each call return the next one.
        if (!_world.DynamicTree.RayCast(origin, d, maxLambda, pre, null, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape hs) return false;
        hit = new RaycastHit { Point = origin + d * lambda, Normal = normal, Distance = lambda, Collider = hs.Collider };
        return true;
    }

    // A sweep's filter runs for every candidate; it reads the sweep in hand from these fields so
    // that no delegate is made per query.
    private static Collider? _sweepSelf;
    private static bool _sweepTriggers;
    private static readonly List<Collider> _sweepFound = new();
    private static readonly DynamicTree.SweepCastFilterPre _sweepFilter = SweepAccepts;

    private static bool SweepAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        var self = _sweepSelf!;
        // Skips the sweeping body's own colliders and those already reported in this sweep; the
        // latter is what lets each pass find the next nearest.
        if (c.Body == self.Body || (c.isTrigger && !_sweepTriggers) || _sweepFound.Contains(c)) return false;
        return PairAllowed(self, c);
    }

    /// <summary>
    /// Sweeps the solid colliders of <paramref name="rb"/> from its transform's pose along
    /// <paramref name="direction"/>; fills <paramref name="results"/> nearest first, one hit per collider met.
    /// </summary>
    public static int Sweep(Rigidbody rb, Vector3 direction, float maxDistance, RaycastHit[] results, QueryTriggerInteraction qti)
    {
        SyncStructure();
        // Unlike a ray, a sweep of zero length is allowed and reports what already overlaps.
        // Passing the final test guarantees that normalizing the direction is well defined.
        if (_world == null || rb.Body is not { } body || body.Removed || results.Length == 0
            || !(maxDistance >= 0f) || direction.LengthSquared() < 1e-12f) return 0;
        var d = Vector3.Normalize(direction);
        JVector jd = d;
        float limit = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        var r = body.Reference;
        JQuaternion orientation = r.Rotation;
        // Starts from the transform's pose, not the library body's, so a body moved since the last
        // step sweeps from where it is now.
        JVector origin = r.Position + Vector3.Transform(body.Com, r.Rotation);
        _sweepTriggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _sweepFound.Clear();
        int count = 0;
        try
        {
            // Each pass sweeps the body's solid colliders, keeps the nearest hit and excludes it
            // from the next. Walls at 1, 2 and 3 with room for two results give the hits at 1 and
            // 2.
            while (count < results.Length)
            {
                RaycastHit best = default;
                float bestLambda = float.PositiveInfinity;
                foreach (var c in body.Colliders)
                {
                    if (c.isTrigger || c.Shape is not { } shape) continue;
                    // The filter applies layer and ignore rules to the particular collider being
                    // swept, so this must be set before each cast.
                    _sweepSelf = c;
                    if (!_world.DynamicTree.SweepCast(in shape, in orientation, in origin, in jd, limit, _sweepFilter, null,
                            out var proxy, out _, out var onHit, out var normal, out float lambda)) continue;
                    if (proxy is not ColliderShape hs) continue;
                    // At equal distance the lower collider id wins, which keeps the outcome
                    // independent of the order the shapes are tried in.
                    if (lambda > bestLambda || (lambda == bestLambda && best.Collider != null && best.Collider.Id < hs.Collider.Id)) continue;
                    bestLambda = lambda;
                    // A sweep that begins in overlap has no surface it arrived at, so it reports
                    // distance zero, a zero normal and the point on the other collider closest to
                    // the object's position.
                    bool overlapping = lambda <= 0f;
                    // The library's normal points from the swept shape to the one it meets; a hit
                    // reports the surface's own, as a ray cast does.
                    best = new RaycastHit
                    {
                        Collider = hs.Collider,
                        Distance = MathF.Max(lambda, 0f),
                        Point = overlapping ? ClosestPoint(hs.Collider, r.Position) : (Vector3)onHit,
                        Normal = overlapping ? Vector3.Zero : -(Vector3)normal,
                    };
                }
                if (best.Collider == null) break;
                results[count++] = best;
                _sweepFound.Add(best.Collider);
            }
        }
        finally
        {
            // The filter's fields are static, so they are emptied even after an exception;
            // leftovers would also keep colliders in memory.
            _sweepFound.Clear();
            _sweepSelf = null;
        }
        return count;
    }

    /// <summary>
    /// The mask holds one bit per layer: a mask of 5 has bits 0 and 2 set and accepts layers 0 and
    /// 2 only.
    /// </summary>
    public static bool Accept(Collider c, int layerMask, bool triggers) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (triggers || !c.isTrigger);

    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction qti)
    {
        var found = new List<Collider>();
        SyncStructure();
        if (_world == null || !(radius >= 0f)) return found;
        bool triggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _query.Clear();
        _world.DynamicTree.Query(_query, box);
        // A zero radius is allowed and tested with a tiny sphere, since the shape needs a size
        // above zero.
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        JQuaternion qs = JQuaternion.Identity; JVector ps = center;
        foreach (var proxy in _query)
        {
            if (proxy is not ColliderShape s || s.Collider.Body is not { } b || !Accept(s.Collider, layerMask, triggers)) continue;
            JQuaternion qb = b.Jitter.Orientation; JVector pb = b.Jitter.Position;
            var sh = s;
            if (NarrowPhase.Overlap(in sphere, in sh, in qs, in qb, in ps, in pb) && !found.Contains(s.Collider)) found.Add(s.Collider);
        }
        _query.Clear();
        // The tree returns candidates in an order of its own, so the result is sorted by id to
        // repeat from run to run.
        found.Sort((x, y) => x.Id.CompareTo(y.Id));
        return found;
    }

    /// <summary>
    /// A shape with no extent, placed at its own origin. Given a position, it lets the distance
    /// test between two shapes measure from a shape to a point.
    /// </summary>
    private struct PointSupport : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = JVector.Zero;
        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    public static Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        if (c.Shape is not { } s || c.Body is not { } b) return position;
        var sh = s;
        var pt = new PointSupport();
        JQuaternion qa = b.Jitter.Orientation, qb = JQuaternion.Identity;
        JVector pa = b.Jitter.Position, pb = position;
        // No distance is reported when the point lies inside the shape, and the point itself is
        // then the answer. A collider that has no shape or body gives the same result.
        if (!NarrowPhase.Distance(in sh, in pt, in qa, in qb, in pa, in pb, out var onShape, out _, out _, out _)) return position;
        return onShape;
    }

    public static Vector3 ClosestPoint(PhysicsBody b, Vector3 position)
    {
        bool any = false; Vector3 best = default; float bestD = float.PositiveInfinity;
        foreach (var c in b.Colliders)
        {
            if (c.isTrigger || c.Shape == null) continue;
            var p = ClosestPoint(c, position);
            float d = Vector3.DistanceSquared(p, position);
            if (d < bestD) { bestD = d; best = p; any = true; }
        }
        // Triggers and colliders without a shape do not count; if none remains, the answer is the
        // body's centre of mass.
        return any ? best : (Vector3)b.Jitter.Position;
    }
}
