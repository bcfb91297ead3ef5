using System.Numerics;

namespace Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    /// <summary>A finger on a touch screen, not the mouse standing in for one.</summary>
    public bool FromTouchScreen;
}

/// <summary>Keys the game may ask about; hosts map their own codes onto these.</summary>
public enum KeyCode
{
    None = 0, Escape, Space, Return, Backspace, Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Tab, Delete, Insert, Home, End, PageUp, PageDown, Minus, Equals, Period, Comma,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}

/// <summary>What a host reports for one frame: mouse position in screen pixels (origin bottom-left), buttons held, keys held.</summary>
public struct RawInput
{
    public Vector2 MousePosition;
    public bool LeftButton;
    public bool RightButton;
    public bool MiddleButton;
    public float ScrollDelta;
    public KeyCode[]? KeysHeld;
    /// <summary>The held left button is a finger on a touch screen (hosts that see touch points).</summary>
    public bool TouchScreen;
    /// <summary>Characters typed this frame (with the keyboard layout and shift applied); null for none.</summary>
    public string? Text;
}

/// <summary>
/// Per-frame input state. The mouse stands in for one finger: pressing begins a touch,
/// moving while held moves it, holding still is stationary, releasing ends it.
/// Positions are in screen pixels with the origin at the bottom left, y up.
/// </summary>
public static class Input
{
    private static RawInput _now, _prev;
    private static readonly HashSet<KeyCode> _keysNow = new(), _keysPrev = new();
    private static Touch _touch;
    private static bool _touchActive;
    private static readonly Dictionary<string, int> _virtualButtons = new() { ["Fire1"] = 0, ["Fire2"] = 1, ["Fire3"] = 2 };

    static Input() => Core.Runtime.RegisterReset(Reset);

    /// <summary>What the host reported this frame.</summary>
    public static RawInput Raw => _now;

    public static Vector2 MousePosition => _now.MousePosition;
    public static Vector2 MouseScrollDelta => new(0, _now.ScrollDelta);
    /// <summary>Characters typed since the previous frame; empty when none.</summary>
    public static string InputString => _now.Text ?? "";
    public static bool AnyKey => _keysNow.Count > 0 || _now.LeftButton || _now.RightButton || _now.MiddleButton;

    /// <summary>Whether touches come from a touch screen; the desktop host reports the mouse as a finger.</summary>
    public static bool TouchSupported => true;
    public static int TouchCount => _touchActive ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || !_touchActive) throw new ArgumentOutOfRangeException(nameof(index), index, "no touch with that index this frame");
        return _touch;
    }

    public static bool GetMouseButton(int button) => Button(_now, button);
    public static bool GetMouseButtonDown(int button) => Button(_now, button) && !Button(_prev, button);
    public static bool GetMouseButtonUp(int button) => !Button(_now, button) && Button(_prev, button);

    public static bool GetButton(string name) => _virtualButtons.TryGetValue(name, out var b) && GetMouseButton(b);
    public static bool GetButtonDown(string name) => _virtualButtons.TryGetValue(name, out var b) && GetMouseButtonDown(b);
    public static bool GetButtonUp(string name) => _virtualButtons.TryGetValue(name, out var b) && GetMouseButtonUp(b);

    public static bool GetKey(KeyCode key) => _keysNow.Contains(key);
    public static bool GetKeyDown(KeyCode key) => _keysNow.Contains(key) && !_keysPrev.Contains(key);
    public static bool GetKeyUp(KeyCode key) => !_keysNow.Contains(key) && _keysPrev.Contains(key);

    private static bool Button(in RawInput s, int b) => b switch { 0 => s.LeftButton, 1 => s.RightButton, 2 => s.MiddleButton, _ => false };

    /// <summary>Hosts call this once per frame with the devices' state.</summary>
    public static void Feed(in RawInput raw)
    {
        _prev = _now;
        _now = raw;
        _keysPrev.Clear();
        foreach (var k in _keysNow) _keysPrev.Add(k);
        _keysNow.Clear();
        if (raw.KeysHeld != null) foreach (var k in raw.KeysHeld) if (k != KeyCode.None) _keysNow.Add(k);

        bool down = raw.LeftButton, wasDown = _prev.LeftButton;
        if (down && !wasDown)
        {
            _touchActive = true;
            _touch = new Touch { FingerId = 0, Position = raw.MousePosition, DeltaPosition = Vector2.Zero, Phase = TouchPhase.Began, FromTouchScreen = raw.TouchScreen };
        }
        else if (down)
        {
            var delta = raw.MousePosition - _touch.Position;
            _touch.DeltaPosition = delta;
            _touch.Position = raw.MousePosition;
            _touch.Phase = delta.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            _touchActive = true;
        }
        else if (wasDown)
        {
            _touch.DeltaPosition = raw.MousePosition - _touch.Position;
            _touch.Position = raw.MousePosition;
            _touch.Phase = TouchPhase.Ended;
            _touchActive = true;
        }
        else _touchActive = false;
    }

    public static void Reset()
    {
        _now = _prev = default;
        _keysNow.Clear();
        _keysPrev.Clear();
        _touchActive = false;
        _touch = default;
    }
}
