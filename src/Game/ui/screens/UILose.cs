using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using TavikFramework.Mono;
using Tool = TavikFramework.TavikTool.TavikTool;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts.UI;

/// <summary>
/// The defeat window: retry the same level for a rewarded video, or give up and fall back to the
/// first level of the chapter. A nine-second countdown gives up by itself. From the third loss in
/// a row on a level it also offers a winning bend for a video: the level again, with the solver's
/// drag drawn beside the player's own on the next aim.
/// </summary>
public class UILose : BaseUI
{
    private const int COUNTDOWN = 9;
    // The panel grows by the hint button's row when the hint is offered.
    private const float HINT_ROW = 220f;

    // ---- widgets (set in the window template) ----
    public Button? btnContinue, btnClickStart, btnHint;
    public Text? txttime, Txt_Continue1, Txt_ReStart1, Txt_LoseDesc, Txt_LoseTitle, Txt_Hint;
    public RectTransform? panel;
    public Image[] imgKey = Array.Empty<Image>();

    // ---- state ----
    [NonSerialized] public Transform? _container;
    [NonSerialized] public TweenAnimation[]? tweenList;
    /// <summary>
    /// Seconds left. OnShow does not refill it; the leave paths do so through resettime, ready for
    /// the next show.
    /// </summary>
    [NonSerialized] public int TotalTime = COUNTDOWN;
    [NonSerialized] public int progress;

    private Coroutine? _countdown;
    private Action? _onContinue, _onGiveUp, _onHint;
    private bool _leaving;
    private float _panelHeight;

    private static DataModel Data => DataModel.Instance;

    public override void OnAwake()
    {
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Stack;
        CurrentUIType.uiTransparent = UITransparentEnum.NoPenetratingMiddle;
        _container = Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        tweenList = AnimationManager.GetAllAnim(_container);
        if (panel.IsAlive()) _panelHeight = panel!.SizeDelta.Y;
    }

    public override void OnEnabled(bool replay)
    {
        Bind(btnContinue, ref _onContinue, OnclickbtnContinue);
        Bind(btnClickStart, ref _onGiveUp, OnClickbtnClickStart);
        Bind(btnHint, ref _onHint, OnClickHint);
    }

    public override void OnDisabled(bool freeze)
    {
        if (btnContinue.IsAlive()) btnContinue!.OnClick.RemoveAllListeners();
        if (btnClickStart.IsAlive()) btnClickStart!.OnClick.RemoveAllListeners();
        if (btnHint.IsAlive()) btnHint!.OnClick.RemoveAllListeners();
    }

