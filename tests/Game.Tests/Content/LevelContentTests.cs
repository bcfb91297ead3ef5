/*
 * Checks the ordinary and bonus level layouts named in two CSV tables. Structural tests load a
 * prefab and search it for tagged, named or typed parts; playability tests hand it to ThrowRoute,
 * which gives the outcome of a throw for a sideways drag in pixels without running the game. Row
 * order matters throughout: rows 1 to 60 hold the three chapters in blocks of twenty, and several
 * tests slice or index by that. The last test builds a tiny level by hand to check ThrowRoute
 * itself.
 */
using Assets.Scripts;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using TavikFramework;

namespace Game.Tests.Content;

/// <summary>The chapters' level layouts: what the level code looks up in them, and that each can be won.</summary>
public sealed class LevelContentTests : GameTestBase
{
    /// <summary>
    /// Runs before each test case, but xUnit reads the static member data without an instance, so
    /// those properties must work from the tables alone and not rely on this call.
    /// </summary>
    public LevelContentTests() => ContentSetup.Install();

    private static List<Level> Levels() => Level.ReturnList(ContentTables.Text("Level.csv"));
    private static List<RewardLevel> Bonus() => RewardLevel.ReturnList(ContentTables.Text("RewardLevel.csv"));

    public static TheoryData<string> LevelPrefabs => new(Levels().Select(l => l.LevelPrefab));
    public static TheoryData<string> BonusPrefabs => new(Bonus().Select(l => l.LevelPrefab));

