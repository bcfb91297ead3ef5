/*
 * Checks what happens when a thrown weapon, or another object, meets an obstacle: which props
 * break, stop the weapon, kill the boss, set each other off or get collected. Tests build a scene
 * with the fixture's helpers, cause a contact through Hit, Contact or simulated flight, and read
 * the outcome from shared objects such as Tally, SourcesManager and the controller Pc. Because
 * flags and scores live there, charge and flags must be set before the hit they should affect.
 * Counters can be read right after a hit, while crumbling and timed effects are checked only after
 * Frame or Seconds has advanced the game.
 */
using System.Numerics;
using Assets.Scripts;
using Assets.Scripts.UI;
using Engine.Audio;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using Engine.UI;

namespace Game.Tests.Gameplay;

public sealed class ObstacleTests : ObstacleFixture
{
    /// <summary>
    /// Looked up at every use instead of being stored, so a test reads whichever instance is
    /// current at that moment.
    /// </summary>
    private static SettlementInfo Tally => SettlementInfo.Instance;

    // pane, kind, authored tag, gravity only when touched → trigger volume, gravity, layer name, tag after creation
    public static TheoryData<bool, InteractiveType, string, bool, bool, bool, string, string> Kinds => new()
    {
        { false, InteractiveType.CanBreak, "Untagged", false, true, false, "Default", "CanBreak" },
        { false, InteractiveType.Obstacle, "Untagged", false, false, true, "Obstacle", "Obstacle" },
        { false, InteractiveType.Obstacle, "Untagged", true, false, false, "Obstacle", "Obstacle" },
        { true, InteractiveType.CanBreak, "Success", false, false, true, "Obstacle", "Obstacle" }, // a pane is always solid
        { false, InteractiveType.Obstacle, "TrashCan", false, false, true, "Obstacle", "TrashCan" },
        { false, InteractiveType.CanBreak, "JunkPoison", false, true, false, "Default", "JunkPoison" },
    };

