using System.Globalization;
using System.Numerics;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using TavikFramework;
using TavikFramework.Mono;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Assets.Scripts;

/// <summary>
/// One tutorial stage: picks its row of the tutorial table for the current level, becomes the
/// player controller's running stage, points the pointer image at what it teaches and shows the
/// tutorial overlay; ending records the stage so it never shows again.
/// </summary>
public abstract class NewPlayerBase
{
    private const string SEPARATOR = "-";
    private const string NONE = "-1";

    // The interface plane is measured as ten units tall (a UI camera of orthographic size 5), so a
    // pointer raised "0.7" moves up 7 % of the screen whatever the window's pixel size.
    private const float UI_UNITS_PER_SCREEN = 10f;

    public NewPlayerConfigs? NewPlayerInfo;
    public Image? TargetImg;
    public bool IsOnclick;
    public bool IsMouseMove;

    /// <summary>This stage's number in the tutorial table's column NewPlayerStage (1 to 6).</summary>
    public abstract int StageNumber { get; }

    /// <summary>Shows step <paramref name="stageId"/> of this stage when its row applies to the current level.</summary>
    public virtual void Start(int stageId) { }

    /// <summary>Ends the shown step (the overlay calls it).</summary>
    public virtual void End() { }

    /// <summary>Whether <paramref name="stage"/> (for example "3") is among the finished stages.</summary>
    public static bool IsNewPlayerStage(string stage)
    {
        string record = DataModel.Instance.OverNewPlayerStage;
        if (string.IsNullOrEmpty(record) || record == NONE) return false;
        foreach (var piece in record.Split(SEPARATOR))
            if (piece == stage) return true;
        return false;
    }

    /// <summary>Whether a stage not finished yet has a row in <paramref name="level"/>: its overlay may show there.</summary>
    public static bool AnyUnfinishedIn(int level)
    {
        var rows = DataModel.Instance.NewPlayerConfigsList;
        if (rows == null) return false;
        foreach (var r in rows)
            if (r.ShowLevel == level && !IsNewPlayerStage(r.NewPlayerStage.ToString(CultureInfo.InvariantCulture))) return true;
        return false;
    }

    /// <summary>The first row for this stage and step in <paramref name="level"/> that starts with the game, or null.</summary>
    public static NewPlayerConfigs? FindRow(int stage, int stageId, int level)
    {
        var rows = DataModel.Instance.NewPlayerConfigsList;
        if (rows == null) return null;
        foreach (var r in rows)
            if (r.ShowLevel == level && r.TriggerCondition == ConditionType.GameStart && r.NewPlayerStageID == stageId && r.NewPlayerStage == stage)
                return r;
        return null;
    }

    /// <summary>True while this object is the player controller's running stage.</summary>
    public bool IsRunning
    {
        get
        {
            var pc = Controller;
            return pc != null && ReferenceEquals(pc.NewPlayer, this);
        }
    }

    /// <summary>
    /// Whether <paramref name="row"/> is still this running stage's row in the level it was chosen
    /// for. A stage left behind by a level change is dropped unrecorded: its hint no longer
    /// matches what is on screen.
    /// </summary>
    public bool StillShows(NewPlayerConfigs? row)
    {
        if (!IsRunning || row == null || !ReferenceEquals(NewPlayerInfo, row)) return false;
        if (row.ShowLevel == DataModel.Instance.CurrentLevel) return true;
        Drop();
        return false;
    }

    /// <summary>Stops this stage without recording it: the overlay closes and the running stage is cleared.</summary>
    public void Drop()
    {
        var pc = Controller;
        if (pc != null && ReferenceEquals(pc.NewPlayer, this)) pc.NewPlayer = null;
        if (UIManager.Instance.GetUIByName(DataModel.UI.UI_NewPlayer) is { IsShowing: true })
            UIManager.Instance.Close(DataModel.UI.UI_NewPlayer);
    }

    /// <summary>
    /// The common opening of every stage: nothing when the stage is already finished or has no row
    /// for this level and step; otherwise the row is taken and this becomes the running stage.
    /// </summary>
    protected bool ChooseRow(int stageId)
    {
        if (IsNewPlayerStage(StageNumber.ToString(CultureInfo.InvariantCulture))) return false;
        var row = FindRow(StageNumber, stageId, DataModel.Instance.CurrentLevel);
        if (row == null) return false;
        NewPlayerInfo = row;
        PlayerController.Instance.NewPlayer = this;
        return true;
    }

