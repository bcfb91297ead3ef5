using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using TavikFramework;
using TavikFramework.Input;
using TavikFramework.Mono;
using Input = Engine.Input.Input;
using Tool = TavikFramework.TavikTool.TavikTool;
using static TavikFramework.Mono.UIWidgets;

namespace Assets.Scripts.UI;

/// <summary>
/// The tutorial overlay: darkens the screen except for a round hole over the running stage's
/// pointer image, shows the stage's hint with a character picture and a hand, and ends the stage
/// on the touch or click its row asks for.
/// </summary>
public class UINewPlayer : BaseUI
{
    public static UINewPlayer? Instance;

    static UINewPlayer() => Runtime.RegisterReset(() => Instance = null);

    private const string CENTER = "_Center";
    private const string SILDER = "_Silder";
    private const float SMOOTH_TIME = 0.3f;
    private const float TYPE3_OUT_AFTER = 3f;
    private const float TYPE3_END_AFTER = 4f;
    private const float RADIUS_EPSILON = 0.01f;
    // Height of the hint's band along the bottom (bubble and picture), and the gap kept above it when moved up.
    private const float HINT_ZONE = 760f;
    private const float HINT_TOP_MARGIN = 220f;

    // ---- widgets (set in the window template) ----
    public Image? Img_This;
    public Button? Btn_This;
    public GameObject? Type12, Type3;
    public Image? Img_Type3Paint, Img_LeftPaint, Img_RightPaint, Img_TextBGM, Img_Mouse, Img_No1Mouse;
    public Text? Txt_Type3Content, Txt_Content;

    // ---- state ----
    [NonSerialized] public Material? material;
    /// <summary>
    /// Radius the hole closes to, in canvas units, despite the name: RunAwake stores half the
    /// diagonal of the pointer image. A 300 by 400 image gives 500 / 2 = 250.
    /// </summary>
    [NonSerialized] public float diameter;
    /// <summary>
    /// Radius reached so far, in canvas units. RunAwake raises it, OnUpdate damps it towards
    /// diameter, and yVelocity carries the speed from frame to frame.
    /// </summary>
    [NonSerialized] public float current;
    [NonSerialized] public float yVelocity;
    [NonSerialized] public Canvas? canvas;
    /// <summary>
    /// Scratch buffer: RunAwake and PlaceHint refill it before reading, so nothing in it may be
    /// relied on between calls.
    /// </summary>
    [NonSerialized] public Vector3[] corners = new Vector3[4];
    [NonSerialized] public TweenAnimation[]? _anim;
    [NonSerialized] public PlayerController? _util;

    private Action? _onClickThis;
    private bool _listening;
    private bool _hidPrompt;

    private static DataModel Data => DataModel.Instance;

    /// <summary>The running stage, or null.</summary>
    private NewPlayerBase? Stage
    {
        // The cached controller is looked up again once it is gone, so a replaced player is picked
        // up while the overlay lives. While no controller exists, each read searches the scene.
        get
        {
            if (!_util.IsAlive()) _util = EngineObject.FindObjectOfType<PlayerController>();
            return _util.IsAlive() ? _util!.NewPlayer : null;
        }
    }

    public override void OnAwake()
    {
        var root = GameObject.FindWithTag("Canvas_Root");
        canvas = root.IsAlive() ? root!.GetComponent<Canvas>() : null;
        CurrentUIType.uiNodeType = UINodeTypeEnum.PopUp;
        CurrentUIType.uiShowMode = UIShowModeEnum.Parallel;
        _anim = AnimationManager.GetAllAnim(Transform);
        _util = EngineObject.FindObjectOfType<PlayerController>();
        // A copy, so moving the hole never changes the shared material asset.
        if (Img_This.IsAlive() && Img_This!.Material != null) material = new Material(Img_This.Material);
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // The comparison keeps a late destroy of an old overlay from clearing the reference to a
        // newer one.
        if (Instance == this) Instance = null;
        base.OnDestroy();
    }