    /// <summary>
    /// An "Untagged" object takes the tag of its kind and a "Success" one becomes "Obstacle",
    /// whereas special tags such as "TrashCan" and "JunkPoison" survive because later hits are told
    /// apart by them. The fourth row gives a pane the CanBreak kind on purpose: IsFinalTarget wins,
    /// so it ends up solid, with gravity and on the Obstacle layer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Creation_sets_volumes_gravity_layer_and_tag_by_kind(bool pane, InteractiveType kind, string tag, bool touchGravity,
        bool trigger, bool gravity, string layer, string finalTag)
    {
        var ob = MakeObstacle("Thing", Vector3.Zero, tag, o =>
        {
            o.IsFinalTarget = pane;
            o.InteractiveType = kind;
            o.UseGravityWhenTouch = touchGravity;
        });

        Assert.Equal(trigger, ob.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(gravity, ob.GetComponent<Rigidbody>()!.useGravity);
        Assert.Equal(LayerMask.NameToLayer(layer), ob.GameObject.Layer);
        Assert.Equal(finalTag, ob.GameObject.Tag);
        // Only the authored tag "Success" enters an object in the level's list of glasses. The
        // check uses the authored value because the object's own tag has been rewritten by now.
        Assert.Equal(tag == "Success", LevelManager.Instance.Glasses.Contains(ob));
        Assert.Contains(ob.GetComponent<Rigidbody>(), SourcesManager.Instance.AllRigidbody);

        if (touchGravity)
        {
            // The touching object is a plain one, not the weapon, which shows that an ordinary
            // contact is enough to switch the delayed gravity on.
            ob.Contact(new GameObject("Desk"), Vector3.Zero, Vector3.UnitY);
            Assert.True(ob.GetComponent<Rigidbody>()!.useGravity);
        }
    }

    [Fact]
    public void With_the_default_throw_every_pane_breaks_and_costs_five_speed_down_to_zero()
    {
        // The panes stand at z 2, 4, 6 and 8. The weapon starts at speed 15, so the breaks leave
        // 10, 5 and 0, and the fourth pane still breaks at speed 0 without pushing the value below
        // zero.
        var panes = Enumerable.Range(0, 4).Select(i => MakePane(2 + 2 * i)).ToList();
        var speeds = new List<float>();
        foreach (var p in panes)
        {
            Hit(p);
            speeds.Add(W.Speed);
        }

        Assert.Equal(new[] { 10f, 5f, 0f, 0f }, speeds);
        Assert.Equal(4, Tally.GlassNum);
        Assert.False(Pc.IsTerminated);
        Assert.True(Pc.IsStartColltion);
        Assert.All(panes, p => Assert.False(p.GameObject.ActiveSelf));
        // The effect is looked up under the pane's parent, because the pane itself is inactive by
        // now and a child of it would be hidden along with it.
        Assert.All(panes, p => Assert.True(p.Transform.Parent!.Find("FX_Celebrate")!.GetComponent<ParticleSystem>()!.IsPlaying));

        // Slow motion for one second of game time after a break.
        Assert.Equal(0.3f, Time.TimeScale, 3);
        var pieces = EngineObject.FindObjectsOfType<MeshShatter>().Where(s => s.IsPiece).Select(s => s.GameObject).ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.Equal(2, p.Layer));

        // The pieces no longer react to a weapon.
        var next = MakeWeapon("Next");
        // A fresh weapon is used so that the unchanged count and the full speed of 15 can only be
        // due to the piece, not to a hit this weapon has made earlier.
        pieces[0].GetComponent<Obstacle>()!.Contact(next, pieces[0].Transform.Position, Vector3.UnitZ);
        Assert.Equal(4, Tally.GlassNum);
        Assert.Equal(15f, next.GetComponent<Weapon>()!.Speed);

        Seconds(0.9f); // 0.27 s of game time
        Assert.Equal(0.3f, Time.TimeScale, 3);
        // One game second at scale 0.3 lasts about 3.33 real seconds. The two waits add up to 3.5,
        // just past that, so normal speed must be back.
        Seconds(2.6f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void One_long_frame_meets_a_pane_a_coin_and_a_wall_in_order_and_stops_at_the_wall()
    {
        var pane = MakePane(2);
        var coin = new GameObject("Coin");
        coin.Transform.Position = new Vector3(0, 1, 3);
        // The coin stays inactive while its parts are added, so that the collider, the body and
        // collectType are all in place when it is activated.
        coin.SetActive(false);
        coin.AddComponent<SphereCollider>().radius = 0.3f;
        coin.AddComponent<Rigidbody>();
        coin.AddComponent<Obstacle>().collectType = CollectType.Gold;
        coin.SetActive(true);
        var wall = MakeObstacle("Wall", new Vector3(0, 1, 5));
        Frame();
        Pc.isPlay = true;
        WeaponObj.Transform.Position = new Vector3(0, 1, 0);
        // The route runs on to z 9, well beyond the wall at z 5, so a stop near 4.4 comes from the
        // wall and not from reaching the last way point.
        Pc._moveWayPoints = new List<Vector3> { new(0, 1, 0), new(0, 1, 9) };
        Pc._weaponMoveIndex = 1;

        // a third of a second at speed 15: five units in one step, past all three
        Runtime.Step(1f / 3f);

        Assert.Equal(1, Tally.GlassNum);
        Assert.False(pane.GameObject.ActiveSelf);
        // Only the pane costs speed, 15 − 5 = 10; the coin is taken for free. A speed of 15 here
        // would mean the pane was skipped in the long step.
        Assert.Equal(10f, W.Speed);
        Assert.Equal(1, Pc.TempCollectNum);
        Assert.True(Pc.IsTerminated);
        Assert.Equal(4.4f, WeaponObj.Transform.Position.Z, 2); // where its front met the wall
        // Further frames make sure that the weapon stays stopped and is not carried along its
        // route again after the collision has ended the throw.
        Frame(5);
        Assert.True(WeaponObj.Transform.Position.Z < 4.5f, $"the weapon went on to z {WeaponObj.Transform.Position.Z}");
        Assert.True(wall.IsAlive());
    }

    [Fact]
    public void A_pane_too_strong_for_the_throw_turns_the_weapon_back_and_hands_it_to_physics()
    {
        var pane = MakePane(3, o => o.impact = 100);
        Hit(pane);

        Assert.True(Pc.IsTerminated);
        Assert.Equal(0, Tally.GlassNum);
        // The five-speed cost belongs to a broken pane, so a weapon that is turned back keeps its
        // 15, and the pane stays active and uncounted.
        Assert.Equal(15f, W.Speed);
        Assert.True(pane.GameObject.ActiveSelf);
        Assert.True(WeaponBody.useGravity);
        // The dot product of two unit vectors exceeds 0.99 only within about 8 degrees, so the
        // weapon must face almost straight back along −Z.
        Assert.True(Vector3.Dot(WeaponObj.Transform.Forward, -Vector3.UnitZ) > 0.99f);
        Frame(2);
        Assert.True(WeaponBody.Velocity.Z < -5f);
    }

    [Theory]
    [InlineData(0f, 50f, true)]
    [InlineData(0f, 0f, true)]    // power 0 still stops a throw without charge
    [InlineData(60f, 50f, false)] // the penetrating throw goes on
    public void A_solid_prop_stops_the_weapon_unless_the_charge_exceeds_its_power_and_crumbles_either_way(float charge, float power, bool stops)
    {
        // The charge has to be set before the hit, which compares it with the prop's power. The
        // comparison is strict: 0 against 0 stops the weapon, 60 against 50 lets it through.
        DataModel.Instance.ChargePower = charge;
        List<Rigidbody> pieces = new();
        var box = MakeObstacle("Box", new Vector3(0, 1, 3), setup: o =>
        {
            o.power = power;
            pieces = GivePieces(o, 3);
        });
        Hit(box);

        Assert.Equal(stops, Pc.IsTerminated);
        Assert.Equal(stops, WeaponBody.useGravity);
        // The box is gone only after frames have passed, and its pieces must be active in the
        // hierarchy by then, so they cannot still hang under the destroyed box.
        Frame(2);
        Assert.False(box.IsAlive());
        Assert.All(pieces, p => Assert.True(p.GameObject.ActiveInHierarchy));
        if (stops) Assert.True(WeaponBody.Velocity.Z < -5f); // thrown back against the flight
        else Assert.Equal(0f, WeaponBody.Velocity.Z, 3);

        // A stopped throw fails once the collision timer has run.
        Seconds(0.9f);
        Assert.False(Pc.GoThroughFailure);
        Seconds(0.15f);
        Assert.Equal(stops, Pc.GoThroughFailure);
    }

    [Fact]
    public void Crumbling_stops_at_a_missing_piece_and_the_object_stays()
    {
        List<Rigidbody> pieces = new();
        var box = MakeObstacle("Box", new Vector3(0, 1, 3), setup: o => pieces = GivePieces(o, 3));
        // With the middle of three pieces gone, the release loop frees piece 0, meets the gap at 1
        // and gives up. Piece 2 therefore stays hidden and the box is neither marked as destroyed
        // nor removed.
        EngineObject.DestroyImmediate(pieces[1].GameObject);

        box.CrushFragment(Vector3.Zero);
        Frame();

        Assert.True(box.IsAlive());
        Assert.False(box.IsDestor);
        Assert.True(pieces[0].GameObject.ActiveInHierarchy);
        Assert.False(pieces[2].GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Collisions_count_each_object_once_per_obstacle_and_only_after_the_weapon_touched_something()
    {
        var a = MakeObstacle("A", new Vector3(0, 0, 5));
        var b = MakeObstacle("B", new Vector3(1, 0, 5));
        var floor = new GameObject("Floor");

        a.Contact(b.GameObject, Vector3.Zero, Vector3.UnitX); // before the throw: remembered, not counted
        a.Contact(floor, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(0, Tally.CollisionNum);

        // From here on contacts may count, yet the box and the floor are already in the memory of
        // a from before the throw, so repeating both adds nothing.
        Pc.IsStartColltion = true;
        a.Contact(b.GameObject, Vector3.Zero, Vector3.UnitX);
        a.Contact(floor, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(0, Tally.CollisionNum);

        // Each obstacle keeps its own memory: b has not met the floor, so the first contact makes
        // 1, the repeat is ignored, and touching a makes 2.
        b.Contact(floor, Vector3.Zero, Vector3.UnitY);
        b.Contact(floor, Vector3.Zero, Vector3.UnitY);
        b.Contact(a.GameObject, Vector3.Zero, Vector3.UnitX);
        Assert.Equal(2, Tally.CollisionNum);

        // Nothing counts once the throw has failed or the boss is down.
        Pc.GoThroughFailure = true;
        b.Contact(new GameObject("Chair"), Vector3.Zero, Vector3.UnitY);
        // The failure flag is cleared again so that victory alone has to block the next contact.
        // Chair and Cart are new objects that would otherwise be counted.
        Pc.GoThroughFailure = false;
        Pc.IsVictory = true;
        b.Contact(new GameObject("Cart"), Vector3.Zero, Vector3.UnitY);
        Assert.Equal(2, Tally.CollisionNum);
    }

    // prop, distance from the boss → kills
    [Theory]
    [InlineData("TrashCan", 9.5f, true)]
    [InlineData("TrashCan", 10.5f, false)]
    [InlineData("PlugBoard", 10f, true)] // the reach includes its edge
    [InlineData("PlugBoard", 12f, false)]
    [InlineData("MicrowaveOven", 60f, true)]
    public void Props_kill_the_boss_within_their_reach_and_the_oven_from_anywhere(string tag, float distance, bool kills)
    {
        var boss = MakeBoss(new Vector3(0, 0, 3 + distance));
        // The nested effect objects reveal how far the enlargement reaches: both the trash can and
        // the plug board scale FX itself to 3.5, only the trash can scales the child Inner too,
        // and the oven leaves both at 1.
        var prop = MakeObstacle(tag, new Vector3(0, 0, 3), tag, o =>
        {
            var fx = new GameObject("FX", o.Transform);
            new GameObject("Inner", fx.Transform);
        });
        Hit(prop);

        var fx = prop.Transform.Find("FX")!;
        float grown = tag == "MicrowaveOven" ? 1f : 3.5f;
        Assert.Equal(grown, fx.LocalScale.X, 3);
        Assert.Equal(tag == "TrashCan" ? 3.5f : 1f, fx.Find("Inner")!.LocalScale.X, 3);
        Assert.True(Pc.IsTerminated); // it stops the weapon whether it kills or not

        Assert.Equal(kills, Pc.BossIsDeay);
        Assert.Equal(kills, Pc.IsVictory);
        Assert.Equal(kills ? 1 : 0, Pc.TempHitBossNum);
        Assert.Equal(kills && tag == "TrashCan", Tally.IsTrashCan);
        Assert.Equal(kills && tag == "PlugBoard", Tally.IsPlugBoard);
        Assert.Equal(kills && tag == "MicrowaveOven", Tally.IsMicrowaveOven);
        Assert.True(boss.Switch.Dead); // the crash alone makes it stop and shout
        Assert.Equal(kills, boss.Hat.Transform.Parent == null); // the boss sheds what it wears
        if (!kills)
        {
            // A boss out of reach still reacts to the crash, so it has its own animation state,
            // and the checks for a death below do not apply.
            Assert.Equal(14, State(boss.Go));
            return;
        }

        Assert.Equal(tag switch { "TrashCan" => 20, "PlugBoard" => 19, _ => 9 }, State(boss.Go));
        if (tag == "MicrowaveOven")
        {
            Assert.False(boss.Go.GetComponent<BoxCollider>()!.Enabled);
            Assert.False(boss.Bone.isKinematic); // down as a ragdoll
            // The oven's blast also empties the shared list of rigid bodies, whereas the other two
            // props leave the boss standing in an animated death with the effect attached.
            Assert.Empty(SourcesManager.Instance.AllRigidbody);
        }
        else
        {
            // Single demands exactly one child besides the hips, the effect the boss now carries.
            // For the plug board its scale is 3.5 × 0.3 = 1.05, for the trash can the full 3.5.
            var carried = boss.Go.Transform.Find("Root")!.Children.Single(c => c.Name != "mixamorig:Hips");
            Assert.Equal(new Vector3(0, 1, 0), carried.LocalPosition);
            Assert.Equal(tag == "PlugBoard" ? 3.5f * 0.3f : 3.5f, carried.LocalScale.X, 3);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void An_oven_sets_off_the_others_nearest_first_one_interval_apart(int ovens)
    {
        MakeBoss(new Vector3(0, 0, 40));
        var others = new Obstacle[ovens - 1];
        for (int k = ovens - 2; k >= 0; k--) // made farthest first, so the order comes from the distance
            others[k] = MakeObstacle("Oven" + (k + 1), new Vector3(4 * (k + 1), 0, 3), "MicrowaveOven", o => GivePieces(o, 2));
        var hit = MakeObstacle("Oven0", new Vector3(0, 0, 3), "MicrowaveOven", o => GivePieces(o, 2));
        var box = MakeObstacle("Box", new Vector3(-3, 0, 3), setup: o => GivePieces(o, 2));

        // Taken before the hit, since the intervals are measured from it in game time. Oven k is
        // due at 0.3 × (k + 1), that is 0.3 s and 0.6 s, with 0.05 s of tolerance on either side.
        float start = Time.GameTime;
        Hit(hit);
        Frame();
        Assert.False(hit.IsAlive());
        Assert.False(box.IsAlive()); // the blast breaks the other props at once
        Assert.All(others, o => Assert.True(o.IsAlive()));

        for (int k = 0; k < others.Length; k++)
        {
            float due = 0.3f * (k + 1);
            while (Time.GameTime < start + due - 0.05f) Frame();
            Assert.True(others[k].IsAlive(), $"oven {k + 1} went off before {due} s");
            while (Time.GameTime < start + due + 0.05f) Frame();
            Assert.False(others[k].IsAlive(), $"oven {k + 1} had not gone off at {due} s");
            for (int j = k + 1; j < others.Length; j++) Assert.True(others[j].IsAlive());
        }
    }

    [Theory]
    [InlineData(CollectType.Gold, 1, 0)]
    [InlineData(CollectType.LockOpener, 0, 1)]
    [InlineData(CollectType.None, 0, 0)]
    public void The_weapon_flying_through_a_collectable_takes_it(CollectType type, int coins, int keys)
    {
        var coin = new GameObject("Coin");
        coin.Transform.Position = new Vector3(0, 0, 1);
        coin.SetActive(false);
        coin.AddComponent<SphereCollider>().radius = 0.3f;
        coin.AddComponent<Rigidbody>();
        coin.AddComponent<Obstacle>().collectType = type;
        coin.SetActive(true);
        Assert.True(coin.GetComponent<SphereCollider>()!.isTrigger);

        // The weapon is placed right on the coin, and the overlap is noticed in the following
        // frames. A collectable of type None disappears as well but raises neither counter.
        WeaponObj.Transform.Position = coin.Transform.Position;
        Frame(4);

        Assert.False(coin.IsAlive());
        Assert.Equal(coins, Pc.TempCollectNum);
        Assert.Equal(keys, Pc.TempKeyNum);
        Assert.False(Pc.IsTerminated);
        Assert.Equal(0f, WeaponBody.Velocity.Length(), 3); // passed through, not knocked
    }

    [Fact]
    public void A_collected_coin_shows_the_configured_gold_over_it_for_a_moment()
    {
        var screen = new GameObject("Canvas_Main");
        screen.AddComponent<RectTransform>();
        var main = screen.AddComponent<UIMain>();
        var label = new GameObject("Gold_AddMoney", screen.Transform);
        label.AddComponent<RectTransform>();
        label.AddComponent<Text>();
        label.SetActive(false);
        main.Gold_AddMoney = label;
        // The collecting code reaches the screen through this static instance, so it has to be set
        // before CollectIng runs.
        UIMain.Instance = main;

        var coin = MakeObstacle("Coin", new Vector3(0, 0, 1), setup: o =>
        {
            o.InteractiveType = InteractiveType.CanBreak;
            o.collectType = CollectType.Gold;
        });
        coin.CollectIng();

        // The label serves as a template: a sibling with the text "+10" appears beside it while
        // the label itself stays hidden. Single also fails if more than one copy was made.
        var pop = screen.Transform.Children.Select(c => c.GameObject).Single(g => g != label);
        Assert.True(pop.ActiveSelf);
        Assert.Equal("+10", pop.GetComponent<Text>()!.Value);
        Assert.False(label.ActiveSelf);
        Seconds(0.85f);
        Assert.False(pop.IsAlive());
    }

    [Fact]
    public void The_hit_sound_plays_once_per_throw_but_on_every_hit_of_the_award_horse()
    {
        var clip = AudioClip.Create("hit", new float[10], 1, 8000);
        SourcesManager.Instance.SetSourceSet(SourcesManager.SourcesNameKey.WeaponHit, clip);
        Hit(MakeObstacle("Desk", new Vector3(0, 0, 3)));
        Assert.Same(clip, WeaponAudio.Clip);
        // Clearing the clip makes a second playback visible: had the same weapon's next hit
        // sounded again, the clip would be set once more.
        WeaponAudio.Clip = null;
        Hit(MakeObstacle("Chair", new Vector3(0, 0, 4)));
        Assert.Null(WeaponAudio.Clip);

        Pc.IsRewardScenes = true;
        // With this charge speed each counted throw adds 12 to CollectNum, giving 12, 24 and 36
        // over the three rounds.
        DataModel.Instance.ChargeSpeed = 1.25f;
        var horse = MakeObstacle("AwardHorse", new Vector3(0, 0, 6), "AwardHorse");
        var first = new[] { NewPart(horse, "Head"), NewPart(horse, "Mane") };
        var second = new[] { NewPart(horse, "Tail") };
        horse.HitOneAwardHorse = first.ToList();
        horse.HitTwoAwardHorse = second.ToList();
        GivePieces(horse, 2);

        for (int n = 1; n <= 3; n++)
        {
            // Every round needs a new weapon because the horse counts a given weapon once, as the
            // doubled Hit below shows.
            var weapon = MakeWeapon("Throw" + n);
            Hit(horse, weapon);
            Hit(horse, weapon); // a throw counts once
            Assert.Same(clip, weapon.GetComponent<AudioSource>()!.Clip);
            Assert.Equal(n, Pc.AwardHitBossNum);
            Assert.Equal(12 * n, Pc.CollectNum);
            Assert.All(first, p => Assert.True(p.GameObject.ActiveSelf));
            // The first group of parts appears with the first hit and the second group with the
            // second. They are read before Frame, as the third hit removes the horse in that
            // frame.
            Assert.All(second, p => Assert.Equal(n >= 2, p.GameObject.ActiveSelf));
            Frame();
            Assert.Equal(n < 3, horse.IsAlive()); // the third hit crumbles it
        }
    }

    private static Rigidbody NewPart(Obstacle horse, string name)
    {
        var part = new GameObject(name, horse.Transform);
        part.SetActive(false);
        return part.AddComponent<Rigidbody>();
    }

    [Theory]
    [InlineData("JunkPoison")]
    [InlineData("ElectricPlugBoard")]
    public void The_weapon_picks_up_a_poisoned_bag_or_a_live_plug_board_and_flies_on(string tag)
    {
        var prop = MakeObstacle(tag, new Vector3(0, 0, 3), tag, o =>
        {
            var fx = new GameObject("FX_Carry", o.Transform);
            fx.Transform.LocalScale = new Vector3(2, 2, 2);
            new GameObject("Model", o.Transform);
        });
        Hit(prop);
        Frame();

        Assert.False(Pc.IsTerminated);
        // The effect is found on the weapon under the prop's tag as its name, with its scale of 2
        // reset to 1. It has left the prop, while the Model child stays behind.
        var carried = WeaponObj.Transform.Find(tag)!;
        Assert.Equal(Vector3.Zero, carried.LocalPosition);
        Assert.Equal(Vector3.One, carried.LocalScale);
        Assert.Null(prop.Transform.Find("FX_Carry"));
        Assert.NotNull(prop.Transform.Find("Model"));
    }
}
