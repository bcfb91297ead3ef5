/*
 * Covers the nine-day sign-in calendar: how a day is claimed, when the calendar moves on, and
 * which weapon or gold each day pays. Days count from 0 to 8, and the claims are kept as nine
 * flags joined by dashes. ResolveSignProgressReward pays a day, DayChange from the base class
 * raises a new date, and Setweapon draws the prize weapons. Tests that write the flag text
 * themselves call RefreshSignProgressRecord before claiming, so that the model takes it over.
 */
using Assets.Scripts;
using Engine.Storage;

namespace Game.Tests.Rewards;

public class SignDataModelTests : RewardsTestBase
{
    /// <summary>
    /// One day after the date on the base class's clock, so raising it counts as a new day.
    /// </summary>
    private static readonly DateTime Monday = new(2026, 3, 2, 8, 0, 0);

    /// <summary>
    /// Reads the store instead of the model, so the checks show that the flags were saved. A
    /// missing key reads as nothing claimed.
    /// </summary>
    private static string Record() => PlayerPrefs.GetString("SignProgressRecord", "0-0-0-0-0-0-0-0-0");

    [Fact]
    public void A_fresh_install_is_on_day_0_and_its_first_day_change_does_not_advance()
    {
        Assert.Equal((0, "0-0-0-0-0-0-0-0-0"), (Sign.SignProgress, Sign.SignProgressRecord));
        // Marked as already shown, so that the reset by the day change can be seen.
        PlayerPrefs.SetInt("SignProgressTodayShowed", 1);

        DayChange(Monday);

        Assert.Equal(0, Sign.SignProgress);
        Assert.False(Sign.TodayShowed);
        Assert.Equal((2, 3, 2026), (Data.RecordDay, Data.RecordMonth, Data.RecordYear));
    }

    [Fact]
    public void Each_day_change_advances_at_most_one_day_and_only_past_a_claimed_day()
    {
        int raised = 0;
        Sign.SignDataModelEventHandler += () => raised++;
        Sign.ResolveSignProgressReward(0);
        Assert.Equal((1, "1-0-0-0-0-0-0-0-0"), (raised, Record()));

        // Day 0 is claimed, so this change moves to day 1 and raises the event a second time. The
        // next change finds day 1 unclaimed and does nothing, even after a gap of five days.
        DayChange(Monday);
        DayChange(Monday.AddDays(5));

        Assert.Equal(1, Sign.SignProgress);
        Assert.Equal(2, raised);
        Assert.True(Sign.GetTodayRewardAvailiable(1));
    }

    [Fact]
    public void Claiming_day_9_then_a_day_change_starts_a_new_cycle()
    {
        // Days 0 to 7 are claimed, so one more claim completes the cycle.
        Sign.SignProgressRecord = "1-1-1-1-1-1-1-1-0";
        Sign.SignProgress = 8;
        Sign.RefreshSignProgressRecord();
        Sign.ResolveSignProgressReward(8);
        Assert.Equal("1-1-1-1-1-1-1-1-1", Record());

        DayChange(Monday);

        Assert.Equal(0, Sign.SignProgress);
        Assert.Equal("0-0-0-0-0-0-0-0-0", Record());
        Assert.All(Enumerable.Range(0, 9), d => Assert.True(Sign.GetTodayRewardAvailiable(d)));
    }

    /// <summary>
    /// The bounds are tried from both sides: 8 is kept, while 9 and -1 fall back to 0.
    /// </summary>
    [Theory]
    [InlineData(9, 0)]
    [InlineData(-1, 0)]
    [InlineData(42, 0)]
    [InlineData(8, 8)]
    [InlineData(3, 3)]
    public void The_sign_in_day_stores_0_for_anything_outside_0_to_8(int set, int stored)
    {
        Sign.SignProgress = set;
        // The odd default shows that a value was really written, since a missing key would read as
        // -99.
        Assert.Equal(stored, PlayerPrefs.GetInt("SignProgress", -99));
    }

    [Fact]
    public void A_day_is_paid_once_however_often_it_is_claimed()
    {
        int gold = Data.TotalGold;
        Sign.ResolveSignProgressReward(0);
        Sign.ResolveSignProgressReward(0);
        // Reloading the flags from their text must not make the day payable again; the total rises
        // by 100 once, not three times.
        Sign.RefreshSignProgressRecord();
        Sign.ResolveSignProgressReward(0);
        Assert.Equal(gold + 100, Data.TotalGold);
    }

    [Fact]
    public void The_third_day_pays_its_drawn_weapon_or_gold_when_that_weapon_was_bought_meanwhile()
    {
        Sign.SignProgress = 2;
        Sign.Setweapon();
        int day3 = Data.Day3;
        // The drawn weapon must be an ordinary one, not yet owned, and different from the one
        // drawn for day 6.
        Assert.Contains(day3, Ids(0));
        Assert.DoesNotContain(day3, Data.unlockedWeaponsList);
        Assert.NotEqual(day3, Data.Day6);

        // Bought in the market before the claim: the day turns into its configured gold.
        Data.SetWeaponMatUnlock(day3);
        int gold = Data.TotalGold;
        Sign.ResolveSignProgressReward(2);
        Assert.Equal(gold + 300, Data.TotalGold);
        // The configured "1-300" turns into type 0 with the number 300, so the day's listed reward
        // agrees with what was paid.
        Assert.Equal(new[] { (0, 300) }, Sign.GetCurrentRewards(2).Select(r => (r.rewardType, r.rewardNum)));
        // A kept prize is not redrawn.
        Sign.Setweapon();
        Assert.Equal(day3, Data.Day3);
    }

