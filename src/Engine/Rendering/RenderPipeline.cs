using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// 2D drawing for overlays (the UI). Coordinates are pixels of the game's drawing area with the
/// origin at the TOP LEFT and y pointing down (unlike screen points, which start bottom left).
/// Rotations are in degrees clockwise on screen around <c>origin</c>, which is relative to the
/// destination rectangle's top left.
/// </summary>
public interface IDraw2D
{
    int Width { get; }
    int Height { get; }

    void FillRect(Rect rect, Color color);
    /// <summary>Draws <paramref name="source"/> (texture pixels, top-left origin) of a texture into <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint, float rotation = 0f, Vector2 origin = default);
    /// <summary>
    /// Draws <paramref name="source"/> (pixels, top-left origin, upright as the camera saw it) of a
    /// render texture into <paramref name="dest"/>. A target without GPU pictures (headless) draws nothing.
    /// </summary>
    void DrawRenderTexture(RenderTexture texture, Rect source, Rect dest, Color tint, float rotation = 0f, Vector2 origin = default) { }
    /// <summary>Draws text with its first line's box top-left at <paramref name="position"/>; lines are <paramref name="size"/> pixels apart.</summary>
    void DrawText(Font font, string text, Vector2 position, float size, Color color);
    /// <summary>Clips what follows to a rectangle (intersected with the current clip) until <see cref="EndClip"/>.</summary>
    void BeginClip(Rect rect);
    void EndClip();
    /// <summary>
    /// Draws a quad through a material's shader: its colour ("_Color" × tint), main texture
    /// (or <paramref name="texture"/>) and every float, colour and vector property as a uniform of the same name.
    /// </summary>
    void DrawMaterial(Material material, Texture2D? texture, Rect source, Rect dest, Color tint);
}

/// <summary>What the 3D pass draws for one camera, in order.</summary>
public struct DrawItem
{
    /// <summary>The component that asked for the draw (a mesh renderer, or an effect from a draw source).</summary>
    public Behaviour Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 LocalToWorld;
    /// <summary>Squared distance from the camera to the bounds' centre.</summary>
    public float DistanceSq;
}

/// <summary>
/// Something other than a mesh renderer that adds draws for a camera (particles, trails, decals):
/// it may rebuild camera-facing geometry for that camera before it is drawn.
/// </summary>
public interface IDrawSource
{
    /// <summary>Adds this source's draws for <paramref name="camera"/>; lists are sorted afterwards.</summary>
    void CollectDrawItems(Camera camera, List<DrawItem> opaque, List<DrawItem> transparent);
}

/// <summary>
/// Frame drawing order shared by hosts: the 3D pass per camera (opaque by queue, then
/// transparent back to front) and the overlays after it, by order.
/// </summary>
public static class RenderPipeline
{
    private sealed record Overlay(int Order, long Seq, Action<IDraw2D> Draw, Func<int, int, bool>? Covers);

    /// <summary>A material float: non-zero draws it with additive blending (glows, sparks).</summary>
    public const string AdditiveProperty = "_Additive";

    private static readonly List<Overlay> _overlays = new();
    private static readonly List<IDrawSource> _sources = new();
    private static long _seq;
    private static Overlay[] _overlayIter = Array.Empty<Overlay>();
    private static bool _overlaysDirty;

    static RenderPipeline() => Runtime.RegisterReset(() => { _overlays.Clear(); _overlaysDirty = true; _sources.Clear(); });

