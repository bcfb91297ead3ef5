using System.Globalization;
using System.Numerics;
using Assets.Scripts.Configs;
using Engine.Assets;
using Engine.Core;
using Engine.Tweening;
using Engine.UI;
using TavikFramework;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts.UI;

/// <summary>
/// The buffer choice of a chapter's first level: one golden buffer for a rewarded video and two
/// common ones for gold, drawn from the buffer table; badges on the play screen show what is held.
/// </summary>
public partial class UIMain
{
    private const int STUN_ID = (int)BufferType.NPCComn;
    // Below this level the stun buffer is not offered.
    private const int STUN_FROM_LEVEL = 10;
    private const float BADGE_MOVE_SECONDS = 0.4f;
    private const float BADGE_SCALE = 0.6f;

    // ---- widgets (set in the window template) ----
    /// <summary>The prompt hidden while the panel is open.</summary>
    public GameObject? Image_prompt;
    public Button? Btn_BufferGolden, Btn_BufferCom1, Btn_BufferCom2, Btn_NoSelect;
    public Image? Img_BufferGolden, Img_BufferCom1, Img_BufferCom2, Img_Btn_BufferCom1, Img_Btn_BufferCom2,
        Img_HaveBuffer1, Img_HaveBuffer2, Img_HaveBuffer3;
    public Text? Txt_BufferDesc, Txt_BufferGoldenTitle, Txt_BufferCom1Title, Txt_BufferCom2Title,
        Txt_BufferGoldenDesc, Txt_BufferCom1Desc, Txt_BufferCom2Desc, Txt_BufferCom1, Txt_BufferCom2;

    // ---- state ----
    /// <summary>False while the panel is open, true once it has closed.</summary>
    [NonSerialized] public bool IsOpenBuffer;
    /// <summary>Offers taken since the panel opened; 4 once it has closed itself after the third.</summary>
    [NonSerialized] public int _selectBufferNum;
    /// <summary>The badges' template positions: the three "held" slots.</summary>
    [NonSerialized] public Vector2 _haveBufferPos1, _haveBufferPos2, _haveBufferPos3;
    [NonSerialized] public WeaponBuffer? _bufferGolden, _bufferCom1, _bufferCom2;

    private Action? _onBufferGolden, _onBufferCom1, _onBufferCom2, _onBufferOver;

    /// <summary>Window creation: remembers the held slots and becomes the director's buffer offer.</summary>
    private void InitBuffer()
    {
        _haveBufferPos1 = AnchoredOf(Img_HaveBuffer1);
        _haveBufferPos2 = AnchoredOf(Img_HaveBuffer2);
        _haveBufferPos3 = AnchoredOf(Img_HaveBuffer3);
        // Only a director that already runs; the screen must not start one of its own.
        var director = EngineObject.FindObjectOfType<GameManager>();
        if (director.IsAlive())
        {
            director!.ShowBufferHandler = ShowBuffer;
            director.HideBufferHandler = () => HideBuffer(false);
        }
    }

    private static Vector2 AnchoredOf(Image? badge) =>
        badge.IsAlive() && badge!.Transform is RectTransform rt ? rt.AnchoredPosition : Vector2.Zero;

    /// <summary>The start-up show: a chapter's first level with nothing held opens the choice.</summary>
    private void ShowOrHideBufferAtShow()
    {
        if (level % CheckpointNum == 1 && Data.WeaponBufferGolden == -1 && Data.WeaponBufferCom1 == -1 && Data.WeaponBufferCom2 == -1)
            ShowBuffer();
        else HideBuffer(false);
    }

    /// <summary>The per-frame step: the third offer taken closes the panel.</summary>
    private void CloseBufferWhenAllTaken()
    {
        if (_selectBufferNum != 3) return;
        _selectBufferNum = 4;
        HideBuffer(true);
    }

    private void BindBufferButtons()
    {
        Bind(Btn_BufferGolden, ref _onBufferGolden, OnclickBufferGolden);
        Bind(Btn_BufferCom1, ref _onBufferCom1, OnclickBufferCom1);
        Bind(Btn_BufferCom2, ref _onBufferCom2, OnclickBufferCom2);
        Bind(Btn_NoSelect, ref _onBufferOver, OnclickBufferOver);
    }

    private void UnbindBufferButtons()
    {
        foreach (var b in new[] { Btn_BufferGolden, Btn_BufferCom1, Btn_BufferCom2, Btn_NoSelect })
            if (b.IsAlive()) b!.OnClick.RemoveAllListeners();
    }

