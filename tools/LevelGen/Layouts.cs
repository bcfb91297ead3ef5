namespace Throwline.Tools.LevelGen;

/// <summary>
/// Chapter 1 (the "Office" scene). The lane runs along +z from the player at the origin; a horizontal
/// drag of d pixels bends the route out to about d × 0.033 units and ends it at d × 0.025, so a boss
/// standing off to one side at x asks for a drag of roughly 37 × x pixels. Early levels are won with a
/// straight throw; later ones put something in the lane and the boss to one side of it.
/// </summary>
public static partial class Layouts
{
    public static IEnumerable<LevelBuilder> Chapter1()
    {
        // 1: the open lane, a coin on the way; the route ends short of the boss, where any gentle bend comes back to him
        yield return LevelBuilder.WithBoss("Level_01", 0, 12.4f, 8, "straight throw down an open lane", "Boss_Say1", "Boss_Say3")
            .Coin(0, 5)
            .Standing(-3.4f, 9, 120)
            .Sitting(4.2f, 6, -90);

        // 2: one pane
        yield return LevelBuilder.WithBoss("Level_02", 0, 13, LevelBuilder.EndForWindow(13, 330), "a pane breaks and slows the throw", "Boss_Say2", "Boss_Say4")
            .Pane(0, 6)
            .Coin(0, 9)
            .Calling(3.6f, 10, -120, (4.8f, 6), (5.2f, 1));

        // 3: the microwave oven in the lane kills the boss who stands aside
        yield return LevelBuilder.WithBoss("Level_03", 3.2f, 13, LevelBuilder.EndForWindow(8, 270), "hit the microwave oven to blow up the boss", "Boss_Say2", "Boss_Say1")
            .Oven(0, 8)
            .Standing(-3.6f, 10, 110, (-5, 6), (-5.4f, 1))
            .Sitting(-4.2f, 5, 90);

        // 4: two panes, as many as a throw gets through
        yield return LevelBuilder.WithBoss("Level_04", 0, 13.5f, LevelBuilder.EndForWindow(13.5f, 240), "two panes are as many as a throw gets through", "Boss_Say1", "Boss_Say6")
            .Pane(0, 5).Pane(0, 9)
            .Coin(0, 7)
            .Standing(3.8f, 7, -100, (5, 3), (5, -1))
            .Sitting(-4.2f, 11, 90);

        // 5: the plug board shocks him
        yield return LevelBuilder.WithBoss("Level_05", 2.8f, 14, LevelBuilder.EndForWindow(10, 150), "the plug board shocks a boss nearby", "Boss_Say3", "Boss_Say5")
            .PlugBoard(0, 10)
            .Pane(0, 5)
            .Coin(0, 7.5f)
            .Walking(-3.5f, 17, -2, 2, -3.5f);

        // 6: keys and coins; a walker paces behind the boss
        yield return LevelBuilder.WithBoss("Level_06", 0, 15, LevelBuilder.EndForWindow(15, 180), "collect a key and coins on the way", "Boss_Say5", "Boss_Say3")
            .Coin(0, 4).Key(0, 7.5f).Coin(0, 11)
            .Walking(-3, 18, -1.5f, 6, 0, 2.5f);

        // 7: the trash can beside the boss
        yield return LevelBuilder.WithBoss("Level_07", -3, 12.5f, LevelBuilder.EndForWindow(9, 150), "the trash can's stink fells a boss nearby", "Boss_Say4", "Boss_Say6")
            .TrashCan(0, 9)
            .Pane(0, 5)
            .Calling(3.8f, 9, -110, (5, 5), (5.2f, 0));

        // 8: boxes in the lane; the boss to the right asks for a small drag
        yield return LevelBuilder.WithBoss("Level_08", 1.9f, 12.5f, LevelBuilder.EndForWindow(12.5f, 80), "first bend: around a stack of boxes", "Boss_Say1", "Boss_Say2")
            .Boxes(0, 7)
            .CoinsAlong(70, 4, 10)
            .Standing(-3.5f, 8, 100, (-5, 4), (-5.2f, -1));

        // 9: the poisoned bag rides along on the weapon
        yield return LevelBuilder.WithBoss("Level_09", 0, 13, LevelBuilder.EndForWindow(13, 120), "pick up the poisoned bag on the way", "Boss_Say6", "Boss_Say4")
            .Poison(0, 6)
            .Pane(0, 9.5f)
            .Sitting(4.2f, 8, -90)
            .Sitting(-4.2f, 11, 90);

        // 10: the live plug rides along
        yield return LevelBuilder.WithBoss("Level_10", 0, 14, LevelBuilder.EndForWindow(14, 130), "pick up the live plug on the way", "Boss_Say2", "Boss_Say3")
            .Electric(0, 7)
            .Key(0, 4)
            .Walking(3.2f, 10, -1, 1.5f, 4)
            .Pushing(-3.8f, 12, 150, (-5, 8), (-5.5f, 2));

        // 11: an unbreakable pane: bend the throw around it
        yield return LevelBuilder.WithBoss("Level_11", 3, 13, "some panes do not break: throw around them", "Boss_Say5", "Boss_Say1")
            .ToughPane(0, 7)
            .CoinsAlong(112, 4, 10)
            .Standing(-3.6f, 11, 120, (-5, 7), (-5.2f, 2));

        // 12: two ovens: one sets off the other
        yield return LevelBuilder.WithBoss("Level_12", 0, 14.5f, "two microwave ovens go off together", "Boss_Say3", "Boss_Say6")
            .Cabinet(0, 12)
            .Oven(1.2f, 9).Oven(-1.3f, 9.5f)
            .Coin(0, 5)
            .Sitting(4.3f, 10, -90);

        // 13: three ovens in a chain
        yield return LevelBuilder.WithBoss("Level_13", 0, 15, "three microwave ovens explode in a chain", "Boss_Say1", "Boss_Say4", "Boss_Say5")
            .ToughPane(0, 12)
            .Oven(1.6f, 7).Oven(2.6f, 9.5f).Oven(-2.2f, 10.5f)
            .Calling(-4, 6, 100, (-5.3f, 3), (-5.5f, -1));

        // 14: a box turning at the lane's edge and a spinning key
        yield return LevelBuilder.WithBoss("Level_14", -2.2f, 13, "turning props beside the lane", "Boss_Say2", "Boss_Say5")
            .SpinningBox(0.9f, 7.5f, 1.5f)
            .SpinningKey(-2.2f, 9.5f, 3)
            .TurningBox(2.4f, 9)
            .Pane(-1.5f, 5)
            .Standing(3.6f, 10, -110, (5, 6), (5.3f, 1));

        // 15: a coin circling in the lane
        yield return LevelBuilder.WithBoss("Level_15", 0, 14, "a coin circles in the lane", "Boss_Say4", "Boss_Say1")
            .OrbitingCoin(0, 7, 0.8f)
            .Pane(0, 10.5f)
            .Walking(-3, 16.5f, -2, 6, -1, 2)
            .Sitting(4.2f, 6, -90);

        // 16: a busy office: people sit, walk and run off
        yield return LevelBuilder.WithBoss("Level_16", 0, 14, "people sit, walk and run away", "Boss_Say5", "Boss_Say6", "Boss_Say2")
            .Pane(0, 6).Pane(0, 10)
            .Sitting(-4.2f, 7, 90)
            .Standing(3.4f, 8, -120, (4.8f, 4), (5.3f, -1))
            .Calling(-3.6f, 11.5f, 110, (-5, 8), (-5.4f, 3))
            .Walking(3, 17, -6, 1.5f, -1, 2)
            .Coin(0, 8);

        // 17: a filing cabinet in the lane, the boss off to the right
        yield return LevelBuilder.WithBoss("Level_17", 3.6f, 15, "bend the throw around a filing cabinet", "Boss_Say1", "Boss_Say3")
            .Cabinet(0, 9)
            .CoinsAlong(134, 5, 12)
            .Sitting(-4.2f, 9, 90)
            .Walking(-3, 18, -2, 1, -3);

        // 18: left around an unbreakable pane
        yield return LevelBuilder.WithBoss("Level_18", -3.4f, 16, "bend left around an unbreakable pane", "Boss_Say2", "Boss_Say6")
            .ToughPane(0.5f, 8)
            .CoinsAlong(-128, 5, 11)
            .Standing(3.6f, 12, -110, (5, 8), (5.3f, 2))
            .Key(-3.5f, 13.5f, 0.6f);

        // 19: a trash can too far from the boss to reach him, and a colleague off to the light switch
        yield return LevelBuilder.WithBoss("Level_19", 3.2f, 17, "the trash can is too far from the boss", "Boss_Say4", "Boss_Say5")
            .TrashCan(0, 6)
            .Pane(3.2f, 12)
            .CoinsAlong(118, 9)
            .LightSwitcher(-4.4f, 7, 0, (-4.4f, 12), (-6.1f, 12.5f))
            .Calling(-2.6f, 15, 150, (-4.6f, 17), (-5.6f, 19));

        // 20: a colleague stands in the way
        yield return LevelBuilder.WithBoss("Level_20", -3.4f, 14, "do not hit the colleague in the way", "Boss_Say3", "Boss_Say1")
            .Blocker(0, 8)
            .Boxes(2, 11)
            .CoinsAlong(-126, 5, 10)
            .Sitting(4.2f, 6, -90);

        // 21: the colleague who turns the lights off
        yield return LevelBuilder.WithBoss("Level_21", 0, 14, "throw before the lights go out", "Boss_Say6", "Boss_Say2")
            .Pane(0, 6).Pane(0, 10)
            .LightSwitcher(-4.6f, 4, 90, (-4.6f, 9), (-6.1f, 9.5f))
            .Boxes(3, 9)
            .Coin(0, 8);

        // 22: a cabinet blocks the lane; the plug board beside the boss does the rest
        yield return LevelBuilder.WithBoss("Level_22", 3.4f, 15, "around the cabinet to the plug board", "Boss_Say5", "Boss_Say4")
            .Cabinet(0, 8)
            .PlugBoard(3.7f, 11.5f)
            .Pane(3.4f, 5.5f)
            .Walking(-3.2f, 12, -1, 1.5f, -3.2f)
            .Standing(-3.8f, 6, 100, (-5.2f, 2), (-5.4f, -1));

        // 23: far right through two panes past two cabinets
        yield return LevelBuilder.WithBoss("Level_23", 3.9f, 16.5f, "a wide bend through two panes", "Boss_Say1", "Boss_Say6", "Boss_Say3")
            .Cabinet(0, 8).Cabinet(1.6f, 13)
            .Pane(3.2f, 6).Pane(4.4f, 12)
            .Coin(4.6f, 9)
            .Sitting(-4.2f, 10, 90)
            .Calling(-3.6f, 14, 120, (-5, 10), (-5.4f, 4));

        // 24: the boss hides behind an unbreakable pane; the live plug is out on the left
        yield return LevelBuilder.WithBoss("Level_24", -4.2f, 16, "a wide bend left with the live plug", "Boss_Say2", "Boss_Say5", "Boss_Say4")
            .ToughPane(0, 13)
            .Cabinet(0, 7).Cabinet(-1.2f, 10.5f)
            .Electric(-4.6f, 9.5f)
            .Key(-3.5f, 5.5f)
            .Standing(3.6f, 9, -110, (5, 5), (5.3f, 0))
            .Walking(2.5f, 18, -5, 2, 0);
    }

    public static IEnumerable<LevelBuilder> Chapter1Bonus()
    {
        yield return LevelBuilder.WithHorse("Bonus_01", 0, 11, "the award horse in an open lane")
            .Coin(0, 5).Coin(0, 8)
            .Sitting(4.2f, 7, -90);

        yield return LevelBuilder.WithHorse("Bonus_02", 0, 12.5f, "the award horse behind a pane")
            .Pane(0, 6)
            .Key(0, 9)
            .Standing(-3.6f, 9, 110, (-5, 5), (-5.3f, 0));

        yield return LevelBuilder.WithHorse("Bonus_03", 2.2f, 13, "the award horse off to the right")
            .CoinsAlong(80, 4, 7, 10)
            .Key(2.2f, 11.5f, 0.4f)
            .Calling(-3.6f, 10, 110, (-5, 6), (-5.3f, 1));
    }
}
