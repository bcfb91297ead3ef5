using Assets.Scripts;
using Assets.Scripts.Config;
using Assets.Scripts.Configs;
using Engine.Core;
using Game.Tests.Screens;
using TavikFramework;

namespace Game.Tests.Rewards;

/// <summary>The shipped windows and pool on a fresh store, with the real weapon table and owned lists read.</summary>
public abstract class RewardsTestBase : ScreenTestBase
{
    // The shipped calendar: days 3 and 6 name weapons, day 9 is the mystery box.
    protected static readonly string[] Days = { "0-100", "0-150", "1-300", "0-200", "0-250", "1-500", "0-300", "0-400", "1-1000" };

    protected RewardsTestBase()
    {
        Data.LoadWeaponCSVCallBack(File.ReadAllText(Path.Combine(Application.ContentRoot, "StreamingAssets", "csv", "Weapons.csv")));
        Data.InitValue();
        Data.LoadWeaponMatUnlock();
        Assert.Equal(Days, SignConfig.Instance.signRewardsList);
        Assert.Equal(9, LuckyConfig.Instance.luckyRewardsList.Count);
        // The start-up order: the calendar's day change first, then the store records the date.
        GameManager.Clock = () => Today;
        Sign.LoadConfig();
        GameManager.Instance.DelZeroTime += Data.ZeroReset;
    }

    protected static readonly DateTime Today = new(2026, 3, 1, 9, 30, 0);

    protected static SignDataModel Sign => SignDataModel.Instance;
    protected static LuckyModel Lucky => LuckyModel.Instance;

    protected static List<int> Ids(int kind) => Data.WeaponsConfigs!.Where(w => w.WeaponType == kind).Select(w => w.ID).ToList();

    /// <summary>Owns every ordinary weapon except <paramref name="left"/>.</summary>
    protected static void OwnOrdinaryExcept(params int[] left)
    {
        foreach (var id in Ids(0).Except(left)) Data.SetWeaponMatUnlock(id);
    }

    /// <summary>A day change seen by the level director, as the first frame of a new date raises it.</summary>
    protected static void DayChange(DateTime when) => GameManager.Instance.RaiseZero(when);
}