    // ---- opening ----

    /// <summary>The panel is on screen with its offers (not yet closed).</summary>
    public bool IsBufferPanelOpen => Buffers.IsAlive() && Buffers!.ActiveInHierarchy && !IsOpenBuffer;

    /// <summary>Opens the panel with a fresh draw; touches are ignored until it closes.</summary>
    public void ShowBuffer()
    {
        if (IsRewardScenes) return;
        // The first chapter has no buffer choice: the main screen hides the panel, the store and
        // the upgrades there, and an offer drawn behind it would clear the held buffers and block touches.
        if (Data.CurrentLevel <= CheckpointNum) return;

        ShowObject(Buffers, true);
        // A panel closed by its animation is still shrunk; the badges below must see the icons where they will be.
        if (Buffers.IsAlive()) Buffers!.Transform.LocalScale = Vector3.One;
        Show(Img_HaveBuffer1, false);
        Show(Img_HaveBuffer2, false);
        Show(Img_HaveBuffer3, false);
        ShowObject(Image_prompt, false);

        int chapter = GetLevel()[0];
        string c = chapter.ToString(CultureInfo.InvariantCulture);
        string last = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", chapter, CheckpointNum);
        SetText(Txt_BufferDesc, FormatOrKeep(Data.GetLanguage("Buff_SubTitle"), c + "-1", last));

        _selectBufferNum = 0;
        IsOpenBuffer = false;
        ShowCard(Btn_BufferGolden, true);
        ShowCard(Btn_BufferCom1, true);
        ShowCard(Btn_BufferCom2, true);
        if (Img_Btn_BufferCom1.IsAlive()) Img_Btn_BufferCom1!.Color = Engine.Rendering.Color.White;
        if (Img_Btn_BufferCom2.IsAlive()) Img_Btn_BufferCom2!.Color = Engine.Rendering.Color.White;

        Data.ClearBuffer();
        PlayerController.Instance._isadmitShoot = true;

        if (!Draw(Data.WeaponBufferConfigs, Data.CurrentLevel, out var golden, out var com1, out var com2))
        {
            LDebug.LogError("强化表至少需要一个金色强化和两个普通强化", LogColor.red);
            return;
        }
        _bufferGolden = golden;
        _bufferCom1 = com1;
        _bufferCom2 = com2;

        RecordBufferDOT(golden.BufferId);
        RecordBufferDOT(com1.BufferId);
        RecordBufferDOT(com2.BufferId);

        SetOffer(Img_BufferGolden, Img_HaveBuffer1, golden);
        SetOffer(Img_BufferCom1, Img_HaveBuffer2, com1);
        SetOffer(Img_BufferCom2, Img_HaveBuffer3, com2);

        SetText(Txt_BufferGoldenTitle, Data.GetLanguage(golden.BufferTitleEn));
        SetText(Txt_BufferGoldenDesc, Data.GetLanguage(golden.BufferDescEn));
        SetText(Txt_BufferCom1Title, Data.GetLanguage(com1.BufferTitleEn));
        SetText(Txt_BufferCom1Desc, Data.GetLanguage(com1.BufferDescEn));
        SetText(Txt_BufferCom2Title, Data.GetLanguage(com2.BufferTitleEn));
        SetText(Txt_BufferCom2Desc, Data.GetLanguage(com2.BufferDescEn));
        SetText(Txt_BufferCom1, com1.BufferMoney.ToString(CultureInfo.InvariantCulture));
        SetText(Txt_BufferCom2, com2.BufferMoney.ToString(CultureInfo.InvariantCulture));

        Play("1001");
        ShowBufferMoney();
    }

    /// <summary>
    /// One golden and two different common rows, uniformly at random in table order. Below level 10
    /// the first stun row is left out. False when the table cannot fill the three offers.
    /// </summary>
    internal static bool Draw(IReadOnlyList<WeaponBuffer>? table, int currentLevel,
        out WeaponBuffer golden, out WeaponBuffer com1, out WeaponBuffer com2)
    {
        golden = com1 = com2 = null!;
        if (table == null) return false;
        var candidates = table.ToList();
        if (currentLevel < STUN_FROM_LEVEL)
        {
            int stun = candidates.FindIndex(r => r.BufferId == STUN_ID);
            if (stun >= 0) candidates.RemoveAt(stun);
        }
        var goldens = candidates.Where(r => r.BufferType == BufferKinds.GOLDEN_SLOT).ToList();
        var commons = candidates.Where(r => r.BufferType != BufferKinds.GOLDEN_SLOT).ToList();
        if (goldens.Count < 1 || commons.Count < 2) return false;

        golden = goldens[Engine.Core.Random.Range(0, goldens.Count)];
        int first = Engine.Core.Random.Range(0, commons.Count);
        com1 = commons[first];
        commons.RemoveAt(first);
        com2 = commons[Engine.Core.Random.Range(0, commons.Count)];
        return true;
    }

