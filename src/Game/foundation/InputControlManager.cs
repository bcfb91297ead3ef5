using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using TavikFramework.Base;
using EngineInput = Engine.Input.Input;

namespace TavikFramework.Input;

/// <summary>What one touch frame amounted to: swipe directions and whether it was on the UI.</summary>
[Flags]
public enum TouchDirection : int
{
    None = 1,
    Left = 2,
    Right = 4,
    Up = 8,
    Down = 16,
    OnUI = 32,
}

/// <summary>
/// Turns the first finger (or the mouse standing in for it) into began, moved and ended reports
/// with the screen position in pixels; touches that begin on the UI are ignored on the finger
/// path. Driven once a frame by whoever owns the level's frame (it has no update of its own).
/// </summary>
public class InputControlManager : SingletonMono<InputControlManager>, IManager
{
    public const int PLATFORM_ANDROID = 11;
    public const int PLATFORM_IOS = 8;
    public const int PLATFORM_WINDOWEDITOR = 7;
    public const int PLATFORM_IOSEDITOR = 0;
    /// <summary>The desktop player: the mouse path for the mouse, the finger path for touch-screen fingers.</summary>
    public const int PLATFORM_DESKTOP = 13;
    public const float MOVE_MIX_DISTANCE = 1.0f;
    public const float PRESS_DOWN_SENSITIVITY = 0.5f;

    private const string EVENT_SYSTEM_NAME = "EventSystem";
    private const string NOT_INSTALLED_MESSAGE = "UIControlManager is not installed";

    public event Action<Vector2>? TouchBeganCallback;
    public event Action<Vector2>? TouchMoveCallback;
    public event Action<Vector2>? TouchStationaryCallback;
    public event Action<Vector2>? TouchEndCallback;
    public event Action? EscapeCallBack;
    /// <summary>True when a long press starts, false when a press that had started timing ends.</summary>
    public event Action<bool>? IsTouchedContinuePressCallBack;
    public event Action<bool>? IsTouchedOnUICallBack;

    /// <summary>
    /// Interface a press may land on and still reach the scene: a window that the press itself
    /// closes can hand that press on, so it is not lost. Asked with the object under the press.
    /// </summary>
    public Func<GameObject, bool>? PressReachesScene;

    private Vector2 _touchBeginPos;
    private Vector2 _touchEndPos;
    private EventSystem? _currentEventSys;
    private float _clockWiseDegree;
    private readonly int _currentPlatform = PLATFORM_DESKTOP; // this build only ever runs as the desktop player
    private float _curPressTime;
    private bool _isInit;
    private bool _isEnable;
    private TouchDirection _touchResult = TouchDirection.None;
    private bool _isMove;
    private bool _fingerLastFrame;

    public bool IsEnable
    {
        get => _isEnable;
        set
        {
            if (!_isInit) throw new InvalidOperationException(NOT_INSTALLED_MESSAGE);
            _isEnable = value;
        }
    }

    public bool CurrentIsOnUI => _touchResult.HasFlag(TouchDirection.OnUI);

    public void Install()
    {
        _isInit = true;
        _isEnable = true;
        _currentEventSys = FindEventSystem();
        // a second install must not count held-still frames twice
        TouchStationaryCallback -= CalculateTimeByPressStart;
        TouchStationaryCallback += CalculateTimeByPressStart;
        TouchEndCallback -= CalculateTimeByPressOver;
        TouchEndCallback += CalculateTimeByPressOver;
    }

    public void Uninstall()
    {
        _isInit = false;
        _isEnable = false;
        _currentEventSys = null;
        TouchBeganCallback = null;
        TouchMoveCallback = null;
        TouchStationaryCallback = null;
        TouchEndCallback = null;
        EscapeCallBack = null;
        IsTouchedContinuePressCallBack = null;
        IsTouchedOnUICallBack = null;
        PressReachesScene = null;
        DoDestroy();
    }

    public void SetRotateClockwise(float degree) => _clockWiseDegree = degree;

    /// <summary>The per-frame step: back key, then the touch or mouse reports.</summary>
    public void InputUpdateHandler()
    {
        // The back key works even while touches are switched off.
        if (EngineInput.GetKeyDown(KeyCode.Escape)) EscapeCallBack?.Invoke();
        if (!_isInit || !_isEnable) return;

        switch (_currentPlatform)
        {
            case PLATFORM_ANDROID:
            case PLATFORM_IOS:
                FingerStep();
                break;
            case PLATFORM_WINDOWEDITOR:
            case PLATFORM_IOSEDITOR:
                MouseStep();
                break;
            case PLATFORM_DESKTOP:
                if (HasFinger())
                {
                    FingerStep();
                    _fingerLastFrame = true;
                }
                else
                {
                    // the frame after a finger lifts, as on a device with no finger down
                    if (_fingerLastFrame) _touchResult = TouchDirection.None;
                    _fingerLastFrame = false;
                    MouseStep();
                }
                break;
        }
    }

