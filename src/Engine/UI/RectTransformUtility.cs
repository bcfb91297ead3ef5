using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin bottom left, y up) and rectangles.
/// The canvas a rectangle belongs to decides how: under an overlay canvas world space is screen
/// pixels and the camera argument is not needed (one passed anyway is ignored); under a camera
/// canvas the canvas's camera is used (the argument only matters for rectangles outside any canvas).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The camera that maps a rectangle to the screen, or null for screen-pixel world space.</summary>
    public static Camera? CameraFor(RectTransform rect, Camera? cam)
    {
        var canvas = rect.GameObject.GetComponentInParent<Canvas>();
        if (canvas == null) return cam;
        return canvas.RootCanvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : canvas.EventCamera ?? cam;
    }

    /// <summary>The ray through a screen point: from the camera, or straight into the screen (+z) for overlays.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos) =>
        cam != null ? cam.ScreenPointToRay(screenPos) : new Ray(new Vector3(screenPos, -100f), Vector3.UnitZ);

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where the ray through a screen point meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        var ray = ScreenPointToRay(CameraFor(rect, cam), screenPoint);
        var normal = Vector3.Transform(Vector3.UnitZ, rect.Rotation);
        var origin = rect.Position;
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0f) return false;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>A screen point in the rectangle's local space (relative to its pivot, y up); false when the plane is not hit.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        // A rect scaled to nothing (a panel closed by shrinking) covers no point at all.
        if (!Matrix4x4.Invert(rect.LocalToWorldMatrix, out var toLocal)) return false;
        var l = Vector3.Transform(world, toLocal);
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && rect.Rect.ContainsInclusive(local);
}
