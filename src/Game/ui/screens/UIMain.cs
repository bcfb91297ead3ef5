/*
 * Runs the play screen from start-up to shutdown. OnAwake gathers the widgets and tweens and adds
 * ThisUpdate to the player controller's list; OnShow builds the markers once, and UIMoveBack
 * relights them for each level entered. Most methods read DataModel afresh and write the result to
 * widgets, so they can be called again after a change. The charge bar is driven by flags: it fills
 * while ismousdowm is set and drains once that is clear and isendover is set, after SetPopGold has
 * prepared the countdown. Upgrades are paid in gold or by video, and RefreshUpgrade decides which
 * button stands.
 */
using System.Globalization;
using System.Numerics;
using Assets.Scripts.Configs;
using Assets.Scripts.Managers;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using TavikFramework;
using TavikFramework.Mono;
using TavikFramework.TavikPool;
using Tool = TavikFramework.TavikTool.TavikTool;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts.UI;

/// <summary>
/// The play screen: chapter and stage, the five level markers, gold, the charge bar, the speed and
/// power upgrades (by gold or by video), the settings switches, the store button, the boss's
/// speech bubble and the gold pops. Shown once at start-up and never closed.
/// </summary>
public partial class UIMain : BaseUI
{
    /// <summary>
    /// Set in OnAwake and cleared in OnDestroy, so it is null before the window exists and after it
    /// is gone.
    /// </summary>
    public static UIMain? Instance;

    /// <summary>
    /// A static field outlives the window, so a callback clears it when the runtime resets.
    /// </summary>
    static UIMain() => Runtime.RegisterReset(() => Instance = null);

    /// <summary>
    /// Pool name of a level marker. AddObject expects an Image on its child 1 (reached) and on its
    /// child 2 (done).
    /// </summary>
    private const string MARKER_POOL = "Image_Main";
    private const string LV = "LV.";
    private const int DEFAULT_CHECKPOINT_NUM = 20;
    private static readonly Color ChargeBlue = new(0f, 164f / 255f, 1f, 1f);

    // ---- widgets (set in the window template) ----
    public Button? btnSetting, btnStore, btnVib, btnSound, btnUpLevelSpeed, btnUpLevelPower, Btn_Adv_UpSpeed, Btn_Adv_UpPower;
    public Text? txtGold, txt1, txt2, txt_Level_Speed, txt_Level_Power, txt_Level_Speed_Money, txt_Level_Power_Money,
        Txt_Adv_Speed_Level, Txt_Adv_Power_Level, Txt_LevelTxt, Txt_SpeedTxt, Txt_AwardMoneyTxt, Txt_Adv_Speed_Title,
        Txt_Adv_Power_Title, Txt_Level, Txt_Bonus, Txt_UpTitle, text_Kill_Boss, txt_BossWords, speedTxt, powerTxt, speedMaxTxt,
        powerMaxTxt, txtPenetrate, Txt_NoSelect, Txt_BufferTitle, Txt_Prompt;
    public Image? img_UpLevel_Speed_Color, img_UpLevel_Power_Color, BossWordsBgm, Img_IsNew, Img_NewPlayerNo1, Img_Buffers,
        Img_Store, imgGold, redImg, speedBgImg, powerImg;
    public GameObject? _uiprompt, Gold_AddMoney, goldobj, Buffers, upLevel;
    public Material? UIGray;
    public Transform? gridCheckpoint;
    public Slider? speed, power;
    /// <summary>How much the charge bar fills per frame.</summary>
    public float speedpowervalue = 0.02f;

    // ---- state ----
    [NonSerialized] public Transform? _container;
    /// <summary>
    /// Gathered once in Init; Play looks its ids up in this array, so nothing can play before Init
    /// has filled it.
    /// </summary>
    [NonSerialized] public TweenAnimation[]? tweenList;
    /// <summary>
    /// Reached pictures here, done pictures in the next list, with the same index for the same
    /// marker. The last index belongs to the first level of the group, because AddObject inserts
    /// new markers in front of earlier ones.
    /// </summary>
    [NonSerialized] public List<Image> _allCheckpointList1 = new();
    [NonSerialized] public List<Image> _allCheckpointList2 = new();
    [NonSerialized] public List<GameObject> _allListPrefab = new();
    /// <summary>
    /// Here check is the number of markers in use, point how many are done and point2 how many are
    /// reached, normally point + 1. The field level is the number printed on the markers, a copy
    /// that must be brought in line with Data.CurrentLevel.
    /// </summary>
    [NonSerialized] public int check = 5, point, point2 = 1, level = 1;
    /// <summary>
    /// ismousdowm makes ThisUpdate fill the bar, isendover lets it drain, colorchange marks the
    /// full-charge flashing, open marks the settings as unfolded, and IsShowBossWords, when set,
    /// keeps ShowBossWords from opening or moving the bubble.
    /// </summary>
    [NonSerialized] public bool ismousdowm, colorchange, isendover, isTweenUI, isDoGoldUI, open, IsShowBossWords;
    // The charge bar empties this fast after a kill: the victory window waits for it, so a longer
    // drain is dead time between the boss going down and the reward.
    public const float DRAIN_SECONDS = 0.8f;
    /// <summary>
    /// Drain bookkeeping in seconds: time is what remains of deletetime, add is what has passed,
    /// addtime is when the label next drops a level, and eachNum is the gap between two drops.
    /// </summary>
    [NonSerialized] public float time = DRAIN_SECONDS, deletetime = DRAIN_SECONDS, eachNum, addtime, add;
    /// <summary>
    /// Level shown on the draining bar; SetPopGold loads it and DrainStep counts it down.
    /// </summary>
    [NonSerialized] public int levelTotal;
    [NonSerialized] public int sliderReward = 10;

    // Saved by SetOldUpLevelInfo for the upgrade-panel swap.
    private Text? _upTitle, _speedLevelText, _speedMoneyText, _powerLevelText, _powerMoneyText;
    /// <summary>
    /// These widgets and the ones around them are found by SetUpLevelInit and put in use by
    /// SetOldUpLevelInfo. The tuple _saved holds the ones they replace until UpLevelFunc puts them
    /// back.
    /// </summary>
    private Button? _speedButton, _powerButton;
    private Image? _speedFace, _powerFace;
    private (Text? title, Button? speedBtn, Text? speedLv, Text? speedMoney, Image? speedFace,
        Button? powerBtn, Text? powerLv, Text? powerMoney, Image? powerFace) _saved;

