using System.Globalization;
using Assets.Scripts.Configs;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Storage;
using TavikFramework;

namespace Assets.Scripts;

/// <summary>
/// The lucky-box board: gold boxes in random order with one grand prize (an advanced weapon or
/// skin the player lacks) at a random box, opened one key at a time.
/// </summary>
public class LuckyModel : Singleton<LuckyModel>
{
    public const int GOLD = 0;
    public const int HIGH_WEAPON = 1;
    public const int HIGH_SKIN = 3;

    /// <summary>Index of the box holding the grand prize; -1 = the board has none.</summary>
    public int WeaponID { get; set; } = -1;

    /// <summary>Boxes opened on the current board, in the order opened.</summary>
    public List<int> OpenedBoxList { get; set; } = new(9);

    public List<LuckReward> _rewardList = new();

    public IReadOnlyList<LuckReward> RewardList => _rewardList;

    /// <summary>ID of the current board's grand prize.</summary>
    public int randomID = -1;

    private readonly DataModel _dataModel;
    private List<Weapons>? _weaponConfig;

    public LuckyModel()
    {
        _dataModel = DataModel.Instance;
        _weaponConfig = _dataModel.WeaponsConfigs;
    }

    // The table may land after the model is made.
    private List<Weapons> WeaponTable => _weaponConfig ??= _dataModel.WeaponsConfigs ?? new List<Weapons>();

    /// <summary>The grand prize's table row, or null when the board has none.</summary>
    public Weapons? Prize => WeaponID < 0 ? null : WeaponTable.FirstOrDefault(w => w.ID == randomID);

    /// <summary>A new board: nothing open. It is stored at once, so the board owed stays the same board.</summary>
    public void Reset()
    {
        WeaponID = -1;
        GetAllRewards();
        OpenedBoxList = new List<int>(9);
        SaveBoard();
    }

    // ---- the stored board ----

    // The board owed to the player: its boxes ("kind:number" in box order) and the boxes opened,
    // so a re-show or a relaunch shows the same prize in the same box and pays no box twice.
    internal const string BOARD_KEY = "boxBoard";

    private void SaveBoard()
    {
        string boxes = string.Join(",", _rewardList.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.rewardType}:{b.rewardNum}")));
        string opened = string.Join(",", OpenedBoxList.Select(i => i.ToString(CultureInfo.InvariantCulture)));
        PlayerPrefs.SetString(BOARD_KEY, boxes + "|" + opened);
    }

    /// <summary>Takes up the stored board again; false (and nothing changed) when none is stored or it does not fit the configuration.</summary>
    public bool ResumeBoard()
    {
        if (!PlayerPrefs.HasKey(BOARD_KEY)) return false;
        string text = PlayerPrefs.GetString(BOARD_KEY, "");
        if (!TryParseBoard(text, out var board, out var opened, out int prizeBox))
        {
            LDebug.LogWarning($"保存的幸运宝箱 \"{text}\" 无法使用, 重新生成", LogColor.yellow);
            return false;
        }
        _rewardList = board;
        OpenedBoxList = opened;
        WeaponID = prizeBox;
        randomID = prizeBox < 0 ? -1 : board[prizeBox].rewardNum;
        if (prizeBox >= 0) _dataModel.GetWeaponID(randomID);
        else DataModel.HideShowcase();
        return true;
    }

    /// <summary>The board was left: the next board is a new one.</summary>
    public void ForgetBoard() => PlayerPrefs.DeleteKey(BOARD_KEY);

    private bool TryParseBoard(string text, out List<LuckReward> board, out List<int> opened, out int prizeBox)
    {
        board = new List<LuckReward>();
        opened = new List<int>(9);
        prizeBox = -1;
        var halves = text.Split('|');
        if (halves.Length != 2) return false;
        foreach (var piece in halves[0].Split(','))
        {
            var parts = piece.Split(':');
            if (parts.Length != 2 || !Int(parts[0], out int kind) || !Int(parts[1], out int num)) return false;
            if (kind == GOLD) { if (num < 0) return false; }
            else if (kind is HIGH_WEAPON or HIGH_SKIN)
            {
                // One prize, and one the table still has as that kind.
                if (prizeBox >= 0 || !WeaponTable.Any(w => w.ID == num && w.WeaponType == kind)) return false;
                prizeBox = board.Count;
            }
            else return false;
            board.Add(new LuckReward(kind, num));
        }
        if (board.Count != LuckyConfig.Instance.luckyRewardsList.Count) return false;
        if (halves[1].Length > 0)
            foreach (var piece in halves[1].Split(','))
            {
                if (!Int(piece, out int i) || i < 0 || i >= board.Count || opened.Contains(i)) return false;
                opened.Add(i);
            }
        return true;
    }

