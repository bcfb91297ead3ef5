using System.Numerics;
using Assets.Scripts.UI;
using Engine.Core;

namespace Assets.Scripts;

// The drag-to-route mapping and the obstacle tints along the aim line.
public partial class PlayerController
{
    private const float PIXEL_TO_WORLD = Bezier.PixelToWorld;
    private const float TURN_BACK_SHIFT = 5.4f;
    private const float CONTROL_POINT_FOLLOW = 10f;
    private const float DEFAULT_HIGHT_DISTANCE = 2f;

    internal Vector2 _curControlPos;
    internal Vector2 _moveDirLens;
    internal float _recordedEndPointVelocity;
    internal Vector2 _endMoveLens;
    /// <summary>Side of the turn-back shift: 0 none, 1 toward negative x, 2 toward positive x.</summary>
    internal int switchType;
    /// <summary>0 at first, 1 once follow mode has armed the shift, 2 once turn-back mode has run.</summary>
    internal int isSwitch;
    internal readonly List<GameObject> allHightObstacle = new();

    /// <summary>Where the last drag report sends the middle and the end control point (world x).</summary>
    internal float MiddleTargetX { get; private set; }
    internal float EndTargetX { get; private set; }

    /// <summary>Bends the route to the finger's screen position and redraws the aim line.</summary>
    public void ShowPlayerLine(Vector2 pos)
    {
        if (HasFinished) return;
        var d = pos - _curControlPos;
        _moveDirLens = d;
        if (!IsGameStart && d == Vector2.Zero) return;

        StartChargingOnMainScreen();
        ifIsHight();

        var route = Route();
        if (route.routeLinePos == null || route.routeLinePos.Count == 0) route.PrepareRouteLine();

        IsGameStart = true;
        var m = d * route.ratio * PIXEL_TO_WORLD;
        _moveDirLens = m;

        float mx = m.X * route.rangeMiddle;
        // a drag exactly at the limit counts as past it
        float mode = MathF.Abs(mx) < route.XMax ? route.EndPointSameVelocity : route.EndPointDiffVelocity;
        if (mode != _recordedEndPointVelocity)
        {
            _recordedEndPointVelocity = mode;
            _endMoveLens = m;
        }

        float middleX = Math.Clamp(mx, -route.XMax, route.XMax);
        float endX;
        if (_recordedEndPointVelocity >= 0f)
        {
            switchType = 0;
            isSwitch = 1;
            endX = Math.Clamp(m.X * route.EndPointSameVelocity * route.rangeEnd, -route.EndXMax, route.EndXMax);
        }
        else
        {
            // Past the limit the end point mirrors the drag about where the limit was reached,
            // shifted further out on the side it was on.
            endX = Math.Clamp((2f * _endMoveLens + m * route.EndPointDiffVelocity).X * route.rangeEnd, -route.EndXMax, route.EndXMax);
            if (switchType == 2) endX += TURN_BACK_SHIFT;
            else if (switchType == 1) endX -= TURN_BACK_SHIFT;
            if (endX > 0f && isSwitch == 1)
            {
                switchType = 2;
                endX += TURN_BACK_SHIFT;
            }
            if (endX < 0f && isSwitch == 1)
            {
                switchType = 1;
                endX -= TURN_BACK_SHIFT;
            }
        }
        MiddleTargetX = middleX;
        EndTargetX = endX;

        float follow = MathF.Min(1f, CONTROL_POINT_FOLLOW * Time.DeltaTime);
        var end = route.ControlPoint(2);
        var endPos = end.Position;
        end.Position = Vector3.Lerp(endPos, new Vector3(endX, endPos.Y, endPos.Z), follow);
        var middle = route.ControlPoint(1);
        var middlePos = middle.Position;
        middle.Position = Vector3.Lerp(middlePos, new Vector3(middleX, middlePos.Y, middlePos.Z), follow);
        if (_recordedEndPointVelocity < 0f) isSwitch = 2;

        route.DrawCurve();
        DrawHintGhost(route);
    }

    // The first drawn line of a throw starts its charge from empty (every bonus throw charges anew);
    // the first one of the level also moves the main screen into play.
    private void StartChargingOnMainScreen()
    {
        var ui = UIMain.Instance;
        if (!ui.IsAlive()) return;
        bool firstOfLevel = !ui!.isTweenUI;
        if (!firstOfLevel && IsGameStart) return;
        if (firstOfLevel)
        {
            ui.OnClickScreen();
            ui.isTweenUI = true;
        }
        ui.UnChangeColor();
        if (ui.speed.IsAlive()) ui.speed!.GameObject.SetActive(true);
        ui.ShowProgressBar(true);
        DataModel.Instance.ChargeSpeed = 0f;
        ui.ismousdowm = true;
        if (!firstOfLevel) return;
        if (ui.open)
        {
            if (ui.btnVib.IsAlive()) ui.btnVib!.GameObject.SetActive(false);
            if (ui.btnSound.IsAlive()) ui.btnSound!.GameObject.SetActive(false);
            AnimationManager.Restart(ui.tweenList, MAIN_TWEEN_SETTINGS);
            ui.ResetbtnSet();
            ui.open = false;
        }
        if (!ui.isDoGoldUI)
        {
            ui.Goldout();
            ui.isDoGoldUI = true;
        }
    }

    public void AddHightL(GameObject obj) => allHightObstacle.Add(obj);

    public void closeHightL()
    {
        foreach (var obj in allHightObstacle)
        {
            if (!obj.IsAlive()) continue;
            obj.GetComponent<FlashingController>()?.OnHide();
        }
    }

    /// <summary>Tints each registered obstacle while some aim-line ball lies within reach of it.</summary>
    public void ifIsHight()
    {
        var route = Route();
        var balls = route.GetAllLineBall();
        float reach = _weapon.IsAlive() ? _weapon!.HightDistance : DEFAULT_HIGHT_DISTANCE;
        float playerPower = DataModel.Instance.PlayerPower;
        foreach (var obj in allHightObstacle)
        {
            if (!obj.IsAlive()) continue;
            var flashing = obj.GetComponent<FlashingController>();
            if (flashing == null || flashing.DoNotCare) continue;
            var obstacle = flashing.obstacle ?? obj.GetComponent<Obstacle>();
            var at = obj.Transform.Position;
            foreach (var ball in balls)
            {
                if (!ball.IsAlive()) continue;
                if (Vector3.Distance(at, ball.Transform.Position) <= reach)
                {
                    if (obstacle != null && obstacle.power < playerPower)
                    {
                        if (flashing.IsHight != HightLType.Yes) flashing.OnShowYesColor();
                    }
                    else if (flashing.IsHight != HightLType.No) flashing.OnShowNoColor();
                    break;
                }
                if (flashing.IsHight != HightLType.None) flashing.OnHide();
            }
        }
    }
}
