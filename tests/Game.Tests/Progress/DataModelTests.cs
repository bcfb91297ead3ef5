/*
 * Checks DataModel against a real PlayerPrefs store that each test opens in its own temporary
 * folder. PlayerPrefs, DataModel.Instance and StatisticManager.Instance are shared static state,
 * so the constructor opens the store and hooks the statistics event before a test body runs, and
 * Dispose undoes the hook. Most tests seed the store by key, call Fresh to get a model that has
 * read nothing yet, act on it, then compare both the property and the raw stored value. Reopen
 * goes further and closes the store too, so that only persisted values can come back. The last
 * tests build small scenes by object name and check what the model places, hides or shows in them.
 */
using System.Numerics;
using Assets.Scripts;
using Engine.Assets;
using Engine.Core;
using Engine.Storage;
using TavikFramework;

namespace Game.Tests.Progress;

/// <summary>The stored player state on a store in a temporary folder.</summary>
public class DataModelTests : GameTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the GUID gives every theory row its own
    /// folder and no stored value leaks into the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tl-state-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds event keys in the order they were raised; tests compare the whole list, so an extra or
    /// missing event fails them as well as a wrong one.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// The store must be open before the first read of a DataModel property, because some getters
    /// keep the first value they see.
    /// </summary>
    public DataModelTests()
    {
        PlayerPrefs.Open(_dir);
        StatisticManager.Instance.DOTEventHandler += OnDot;
    }

    public override void Dispose()
    {
        // The handler sits on a static instance, so leaving it there would keep this finished test
        // alive and still collecting events.
        StatisticManager.Instance.DOTEventHandler -= OnDot;
        base.Dispose();
        // DirectoryNotFoundException is an IOException, so a folder that is missing or still has a
        // file in use does not turn a passed test into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void OnDot(string key, string? value, string? tag) => _events.Add(key);

    /// <summary>
    /// Destroying the singleton makes the next Instance start with empty caches, while the open
    /// store keeps its values. Seed the store before calling this or before the first read,
    /// otherwise a cached property may hide the seed.
    /// </summary>
    private static DataModel Fresh()
    {
        DataModel.Instance.DoDestroy();
        return DataModel.Instance;
    }

    /// <summary>
    /// Closing and opening the same folder drops the store's memory, and Fresh drops the model's,
    /// so whatever is read afterwards came from disk.
    /// </summary>
    private DataModel Reopen()
    {
        PlayerPrefs.Close();
        PlayerPrefs.Open(_dir);
        return Fresh();
    }

    [Fact]
    public void Empty_store_after_LoadConfigs_holds_the_first_start_values()
    {
        var m = DataModel.Instance;
        m.LoadConfigs();

        Assert.Equal(0, m.TotalGold);
        Assert.Equal(0, m.KeyNum);
        Assert.Equal(1, m.PlayerSpeedLevel);
        Assert.Equal(1, m.PlayerPowerLevel);
        Assert.Equal(1, m.CurrentLevel);
        Assert.Equal(0, m.CurWeapon);
        Assert.Equal(14, m.CurSkin);
        // The "absent" fallback tells a value that was really written from a default that the
        // getter supplies.
        Assert.Equal("0", PlayerPrefs.GetString("WeaponsGot", "absent"));
        Assert.Equal("14", PlayerPrefs.GetString("SkinsGot", "absent"));
        Assert.Equal(new[] { 0 }, m.unlockedWeaponsList);
        Assert.Equal(new[] { 14 }, m.unlockedSkinList);
        Assert.Empty(m.unlockedHighweaponsList);
        Assert.Empty(m.unlockedHighSkinList);
        Assert.Equal("", m.HighWeaponsGot);
        Assert.Equal("", m.HighSkinsGot);
        Assert.Equal((-1, -1, -1), (m.WeaponBufferGolden, m.WeaponBufferCom1, m.WeaponBufferCom2));
        Assert.Equal("-1", m.OverNewPlayerStage);

        // The rest of the defaults, and the selections were not written (their defaults already apply).
        Assert.Equal((-1, -1), (m.TrueCurrentLevel, m.TrueRewardLevel));
        Assert.Equal(("-1", "-1"), (m.PlayerSpeedLevelAdvInfo, m.PlayerPowerLevelAdvInfo));
        Assert.Equal(("", "", -1, 0), (m.NewUnlockWeapon, m.NewUnlockSkin, m.LaskLuckyId, m.CurTarget));
        Assert.Equal((-1, -1, -1), (m.Day3, m.Day6, m.Day9));
        Assert.Equal((1, 1, 1970), (m.RecordDay, m.RecordMonth, m.RecordYear));
        Assert.True(m.GetUseVibrate());
        // CurWeapon and CurSkin read 0 and 14 above although no key exists, so those values come
        // from the getters.
        Assert.False(PlayerPrefs.HasKey("CurWeapon"));
        Assert.False(PlayerPrefs.HasKey("CurSkin"));
        // Filling in the first weapon and skin must not count as a grant, which would raise an
        // unlock event.
        Assert.Empty(_events);
    }

    /// <summary>
    /// Each key comes as a pair: -1 (or "-1") marks a value never set and is replaced, and a real
    /// value must pass through untouched. CurSkin stored as -1 becomes 14, while 16 stays 16. The
    /// boxed type matters, since Store and ReadStore choose the int or string entry by it.
    /// </summary>
    public static TheoryData<string, object, object, string> RepairCases => new()
    {
        // key, stored before, value after InitValue, property read
        { "CurWeapon", -1, 0, "CurWeapon" },
        { "CurWeapon", 3, 3, "CurWeapon" },
        { "CurSkin", -1, 14, "CurSkin" },
        { "CurSkin", 16, 16, "CurSkin" },
        { "WeaponsGot", "-1", "0", "WeaponsGot" },
        { "WeaponsGot", "0_4", "0_4", "WeaponsGot" },
        { "SkinsGot", "-1", "14", "SkinsGot" },
        { "SkinsGot", "14_15", "14_15", "SkinsGot" },
    };

    [Theory]
    [MemberData(nameof(RepairCases))]
    public void InitValue_repairs_only_the_never_set_values(string key, object stored, object expected, string property)
    {
        Store(key, stored);
        var m = Fresh();
        m.InitValue();
        Assert.Equal(expected, Read(m, property));
        // Reading the store as well proves that the repair was written back and not just returned
        // by the getter.
        Assert.Equal(expected, ReadStore(key, expected));
    }

    /// <summary>
    /// A false in the last column means the first read was kept in the model; true means the second
    /// read went to the store again. TotalGold read as 5 stays 5 after 9 is written, but -3 is not
    /// kept, so 9 is seen. The level and list properties likewise re-read while they hold their
    /// unset value, whereas KeyNum and CurWeapon follow the store even from a real value.
    /// </summary>
    public static TheoryData<string, string, object, object, bool> CacheCases => new()
    {
        // property, key, value in the store at the first read, value written behind the cache's back, seen?
        { "TotalGold", "TotalGold", 5, 9, false },
        { "TotalGold", "TotalGold", -3, 9, true },          // a negative value is never kept
        { "PlayerSpeedLevel", "PlayerSpeedLevel", 2, 7, false },
        { "PlayerPowerLevel", "PlayerPowerLevel", 3, 7, false },
        { "CurrentLevel", "CurrentLevel", 4, 8, false },
        { "TrueCurrentLevel", "TrueCurrentLevel", -1, 6, true },
        { "TrueRewardLevel", "TrueRewardLevel", 0, 2, false }, // 0 is a real value, kept
        { "PlayerSpeedLevelAdvInfo", "PlayerSpeedLevelAdvInfo", "3,6", "9,11", false },
        { "PlayerPowerLevelAdvInfo", "PlayerPowerLevelAdvInfo", "-1", "9,11", true },
        { "WeaponsGot", "WeaponsGot", "0_3", "0_3_5", false },
        { "HighWeaponsGot", "HighWeaponsGot", "", "4", true },
        { "SkinsGot", "SkinsGot", "14", "14_15", false },
        { "HighSkinsGot", "HighSkinsGot", "20", "20_21", false },
        { "KeyNum", "KeyNum", 1, 2, true },
        { "CurWeapon", "CurWeapon", 0, 3, true },
        { "CurSkin", "CurSkin", 14, 15, true },
        { "NewUnlockWeapon", "NewUnlockWeapon", "", "4", true },
        { "LaskLuckyId", "LaskLuckyId", -1, 20, true },
        { "WeaponBufferGolden", "WeaponBufferGolden", -1, 3, true },
        { "OverNewPlayerStage", "OverNewPlayerStage", "-1", "0-1", true },
        { "Day9", "Day9", -1, 4, true },
        { "RecordDay", "dd", 1, 17, true },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void A_value_written_behind_the_cache_is_seen_exactly_as_its_rule_says(string property, string key, object first, object behind, bool seen)
    {
        Store(key, first);
        var m = Fresh();
        Assert.Equal(first, Read(m, property));
        // Writes through PlayerPrefs and not through the property, so the model gets no chance to
        // refresh its cache.
        Store(key, behind);
        Assert.Equal(seen ? behind : first, Read(m, property));
    }

    [Fact]
    public void Setting_gold_writes_and_notifies_every_time_even_with_the_same_value()
    {
        var m = DataModel.Instance;
        int gold = 0, levels = 0;
        m.UpdateGoldNumEventHandler = () => gold++;
        m.UpdateUpLevelEventHandler = () => levels++;

        m.TotalGold = 40;
        // With the key gone, a setter that skipped an equal value would leave the fallback -99 to
        // be read below.
        PlayerPrefs.DeleteKey("TotalGold");
        m.TotalGold = 40;
        Assert.Equal(40, PlayerPrefs.GetInt("TotalGold", -99));
        m.PlayerSpeedLevel = 2;
        m.PlayerPowerLevel = 2;
        // Gold was set twice, and the speed and power upgrades raised the shared level event once
        // each.
        Assert.Equal((2, 2), (gold, levels));

        // The handler is assigned with =, so the old one must not run too: 2 + 10 gives 12, where
        // both together would give 13.
        m.UpdateGoldNumEventHandler = () => gold += 10; // a new screen replaces the listener
        m.TotalGold += 5;
        Assert.Equal((12, 45), (gold, m.TotalGold));
    }

    [Fact]
    public void Values_survive_a_reopen_of_the_store()
    {
        var m = DataModel.Instance;
        m.LoadConfigs();
        m.TotalGold = 120;
        m.KeyNum = 3;
        m.PlayerSpeedLevel = 4;
        m.PlayerPowerLevelAdvInfo = "7,10";
        m.CurrentLevel = 21;
        m.TrueCurrentLevel = 12;
        m.TrueRewardLevel = 0;
        m.CurSkin = 15;
        // LoadConfigs has already stored "0" as the owned weapons, so this grant gives 0 and 5;
        // the advanced skins start with none and end with just 20.
        m.SetWeaponMatUnlock(5);
        m.SetHighSkinsUnlock(20);
        m.NewUnlockWeapon = "4,6";
        m.WeaponBufferCom2 = 7;
        m.OverNewPlayerStage = "0-1";
        m.Day9 = 4;
        m.ZeroReset(new DateTime(2031, 2, 28, 23, 59, 59));
        m.SetUseVibrate(false);

        var r = Reopen();
        // The owned lists are filled by this call, the advanced skins included, so on a new model
        // it has to come before the lists are compared.
        r.LoadWeaponMatUnlock();
        Assert.Equal((120, 3, 4, "7,10"), (r.TotalGold, r.KeyNum, r.PlayerSpeedLevel, r.PlayerPowerLevelAdvInfo));
        Assert.Equal((21, 12, 0, 15), (r.CurrentLevel, r.TrueCurrentLevel, r.TrueRewardLevel, r.CurSkin));
        Assert.Equal(new[] { 0, 5 }, r.unlockedWeaponsList);
        Assert.Equal(new[] { 20 }, r.unlockedHighSkinList);
        Assert.Equal(("4,6", 7, "0-1", 4), (r.NewUnlockWeapon, r.WeaponBufferCom2, r.OverNewPlayerStage, r.Day9));
        // Only the day, month and year of the given time are recorded; 23:59:59 must not push the
        // date to the next day.
        Assert.Equal((28, 2, 2031), (r.RecordDay, r.RecordMonth, r.RecordYear));
        Assert.False(r.GetUseVibrate());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)] // only exactly 1 means on
    [InlineData(-1, false)]
    public void Vibration_is_on_only_for_a_stored_1(int stored, bool on)
    {
        PlayerPrefs.SetInt("Vibrate", stored);
        Assert.Equal(on, DataModel.Instance.GetUseVibrate());
        // Whatever number was there before, switching on must store exactly 1, the one value that
        // reads as on.
        DataModel.Instance.SetUseVibrate(true);
        Assert.Equal(1, PlayerPrefs.GetInt("Vibrate"));
    }

    /// <summary>
    /// The cost is 100 plus 50 for each level above 1, so level 10 costs 100 + 9 * 50 = 550, and
    /// levels below 1 are charged like level 1.
    /// </summary>
    [Theory]
    [InlineData(-5, 100)]
    [InlineData(0, 100)]
    [InlineData(1, 100)]
    [InlineData(2, 150)]
    [InlineData(3, 200)]
    [InlineData(10, 550)]
    public void Upgrade_cost(int level, int cost) => Assert.Equal(cost, DataModel.Instance.UpLevelExpend(level));

    /// <summary>
    /// The bonus is 1 plus 0.5 for each level above 1: level 10 gives 1 + 9 * 0.5 = 5.5. Halves are
    /// exact in a float, so plain equality is enough.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1.5f)]
    [InlineData(10, 5.5f)]
    [InlineData(0, 1f)] // a level below 1 adds nothing
    public void Full_charge_bonus_by_upgrade_level(int level, float bonus)
    {
        var m = DataModel.Instance;
        m.PlayerSpeedLevel = level;
        m.PlayerPowerLevel = level;
        Assert.Equal(bonus, m.GetSpeedByPlayerLevel());
        Assert.Equal(bonus, m.GetPowerByPlayerLevel());
    }

    [Fact]
    public void Upgrade_steps_add_to_the_given_value_only_from_level_2()
    {
        var m = DataModel.Instance;
        float v = 2f;
        Assert.Equal(2f, m.GetSpeedValue(ref v, 1));
        Assert.Equal(2f, v);
        // Level 3 is two steps of 0.5 above level 1, so 2 becomes 3. The result is returned and
        // also written into the ref argument, which callers must expect to change.
        Assert.Equal(3f, m.GetPowerValue(ref v, 3));
        Assert.Equal(3f, v);

        m.ChargeSpeed = 0.5f;
        m.ChargePower = 2f;
        // Impact is the sum of the other two: 15.5 + 12 = 27.5.
        Assert.Equal((15.5f, 12f, 27.5f), (m.PlayerSpeed, m.PlayerPower, m.Impact));
    }

    [Fact]
    public void Granting_items_appends_once_rewrites_the_key_and_counts_ordinary_and_advanced_together()
    {
        var m = DataModel.Instance;
        m.LoadConfigs();

        m.SetWeaponMatUnlock(5);
        Assert.Equal("0_5", m.WeaponsGot);
        Assert.Equal(new[] { "unlock_weapon_num_2" }, _events);
        // Granting an item already owned must neither lengthen the list nor raise a second event.
        m.SetWeaponMatUnlock(5);
        Assert.Equal("0_5", PlayerPrefs.GetString("WeaponsGot"));
        Assert.Single(_events);

        m.SetHighSkinsUnlock(21);
        Assert.Equal("21", PlayerPrefs.GetString("HighSkinsGot"));
        m.SetHighweaponsUnlock(4);
        m.SetSkinMatUnlock(15);
        m.SetHighweaponsUnlock(1);
        // The number in each key is the total owned of that kind after the grant, ordinary plus
        // advanced. Weapons start at one (0) and go to 2 with 5, 3 with advanced 4 and 4 with
        // advanced 1; skins start at one (14) and go to 2 with 21 and 3 with 15.
        Assert.Equal(new[] { "unlock_weapon_num_2", "unlock_skin_num_2", "unlock_weapon_num_3", "unlock_skin_num_3", "unlock_weapon_num_4" }, _events);
        // Items stay in the order they were granted, so "4_1" is not sorted.
        Assert.Equal(("4_1", "14_15"), (m.HighWeaponsGot, m.SkinsGot));
    }

    /// <summary>
    /// The grant rewrites the whole key, so it has to read the stored list first; without that,
    /// "0_3" would be replaced by "7" and the player would lose two weapons.
    /// </summary>
    [Fact]
    public void A_grant_before_the_lists_were_read_keeps_the_stored_items()
    {
        PlayerPrefs.SetString("WeaponsGot", "0_3");
        var m = Fresh();
        m.SetWeaponMatUnlock(7);
        Assert.Equal("0_3_7", PlayerPrefs.GetString("WeaponsGot"));
        Assert.Equal(new[] { "unlock_weapon_num_3" }, _events);

        PlayerPrefs.DeleteAll(); // and on a store start-up never repaired, the first skin is still owned
        Fresh().SetSkinMatUnlock(15);
        Assert.Equal("14_15", PlayerPrefs.GetString("SkinsGot"));
    }

    /// <summary>
    /// The list is split at underscores and each piece is parsed as an int by itself, so one bad
    /// piece costs only that piece. 2147483648 is one above int.MaxValue and is dropped like "x" or
    /// "1.5".
    /// </summary>
    [Theory]
    [InlineData("0_x_5", new[] { 0, 5 }, true)]
    [InlineData("0__5", new[] { 0, 5 }, true)]
    [InlineData("0_5_", new[] { 0, 5 }, true)]
    [InlineData("3_2147483648", new[] { 3 }, true)]
    [InlineData("1.5_2", new[] { 2 }, true)]
    [InlineData("abc", new int[0], true)]
    [InlineData("", new int[0], false)]
    [InlineData("0_3_5", new[] { 0, 3, 5 }, false)]
    public void A_damaged_owned_list_keeps_what_parses_and_says_what_it_dropped(string stored, int[] parsed, bool warned)
    {
        PlayerPrefs.SetString("HighWeaponsGot", stored);
        var m = Fresh();
        m.LoadWeaponMatUnlock();
        Assert.Equal(parsed, m.unlockedHighweaponsList);
        // The warning has to name the key, so that the log tells which list was damaged.
        Assert.Equal(warned, Lines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("HighWeaponsGot")));

        // The next grant writes a clean list back.
        m.SetHighweaponsUnlock(9);
        // The list is written back from the parsed numbers, so "0_x_5" followed by a grant of 9
        // becomes "0_5_9", and "abc" becomes "9".
        Assert.Equal(string.Join("_", parsed.Append(9)), PlayerPrefs.GetString("HighWeaponsGot"));
    }

    /// <summary>
    /// Type 0 adds the amount to the gold, type 1 takes the amount as a weapon ID, and the other
    /// types tested grant nothing. Type 1 with 0 names a weapon already owned, so the list stays
    /// "0".
    /// </summary>
    public static TheoryData<int, int, int, string> RewardCases => new()
    {
        // reward type, amount, gold after (from 100), weapons owned after (from "0")
        { 0, 50, 150, "0" },
        { 1, 5, 100, "0_5" },
        { 1, 0, 100, "0" },
        { 2, 50, 100, "0" },
        { 7, 3, 100, "0" },
        { -1, 50, 100, "0" },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void A_sign_in_reward_grants_gold_or_a_weapon_and_always_notifies(int type, int amount, int gold, string weapons)
    {
        var m = DataModel.Instance;
        m.LoadConfigs();
        m.TotalGold = 100;
        int raised = 0;
        m.DelUpdateItemsNum += () => raised++;

        m.ResolvePureItem(new ChapterReward(type, amount));
        // The listener runs exactly once even for a type that grants nothing.
        Assert.Equal((gold, weapons, 1), (m.TotalGold, m.WeaponsGot, raised));
    }

    [Fact]
    public void Day_record_buffer_reset_and_sign_in_prizes()
    {
        var m = DataModel.Instance;
        m.ZeroReset(new DateTime(2030, 12, 31, 23, 59, 0));
        Assert.Equal((31, 12, 2030), (PlayerPrefs.GetInt("dd"), PlayerPrefs.GetInt("mm"), PlayerPrefs.GetInt("yy")));
        // Crossing into a new year changes all three parts, so a part left over from the earlier
        // record would show.
        m.ZeroReset(new DateTime(2031, 1, 1, 0, 0, 1));
        Assert.Equal((1, 1, 2031), (m.RecordDay, m.RecordMonth, m.RecordYear));

        m.Day3 = 2; m.Day6 = 5; m.Day9 = 9;
        // ResetDay clears Day3 and Day6 but must leave Day9 alone.
        m.ResetDay();
        Assert.Equal((-1, -1, 9), (m.Day3, m.Day6, m.Day9));

        // The 0 is a real weapon ID, so clearing has to write -1 over it as well and not treat it
        // as already empty.
        m.WeaponBufferGolden = 3; m.WeaponBufferCom1 = 0; m.WeaponBufferCom2 = 7;
        m.ChargePower = 4f;
        m.ClearBuffer();
        Assert.Equal((-1, -1, -1), (PlayerPrefs.GetInt("WeaponBufferGolden"), PlayerPrefs.GetInt("WeaponBufferCom1"), PlayerPrefs.GetInt("WeaponBufferCom2")));
        Assert.Equal(4f, m.ChargePower); // the throw's extra power stays for the run

        m.losepop = DataModel._stauts.second;
        m.reset();
        Assert.Equal(DataModel._stauts.first, m.losepop);
    }

    [Fact]
    public void Showcase_operations_do_nothing_without_the_scene_objects()
    {
        var m = DataModel.Instance;
        m.WeaponsConfigs = Catalogue();
        // ID 20 is in the catalogue, so the lookup succeeds and the missing showcase object is
        // what the call has to cope with.
        m.GetWeaponID(20);
        m.ShowBlackAdvanWeapon(6);
        Assert.DoesNotContain(Lines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Showcase_places_an_advanced_weapon_and_a_skin_with_its_bones_inert()
    {
        var m = DataModel.Instance;
        m.WeaponsConfigs = Catalogue();
        var showcase = new GameObject("Market_ShowModel");
        showcase.Transform.Position = new Vector3(3, 0, 0);
        // The tilt makes local and world rotation differ, so the checks on world rotation below
        // fail if a model merely inherits its parent's turn.
        showcase.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

        var weapon = new GameObject("TplWeapon");
        // The tag is set so that the test can see it removed from the shown copy.
        var skin = new GameObject("TplSkin") { Tag = "Player" };
        var body = new GameObject("Body", skin.Transform);
        var hipsBone = new GameObject("mixamorig:Hips", body.Transform);
        hipsBone.AddComponent<Engine.Physics.BoxCollider>();
        // Scene objects stand in for the templates; they die with the scene at teardown.
        Resources.RegisterBuiltin("Test/ShowWeapon", weapon);
        Resources.RegisterBuiltin("Test/ShowSkin", skin);

        m.GetWeaponID(4);  // an advanced weapon
        m.GetWeaponID(20); // an advanced skin
        m.GetWeaponID(2);  // an ordinary weapon: not shown
        // Only IDs 4 and 20 add a child, in call order, which is why child 0 is the weapon and
        // child 1 the skin.
        Assert.Equal(2, showcase.Transform.ChildCount);

        var w = showcase.Transform.GetChild(0);
        Assert.Equal(new Vector3(0, 55.5f, 0), w.LocalPosition);
        AssertNear(Quaternion.Identity, w.Rotation);
        Assert.Equal(Vector3.One, w.LocalScale);

        var s = showcase.Transform.GetChild(1);
        Assert.Equal("Untagged", s.GameObject.Tag);
        Assert.Equal(new Vector3(0, 54.5f, 0), s.LocalPosition);
        AssertNear(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), s.Rotation);
        Assert.Equal(new Vector3(0.1f), s.LocalScale);
        var shownHips = s.GetChild(0).Find("mixamorig:Hips")!.GameObject;
        Assert.True(shownHips.ActiveSelf); // the figure's meshes hang on its bones
        Assert.False(shownHips.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);
        Assert.True(hipsBone.GetComponent<Engine.Physics.BoxCollider>()!.Enabled); // the template is untouched
    }

    /// <summary>
    /// The advanced weapon IDs 1, 4, 6, 9 and 10 map to child positions 0 to 4 of the silhouette
    /// object, so the order of those children matters.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 1)]
    [InlineData(6, 2)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    [InlineData(2, -1)] // not an advanced weapon with a silhouette: only the models are hidden
    public void Silhouette_shows_exactly_one_of_five(int id, int shown)
    {
        var m = DataModel.Instance;
        m.WeaponsConfigs = Catalogue();
        var showcase = new GameObject("Market_ShowModel");
        var models = Enumerable.Range(0, 3).Select(i => new GameObject($"Model{i}", showcase.Transform)).ToList();
        var black = new GameObject("Black_advancedWeapon");
        var shapes = Enumerable.Range(0, 5).Select(i => new GameObject($"Shape{i}", black.Transform)).ToList();
        // One shape starts hidden so that "left alone" can be told from "all shown" and "all
        // hidden": for ID 2 the shapes must keep this mixed state, and for ID 10 this shape must
        // be switched on.
        shapes[4].SetActive(false);

        m.ShowBlackAdvanWeapon(id);

        Assert.All(models, g => Assert.False(g.ActiveSelf));
        for (int i = 0; i < 5; i++)
            Assert.Equal(shown < 0 ? i != 4 : i == shown, shapes[i].ActiveSelf);
    }

    // ---- helpers ----

    private static List<Weapons> Catalogue() => new()
    {
        new Weapons { ID = 0, WeaponType = 0, Prefab = "Test/ShowWeapon" },
        new Weapons { ID = 2, WeaponType = 0, Prefab = "Test/ShowWeapon" },
        new Weapons { ID = 4, WeaponType = 1, Prefab = "Test/ShowWeapon" },
        new Weapons { ID = 20, WeaponType = 3, Prefab = "Test/ShowSkin" },
    };

    /// <summary>
    /// The absolute dot product is the cosine of half the angle between the rotations, so 0.9999
    /// allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Anything but an int is cast to string, so a case row holding a float or bool throws here and
    /// is not stored wrongly.
    /// </summary>
    private static void Store(string key, object value)
    {
        if (value is int i) PlayerPrefs.SetInt(key, i);
        else PlayerPrefs.SetString(key, (string)value);
    }

    /// <summary>
    /// The type of the second argument picks the getter, and the fallbacks are values no case
    /// expects, so a missing key cannot pass for a stored one.
    /// </summary>
    private static object ReadStore(string key, object like) =>
        like is int ? PlayerPrefs.GetInt(key, int.MinValue) : PlayerPrefs.GetString(key, "absent");

    /// <summary>
    /// Looks the property up by name, so renaming one on DataModel still compiles, and the rows
    /// that name it fail only when run.
    /// </summary>
    private static object Read(DataModel m, string property) =>
        typeof(DataModel).GetProperty(property)!.GetValue(m)!;
}
