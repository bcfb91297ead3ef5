using System.Collections;
using System.Globalization;
using System.Numerics;
using Assets.Scripts.Configs;
using Assets.Scripts.Replay;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using TavikFramework.Mono;
using TavikFramework.TavikPool;
using Tool = TavikFramework.TavikTool.TavikTool;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts.UI;

/// <summary>
/// The victory window: the share of the office destroyed, the special kill and the reward, a coin
/// spray into the gold counter; in a bonus level the bonus total with a three-times video. Claiming
/// credits gold and keys and moves on to the next level or the bonus-chapter step.
/// </summary>
public class UISuccess : BaseUI
{
    public static UISuccess? Instance;

    static UISuccess() => Runtime.RegisterReset(() => Instance = null);

    /// <summary>
    /// Pool key handed to SpawnManager for each sprayed coin.
    /// </summary>
    private const string COIN_POOL = "Image";
    /// <summary>
    /// Number of coins in a spray, and also the divisor that splits _totalMoney into equal shares
    /// and a remainder.
    /// </summary>
    private const int COINS = 10;

    // ---- widgets (set in the window template) ----
    public Button? btnGet, Btn_3B;
    public GameObject? commonLevel, rewardLevel;
    public Text? Txt_DGSL, Txt_GSPHCD, Txt_PHDesc, txtPercentage, Txt_TSCJ, txtKillType, txtkilltypeReward, Txt_TeShuGold;
    public Text? Txt_LevelGL, Txt_GetMoney, txtGetglodnum1, txtrewardgold, Txt_GXGetMoney;
    public Text? textGold, textLevel1, Txt_Next;
    public Button? btnReplay;
    public Text? Txt_Replay;

    // ---- state ----
    [NonSerialized] public Transform? _container;
    [NonSerialized] public TweenAnimation[]? tweenList;
    [NonSerialized] public string levelSL = "{0}";
    /// <summary>
    /// Set at the end of SetLanguage; StartLevel keeps postponing itself until it is true.
    /// </summary>
    [NonSerialized] public bool _B_IsLanguaInit;
    /// <summary>
    /// Index 0 is the text for no special kill, 1 the trash can, 2 the microwave, 3 the plug board.
    /// SetLanguage replaces all four with localized lines, so its order and the indexes in
    /// SpecialKill must stay in step.
    /// </summary>
    [NonSerialized] public string[] KillType =
    {
        "无", "在办公室里，臭的可不是只有黑心老板的脾气", "公司的加班和老板的贪婪是永恒的，爆炸也是", "那天公司里的火花与闪电，是老板最后的记忆",
    };
    /// <summary>
    /// Percentage to count up to, kept as text: SpecialKill writes it and PercentageCount parses
    /// it, taking 0 if that fails.
    /// </summary>
    [NonSerialized] public string max = "0";
    [NonSerialized] public int result;
    [NonSerialized] public int _reward;
    /// <summary>
    /// Gold to pay before the BNum multiplier. ShowBonus or SpecialKill sets it, and Credit may
    /// raise it by the power bonus.
    /// </summary>
    [NonSerialized] public int _totalMoney;
    /// <summary>
    /// Payout multiplier: 1 for the plain claim, 3 after a paid-out video. It must be set before
    /// Credit runs.
    /// </summary>
    [NonSerialized] public int BNum = 1;
    [NonSerialized] public int level = 1;

    private readonly WaitForEndOfFrame _waitEndOfFrame = new();
    // The count reaches its figure this fast in real time, whatever slow motion is running.
    internal const float COUNT_SECONDS = 0.4f;
    private const string PERCENT_ROW = "Percent";

    private Vector2? _descPlace;
    private Coroutine? _percentage;
    private int _burst;
    private Action? _onGet, _on3B, _onReplay;

    private static DataModel Data => DataModel.Instance;