    /// <summary>
    /// Searches by Transform because every object has one, and passes true so that inactive objects
    /// are found as well.
    /// </summary>
    private static List<GameObject> Named(GameObject root, string name)
        => root.GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.Name == name).Select(t => t.GameObject).ToList();

    /// <summary>
    /// Direct children only, unlike the searches above and below that go through the whole tree.
    /// </summary>
    private static IEnumerable<Transform> Kids(GameObject g) => Enumerable.Range(0, g.Transform.ChildCount).Select(g.Transform.GetChild);

    /// <summary>A saved field of a behaviour looked up by its names, for behaviours this test does not bind to.</summary>
    private static T Field<T>(Component c, string name)
        => (T)(c.GetType().GetField(name)?.GetValue(c) ?? throw new InvalidOperationException($"{c.GetType().Name} has no field {name}"));

    /// <summary>
    /// Compares the exact class name, so an instance of a derived class is not found. Field then
    /// reads the members of what this returns.
    /// </summary>
    private static IEnumerable<Component> Behaviours(GameObject root, string type)
        => root.GetComponentsInChildren<Component>(true).Where(c => c.GetType().Name == type);

    private static List<GameObject> Tagged(GameObject root, string tag)
        => root.GetComponentsInChildren<Transform>(true).Where(t => t.GameObject.Tag == tag).Select(t => t.GameObject).ToList();

    /// <summary>The chapters in the order the table plays them.</summary>
    private static readonly string[] Chapters = { "Office", "MeetingRoom", "Executive" };

    /// <summary>
    /// Keeps the table's order, which the tests that compare early and late levels rely on. For the
    /// office it also returns the extra rows after 60, so callers that want the chapter proper take
    /// the first twenty.
    /// </summary>
    private static List<GameObject> ChapterLevels(string scene) => Levels().Where(r => r.SceneID == scene).Select(r => Templates.Load(r.LevelPrefab)).ToList();

    [Fact]
    public void The_table_plays_twenty_levels_of_each_chapter_in_turn_then_the_office_extras()
    {
        var rows = Levels();
        // IDs must run 1, 2, 3 without gaps, so that the level number is the list index plus one;
        // a later test uses this to reach level 26 as rows[25].
        Assert.All(rows.Select((r, i) => (r, i)), x => Assert.Equal(x.i + 1, x.r.ID));
        // Chapter c occupies indexes 20c to 20c + 19, so c = 1 checks rows 21 to 40 against
        // "MeetingRoom".
        for (int c = 0; c < Chapters.Length; c++)
            Assert.All(rows.Skip(20 * c).Take(20), r => Assert.Equal(Chapters[c], r.SceneID));
        Assert.True(rows.Count > 60 && rows.Skip(60).All(r => r.SceneID == "Office"), "the office's extra layouts come after row 60");
        foreach (var scene in Chapters)
        {
            Assert.True(rows.Count(r => r.SceneID == scene) >= 20, $"only {rows.Count(r => r.SceneID == scene)} levels in {scene}");
            Assert.Equal(3, Bonus().Count(r => r.SceneID == scene));
        }

        // Distinct layouts: no two levels place the same things at the same spots.
        var layouts = rows.Select(r => string.Join(";", Kids(Templates.Load(r.LevelPrefab))
            .Select(c => $"{c.GameObject.Name.Split('_')[0]}@{c.LocalPosition.X:0.0},{c.LocalPosition.Z:0.0}").Order())).ToList();
        // Each layout key joins the direct children's names, cut at the first underscore, with X
        // and Z to one decimal, sorted so that child order is irrelevant. Pane_1 at X 0.02 and
        // Pane_2 at X 0.04 give the same text when their Z agrees, so renumbering or a tiny nudge
        // does not make a level distinct.
        Assert.Equal(layouts.Count, layouts.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(LevelPrefabs))]
    public void An_ordinary_level_has_its_route_points_player_and_one_talking_boss(string prefab)
    {
        var level = Templates.Load(prefab);
        CheckCommon(level);
        var boss = Assert.Single(Tagged(level, "Boss"));
        Assert.Empty(Tagged(level, "AwardHorse"));
        var o = boss.GetComponent<Obstacle>();
        Assert.NotNull(o);
        Assert.NotNull(boss.GetComponent<BoxCollider>());
        Assert.NotEmpty(o!.BuWaWaRigidbodys);
        Assert.Equal(o.BuWaWaRigidbodys.Count, o.BuWaWaColliders.Count);
        Assert.NotNull(boss.GetComponent<Animator>());
        Assert.NotNull(boss.GetComponent<SwitchAnimator>());
        Assert.NotNull(boss.Transform.Find("Root"));
        Assert.NotNull(boss.Transform.Find("Boss_Word"));

        var word = Assert.Single(Behaviours(boss, "BossWord"));
        var texts = LanguageConfig.ReturnDictionary(ContentTables.Text("LanguageConfig.csv"));
        // Field throws when the field is absent or null, so a renamed field fails by name and is
        // not mistaken for an empty list.
        var works = Field<List<string>>(word, "Works");
        Assert.NotEmpty(works);
        // The works and the exclamation mark are keys into the language table, not display text,
        // so each must have an entry there.
        Assert.All(works.Append(Field<string>(word, "ExclamationMark")), k => Assert.True(texts.ContainsKey(k), $"{prefab}: no text for \"{k}\""));
        var drops = Field<List<Rigidbody>>(word, "DropOuts");
        Assert.NotEmpty(drops);
        Assert.All(drops, d => Assert.True(d.IsAlive()));
    }

    [Theory]
    [MemberData(nameof(BonusPrefabs))]
    public void A_bonus_level_has_the_award_horse_with_its_parts_and_no_boss(string prefab)
    {
        var level = Templates.Load(prefab);
        CheckCommon(level);
        Assert.Empty(Tagged(level, "Boss"));
        var horse = Assert.Single(Tagged(level, "AwardHorse"));
        Assert.NotNull(horse.Transform.Find("GoldPos"));
        var o = horse.GetComponent<Obstacle>()!;
        Assert.Equal(InteractiveType.Obstacle, o.InteractiveType);
        Assert.NotEmpty(o.HitOneAwardHorse);
        Assert.NotEmpty(o.HitTwoAwardHorse);
        // No part may be in both lists, so each one belongs to a single hit.
        Assert.Empty(o.HitOneAwardHorse.Intersect(o.HitTwoAwardHorse));
        Assert.NotEmpty(o.CrushFragments);
    }

    /// <summary>
    /// Holds the rules shared by ordinary and bonus levels; both theories call it before checking
    /// their own parts. It asserts directly, and most failures inside the obstacle loop name the
    /// level and the object.
    /// </summary>
    private static void CheckCommon(GameObject level)
    {
        Assert.Single(Named(level, "Start"));
        Assert.Single(Named(level, "End"));
        // Throws travel towards +Z, so the end point has to lie beyond the start.
        Assert.True(level.Transform.Find("End")!.Position.Z > level.Transform.Find("Start")!.Position.Z);
        var player = Assert.Single(Tagged(level, "Player"));
        Assert.Single(Named(player, "Img_Weapon"));
        // Names the level code looks up in the scene, never inside a level.
        Assert.Empty(Named(level, "Node_Level"));
        Assert.Empty(Named(level, "Node_Cam"));

        foreach (var o in level.GetComponentsInChildren<Obstacle>(true))
        {
            var where = $"{level.Name}/{o.GameObject.Name}";
            Assert.True(o.GameObject.GetComponents<Collider>().Any(), $"{where}: an obstacle without a collider");
            // Final targets are the glass panes. The check below groups as (impact < 25) == (power
            // < 0), as relational operators bind tighter than equality: impact 10 with power -1
            // passes, impact 30 with power 0 passes, impact 30 with power -1 fails.
            if (o.IsFinalTarget)
            {
                Assert.NotNull(o.GetComponent<BreakableWindow>());
                // The aim line's tint compares power: a pane the throw breaks must read as passable, one that holds as blocking.
                Assert.True(o.impact < 25 == o.power < 0, $"{where}: impact {o.impact} but power {o.power}");
            }
            // The child count is tested first, so GetChild(0) is not reached on an object without
            // children. Inactive particle systems count, since an effect may wait switched off.
            if (o.GameObject.Tag is "TrashCan" or "PlugBoard" or "JunkPoison" or "ElectricPlugBoard")
                Assert.True(o.Transform.ChildCount > 0 && o.Transform.GetChild(0).GetComponentsInChildren<Engine.Effects.ParticleSystem>(true).Any(),
                    $"{where}: its first child must be the effect it hands on");
            if (o.InteractiveType == InteractiveType.CanBreak && !o.IsFinalTarget)
                Assert.True(o.GameObject.Tag is "Untagged" or "CanBreak", $"{where}: a collectable with the tag {o.GameObject.Tag}");
        }
        // Assert.All passes on an empty list, so a bystander without a route is allowed; only a
        // route with a dead point fails. The same goes for the stops below.
        foreach (var p in level.GetComponentsInChildren<Passerby>(true))
            Assert.All(p.EscapeRoute, t => Assert.True(t.IsAlive()));
        foreach (var s in level.GetComponentsInChildren<SwitchAnimator>(true))
            Assert.All(s.StopPos, t => Assert.True(t.IsAlive()));
    }

    [Fact]
    public void Across_the_chapters_every_kind_of_obstacle_and_bystander_appears()
    {
        var levels = Levels().Select(r => Templates.Load(r.LevelPrefab)).ToList();
        // Counts levels and not objects: a level with three panes adds one to the pane total.
        int Count(Func<GameObject, bool> has) => levels.Count(has);
        IEnumerable<Obstacle> Obstacles(GameObject l) => l.GetComponentsInChildren<Obstacle>(true);

        // Uses the same limit of 25 as the pane rule in CheckCommon, so breakable and unbreakable
        // mean the same in both places.
        Assert.True(Count(l => Obstacles(l).Any(o => o.IsFinalTarget && o.impact < 25)) >= 5, "breakable panes");
        Assert.True(Count(l => Obstacles(l).Any(o => o.IsFinalTarget && o.impact >= 25)) >= 2, "unbreakable panes");
        Assert.True(Count(l => Obstacles(l).Any(o => o.collectType == CollectType.Gold)) >= 5, "coins");
        Assert.True(Count(l => Obstacles(l).Any(o => o.collectType == CollectType.LockOpener)) >= 2, "keys");
        // The "or" belongs to the tag pattern, so both tags form one condition within the &&
        // chain. The Passerby test keeps people from being counted as props.
        Assert.True(Count(l => Obstacles(l).Any(o => !o.IsFinalTarget && o.InteractiveType == InteractiveType.Obstacle
            && o.GameObject.Tag is "Untagged" or "Obstacle" && o.GetComponent<Passerby>() == null)) >= 3, "solid props");
        foreach (var tag in new[] { "TrashCan", "PlugBoard", "JunkPoison", "ElectricPlugBoard" })
            Assert.True(Count(l => Tagged(l, tag).Count > 0) >= 1, tag);
        var ovens = levels.Select(l => Tagged(l, "MicrowaveOven").Count).ToList();
        // These ask for exact numbers: some level with precisely two ovens and another with
        // precisely three.
        Assert.Contains(2, ovens);
        Assert.Contains(3, ovens);

        Assert.True(Count(l => l.GetComponentsInChildren<SwitchAnimator>(true).Any(s => s.AnimatorTypeValue == AnimatorType.Sitting)) >= 3, "sitting");
        Assert.True(Count(l => l.GetComponentsInChildren<SwitchAnimator>(true).Any(s => s.AnimatorTypeValue == AnimatorType.Walking && s.StopPos.Count > 0)) >= 3, "walkers with stops");
        Assert.True(Count(l => l.GetComponentsInChildren<Passerby>(true).Any(p => p.EscapeRoute.Count > 0)) >= 5, "bystanders who flee");
        Assert.True(Count(l => l.GetComponentsInChildren<Passerby>(true).Any(p => p.IsHit && p.GetComponent<Obstacle>() != null)) >= 1, "a bystander in the way");
        Assert.True(Count(l => Behaviours(l, "TrickOrTreat").Any(t => Field<List<Transform>>(t, "AdmissionRoute").Count > 0)) >= 1, "the light switcher");
        Assert.True(Count(l => Behaviours(l, "Spining").Any()) >= 1, "spinning props");
        Assert.True(Count(l => Behaviours(l, "Canmerrotate").Any(c => Field<bool>(c, "IsRotate"))) >= 1, "orbiting props");
        // Equality with the level count makes this a rule for every level, where the checks above
        // only set minimums.
        Assert.Equal(levels.Count, Count(l => Behaviours(l, "BossWord").Any(b => Field<List<string>>(b, "Works").Count > 0)));
    }

    [Fact]
    public void Each_new_chapter_brings_what_it_introduces()
    {
        IEnumerable<Obstacle> Obstacles(GameObject l) => l.GetComponentsInChildren<Obstacle>(true);
        // The behaviour counts as a switcher only with a filled admission route; without one it is
        // ignored.
        bool Switcher(GameObject l) => Behaviours(l, "TrickOrTreat").Any(t => Field<List<Transform>>(t, "AdmissionRoute").Count > 0);
        bool Walkers(GameObject l) => l.GetComponentsInChildren<SwitchAnimator>(true).Any(s => s.AnimatorTypeValue == AnimatorType.Walking);
        bool Tough(GameObject l) => Obstacles(l).Any(o => o.IsFinalTarget && o.impact >= 25);
        int Panes(GameObject l) => Obstacles(l).Count(o => o.IsFinalTarget);
        bool Blocker(GameObject l) => l.GetComponentsInChildren<Passerby>(true).Any(p => p.IsHit && p.GetComponent<Obstacle>() != null);

        var meeting = ChapterLevels("MeetingRoom");
        Assert.True(meeting.Count(Walkers) >= 15, "walkers");
        Assert.True(meeting.Count(l => Panes(l) >= 3) >= 5, "levels with three or more panes");
        Assert.True(meeting.Count(Tough) >= 8, "unbreakable panes");
        Assert.True(meeting.Count(Switcher) >= 2, "the light switcher");
        // The tutorial's and the pose rule's level numbers point at the right rows.
        var rows = Levels();
        // The list is zero-based while IDs start at 1, so index 25 is level 26 and index 18 below
        // is level 19.
        Assert.True(Switcher(Templates.Load(rows[25].LevelPrefab)), "level 26 has the colleague who switches the lights off");
        Assert.True(Switcher(Templates.Load(rows[18].LevelPrefab)), "level 19 has the colleague who switches the lights off");
        Assert.Equal("MeetingRoom", rows[20].SceneID);

        var exec = ChapterLevels("Executive");
        Assert.True(exec.Count(l => Tagged(l, "MicrowaveOven").Count >= 3) >= 3, "chained ovens");
        Assert.Contains(4, exec.Select(l => Tagged(l, "MicrowaveOven").Count));
        Assert.True(exec.Count(l => Tagged(l, "ElectricPlugBoard").Count > 0) >= 4, "live plugs");
        Assert.True(exec.Count(l => Tagged(l, "JunkPoison").Count > 0) >= 3, "poisoned bags");
        Assert.True(exec.Count(Blocker) >= 10, "colleagues in the way");
        Assert.True(exec.Count(Switcher) >= 4, "lights going out");
        // The colleagues in the way ask for the widest bends of the game.
        int widest = exec.Skip(exec.Count / 2).Count(l => new ThrowRoute(l).WinningDrags().All(d => Math.Abs(d) >= 120));
        // The chapter has twenty rows, so skipping half leaves its last ten. All is also true for
        // a level with no winning drag, so the count leans on the theory below that demands at
        // least three for each level.
        Assert.True(widest >= 6, $"only {widest} of the later executive levels need a drag of 120 px or more");
    }

    [Fact]
    public void Levels_get_harder_through_each_chapter()
    {
        foreach (var scene in Chapters)
        {
            // The share of drags from -300 to 300 px that win, averaged over each third of the chapter's first twenty.
            var share = ChapterLevels(scene).Take(20).Select(l => new ThrowRoute(l).WinningDrags().Count() / 301.0).ToList();
            // The drags go in steps of 2 px, so -300 to 300 holds 301 of them and 30 wins give a
            // share of about 0.1. The twenty levels split into 7, 6 and 7; averaging lets a single
            // level be easier than the one before it.
            var thirds = new[] { share.Take(7).Average(), share.Skip(7).Take(6).Average(), share.Skip(13).Average() };
            // Strict comparisons: two thirds with equal averages fail as well.
            Assert.True(thirds[0] > thirds[1] && thirds[1] > thirds[2], $"{scene}: winning shares by third {string.Join(", ", thirds.Select(t => t.ToString("0.000")))}");
        }
    }

    [Theory]
    [MemberData(nameof(LevelPrefabs))]
    public void Some_drag_sends_the_weapon_to_the_boss_before_anything_stops_it(string prefab)
    {
        var route = new ThrowRoute(Templates.Load(prefab));
        // Materialised once, because the wins are counted and also listed in the failure message.
        var wins = route.WinningDrags().ToList();
        Assert.True(wins.Count > 0, $"{prefab}: no drag from -300 to 300 px wins (straight: {route.Throw(0)})");
        // A window a finger can hit, not a single lucky pixel.
        Assert.True(wins.Count >= 3, $"{prefab}: only the drags {string.Join(", ", wins)} win");
    }

    [Fact]
    public void The_first_level_is_won_straight_and_later_levels_ask_for_a_bend()
    {
        var rows = Levels().Where(r => r.SceneID == "Office").ToList();
        // The loop below tries 25 drags on this level, and each of them has to win.
        var first = new ThrowRoute(Templates.Load(rows[0].LevelPrefab));
        // Any gentle drag wins the first level, straight or a little to either side.
        for (int d = -60; d <= 60; d += 5)
            Assert.True(ThrowRoute.Wins(first.Throw(d)), $"a drag of {d} px: {first.Throw(d)}");

        // The wide bends: in each chapter's later half none of the small drags wins any more.
        foreach (var scene in Chapters)
        {
            // Take(20) drops the office's extra rows, and Skip(10) then leaves levels 11 to 20 of
            // the chapter.
            var later = ChapterLevels(scene).Take(20).Skip(10);
            int bent = later.Count(l => new ThrowRoute(l).WinningDrags().All(d => Math.Abs(d) >= 100));
            Assert.True(bent >= 4, $"{scene}: only {bent} of the later levels need a drag of 100 px or more");
        }
    }

    [Fact]
    public void The_route_model_blocks_on_a_solid_prop_and_stops_after_two_panes()
    {
        // A small fixture of the checker itself, so a level that passes does so for the right reason.
        var level = new GameObject("Fixture");
        new GameObject("Start").Transform.SetParent(level.Transform);
        // Start and End share x = 0, so a drag of 0 runs down the middle, where all the things
        // below are placed.
        level.Transform.Find("Start")!.Position = new(0, 1.3f, 0.6f);
        var end = new GameObject("End");
        end.Transform.SetParent(level.Transform);
        end.Transform.Position = new(0, 1.1f, 12.5f);
        GameObject Thing(string name, float x, float z, Action<Obstacle> set, string tag = "Untagged")
        {
            var g = new GameObject(name) { Tag = tag };
            g.Transform.SetParent(level.Transform);
            g.Transform.Position = new(x, 1.2f, z);
            // A height of 2.4 around y = 1.2 spans 0 to 2.4, which covers the heights of Start and
            // End, so a thing in line cannot be missed above or below.
            g.AddComponent<BoxCollider>().size = new(1, 2.4f, 0.2f);
            set(g.AddComponent<Obstacle>());
            return g;
        }
        Thing("Boss", 0, 12, o => o.InteractiveType = InteractiveType.Obstacle, "Boss");
        var box = Thing("Box", 0, 6, o => { o.InteractiveType = InteractiveType.Obstacle; o.power = 0; });
        // The box at z = 6 comes before the boss at z = 12, so the throw ends there, and the
        // result names what stopped it.
        Assert.Equal(new ThrowRoute.Result(ThrowRoute.Outcome.Blocked, "Box"), new ThrowRoute(level).Throw(0));
        // Removed at once and not at the end of a frame, as no frame runs before the next route is
        // built from this level.
        EngineObject.DestroyImmediate(box);

        Thing("Pane_1", 0, 3, o => o.IsFinalTarget = true);
        Thing("Pane_2", 0, 5, o => o.IsFinalTarget = true);
        // Each check builds a new ThrowRoute after the level has changed. Two panes in line still
        // let the weapon reach the boss.
        Assert.Equal(ThrowRoute.Outcome.HitsBoss, new ThrowRoute(level).Throw(0).Outcome);
        // The third pane, at z = 7, is where the throw must end, which fixes the limit at two.
        Thing("Pane_3", 0, 7, o => o.IsFinalTarget = true);
        Assert.Equal(new ThrowRoute.Result(ThrowRoute.Outcome.TooManyPanes, "Pane_3"), new ThrowRoute(level).Throw(0));
    }
}
