using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective or orthographic camera. Screen points are pixels of the game's drawing
/// area with the origin at the bottom left; z of a screen point is the distance in front of the camera.
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] private float fieldOfView = 60f;
    [SerializeField] private float nearClipPlane = 0.3f;
    [SerializeField] private float farClipPlane = 1000f;
    [SerializeField] private bool orthographic;
    [SerializeField] private float orthographicSize = 5f;
    [SerializeField] private float depth;
    [SerializeField] private CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [SerializeField] private Color backgroundColor = new(0.55f, 0.72f, 0.86f, 1f);
    [SerializeField] private int cullingMask = -1;
    [SerializeField] private RenderTexture? targetTexture;

    private static readonly List<Camera> _all = new();

    static Camera() => Runtime.RegisterReset(() => _all.Clear());

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-3f, 179f); }
    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }
    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }
    public bool Orthographic { get => orthographic; set => orthographic = value; }
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }
    public float Depth { get => depth; set => depth = value; }
    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    /// <summary>
    /// When set, the camera draws into this texture (before the screen cameras, with its own clear)
    /// instead of onto the screen, and its pixel size and aspect are the texture's.
    /// </summary>
    public RenderTexture? TargetTexture { get => targetTexture; set => targetTexture = value; }

    /// <summary>False for a camera that draws into a texture: it is not the main camera and screen points do not apply to it.</summary>
    public bool IsScreenCamera => !targetTexture.IsAlive();

    /// <summary>Pixel size of what the camera draws into; the screen unless set (tests, render textures).</summary>
    public Vector2? PixelSizeOverride { get; set; }
    public float PixelWidth => PixelSizeOverride?.X ?? (targetTexture.IsAlive() ? targetTexture!.Width : Screen.Width);
    public float PixelHeight => PixelSizeOverride?.Y ?? (targetTexture.IsAlive() ? targetTexture!.Height : Screen.Height);

    /// <summary>Width ÷ height; follows the screen unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? PixelWidth / PixelHeight : 1f);
        set => _aspect = value;
    }
    private float? _aspect;
    public void ResetAspect() => _aspect = null;

    /// <summary>The first enabled screen camera tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in _all) if (c.IsActiveAndEnabled && c.IsScreenCamera && c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order (by depth).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var list = _all.Where(c => c.IsActiveAndEnabled).ToList();
            list.Sort((a, b) => a.depth.CompareTo(b.depth));
            return list;
        }
    }

    /// <summary>Fills <paramref name="result"/> with the enabled cameras by depth, without allocating.</summary>
    public static void GetAllCameras(List<Camera> result)
    {
        result.Clear();
        foreach (var c in _all) if (c.IsActiveAndEnabled) result.Add(c);
        // Insertion sort: stable, and the list is tiny.
        for (int i = 1; i < result.Count; i++)
        {
            var c = result[i];
            int j = i - 1;
            while (j >= 0 && result[j].depth > c.depth) { result[j + 1] = result[j]; j--; }
            result[j + 1] = c;
        }
    }

    /// <summary>Fills <paramref name="result"/> with the enabled cameras by depth that draw onto the screen (<paramref name="screen"/>) or into textures.</summary>
    public static void GetAllCameras(List<Camera> result, bool screen)
    {
        GetAllCameras(result);
        int n = 0;
        for (int i = 0; i < result.Count; i++) if (result[i].IsScreenCamera == screen) result[n++] = result[i];
        result.RemoveRange(n, result.Count - n);
    }

    protected internal override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected internal override void OnDisable() => _all.Remove(this);

    /// <summary>World → view: camera at the origin looking down +Z, +X right, +Y up.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View → clip with x right, y up, depth in 0..1, for a view space looking down +Z.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * Aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
            float a = Aspect;
            // row-vector convention: clip = v * P; w = z
            return new Matrix4x4(
                1f / (a * t), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>World point → screen pixels (origin bottom left); z = depth along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        float w = orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (ny * 0.5f + 0.5f) * PixelHeight, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / PixelWidth, s.Y / PixelHeight, s.Z);
    }

    /// <summary>Screen pixels with z = distance in front of the camera → world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        return ViewToWorld(ScreenToViewLocal(new Vector2(screen.X, screen.Y), screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (orthographic)
        {
            var o = ViewToWorld(ScreenToViewLocal(screen, nearClipPlane));
            return new Ray(o, Transform.Forward);
        }
        var p = ViewToWorld(ScreenToViewLocal(screen, 1f));
        return new Ray(Transform.Position, Vector3.Normalize(p - Transform.Position));
    }

    private Vector3 ScreenToViewLocal(Vector2 screen, float distance)
    {
        float nx = screen.X / PixelWidth * 2f - 1f, ny = screen.Y / PixelHeight * 2f - 1f;
        if (orthographic) return new Vector3(nx * orthographicSize * Aspect, ny * orthographicSize, distance);
        float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector3(nx * t * Aspect * distance, ny * t * distance, distance);
    }

    private Vector3 ViewToWorld(Vector3 local) => Transform.Position + Vector3.Transform(local, Transform.Rotation);

    /// <summary>What the camera can see: its view volume from the near to the far plane.</summary>
    public Frustum Frustum => new(WorldToCameraMatrix * ProjectionMatrix);
}

/// <summary>A view volume as six planes facing inwards; the tests err on the side of "visible".</summary>
public readonly struct Frustum
{
    private readonly Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a world → clip matrix (row vectors) with depth in 0..1.</summary>
    public Frustum(Matrix4x4 m)
    {
        // Each plane is a sum of the matrix's columns: −w ≤ x ≤ w, −w ≤ y ≤ w, 0 ≤ z ≤ w.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(w + x); _right = Make(w - x);
        _bottom = Make(w + y); _top = Make(w - y);
        _near = Make(z); _far = Make(w - z);

        static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Inside(_left, centre, radius) && Inside(_right, centre, radius) && Inside(_bottom, centre, radius)
        && Inside(_top, centre, radius) && Inside(_near, centre, radius) && Inside(_far, centre, radius);

    private static bool Inside(in Plane p, in Bounds b) =>
        Plane.DotCoordinate(p, b.Center) + Vector3.Dot(Vector3.Abs(p.Normal), b.Extents) >= 0f;

    private static bool Inside(in Plane p, Vector3 c, float r) => Plane.DotCoordinate(p, c) + r >= 0f;
}