    /// <summary>What the level left behind for the settlement.</summary>
    internal readonly record struct LevelFigures(int BaseReward, int TrashCan, int PlugBoard, int Microwave, int Percentage, int CoinGold);

    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Stack;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingMiddle;
        // The first child holds the animated content; a window without children animates itself.
        _container = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        tweenList = AnimationManager.GetAllAnim(_container);
        Instance = this;
        SetLanguage();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    private void SetLanguage()
    {
        SetText(Txt_GSPHCD, Data.GetLanguage("Win_SubTitle1"));
        SetText(Txt_TSCJ, Data.GetLanguage("Win_SubTitle2"));
        SetText(Txt_PHDesc, Data.GetLanguage("Win_SubText1"));
        SetText(Txt_Next, Data.GetLanguage("Win_Next"));
        SetText(Txt_Replay, Data.GetLanguage("Win_Replay"));
        SetText(Txt_LevelGL, Data.GetLanguage("BonusLevel_Title"));
        SetText(Txt_GetMoney, Data.GetLanguage("BonusLevel_SubTitle"));
        levelSL = Data.GetLanguage("Win_Title1");
        KillType[0] = Data.GetLanguage("Win_SubText2");
        KillType[1] = Data.GetLanguage("Win_SubText5");
        KillType[2] = Data.GetLanguage("Win_SubText3");
        KillType[3] = Data.GetLanguage("Win_SubText4");
        SetText(textLevel1, Data.GetLanguage("Win_Complete"));
        SetText(Txt_DGSL, FormatOrAppend(levelSL, Data.CurrentLevel.ToString(CultureInfo.InvariantCulture)));
        _B_IsLanguaInit = true;
    }

    public override void OnEnabled(bool replay)
    {
        result = 0;
        Bind(btnGet, ref _onGet, OnClickGet);
        Bind(Btn_3B, ref _on3B, OnClick3B);
        Bind(btnReplay, ref _onReplay, OnClickReplay);
    }

    public override void OnDisabled(bool freeze)
    {
        if (btnGet.IsAlive()) btnGet!.OnClick.RemoveAllListeners();
        if (Btn_3B.IsAlive()) Btn_3B!.OnClick.RemoveAllListeners();
        if (btnReplay.IsAlive()) btnReplay!.OnClick.RemoveAllListeners();
    }

    public void StartLevel()
    {
        if (!_B_IsLanguaInit)
        {
            // Tries again every 0.1 seconds until the texts are loaded. The IsAlive test ends the
            // retries once the window is destroyed.
            Tool.DelayPlayFunction(0.1f, () => { if (this.IsAlive()) StartLevel(); });
            return;
        }
        // Both branches yield chapter and stage as a pair; the static calculation stands in when
        // the main window is not alive.
        var cs = UIMain.Instance.IsAlive() ? UIMain.Instance!.GetLevel() : UIMain.ChapterAndStage(Data.CurrentLevel, UIMain.CheckpointNum);
        SetText(textLevel1, Data.GetLanguage("Win_Complete"));
        SetText(Txt_DGSL, FormatOrAppend(levelSL, string.Format(CultureInfo.InvariantCulture, "{0}-{1}", cs[0], cs[1])));
    }

    public void UpdateLevel() => level++;

    public void resetLevel() => level = Data.CurrentLevel;

    public void ShowText() { if (textLevel1.IsAlive()) textLevel1!.Enabled = true; }

    public void HideText() { if (textLevel1.IsAlive()) textLevel1!.Enabled = false; }

