using System.Globalization;
using Assets.Scripts.Config;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Storage;
using TavikFramework;
using TavikFramework.TavikTool;

namespace Assets.Scripts;

/// <summary>
/// The nine-day sign-in calendar: the current day, the nine claim flags, the rewards of each day
/// (days three and six an ordinary weapon the player lacks, day nine gold or a weapon), the day
/// advance on a date change and the claim.
/// </summary>
public class SignDataModel : Singleton<SignDataModel>
{
    // The calendar draws from a stream of its own: a replay's level entry never opens it, and the
    // level it opened over must draw the same numbers without it.
    internal static readonly Engine.Core.Random.Stream SignRandom = new(5417);

    public const int SIGN_NUM = 9;

    private const string KEY_PROGRESS = "SignProgress";
    private const string KEY_RECORD = "SignProgressRecord";
    private const string KEY_TODAY_SHOWED = "SignProgressTodayShowed";
    private const string EMPTY_RECORD = "0-0-0-0-0-0-0-0-0";
    private const string WEAPON_ATLAS = "WeaponAtlas";
    private const int DAY3 = 2, DAY6 = 5, DAY9 = 8;

    /// <summary>Raised after a claim is recorded and after the calendar advances.</summary>
    public Action? SignDataModelEventHandler;

    public List<List<ChapterReward>> _totalRewards = new();
    public int[] _signProgressRecord = new int[SIGN_NUM];

    private readonly DataModel _dataModel;
    private readonly ResourceManager _resourceManager;
    private List<Weapons>? _weaponConfig;
    private bool _subscribed;

    /// <summary>The weapons last drawn for days three and six.</summary>
    public int randomID = -1, randomID2 = -1;

    public SignDataModel()
    {
        _dataModel = DataModel.Instance;
        _resourceManager = ResourceManager.Instance;
    }

    // The table may land after the model has loaded.
    private List<Weapons> WeaponTable => _weaponConfig ??= _dataModel.WeaponsConfigs ?? new List<Weapons>();

    // ---- stored state ----

    /// <summary>The current sign-in day, 0 to 8; anything else is stored as 0.</summary>
    public int SignProgress
    {
        get => PlayerPrefs.GetInt(KEY_PROGRESS, 0);
        set => PlayerPrefs.SetInt(KEY_PROGRESS, value < 0 || value >= SIGN_NUM ? 0 : value);
    }

    /// <summary>The nine claim flags in day order, "0" or "1", joined by "-".</summary>
    public string SignProgressRecord
    {
        get => PlayerPrefs.GetString(KEY_RECORD, EMPTY_RECORD);
        set => PlayerPrefs.SetString(KEY_RECORD, value);
    }

    /// <summary>The window was closed today.</summary>
    public bool TodayShowed
    {
        get => PlayerPrefs.GetInt(KEY_TODAY_SHOWED, 0) == 1;
        set => PlayerPrefs.SetInt(KEY_TODAY_SHOWED, value ? 1 : 0);
    }

    // ---- loading ----

    public void LoadConfig()
    {
        if (!_subscribed)
        {
            GameManager.Instance.DelZeroTime += ProgressPlus;
            _subscribed = true;
        }
        _totalRewards = new List<List<ChapterReward>>(SIGN_NUM);
        foreach (var day in ConfiguredDays())
            _totalRewards.Add(day.Select(i => new ChapterReward(i.rewardType, i.rewardNum)).ToList());
        RefreshSignProgressRecord();
    }

    // The configured items of every day, parsed afresh.
    private static List<List<ChapterReward>> ConfiguredDays()
    {
        var strings = SignConfig.Instance.signRewardsList;
        if (strings.Count != SIGN_NUM)
            LDebug.LogError($"签到奖励应配置 {SIGN_NUM} 天, 实际 {strings.Count} 天", LogColor.red);
        var days = new List<List<ChapterReward>>(SIGN_NUM);
        for (int d = 0; d < SIGN_NUM; d++)
            days.Add(d < strings.Count ? ParseDay(d, strings[d]) : new List<ChapterReward>());
        return days;
    }

