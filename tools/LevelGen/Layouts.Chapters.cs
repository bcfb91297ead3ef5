/*
 * Builds the levels of chapters 2 and 3 and their bonus levels as chains of LevelBuilder calls,
 * yielded one at a time while the caller enumerates. A chain opens with WithBoss or WithHorse,
 * which sets where the target stands, and then adds props either by x and z or by the drag whose
 * route they should lie on. Target and drag have to agree: a route ends at drag × 0.025, so a boss
 * at x 3 goes with a drag near 110. RouteXOf works out that route's x for props that take plain
 * coordinates. Level names start again in each chapter, so a name identifies a level only together
 * with its chapter.
 */
namespace Throwline.Tools.LevelGen;

/// <summary>
/// Chapters 2 ("MeetingRoom") and 3 ("Executive"). The meeting floor brings walkers, more glass,
/// the colleague at the light switch, panes that hold and the first real bends; the executive floor
/// is darker and chains ovens, carries live plugs and poison, and puts colleagues in the lane so only
/// the widest bends get past.
/// </summary>
public static partial class Layouts
{
    /// <summary>
    /// The sign of x is the side of the lane, and the angle of a seated colleague flips with it:
    /// 4.2 goes with -90 and -4.2 with 90. Mirroring a level therefore means negating x, angles,
    /// waypoints and drags together. The chains run again on a second enumeration, so a caller that
    /// changes the builders should keep the ones it got.
    /// </summary>
    public static IEnumerable<LevelBuilder> Chapter2()
    {
        // The 8.5 ends the route 4.5 units short of the boss at z 13. As in the first level of
        // Chapter1, this lets gentle bends come back to him.
        yield return LevelBuilder.WithBoss("Level_01", 0, 13, 8.5f, "a walker paces behind the boss", "Boss_Say1", "Boss_Say2")
            .Pane(0, 6)
            .Coin(0, 9)
            .Walking(-3, 17, -2, 2, -3)
            .Sitting(4.2f, 8, -90);

        yield return LevelBuilder.WithBoss("Level_02", 0, 14, LevelBuilder.EndForWindow(14, 300), "two panes and a walker at the side", "Boss_Say3", "Boss_Say4")
            .Pane(0, 5).Pane(0, 10)
            .Coin(0, 7.5f)
            .Walking(3.4f, 12, -1, 1.2f, 3.4f);

        // The drag of 75 follows from the boss's x: 75 × 0.025 = 1.875, just short of his 2.
        // Moving him means changing the drag in both the pane and the coin call, or they mark a
        // route that misses him.
        yield return LevelBuilder.WithBoss("Level_03", 2, 13.5f, LevelBuilder.EndForWindow(13.5f, 80), "a small bend through a pane", "Boss_Say2", "Boss_Say5")
            .Boxes(0, 8)
            .PaneAlong(75, 5)
            .CoinsAlong(75, 10)
            .Walking(-3.2f, 11, -1.5f, 1, -3.2f);

        yield return LevelBuilder.WithBoss("Level_04", 0, 14.5f, LevelBuilder.EndForWindow(14.5f, 220), "three panes: one too many straight on", "Boss_Say6", "Boss_Say1")
            .Pane(0, 4.5f).Pane(0, 8).Pane(-2.2f, 11.5f, 2.4f)
            .Coin(0, 6)
            .Walking(3.3f, 16.5f, -1.5f, 1.5f, 3.3f)
            .Standing(-3.8f, 7, 100, (-5, 3), (-5.3f, -1));

        // A negative drag bends left. At -105 the route swings out to about -3.5, past the pane at
        // x 0, and comes back to -2.6 near the boss at -2.8.
        yield return LevelBuilder.WithBoss("Level_05", -2.8f, 13, LevelBuilder.EndForWindow(13, 60), "a pane that holds: go around it", "Boss_Say4", "Boss_Say3")
            .ToughPane(0, 7)
            .CoinsAlong(-105, 4, 10)
            .Walking(3, 11, -1, 1.5f, 3);

        yield return LevelBuilder.WithBoss("Level_06", 0, 14, LevelBuilder.EndForWindow(14, 150), "the colleague goes for the light switch", "Boss_Say5", "Boss_Say2")
            .Pane(0, 6).Pane(0, 10.5f)
            .LightSwitcher(-4.1f, 8, 90, (-4.6f, 10), (-6.1f, 10.5f))
            .Coin(0, 8)
            .Sitting(4.2f, 8, -90);

        yield return LevelBuilder.WithBoss("Level_07", 3, 14, "bend right around a pane that holds", "Boss_Say1", "Boss_Say6")
            .ToughPane(0, 8)
            .PaneAlong(110, 5)
            .CoinsAlong(110, 11)
            .Walking(-3.2f, 12, -1, 1.2f, -3.2f)
            .Standing(-3.8f, 6, 100, (-5.2f, 2), (-5.4f, -1));

        yield return LevelBuilder.WithBoss("Level_08", -3, 15, "bend left past a cabinet", "Boss_Say2", "Boss_Say4")
            .Cabinet(0, 8)
            .PaneAlong(-112, 5)
            .CoinsAlong(-112, 11)
            .Walking(3, 12, -1.5f, 1.5f, 3)
            .Walking(2.5f, 18, -5, 2, 0);

        // Here the route ends at 11.5, which is 3.5 short of the boss. The side panes stand at the
        // same z as the key, 2.6 to either side, so a throw that strays from the middle meets
        // glass there.
        yield return LevelBuilder.WithBoss("Level_09", 0, 15, 11.5f, "a glass corridor: two panes, more beside them", "Boss_Say3", "Boss_Say5", "Boss_Say1")
            .Pane(0, 5, 2.4f).Pane(0, 10, 2.4f)
            .Pane(-2.6f, 7.5f, 2.4f).Pane(2.6f, 7.5f, 2.4f)
            .Key(0, 7.5f)
            .Walking(-3.4f, 13, -1, 1, -3.4f)
            .Calling(3.8f, 12, -110, (5, 8), (5.3f, 2));

        yield return LevelBuilder.WithBoss("Level_10", 2.6f, 14, "the oven beside the boss, past a pane", "Boss_Say6", "Boss_Say2")
            .Oven(0.9f, 10)
            .Pane(0, 5)
            .ToughPane(2.6f, 7, 2.2f)
            .Coin(0, 7.5f)
            .Walking(-3.3f, 16, -1.5f, 1.5f, -3.3f);

        // Two breaking panes lie on the route, and Chapter1 gives two as the most a throw gets
        // through. A third one on this drag would close the only marked way to the boss.
        yield return LevelBuilder.WithBoss("Level_11", -3.2f, 14.5f, "a left bend through two panes", "Boss_Say4", "Boss_Say1")
            .ToughPane(0.4f, 9)
            .PaneAlong(-118, 5).PaneAlong(-118, 11.5f)
            .CoinsAlong(-118, 7, 9)
            .Walking(3.2f, 12, -1, 1.4f, 3.2f)
            .Sitting(4.2f, 6, -90);

        // EndForWindow is given 9, the depth of the nearer oven, and not the boss's 15.5, because
        // the oven is what the throw has to hit. If that oven moves in z, this number has to move
        // with it.
        yield return LevelBuilder.WithBoss("Level_12", 0, 15.5f, LevelBuilder.EndForWindow(9, 60), "a pane that holds in front of the boss: ovens do the work", "Boss_Say2", "Boss_Say3")
            .ToughPane(0, 13)
            .Oven(1.4f, 9).Oven(-1.4f, 10)
            .Pane(0, 5)
            .Walking(3.4f, 17.5f, -2, 1.5f, 3.4f)
            .Calling(-4, 7, 100, (-5.3f, 3), (-5.5f, -1));

        yield return LevelBuilder.WithBoss("Level_13", 3.4f, 15, "around two cabinets to the right", "Boss_Say5", "Boss_Say6")
            .Cabinet(0, 7).Cabinet(1.3f, 11.5f)
            .PaneAlong(128, 5)
            .CoinsAlong(128, 9, 12.5f)
            .Walking(-3, 12, -1.5f, 1.5f, -3)
            .Walking(-2.5f, 18, -2, 4, 0);

        // The drag of -95 ends the route at -2.375, next to the boss at -2.4, while the props at x
        // -0.6, 0.6 and 1.6 stay nearer the middle of the lane.
        yield return LevelBuilder.WithBoss("Level_14", -2.4f, 14, "turning boxes and a pane that holds", "Boss_Say1", "Boss_Say4")
            .ToughPane(0.6f, 8)
            .SpinningBox(-0.6f, 5.5f, 2)
            .TurningBox(1.6f, 11)
            .CoinsAlong(-95, 9)
            .Walking(3.3f, 14, -1, 1.2f, 3.3f);

        // Only two of the three panes stand in the middle of the lane, so a straight throw can
        // still get through. The third, which holds, is off at x 2.4 and punishes a bend to the
        // right.
        yield return LevelBuilder.WithBoss("Level_15", 0, 15, "the lights go out behind three panes", "Boss_Say6", "Boss_Say3")
            .Pane(0, 5).Pane(0, 10)
            .ToughPane(2.4f, 7.5f, 2)
            .LightSwitcher(4.1f, 8, -90, (4.6f, 11), (6.1f, 11.5f))
            .Key(0, 7.5f)
            .Walking(-3.4f, 13, -1, 1, -3.4f);

        // At a drag of 142 the route swings out to about 4.7 before it ends at 3.55. The pane that
        // holds, at x 1.6, stands inside that curve and is in the way of shallower bends.
        yield return LevelBuilder.WithBoss("Level_16", 3.8f, 16, "a wide bend right past a colleague", "Boss_Say2", "Boss_Say5", "Boss_Say1")
            .Blocker(0, 9)
            .ToughPane(1.6f, 12, 2)
            .PaneAlong(142, 5.5f)
            .CoinsAlong(142, 8, 11)
            .Walking(-3, 14, -1.5f, 1.5f, -3);

        yield return LevelBuilder.WithBoss("Level_17", -3.6f, 15.5f, "far out left past a cabinet and a pane that holds", "Boss_Say4", "Boss_Say6")
            .Key(-3.2f, 13, 0.4f)
            .Cabinet(0, 8)
            .ToughPane(-1, 11, 2)
            .PaneAlong(-135, 5)
            .Walking(3.2f, 12, -1, 1.4f, 3.2f)
            .Sitting(4.2f, 9, -90);

        // The straight way has three breaking panes, one more than a throw gets through. The route
        // at drag 90 swings out to 3 and has a single pane on it, which leaves one to spare.
        yield return LevelBuilder.WithBoss("Level_18", 2.3f, 16, "three panes in the lane: bend right past them", "Boss_Say3", "Boss_Say1", "Boss_Say5")
            .Pane(0, 5).Pane(0, 8.5f).Pane(0, 12)
            .ToughPane(-2.2f, 10, 2)
            .PaneAlong(90, 10.2f, 2)
            .CoinsAlong(90, 7)
            .Walking(-3.4f, 14, -1, 1, -3.4f)
            .Walking(3.6f, 18, -2, 1, 3.6f);

        yield return LevelBuilder.WithBoss("Level_19", 4, 16.5f, "the widest bend right, past panes that hold", "Boss_Say5", "Boss_Say2")
            .ToughPane(0, 7).ToughPane(1.8f, 12.5f, 2.4f)
            .PaneAlong(150, 4.5f)
            .CoinsAlong(150, 9.5f)
            .Walking(-3, 13, -1.5f, 1.5f, -3)
            .Calling(-3.6f, 8, 110, (-5, 4), (-5.4f, 0));

        // The bend goes left, so the colleague bound for the light switch starts on the right and
        // his waypoints stay there, clear of the marked route.
        yield return LevelBuilder.WithBoss("Level_20", -4, 16.5f, "left around a colleague and a pane that holds, lights going out", "Boss_Say6", "Boss_Say4", "Boss_Say3")
            .Blocker(0, 8)
            .ToughPane(-1.6f, 12.5f, 2.4f)
            .PaneAlong(-150, 4.5f)
            .CoinsAlong(-150, 10)
            .LightSwitcher(4.1f, 8, -90, (4.6f, 12), (6.1f, 12.5f))
            .Walking(2.5f, 18.5f, -5, 2, 0);
    }

