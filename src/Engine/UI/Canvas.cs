using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How a root canvas is placed: over everything in screen pixels, or in front of a camera.</summary>
public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// The root of a UI tree. A root canvas covers the drawing area: its rectangle is the screen
/// divided by the scale factor (reference units), with the origin of its local space at the
/// screen's centre. In overlay mode world space is screen pixels (origin bottom left, y up); in
/// camera mode the canvas stands <see cref="PlaneDistance"/> in front of <see cref="WorldCamera"/>,
/// scaled to fill its view (without a camera it behaves as an overlay). Root canvases, and nested
/// ones with <see cref="OverrideSorting"/>, draw by sorting order: camera canvases first (by camera
/// depth), then overlays. A disabled canvas hides its whole tree, nested canvases included.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] private CanvasRenderMode renderMode;
    [SerializeField] private int sortingOrder;
    [SerializeField] private bool overrideSorting;
    [SerializeField] private Camera? worldCamera;
    [SerializeField] private float planeDistance = 100f;

    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get => renderMode; set => renderMode = value; }
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }
    /// <summary>A nested canvas with this set sorts on its own by <see cref="SortingOrder"/>.</summary>
    public bool OverrideSorting { get => overrideSorting; set => overrideSorting = value; }
    public Camera? WorldCamera { get => worldCamera; set => worldCamera = value; }
    public float PlaneDistance { get => planeDistance; set => planeDistance = value; }

    /// <summary>Screen pixels per reference unit; the canvas scaler sets it on a root canvas.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a canvas scale factor must be positive");
    }

    public RectTransform RectTransform => UIUtil.EnsureRect(this);

    /// <summary>The nearest canvas above this one, or null for a root canvas.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>The camera that places this canvas's tree, or null when it is drawn as an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.renderMode == CanvasRenderMode.ScreenSpaceCamera && root.worldCamera.IsAlive() && root.worldCamera!.IsActiveAndEnabled ? root.worldCamera : null;
        }
    }

    /// <summary>Enabled here and in every canvas above.</summary>
    internal bool IsVisibleInTree
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && !c.Enabled) return false;
            return true;
        }
    }

    protected internal override void Awake() => UIUtil.EnsureRect(this);
    protected internal override void OnEnable() => UISystem.Register(this);
    protected internal override void OnDisable() => UISystem.Unregister(this);

    /// <summary>Runs layout and canvas placement now (after building a layout in code, before reading positions).</summary>
    public static void ForceUpdateCanvases() => UISystem.UpdateLayout();

    /// <summary>Places a root canvas over the screen of <paramref name="w"/>×<paramref name="h"/> pixels.</summary>
    internal void DriveRoot(int w, int h)
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.IsActiveAndEnabled) _scaleFactor = scaler.ComputeScaleFactor(w, h);
        float s = _scaleFactor;
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w / s, h / s);

        var cam = EventCamera;
        Vector3 pos; Quaternion rot; float worldScale;
        if (cam == null)
        {
            pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
            rot = Quaternion.Identity;
            worldScale = s;
        }
        else
        {
            var ct = cam.Transform;
            pos = ct.Position + ct.Forward * planeDistance;
            rot = ct.Rotation;
            float viewHeight = cam.Orthographic ? 2f * cam.OrthographicSize
                : 2f * planeDistance * MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            worldScale = viewHeight / MathF.Max(1f, cam.PixelHeight) * s;
        }
        if (Quaternion.Dot(rt.Rotation, rot) < 0.999999f) rt.Rotation = rot;
        if (Vector3.DistanceSquared(rt.Position, pos) > 1e-8f) rt.Position = pos;
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(worldScale / NonZero(parentScale.X), worldScale / NonZero(parentScale.Y), worldScale / NonZero(parentScale.Z));
        if (Vector3.DistanceSquared(rt.LocalScale, local) > 1e-12f) rt.LocalScale = local;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-8f ? 1f : v;
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sets a root canvas's scale factor: constant, or from the screen against a reference
/// resolution (1080×1920 portrait by default), matching width (0) or height (1) or between.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField] private CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 referenceResolution = new(1080f, 1920f);
    [SerializeField] private ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float matchWidthOrHeight;
    [SerializeField] private float scaleFactor = 1f;

    public CanvasScaleMode UIScaleMode { get => uiScaleMode; set => uiScaleMode = value; }
    public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = value; }
    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set => screenMatchMode = value; }
    /// <summary>0 matches the width, 1 the height, between blends them (in log space).</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = Math.Clamp(value, 0f, 1f); }
    /// <summary>The factor used in constant pixel size mode.</summary>
    public float ScaleFactor { get => scaleFactor; set => scaleFactor = value; }

    /// <summary>Screen pixels per reference unit for a screen of <paramref name="w"/>×<paramref name="h"/>.</summary>
    public float ComputeScaleFactor(float w, float h)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return scaleFactor > 0 ? scaleFactor : 1f;
        if (w <= 0 || h <= 0) return 1f;
        float sx = w / referenceResolution.X, sy = h / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, MathUtil.Lerp(MathF.Log2(sx), MathF.Log2(sy), matchWidthOrHeight)),
        };
    }
}

/// <summary>Fades a subtree (alpha multiplies down) and switches its touches and interaction off.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] private float alpha = 1f;
    [SerializeField] private bool interactable = true;
    [SerializeField] private bool blocksRaycasts = true;
    [SerializeField] private bool ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set => ignoreParentGroups = value; }
}

internal static class UIUtil
{
    /// <summary>UI components need a rect transform; an object that has a plain one gets it replaced.</summary>
    public static RectTransform EnsureRect(Component c) =>
        c.Transform as RectTransform ?? c.GameObject.AddComponent<RectTransform>();

    /// <summary>Whether every canvas group from <paramref name="t"/> up lets the subtree be interacted with.</summary>
    public static bool GroupsAllowInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            foreach (var c in p.GameObject.ComponentsInternal)
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
