/*
 * Provides pointer-driven widgets: a base that keeps hover and press flags and tints a graphic to
 * match, with a button, a toggle and a slider built on it. The pointer handlers change only the
 * flags; the state is worked out from them on demand, and ApplyTint, run by those handlers and by
 * Update, moves the tint toward the state's colour. The base takes pointer events even when not
 * interactable, so each widget checks that itself before it acts on a click or drag, then reports
 * through the listener lists. An override of OnEnable or OnPointerDown must call the base, or the
 * tint and press flag go stale.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A list of callbacks (a button's click). Listeners run in the order added; removing during a call takes effect next call.</summary>
public class UIEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action call) { ArgumentNullException.ThrowIfNull(call); _listeners.Add(call); }
    /// <summary>
    /// Takes out one matching entry, so a callback added twice still runs once; an unknown one is
    /// ignored. The match is by method and target, so keep the delegate that was added.
    /// </summary>
    public void RemoveListener(Action call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // Runs over a copy, because changing the list inside a foreach over it would throw.
        // Callbacks added during the call also wait for the next one, and an exception from one
        // callback stops those after it.
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>A list of callbacks taking a value (a slider's new value).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> call) { ArgumentNullException.ThrowIfNull(call); _listeners.Add(call); }
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        // A listener that changes the value again starts a nested call. If the first of two toggle
        // listeners answers true by setting IsOn to false, the second hears false and then true.
        foreach (var l in _listeners.ToArray()) l(value);
    }
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
public enum Transition { None, ColorTint }

/// <summary>The tints of a colour transition, multiplied onto the target graphic's colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;
    /// <summary>Seconds (real time) a change of tint takes.</summary>
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the widgets that react to the pointer: tracks hover and press, and tints its target
/// graphic by state. Not interactable (itself or through a canvas group) means disabled: no
/// clicks, drags or value changes from the pointer.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] private bool interactable = true;
    [SerializeField] private Transition transition = Transition.ColorTint;
    [SerializeField] private ColorBlock colors = ColorBlock.Default;
    [SerializeField] private Graphic? targetGraphic;

    /// <summary>
    /// Raw pointer facts, recorded even while the widget is not interactable; CurrentState decides
    /// what they mean.
    /// </summary>
    private bool _pointerInside, _pointerDown;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    /// <summary>
    /// Progress of the running fade as a fraction from 0 to 1, not seconds; 1 means finished.
    /// </summary>
    private float _tintTime = 1f;
    /// <summary>
    /// Stays false until a tint is first applied, so a graphic assigned after enabling takes its
    /// first tint at once instead of fading in.
    /// </summary>
    private bool _tintStarted;

    public bool Interactable { get => interactable; set => interactable = value; }
    public Transition Transition { get => transition; set => transition = value; }
    public ColorBlock Colors { get => colors; set => colors = value; }
    public Graphic? TargetGraphic { get => targetGraphic; set => targetGraphic = value; }

    public RectTransform RectTransform => UIUtil.EnsureRect(this);

    /// <summary>Interactable here and allowed by every canvas group above.</summary>
    public bool IsInteractable() => interactable && UIUtil.GroupsAllowInteraction(Transform);

    /// <summary>
    /// The order of the tests matters: disabled beats both flags, and a press counts only with the
    /// pointer inside. Press and slide off gives Highlighted; slide back while still holding gives
    /// Pressed again.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown && _pointerInside ? SelectionState.Pressed
        : _pointerInside || _pointerDown ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;

    protected internal override void Awake()
    {
        UIUtil.EnsureRect(this);
        // An assigned graphic is kept; otherwise one on the same object is used. With neither,
        // ApplyTint returns early and the widget works untinted.
        if (!targetGraphic.IsAlive()) targetGraphic = GetComponent<Graphic>();
    }

    /// <summary>
    /// Snaps to the current state's colour, since OnDisable left the graphic white and a fade from
    /// there would show.
    /// </summary>
    protected internal override void OnEnable() => ApplyTint(true);

    protected internal override void OnDisable()
    {
        // Forgets the pointer so that a widget turned off in mid-press does not come back pressed.
        _pointerInside = _pointerDown = false;
        if (targetGraphic.IsAlive()) targetGraphic!.TransitionTint = Color.White;
    }

    /// <summary>
    /// Polling catches changes that raise no pointer event, such as Interactable, a canvas group or
    /// Colors, and carries a running fade forward.
    /// </summary>
    protected internal override void Update() => ApplyTint(false);

    private Color TintFor(SelectionState s)
    {
        var c = s switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        return c * colors.colorMultiplier;
    }

    private void ApplyTint(bool instant)
    {
        if (!targetGraphic.IsAlive()) return;
        // White is the neutral tint, so switching to None also clears what an earlier fade left
        // behind.
        if (transition != Transition.ColorTint) { targetGraphic!.TransitionTint = Color.White; return; }
        var target = TintFor(CurrentState);
        // A duration of zero or less must take this branch, because the fade below divides by it.
        // Setting both ends to the target keeps later frames steady.
        if (!_tintStarted || instant || colors.fadeDuration <= 0f)
        {
            _tintStarted = true;
            _tintFrom = _tintTo = target; _tintTime = 1f;
            targetGraphic!.TransitionTint = target;
            return;
        }
        // Starts from the tint now shown, not the old target, so a state change in mid-fade does
        // not jump. The new fade takes the full duration: at 0.1 s and 0.025 s per frame, progress
        // goes 0.25, 0.5, 0.75, 1.
        if (target != _tintTo) { _tintFrom = targetGraphic!.TransitionTint; _tintTo = target; _tintTime = 0f; }
        if (_tintTime < 1f) _tintTime = MathF.Min(1f, _tintTime + Time.UnscaledDeltaTime / colors.fadeDuration);
        targetGraphic!.TransitionTint = Color.Lerp(_tintFrom, _tintTo, _tintTime);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = true;
        ApplyTint(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = false;
        ApplyTint(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; ApplyTint(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; ApplyTint(false); }
}

/// <summary>A button: a click (press and release on it) runs <see cref="OnClick"/> while it is interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    private readonly UIEvent _onClick = new();

    public UIEvent OnClick => _onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Graphic"/> (a check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool isOn = true;
    [SerializeField] private Graphic? graphic;
    private readonly UIEvent<bool> _onValueChanged = new();

    public UIEvent<bool> OnValueChanged => _onValueChanged;
    public Graphic? Graphic { get => graphic; set { graphic = value; UpdateGraphic(); } }

    public bool IsOn
    {
        get => isOn;
        set
        {
            // Stops repeats: listeners hear only real changes, and one that writes the same value
            // back does not recurse.
            if (isOn == value) return;
            isOn = value;
            // The field and the check mark are brought up to date before listeners run, so they
            // see a consistent toggle.
            UpdateGraphic();
            _onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) { isOn = value; UpdateGraphic(); }

    /// <summary>
    /// Loading fills isOn without going through the setter, so the check mark is matched to it
    /// here.
    /// </summary>
    protected internal override void OnEnable() { base.OnEnable(); UpdateGraphic(); }

    private void UpdateGraphic() { if (graphic.IsAlive()) graphic!.Enabled = isOn; }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }
}

/// <summary>
/// LeftToRight is the zero value and so the direction of a slider that sets none.
/// </summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill rectangle
/// (its anchors, or the fill amount when the fill carries a filled image) and a handle; pressing
/// or dragging in the fill area's parent sets the value while interactable.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? fillRect;
    [SerializeField] private RectTransform? handleRect;
    [SerializeField] private SliderDirection direction;
    [SerializeField] private float minValue;
    [SerializeField] private float maxValue = 1f;
    [SerializeField] private bool wholeNumbers;
    [SerializeField] private float value;

    private readonly UIEvent<float> _onValueChanged = new();

    public UIEvent<float> OnValueChanged => _onValueChanged;
    public RectTransform? FillRect { get => fillRect; set { fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => handleRect; set { handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => direction; set { direction = value; UpdateVisuals(); } }
    public float MinValue { get => minValue; set { minValue = value; Set(this.value, false); UpdateVisuals(); } }
    /// <summary>
    /// Changing a limit pulls the stored value into the new range without telling listeners: with
    /// value 8 in 0..10, setting the maximum to 5 stores 5 and raises no event.
    /// </summary>
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, false); UpdateVisuals(); } }

    public float Value { get => Clamp(value); set => Set(value, true); }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(maxValue - minValue) < 1e-12f ? 0f : MathUtil.InverseLerp(minValue, maxValue, Value);
        // With whole numbers the fraction read back can differ from the one set: in 0..3, setting
        // 0.5 gives 1.5, which rounds to 2 and reads as about 0.667.
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        // Sorts the limits first, because Math.Clamp throws when the lower exceeds the upper. NaN
        // becomes the lower limit, and rounding takes halves to the even number, so 2.5 becomes 2.
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // An unchanged value still redraws, as the range may have moved: 5 in 0..10 sits at 0.5,
        // but in 0..20 at 0.25.
        if (value == v) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }
    /// <summary>
    /// Puts a loaded value in range silently; the fill and handle follow in OnEnable.
    /// </summary>
    protected internal override void OnAfterDeserialize() => value = Clamp(value);

    /// <summary>Moves the fill and the handle to the current value.</summary>
    public void UpdateVisuals()
    {
        float nv = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect.IsAlive())
        {
            var img = fillRect!.GameObject.GetComponent<Image>();
            // A filled image cuts itself to the fraction, so its rectangle must span the whole
            // parent; shrinking the anchors too would apply the fraction twice.
            if (img != null && img.Type == ImageType.Filled)
            {
                img.FillAmount = nv;
                fillRect.AnchorMin = Vector2.Zero;
                fillRect.AnchorMax = Vector2.One;
            }
            else
            {
                var amin = Vector2.Zero; var amax = Vector2.One;
                // Moves just the growing edge. At 0.3, LeftToRight spans 0 to 0.3 of the parent's
                // width, and RightToLeft spans 0.7 to 1.
                if (Reversed) Set(ref amin, axis, 1f - nv); else Set(ref amax, axis, nv);
                fillRect.AnchorMin = amin;
                fillRect.AnchorMax = amax;
            }
        }
        if (handleRect.IsAlive())
        {
            var amin = Vector2.Zero; var amax = Vector2.One;
            float at = Reversed ? 1f - nv : nv;
            // Both anchors meet at one point along the slide axis, so the handle keeps its own
            // size there, while across it the anchors stretch over the whole parent.
            Set(ref amin, axis, at); Set(ref amax, axis, at);
            handleRect!.AnchorMin = amin;
            handleRect.AnchorMax = amax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>The rectangle the pointer position is read in: the fill's (or handle's) parent.</summary>
    private RectTransform? TrackRect =>
        (fillRect.IsAlive() ? fillRect!.Parent : handleRect.IsAlive() ? handleRect!.Parent : null) as RectTransform;

    private void UpdateDrag(PointerEventData e)
    {
        var track = TrackRect;
        if (track == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, e.PressEventCamera, out var local)) return;
        var r = track.Rect;
        // Distance from the track's low edge over its size: with X -100, width 200 and the pointer
        // at 50, t is 0.75, or a value fraction of 0.25 when reversed. An empty track gives 0
        // instead of dividing by zero.
        float t = Horizontal ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f) : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The value jumps to the pressed point at once, before any drag.
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Checked on each drag event, so a slider disabled in mid-drag stops following the
        // pointer.
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable()) UpdateDrag(eventData);
    }

    /// <summary>
    /// Lets the value follow the first small movement instead of waiting for the pointer to travel
    /// the drag threshold.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
