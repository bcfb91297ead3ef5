using System.Globalization;
using Engine.Storage;
using TavikFramework;

namespace Assets.Scripts;

// The hint for a stuck player: the losses in a row on the level being played, and a hint paid for
// and waiting for its throw. Both are kept in the store with the level they belong to (its number
// and its row), so a relaunch keeps them and any other level drops them.
public partial class DataModel
{
    private const string KEY_HINT_LOSSES = "HintLosses";
    private const string KEY_HINT_PAID = "HintPaid";
    /// <summary>Losses in a row on one level before the defeat window offers the hint.</summary>
    public const int HINT_AFTER_LOSSES = 3;

    /// <summary>The solver's winning drag per level row (csv/Hint.csv); null until read, or when it could not be.</summary>
    public Dictionary<int, Hint>? HintConfigs { get; set; }

    // The level number and the row: past the table's last row a level number is played with rows drawn at random.
    private string HintPlace => string.Create(CultureInfo.InvariantCulture, $"{CurrentLevel}:{TrueCurrentLevel}");

    /// <summary>Losses in a row on the level being played.</summary>
    public int LossesHere
    {
        get
        {
            var stored = PlayerPrefs.GetString(KEY_HINT_LOSSES);
            int cut = stored.LastIndexOf(':');
            if (cut < 0 || stored[..cut] != HintPlace) return 0;
            return int.TryParse(stored[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
        }
    }

    /// <summary>The defeat judge counts a lost ordinary level.</summary>
    public void CountLoss() =>
        PlayerPrefs.SetString(KEY_HINT_LOSSES, HintPlace + ":" + (LossesHere + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>A win ends the run of losses.</summary>
    public void ClearLosses() => PlayerPrefs.DeleteKey(KEY_HINT_LOSSES);

    /// <summary>At a level's entry: what was kept for another level goes (a give-up that falls back, the next level).</summary>
    public void EnterHintPlace()
    {
        if (!PlayerPrefs.GetString(KEY_HINT_LOSSES).StartsWith(HintPlace + ":", StringComparison.Ordinal)) PlayerPrefs.DeleteKey(KEY_HINT_LOSSES);
        if (PlayerPrefs.GetString(KEY_HINT_PAID) != HintPlace) PlayerPrefs.DeleteKey(KEY_HINT_PAID);
    }

    /// <summary>The hint of the row being played, or null when the table has none for it.</summary>
    public Hint? HintHere => HintConfigs != null && HintConfigs.TryGetValue(TrueCurrentLevel, out var h) ? h : null;

    /// <summary>Whether the defeat window offers the hint: enough losses here and a hint for the row.</summary>
    public bool OffersHint => LossesHere >= HINT_AFTER_LOSSES && HintHere != null;

    /// <summary>A hint paid for by video, shown on the next aim in this level until that throw ends.</summary>
    public bool HintPaidHere
    {
        get => PlayerPrefs.GetString(KEY_HINT_PAID) == HintPlace;
        set
        {
            if (value) PlayerPrefs.SetString(KEY_HINT_PAID, HintPlace);
            else PlayerPrefs.DeleteKey(KEY_HINT_PAID);
        }
    }
}