    /// <summary>"t-n|t-n…": the items of one day; a malformed item is reported and left out.</summary>
    internal static List<ChapterReward> ParseDay(int day, string? text)
    {
        var items = new List<ChapterReward>();
        if (string.IsNullOrWhiteSpace(text)) return items;
        foreach (var piece in text.Split('|'))
        {
            var parts = piece.Split('-');
            if (parts.Length == 2
                && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int type)
                && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int num))
                items.Add(new ChapterReward(type, num));
            else
                LDebug.LogError($"签到第 {day + 1} 天的奖励 \"{piece}\" 格式错误 (应为 类型-数量), 已忽略", LogColor.red);
        }
        return items;
    }

    /// <summary>Reloads the claim flags from the store; an unreadable flag counts as unclaimed.</summary>
    public void RefreshSignProgressRecord()
    {
        var pieces = SignProgressRecord.Split('-');
        _signProgressRecord = new int[SIGN_NUM];
        for (int i = 0; i < SIGN_NUM && i < pieces.Length; i++)
            _signProgressRecord[i] = int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    /// <summary>
    /// Offers the window at a level entry (a launch is one), once a day while today's reward waits;
    /// not over a chapter's buffer choice, a running tutorial or a bonus level.
    /// </summary>
    public bool OfferAtLevelEntry(int level)
    {
        if (TodayShowed || !GetTodayRewardAvailiable(SignProgress)) return false;
        // A replay shows the throw; the calendar belonged to the day it was made.
        if (Replay.ThrowReplay.IsActive) return false;
        // The buffer choice shows from the second chapter on (the first chapter hides it).
        int checkpoint = UIMain.CheckpointNum;
        if (level > checkpoint && GameManager.OffersBuffer(level, checkpoint, false)) return false;
        var pc = PlayerController.Instance;
        if (pc.IsAlive() && (pc.NewPlayer != null || pc.IsRewardScenes)) return false;
        UISign.ShowWindow(DataModel.UI.UI_SIGN);
        return true;
    }

    // ---- calendar ----

    /// <summary>A day change: the calendar moves one day on when the current day was claimed.</summary>
    public void ProgressPlus(DateTime localTime)
    {
        TodayShowed = false;
        int day = SignProgress;
        if (GetTodayRewardAvailiable(day)) return;
        if (day + 1 == SIGN_NUM)
        {
            SignProgressRecord = EMPTY_RECORD;
            RefreshSignProgressRecord();
        }
        SignProgress = day + 1;
        SignDataModelEventHandler?.Invoke();
    }

    public List<ChapterReward> GetCurrentRewards(int progress) =>
        progress >= 0 && progress < _totalRewards.Count ? _totalRewards[progress] : new List<ChapterReward>();

    /// <summary>True while that day's reward is unclaimed.</summary>
    public bool GetTodayRewardAvailiable(int signProgress) =>
        signProgress < 0 || signProgress >= SIGN_NUM || _signProgressRecord[signProgress] == 0;

    // ---- claim ----

    public void ResolveSignProgressReward(int progress)
    {
        // The flag is the only guard against paying a day twice.
        if (!GetTodayRewardAvailiable(progress) || progress < 0 || progress >= SIGN_NUM) return;
        ResetReward();
        foreach (var item in GetCurrentRewards(progress)) _dataModel.ResolvePureItem(item);
        SetSignProgressRecordOver(progress);
    }

    public void SetSignProgressRecordOver(int progress)
    {
        LDebug.Log("progress " + progress, LogColor.green);
        if (progress < 0 || progress >= SIGN_NUM) return;
        _signProgressRecord[progress] = 1;
        SignProgressRecord = string.Join("-", _signProgressRecord.Select(f => f.ToString(CultureInfo.InvariantCulture)));
        SignDataModelEventHandler?.Invoke();
    }

    /// <summary>Rebuilds the day lists with the weapon days resolved to a weapon or to gold.</summary>
    public void ResetReward()
    {
        var candidates = Candidates();
        var days = ConfiguredDays();
        for (int d = 0; d < days.Count; d++)
        {
            var items = days[d];
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                items[i] = d switch
                {
                    DAY3 => WeaponDay(_dataModel.Day3, item),
                    DAY6 => WeaponDay(_dataModel.Day6, item),
                    DAY9 when SignProgress == DAY9 => MysteryBox(item, candidates),
                    _ => item,
                };
            }
        }
        _totalRewards = days;
        RefreshSignProgressRecord();
    }

    // The drawn weapon while the player still lacks it; its configured number in gold otherwise.
    private ChapterReward WeaponDay(int weapon, ChapterReward item) =>
        weapon >= 0 && !Owned(weapon) ? new ChapterReward(item.rewardType, weapon) : new ChapterReward(0, item.rewardNum);

    // The ninth day: a coin flip between gold and a weapon, only while more than two are left to draw.
    private ChapterReward MysteryBox(ChapterReward item, List<int> candidates)
    {
        var window = UISign.Instance.IsAlive() ? UISign.Instance : null;
        if (candidates.Count <= 2) return new ChapterReward(0, item.rewardNum);
        if (SignRandom.Range(0, 2) == 0)
        {
            window?.ShowWeaponSlot(2, null);
            return new ChapterReward(0, item.rewardNum);
        }
        int drawn = candidates[SignRandom.Range(0, candidates.Count)];
        candidates.Remove(drawn);
        _dataModel.Day9 = drawn;
        window?.ShowWeaponSlot(2, WeaponIcon(drawn));
        return new ChapterReward(1, drawn);
    }

    /// <summary>Draws the prize weapons of days three and six while either is unset.</summary>
    public void Setweapon()
    {
        if (_dataModel.Day3 != -1 && _dataModel.Day6 != -1) return;
        var candidates = Candidates();
        if (candidates.Count == 0)
        {
            _dataModel.ResetDay();
            return;
        }
        if (candidates.Count == 1)
        {
            _dataModel.Day3 = randomID = candidates[0];
            _dataModel.Day6 = randomID2 = -1;
            return;
        }
        randomID = candidates[SignRandom.Range(0, candidates.Count)];
        candidates.Remove(randomID);
        randomID2 = candidates[SignRandom.Range(0, candidates.Count)];
        _dataModel.Day3 = randomID;
        _dataModel.Day6 = randomID2;
    }

    /// <summary>Ordinary weapons the player does not own, in table order.</summary>
    internal List<int> Candidates() =>
        WeaponTable.Where(w => w.WeaponType == 0 && !Owned(w.ID)).Select(w => w.ID).ToList();

    private bool Owned(int id) => _dataModel.unlockedWeaponsList.Contains(id);

    /// <summary>The prize weapon of a day (3, 6 or 9) while the player lacks it; -1 otherwise.</summary>
    public int PrizeWeapon(int dayIndex)
    {
        int weapon = dayIndex switch { DAY3 => _dataModel.Day3, DAY6 => _dataModel.Day6, DAY9 => _dataModel.Day9, _ => -1 };
        return weapon >= 0 && !Owned(weapon) ? weapon : -1;
    }

    /// <summary>The icon of a weapon from the weapon atlas, or null.</summary>
    public Engine.UI.Sprite? WeaponIcon(int id)
    {
        var row = WeaponTable.FirstOrDefault(w => w.ID == id);
        return row == null ? null : _resourceManager.LoadSpriteAtlas(row.IconName, WEAPON_ATLAS);
    }

    /// <summary>The day-three weapon's icon on the window, or the day's ordinary look.</summary>
    public void img() => ShowPrizeIcon(0, PrizeWeapon(DAY3));

    public void img2() => ShowPrizeIcon(1, PrizeWeapon(DAY6));

    private void ShowPrizeIcon(int slot, int weapon)
    {
        var window = UISign.Instance;
        if (!window.IsAlive()) return;
        window!.ShowWeaponSlot(slot, weapon >= 0 ? WeaponIcon(weapon) : null);
    }
}