    /// <summary>
    /// Bonus levels aim at the award horse and pass no speech keys. Otherwise they follow the same
    /// rule for target and drag as the boss levels.
    /// </summary>
    public static IEnumerable<LevelBuilder> Chapter2Bonus()
    {
        yield return LevelBuilder.WithHorse("Bonus_01", 0, 12, "the award horse behind two panes")
            .Pane(0, 5).Pane(0, 9)
            .Coin(0, 7)
            .Walking(-3, 10, -1, 1.5f, -3);

        yield return LevelBuilder.WithHorse("Bonus_02", -2, 12.5f, "the award horse off to the left")
            .CoinsAlong(-75, 4, 7, 10)
            .Walking(3.2f, 9, -1, 1.2f, 3.2f);

        yield return LevelBuilder.WithHorse("Bonus_03", 2.6f, 13, "the award horse past a pane that holds")
            .ToughPane(0, 7)
            .CoinsAlong(100, 5, 10)
            .Key(2.6f, 11.5f, 0.4f)
            .Sitting(-4.2f, 8, 90);
    }

    public static IEnumerable<LevelBuilder> Chapter3()
    {
        // The cabinet at z 12.2 covers the boss from a straight throw, so the ovens have to reach
        // him. That is why the route's end is worked out from 9.5, the first oven's z.
        yield return LevelBuilder.WithBoss("Level_01", 0, 13.5f, LevelBuilder.EndForWindow(9.5f, 300), "two ovens go off together", "Boss_Say1", "Boss_Say3")
            .Oven(0, 9.5f).Oven(1.3f, 10.2f)
            .Cabinet(0, 12.2f)
            .Pane(0, 5)
            .Sitting(4.2f, 7, -90);

        // The bag sits between the two panes, so a straight throw breaks one before it picks up
        // the poison and one after. That uses up both panes a throw can break.
        yield return LevelBuilder.WithBoss("Level_02", 0, 14, LevelBuilder.EndForWindow(14, 240), "the poisoned bag through two panes", "Boss_Say6", "Boss_Say2")
            .Poison(0, 7.5f)
            .Pane(0, 5).Pane(0, 10.5f)
            .Coin(0, 12)
            .Standing(-3.8f, 9, 100, (-5, 5), (-5.3f, 0));

        yield return LevelBuilder.WithBoss("Level_03", 0, 14.5f, LevelBuilder.EndForWindow(14.5f, 200), "the live plug and a key", "Boss_Say3", "Boss_Say5")
            .Electric(0, 6.5f)
            .Key(0, 4)
            .Pane(0, 10)
            .Walking(3.3f, 12, -1, 1.4f, 3.3f)
            .Sitting(-4.2f, 9, 90);

        // The ovens step towards the boss: about 2.8 units from the first to the second, 2.4 to
        // the third and 2.5 from there to him. Widening one gap can break the chain, and the pane
        // at z 12 stops a straight throw that passes the ovens.
        yield return LevelBuilder.WithBoss("Level_04", 2.8f, 14, LevelBuilder.EndForWindow(7, 130), "three ovens in a chain to the right", "Boss_Say2", "Boss_Say4", "Boss_Say1")
            .ToughPane(0, 12)
            .Oven(0, 7).Oven(1.2f, 9.5f).Oven(2.5f, 11.5f)
            .Coin(0, 4.5f)
            .Calling(-3.8f, 8, 100, (-5.2f, 4), (-5.5f, 0));

        yield return LevelBuilder.WithBoss("Level_05", -3, 14, "a colleague in the lane: bend left", "Boss_Say5", "Boss_Say1")
            .Blocker(0, 8.5f)
            .CoinsAlong(-110, 5, 11)
            .Sitting(4.2f, 7, -90)
            .Walking(2.8f, 17, -1.5f, 1.5f, 2.8f);

        // The bag has fixed coordinates, unlike the pane, which is placed by drag. If the boss
        // moves, the bag has to be moved by hand to stay near the route.
        yield return LevelBuilder.WithBoss("Level_06", 3, 14.5f, "the poisoned bag out on the right", "Boss_Say4", "Boss_Say6")
            .Cabinet(0, 8)
            .Poison(2.6f, 6.5f)
            .PaneAlong(110, 10.5f)
            .Walking(-3.2f, 12, -1, 1.2f, -3.2f);

        // The route's end is worked out from 8, the depth of the first oven. The chain then
        // zigzags across the lane, with gaps of about 2.6 and 3.0 units.
        yield return LevelBuilder.WithBoss("Level_07", 0, 15.5f, LevelBuilder.EndForWindow(8, 100), "the lights go out on a chain of ovens", "Boss_Say3", "Boss_Say2")
            .ToughPane(0, 13.5f)
            .Oven(-0.2f, 8).Oven(1.4f, 10).Oven(-1.4f, 11)
            .Pane(0, 5)
            .LightSwitcher(-4.1f, 8, 90, (-4.6f, 10.5f), (-6.1f, 11))
            .Sitting(4.2f, 9, -90);

        yield return LevelBuilder.WithBoss("Level_08", -3.2f, 15, "the live plug out on the left, past a cabinet", "Boss_Say1", "Boss_Say5")
            .Cabinet(0, 7.5f)
            .Electric(-3, 10.5f)
            .PaneAlong(-118, 5)
            .Key(-3.5f, 12.5f, 0.6f)
            .Standing(3.6f, 10, -110, (5, 6), (5.3f, 1));

        yield return LevelBuilder.WithBoss("Level_09", 3.4f, 15, "two colleagues in the lane", "Boss_Say6", "Boss_Say3")
            .Blocker(0, 7).Blocker(1.2f, 11.5f, 200)
            .CoinsAlong(128, 5, 9)
            .Walking(-3.2f, 13, -1.5f, 1.2f, -3.2f);

        // The gaps between neighbouring ovens are about 2.4, 3.2 and 2.7 units, and the last
        // stands about 3.5 from the boss. The second gap is the widest, so it is the first to
        // check when an oven is moved.
        yield return LevelBuilder.WithBoss("Level_10", 0, 16, "four ovens: one sets off the rest", "Boss_Say2", "Boss_Say4", "Boss_Say6")
            .ToughPane(0, 14)
            .Oven(0, 6.5f).Oven(1.3f, 8.5f).Oven(-1.2f, 10.5f).Oven(0.6f, 12.5f)
            .Calling(-4, 8, 100, (-5.3f, 4), (-5.5f, 0))
            .Sitting(4.2f, 11, -90);

        // The z given to RouteXOf must repeat the boss's 15.5, and its drag must match the pane's,
        // so that one throw goes through the pane and then takes the bag.
        yield return LevelBuilder.WithBoss("Level_11", -3.9f, 15.5f, "a wide bend left through a pane that breaks", "Boss_Say5", "Boss_Say2")
            .Blocker(0, 9)
            .ToughPane(-1.2f, 12, 2.2f)
            .PaneAlong(-148, 5)
            .Poison(RouteXOf(-148, 15.5f, 8), 8)
            .Walking(3, 14, -1, 1.5f, 3);

        yield return LevelBuilder.WithBoss("Level_12", 3.9f, 16, "the live plug on the way round a colleague", "Boss_Say1", "Boss_Say6")
            .Blocker(0, 8)
            .Electric(RouteXOf(148, 16, 6), 6)
            .ToughPane(1.4f, 12.5f, 2)
            .CoinsAlong(148, 10)
            .LightSwitcher(-4.1f, 8, 90, (-4.6f, 11), (-6.1f, 11.5f));

        // The trash can is about 2.2 units from the boss. In Chapter1 one at about 4.6 units still
        // fells him and one at about 11.5 is too far.
        yield return LevelBuilder.WithBoss("Level_13", -3, 15, "the trash can beside the boss, around two cabinets", "Boss_Say3", "Boss_Say5", "Boss_Say4")
            .Cabinet(0, 7).Cabinet(-1.2f, 11)
            .TrashCan(-4, 13)
            .PaneAlong(-118, 4.5f)
            .Standing(3.6f, 9, -110, (5, 5), (5.3f, 0));

        yield return LevelBuilder.WithBoss("Level_14", 3.9f, 16.5f, "poison on the widest bend right", "Boss_Say2", "Boss_Say1")
            .Blocker(0, 8).Blocker(1.3f, 12.5f, 200)
            .Poison(RouteXOf(150, 16.5f, 10), 10)
            .PaneAlong(148, 5)
            .Walking(-3, 14, -1.5f, 1.5f, -3);

        // The colleague at z 6 closes the straight way to the ovens, which start at x 1.6. The
        // throw has to pass to his right, and the chain then leads back to x 0.4 in front of the
        // boss.
        yield return LevelBuilder.WithBoss("Level_15", 0, 16, "the lights go out: a chain of ovens behind a colleague", "Boss_Say6", "Boss_Say4")
            .Blocker(0, 6)
            .ToughPane(0, 14)
            .Oven(1.6f, 9).Oven(2.2f, 11).Oven(0.4f, 12)
            .LightSwitcher(-4.1f, 8, 90, (-4.6f, 12), (-6.1f, 12.5f))
            .Sitting(4.2f, 6, -90);

        yield return LevelBuilder.WithBoss("Level_16", -4, 16.5f, "the widest bend left past two colleagues", "Boss_Say4", "Boss_Say3", "Boss_Say2")
            .Blocker(0, 7.5f).Blocker(-1.4f, 12.5f, 160)
            .PaneAlong(-150, 4.5f).PaneAlong(-150, 10)
            .CoinsAlong(-150, 7)
            .Walking(3, 15, -1, 1.5f, 3);

        yield return LevelBuilder.WithBoss("Level_17", 4, 16.5f, "poison out right, the lights going out", "Boss_Say5", "Boss_Say6")
            .Blocker(0, 8)
            .ToughPane(1.6f, 12.5f, 2.4f)
            .Poison(RouteXOf(152, 16.5f, 6), 6)
            .PaneAlong(152, 10)
            .LightSwitcher(-4.1f, 8, 90, (-4.6f, 12), (-6.1f, 12.5f));

        // The three colleagues shift left with depth, from 0 to -1.8, along the inside of the
        // bend. The route at -155 swings out to about -5.2, and its pane and plug share that drag,
        // so one throw meets both.
        yield return LevelBuilder.WithBoss("Level_18", -4, 17, "the live plug out left behind a wall of colleagues", "Boss_Say1", "Boss_Say3")
            .Blocker(0, 7).Blocker(-1.2f, 11).Blocker(-1.8f, 14.5f, 160)
            .Electric(RouteXOf(-155, 17, 9), 9)
            .PaneAlong(-155, 5)
            .Walking(3, 16, -1.5f, 1.5f, 3);

        // The second oven is placed 1.2 to the right of the first one's route position and 1.5
        // further on, so the pair keeps its gap of about 1.9 when the drag or the boss's z
        // changes.
        yield return LevelBuilder.WithBoss("Level_19", 4.2f, 17, "ovens out right, colleagues in the lane", "Boss_Say2", "Boss_Say5", "Boss_Say6")
            .Blocker(0, 7).Blocker(1.4f, 12, 200)
            .Oven(RouteXOf(158, 17, 9), 9).Oven(RouteXOf(158, 17, 9) + 1.2f, 10.5f)
            .ToughPane(2.2f, 15, 2)
            .PaneAlong(158, 4.5f)
            .LightSwitcher(-4.1f, 8, 90, (-4.6f, 12), (-6.1f, 12.5f));

        // The drag of -160 swings the route out to about -5.3 and ends it at -4. The plug comes
        // after both panes, so a throw must break the two it can get through before it picks the
        // plug up.
        yield return LevelBuilder.WithBoss("Level_20", -4.2f, 17.5f, "the last boss: the widest bend left, panes and colleagues", "Boss_Say6", "Boss_Say1", "Boss_Say4")
            .Blocker(0, 7).Blocker(-1.5f, 12).Blocker(-2, 15.5f, 160)
            .PaneAlong(-160, 4.5f).PaneAlong(-160, 9.5f)
            .ToughPane(1.6f, 10, 2)
            .Electric(RouteXOf(-160, 17.5f, 12.5f), 12.5f)
            .LightSwitcher(4.1f, 8, -90, (4.6f, 12), (6.1f, 12.5f));
    }