    public override void OnEnabled(bool replay) => SyncClickListener();

    public override void OnDisabled(bool freeze)
    {
        if (_hidPrompt) ShowPrompt(true);
        _hidPrompt = false;
        if (Btn_This.IsAlive() && _onClickThis != null) Btn_This!.OnClick.RemoveListener(_onClickThis);
        _listening = false;
    }

    // Only an unforced row ends by the button.
    private void SyncClickListener()
    {
        if (!Btn_This.IsAlive()) return;
        _onClickThis ??= OnclickThis;
        // A missing stage or row also gives false, which takes the listener off. _listening
        // remembers what is attached, so the calls from both OnEnabled and OnShow cannot add the
        // handler twice.
        bool want = Stage?.NewPlayerInfo is { IsForce: false };
        if (want == _listening) return;
        if (want) Btn_This!.OnClick.AddListener(_onClickThis);
        else Btn_This!.OnClick.RemoveListener(_onClickThis);
        _listening = want;
    }

    public override void OnShow()
    {
        Transform.SetAsLastSibling();
        var stage = Stage;
        var r = stage?.NewPlayerInfo;
        if (stage == null || r == null)
        {
            LDebug.LogWarning("新手引导: the overlay was shown with no running stage", LogColor.yellow);
            return;
        }
        SyncClickListener();
        InputControlManager.Instance.PressReachesScene = PressEndsHint;
        // The play screen's own "drag here" prompt and hand would be a second hint under the cover.
        if (!_hidPrompt && PromptShown()) _hidPrompt = ShowPrompt(false);

        if (r.NewPlayerType == 3)
        {
            ShowObject(Type12, false);
            ShowObject(Type3, true);
            if (Img_Type3Paint.IsAlive()) Img_Type3Paint!.Sprite = LoadPicture(r.PaintAddress);
            if (Txt_Type3Content.IsAlive()) Txt_Type3Content!.Value = r.TextDesc;
            AnimationManager.Restart(_anim, "2");
            Tool.DelayPlayFunction(TYPE3_OUT_AFTER, () =>
            {
                if (this.IsAlive() && IsShowing && ReferenceEquals(Stage, stage) && ReferenceEquals(stage.NewPlayerInfo, r))
                    AnimationManager.Restart(_anim, "3");
            });
            Tool.DelayPlayFunction(TYPE3_END_AFTER, () =>
            {
                if (_util.IsAlive() && ReferenceEquals(_util!.NewPlayer, stage) && ReferenceEquals(stage.NewPlayerInfo, r))
                    stage.End();
            });
        }
        else
        {
            ShowObject(Type3, false);
            ShowObject(Type12, true);
        }

        bool first = r.NewPlayerStage == 1;
        Show(Img_No1Mouse, first);
        if (first) AnimationManager.Restart(_anim, "1001");

        if (Img_This.IsAlive())
        {
            Img_This!.Enabled = r.IsOpenMask;
            Img_This.RaycastTarget = r.IsForce;
        }

        // One hand at a time: the boss hint's hand shows the drag itself, the spotlight marks the boss.
        if (r.IsShowMouse && !first && stage.TargetImg.IsAlive())
        {
            if (Img_Mouse.IsAlive()) Img_Mouse!.RectTransform.Position = PointOf(stage.TargetImg!.RectTransform, r.NewPlayerType == 2);
            Show(Img_Mouse, true);
        }
        else Show(Img_Mouse, false);

        if (stage.IsOnclick && Img_Mouse.IsAlive())
        {
            Img_Mouse!.Transform.DOKill();
            AnimationManager.Restart(_anim, "1");
        }

        if (!string.IsNullOrEmpty(r.TextDesc))
        {
            Show(Img_TextBGM, true);
            if (Txt_Content.IsAlive()) Txt_Content!.Value = Data.GetLanguage(r.TextDesc);
        }
        else Show(Img_TextBGM, false);

        if (string.IsNullOrEmpty(r.PaintAddress))
        {
            Show(Img_LeftPaint, false);
            Show(Img_RightPaint, false);
        }
        else
        {
            bool left = r.PaintPoint == 1;
            var shown = left ? Img_LeftPaint : Img_RightPaint;
            if (shown.IsAlive()) shown!.Sprite = LoadPicture(r.PaintAddress);
            Show(Img_LeftPaint, left);
            Show(Img_RightPaint, !left);
        }

        if (!string.IsNullOrEmpty(r.AudioSource)) AudioManager.Instance.PlaySE(r.AudioSource);

        RunAwake();
        PlaceHint(stage.TargetImg);
    }