    /// <summary>Shows the tutorial overlay; without one the stage ends unrecorded and play goes on.</summary>
    public void BaseStart()
    {
        if (UIManager.Instance.TryShow(DataModel.UI.UI_NewPlayer) == null) Drop();
    }

    /// <summary>Closes the overlay, records this stage as finished and clears the running stage.</summary>
    public void BaseEnd()
    {
        UIManager.Instance.Close(DataModel.UI.UI_NewPlayer);
        int stage = NewPlayerInfo?.NewPlayerStage ?? StageNumber;
        string number = stage.ToString(CultureInfo.InvariantCulture);
        var data = DataModel.Instance;
        string record = data.OverNewPlayerStage;
        data.OverNewPlayerStage = string.IsNullOrEmpty(record) || record == NONE ? number : record + SEPARATOR + number;
        var pc = Controller;
        if (pc != null && ReferenceEquals(pc.NewPlayer, this)) pc.NewPlayer = null;
    }

    /// <summary>
    /// Moves the pointer image onto <paramref name="target"/> as the main screen sees it, then raises it
    /// by <paramref name="raise"/> interface units along the interface's up axis. False when something
    /// needed for it is missing.
    /// </summary>
    protected bool PointAt(GameObject? target, float raise)
    {
        if (!target.IsAlive() || !TargetImg.IsAlive()) return false;
        var main = UIMain.Instance;
        var cam = MainCamera;
        if (!main.IsAlive() || main!.Transform is not RectTransform plane || cam == null) return false;

        var rt = TargetImg!.RectTransform;
        rt.Position = Tool.World2UIPos(target!.Transform.Position, cam, UIManager.Instance.UICam, plane);
        if (raise != 0f)
        {
            var corners = new Vector3[4];
            plane.GetWorldCorners(corners);
            float unit = Vector3.Distance(corners[0], corners[1]) / UI_UNITS_PER_SCREEN;
            var up = Vector3.Transform(Vector3.UnitY, plane.Rotation);
            rt.Position += up * (raise * unit);
        }
        KeepOnScreen(rt, plane);
        return true;
    }

    // A target standing beside the view (a colleague who walks in from the side) still gets a
    // visible pointer: the pointer is kept inside the main screen, at the edge nearest the target.
    private static void KeepOnScreen(RectTransform pointer, RectTransform plane)
    {
        var p = new Vector3[4];
        var s = new Vector3[4];
        pointer.GetWorldCorners(p);
        plane.GetWorldCorners(s);
        float halfW = MathF.Abs(p[2].X - p[0].X) / 2f, halfH = MathF.Abs(p[2].Y - p[0].Y) / 2f;
        float minX = MathF.Min(s[0].X, s[2].X), maxX = MathF.Max(s[0].X, s[2].X);
        float minY = MathF.Min(s[0].Y, s[2].Y), maxY = MathF.Max(s[0].Y, s[2].Y);
        if (maxX - minX < 2f * halfW || maxY - minY < 2f * halfH) return;
        var centre = (p[0] + p[2]) / 2f;
        var shift = new Vector3(
            Math.Clamp(centre.X, minX + halfW, maxX - halfW) - centre.X,
            Math.Clamp(centre.Y, minY + halfH, maxY - halfH) - centre.Y, 0f);
        if (shift != Vector3.Zero) pointer.Position += shift;
    }

    /// <summary>The common show of stages 3–6: restart the pointer pulse, then after a moment point and show.</summary>
    protected void StartPointing(Func<GameObject?> target, float raise)
    {
        IsOnclick = true;
        IsMouseMove = false;
        var row = NewPlayerInfo;
        Tool.DelayPlayFunction(0.01f, () =>
        {
            if (!StillShows(row)) return;
            PointAt(target(), raise);
            BaseStart();
        });
    }

    protected static PlayerController? Controller
    {
        get
        {
            var pc = EngineObject.FindObjectOfType<PlayerController>();
            return pc.IsAlive() ? pc : null;
        }
    }

    private static Camera? MainCamera
    {
        get
        {
            var pc = Controller;
            if (pc != null && pc.MainCam.IsAlive()) return pc.MainCam;
            var main = Camera.Main;
            return main.IsAlive() ? main : null;
        }
    }
}