    private static bool Int(string s, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public void GetAllRewards()
    {
        WeaponID = -1;
        randomID = -1;
        var amounts = LuckyConfig.Instance.luckyRewardsList;
        // Each box goes in at a random place of the growing board.
        var board = new List<LuckReward>(amounts.Count);
        foreach (var amount in amounts)
            board.Insert(Engine.Core.Random.Range(0, board.Count + 1), new LuckReward(GOLD, amount));
        _rewardList = board;
        if (board.Count == 0)
        {
            LDebug.LogWarning("幸运宝箱没有配置金币数量 (LuckyConfig.luckyRewardsList 为空)", LogColor.yellow);
            return;
        }

        var candidates = PrizeCandidates();
        if (candidates.Count == 0)
        {
            // No prize on this board: the preview must not keep the last board's model.
            DataModel.HideShowcase();
            return;
        }

        var prize = candidates[Engine.Core.Random.Range(0, candidates.Count)];
        randomID = prize.ID;
        _dataModel.LaskLuckyId = prize.ID;
        _dataModel.GetWeaponID(prize.ID);
        WeaponID = Engine.Core.Random.Range(0, board.Count);
        board[WeaponID] = new LuckReward(prize.WeaponType, prize.ID);
    }

    /// <summary>Advanced items the player lacks, the last prize left out unless it is the only one.</summary>
    internal List<Weapons> PrizeCandidates()
    {
        int last = _dataModel.LaskLuckyId;
        var unowned = WeaponTable
            .Where(w => (w.WeaponType == HIGH_WEAPON || w.WeaponType == HIGH_SKIN) && !Owned(w.ID))
            .ToList();
        var candidates = unowned.Where(w => w.ID != last).ToList();
        if (candidates.Count == 0 && last != -1) candidates = unowned.Where(w => w.ID == last).ToList();
        return candidates;
    }

    private bool Owned(int id) =>
        _dataModel.unlockedHighSkinList.Contains(id) || _dataModel.unlockedHighweaponsList.Contains(id);

    /// <summary>Spends a key on box <paramref name="index"/>; false when no key is left or the box is open (or not on the board).</summary>
    public bool OpenBox(int index)
    {
        if (_dataModel.KeyNum <= 0 || OpenedBoxList.Contains(index)) return false;
        if (index < 0 || index >= _rewardList.Count) return false;
        _dataModel.KeyNum -= 1;
        if (UILucky.Instance.IsAlive()) UILucky.Instance!.ShowKeyNum();

        var box = _rewardList[index];
        string id = box.rewardNum.ToString(CultureInfo.InvariantCulture);
        switch (box.rewardType)
        {
            case HIGH_SKIN:
                _dataModel.NewUnlockSkin = Append(_dataModel.NewUnlockSkin, id);
                _dataModel.SetHighSkinsUnlock(box.rewardNum);
                break;
            case HIGH_WEAPON:
                _dataModel.NewUnlockWeapon = Append(_dataModel.NewUnlockWeapon, id);
                _dataModel.SetHighweaponsUnlock(box.rewardNum);
                break;
            case GOLD:
                _dataModel.TotalGold += box.rewardNum;
                break;
        }
        OpenedBoxList.Add(index);
        SaveBoard();
        return true;
    }

    private static string Append(string list, string id) => string.IsNullOrEmpty(list) ? id : list + "," + id;

    /// <summary>A watched video sets the keys to three (not adds).</summary>
    public void GetKeysByAD() => _dataModel.KeyNum = 3;

    /// <summary>Every box of the board is open.</summary>
    public bool AllOpen => _rewardList.Count > 0 && _rewardList.Count <= OpenedBoxList.Count;
}