    // The subtitle names two stages; a malformed translation shows its own text alone, with a warning.
    private static string FormatOrKeep(string format, params object[] args)
    {
        if (TryFormat(format, out var text, args)) return text;
        LDebug.LogWarning($"文本 \"{format}\" 的占位符有误", LogColor.yellow);
        return text;
    }

    private static void ShowCard(Button? button, bool on)
    {
        var card = button.IsAlive() ? button!.Transform.Parent : null;
        if (card.IsAlive() && card!.GameObject.ActiveSelf != on) card.GameObject.SetActive(on);
    }

    // Icon and badge take the row's picture; the badge waits, hidden, where the icon is.
    private static void SetOffer(Image? icon, Image? badge, WeaponBuffer row)
    {
        var sprite = string.IsNullOrEmpty(row.BufferIcon) ? null : Resources.Load<Sprite>(row.BufferIcon);
        if (sprite == null) LDebug.LogWarning($"找不到强化图标 \"{row.BufferIcon}\"", LogColor.yellow);
        if (icon.IsAlive()) icon!.Sprite = sprite;
        if (badge.IsAlive())
        {
            badge!.Sprite = sprite;
            if (icon.IsAlive()) badge.Transform.Position = icon!.Transform.Position;
            // Full size at the icon; the flight into the slot shrinks it.
            badge.Transform.LocalScale = Vector3.One;
            badge.GameObject.SetActive(false);
        }
        if (icon.IsAlive()) icon!.SetNativeSize();
    }

    /// <summary>Sends the "shown" event of a buffer id; other ids send nothing.</summary>
    public void RecordBufferDOT(int bufferId)
    {
        if (EventName(bufferId) is { } name) StatisticManager.Instance.DOT("weapon_show_" + name);
    }

    // The analytics name of each buffer id, shared by its "shown" and "taken" events.
    internal static string? EventName(int bufferId) => BufferKinds.Of(bufferId)?.EventName;

    private static void RecordTaken(int bufferId)
    {
        if (EventName(bufferId) is { } name) StatisticManager.Instance.DOT("weapon_upgrade_" + name);
    }

    // ---- prices ----

    /// <summary>Greys the buy buttons the current gold cannot pay, then refreshes the upgrade buttons.</summary>
    public void ShowBufferMoney()
    {
        if (_bufferGolden == null || _bufferCom1 == null || _bufferCom2 == null) return;
        GreyUnaffordable(Img_Btn_BufferCom1, _bufferCom1);
        GreyUnaffordable(Img_Btn_BufferCom2, _bufferCom2);
        OnShowUpLevelBtnColor();
    }

    private void GreyUnaffordable(Image? face, WeaponBuffer row)
    {
        if (face.IsAlive()) face!.Material = Data.TotalGold < row.BufferMoney ? UIGray : null;
    }

    // ---- taking offers ----

    public void OnclickBufferCom1() => BuyCommon(first: true);

    public void OnclickBufferCom2() => BuyCommon(first: false);

    private void BuyCommon(bool first)
    {
        var face = first ? Img_Btn_BufferCom1 : Img_Btn_BufferCom2;
        var row = first ? _bufferCom1 : _bufferCom2;
        // The grey face decides, not the gold count: a face stays grey until the prices are refreshed.
        if (row == null || (face.IsAlive() && face!.Material != null && face.Material == UIGray)) return;

        if (first) Data.WeaponBufferCom1 = row.BufferId;
        else Data.WeaponBufferCom2 = row.BufferId;
        LDebug.Log(first ? "选择普通1" : "选择普通2", LogColor.green);

        Data.TotalGold -= row.BufferMoney;
        ShowCard(first ? Btn_BufferCom1 : Btn_BufferCom2, false);

        if (row.BufferId == STUN_ID)
            foreach (var p in SourcesManager.Instance.PlayerPasserby.ToArray())
                if (p.IsAlive()) p.SetBuffer();
        // Golden ids bought as common rows would have no effect here, so they send nothing.
        if (!BufferKinds.IsGolden(row.BufferId)) RecordTaken(row.BufferId);

        BufferDoMove(first ? Img_HaveBuffer2 : Img_HaveBuffer3);
        _selectBufferNum++;
        ShowBufferMoney();
    }