    [Fact]
    public void The_third_day_grants_the_drawn_weapon_while_it_is_not_owned()
    {
        Sign.SignProgress = 2;
        Sign.Setweapon();
        int gold = Data.TotalGold;
        Sign.ResolveSignProgressReward(2);
        Assert.Contains(Data.Day3, Data.unlockedWeaponsList);
        // The weapon replaces the gold, so the total stays as it was.
        Assert.Equal(gold, Data.TotalGold);
    }

    /// <summary>
    /// With nothing left both days hold -1, and with one weapon left day 3 takes it and day 6 gets
    /// none.
    /// </summary>
    [Theory]
    // unowned ordinary weapons left → Day3, Day6 drawn (-2 = any unowned one)
    [InlineData(new int[0], -1, -1)]
    [InlineData(new[] { 7 }, 7, -1)]
    [InlineData(new[] { 7, 11 }, -2, -2)]
    public void The_prize_weapons_come_from_the_ordinary_weapons_not_owned(int[] left, int day3, int day6)
    {
        OwnOrdinaryExcept(left);
        Sign.Setweapon();
        if (day3 == -2)
        {
            // Either day may get either weapon, so both sides are sorted before they are compared.
            Assert.Equal(left.OrderBy(i => i), new[] { Data.Day3, Data.Day6 }.OrderBy(i => i));
            return;
        }
        Assert.Equal((day3, day6), (Data.Day3, Data.Day6));
    }

    [Fact]
    public void The_ninth_day_with_two_unowned_weapons_left_always_pays_gold()
    {
        OwnOrdinaryExcept(7, 11);
        // Different seeds would reveal a random branch that pays a weapon. The claim marks the day
        // as paid, so the flags are put back in each pass.
        for (int seed = 0; seed < 12; seed++)
        {
            Engine.Core.Random.InitState(seed);
            Sign.SignProgressRecord = "1-1-1-1-1-1-1-1-0";
            Sign.SignProgress = 8;
            Sign.RefreshSignProgressRecord();
            int gold = Data.TotalGold;
            Sign.ResolveSignProgressReward(8);
            Assert.Equal(gold + 1000, Data.TotalGold);
            // Both weapons must still be unowned after the claim, which keeps the next pass on the
            // same footing.
            Assert.Equal(2, Sign.Candidates().Count);
        }
    }

    [Fact]
    public void The_ninth_day_with_more_weapons_left_flips_between_gold_and_a_drawn_weapon()
    {
        // Holds true for a weapon and false for gold, so two entries mean that both outcomes
        // occurred. The loop stops there or after 20 seeds.
        var outcomes = new HashSet<bool>();
        for (int seed = 0; seed < 20 && outcomes.Count < 2; seed++)
        {
            Engine.Core.Random.InitState(seed);
            Sign.SignProgress = 8;
            Sign.SignProgressRecord = "1-1-1-1-1-1-1-1-0";
            Sign.RefreshSignProgressRecord();
            int gold = Data.TotalGold;
            int owned = Data.unlockedWeaponsList.Count;
            // Clears the weapon drawn in an earlier pass, so each claim starts without one.
            Data.Day9 = -1;
            Sign.ResolveSignProgressReward(8);
            // One more owned weapon marks the weapon outcome; the gold must then be unchanged, and
            // otherwise it must rise by 1000.
            bool weapon = Data.unlockedWeaponsList.Count == owned + 1;
            if (weapon)
            {
                Assert.Contains(Data.Day9, Data.unlockedWeaponsList);
                Assert.Equal(gold, Data.TotalGold);
            }
            else Assert.Equal(gold + 1000, Data.TotalGold);
            outcomes.Add(weapon);
        }
        Assert.Equal(2, outcomes.Count);
    }

    /// <summary>
    /// Only whole pairs of numbers survive: in the second text "oops", "0-x" and "5" are dropped
    /// and 0-50 remains.
    /// </summary>
    [Theory]
    [InlineData("0-100|1-3|2-9", new[] { 0, 100, 1, 3, 2, 9 })]
    [InlineData("0-50|oops|0-x|5", new[] { 0, 50 })]
    [InlineData("", new int[0])]
    public void A_day_text_lists_type_number_items_and_reports_malformed_ones(string text, int[] flat)
    {
        var items = SignDataModel.ParseDay(0, text);
        Assert.Equal(flat, items.SelectMany(i => new[] { i.rewardType, i.rewardNum }));
        // Each good item yields two numbers, so fewer than twice the number of pieces means
        // something was dropped: four pieces should give 8, but the second case gives 2. Empty
        // text is excluded because Split still returns one piece for it.
        bool bad = flat.Length < text.Split('|').Length * 2 && text.Length > 0;
        // The message counts days from 1, so index 0 is reported as day 1.
        Assert.Equal(bad, Errors().Any(e => e.Contains("签到第 1 天")));
    }

    /// <summary>
    /// The matching lines are copied into a new list inside the lock, so the caller can search them
    /// after it is released.
    /// </summary>
    private List<string> Errors() { lock (Lines.Lines) return Lines.Lines.Where(l => l.Level == Engine.Core.LogLevel.Error).Select(l => l.Message).ToList(); }
}
