using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

public enum PointerButton { Left, Right, Middle }

/// <summary>What the topmost raycast target under a point was.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    public Vector2 ScreenPosition;
    public readonly bool IsValid => GameObject != null;
}

/// <summary>The pointer's state handed to UI handlers. Positions are screen pixels, origin bottom left, y up.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public PointerButton Button { get; set; } = PointerButton.Left;
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    /// <summary>false lets a drag start at once (sliders), true waits for the drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The object that took the press (a down or click handler), or null.</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object hit when the press began, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public GameObject? PointerEnter { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>The camera of the canvas the press hit (null for overlays).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Canvas?.EventCamera;
    public Camera? EnterEventCamera => PointerCurrentRaycast.Canvas?.EventCamera;
    /// <summary>Objects under the pointer that got an enter and no exit yet, innermost first.</summary>
    public List<GameObject> Hovered { get; } = new();
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// Sends events to handlers: the receiver of an event on an object is the first object from
/// it up through its parents that has an active, enabled component implementing the handler;
/// every such component on that object gets the call. A handler that throws is logged and the
/// others still run.
/// </summary>
public static class ExecuteEvents
{
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.IsAlive()) return false;
        foreach (var c in go.ComponentsInternal)
            if (c is T && c is not Behaviour { IsActiveAndEnabled: false } && !c.IsDestroyed) return true;
        return false;
    }

    /// <summary>Calls every handler of type T on <paramref name="go"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (!go.IsAlive()) return false;
        var comps = go!.ComponentsInternal;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || c.IsDestroyed || c is Behaviour { IsActiveAndEnabled: false }) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Runtime.Report(c as Behaviour, e); }
            if (comps != go.ComponentsInternal || i >= comps.Count) break;
        }
        return any;
    }

    /// <summary>Sends to the first handler from <paramref name="go"/> up; returns the object that handled it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        return target != null && Execute(target, data, call) ? target : null;
    }
}

/// <summary>
/// The UI's input: once per frame (right after the input poll) it finds the topmost raycast
/// target under the pointer and sends enter/exit, down/up/click, drag and scroll events. One
/// per app: <see cref="Current"/> is the last enabled one, and one is made (kept across scene
/// loads) when the UI needs it and there is none. The drag threshold is in reference pixels of
/// a 1080-pixel-wide screen (10 by default, so 5 screen pixels in a 540-pixel window).
/// </summary>
public sealed class EventSystem : Behaviour
{
    public const float ReferenceWidth = 1080f;

    [SerializeField] private float dragThreshold = 10f;

    private static EventSystem? _current;
    private static readonly List<EventSystem> _all = new();

    static EventSystem() => Runtime.RegisterReset(() => { _current = null; _all.Clear(); });

    public float DragThreshold { get => dragThreshold; set => dragThreshold = MathF.Max(0f, value); }

    /// <summary>The drag threshold in screen pixels.</summary>
    public float DragThresholdPixels => dragThreshold * Screen.Width / ReferenceWidth;

    /// <summary>The app's event system (made on first use when none is enabled).</summary>
    public static EventSystem Current
    {
        get
        {
            if (_current.IsAlive() && _current!.IsActiveAndEnabled) return _current;
            for (int i = _all.Count - 1; i >= 0; i--)
                if (_all[i].IsAlive() && _all[i].IsActiveAndEnabled) return _current = _all[i];
            var go = new GameObject("EventSystem");
            DontDestroyOnLoad(go);
            return _current = go.AddComponent<EventSystem>();
        }
    }

    /// <summary>The pointer's state; the same object is reused every frame.</summary>
    public PointerEventData Pointer { get; } = new();

    protected internal override void OnEnable()
    {
        _all.Remove(this);
        _all.Add(this);
        _current = this;
        UISystem.EnsureInstalled();
    }

    protected internal override void OnDisable()
    {
        _all.Remove(this);
        if (_current == this) _current = null;
    }

    /// <summary>Whether the pointer is over any raycast target of an enabled canvas.</summary>
    public bool IsPointerOverGameObject() => UISystem.Raycast(Engine.Input.Input.MousePosition).IsValid;