    /// <summary>Adds a source asked for draws by every camera's <see cref="BuildDrawLists"/> (once per source).</summary>
    public static void AddDrawSource(IDrawSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public static bool RemoveDrawSource(IDrawSource source) => _sources.Remove(source);

    public static int DrawSourceCount => _sources.Count;

    /// <summary>
    /// Adds a 2D drawing pass; lower orders draw first, equal orders in the order added.
    /// <paramref name="covers"/> (width, height of the drawing area) says when the pass paints every
    /// pixel of the area opaquely this frame, so the 3D under it need not be drawn.
    /// </summary>
    public static void AddOverlay(int order, Action<IDraw2D> draw, Func<int, int, bool>? covers = null)
    {
        ArgumentNullException.ThrowIfNull(draw);
        _overlays.Add(new Overlay(order, _seq++, draw, covers));
        _overlaysDirty = true;
    }

    /// <summary>
    /// True when an overlay paints every pixel of a drawing area of this size opaquely this frame
    /// (a full-screen window or fade): nothing the screen cameras draw would show. An overlay
    /// whose check fails counts as not covering.
    /// </summary>
    public static bool OverlaysCover(int width, int height)
    {
        foreach (var o in _overlays)
        {
            if (o.Covers == null) continue;
            try { if (o.Covers(width, height)) return true; }
            catch (Exception e) { Log.Error($"overlay (order {o.Order}) cover check failed: {e}"); }
        }
        return false;
    }

    /// <summary>Removes a pass added with <see cref="AddOverlay"/>; true when it was there.</summary>
    public static bool RemoveOverlay(Action<IDraw2D> draw)
    {
        int i = _overlays.FindIndex(o => o.Draw == draw);
        if (i < 0) return false;
        _overlays.RemoveAt(i);
        _overlaysDirty = true;
        return true;
    }

    public static int OverlayCount => _overlays.Count;

    /// <summary>Runs every overlay on a 2D target; one failing overlay is logged and the rest still draw.</summary>
    public static void DrawOverlays(IDraw2D target)
    {
        if (_overlaysDirty)
        {
            _overlays.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            _overlayIter = _overlays.ToArray();
            _overlaysDirty = false;
        }
        foreach (var o in _overlayIter)
        {
            try { o.Draw(target); }
            catch (Exception e) { Log.Error($"overlay (order {o.Order}) failed: {e}"); }
        }
    }

    /// <summary>
    /// Fills the draw lists for a camera: renderers on layers in its culling mask with a mesh and
    /// materials, whose bounds reach into its view. Opaque items sort by render queue, then nearest
    /// first by bands of depth (hidden pixels fail the depth test before they are shaded), within a
    /// band by material and mesh (fewer state changes); transparent ones by queue, then farthest first.
    /// </summary>
    public static void BuildDrawLists(Camera camera, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        opaque.Clear();
        transparent.Clear();
        var eye = camera.Transform.Position;
        var frustum = camera.Frustum;
        int mask = camera.CullingMask;
        // Indexed: a foreach over the read-only view boxes its enumerator, every frame and camera.
        var renderers = MeshRenderer.ActiveRenderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.IsActiveAndEnabled) continue;
            if ((mask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
            var mesh = r.Mesh;
            if (mesh == null || !mesh.IsAlive() || mesh.TriangleCount == 0) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transformed(world);
            if (!frustum.Intersects(bounds)) continue;
            float d = Vector3.DistanceSquared(bounds.Center, eye);
            foreach (var m in r.materials)
            {
                if (m == null || !m.IsAlive()) continue;
                var item = new DrawItem { Renderer = r, Mesh = mesh, Material = m, LocalToWorld = world, DistanceSq = d };
                (m.IsTransparent ? transparent : opaque).Add(item);
            }
        }
        for (int i = 0; i < _sources.Count; i++)
        {
            try { _sources[i].CollectDrawItems(camera, opaque, transparent); }
            catch (Exception e) { Log.Error($"draw source {_sources[i]} failed: {e}"); }
        }
        opaque.Sort(OpaqueOrder);
        transparent.Sort(TransparentOrder);
    }

    /// <summary>
    /// Fills <paramref name="result"/> with up to <paramref name="max"/> enabled point lights whose
    /// range reaches into the camera's view, in the order they were enabled; the others cannot
    /// light anything it shows.
    /// </summary>
    public static void GetVisiblePointLights(Camera camera, List<Light> result, int max)
    {
        result.Clear();
        var frustum = camera.Frustum;
        var lights = Light.ActiveLights;
        for (int i = 0; i < lights.Count && result.Count < max; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Point && l.range > 0f && frustum.Intersects(l.Transform.Position, l.range)) result.Add(l);
        }
    }

    private static readonly Comparison<DrawItem> OpaqueOrder = (a, b) =>
    {
        int c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        if (c != 0) return c;
        c = DepthBand(a.DistanceSq).CompareTo(DepthBand(b.DistanceSq));
        if (c != 0) return c;
        c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
        if (c != 0) return c;
        c = a.Mesh.InstanceId.CompareTo(b.Mesh.InstanceId);
        return c != 0 ? c : a.DistanceSq.CompareTo(b.DistanceSq);
    };

    // Bands of depth each √2 times farther than the last: the float's exponent of the squared distance.
    private static int DepthBand(float distanceSq) => BitConverter.SingleToInt32Bits(distanceSq) >> 23;

    private static readonly Comparison<DrawItem> TransparentOrder = (a, b) =>
    {
        int c = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
        return c != 0 ? c : b.DistanceSq.CompareTo(a.DistanceSq);
    };

    /// <summary>
    /// The camera's projection with OpenGL's depth range (−1..1) instead of 0..1; x, y and w are
    /// the camera's own, so drawn points land exactly where <see cref="Camera.WorldToScreenPoint"/> says.
    /// Row-vector convention (clip = view point × P).
    /// </summary>
    public static Matrix4x4 GlProjection(Camera camera)
    {
        // z' = 2z − w
        var remap = new Matrix4x4(
            1, 0, 0, 0,
            0, 1, 0, 0,
            0, 0, 2, 0,
            0, 0, -1, 1);
        return camera.ProjectionMatrix * remap;
    }

    /// <summary>A System.Numerics (row-vector) matrix in raylib's column-vector layout.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}