    public override void OnShow()
    {
        bool bonus = IsRewardScenes;
        if (bonus) HideText(); else ShowText();
        StartLevel();
        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "level_succ_{0}", Data.CurrentLevel));

        var figures = ReadFigures();
        if (bonus) ShowBonus(figures.BaseReward, HitsInBonus());
        else
        {
            SpecialKill(figures);
            ShowObject(commonLevel, true);
            ShowObject(rewardLevel, false);
        }

        bool replay = !bonus && ReplayOffered() != null;
        if (Btn_3B.IsAlive()) Btn_3B!.GameObject.SetActive(bonus);
        if (btnReplay.IsAlive()) btnReplay!.GameObject.SetActive(replay);
        // Replay stands left of the claim, the pair centred in the panel
        if (btnGet.IsAlive() && btnGet!.Transform is RectTransform rt)
            rt.AnchoredPosition = new Vector2(bonus ? 125f : replay ? 180f : 0f, rt.AnchoredPosition.Y);

        Play("1");
        SetText(textGold, Data.TotalGold.ToString(CultureInfo.InvariantCulture));

        if (!bonus) StartPercentage();
    }

    internal static LevelFigures ReadFigures()
    {
        var s = SettlementInfo.Instance;
        var pc = EngineObject.FindObjectOfType<PlayerController>();
        // Gold collected in the level: with FriedGold 30, four pickups and GoldMoney 5 this gives
        // 30 + 4 * 5 = 50. Without a live player it is 0.
        int coins = pc.IsAlive() ? pc!.FriedGold + pc.TempCollectNum * GameConfigs.Instance.GoldMoney : 0;
        return new LevelFigures(
            s.GetReward(SettlementInfo.RewardType.BsisReward),
            s.GetReward(SettlementInfo.RewardType.TrashCan),
            s.GetReward(SettlementInfo.RewardType.PlugBoard),
            s.GetReward(SettlementInfo.RewardType.MicrowaveOven),
            s.DamageObstacLepercentage(),
            coins);
    }

    private static int HitsInBonus()
    {
        var pc = EngineObject.FindObjectOfType<PlayerController>();
        return pc.IsAlive() ? pc!.AwardHitBossNum : 0;
    }

    /// <summary>The bonus panel: the base reward plus ten gold per speed level for each boss hit.</summary>
    internal void ShowBonus(int baseReward, int bossHits)
    {
        ShowObject(commonLevel, false);
        ShowObject(rewardLevel, true);
        // A base of 100, speed level 3 and 4 hits give 100 + 10 * 3 * 4 = 220.
        _totalMoney = baseReward + 10 * Data.PlayerSpeedLevel * bossHits;
        string total = _totalMoney.ToString(CultureInfo.InvariantCulture);
        SetText(txtGetglodnum1, total);
        SetText(txtrewardgold, total);
        SetText(Txt_GXGetMoney, FormatOrAppend(Data.GetLanguage("BonusLevel_Text"), total));
        RefreshRow(txtGetglodnum1);
    }

    /// <summary>The ordinary panel's figures: percentage to count to, special kill, reward text, coin spray.</summary>
    internal void SpecialKill(LevelFigures f)
    {
        int percentage = f.Percentage;
        // The golden weapon lifts a result below 50 by 50 points, so 30 shows as 80 and 49 as 99,
        // while 50 stays as it is. The sum therefore cannot pass 100.
        if (percentage < 50 && Data.WeaponBufferGolden == (int)BufferType.WeaponEx) percentage += 50;
        max = percentage.ToString(CultureInfo.InvariantCulture);

        _reward = f.BaseReward;
        int t = f.CoinGold;

        ShowWithParent(Txt_TSCJ, true);
        ShowParent(Txt_TeShuGold, false);

        int x;
        string line;
        // Only the first kind with a reward counts, in the order trash can, plug board, microwave.
        // With 20 for the trash can and 30 for the plug board, x is 20 and the 30 is not paid.
        if (f.TrashCan != 0) (x, line) = (f.TrashCan, KillType[1]);
        else if (f.PlugBoard != 0) (x, line) = (f.PlugBoard, KillType[3]);
        else if (f.Microwave != 0) (x, line) = (f.Microwave, KillType[2]);
        else (x, line) = (0, "");
        if (x != 0) StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "level_speckill_{0}", Data.CurrentLevel));
        else
        {
            // Without a special kill the reward moves to the row of Txt_TeShuGold, and the
            // special-kill title is hidden together with its parent.
            ShowParent(Txt_TeShuGold, true);
            ShowWithParent(Txt_TSCJ, false);
        }
        SetText(txtKillType, line);

        // Example used below: x 20, coins 37, base 100 and power level 2 give e = 72, so the text
        // reads 100+72 and _totalMoney becomes 172. When e is 0 only the base is written.
        int e = Earnings(x, t, _reward, Data.PlayerPowerLevel);
        string text = e >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0}+{1}", _reward, e)
            : _reward.ToString(CultureInfo.InvariantCulture);
        SetText(txtkilltypeReward, text);
        SetText(Txt_TeShuGold, text);
        RefreshRow(txtkilltypeReward);
        RefreshRow(Txt_TeShuGold);

        _totalMoney = e + _reward;

        // Only the latest settlement sprays coins, however often the window was refreshed.
        int burst = ++_burst;
        // Integer division: 172 gives 17 per coin, and IGenerateTarget adds the missing 2 at the
        // end.
        int each = _totalMoney / COINS;
        Tool.DelayPlayFunction(0.5f, () =>
        {
            if (!this.IsAlive() || burst != _burst) return;
            // The coins start from whichever reward text has its row switched on; this is checked
            // after the delay, when the row is settled.
            var from = Txt_TeShuGold.IsAlive() && ParentShown(Txt_TeShuGold) ? Txt_TeShuGold!.Transform
                : txtkilltypeReward.IsAlive() ? txtkilltypeReward!.Transform : null;
            if (from == null || !textGold.IsAlive()) return;
            Tool.routineHost.StartCoroutine(nameof(IGenerateTarget),
                IGenerateTarget(from, textGold!.Transform, COINS, each, 0.4f, 0.5f, 0.5f, textGold, COIN_POOL));
        });
    }

    /// <summary>Special kill plus coins, and a tenth of all gold (with the base) for each power level above 1.</summary>
    internal static int Earnings(int x, int t, int reward, int powerLevel)
    {
        // For x 20, t 37, reward 100 and level 2 the bonus is 0.1 * 157 = 15.7, cut to 15, so the
        // result is 72. The base raises the bonus but is not part of the result; the caller adds
        // it. Level 1 gives no bonus.
        float bonus = (powerLevel - 1) * 0.1f * (x + t + reward);
        return x + t + (int)bonus;
    }

    // ---- percentage count ----

    internal void StartPercentage()
    {
        // Two counts running at once would both advance result and overshoot the target, so the
        // old one is stopped first.
        if (_percentage != null) StopCoroutine(_percentage);
        _percentage = StartCoroutine(nameof(PercentageCount), PercentageCount());
    }

    private IEnumerator PercentageCount()
    {
        int n = int.TryParse(max, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 0;
        LDebug.Log(n + "<==================", LogColor.green);
        ShowCleanHit(n <= 0);
        if (n <= 0)
        {
            SetText(txtPercentage, "0");
            yield return null;
            _percentage = null;
            yield break;
        }
        result = 0;
        SetText(txtPercentage, "0");
        // Eases out over a fixed short time, so a big figure does not keep the player waiting.
        float elapsed = 0f;
        while (result < n)
        {
            yield return null;
            elapsed += Time.UnscaledDeltaTime;
            float k = Math.Min(1f, elapsed / COUNT_SECONDS);
            float eased = 1f - (1f - k) * (1f - k) * (1f - k);
            result = Math.Clamp((int)MathF.Round(n * eased), result, n);
            SetText(txtPercentage, result.ToString(CultureInfo.InvariantCulture));
        }
        _percentage = null;
    }

    /// <summary>
    /// Nothing broken: "0 %, this much of the office is in pieces" would read as a failure, so the
    /// panel says the throw went straight to the boss instead, in the percentage's place.
    /// </summary>
    private void ShowCleanHit(bool clean)
    {
        SetText(Txt_GSPHCD, Data.GetLanguage(clean ? "Win_CleanTitle" : "Win_SubTitle1"));
        SetText(Txt_PHDesc, Data.GetLanguage(clean ? "Win_CleanText" : "Win_SubText1"));
        var row = txtPercentage.IsAlive() ? txtPercentage!.Transform.Parent : null;
        bool inRow = row != null && row.GameObject.Name == PERCENT_ROW;
        if (inRow) row!.GameObject.SetActive(!clean);
        else ShowObject(txtPercentage, !clean);
        if (!Txt_PHDesc.IsAlive() || Txt_PHDesc!.Transform is not RectTransform desc) return;
        _descPlace ??= desc.AnchoredPosition;
        desc.AnchoredPosition = clean && inRow && row is RectTransform r ? r.AnchoredPosition : _descPlace.Value;
    }

    // ---- coin spray ----

    /// <summary>
    /// Sprays <paramref name="num"/> pooled coins around <paramref name="from"/>, then flies them one a
    /// frame into <paramref name="to"/>, counting <paramref name="uiText"/> up as they land. Runs on
    /// the hidden routine host so the count finishes even after the window has closed.
    /// </summary>
    public IEnumerator IGenerateTarget(Transform from, Transform to, int num, int eachEarn, float range, float explodeTime,
        float flyTime, Text uiText, string item)
    {
        int shown = int.TryParse(uiText.IsAlive() ? uiText.Value : "", NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        int remainder = _totalMoney % COINS;
        var coins = new List<GameObject>(num);
        // The spread is in units of a screen ten units high.
        float unit = ScreenUnit();
        // The coins burst in the free band under the figures, so the reward they count stays readable.
        var origin = from.IsAlive() ? BurstCentre(from.Position) : Vector3.Zero;

        for (int i = 0; i < num; i++)
        {
            var coin = SpawnManager.Instance.SpwanObject(item);
            if (!coin.IsAlive() || !this.IsAlive())
            {
                shown += eachEarn;
                Write(uiText, shown);
                continue;
            }
            coin!.Transform.SetParent(Transform, false);
            coin.Transform.LocalScale = Vector3.One;
            coin.Transform.Position = origin;
            coin.SetActive(true);
            var disc = RandomInUnitCircle() * range * unit;
            coin.Transform.DOMove(new Vector3(origin.X + disc.X, origin.Y + disc.Y, 0f), explodeTime)
                .SetEase(Ease.OutBack).SetUpdate(true);
            coins.Add(coin);
            yield return null;
        }

        yield return new WaitForSecondsRealtime(0.75f);

        var target = to.IsAlive() ? to.Position : origin;
        for (int i = coins.Count - 1; i >= 0; i--)
        {
            var coin = coins[i];
            if (!coin.IsAlive()) { coins.RemoveAt(i); shown += eachEarn; Write(uiText, shown); continue; }
            coin.Transform.DOKill();
            coin.Transform.DOMove(target, flyTime).SetEase(Ease.InExpo).SetUpdate(true).OnComplete(() =>
            {
                SpawnManager.Instance.DespawnObject(coin.Transform);
                coins.Remove(coin);
                shown += eachEarn;
                Write(uiText, shown);
            });
            yield return null;
        }
        yield return null;
        shown += remainder;
        Write(uiText, shown);
    }

    private static void Write(Text? t, int value)
    {
        if (t.IsAlive()) t!.Value = value.ToString(CultureInfo.InvariantCulture);
    }

    // The burst sits in the band between the figures and the claim button, below the lines under the
    // reward figure: this share of the way from the figure to the button.
    private const float BurstWay = 0.45f;

    private Vector3 BurstCentre(Vector3 figure) =>
        btnGet.IsAlive() ? Vector3.Lerp(figure, btnGet!.Transform.Position, BurstWay) : figure;

    private float ScreenUnit()
    {
        if (_rootRectTransform == null) return 1f;
        // World height of the root rect divided by ten: a height of 1920 at scale 0.005 is 9.6, so
        // one unit is 0.96 and a range of 0.4 spreads coins up to 0.384 away. Without a root rect
        // the unit is 1.
        var r = _rootRectTransform.Rect;
        return r.Height * _rootRectTransform.LossyScale.Y / 10f;
    }

    private static Vector2 RandomInUnitCircle()
    {
        float angle = Engine.Core.Random.Range(0f, MathF.Tau);
        // The square root spreads points evenly over the area; a plain random radius would crowd
        // them near the centre. A value of 0.25 gives radius 0.5, the circle that holds a quarter
        // of the area.
        float radius = MathF.Sqrt(Engine.Core.Random.Value);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    // ---- replay ----

    /// <summary>The throw this window can replay: the one just recorded, of the level just won.</summary>
    private static ThrowRecord? ReplayOffered() =>
        ThrowRecorder.Last is { Outcome: not ThrowOutcome.Lost } last && last.Row == Data.TrueCurrentLevel && last.Level == Data.CurrentLevel ? last : null;

    /// <summary>
    /// Plays the throw again from the second camera, the window out of sight; then the window is
    /// back as it was. What the claim pays (the hand's takings, the level's figures, the judged
    /// outcome) is kept aside and put back, and the replay writes nothing to the store.
    /// </summary>
    public void OnClickReplay()
    {
        if (ThrowReplay.IsActive || ReplayOffered() is not { } record) return;
        var pc = EngineObject.FindObjectOfType<PlayerController>();
        var takings = pc.IsAlive() ? (pc!.FriedGold, pc.TempCollectNum, pc.TempKeyNum, pc.TempHitBossNum, pc.CollectNum, pc.HitBossNum) : default;
        var settlement = SettlementInfo.Instance.Copy();
        var judged = Data.losepop;
        SetInteractable(btnGet, false);
        SetInteractable(btnReplay, false);
        if (_container != null) _container.GameObject.SetActive(false);
        // The modal mask would dim the replay and take its touches; the thrown weapon and the
        // shards go as the claim would take them, so the replay starts from the level as built.
        UIMaskManager.Instance.HideMaskOf(GameObject);
        GameManager.Instance.DoGlassShardsDestroy();
        ThrowReplay.Arm(record, dwell: true, ended: () =>
        {
            Data.losepop = judged;
            SettlementInfo.Instance.CopyFrom(settlement);
            if (pc.IsAlive()) (pc!.FriedGold, pc.TempCollectNum, pc.TempKeyNum, pc.TempHitBossNum, pc.CollectNum, pc.HitBossNum) = takings;
            var main = UIMain.Instance;
            if (main.IsAlive() && main!.text_Kill_Boss.IsAlive()) main.text_Kill_Boss!.GameObject.SetActive(false);
            if (!this.IsAlive()) return;
            if (_container != null) _container.GameObject.SetActive(true);
            UIMaskManager.Instance.SetMaskWindow(GameObject, CurrentUIType.uiTransparent);
            SetInteractable(btnGet, true);
            SetInteractable(btnReplay, true);
        });
        GameManager.Instance.EnterLevel(record.Level, record.Row);
    }

    // ---- claim ----

    public void OnClickGet()
    {
        // Blocks a second click while the interstitial is pending; Leave enables the button again.
        SetInteractable(btnGet, false);
        if (Btn_3B.IsAlive()) Btn_3B!.GameObject.SetActive(false);
        BNum = 1;
        DelayAll();
    }

    public void OnClick3B()
    {
        SetInteractable(btnGet, false);
        if (Btn_3B.IsAlive()) Btn_3B!.GameObject.SetActive(false);
        // The handler is set before the video is requested, so that the result finds it in place.
        // The plain claim stays locked until then.
        AdManager.Instance.RewardPlayEventHandler = ok =>
        {
            if (!this.IsAlive()) return;
            if (!ok)
            {
                // The video did not pay out: the plain claim stays on offer.
                SetInteractable(btnGet, true);
                return;
            }
            BNum = 3;
            // Skips the interstitial, as the player has just watched a video, and takes the branch
            // of Credit that adds the power bonus.
            DelayAll(false);
            if (UIMain.Instance.IsAlive()) UIMain.Instance!.ShowBufferMoney();
        };
        AdManager.Instance.ShowRewardedVedio();
        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "ad_success_{0}", Data.CurrentLevel));
    }

    /// <summary>Credits the level's gold and keys, then leaves; with <paramref name="useAD"/> after a possible interstitial.</summary>
    public void DelayAll(bool useAD = true)
    {
        Data.SuccTimes++;
        if (useAD)
        {
            // Credit runs on the first call of the handler, whatever result it reports; the flag
            // keeps a repeated call from paying twice. On this path nothing is credited until the
            // handler is called.
            bool done = false;
            AdManager.Instance.InterstitialPlayEventHandler = _ =>
            {
                if (done) return;
                done = true;
                Credit(false);
            };
            AdManager.Instance.ShowFullScreen();
        }
        else Credit(true);
    }

    private void Credit(bool powerBonus)
    {
        var main = UIMain.Instance;
        if (main.IsAlive()) main!.isDoGoldUI = false;
        GameManager.Instance.IsRangeLevel = true;

        var pc = EngineObject.FindObjectOfType<PlayerController>();
        if (pc.IsAlive()) Data.KeyNum += pc!.TempKeyNum;
        // Only the video path comes here with the bonus: 172 at power level 2 gains 17 and becomes
        // 189, which times three pays 567. The plain claim pays 172.
        if (powerBonus) _totalMoney += (int)((Data.PlayerPowerLevel - 1) * 0.1f * _totalMoney);
        Data.TotalGold += _totalMoney * BNum;
        if (pc.IsAlive())
        {
            // Cleared once paid, so the same pickups and keys are not counted in a later
            // settlement.
            pc!.FriedGold = 0;
            pc.TempCollectNum = 0;
            pc.TempKeyNum = 0;
        }

        int c = Data.CurrentLevel;
        Data.PlayerPowerLevelAdvInfo = Relevel(Data.PlayerPowerLevelAdvInfo, c);
        Data.PlayerSpeedLevelAdvInfo = Relevel(Data.PlayerSpeedLevelAdvInfo, c);

        Play("2");
        // Leaves the window open for 0.4 seconds while animation 2 plays.
        Tool.DelayPlayFunction(0.4f, Leave);

        GameManager.Instance.DoGlassShardsDestroy();
        if (main.IsAlive()) main!.IsReset();
        // True on the first level of a chapter; with a CheckpointNum of 5 that is 1, 6, 11 and so
        // on.
        if (c % UIMain.CheckpointNum == 1 && main.IsAlive())
        {
            main!.GoldIn();
            main.isDoGoldUI = false;
        }
    }

    // An offer record keeps its level and is dated to the level just won.
    private static string Relevel(string record, int currentLevel) =>
        record != "-1" && UIMain.TryReadRecord(record, out _, out int u)
            ? currentLevel.ToString(CultureInfo.InvariantCulture) + "," + u.ToString(CultureInfo.InvariantCulture)
            : record;

    private void Leave()
    {
        // The settlement figures are reset before EnterLevel, so the next level does not start
        // with this one's rewards.
        SettlementInfo.Instance.Initialization();
        UIManager.Instance.Close(DataModel.UI.UI_SUCCESS);
        if (UIMain.Instance.IsAlive()) UIMain.Instance!.Showfiuger();
        SetInteractable(btnGet, true);

        if (NextLevel(Data.CurrentLevel, UIMain.CheckpointNum) is { } next) GameManager.Instance.EnterLevel(next, -1);
        else Data.ChapterFun();
    }

    /// <summary>The level to enter after winning <paramref name="current"/>; null at a chapter's end (the bonus-chapter step).</summary>
    internal static int? NextLevel(int current, int checkpointNum) =>
        current % checkpointNum != 0 ? current + 1 : null;

    // ---- helpers ----

    private static bool IsRewardScenes
    {
        get
        {
            var pc = EngineObject.FindObjectOfType<PlayerController>();
            return pc.IsAlive() && pc!.IsRewardScenes;
        }
    }

    public void Play(string id) => AnimationManager.Restart(tweenList, id);



    private static void SetInteractable(Button? b, bool on)
    {
        if (b.IsAlive()) b!.Interactable = on;
    }


    private static void ShowWithParent(Text? t, bool on)
    {
        if (!t.IsAlive()) return;
        t!.GameObject.SetActive(on);
        ShowParent(t, on);
    }

    private static void ShowParent(Text? t, bool on)
    {
        // Switches the parent only; the text's own active flag is left as it was.
        if (t.IsAlive() && t!.Transform.Parent is { } p) p.GameObject.SetActive(on);
    }

    /// <summary>
    /// Reads the parent's own flag, the one ShowParent sets, so a hidden ancestor further up does
    /// not matter here.
    /// </summary>
    private static bool ParentShown(Text? t) =>
        t.IsAlive() && t!.Transform.Parent is { } p && p.GameObject.ActiveSelf;

    // The reward text sits in a row with the gold icon: re-lay the row for the new width.
    private static void RefreshRow(Text? t)
    {
        if (!t.IsAlive()) return;
        var rt = t!.RectTransform;
        // Needs the new text to be set already, since PreferredWidth is measured from it; the
        // height is kept. The parent is laid out at once so the row is right in the same frame.
        rt.SizeDelta = new Vector2(t.PreferredWidth, rt.SizeDelta.Y);
        if (t.Transform.Parent is RectTransform parent) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
    }
}