    /// <summary>The golden offer: a rewarded video, and the buffer when it pays out.</summary>
    public void OnclickBufferGolden()
    {
        var row = _bufferGolden;
        if (row == null) return;
        AdManager.Instance.RewardPlayEventHandler = ok => OnGoldenVideo(ok, row);
        AdManager.Instance.ShowRewardedVedio();
        StatisticManager.Instance.DOT(string.Format(CultureInfo.InvariantCulture, "ad_extral_buff_{0}", row.BufferId));
    }

    private void OnGoldenVideo(bool ok, WeaponBuffer row)
    {
        // A failed or skipped video leaves the offer open.
        if (!ok || !this.IsAlive()) return;
        Data.WeaponBufferGolden = row.BufferId;
        LDebug.Log("选择金色", LogColor.green);

        // Only a golden row held in the golden slot acts, and only then sends its event.
        var pc = PlayerController.Instance;
        if (BufferKinds.Of(row.BufferId) is { } kind && pc.IsBuffer(kind.Type))
        {
            RecordTaken(row.BufferId);
            pc.ArmHeldBuffers();
        }

        ShowCard(Btn_BufferGolden, false);
        BufferDoMove(Img_HaveBuffer1);
        _selectBufferNum++;
    }

    /// <summary>Flies a badge into the next free slot: slots fill in the order offers are taken.</summary>
    public void BufferDoMove(Image? buffer)
    {
        if (!buffer.IsAlive()) return;
        buffer!.GameObject.SetActive(true);
        var target = _selectBufferNum switch
        {
            0 => _haveBufferPos1,
            1 => _haveBufferPos2,
            _ => _haveBufferPos3,
        };
        if (buffer.Transform is RectTransform rt) rt.DOAnchorPos(target, BADGE_MOVE_SECONDS);
        buffer.Transform.DOScale(BADGE_SCALE, BADGE_MOVE_SECONDS);
    }

    // ---- closing ----

    public void OnclickBufferOver() => HideBuffer(true);

    /// <summary>Closes the panel (animated when <paramref name="b"/>); not during the buffer tutorial.</summary>
    public void HideBuffer(bool b = true)
    {
        var pc = PlayerController.Instance;
        if (pc.NewPlayer?.NewPlayerInfo?.NewPlayerStage == 2) return;

        var market = UIMarket.Instance;
        if (!market.IsAlive() || market!.IsOpenMarket) pc._isadmitShoot = false;

        if (b) Play("1002");
        else ShowObject(Buffers, false);
        IsOpenBuffer = true;

        var tutorial = NewPlayerController.Instance;
        tutorial.NewPlayerRun(NewPlayerStage.NO3, Img_NewPlayerNo1);
        tutorial.NewPlayerRun(NewPlayerStage.NO4, Img_NewPlayerNo1);
        tutorial.NewPlayerRun(NewPlayerStage.NO5, Img_NewPlayerNo1);
        tutorial.NewPlayerRun(NewPlayerStage.NO6, Img_NewPlayerNo1);

        ShowObject(Image_prompt, true);
        Play("7");
        ShowHaveBufferIMG();
    }

    /// <summary>Shows the badges of the buffers already held (after a restart, for instance).</summary>
    public void ShowHaveBufferIMG()
    {
        if (IsRewardScenes) return;
        var badges = new[] { Img_HaveBuffer1, Img_HaveBuffer2, Img_HaveBuffer3 };
        if (badges.Any(b => b.IsAlive() && b!.GameObject.ActiveSelf)) return;

        var held = new[] { Data.WeaponBufferGolden, Data.WeaponBufferCom1, Data.WeaponBufferCom2 }.Where(id => id != -1).ToList();
        var table = Data.WeaponBufferConfigs;
        for (int j = 0; j < held.Count && j < badges.Length; j++)
        {
            var badge = badges[j];
            if (!badge.IsAlive()) continue;
            var row = table?.FirstOrDefault(r => r.BufferId == held[j]);
            if (row == null) LDebug.LogWarning($"强化表中没有编号 {held[j]}", LogColor.yellow);
            else badge!.Sprite = Resources.Load<Sprite>(row.BufferIcon);
            badge!.Transform.LocalScale = new Vector3(BADGE_SCALE, BADGE_SCALE, BADGE_SCALE);
            badge.GameObject.SetActive(true);
        }
    }
}
