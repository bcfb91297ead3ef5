/*
 * Runs bodies, colliders, triggers, joints and queries in small scenes and checks what can be seen
 * from outside: poses, velocities, query hits and callbacks. Box and Ground build a scene, Steps
 * advances it by whole engine frames, and a Recorder on an object logs the callbacks that object
 * receives, in order. Steps counts frames, not physics steps: a frame is 1/60 s and a fixed step
 * 1/50 s, so 30 frames hold about 25 steps. Resting and pushed poses are checked as ranges, since
 * the solver lets bodies sink in slightly, while the two repeatability tests compare exact bits.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Xunit;

namespace Engine.Tests;

using Physics = Engine.Physics.Physics;

public sealed class PhysicsTests : EngineTestBase
{
    /// <summary>
    /// Each entry is a prefix plus the other object's name, and Count matches the whole string, so
    /// objects in a scene need distinct names. Trigger entries start with t, which keeps them apart
    /// from collision entries.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events = new();
        public readonly List<Collision> Collisions = new();
        /// <summary>
        /// Only enter keeps the Collision itself, so Collisions[0] is the first touch; tests read
        /// its contacts long after the callback has returned.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision c) { Events.Add("enter:" + c.GameObject.Name); Collisions.Add(c); }
        protected internal override void OnCollisionStay(Collision c) => Events.Add("stay:" + c.GameObject.Name);
        protected internal override void OnCollisionExit(Collision c) => Events.Add("exit:" + c.GameObject.Name);
        protected internal override void OnTriggerEnter(Collider o) => Events.Add("tenter:" + o.GameObject.Name);
        protected internal override void OnTriggerStay(Collider o) => Events.Add("tstay:" + o.GameObject.Name);
        protected internal override void OnTriggerExit(Collider o) => Events.Add("texit:" + o.GameObject.Name);
        public int Count(string e) => Events.Count(x => x == e);
    }

    /// <summary>
    /// The position is the box's centre. Without a body the object is a bare collider that gravity
    /// does not move; with one it is dynamic until a test makes it kinematic.
    /// </summary>
    private static GameObject Box(string name, Vector3 pos, Vector3 size, bool body = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>().Size = size;
        if (body) go.AddComponent<Rigidbody>();
        return go;
    }

    /// <summary>
    /// One unit thick and centred at -0.5, so its top face is at y = 0 and a unit box rests with
    /// its centre at 0.5.
    /// </summary>
    private static GameObject Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));

    private static void Steps(int n) { for (int i = 0; i < n; i++) Frame(); }

    [Fact]
    public void Box_falls_and_rests_on_the_ground_with_contact_point_and_normal_toward_the_receiver()
    {
        var ground = Ground();
        var groundRec = ground.AddComponent<Recorder>();
        var box = Box("Box", new Vector3(0, 2, 0), Vector3.One, body: true);
        var rec = box.AddComponent<Recorder>();
        // Two seconds: enough to fall the 1.5 units to the resting height and then lie there long
        // enough to collect stay reports.
        Steps(120);

        // Exact rest is 0.5; the range lets the box sink by 0.05 or stand 0.02 proud.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(1, rec.Count("enter:Ground"));
        Assert.Equal(1, groundRec.Count("enter:Box"));
        Assert.True(rec.Count("stay:Ground") > 30);
        var c = rec.Collisions[0];
        Assert.True(c.ContactCount > 0);
        var p = c.GetContact(0);
        Assert.InRange(p.Point.Y, -0.05f, 0.05f);            // on the touching faces
        Assert.InRange(MathF.Abs(p.Point.X), 0f, 0.51f);
        Assert.True(Vector3.Dot(p.Normal, Vector3.UnitY) > 0.99f); // ground pushes the box up
        Assert.True(c.RelativeVelocity.Y > 1f);                 // the ground approaches the falling box
        // The ground has no Rigidbody, so the box's report carries none, while the ground's report
        // names the box's body.
        Assert.Null(c.Rigidbody);
        var g = groundRec.Collisions[0];
        Assert.True(Vector3.Dot(g.GetContact(0).Normal, -Vector3.UnitY) > 0.99f);
        Assert.Same(box.GetComponent<Rigidbody>(), g.Rigidbody);

        // lifting the box away ends the contact once
        box.GetComponent<Rigidbody>()!.Position = new Vector3(0, 5, 0);
        // Five frames are about 0.08 s, enough for a few fixed steps to notice the jump and too
        // short for the box to fall back from y = 5.
        Steps(5);
        Assert.Equal(1, rec.Count("exit:Ground"));
        Assert.Equal(1, groundRec.Count("exit:Box"));
    }

    [Fact]
    public void Destroying_a_body_ends_its_contacts()
    {
        var ground = Ground();
        var groundRec = ground.AddComponent<Recorder>();
        // It starts exactly on the ground, so the contact begins without a fall.
        var box = Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        Steps(10);
        Assert.Equal(1, groundRec.Count("enter:Box"));
        EngineObject.Destroy(box);
        // The exit must still reach the ground's recorder although the other object is gone, and
        // it must still carry that object's name.
        Steps(3);
        Assert.Equal(1, groundRec.Count("exit:Box"));
    }

    [Fact]
    public void Trigger_reports_enter_once_stay_while_inside_and_exit_once()
    {
        var zone = Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneRec = zone.AddComponent<Recorder>();
        // a kinematic body carried through by its transform, no gravity involved
        var mover = Box("Mover", new Vector3(-4, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        mover.GetComponent<Rigidbody>()!.IsKinematic = true;
        var moverRec = mover.AddComponent<Recorder>();
        // The mover goes from x = -4 to 4. It overlaps the zone while its centre is within 1 +
        // 0.25 of the middle: 2.5 units, or 50 frames and some 40 steps, well over the 20 stays
        // asked for below.
        for (int i = 0; i < 160; i++) { mover.Transform.Position += new Vector3(0.05f, 0, 0); Frame(); }

        Assert.Equal(1, zoneRec.Count("tenter:Mover"));
        Assert.Equal(1, zoneRec.Count("texit:Mover"));
        Assert.Equal(1, moverRec.Count("tenter:Zone"));
        Assert.Equal(1, moverRec.Count("texit:Zone"));
        Assert.True(zoneRec.Count("tstay:Mover") > 20);
        int enter = zoneRec.Events.IndexOf("tenter:Mover"), exit = zoneRec.Events.IndexOf("texit:Mover");
        // The first stay must come after enter and the last stay before exit, which pins the order
        // of the whole visit.
        Assert.True(enter < zoneRec.Events.IndexOf("tstay:Mover") && zoneRec.Events.LastIndexOf("tstay:Mover") < exit);
        Assert.Empty(zoneRec.Collisions); // triggers never collide
    }

    [Fact]
    public void Trigger_keeps_reporting_a_sleeping_body_and_obeys_the_layer_matrix()
    {
        Ground();
        var zone = Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var rec = zone.AddComponent<Recorder>();
        var box = Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var other = Box("Ghost", new Vector3(1, 0.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true);
        other.Layer = 9;
        // The other objects here keep layer 0, so Ghost ignores the ground as well and falls out
        // of the scene; what matters is that starting inside the zone sends no enter.
        LayerCollision.IgnoreLayerCollision(9, 0);
        // Long enough for the box to settle and fall asleep, which the next check confirms before
        // the stays are counted.
        Steps(400);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(1, rec.Count("tenter:Box"));
        Assert.Equal(0, rec.Count("texit:Box"));
        Assert.Equal(0, rec.Count("tenter:Ghost"));
        int stays = rec.Count("tstay:Box"), steps = Physics.StepCount;
        Steps(5);
        // One stay is due per fixed step, and five frames do not hold a fixed number of steps, so
        // the expected count comes from StepCount.
        Assert.Equal(stays + Physics.StepCount - steps, rec.Count("tstay:Box"));
    }

    [Fact]
    public void Weapon_layer_passes_through_layer_two_after_ignore()
    {
        LayerMask.Define(10, "Weapon");
        int weapon = LayerMask.NameToLayer("Weapon");
        // The rule is for the pair of layers, so the weapon boxes still collide with the ground
        // and the solid block, which are on neither layer 2 nor 10.
        LayerCollision.IgnoreLayerCollision(weapon, 2);
        Ground();
        var shard = Box("Shard", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2));
        shard.Layer = 2;
        var solid = Box("Solid", new Vector3(5, 0.5f, 0), new Vector3(2, 1, 2));
        var a = Box("WeaponA", new Vector3(0, 3, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true);
        var b = Box("WeaponB", new Vector3(5, 3, 0), new Vector3(0.3f, 0.3f, 0.3f), body: true);
        a.Layer = weapon; b.Layer = weapon;
        var recA = a.AddComponent<Recorder>();
        Steps(120);
        // The small box is 0.3 high, so it rests at 0.15 on the ground; the solid block's top is
        // at y = 1, which puts the other one at 1.15.
        Assert.InRange(a.Transform.Position.Y, 0.1f, 0.2f);   // fell through the shard onto the ground
        Assert.InRange(b.Transform.Position.Y, 1.1f, 1.2f);   // stopped on top of the solid block
        Assert.Equal(0, recA.Count("enter:Shard"));
        Assert.Equal(1, recA.Count("enter:Ground"));
    }

    [Fact]
    public void Impulse_changes_velocity_by_impulse_over_mass_and_velocity_change_ignores_mass()
    {
        Physics.Gravity = Vector3.Zero;
        var go = Box("Body", Vector3.Zero, Vector3.One, body: true);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Mass = 4f;
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        // 8 / 4 = 2, read before any step has run: an impulse shows in the velocity at once.
        Assert.Equal(2f, rb.Velocity.X, 4);
        rb.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.Y, 4);
        rb.Velocity = Vector3.Zero;
        rb.AddForce(new Vector3(0, 0, 40), ForceMode.Force); // over one step of 1/50 s: Δv = F·dt/m
        // The extra 0.0001 s makes sure the frame crosses one fixed step despite rounding, and is
        // far too little to reach a second one. The result is 40 · 0.02 / 4 = 0.2.
        Runtime.Step(Time.FixedDeltaTime + 1e-4f);
        Assert.Equal(0.2f, rb.Velocity.Z, 3);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 4);
        // Pushing up at x = 0.5 gives a turning force of (0.5, 0, 0) × (0, 1, 0) = (0, 0, 0.5), so
        // the spin is positive about Z.
        rb.AddForceAtPosition(new Vector3(0, 1, 0), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Assert.True(rb.AngularVelocity.Z > 0.1f); // off-centre push turns it
    }

    [Fact]
    public void Explosion_pushes_bodies_inside_the_radius_away_and_leaves_others()
    {
        Physics.Gravity = Vector3.Zero;
        var near = Box("Near", new Vector3(2, 0, 0), Vector3.One, body: true).GetComponent<Rigidbody>()!;
        // Its nearest face is 8.5 from the blast centre, beyond the radius of 5, so it must stay
        // exactly at zero.
        var far = Box("Far", new Vector3(-9, 0, 0), Vector3.One, body: true).GetComponent<Rigidbody>()!;
        var nearer = Box("Nearer", new Vector3(0, 0, 1.2f), Vector3.One, body: true).GetComponent<Rigidbody>()!;
        foreach (var rb in new[] { near, far, nearer }) rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        Assert.True(near.Velocity.X > 0f && MathF.Abs(near.Velocity.Y) < 1e-3f);
        Assert.Equal(Vector3.Zero, far.Velocity);
        // The nearer box's closest face is 0.7 away, a share of 1 - 0.7 / 5 = 0.86 against 0.7 for
        // the other.
        Assert.True(nearer.Velocity.Z > near.Velocity.X); // closer → stronger (linear falloff)
        // falloff from the closest point: 1.5 away of 5 → 0.7 of the force
        Assert.Equal(7f, near.Velocity.X, 1);

        // Same offset from its blast as the near box, but the pair is moved 20 along Z, clear of
        // the other bodies.
        var lifted = Box("Lifted", new Vector3(2, 0, 0) + new Vector3(0, 0, 20), Vector3.One, body: true).GetComponent<Rigidbody>()!;
        lifted.AddExplosionForce(10f, new Vector3(0, 0, 20), 5f, 3f, ForceMode.Impulse);
        Assert.True(lifted.Velocity.Y > 1f); // the upward modifier throws it up
    }

    [Fact]
    public void Frozen_axes_do_not_move_or_turn()
    {
        var go = Box("Body", new Vector3(0, 5, 0), Vector3.One, body: true);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AngularVelocity = new Vector3(0, 3, 0);
        // The push is off centre on purpose: without the rotation freeze it would turn the body.
        // Gravity is still on, so the frozen Y axis is tested as well.
        rb.AddForceAtPosition(new Vector3(0, 0, 5), new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        Steps(30);
        Assert.Equal(5f, go.Transform.Position.Y, 4);
        // Half a second at 1 unit per second gives about 0.5; the check shows that the free X axis
        // still moves.
        Assert.True(go.Transform.Position.X > 0.3f);
        // The dot product of two unit quaternions is 1 when they are the same rotation, so this
        // means the body has hardly turned.
        Assert.True(Quaternion.Dot(go.Transform.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        Ground();
        var pusher = Box("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 1), body: true);
        var prb = pusher.GetComponent<Rigidbody>()!;
        prb.IsKinematic = true;
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), body: true);
        Steps(10);
        // 90 moves of 0.05 take the pusher from -3 to 1.5. Two unit boxes face to face are 1
        // apart, so the crate belongs near 2.5; 1.8 leaves room for overlap.
        for (int i = 0; i < 90; i++) { pusher.Transform.Position += new Vector3(0.05f, 0, 0); Frame(); }
        Assert.InRange(pusher.Transform.Position.X, 1.49f, 1.51f);
        // The body takes up the transform's pose in a fixed step, so it may trail the transform by
        // a frame or two of 0.05.
        Assert.InRange(prb.Position.X, 1.4f, 1.51f);
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
        Assert.InRange(pusher.Transform.Position.Y, 0.49f, 0.51f); // gravity never moves it
    }

    [Theory]
    [InlineData(false, 14f)]
    [InlineData(true, 14f)]
    [InlineData(false, 3f)]
    [InlineData(true, 3f)]
    public void A_body_meeting_a_kinematic_wall_reports_the_touch_on_both_sides(bool continuous, float speed)
    {
        var wall = Box("Wall", new Vector3(0, 0, 3), new Vector3(3, 2, 0.05f));
        wall.AddComponent<Rigidbody>().IsKinematic = true;
        var wallRec = wall.AddComponent<Recorder>();
        // At 14 units per second it moves 0.28 per step, more than the wall's 0.05 but less than
        // 0.4 + 0.05, the travel over which the two overlap. So even without continuous detection
        // some step sees them touching.
        var thrown = Box("Thrown", Vector3.Zero, new Vector3(0.1f, 0.08f, 0.4f), body: true);
        var rb = thrown.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        if (continuous) rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        var rec = thrown.AddComponent<Recorder>();
        rb.Velocity = new Vector3(0, 0, speed);
        // The gap between the faces is 2.775. Forty frames at 14 would cover about 9.3 units and
        // eighty at 3 cover 4, so both speeds reach the wall.
        Steps(speed > 10f ? 40 : 80);

        Assert.True(thrown.Transform.Position.Z < 3f, $"went through: {thrown.Transform.Position}");
        Assert.Equal(1, rec.Count("enter:Wall"));
        Assert.Equal(1, wallRec.Count("enter:Thrown"));
        var c = rec.Collisions[0];
        Assert.True(c.ContactCount > 0);
        // Normals point toward the object that gets the report: back along -Z for the thrown box
        // and +Z for the wall.
        Assert.True(c.GetContact(0).Normal.Z < -0.9f, $"normal {c.GetContact(0).Normal}");
        Assert.True(wallRec.Collisions[0].GetContact(0).Normal.Z > 0.9f);
        // once enter is sent, every later report for the pair is stay or exit, in order
        int enter = rec.Events.IndexOf("enter:Wall"), exit = rec.Events.IndexOf("exit:Wall");
        // IndexOf gives -1 when there was no exit: the box may bounce off or stay in touch, and
        // both outcomes are accepted.
        Assert.True(exit < 0 || exit > enter);
        Assert.True(rec.Count("exit:Wall") <= 1);
        // Whichever way it ends, both sides must tell the same story.
        Assert.Equal(rec.Count("exit:Wall"), wallRec.Count("exit:Thrown"));
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_into_a_resting_box_reports_enter_once_each_side()
    {
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
        var crateRec = crate.AddComponent<Recorder>();
        var pusher = Box("Pusher", new Vector3(-2, 0.5f, 0), Vector3.One, body: true);
        pusher.GetComponent<Rigidbody>()!.IsKinematic = true;
        var pusherRec = pusher.AddComponent<Recorder>();
        Steps(30);
        // The pusher goes from -2 to 0 and meets the crate at about -1, so it moves on into the
        // crate for the last 20 or so frames.
        for (int i = 0; i < 40; i++) { pusher.Transform.Position += new Vector3(0.05f, 0, 0); Frame(); }

        Assert.Equal(1, crateRec.Count("enter:Pusher"));
        Assert.Equal(1, pusherRec.Count("enter:Crate"));
        Assert.True(crate.Transform.Position.X > 0.5f, $"crate at {crate.Transform.Position}");
        // The crate also logged its touch with the ground, so the hit is looked up by name and not
        // by position in the list.
        var hit = crateRec.Collisions.First(x => x.GameObject.Name == "Pusher");
        Assert.True(hit.ContactCount > 0);
        Assert.True(hit.GetContact(0).Normal.X > 0.9f, $"normal {hit.GetContact(0).Normal}");
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    public void Continuous_detection_stops_a_fast_small_body_at_a_thin_wall(CollisionDetectionMode mode, bool stopped)
    {
        Physics.Gravity = Vector3.Zero;
        Box("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.05f));
        var bullet = new GameObject("Bullet");
        bullet.AddComponent<SphereCollider>().Radius = 0.05f;
        var rb = bullet.AddComponent<Rigidbody>();
        rb.CollisionDetectionMode = mode;
        // At 200 units per second a step covers 4 units, so discrete detection looks at z = 0, 4,
        // 8 and 12 and never sees the thin wall at 10.
        rb.Velocity = new Vector3(0, 0, 200);
        Steps(10);
        // Ten frames would take a free bullet past z = 30, so its side of the wall tells clearly
        // whether it was stopped.
        Assert.Equal(stopped, bullet.Transform.Position.Z < 10f);
    }

    [Fact]
    public void Raycast_hits_the_nearest_collider_and_respects_the_mask_and_triggers()
    {
        var near = Box("Near", new Vector3(0, 0, 5), Vector3.One);
        near.Layer = 8;
        Box("Far", new Vector3(0, 0, 10), Vector3.One);
        var zone = Box("Zone", new Vector3(0, 0, 2), Vector3.One);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;

        // The zone at z = 2 is the first thing on the ray and is passed over only because triggers
        // are ignored here. No frame has run yet: queries already see colliders made just above.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Near", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.99f);

        // The mask has a bit for each layer to hit; clearing bit 8 removes the near box and leaves
        // the far one.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, ~(1 << 8), QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", hit.Collider!.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Zone", hit.Collider!.Name); // triggers are hit by default
        // The near box's front face is at 4.5, just out of reach of a ray 4 long.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 4f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.False(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ));

        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        // The hits are expected in order of distance, with the trigger included by default.
        Assert.Equal(new[] { "Zone", "Near", "Far" }, all.Select(h => h.Collider!.Name));
        // The sphere spans z = 5.4 to 6.6, so it touches the near box, which ends at 5.5, and
        // stays short of the far one, which begins at 9.5.
        Assert.Equal(new[] { "Near" }, Physics.OverlapSphere(new Vector3(0, 0, 6), 0.6f).Select(c => c.Name));
    }

    [Fact]
    public void A_sweep_finds_a_thin_wall_between_two_far_poses_nearest_first_and_skips_what_may_not_collide()
    {
        var mover = Box("Mover", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f), body: true);
        var rb = mover.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        Box("Pane", new Vector3(0, 0, 3), new Vector3(3, 3, 0.05f));
        Box("Wall", new Vector3(0.5f, 0, 6), new Vector3(3, 3, 0.05f));
        var zone = Box("Zone", new Vector3(0, 0, 1), Vector3.One);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var ghost = Box("Ghost", new Vector3(0, 0, 4), new Vector3(3, 3, 0.05f));
        ghost.Layer = 9;
        Physics.IgnoreLayerCollision(mover.Layer, 9);
        Frame();
        var hits = new RaycastHit[8];

        // The direction has length 2, yet the distances below are in plain units, so it only
        // points the way and does not scale the sweep.
        int n = rb.SweepTestNonAlloc(Vector3.UnitZ * 2f, hits, 10f, QueryTriggerInteraction.Collide);

        Assert.Equal(new[] { "Zone", "Pane", "Wall" }, hits.Take(n).Select(h => h.Collider!.Name));
        // The zone's near face is at 0.5 and the mover's front face at 0.1, leaving 0.4.
        Assert.Equal(0.4f, hits[0].Distance, 3);
        Assert.Equal(2.875f, hits[1].Distance, 3); // the box's front face reaches the pane's near face
        Assert.Equal(2.975f, hits[1].Point.Z, 2);
        Assert.True(Vector3.Dot(hits[1].Normal, -Vector3.UnitZ) > 0.99f);
        // a shorter sweep stops short; triggers follow the query setting; a full buffer keeps the nearest
        Assert.Equal(new[] { "Pane" }, hits.Take(rb.SweepTestNonAlloc(Vector3.UnitZ, hits, 5f, QueryTriggerInteraction.Ignore)).Select(h => h.Collider!.Name));
        Assert.Equal(1, rb.SweepTestNonAlloc(Vector3.UnitZ, new RaycastHit[1], 10f, QueryTriggerInteraction.Ignore));
        Assert.Equal(0, rb.SweepTestNonAlloc(-Vector3.UnitZ, hits, 10f));

        // the sweep starts where the transform is now, even before a step has seen it there
        mover.Transform.Position = new Vector3(0, 0, 2.95f);
        n = rb.SweepTestNonAlloc(Vector3.UnitZ, hits, 1f, QueryTriggerInteraction.Ignore);
        Assert.Equal("Pane", hits[0].Collider!.Name);
        Assert.Equal(0f, hits[0].Distance);
    }

    [Fact]
    public void Ignored_collider_pair_passes_through()
    {
        var floor = Ground();
        var box = Box("Box", new Vector3(0, 2, 0), Vector3.One, body: true);
        // This switches off one pair of colliders and no layer, so both objects keep layers that
        // would otherwise collide.
        Physics.IgnoreCollision(floor.GetComponent<Collider>()!, box.GetComponent<Collider>()!);
        Steps(60);
        Assert.True(box.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Time_scale_zero_runs_no_steps()
    {
        var box = Box("Box", new Vector3(0, 5, 0), Vector3.One, body: true);
        Steps(3);
        int steps = Physics.StepCount;
        var y = box.Transform.Position.Y;
        Time.TimeScale = 0f;
        // Neither the step count nor the height may change, so no time is saved up while the scale
        // is 0.
        Steps(30);
        Assert.Equal(steps, Physics.StepCount);
        Assert.Equal(y, box.Transform.Position.Y);
        Time.TimeScale = 0.5f;
        Steps(30); // 0.25 s of game time = 12 or 13 steps of 1/50 s
        Assert.InRange(Physics.StepCount - steps, 12, 13);
    }

    [Fact]
    public void Bodies_left_alone_are_not_written_back_and_moves_of_any_transform_are_noticed()
    {
        var ground = Ground();
        var shelf = Box("Shelf", new Vector3(5, 0.5f, 0), Vector3.One);
        var post = Box("Post", new Vector3(-5, 1, 0), new Vector3(1, 2, 1), body: true);
        post.GetComponent<Rigidbody>()!.isKinematic = true;
        var cart = new GameObject("Cart");
        cart.Transform.Position = new Vector3(0, 1, 8);
        // The cart has a body but no collider of its own; the handle, its child, supplies the
        // shape. This covers a collider whose transform is not the body's.
        cart.AddComponent<Rigidbody>().isKinematic = true;
        var handle = new GameObject("Handle", cart.Transform);
        handle.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var resting = Box("Resting", new Vector3(0, 0.5f, -5), Vector3.One, body: true);
        Steps(150); // the dynamic box settles and sleeps

        var all = new[] { ground, shelf, post, cart, handle, resting };
        // A transform's Version stands for its last change, so equal numbers after 30 more frames
        // show that physics wrote nothing to resting objects, even poses equal to the old ones.
        var versions = all.Select(g => g.Transform.Version).ToArray();
        Steps(30);
        Assert.Equal(versions, all.Select(g => g.Transform.Version).ToArray());

        // Looks straight down from y = 10 and names the topmost collider there, or gives null if
        // the ray meets nothing.
        string? Down(float x, float z) =>
            Physics.Raycast(new Vector3(x, 10, z), -Vector3.UnitY, out var hit, 20f) ? hit.Collider!.Name : null;
        shelf.Transform.Position = new Vector3(5, 0.5f, 3);
        post.Transform.Position = new Vector3(-5, 1, 3);
        handle.Transform.LocalPosition = new Vector3(2, 0, 0);
        Steps(2); // at least one fixed step
        // Each pair asks at the new place and the old one: the object must be found where it went,
        // and only ground where it was.
        Assert.Equal(("Shelf", "Ground"), (Down(5, 3), Down(5, 0)));
        Assert.Equal(("Post", "Ground"), (Down(-5, 3), Down(-5, 0)));
        Assert.Equal(("Handle", "Ground"), (Down(2, 8), Down(0, 8)));
        // Only the parent moves this time; the handle keeps its local offset of 2 and has to be
        // found at x = 2, z = 12.
        cart.Transform.Position = new Vector3(0, 1, 12);
        Steps(2);
        Assert.Equal(("Handle", "Ground"), (Down(2, 12), Down(2, 8)));
    }

    [Fact]
    public void Compound_children_join_the_parent_body_centred_on_their_mass()
    {
        Physics.Gravity = Vector3.Zero;
        var root = new GameObject("Root");
        var rb = root.AddComponent<Rigidbody>();
        var child = new GameObject("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        child.AddComponent<SphereCollider>();
        var rec = root.AddComponent<Recorder>();
        Assert.Same(rb, child.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // The sphere is the only shape, so the centre of mass lies at its centre, 2 units from the
        // body's own origin.
        Assert.Equal(2f, rb.CenterOfMass.X, 4);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        Steps(20);
        // it spins about the sphere's centre, so the sphere stays put while the root swings round
        Assert.True(Vector3.Distance(child.Transform.Position, new Vector3(2, 0, 0)) < 0.05f);
        // Twenty frames at 1 radian per second turn it by 1/3 radian; on an arm of 2 that moves
        // the root by 4 · sin(1/6) ≈ 0.66.
        Assert.True(Vector3.Distance(root.Transform.Position, Vector3.Zero) > 0.5f);

        var wall = Box("Wall", new Vector3(4, 0, 0), new Vector3(1, 4, 4));
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = new Vector3(5, 0, 0);
        // The wall's near face is 1.5 from the sphere's centre and 20 frames at 5 units per second
        // cover about 1.67, so even the centre would reach it.
        Steps(20);
        Assert.Equal(1, rec.Count("enter:Wall")); // the child's contact reaches the body's object
    }

    [Fact]
    public void Colliders_follow_scale_and_mesh_hulls_collide()
    {
        Ground();
        var big = Box("Big", new Vector3(0, 3, 0), Vector3.One, body: true);
        // The scale is set after the collider and body exist, so the shape has to be rebuilt. At a
        // height of 2 the box rests at y = 1.
        big.Transform.LocalScale = new Vector3(1, 2, 1);
        var mesh = Engine.Rendering.Mesh.CreateCube();
        var hull = new GameObject("Hull");
        hull.Transform.Position = new Vector3(4, 3, 0);
        hull.AddComponent<MeshCollider>().SharedMesh = mesh;
        hull.AddComponent<Rigidbody>();
        Steps(150);
        Assert.InRange(big.Transform.Position.Y, 0.95f, 1.02f);
        Assert.InRange(hull.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(big.GetComponent<Collider>()!.Bounds.Size.Y, 1.95f, 2.05f);
    }

    [Fact]
    public void Hinge_and_character_joints_hold_bodies_together_and_joined_limbs_do_not_collide()
    {
        var logs = new List<string>();
        // Collected only to be shown when a joint check fails, so that the message holds what the
        // engine logged.
        Log.LineWritten += (level, msg) => logs.Add(msg);
        var upper = Box("Upper", new Vector3(0, 5, 0), new Vector3(0.3f, 1, 0.3f), body: true);
        // The lower limb is 1.2 long and centred at 3.9, so its top is at 4.5, where the upper
        // limb's bottom is.
        var lower = Box("Lower", new Vector3(0, 3.9f, 0), new Vector3(0.3f, 1.2f, 0.3f), body: true);
        var rec = lower.AddComponent<Recorder>();
        // No ConnectedBody is set, so it holds the limb to a fixed point in the world: 0.5 above
        // the centre, at y = 5.5.
        var top = upper.AddComponent<CharacterJoint>();  // to the world
        top.anchor = new Vector3(0, 0.5f, 0);
        top.axis = Vector3.UnitY;
        var knee = lower.AddComponent<HingeJoint>();
        knee.ConnectedBody = upper.GetComponent<Rigidbody>();
        knee.anchor = new Vector3(0, 0.6f, 0); // the top of the lower limb, the bottom of the upper one
        knee.axis = Vector3.UnitX;
        knee.useLimits = true;
        knee.limits = new JointLimits(-10, 120);
        // A sideways kick sets the limbs swinging, so the joints are checked under load and not
        // only at rest.
        lower.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 3), ForceMode.Impulse);
        Steps(200);
        Assert.True(top.IsConnected, string.Join("\n", logs));
        Assert.True(knee.IsConnected, string.Join("\n", logs));
        var worldAnchor = new Vector3(0, 5.5f, 0);
        Assert.True(Vector3.Distance(upper.Transform.TransformPoint(new Vector3(0, 0.5f, 0)), worldAnchor) < 0.05f);
        // The same knee point is worked out from each limb in world space; the gap between the two
        // is the joint's error.
        Assert.True(Vector3.Distance(upper.Transform.TransformPoint(new Vector3(0, -0.5f, 0)), lower.Transform.TransformPoint(new Vector3(0, 0.6f, 0))) < 0.05f);
        Assert.Equal(0, rec.Count("enter:Upper")); // overlapping at the knee, yet no contact
    }

    /// <summary>
    /// Builds a tower of 12 tilted boxes, fires a ball at it and returns the final poses as text.
    /// Floats are written as their raw bits, so a difference in the last bit, which rounded text
    /// could hide, still fails the comparison.
    /// </summary>
    private static string Simulate()
    {
        Ground();
        var parts = new List<GameObject>();
        for (int i = 0; i < 12; i++)
        {
            var b = Box("B" + i, new Vector3((i % 3) * 0.7f - 0.7f, 1 + i * 1.1f, (i % 2) * 0.3f), new Vector3(0.6f, 0.6f, 0.6f), body: true);
            b.Transform.EulerAngles = new Vector3(i * 7, i * 13, 0);
            parts.Add(b);
        }
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-4, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.4f;
        ball.AddComponent<Rigidbody>().Velocity = new Vector3(9, 2, 0);
        parts.Add(ball);
        Steps(150);
        return string.Join(";", parts.Select(p => $"{BitConverter.SingleToInt32Bits(p.Transform.Position.X)},{BitConverter.SingleToInt32Bits(p.Transform.Position.Y)},{BitConverter.SingleToInt32Bits(p.Transform.Position.Z)},{BitConverter.SingleToInt32Bits(p.Transform.Rotation.W)}"));
    }

    [Fact]
    public void Two_runs_of_the_same_scene_end_bit_for_bit_equal()
    {
        var first = Simulate();
        // The runtime is rebuilt between the runs so that the second world starts empty; otherwise
        // the first pile would still be standing in it.
        Runtime.Reset();
        Runtime.Boot(new Engine.Hosting.HeadlessPlatform());
        var second = Simulate();
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_world_made_after_the_warm_up_keeps_the_same_ids_and_steps_to_the_same_poses()
    {
        static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

        // A falling pile that hits, slides and settles: boxes, balls and a mesh hull on the ground.
        static (string Poses, bool Fell) Pile()
        {
            Ground();
            var objects = new List<GameObject>();
            for (int i = 0; i < 6; i++)
            {
                var go = new GameObject("Piece" + i);
                go.Transform.Position = new Vector3(0.2f * i, 0.6f + 0.7f * i, 0.1f * (i % 2));
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.2f, 0.1f * i);
                // The last piece gets the mesh hull, pieces 1 and 3 are balls and 0, 2 and 4 are
                // boxes, so different pairs of shapes can meet.
                if (i == 5) go.AddComponent<MeshCollider>().SharedMesh = Engine.Rendering.Mesh.CreateCube();
                else if (i % 2 == 1) go.AddComponent<SphereCollider>().Radius = 0.35f;
                else go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.8f);
                go.AddComponent<Rigidbody>().mass = 1f + i;
                objects.Add(go);
            }
            Steps(90);
            // Each piece must end at least 0.1 below its start. This guards against a pass in
            // which nothing moved and two idle scenes compare equal.
            bool fell = objects.All(o => o.Transform.Position.Y < 0.6f + 0.7f * objects.IndexOf(o) - 0.1f);
            var poses = string.Join(";", objects.Select(o =>
            {
                var p = o.Transform.Position; var q = o.Transform.Rotation;
                // The ids are part of the text, so a warm-up that used up ids would fail the test
                // even if the poses agreed.
                return $"{o.GetComponent<Rigidbody>()!.Id}/{o.GetComponent<Collider>()!.Id}:{Bits(p.X)},{Bits(p.Y)},{Bits(p.Z)},{Bits(q.X)},{Bits(q.Y)},{Bits(q.Z)},{Bits(q.W)}";
            }));
            // Resetting at the end gives the next call, and the warm-up between the two, a fresh
            // runtime; the poses have already been turned into text by then.
            Runtime.Reset();
            Runtime.Boot(new Engine.Hosting.HeadlessPlatform());
            return (poses, fell);
        }

        // This run has to come before the warm-up calls, as it is the baseline the last line
        // compares with.
        var without = Pile();
        Assert.True(without.Fell);
        Assert.Null(PhysicsWorld.WarmUp()); // the throwaway world gets through every call it makes
        Physics.WarmUpOnWorker();            // and the next world waits for it on the worker
        Assert.Equal(without.Poses, Pile().Poses);
    }
}
