using System.Numerics;
using Assets.Scripts.Play;
using Assets.Scripts.UI;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;
using TavikFramework;
using TavikFramework.Mono;

namespace Assets.Scripts;

// The paid hint: while the player aims, a ghost of the route the winning drag gives is drawn
// beside the player's own, and the charge bar marks where to let go. It lasts for one aim: the
// release hides it and the end of that throw uses the hint up.
public partial class PlayerController
{
    private const int GHOST_SAMPLES = 32;
    private const float GHOST_WIDTH = 0.16f;
    private const string RELEASE_MARK = "Fill Area/HintRelease";
    // Lighter than the route's own curve and see-through, so it reads as a suggestion.
    private static readonly Color GhostColor = new(0.7f, 0.95f, 1f, 0.7f);

    private LineRenderer? _ghost;
    private readonly Vector3[] _ghostPoints = new Vector3[GHOST_SAMPLES];
    // The hint is looked up once per throw, not on every frame of the aim (a store read and a key
    // built each time); every level ends in a throw, so a new level's aim looks again.
    private int _hintLookedUpFor = -1;
    private Hint? _aimHint;
    // The release mark stands still through an aim: placed and labelled once per throw.
    private int _releaseMarkFor = -1;

    /// <summary>The ghost line of the paid hint, while it is drawn.</summary>
    public LineRenderer? HintGhost => _ghost.IsAlive() && _ghost!.GameObject.ActiveSelf ? _ghost : null;

    /// <summary>The hint the current aim shows: paid for in this level, in an ordinary level with a hint row.</summary>
    private static Hint? ShownHint(bool rewardScenes) =>
        !rewardScenes && DataModel.Instance.HintPaidHere ? DataModel.Instance.HintHere : null;

    /// <summary>
    /// Where the hint's drag of <paramref name="dx"/> pixels sends the middle and the end control
    /// point, as <see cref="ShowPlayerLine"/> maps the solver's drag: a steady move out from the
    /// press over <see cref="PlayDriver.MoveFrames"/> frames. Past the bend limit the end mirrors
    /// about the point of the move where the limit was first passed, and shifts out on its side.
    /// </summary>
    internal static (float MiddleX, float EndX) DragTargets(Bezier route, float dx)
    {
        float m = dx * route.ratio * PIXEL_TO_WORLD;
        float mx = m * route.rangeMiddle;
        float middleX = Math.Clamp(mx, -route.XMax, route.XMax);
        if (MathF.Abs(mx) < route.XMax)
            return (middleX, Math.Clamp(m * route.EndPointSameVelocity * route.rangeEnd, -route.EndXMax, route.EndXMax));
        // the first frame of the move at or past the limit
        int frames = PlayDriver.MoveFrames;
        int first = 1;
        while (first < frames && MathF.Abs(mx * first / frames) < route.XMax) first++;
        float passed = m * first / frames;
        float endX = Math.Clamp((2f * passed + m * route.EndPointDiffVelocity) * route.rangeEnd, -route.EndXMax, route.EndXMax);
        return (middleX, endX + MathF.CopySign(TURN_BACK_SHIFT, endX));
    }

    /// <summary>Draws the ghost of the hint's drag beside the route, or hides it when no hint is shown.</summary>
    private void DrawHintGhost(Bezier route)
    {
        if (_hintLookedUpFor != _throwSerial)
        {
            _aimHint = ShownHint(IsRewardScenes);
            _hintLookedUpFor = _throwSerial;
        }
        var hint = _aimHint;
        if (hint == null)
        {
            HideHintGhost();
            return;
        }
        if (!_ghost.IsAlive())
        {
            // under the route, so it leaves with the level's scene
            var go = new GameObject("HintGhost", route.Transform);
            _ghost = go.AddComponent<LineRenderer>();
            _ghost.SetCapacity(GHOST_SAMPLES);
            _ghost.width = GHOST_WIDTH;
            _ghost.color = GhostColor;
            _ghost.material = route.RouteCurve?.material;
        }
        var (middleX, endX) = DragTargets(route, hint.Drag);
        var p0 = route.ControlPoint(0).Position;
        var p1 = route.ControlPoint(1).Position with { X = middleX };
        var p2 = route.ControlPoint(2).Position with { X = endX };
        for (int i = 0; i < GHOST_SAMPLES; i++)
            _ghostPoints[i] = BezierUtils.CalculateCubicBezierPoint(i / (float)(GHOST_SAMPLES - 1), p0, p1, p2);
        _ghost!.SetPositions(_ghostPoints);
        if (!_ghost.GameObject.ActiveSelf) _ghost.GameObject.SetActive(true);
        if (_releaseMarkFor != _throwSerial)
        {
            ShowReleaseMark(hint);
            _releaseMarkFor = _throwSerial;
        }
    }

    private void HideHintGhost()
    {
        if (_ghost.IsAlive() && _ghost!.GameObject.ActiveSelf) _ghost.GameObject.SetActive(false);
        if (_ghost.IsAlive() && ReleaseMark() is { } mark && mark.ActiveSelf) mark.SetActive(false);
        _releaseMarkFor = -1;
    }

    /// <summary>The charge the hint's throw is let go at: the bar fills from the first move, through the drag and the hold.</summary>
    internal static float ReleaseCharge(Hint hint, float perFrame) => Math.Clamp((PlayDriver.MoveFrames + hint.Hold) * perFrame, 0f, 1f);

    private static void ShowReleaseMark(Hint hint)
    {
        var ui = UIMain.Instance;
        if (ReleaseMark() is not { } mark || !ui.IsAlive()) return;
        float at = ReleaseCharge(hint, ui!.speedpowervalue);
        if (mark.Transform is RectTransform rect)
        {
            rect.AnchorMin = rect.AnchorMin with { X = at };
            rect.AnchorMax = rect.AnchorMax with { X = at };
        }
        UIWidgets.SetText(mark.GetComponentInChildren<Text>(), DataModel.Instance.GetLanguage("Hint_Release"));
        if (!mark.ActiveSelf) mark.SetActive(true);
    }

    private static GameObject? ReleaseMark()
    {
        var ui = UIMain.Instance;
        if (!ui.IsAlive() || !ui!.speed.IsAlive()) return null;
        return ui.speed!.Transform.Find(RELEASE_MARK)?.GameObject;
    }
}