    public static IEnumerable<LevelBuilder> Chapter3Bonus()
    {
        yield return LevelBuilder.WithHorse("Bonus_01", 0, 12.5f, "the award horse in the dark lane")
            .Coin(0, 4).Coin(0, 7).Coin(0, 10)
            .Walking(3.2f, 9, -1, 1.2f, 3.2f);

        yield return LevelBuilder.WithHorse("Bonus_02", 2.4f, 13, "the award horse behind a pane, off to the right")
            .PaneAlong(90, 6)
            .Key(RouteXOf(90, 13.5f, 10), 10)
            .Sitting(-4.2f, 8, 90);

        // The drag of -105 ends at -2.6, close to the horse at -2.8, and swings out to -3.5 on the
        // way round the pane.
        yield return LevelBuilder.WithHorse("Bonus_03", -2.8f, 13.5f, "the award horse past a pane that holds, on the left")
            .ToughPane(0, 7)
            .CoinsAlong(-105, 4.5f, 10)
            .Standing(3.6f, 9, -110, (5, 5), (5.3f, 0));
    }

    /// <summary>x of the route of a drag in a level whose route ends at <paramref name="bossZ"/> + 0.5.</summary>
    private static float RouteXOf(float drag, float bossZ, float z)
    {
        // Taken from LevelBuilder so that both use one starting depth. It has to stay a constant
        // there, or this line no longer compiles.
        const float startZ = LevelBuilder.StartZ;
        // Share of the way from the start to the route's end, counted in z. The clamp holds a z
        // before the start at 0 and one past the end at 1, so such a prop lands on an end point
        // and not on a curve carried on beyond it. The formula fits only levels that give WithBoss
        // no route end of their own.
        float t = Math.Clamp((z - startZ) / (bossZ + 0.5f - startZ), 0f, 1f);
        // A quadratic Bézier curve in x with start 0, control point drag × 0.05 and end drag ×
        // 0.025. For a drag of 160 these are 0, 8 and 4: halfway gives 4 + 1 = 5, two thirds gives
        // the widest point at about 5.33, and the end gives 4. These factors have to match the
        // route that the throw follows, or pickups drift off it.
        return 2 * (1 - t) * t * drag * 0.05f + t * t * drag * 0.025f;
    }
}