    // The hint sits along the bottom of the screen; a pointer down there (the upgrade buttons)
    // would be hidden under it, so the hint then moves up.
    private void PlaceHint(Image? target)
    {
        if (!Type12.IsAlive() || Type12!.Transform is not RectTransform layout || !canvas.IsAlive()) return;
        float shift = 0f;
        if (target.IsAlive())
        {
            target!.RectTransform.GetWorldCorners(corners);
            var centre = WordToCanvasPos(canvas!, (corners[0] + corners[2]) / 2f);
            float height = canvas!.RectTransform.Rect.Height;
            // The test takes the canvas origin to be at mid-height, so the bottom edge is at
            // -height / 2. With a height of 1920 a centre below -960 + 760 = -200 counts as
            // covered, and the hint rises by 1920 - 760 - 220 = 940. Otherwise the shift stays 0,
            // which also undoes a rise made for an earlier row.
            if (centre.Y < -height / 2f + HINT_ZONE) shift = height - HINT_ZONE - HINT_TOP_MARGIN;
        }
        layout.AnchoredPosition = new Vector2(0f, shift);
    }

    /// <summary>Places the hole over the running stage's pointer image, starting as large as the screen.</summary>
    public void RunAwake()
    {
        if (!Img_This.IsAlive()) return;
        var target = Stage?.TargetImg;
        if (!target.IsAlive() || material == null || !canvas.IsAlive())
        {
            // With no target, material copy or canvas there is nowhere to cut a hole, so the image
            // drops the hole material; current and diameter keep their old values.
            Img_This!.Material = null;
            return;
        }
        Img_This!.Material = material;

        target!.RectTransform.GetWorldCorners(corners);
        // Corners 0 and 2 are opposite each other, so half their distance is the radius of the
        // circle that just encloses the image.
        diameter = Vector2.Distance(WordToCanvasPos(canvas!, corners[0]), WordToCanvasPos(canvas!, corners[2])) / 2f;

        var centreWorld = new Vector3((corners[0].X + corners[3].X) / 2f, (corners[0].Y + corners[1].Y) / 2f, 0f);
        var centre = WordToCanvasPos(canvas!, centreWorld);
        material.SetVector(CENTER, new Vector4(centre.X, centre.Y, 0f, 0f));

        canvas!.RectTransform.GetWorldCorners(corners);
        // The farthest canvas corner sets the starting radius, so the whole screen begins inside
        // the hole. On a 1080 by 1920 canvas with the hole at (0, -600), the top corners are
        // farthest: sqrt(540² + 1560²), about 1651. A larger radius left in current is kept.
        foreach (var c in corners)
            current = MathF.Max(current, Vector2.Distance(centre, WordToCanvasPos(canvas, c)));
        material.SetFloat(SILDER, current);
    }

    /// <summary>A world point read as a screen point, in the canvas rectangle's local coordinates.</summary>
    public static Vector2 WordToCanvasPos(Canvas canvas, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(canvas.RectTransform, new Vector2(world.X, world.Y), canvas.WorldCamera, out var local);
        return local;
    }