    private Action? _onSet, _onStore, _onVib, _onSound, _onUpSpeed, _onUpPower, _onAdvSpeed, _onAdvPower;
    /// <summary>
    /// Kept so that the same delegate is handed to AddUpdateFunc and later to DeleteUpdateFunc.
    /// </summary>
    private Action? _update;

    private static DataModel Data => DataModel.Instance;

    /// <summary>Levels in a chapter: the placed route's value, 20 when no route is placed.</summary>
    public static int CheckpointNum
    {
        get
        {
            // A placed route with a count of zero or less is treated like no route, so callers can
            // divide by the result.
            var route = Bezier.Placed;
            return route != null && route.CheckpointNum > 0 ? route.CheckpointNum : DEFAULT_CHECKPOINT_NUM;
        }
    }

    /// <summary>The per-frame step, run from the player controller's list.</summary>
    public Action ThisUpdateAction => _update ??= ThisUpdate;

    public override void OnAwake()
    {
        Instance = this;
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Parallel;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingTotal;
        Init();
        // Added only after Init, since the step uses widgets and state that Init prepares.
        // OnDestroy must take it out again.
        PlayerController.Instance.AddUpdateFunc(ThisUpdateAction);
    }

    protected override void OnDestroy()
    {
        // Looks for a running controller instead of asking for its Instance: at shutdown it may
        // already be gone, and then there is no list to leave.
        var pc = EngineObject.FindObjectOfType<PlayerController>();
        if (pc.IsAlive()) pc!.DeleteUpdateFunc(ThisUpdateAction);
        // A newer window may have taken the reference by now; only the window's own entry is
        // cleared.
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    private void Init()
    {
        // Comes first because it reads the badges' template positions, which the buffer panel
        // later moves by tween.
        InitBuffer();
        // The authored content is the first child; a window without children serves as its own
        // container.
        _container = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        tweenList = AnimationManager.GetAllAnim(_container);

        ShowChild(btnSetting, 1, false);
        ShowChild(btnVib, 1, false);
        ShowChild(btnSound, 1, false);
        ShowButton(btnVib, false);
        ShowButton(btnSound, false);

        // Assigned, not added: these two handlers replace whatever was set before and point the
        // model at this window.
        Data.UpdateUpLevelEventHandler = OnShowUpLevelBtnColor;
        Data.UpdateGoldNumEventHandler = OnUpdateGoldNum;

        OnShowUpLevelBtnColor();
        SetText(txt_Level_Speed, LV + Data.PlayerSpeedLevel);
        SetText(txt_Level_Power, LV + Data.PlayerPowerLevel);
        Show(Img_IsNew, false);

        Tool.DelayPlayFunction(0.1f, SetLanguage);
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO1, Img_NewPlayerNo1);
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO2, Img_Buffers);
    }

    public void SetLanguage()
    {
        // Init runs this 0.1 seconds late, and the window may have been destroyed in the meantime.
        if (!this.IsAlive()) return;
        SetText(Txt_NoSelect, Data.GetLanguage("BonusLevel_Next"));
        SetText(Txt_BufferTitle, Data.GetLanguage("Buff_Title"));
        SetText(Txt_LevelTxt, Data.GetLanguage("AP_TopHUD"));
        SetText(Txt_SpeedTxt, Data.GetLanguage("AP_Speed"));
        SetText(Txt_AwardMoneyTxt, Data.GetLanguage("AP_Gold"));
        SetText(Txt_Adv_Speed_Title, Data.GetLanguage("AP_Speed"));
        // The power upgrade is captioned as gold everywhere.
        SetText(Txt_Adv_Power_Title, Data.GetLanguage("AP_Gold"));
        SetText(Txt_Prompt, Data.GetLanguage("AP_Prompt"));
        SetText(speedMaxTxt, Data.GetLanguage("AP_Max"));
        SetText(powerMaxTxt, Data.GetLanguage("AP_Max"));
        SetText(text_Kill_Boss, Data.GetLanguage("AP_KillBoss"));
        SetText(txtPenetrate, Data.GetLanguage("AP_Penetrate"));
    }

    /// <summary>
    /// Listeners live only between OnEnabled and OnDisabled. A new button needs an entry in both,
    /// or it would stay deaf or keep its listener.
    /// </summary>
    public override void OnEnabled(bool replay)
    {
        Bind(btnSetting, ref _onSet, OnClickbtnSet);
        Bind(btnStore, ref _onStore, OnClickbtnStore);
        Bind(btnVib, ref _onVib, OnClickbtnVib);
        Bind(btnSound, ref _onSound, OnClickbtnSound);
        Bind(btnUpLevelSpeed, ref _onUpSpeed, OnClickbtnUpLevelSpeed);
        Bind(Btn_Adv_UpPower, ref _onAdvPower, OnclickBtnAdvUpPower);
        Bind(Btn_Adv_UpSpeed, ref _onAdvSpeed, OnclickBtnAdvUpSpeed);
        Bind(btnUpLevelPower, ref _onUpPower, OnClickbtnUpLevelPower);
        BindBufferButtons();
    }

    public override void OnDisabled(bool freeze)
    {
        // Clears each button completely, including listeners that other code may have added.
        foreach (var b in new[] { btnSetting, btnStore, btnVib, btnSound, btnUpLevelSpeed, btnUpLevelPower, Btn_Adv_UpSpeed, Btn_Adv_UpPower })
            if (b.IsAlive()) b!.OnClick.RemoveAllListeners();
        UnbindBufferButtons();
    }

    public override void OnShow()
    {
        UIMaskManager.Instance.HideMaskOf(GameObject);

        Play("1");
        Play("4");
        Play("7");
        Play("9");
        // An ordinary level restarts 17 on the first press and 18 on the way back in UIMoveBack. A
        // bonus level starts with 17 here, and those two methods then leave the pair alone.
        Play(IsRewardScenes ? "17" : "18");

        Show(text_Kill_Boss, false);
        Show(speed, false);
        Show(power, false);
        Show(redImg, false);

        // Sets the counts that UpdateCheckpoint reads below; the markers themselves must exist by
        // then too, hence AddObject in between.
        SetMarkersForCurrentLevel();
        // Must be current before StartLevel prints it and before ShowOrHideBufferAtShow tests it
        // for a chapter's first level.
        level = Data.CurrentLevel;
        // Five matches the value SetMarkersForCurrentLevel gives to check.
        AddObject(5);
        StartLevel();
        OnUpdateGoldNum();
        UpdateCheckpoint();
        GoldIn();

        Show(txtPenetrate, false);
        // A boss already in the scene may be speaking, so the bubble and the prompt's first child
        // are put away only when there is none.
        if (!GameObject.FindWithTag("Boss").IsAlive())
        {
            ShowObject(BossWordsBgm.IsAlive() ? BossWordsBgm!.GameObject : null, false);
            ShowChild(_uiprompt, 0, false);
        }
        if (Txt_UpTitle.IsAlive()) Txt_UpTitle!.Enabled = false;
        // With 20 levels a chapter, levels 21 and 41 open the choice if no buffer is held; on
        // other levels the panel is closed without animation.
        ShowOrHideBufferAtShow();

        // Runs after the buffer step so that in the first chapter it has the last word: panel,
        // store and upgrades hidden, shooting not blocked.
        NewPlayerShowUI();
        ShowLevel();
        UpdateSound();
        UpdateVib();
    }

    // ---- level flow ----

    /// <summary>Each level entered: the screen returns to its play layout.</summary>
    public void UIMoveBack()
    {
        // Reuses the markers made by OnShow; only their lights and numbers change here.
        NewPlayerShowUI();
        SetMarkersForCurrentLevel();
        UpdateCheckpoint();
        // The marker numbers name the level entered, like the title, however it was reached
        // (a win, giving up, the lucky boxes).
        level = Data.CurrentLevel;
        StartLevel();
        Play("9");
        Play("4");
        if (!IsRewardScenes) Play("18");
        GoldIn();
        // Needed on each level change even if no gold moved, because a video offer is tied to the
        // level it was made in and may lapse now.
        OnShowUpLevelBtnColor();
        NewPlayerController.Instance.NewPlayerRun(NewPlayerStage.NO2, Img_Buffers);
        ShowLevel();
    }

    // The level's place 1..5 in its group of five: the earlier ones done, this one reached.
    private void SetMarkersForCurrentLevel()
    {
        // Level 7 gives p = 2: one marker done, two reached. Level 5 gives 5, and level 6 starts
        // the next group with 1.
        int p = (Data.CurrentLevel - 1) % 5 + 1;
        check = 5;
        point = p - 1;
        point2 = p;
    }

    /// <summary>Store and upgrades appear only after the first chapter.</summary>
    public void NewPlayerShowUI()
    {
        // With 20 levels a chapter this holds from level 21 on.
        if (Data.CurrentLevel >= CheckpointNum + 1)
        {
            // The tween restarts only when the button was hidden, so a repeated call does not
            // replay its entrance.
            if (btnStore.IsAlive() && !btnStore!.GameObject.ActiveSelf)
            {
                btnStore.GameObject.SetActive(true);
                Play("4");
            }
            if (upLevel.IsAlive() && !upLevel!.ActiveSelf)
            {
                upLevel.SetActive(true);
                Play("9");
            }
        }
        else
        {
            ShowObject(Buffers, false);
            ShowObject(btnStore.IsAlive() ? btnStore!.GameObject : null, false);
            ShowObject(upLevel, false);
            // ShowBuffer raises this flag while its panel is open. With the panel hidden here, the
            // flag has to come down too, or touches would stay ignored.
            var pc = EngineObject.FindObjectOfType<PlayerController>();
            if (pc.IsAlive()) pc!._isadmitShoot = false;
        }
    }

    /// <summary>
    /// Moves both counts together to keep reached one ahead of done. The lights do not change until
    /// UpdateCheckpoint runs.
    /// </summary>
    public void UpdateCheck()
    {
        point++;
        point2++;
    }

    /// <summary>
    /// Acts only when all five markers are done, and then starts the next group with none done and
    /// the first reached.
    /// </summary>
    public void IsReset()
    {
        if (point != 5) return;
        check = 5;
        point = 0;
        point2 = 1;
        UpdateCheckpoint();
    }

    /// <summary>
    /// Changes the number only; StartLevel has to run for the texts to follow.
    /// </summary>
    public void UpdateLevel() => level++;

    public void StartLevel()
    {
        SetText(txt1, level.ToString(CultureInfo.InvariantCulture));
        SetText(txt2, (level + 1).ToString(CultureInfo.InvariantCulture));
    }

    public void resetLevel() => level = 1;

    /// <summary>
    /// Stores the values unchecked; UpdateCheckpoint copes with counts beyond the markers that
    /// exist.
    /// </summary>
    public void resetCheck(int check, int point, int point2)
    {
        this.check = check;
        this.point = point;
        this.point2 = point2;
    }

    /// <summary>The level director's hook; the upgrades are not locked by level.</summary>
    public void IsOpenLockSpeedPower(int level) { }

    /// <summary>{chapter, stage} of the current level.</summary>
    public int[] GetLevel() => ChapterAndStage(Data.CurrentLevel, CheckpointNum);

    /// <summary>{chapter, stage} of level <paramref name="l"/> with <paramref name="n"/> levels a chapter.</summary>
    public static int[] ChapterAndStage(int l, int n)
    {
        // With n = 20, level 45 gives q = 2 and r = 5, so {3, 5}. Level 40 divides evenly, and
        // since there is no stage 0 it is the last stage of its chapter: {2, 20}. Replacing an n
        // of zero or less also avoids a division by zero.
        if (n <= 0) n = DEFAULT_CHECKPOINT_NUM;
        if (l < n) return new[] { 1, l };
        int q = l / n, r = l % n;
        return r != 0 ? new[] { q + 1, r } : new[] { q, n };
    }

    /// <summary>
    /// Keeps the two labels exclusive: a bonus level shows Txt_Bonus and hides Txt_Level, any other
    /// level does the reverse.
    /// </summary>
    public void ShowLevel()
    {
        bool bonus = IsRewardScenes;
        if (bonus) ShowBonusLabel();
        else
        {
            _shownThrowsLeft = -1;
            ShowObject(Txt_Bonus, false);
        }
        if (!Txt_Level.IsAlive()) return;
        if (bonus)
        {
            Txt_Level!.GameObject.SetActive(false);
            return;
        }
        Txt_Level!.GameObject.SetActive(true);
        var cs = GetLevel();
        Txt_Level.Value = string.Format(CultureInfo.InvariantCulture, "{0} {1}-{2}", Data.GetLanguage("AP_TopHUD"), cs[0], cs[1]);
    }

    /// <summary>
    /// Throw count last printed on the bonus label, or -1 while the label is down. FollowBonusLabel
    /// compares against it to avoid rewriting the text each frame.
    /// </summary>
    private int _shownThrowsLeft = -1;

    // A bonus level has no chapter and stage (the top bar leaves): its own label names it and
    // counts its throws down.
    private void ShowBonusLabel()
    {
        if (!Txt_Bonus.IsAlive()) return;
        int left = PlayerController.Instance.BonusThrowsLeft;
        _shownThrowsLeft = left;
        ShowObject(Txt_Bonus, true);
        SetText(Txt_Bonus, string.Format(CultureInfo.InvariantCulture, "{0} · {1}", Data.GetLanguage("BonusLevel_Title"),
            FormatOrAppend(Data.GetLanguage("BonusLevel_Throws"), left.ToString(CultureInfo.InvariantCulture))));
    }

    // Bonus mode starts and ends on paths that do not all pass through ShowLevel; once the throws
    // are over the lucky boxes take the screen and the label goes.
    private void FollowBonusLabel()
    {
        // Going into bonus mode with 3 throws, 3 differs from -1 and the label opens; at 2 it is
        // rewritten. When the lucky board shows or bonus mode ends, the other branch hides it once
        // and returns the count to -1.
        var pc = PlayerController.Instance;
        bool board = UILucky.Instance.IsAlive() && UILucky.Instance!.IsShowing;
        if (pc.IsRewardScenes && !board)
        {
            if (pc.BonusThrowsLeft != _shownThrowsLeft) ShowBonusLabel();
        }
        else if (_shownThrowsLeft >= 0)
        {
            _shownThrowsLeft = -1;
            ShowObject(Txt_Bonus, false);
        }
    }

    // ---- level markers ----

    /// <summary>Takes <paramref name="number"/> markers from the pool into the grid.</summary>
    public void AddObject(int number)
    {
        // A second show must not leave the previous markers behind.
        foreach (var old in _allListPrefab)
            if (old.IsAlive()) SpawnManager.Instance.DespawnObject(old.Transform);
        // Emptied before the grid is checked, so without a grid UpdateCheckpoint finds empty lists
        // and not markers already given back.
        _allCheckpointList1 = new List<Image>();
        _allCheckpointList2 = new List<Image>();
        _allListPrefab = new List<GameObject>();
        if (!gridCheckpoint.IsAlive()) return;

        for (int i = 0; i < number; i++)
        {
            var go = SpawnManager.Instance.SpwanObject(MARKER_POOL);
            // An empty result ends the filling early with fewer markers; UpdateCheckpoint limits
            // itself to those recorded.
            if (!go.IsAlive()) return;
            var t = go!.Transform;
            t.SetParent(gridCheckpoint, false);
            t.LocalScale = Vector3.One;
            // Each marker goes in at index 1 and pushes back the ones already there, so the newest
            // stands ahead of the older ones. This is why the lights are counted from the end of
            // the lists.
            t.SetSiblingIndex(1);
            go.SetActive(true);
            var reached = MarkerImage(t, 1);
            var done = MarkerImage(t, 2);
            // Checked before anything is recorded, so the three lists keep equal lengths and
            // matching indexes.
            if (reached == null || done == null)
            {
                LDebug.LogError($"the marker \"{MARKER_POOL}\" needs image children 1 and 2", LogColor.red);
                return;
            }
            // A marker from the pool may still be lit from its last use, so both pictures start
            // dark.
            reached.GameObject.SetActive(false);
            done.GameObject.SetActive(false);
            _allCheckpointList1.Add(reached);
            _allCheckpointList2.Add(done);
            _allListPrefab.Add(go);
        }
        // The early returns above guarantee that this index exists. The marker made last is the
        // first of the group, which is reached from the start.
        if (number > 0) _allCheckpointList1[number - 1].GameObject.SetActive(true);
    }

    /// <summary>
    /// Null when the marker has too few children or when that child carries no Image.
    /// </summary>
    private static Image? MarkerImage(Transform marker, int child) =>
        marker.ChildCount > child ? marker.GetChild(child).GameObject.GetComponent<Image>() : null;

    /// <summary>
    /// Darkens the markers, then lights them from the end of the lists. With check 5, point 2 and
    /// point2 3, done pictures 4 and 3 light up, and reached pictures 4, 3 and 2.
    /// </summary>
    public void UpdateCheckpoint()
    {
        // The lists can be shorter than check when the pool or the grid was missing; n bounds each
        // access below.
        int n = Math.Min(check, Math.Min(_allCheckpointList1.Count, _allCheckpointList2.Count));
        for (int i = 0; i < n; i++)
        {
            _allCheckpointList1[i].GameObject.SetActive(false);
            _allCheckpointList2[i].GameObject.SetActive(false);
        }
        for (int i = check - 1; i >= check - point && i >= 0; i--)
            if (i < n) _allCheckpointList2[i].GameObject.SetActive(true);
        // A point2 outside 1 to check lights no reached picture at all.
        if (point2 > 0 && point2 <= check)
            for (int i = check - 1; i >= check - point2 && i >= 0; i--)
                if (i < n) _allCheckpointList1[i].GameObject.SetActive(true);
    }

    // ---- gold ----

    public void OnUpdateGoldNum() => SetText(txtGold, Data.TotalGold.ToString(CultureInfo.InvariantCulture));

    public void GoldIn() => Play("16");

    public void Goldout() => Play("15");

    /// <summary>A coin flies to the gold counter and the counter gains <see cref="sliderReward"/>.</summary>
    public void Popgold()
    {
        if (goldobj.IsAlive())
        {
            var clone = EngineObject.Instantiate(goldobj!, goldobj!.Transform.Parent, false);
            clone.Transform.LocalScale = Vector3.One;
            // World units of a screen ten units high, whatever the window's own scale.
            clone.Transform.Position += Vector3.UnitX * Engine.Core.Random.Range(-2, 2) * ScreenUnit();
            clone.SetActive(true);
            // Without a gold icon the coin's target is its own place, so it stays there for the
            // second.
            var to = imgGold.IsAlive() ? imgGold!.Transform.Position : clone.Transform.Position;
            // The flight lasts a second, in which the coin may be destroyed, so it is checked
            // before being switched off.
            clone.Transform.DOMove(to, 1f).OnComplete(() => { if (clone.IsAlive()) clone.SetActive(false); });
        }
        // Credited at once, not when the coin lands, and also when there is no coin to fly.
        Data.TotalGold += sliderReward;
    }

    /// <summary>
    /// A tenth of the window's height in world units: a rectangle 1920 high at a world scale of
    /// 0.01 is 19.2 units, so the result is 1.92. Before the root rectangle is known it returns 1.
    /// </summary>
    private float ScreenUnit()
    {
        if (_rootRectTransform == null) return 1f;
        return _rootRectTransform.Rect.Height * _rootRectTransform.LossyScale.Y / 10f;
    }

    // ---- upgrades ----

    public void OnShowUpLevelBtnColor()
    {
        RefreshUpgrade(Data.PlayerSpeedLevel, isSpeed: true);
        RefreshUpgrade(Data.PlayerPowerLevel, isSpeed: false);
        ShowUpLevelMoney();
    }

    /// <summary>
    /// Chooses between video and gold button for upgrade level l. The record r is "-1" before any
    /// offer, then "g,u": game level g in which the offer holds, and upgrade level u it is for.
    /// With interval 5, upgrade level 10 and game level 12, the first offer writes "12,10". It
    /// stands while both numbers still match; in game level 13 it becomes "13,12" and the gold
    /// button returns.
    /// </summary>
    private void RefreshUpgrade(int l, bool isSpeed)
    {
        int interval = MarketConfig.Instance.Adv_UpLevelInterval;
        int c = Data.CurrentLevel;
        string r = isSpeed ? Data.PlayerSpeedLevelAdvInfo : Data.PlayerPowerLevelAdvInfo;
        // An interval of 0 turns first offers off, and testing it first keeps the remainder from
        // dividing by zero.
        bool newOffer = interval != 0 && l % interval == 0 && r == "-1";
        bool stands = false;
        // A record for another upgrade level is neither shown nor changed; it waits until l
        // reaches its u.
        if (r != "-1" && TryReadRecord(r, out int g, out int u) && u == l)
        {
            if (g == c) stands = true;
            else WriteRecord(isSpeed, c, l + 2); // lapsed: the next offer two levels on
        }

        var adv = isSpeed ? Btn_Adv_UpSpeed : Btn_Adv_UpPower;
        var gold = isSpeed ? btnUpLevelSpeed : btnUpLevelPower;
        if (newOffer || stands)
        {
            // Swap, label and record happen at the moment the video button appears; later
            // refreshes find it active and leave it.
            if (adv.IsAlive() && !adv!.GameObject.ActiveSelf)
            {
                SetText(isSpeed ? Txt_Adv_Speed_Level : Txt_Adv_Power_Level, LV + l);
                adv.GameObject.SetActive(true);
                ShowObject(gold.IsAlive() ? gold!.GameObject : null, false);
                if (newOffer) WriteRecord(isSpeed, c, l);
            }
            // The gold button is hidden now, so its face needs no colouring.
            return;
        }

        if (gold.IsAlive() && !gold!.GameObject.ActiveSelf)
        {
            ShowObject(adv.IsAlive() ? adv!.GameObject : null, false);
            gold.GameObject.SetActive(true);
        }
        var face = isSpeed ? img_UpLevel_Speed_Color : img_UpLevel_Power_Color;
        if (!face.IsAlive()) return;
        // Grey is only a hint here: BuyUpgrade compares the gold itself.
        if (Data.TotalGold < Data.UpLevelExpend(l)) face!.Material = UIGray;
        else
        {
            face!.Material = null;
            face.Color = Color.White;
        }
    }

    /// <summary>"g,u" of an ad record; false for "-1" or anything else.</summary>
    internal static bool TryReadRecord(string record, out int g, out int u)
    {
        // "12,10" gives 12 and 10, while "-1" has a single part and fails. The numbers may be used
        // only when the result is true, since a bad second part leaves g already filled.
        g = u = 0;
        var parts = record.Split(',');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out g)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out u);
    }

    /// <summary>
    /// Must stay in step with TryReadRecord: one comma, invariant digits, so the device's language
    /// cannot make a record unreadable.
    /// </summary>
    private static void WriteRecord(bool isSpeed, int g, int u)
    {
        string value = g.ToString(CultureInfo.InvariantCulture) + "," + u.ToString(CultureInfo.InvariantCulture);
        if (isSpeed) Data.PlayerSpeedLevelAdvInfo = value;
        else Data.PlayerPowerLevelAdvInfo = value;
    }

    public void ShowUpLevelMoney()
    {
        SetText(txt_Level_Speed_Money, Data.UpLevelExpend(Data.PlayerSpeedLevel).ToString(CultureInfo.InvariantCulture));
        SetText(txt_Level_Power_Money, Data.UpLevelExpend(Data.PlayerPowerLevel).ToString(CultureInfo.InvariantCulture));
    }

    public void OnClickbtnUpLevelSpeed() => BuyUpgrade(isSpeed: true);

    public void OnClickbtnUpLevelPower() => BuyUpgrade(isSpeed: false);

    private void BuyUpgrade(bool isSpeed)
    {
        // Priced at the level held before the purchase; the increment below then raises the price
        // of the next one.
        int cost = Data.UpLevelExpend(isSpeed ? Data.PlayerSpeedLevel : Data.PlayerPowerLevel);
        if (Data.TotalGold < cost) return;
        Data.TotalGold -= cost;
        int now;
        if (isSpeed) now = ++Data.PlayerSpeedLevel;
        else now = ++Data.PlayerPowerLevel;
        SetText(isSpeed ? txt_Level_Speed : txt_Level_Power, LV + now);
        PopLevel(isSpeed);
        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture,
            isSpeed ? "buff_upgrade_speed_{0}" : "buff_upgrade_money_{0}", now));
        // The gold spent may also have put a common buffer out of reach, so the refresh goes
        // through the buffer prices, which pass on to the upgrade buttons once offers are drawn.
        ShowBufferMoney();
    }

    internal const float LEVEL_POP_SECONDS = 0.35f;

    // The new level swells and settles, so the purchase is seen where the player looks.
    private void PopLevel(bool isSpeed)
    {
        var text = isSpeed ? txt_Level_Speed : txt_Level_Power;
        if (!text.IsAlive()) return;
        var t = text!.Transform;
        // Ends a pop still running and restores full size first; otherwise quick purchases would
        // each start from a swollen scale and the text could drift in size.
        t.DOKill(complete: true);
        t.LocalScale = Vector3.One;
        t.DOPunchScale(new Vector3(0.6f, 0.6f, 0f), LEVEL_POP_SECONDS, vibrato: 1, elasticity: 0.4f).SetUpdate(true);
        var button = isSpeed ? btnUpLevelSpeed : btnUpLevelPower;
        if (!button.IsAlive()) return;
        var b = button!.Transform;
        b.DOKill(complete: true);
        b.LocalScale = Vector3.One;
        b.DOPunchScale(new Vector3(0.08f, 0.08f, 0f), LEVEL_POP_SECONDS, vibrato: 1, elasticity: 0.4f).SetUpdate(true);
    }

    public void OnclickBtnAdvUpSpeed() => UpgradeByAd(isSpeed: true);

    public void OnclickBtnAdvUpPower() => UpgradeByAd(isSpeed: false);

    private void UpgradeByAd(bool isSpeed)
    {
        // Set before the video is requested, so the handler is in place however soon the result
        // comes.
        AdManager.Instance.RewardPlayEventHandler = ok =>
        {
            if (!ok) return;
            // Read when the video has ended, not when the button was pressed, because the record
            // may have changed while it played.
            string r = isSpeed ? Data.PlayerSpeedLevelAdvInfo : Data.PlayerPowerLevelAdvInfo;
            // Moves the offer on by the interval: "12,10" with interval 5 becomes "12,15". The
            // upgrade below gives level 11, which no longer matches, so the refresh brings back
            // the gold button.
            if (r != "-1" && TryReadRecord(r, out _, out int u))
                WriteRecord(isSpeed, Data.CurrentLevel, u + MarketConfig.Instance.Adv_UpLevelInterval);
            int now;
            if (isSpeed) now = ++Data.PlayerSpeedLevel;
            else now = ++Data.PlayerPowerLevel;
            // Tested only after the level has been granted, so a window destroyed during the video
            // costs the player the display and not the reward.
            if (!this.IsAlive()) return;
            SetText(isSpeed ? txt_Level_Speed : txt_Level_Power, LV + now);
            OnShowUpLevelBtnColor();
            PopLevel(isSpeed);
        };
        AdManager.Instance.ShowRewardedVedio();
    }

    // ---- settings ----

    public void OnClickbtnSet()
    {
        StatisticManager.Instance.DOT("ui_setting_click");
        // Still the state before this press; it is flipped at the end, after the buttons and the
        // tween have been chosen by it.
        if (!open)
        {
            ShowButton(btnVib, true);
            ShowButton(btnSound, true);
            Play("5");
        }
        else
        {
            ShowButton(btnVib, false);
            ShowButton(btnSound, false);
            Play("6");
        }
        open = !open;
    }

    public void ResetbtnSet()
    {
        ShowChild(btnSetting, 0, true);
        ShowChild(btnSetting, 1, false);
    }

    public void OnClickbtnSound()
    {
        var audio = AudioManager.Instance;
        // Switches between silence and full volume; a level in between is not remembered.
        audio.VolumeSE = audio.VolumeSE == 0f ? 1f : 0f;
        StatisticManager.Instance.DOT(audio.VolumeSE > 0f ? "ui_setting_opensound" : "ui_setting_closesound");
        UpdateSound();
    }

    /// <summary>
    /// Child 0 is the picture for on and child 1 the one for off; UpdateVib follows the same
    /// layout.
    /// </summary>
    public void UpdateSound()
    {
        bool on = AudioManager.Instance.VolumeSE > 0f;
        ShowChild(btnSound, 0, on);
        ShowChild(btnSound, 1, !on);
    }

    public void OnClickbtnVib()
    {
        // The state after the press, which is saved, reported and then drawn.
        bool on = !Data.GetUseVibrate();
        Data.SetUseVibrate(on);
        StatisticManager.Instance.DOT(on ? "ui_setting_openVib" : "ui_setting_closeVib");
        UpdateVib();
    }

    public void UpdateVib()
    {
        bool on = Data.GetUseVibrate();
        ShowChild(btnVib, 0, on);
        ShowChild(btnVib, 1, !on);
    }

    public void OnClickbtnStore()
    {
        StatisticManager.Instance.DOT("ui_store_open");
        // A missing market window must not take the play screen down with it.
        UIManager.Instance.TryShow(DataModel.UI.UI_MARKET);
    }

    // ---- every frame ----

    public void ThisUpdate()
    {
        // The steps down to the buffer check run each frame; after them the frame either drains
        // the bar or fills it, never both.
        if (!this.IsAlive()) return;
        ShowIsNew();
        FollowBonusLabel();
        if (BossWordsBgm.IsAlive() && BossWordsBgm!.GameObject.ActiveSelf && ResultWindowUp()) HideBossWords();
        CloseBufferWhenAllTaken();
        if (!ismousdowm)
        {
            DrainStep();
            return;
        }
        // A full bar ends the frame here, so the full-charge part below runs on the frame the bar
        // fills and not on those after it.
        if (!speed.IsAlive() || speed!.Value >= 1f) return;
        // Added per frame, not per second: 0.02 fills an empty bar in about 50 frames, so the
        // charging time depends on the frame rate.
        speed.Value += speedpowervalue;
        float bar = speed.Value;
        // The share of the bar is the share of full speed: half a bar gives half the player's
        // speed.
        Data.ChargeSpeed = bar * Data.GetSpeedByPlayerLevel();
        int speedLevel = Data.PlayerSpeedLevel;
        // Half a bar at speed level 6 and power level 4 shows LV.5, with fractions cut off. A full
        // bar shows LV.10, the sum from which SetPopGold starts counting down. At speed level 1
        // the label is left as it was.
        if (speedLevel > 1)
            SetText(speedTxt, LV + (int)(bar * speedLevel + bar * Data.PlayerPowerLevel));
        // Relies on the slider limiting its value to 1, which is why bar is read back from the
        // slider after the addition.
        if (bar == 1f)
        {
            // Guards the endless fade below, so only one runs at a time; UnChangeColor ends it and
            // clears the flag.
            if (!colorchange)
            {
                Show(speedBgImg, false);
                if (redImg.IsAlive())
                {
                    redImg!.GameObject.SetActive(true);
                    redImg.DOFade(0f, 0.2f).SetLoops(-1, LoopType.Yoyo);
                }
                colorchange = true;
            }
            Play("20");
            Show(speedMaxTxt, true);
        }
    }

    private void ShowIsNew()
    {
        if (!Img_IsNew.IsAlive()) return;
        bool show = !string.IsNullOrEmpty(Data.NewUnlockSkin) || !string.IsNullOrEmpty(Data.NewUnlockWeapon);
        // Runs each frame, so the object is touched only when its state has to change.
        if (Img_IsNew!.GameObject.ActiveSelf != show) Img_IsNew.GameObject.SetActive(show);
    }

    private void DrainStep()
    {
        // Needs SetPopGold beforehand for the label's countdown; without isendover the bar stays
        // where the press left it.
        if (!isendover || !speed.IsAlive()) return;
        // The drain is over: clearing isendover stops the step, and time and add are reset, or the
        // next drain would begin with its time already used up.
        if (speed!.Value <= 0f)
        {
            isendover = false;
            speed.GameObject.SetActive(false);
            add = 0f;
            time = deletetime;
            return;
        }
        UnChangeColor();
        time -= Time.DeltaTime;
        add += Time.DeltaTime;
        // The remaining share of the drain: 0.4 of 0.8 seconds left gives half a bar. A duration
        // of zero empties it at once without dividing by zero.
        speed.Value = deletetime > 0f ? time / deletetime : 0f;
        // Drops one level each time another eachNum has passed: with ten levels over 0.8 seconds,
        // at 0.08, 0.16 and so on.
        if (add >= addtime)
        {
            addtime += eachNum;
            levelTotal--;
            SetText(speedTxt, LV + levelTotal);
        }
        Show(speedBgImg, true);
        Show(redImg, false);
        Show(speedMaxTxt, false);
    }

    /// <summary>Ends the full-charge flashing.</summary>
    public void UnChangeColor()
    {
        // DrainStep calls this on each of its frames; the flag lets only the first one through.
        if (!colorchange) return;
        if (redImg.IsAlive() && redImg is { } red)
        {
            // The flashing loops without end, so it has to be killed before the fade back to full
            // opacity, or both would drive the same alpha.
            red.DOKill();
            red.DOFade(1f, 0.2f);
        }
        colorchange = false;
    }

    /// <summary>
    /// Prepares the label's countdown and must run before the drain starts. The drain time is split
    /// evenly over the two upgrade levels together: 6 and 4 give 0.08 seconds each. With a sum of
    /// zero the whole time is one step.
    /// </summary>
    public void SetPopGold()
    {
        int sum = Data.PlayerSpeedLevel + Data.PlayerPowerLevel;
        eachNum = sum > 0 ? deletetime / sum : deletetime;
        levelTotal = sum;
        addtime = eachNum;
    }

    /// <summary>
    /// Only prepares an empty bar for a new charge; passing false does nothing and does not hide
    /// it.
    /// </summary>
    public void ShowProgressBar(bool show)
    {
        if (!show) return;
        Show(speedBgImg, true);
        Show(redImg, false);
        Show(speedMaxTxt, false);
        Show(powerMaxTxt, false);
        SetText(speedTxt, "LV.1");
        SetText(powerTxt, "LV.1");
        if (powerImg.IsAlive()) powerImg!.DOColor(ChargeBlue, 0.4f);
        if (speed.IsAlive()) speed!.Value = 0f;
    }

    /// <summary>
    /// Clears the view for play; ShowLevel brings the level title back and UIMoveBack the rest of
    /// the layout.
    /// </summary>
    public void OnClickScreen()
    {
        ShowObject(_uiprompt, false);
        Show(Txt_Level, false);
        Play("3");
        Play("10");
        Play("15");
        if (!IsRewardScenes) Play("17");
    }

    public void Showfiuger()
    {
        ShowObject(_uiprompt, true);
        ShowChild(_uiprompt, 0, false);
    }

    public void Penetratepro() => Show(txtPenetrate, true);

    public void KillBoss() { }

    public void LockSpeedPower()
    {
        // Hides the power button's parent, and with it whatever else stands under that parent.
        var parent = btnUpLevelPower.IsAlive() ? btnUpLevelPower!.Transform.Parent : null;
        if (parent.IsAlive()) parent!.GameObject.SetActive(false);
    }

    public void PlayerLevelAnimation(string id) => Play(id);

    // ---- speech bubble ----

    public void ShowBossWords(Vector3 pos, string boosWords, float up)
    {
        // Refused as well while a result window is up; ThisUpdate closes a bubble that was already
        // open when such a window appears.
        if (IsShowBossWords || !BossWordsBgm.IsAlive() || ResultWindowUp()) return;
        BossWordsBgm!.GameObject.SetActive(true);
        PlaceOnScreen(BossWordsBgm.Transform, pos + up * Vector3.UnitY);
        SetText(txt_BossWords, boosWords);
    }

    public void ShowBossWordsPos(Vector3 pos, float up)
    {
        // Only moves a bubble that is already up, and does not open one.
        if (IsShowBossWords || !BossWordsBgm.IsAlive() || !BossWordsBgm!.GameObject.ActiveSelf) return;
        PlaceOnScreen(BossWordsBgm.Transform, pos);
    }

    // The bubble belongs to the level's view: over a result window it would stick out of its panel.
    private static bool ResultWindowUp()
    {
        // The pattern is also false for null, so a window that has not been created counts as not
        // up.
        foreach (var name in ResultWindows)
            if (UIManager.Instance.GetUIByName(name) is { IsShowing: true } w && w.IsAlive()) return true;
        return false;
    }

    private static readonly string[] ResultWindows = { DataModel.UI.UI_SUCCESS, DataModel.UI.UI_LOSE, DataModel.UI.UI_LUCKY };

    public void HideBossWords()
    {
        if (BossWordsBgm.IsAlive()) BossWordsBgm!.GameObject.SetActive(false);
        SetText(txt_BossWords, "");
    }

    /// <summary>A bubble of its own for a bystander's line; the caller keeps and removes it.</summary>
    public GameObject? ShowOneWords(Vector3 pos, string boosWords, float up, float left)
    {
        // The copy is not tracked here: HideBossWords and the result-window check act on the
        // shared bubble only.
        if (!BossWordsBgm.IsAlive()) return null;
        var clone = EngineObject.Instantiate(BossWordsBgm!.GameObject, BossWordsBgm.Transform.Parent, false);
        clone.SetActive(true);
        PlaceOnScreen(clone.Transform, pos + up * Vector3.UnitY);
        if (clone.Transform.ChildCount > 0 && clone.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } text)
            text.Value = boosWords ?? "";
        return clone;
    }

    // Projects a world point through the main camera onto this window's rectangle. A bubble whose
    // speaker stands past the screen's edge is kept inside it, on that side.
    private void PlaceOnScreen(Transform bubble, Vector3 world)
    {
        var cam = CameraManager.Instance.MainCam;
        // Falls back to the engine's main camera; with neither camera the bubble stays where it
        // is.
        if (!cam.IsAlive()) cam = Camera.Main;
        if (!cam.IsAlive() || _rootRectTransform == null) return;
        var screen = RectTransformUtility.WorldToScreenPoint(cam, world);
        var uiCam = UIManager.Instance.UICam;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(_rootRectTransform, screen, uiCam, out var at)) return;
        // Placed first and measured afterwards, because the corners are needed at the new
        // position.
        bubble.Position = at;
        if (bubble is not RectTransform rect) return;

        var toScreen = RectTransformUtility.CameraFor(rect, uiCam);
        rect.GetWorldCorners(_bubbleCorners);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var corner in _bubbleCorners)
        {
            var s = RectTransformUtility.WorldToScreenPoint(toScreen, corner);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        // Pixels by which the bubble must move: spanning 950 to 1130 on a screen 1080 wide it goes
        // 50 to the left, and starting at -30 it goes 30 to the right. Inside the screen the shift
        // is zero and the second projection is skipped.
        var shift = new Vector2(IntoRange(minX, maxX, Screen.Width), IntoRange(minY, maxY, Screen.Height));
        if (shift != Vector2.Zero && RectTransformUtility.ScreenPointToWorldPointInRectangle(_rootRectTransform, screen + shift, uiCam, out at))
            bubble.Position = at;
    }

    /// <summary>
    /// Reused for each placement, so following a speaker does not allocate an array every time.
    /// </summary>
    private readonly Vector3[] _bubbleCorners = new Vector3[4];

    // How far [min, max] must move to lie within [0, size] (its low edge wins when it is wider).
    private static float IntoRange(float min, float max, float size) =>
        min < 0f ? -min : max > size ? MathF.Max(size - max, -min) : 0f;

    // ---- upgrade-panel swap (kept for the controller's flag) ----

    public void SetUpLevelInit()
    {
        // Must run before SetOldUpLevelInfo. A path that is not found leaves null, and the swap
        // then keeps the widget in use.
        if (!upLevel.IsAlive()) return;
        var root = upLevel!.Transform;
        _upTitle = Find<Text>(root, "Txt_UpTitle");
        _speedButton = Find<Button>(root, "RightDown/Button_UpLevelSpeed");
        _speedLevelText = Find<Text>(root, "RightDown/Button_UpLevelSpeed/Txt_Level_Speed");
        _speedMoneyText = Find<Text>(root, "RightDown/Button_UpLevelSpeed/Button/Txt_LevelMoney_Speed");
        _speedFace = Find<Image>(root, "RightDown/Button_UpLevelSpeed/Img_UpLevel_Speed_Color");
        _powerButton = Find<Button>(root, "RightDown/Button_UpLevelPower");
        _powerLevelText = Find<Text>(root, "RightDown/Button_UpLevelPower/Txt_Level_Power");
        _powerMoneyText = Find<Text>(root, "RightDown/Button_UpLevelPower/Button/Txt_LevelMoney_Power");
        _powerFace = Find<Image>(root, "RightDown/Button_UpLevelPower/Img_UpLevel_Power_Color");
    }

    public void SetOldUpLevelInfo()
    {
        // Taken before anything is replaced. A second call before UpLevelFunc would save the
        // swapped-in set and lose the first one.
        _saved = (Txt_UpTitle, btnUpLevelSpeed, txt_Level_Speed, txt_Level_Speed_Money, img_UpLevel_Speed_Color,
            btnUpLevelPower, txt_Level_Power, txt_Level_Power_Money, img_UpLevel_Power_Color);
        // Read while the field still names the old button; after the swap it would hide the new
        // set's parent.
        var parent = btnUpLevelSpeed.IsAlive() ? btnUpLevelSpeed!.Transform.Parent : null;
        if (parent.IsAlive()) parent!.GameObject.SetActive(false);
        // The swapped-in set takes over while the flag is up.
        if (_speedButton.IsAlive()) { btnUpLevelSpeed = _speedButton; txt_Level_Speed = _speedLevelText; txt_Level_Speed_Money = _speedMoneyText; img_UpLevel_Speed_Color = _speedFace; }
        // Each set is exchanged as a whole, and only if its button was found.
        if (_powerButton.IsAlive()) { btnUpLevelPower = _powerButton; txt_Level_Power = _powerLevelText; txt_Level_Power_Money = _powerMoneyText; img_UpLevel_Power_Color = _powerFace; }
        if (_upTitle.IsAlive()) Txt_UpTitle = _upTitle;
    }

    public void UpLevelFunc()
    {
        var pc = EngineObject.FindObjectOfType<PlayerController>();
        // Without the flag there has been no swap, and restoring _saved would put empty entries
        // into the widget fields.
        if (!pc.IsAlive() || !pc!.IsShowUpController) return;
        Time.TimeScale = 1f;
        // Purchases during the swap wrote their level to the swapped-in labels, so the texts are
        // read before the old labels return and then copied over.
        string speedLv = txt_Level_Speed.IsAlive() ? txt_Level_Speed!.Value : "";
        string powerLv = txt_Level_Power.IsAlive() ? txt_Level_Power!.Value : "";
        (Txt_UpTitle, btnUpLevelSpeed, txt_Level_Speed, txt_Level_Speed_Money, img_UpLevel_Speed_Color,
            btnUpLevelPower, txt_Level_Power, txt_Level_Power_Money, img_UpLevel_Power_Color) = _saved;
        SetText(txt_Level_Speed, speedLv);
        SetText(txt_Level_Power, powerLv);
        ShowUpLevelMoney();
        ShowObject(upLevel, false);
        // The field names the restored button again, so this shows the parent that
        // SetOldUpLevelInfo hid.
        var parent = btnUpLevelSpeed.IsAlive() ? btnUpLevelSpeed!.Transform.Parent : null;
        if (parent.IsAlive()) parent!.GameObject.SetActive(true);
        OnShowUpLevelBtnColor();
        // Lowered last; a further call then finds nothing to restore.
        pc.IsShowUpController = false;
    }

    private static T? Find<T>(Transform root, string path) where T : Component =>
        root.Find(path) is { } t ? t.GameObject.GetComponent<T>() : null;

    // ---- helpers ----

    private static bool IsRewardScenes
    {
        get
        {
            // Looks the controller up without creating one; when none runs, the level counts as an
            // ordinary one.
            var pc = EngineObject.FindObjectOfType<PlayerController>();
            return pc.IsAlive() && pc!.IsRewardScenes;
        }
    }

    /// <summary>Restarts every authored tween with this id.</summary>
    public void Play(string id) => AnimationManager.Restart(tweenList, id);



    private static void Show(Component? c, bool on)
    {
        // Skips a missing widget and one already in the wanted state, so it can be called each
        // frame.
        if (c.IsAlive() && c!.GameObject.ActiveSelf != on) c.GameObject.SetActive(on);
    }


    private static void ShowButton(Button? b, bool on)
    {
        if (!b.IsAlive()) return;
        b!.GameObject.SetActive(on);
        b.Enabled = on;
    }

    private static void ShowChild(Component? c, int index, bool on)
    {
        if (c.IsAlive()) ShowChild(c!.GameObject, index, on);
    }

    private static void ShowChild(GameObject? go, int index, bool on)
    {
        // An index past the last child is ignored, so a template may leave out the second picture.
        if (!go.IsAlive() || go!.Transform.ChildCount <= index) return;
        go.Transform.GetChild(index).GameObject.SetActive(on);
    }
}