    /// <summary>The finger step: reports the first touch's phase and adds its swipe direction when it ends.</summary>
    public TouchDirection GetTouchMoveDirection(TouchDirection dirResult)
    {
        if (!HasFinger()) return TouchDirection.None;
        var touch = EngineInput.GetTouch(0);
        var result = dirResult;
        bool onUI = IsOverUI(touch.Position);
        if (onUI) result |= TouchDirection.OnUI;
        if (touch.Phase == TouchPhase.Canceled) return result;

        var position = touch.Position;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                if (onUI)
                {
                    _isMove = false; // the whole touch belongs to the UI
                }
                else
                {
                    _touchBeginPos = position;
                    TouchBeganCallback?.Invoke(position);
                    _isMove = true;
                }
                break;
            case TouchPhase.Moved:
                if (_isMove) TouchMoveCallback?.Invoke(position);
                break;
            case TouchPhase.Stationary:
                if (_isMove) TouchStationaryCallback?.Invoke(position);
                break;
            case TouchPhase.Ended:
                if (_isMove)
                {
                    _touchEndPos = position;
                    TouchEndCallback?.Invoke(position);
                    if (Vector2.Distance(_touchBeginPos, _touchEndPos) >= MOVE_MIX_DISTANCE)
                        result |= SwipeDirection(_touchBeginPos, _touchEndPos);
                }
                break;
        }
        return result;
    }

    private void FingerStep()
    {
        if (!HasFinger())
        {
            _touchResult = TouchDirection.None;
            return;
        }
        _touchResult = GetTouchMoveDirection(_touchResult);
        if (_touchResult.HasFlag(TouchDirection.OnUI)) IsTouchedOnUICallBack?.Invoke(true);
    }

    // The mouse is not filtered by the UI: a press on a button still reports.
    private void MouseStep()
    {
        var position = EngineInput.MousePosition;
        if (EngineInput.GetMouseButtonDown(0))
        {
            bool onUI = IsOverUI(position);
            if (onUI) _touchResult |= TouchDirection.OnUI;
            IsTouchedOnUICallBack?.Invoke(onUI);
            CalculateTimeByPressStart(position);
            TouchBeganCallback?.Invoke(position);
        }
        if (EngineInput.GetButton("Fire1")) TouchMoveCallback?.Invoke(position);
        if (EngineInput.GetMouseButtonUp(0))
        {
            TouchEndCallback?.Invoke(position);
            CalculateTimeByPressOver(position);
            _touchResult = TouchDirection.None;
        }
    }

    private void CalculateTimeByPressStart(Vector2 position)
    {
        bool wasBelow = _curPressTime <= PRESS_DOWN_SENSITIVITY;
        _curPressTime += Time.DeltaTime;
        if (wasBelow && _curPressTime > PRESS_DOWN_SENSITIVITY) IsTouchedContinuePressCallBack?.Invoke(true);
    }

    private void CalculateTimeByPressOver(Vector2 position)
    {
        if (_curPressTime > 0f) IsTouchedContinuePressCallBack?.Invoke(false);
        _curPressTime = 0f;
    }

    private TouchDirection SwipeDirection(Vector2 begin, Vector2 end)
    {
        float angle = MathF.Atan2(end.Y - begin.Y, end.X - begin.X) * (180f / MathF.PI) + _clockWiseDegree;
        angle %= 360f;
        if (angle > 180f) angle -= 360f;
        else if (angle <= -180f) angle += 360f;

        if (angle > -45f && angle <= 45f) return TouchDirection.Right;
        if (angle > 45f && angle <= 135f) return TouchDirection.Up;
        if (angle > -135f && angle <= -45f) return TouchDirection.Down;
        // exactly 180 degrees falls in none of the four sectors
        if ((angle > 135f && angle < 180f) || (angle > -180f && angle <= -135f)) return TouchDirection.Left;
        return 0;
    }

    private static bool HasFinger() => EngineInput.TouchCount > 0 && EngineInput.GetTouch(0).FromTouchScreen;

    private bool IsOverUI(Vector2 screenPosition)
    {
        var hit = EventSys().Raycast(screenPosition);
        return hit.IsValid && !(PressReachesScene?.Invoke(hit.GameObject!) ?? false);
    }

    // Taken again when the one found at install has gone with its scene.
    private EventSystem EventSys()
    {
        if (!_currentEventSys.IsAlive()) _currentEventSys = FindEventSystem();
        return _currentEventSys!;
    }

    private static EventSystem FindEventSystem()
    {
        var placed = GameObject.Find(EVENT_SYSTEM_NAME)?.GetComponent<EventSystem>();
        // none placed: the app's own, made (kept across scene loads) when there is none
        return placed.IsAlive() ? placed! : EventSystem.Current;
    }
}