    public override void OnUpdate()
    {
        // The hole closes in real time, so it keeps its pace while the game runs slowed.
        float before = current;
        current = SmoothDamp(current, diameter, ref yVelocity, SMOOTH_TIME, Time.UnscaledDeltaTime);
        // Steps of 0.01 or less are not sent to the shader, which spares a write per frame once
        // the hole has settled; current itself still advances.
        if (MathF.Abs(current - before) > RADIUS_EPSILON && material != null) material.SetFloat(SILDER, current);

        var stage = Stage;
        var r = stage?.NewPlayerInfo;
        if (stage == null || r == null || !stage.StillShows(r)) return;
        bool down = Input.GetMouseButtonDown(0);
        // A forced row ends on a fresh press anywhere. Returning here keeps the check below from
        // calling End a second time in the same frame.
        if (down && r.IsForce)
        {
            stage.End();
            return;
        }
        // For these stage numbers a held button is enough, so a press begun before the row
        // appeared ends it too.
        if (r.NewPlayerStage is 1 or 3 or 4 or 5 or 6 && Input.GetMouseButton(0)) stage.End();
    }

    // A hint that ends on the press (the boss and the prop hints; not the light switch's, which
    // takes no throw) hands that press on to the throw, so the player's first drag aims at once.
    private bool PressEndsHint(GameObject hit)
    {
        if (!this.IsAlive() || !IsShowing || !hit.Transform.IsChildOf(Transform)) return false;
        return Stage?.NewPlayerInfo is { NewPlayerStage: 1 or 3 or 4 or 5 };
    }

    private static GameObject? Prompt() => UIMain.Instance.IsAlive() && UIMain.Instance!._uiprompt.IsAlive() ? UIMain.Instance._uiprompt : null;

    private static bool PromptShown() => Prompt() is { } prompt && prompt.ActiveInHierarchy;

    // Back on when the hint closes before the level's first drag (which takes the prompt away for good).
    private static bool ShowPrompt(bool on)
    {
        var prompt = Prompt();
        if (prompt == null) return false;
        if (on && UIMain.Instance!.isTweenUI) return false;
        prompt.SetActive(on);
        return true;
    }

    /// <summary>The button's click: ends the running stage.</summary>
    public void OnclickThis() => Stage?.End();

    /// <summary>Turns the mask off; for interface or animation events.</summary>
    public void CloseAwake()
    {
        if (!Img_This.IsAlive()) return;
        Img_This!.RaycastTarget = false;
        Img_This.Enabled = false;
    }

    /// <summary>Critically damped approach of <paramref name="target"/>, with no speed limit.</summary>
    public static float SmoothDamp(float value, float target, ref float velocity, float smoothTime, float dt)
    {
        // A zero step would change nothing, and returning early leaves the velocity untouched.
        if (dt <= 0f) return value;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = value - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        // The factor exp approximates the decay e^-x without calling an exponential. From 100
        // towards 0 at rest, with smoothTime 0.3 and dt 0.016, omega is 6.67, x is 0.107, exp is
        // 0.899 and temp is 10.67, so the output is 110.67 * 0.899, about 99.5.
        float output = target + (change + temp) * exp;
        // True when the result has reached or passed the target from the side it started on.
        // Snapping to the target and zeroing the velocity stops it from swinging back and forth.
        if (target - value > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    // On an interface target the fingertip touches it near its lower edge, so the hand hangs below
    // and the target's own text stays readable; a marker over a scene prop is pointed at its centre.
    private const float PointFromBottom = 0.04f;

    private static Vector3 PointOf(RectTransform rt, bool onInterface)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        if (!onInterface) return (c[0] + c[2]) / 2f;
        var bottom = (c[0] + c[3]) / 2f;
        var top = (c[1] + c[2]) / 2f;
        return bottom + (top - bottom) * PointFromBottom;
    }

    private static Sprite? LoadPicture(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var sprite = Resources.Load<Sprite>(path);
        // A missing picture is only reported; the caller then assigns null to the image's sprite.
        if (sprite == null) LDebug.LogWarning("新手引导: no picture at \"" + path + "\"", LogColor.yellow);
        return sprite;
    }

    private static void Show(Component? c, bool on)
    {
        if (c.IsAlive()) c!.GameObject.SetActive(on);
    }

}