    /// <summary>The topmost raycast target under a screen point.</summary>
    public RaycastResult Raycast(Vector2 screenPosition) => UISystem.Raycast(screenPosition);

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results) => UISystem.RaycastAll(screenPosition, results);

    // ---- per-frame processing ----

    private bool _wasDown;
    private Vector2 _lastPos;
    private bool _hasLast;

    /// <summary>True when this frame's input presses or releases the button, or scrolls: the touch's target must be current.</summary>
    internal bool ButtonOrScrollChanged() =>
        Engine.Input.Input.GetMouseButton(0) != _wasDown || Engine.Input.Input.MouseScrollDelta != Vector2.Zero;

    internal void Process()
    {
        var d = Pointer;
        d.Reset();
        var pos = Engine.Input.Input.MousePosition;
        bool down = Engine.Input.Input.GetMouseButton(0);
        bool pressed = down && !_wasDown;
        bool released = !down && _wasDown;
        d.Delta = _hasLast ? pos - _lastPos : Vector2.Zero;
        d.Position = pos;
        _lastPos = pos; _hasLast = true;
        _wasDown = down;
        d.Button = PointerButton.Left;

        var hit = UISystem.Raycast(pos);
        d.PointerCurrentRaycast = hit;
        var over = hit.GameObject;

        if (pressed) Press(d, over, hit);
        if (!pressed && down) Move(d);
        if (released) Release(d, over);
        // while a press is held the hovered chain stays, as on a touch screen
        if (!down || pressed) EnterExit(d, over);

        var scroll = Engine.Input.Input.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            d.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(over, d, static (h, e) => h.OnScroll(e));
            d.ScrollDelta = Vector2.Zero;
        }
    }

    private static void Press(PointerEventData d, GameObject? over, RaycastResult hit)
    {
        EnterExit(d, over);
        d.PressPosition = d.Position;
        d.PointerPressRaycast = hit;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.Delta = Vector2.Zero;
        d.RawPointerPress = over;
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(over, d, static (h, e) => h.OnPointerDown(e));
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.UnscaledTime;
        if (press != null && press == d.PointerPress && now - d.ClickTime < 0.3f) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = press;
        d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.PointerDrag != null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.PointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Move(PointerEventData d)
    {
        if (d.PointerDrag == null || !d.PointerDrag.IsAlive()) return;
        if (!d.Dragging)
        {
            bool far = !d.UseDragThreshold || (d.Position - d.PressPosition).Length() >= DragThresholdPixels;
            if (!far) return;
            ExecuteEvents.Execute<IBeginDragHandler>(d.PointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            d.Dragging = true;
        }
        if (d.Delta == Vector2.Zero && d.UseDragThreshold) return;
        if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
        {
            // a drag takes over: the press ends without a click
            ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        if (d.PointerDrag != null) ExecuteEvents.Execute<IDragHandler>(d.PointerDrag, d, static (h, e) => h.OnDrag(e));
    }

    private static void Release(PointerEventData d, GameObject? over)
    {
        if (d.PointerPress != null)
            ExecuteEvents.Execute<IPointerUpHandler>(d.PointerPress, d, static (h, e) => h.OnPointerUp(e));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (d.PointerPress != null && d.PointerPress == click && d.EligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(d.PointerPress, d, static (h, e) => h.OnPointerClick(e));
        if (d.PointerDrag != null && d.Dragging)
            ExecuteEvents.Execute<IEndDragHandler>(d.PointerDrag, d, static (h, e) => h.OnEndDrag(e));
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
    }

    private static readonly List<GameObject> _newChain = new();

    /// <summary>Exit for objects no longer under the pointer (innermost first), enter for new ones (outermost first).</summary>
    private static void EnterExit(PointerEventData d, GameObject? over)
    {
        _newChain.Clear();
        for (var t = over?.Transform; t != null; t = t.Parent) _newChain.Add(t.GameObject);
        for (int i = 0; i < d.Hovered.Count; i++)
        {
            var old = d.Hovered[i];
            if (_newChain.Contains(old)) continue;
            d.Hovered.RemoveAt(i--);
            if (old.IsAlive()) ExecuteEvents.Execute<IPointerExitHandler>(old, d, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            var n = _newChain[i];
            if (d.Hovered.Contains(n)) continue;
            d.Hovered.Insert(0, n);
            ExecuteEvents.Execute<IPointerEnterHandler>(n, d, static (h, e) => h.OnPointerEnter(e));
        }
        d.PointerEnter = over;
    }
}