    public override void OnShow()
    {
        _leaving = false;
        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "level_fail_{0}", Data.CurrentLevel));
        Play("1");
        StopCountdown();
        _countdown = StartCoroutine(nameof(Countdown), Countdown());

        SetText(Txt_LoseTitle, Data.GetLanguage("Lose_Title"));
        SetText(Txt_Continue1, Data.GetLanguage("Lose_Retry"));
        SetText(Txt_ReStart1, Data.GetLanguage("Lose_Giveup"));
        int chapter = MainLevel()[0];
        string first = chapter.ToString(CultureInfo.InvariantCulture) + "-1";
        string format = Data.GetLanguage("Lose_SubQuit");
        SetText(Txt_LoseDesc, FormatOrAppend(format, first));
        ShowHintOffer(!IsRewardScenes && Data.OffersHint);

        if (UIMain.Instance.IsAlive()) UIMain.Instance!.Play("18");
    }

    public override void OnClose() => StopCountdown();

    private IEnumerator Countdown()
    {
        while (TotalTime >= 0)
        {
            SetText(txttime, TotalTime.ToString(CultureInfo.InvariantCulture));
            // A second of game time, not counting time spent watching the video: the player
            // who asked for it must not lose the level behind it.
            float left = 1f;
            while (left > 1e-4f)
            {
                yield return null;
                if (!AdManager.Instance.IsPlayReward) left -= Time.DeltaTime;
            }
            TotalTime--;
            if (TotalTime == 0 && !_leaving) OnClickbtnClickStart();
        }
        _countdown = null;
    }

    private void StopCountdown()
    {
        // Null means that no countdown is running, either because it was stopped or because it ran
        // to its end.
        if (_countdown == null) return;
        StopCoroutine(_countdown);
        _countdown = null;
    }

    public void resettime() => TotalTime = COUNTDOWN;

    public void StartProgress() { }

    public void RestProgress() => progress = 0;

    /// <summary>Shows one, two or three of the key images.</summary>
    public void UPdateStart(int heartNum)
    {
        // A count outside 1 to 3 shows no key, so 4 hides all three rather than filling them.
        int shown = heartNum switch { 1 => 1, 2 => 2, 3 => 3, _ => 0 };
        for (int i = 0; i < Math.Min(3, imgKey.Length); i++)
            if (imgKey[i].IsAlive()) imgKey[i].GameObject.SetActive(i < shown);
    }

    // ---- continue ----

    public void OnclickbtnContinue()
    {
        // Marked only once the video is watched: a retry that never came must not skip the next
        // chapter start's buffer choice.
        AdManager.Instance.RewardPlayEventHandler = ok =>
        {
            if (!ok || !this.IsAlive() || _leaving) return;
            GameManager.Instance.IsGoOn = true;
            PlayAgain();
        };
        AdManager.Instance.ShowRewardedVedio();
        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "ad_reborn_{0}", Data.CurrentLevel));
    }

    /// <summary>The same level again, straight to the throw.</summary>
    private void PlayAgain()
    {
        _leaving = true;
        Play("2");
        Tool.DelayPlayFunction(0.4f, CloseWindow);
        var gm = GameManager.Instance;
        if (IsRewardScenes) gm.EnterRewardLevel(gm.RunRewardLevel);
        else gm.EnterLevel(Data.CurrentLevel, gm.RunLevel);
        gm.DoGlassShardsDestroy();
        Tool.DelayPlayFunction(0.5f, resettime);
    }

    // ---- a winning bend for a video ----

    private void ShowHintOffer(bool offered)
    {
        if (btnHint.IsAlive())
        {
            btnHint!.GameObject.SetActive(offered);
            btnHint.Interactable = true;
        }
        SetText(Txt_Hint, Data.GetLanguage("Lose_Hint"));
        if (panel.IsAlive()) panel!.SizeDelta = new Vector2(panel.SizeDelta.X, _panelHeight + (offered ? HINT_ROW : 0f));
    }

    /// <summary>
    /// Asks for the video; a watched one plays the level again with the hint paid for. A video that
    /// is not available, fails or is closed early gives nothing and the button can be pressed again.
    /// </summary>
    public void OnClickHint()
    {
        if (_leaving) return;
        if (btnHint.IsAlive()) btnHint!.Interactable = false;
        AdManager.Instance.RewardPlayEventHandler = ok =>
        {
            if (!this.IsAlive() || _leaving) return;
            if (!ok)
            {
                if (btnHint.IsAlive()) btnHint!.Interactable = true;
                return;
            }
            Data.HintPaidHere = true;
            GameManager.Instance.IsGoOn = true;
            PlayAgain();
        };
        AdManager.Instance.ShowRewardedVedio();
        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "ad_hint_{0}", Data.CurrentLevel));
    }

    // ---- give up ----

    public void OnClickbtnClickStart()
    {
        if (_leaving) return;
        _leaving = true;
        var gm = GameManager.Instance;
        gm.DoGlassShardsDestroy();
        Play("2");
        Tool.DelayPlayFunction(0.4f, CloseWindow);

        if (IsRewardScenes) gm.EnterRewardLevel(gm.RunRewardLevel);
        else
        {
            gm.AlreadyLevels.Clear();
            LDebug.Log(IsRewardScenes + "===啊我被清空了", LogColor.green);
            var main = UIMain.Instance;
            if (main.IsAlive()) main!.resetCheck(5, 0, 1);

            int target = GiveUpLevel(Data.CurrentLevel, UIMain.CheckpointNum);
            Data.CurrentLevel = target;
            gm.EnterLevel(target, -1);

            if (main.IsAlive())
            {
                main!.level = target;
                main.StartLevel();
                main.ShowLevel();
                main.UpdateCheckpoint();
            }
            if (UISuccess.Instance.IsAlive()) UISuccess.Instance!.StartLevel();
        }
        Tool.DelayPlayFunction(0.5f, resettime);
    }

    /// <summary>The first level of <paramref name="level"/>'s chapter, the first chapter falling back to level 1.</summary>
    internal static int GiveUpLevel(int level, int checkpointNum)
    {
        // With checkpointNum 5, level 3 or 5 gives 1. Level 8 steps down through 7 and 6 to 5, a
        // multiple of 5, and gives 6; level 10 also steps down to 5 and gives 6. The nearest lower
        // multiple is at most level - checkpointNum steps away, so the break comes before the
        // loop's bound. checkpointNum must be above zero, as it is used as a divisor.
        if (level <= checkpointNum) return 1;
        int l = level;
        // Down to the chapter's start: always at least one step, so the last level of a chapter
        // goes back to its own first level, not to the next chapter's.
        for (int i = 0; i < level - checkpointNum + 1; i++)
        {
            l--;
            if (l % checkpointNum == 0) break;
        }
        return l + 1;
    }

    /// <summary>
    /// Runs 0.4 s after leaving begins, by which time the next level has been entered. It works
    /// through UIManager and UIMain and reads no field of this window.
    /// </summary>
    private void CloseWindow()
    {
        UIManager.Instance.Close(DataModel.UI.UI_LOSE);
        var main = UIMain.Instance;
        if (!main.IsAlive()) return;
        main!.Showfiuger();
        if (main.redImg.IsAlive() && main.redImg is { } red)
        {
            // Ends a fade still running on the image, which would otherwise compete with the new
            // one.
            red.DOKill();
            red.DOFade(1f, 0.2f);
        }
        main.colorchange = false;
    }

    // ---- helpers ----

    private static int[] MainLevel() =>
        UIMain.Instance.IsAlive() ? UIMain.Instance!.GetLevel() : UIMain.ChapterAndStage(Data.CurrentLevel, UIMain.CheckpointNum);

    private static bool IsRewardScenes
    {
        get
        {
            // Looks the player up on each read, so the answer follows the current scene; with no
            // player it is false.
            var pc = EngineObject.FindObjectOfType<PlayerController>();
            return pc.IsAlive() && pc!.IsRewardScenes;
        }
    }

    public void Play(string id) => AnimationManager.Restart(tweenList, id);

}
