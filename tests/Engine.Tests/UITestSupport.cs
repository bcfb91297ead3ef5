/*
 * Gives the UI tests their shared helpers: builders for canvases, rect transforms and image boxes,
 * scripted mouse gestures, and two recorders. Mouse is the base of the gestures: it queues one
 * input sample and runs one frame at a time, and Tap and Drag are sequences of it. RecordingDraw2D
 * stands in for the renderer when passed to UISystem.Draw, while UiEventProbe is added to an
 * object to log the pointer events that reach it. Builders run no frame, so a test calls Frame
 * before it relies on canvas layout.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

/// <summary>Builds UI trees on the headless 540×960 host (a 1080×1920 canvas at scale 0.5) and scripts the mouse.</summary>
public abstract class UITestBase : EngineTestBase
{
    /// <summary>
    /// Used as an anchor, as a pivot and as a sprite pivot, since all three are fractions of a
    /// rectangle.
    /// </summary>
    protected static readonly Vector2 Mid = new(0.5f, 0.5f);

    protected static Canvas MakeCanvas(string name = "Canvas", int order = 0, bool scaler = true)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        if (scaler) go.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>
    /// Adding the RectTransform replaces the new object's plain transform. Size is a SizeDelta: the
    /// real size when the anchors coincide, but an amount added to the parent's span when they are
    /// stretched, so zero then fills the parent.
    /// </summary>
    protected static RectTransform Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax;
        // A missing pivot keeps the component's default, the centre. The nullable parameter lets a
        // caller still ask for (0, 0), which a default value could not tell apart.
        if (pivot is { } p) rt.Pivot = p;
        rt.SizeDelta = size; rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>A centred box of <paramref name="size"/> reference units with an image.</summary>
    protected static Image Box(string name, Transform parent, Vector2 size, Vector2 pos = default)
        => Node(name, parent, Mid, Mid, pos, size).GameObject.AddComponent<Image>();

    /// <summary>
    /// The position is in screen pixels. A press or release is seen as a change between frames, so
    /// each sample gets its own.
    /// </summary>
    protected void Mouse(Vector2 screen, bool down, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Enqueue(new RawInput { MousePosition = screen, LeftButton = down });
            Frame();
        }
    }

    protected void Tap(Vector2 screen) { Mouse(screen, true); Mouse(screen, false); }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in <paramref name="steps"/> frames, release there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Mouse(from, true);
        // Starts at 1 because the press already happened at the start point. The last step has a
        // factor of exactly 1, so the pointer is at the end before the release. The cast prevents
        // integer division, which would give 0 until the last step.
        for (int i = 1; i <= steps; i++) Mouse(Vector2.Lerp(from, to, i / (float)steps), true);
        Mouse(to, false);
    }
}

/// <summary>Records what the UI pass draws.</summary>
public sealed class RecordingDraw2D : IDraw2D
{
    /// <summary>
    /// Calls keeps the order across different kinds of drawing, for comparing a whole pass at once.
    /// The typed lists keep the values that need tolerances or closer checks.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(Rect Source, Rect Dest, Color Tint)> Textures = new();
    public readonly List<(Material Material, Rect Dest)> Materials = new();
    public readonly List<(string Text, Vector2 Pos, float Size)> Texts = new();
    public readonly List<Rect> Clips = new();

    /// <summary>
    /// Matches the host's screen, so recorded rectangles are in the same pixels as the mouse
    /// positions.
    /// </summary>
    public int Width => 540;
    public int Height => 960;
    public void FillRect(Rect rect, Color color) => Calls.Add($"fill {rect}");
    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint, float rotation = 0, Vector2 origin = default)
    {
        Calls.Add($"tex {texture.Name} {dest}");
        Textures.Add((source, dest, tint));
    }
    public void DrawText(Font font, string text, Vector2 position, float size, Color color)
    {
        // The position is left out of the text line because it depends on font measurements; tests
        // read it from Texts.
        Calls.Add($"text {text}");
        Texts.Add((text, position, size));
    }
    public void BeginClip(Rect rect) { Calls.Add($"clip {rect}"); Clips.Add(rect); }
    public void EndClip() => Calls.Add("endclip");
    public void DrawMaterial(Material material, Texture2D? texture, Rect source, Rect dest, Color tint)
    {
        Calls.Add($"mat {material.Shader} {dest}");
        // Keeps the material itself and not a copy, so properties set during drawing can be read
        // afterwards.
        Materials.Add((material, dest));
    }
}

/// <summary>Counts the pointer events it gets.</summary>
public sealed class UiEventProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonSerialized] public readonly List<string> Events = new();
    /// <summary>
    /// The data of the latest event, and null until one arrives.
    /// </summary>
    [NonSerialized] public PointerEventData? Last;
    public void OnPointerDown(PointerEventData e) { Events.Add("down"); Last = e; }
    public void OnPointerUp(PointerEventData e) { Events.Add("up"); Last = e; }
    public void OnPointerClick(PointerEventData e) { Events.Add("click"); Last = e; }
    public void OnBeginDrag(PointerEventData e) { Events.Add("begin"); Last = e; }
    /// <summary>
    /// A run of drag events is logged once, so the expected list does not depend on the number of
    /// steps: begin, drag, end for two moves or for ten. The count check keeps the look at the last
    /// entry from failing on an empty list. Last is still updated each time.
    /// </summary>
    public void OnDrag(PointerEventData e) { if (Events.Count == 0 || Events[^1] != "drag") Events.Add("drag"); Last = e; }
    public void OnEndDrag(PointerEventData e) { Events.Add("end"); Last = e; }
}

/// <summary>Holds a rect transform reference set by a template.</summary>
public sealed class UiRefHolder : Behaviour
{
    public RectTransform? Target;
}
