using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;
using TavikFramework;
using TavikFramework.TavikPool;

namespace Assets.Scripts;

/// <summary>Delays from lifting the finger to the launch, one per throwing hand.</summary>
[Serializable]
public class ShotTimes
{
    public float LeftActionTime;
    public float RightActionTime;
}

public static class BezierUtils
{
    /// <summary>The point at <paramref name="t"/> on the quadratic curve through three control points.</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }
}

/// <summary>
/// The throw route: a quadratic curve from the level's start to its end whose middle and end
/// control points the drag moves sideways, drawn as a row of pooled balls (the aim line).
/// Also carries the throw's tuning values.
/// </summary>
public class Bezier : SingletonMono<Bezier>
{
    // The routes placed in loaded scenes, in the order they came in. Tuning is read from here on
    // hot paths (charging, the aim line), so nothing scans the scene for it.
    private static readonly List<Bezier> _placed = new();

    static Bezier() => Runtime.RegisterReset(_placed.Clear);

    /// <summary>The route placed in a loaded scene (one on its way out with its scene is skipped), or null.</summary>
    public static Bezier? Placed
    {
        get
        {
            foreach (var b in _placed)
                if (b.IsAlive() && !b.IsPendingDestroy) return b;
            return null;
        }
    }

    protected override void OnEnable() { if (!_placed.Contains(this)) _placed.Add(this); }

    protected override void OnDisable() => _placed.Remove(this);

    // The start-point ball lives under the pool, which outlives the scene: it goes with its route
    // (each level's scene brings a route of its own), or every level would leave one behind.
    protected override void OnDestroy()
    {
        if (NotMoveSphere.IsAlive()) Destroy(NotMoveSphere!);
        NotMoveSphere = null;
    }

    private const string BALL_POOL = "Sphere";
    private const string CURVE_MATERIAL = "Materials/RouteLine";
    private const string END_MATERIAL = "Materials/RouteEnd";
    // Enough samples that the bend reads as a curve, not as the balls' polygon.
    private const int CURVE_SAMPLES = 32;
    private const float CURVE_WIDTH = 0.07f;
    private const float END_MARKER_SIZE = 0.8f;

    public float middlePointRatio = 0.5f;
    public float ratio = 5f;
    public float XMax = 10f;
    public float EndXMax = 10f;
    public float rangeMiddle = 1f;
    public float rangeEnd = 0.5f;
    public float EndPointSameVelocity = 1f;
    public float EndPointDiffVelocity = -1f;
    /// <summary>World units a pixel of drag moves the route's control points, before the route's own ratios.</summary>
    public const float PixelToWorld = 0.01f;

    /// <summary>World x the end point moves per sideways pixel of drag below the bend limit, as the player's drag maps it.</summary>
    public float EndXPerPixel => ratio * PixelToWorld * EndPointSameVelocity * rangeEnd;
    public float Speed = 15f;
    public float Power = 10f;
    public float ChargeAddSpeed = 1f;
    public float ChargeAddPower = 1f;
    public int RageLevelStart;
    public int CheckpointNum = 20;
    public int segmentNum = 10;
    public ShotTimes ShotTime = new();
    public List<Transform> controlPoints = new();

    /// <summary>The sampled curve, <see cref="segmentNum"/> points from one segment after the start to the end.</summary>
    public List<Vector3> routeLinePos { get; set; } = new();

    private readonly List<GameObject> _routeLineBall = new();
    private readonly List<MeshRenderer?> _routeLineBallMeshRenderer = new();

    /// <summary>The ball that marks the start point; made once and never pooled back.</summary>
    public GameObject? NotMoveSphere;

    // The thin curve through the balls and the ring where the route ends; made once per route.
    private LineRenderer? _curve;
    private GameObject? _endMarker;
    private readonly Vector3[] _curvePoints = new Vector3[CURVE_SAMPLES];

    /// <summary>The curve drawn through the aim line's balls, once the first drag has made it.</summary>
    public LineRenderer? RouteCurve => _curve.IsAlive() ? _curve : null;

    /// <summary>The marker at the route's end, once the first drag has made it.</summary>
    public GameObject? RouteEndMarker => _endMarker.IsAlive() ? _endMarker : null;

    /// <summary>Control point 0, 1 or 2; missing points are made under this object so a bare route still works.</summary>
    public Transform ControlPoint(int index)
    {
        EnsureControlPoints();
        return controlPoints[index];
    }

    private void EnsureControlPoints()
    {
        if (controlPoints.Count >= 3 && controlPoints[0].IsAlive() && controlPoints[1].IsAlive() && controlPoints[2].IsAlive()) return;
        LDebug.LogWarning("路线缺少三个控制点, 已自动补全", LogColor.yellow);
        for (int i = 0; i < 3; i++)
        {
            if (i < controlPoints.Count && controlPoints[i].IsAlive()) continue;
            var point = new GameObject("ControlPoint" + i, Transform).Transform;
            if (i < controlPoints.Count) controlPoints[i] = point;
            else controlPoints.Add(point);
        }
    }

    /// <summary>Puts a fresh aim line in place for a new drag.</summary>
    /// <summary>
    /// The aim's balls, curve and end ring get their materials in code and show first at the first
    /// aim: their shaders and first draws are readied ahead, behind the cover (window only).
    /// </summary>
    internal static void PrewarmRouteMarks()
    {
        GpuPrewarm.Draw(RenderAssets.Sphere, PlayerController.ROUTE_MATERIAL);
        GpuPrewarm.Draw(RenderAssets.Quad, CURVE_MATERIAL);
        GpuPrewarm.Draw(RenderAssets.Quad, END_MATERIAL);
    }

    public void PrepareRouteLine()
    {
        routeLinePos ??= new List<Vector3>();
        UnPrepareRouteLine();

        var points = LevelManager.Instance.controlPoint;
        var start = points.Length > 0 ? points[0] : Vector3.Zero;
        var middle = points.Length > 1 ? points[1] : Vector3.Zero;
        var end = points.Length > 2 ? points[2] : Vector3.Zero;
        SetControlPointsPos(start, middle, end);

        var material = PlayerController.Instance.SphereRoute;
        int count = Math.Max(segmentNum, 2);
        for (int i = 0; i < count; i++)
        {
            var ball = SpawnManager.Instance.SpwanObject(BALL_POOL);
            if (ball != null)
            {
                _routeLineBall.Add(ball);
                var mr = ball.GetComponent<MeshRenderer>();
                if (mr != null && material != null && mr.SharedMaterial != material) mr.SharedMaterial = material;
                _routeLineBallMeshRenderer.Add(mr);
            }
            routeLinePos.Add(Vector3.Zero);
        }

        if (!NotMoveSphere.IsAlive())
        {
            NotMoveSphere = SpawnManager.Instance.SpwanObject(BALL_POOL);
            if (NotMoveSphere != null) NotMoveSphere.Transform.Position = start;
        }
        EnsureRouteMarks();
    }

    private void EnsureRouteMarks()
    {
        if (!_curve.IsAlive())
        {
            var go = new GameObject("RouteCurve", Transform);
            _curve = go.AddComponent<LineRenderer>();
            _curve.SetCapacity(CURVE_SAMPLES);
            _curve.width = CURVE_WIDTH;
            _curve.material = Engine.Assets.Resources.Load<Material>(CURVE_MATERIAL);
            go.SetActive(false);
        }
        if (!_endMarker.IsAlive())
        {
            _endMarker = new GameObject("RouteEnd", Transform);
            _endMarker.AddComponent<MeshFilter>().mesh = Engine.Assets.Resources.Load<Mesh>(RenderAssets.Quad);
            var mr = _endMarker.AddComponent<MeshRenderer>();
            mr.castShadows = false;
            mr.SharedMaterial = Engine.Assets.Resources.Load<Material>(END_MATERIAL);
            _endMarker.Transform.LocalScale = new Vector3(END_MARKER_SIZE, END_MARKER_SIZE, END_MARKER_SIZE);
            _endMarker.SetActive(false);
        }
    }

    // The curve from the start point to the end, and the end ring turned to face the camera.
    private void DrawRouteMarks(Vector3 p0, Vector3 p1, Vector3 p2)
    {
        if (_curve.IsAlive())
        {
            for (int i = 0; i < CURVE_SAMPLES; i++)
                _curvePoints[i] = BezierUtils.CalculateCubicBezierPoint(i / (float)(CURVE_SAMPLES - 1), p0, p1, p2);
            _curve!.SetPositions(_curvePoints);
            if (!_curve.GameObject.ActiveSelf) _curve.GameObject.SetActive(true);
        }
        if (_endMarker.IsAlive())
        {
            var cam = Camera.Main;
            // The quad's front faces -Z: turn -Z toward the camera.
            var facing = cam.IsAlive() ? MathUtil.LookRotation(p2 - cam!.Transform.Position, Vector3.UnitY) : Quaternion.Identity;
            _endMarker!.Transform.SetPositionAndRotation(p2, facing);
            if (!_endMarker.ActiveSelf) _endMarker.SetActive(true);
        }
    }

    private void HideRouteMarks()
    {
        if (_curve.IsAlive()) _curve!.GameObject.SetActive(false);
        if (_endMarker.IsAlive()) _endMarker!.SetActive(false);
    }

    /// <summary>Samples the curve into <see cref="routeLinePos"/> and moves the balls onto it.</summary>
    public void DrawCurve()
    {
        var p0 = ControlPoint(0).Position;
        var p1 = ControlPoint(1).Position;
        var p2 = ControlPoint(2).Position;
        int count = routeLinePos.Count;
        for (int i = 1; i <= count; i++)
        {
            float t = i / (float)count;
            var p = BezierUtils.CalculateCubicBezierPoint(t, p0, p1, p2);
            if (i - 1 < _routeLineBall.Count && _routeLineBall[i - 1].IsAlive()) _routeLineBall[i - 1].Transform.Position = p;
            routeLinePos[i - 1] = p;
        }
        if (NotMoveSphere.IsAlive()) NotMoveSphere!.SetActive(true);
        DrawRouteMarks(p0, p1, p2);
        PlayerController.Instance.ShowTimeBuffer();
    }

    public void HideRouteLine()
    {
        foreach (var ball in _routeLineBall)
            if (ball.IsAlive()) ball.SetActive(false);
        if (NotMoveSphere.IsAlive()) NotMoveSphere!.SetActive(false);
        HideRouteMarks();
    }

    public void UnPrepareRouteLine()
    {
        foreach (var ball in _routeLineBall)
            if (ball.IsAlive()) SpawnManager.Instance.DespawnObject(ball.Transform);
        _routeLineBall.Clear();
        routeLinePos?.Clear();
        _routeLineBallMeshRenderer.Clear();
        HideRouteMarks();
    }

    public void Dispose()
    {
        UnPrepareRouteLine();
        routeLinePos?.Clear();
    }

    /// <summary>Start and end as given; the middle point sits <see cref="middlePointRatio"/> of the way between them.</summary>
    public void SetControlPointsPos(Vector3 startPoint, Vector3 middlePoint, Vector3 endPoint)
    {
        _ = middlePoint; // the middle is always derived from the two ends
        ControlPoint(0).Position = startPoint;
        ControlPoint(2).Position = endPoint;
        ControlPoint(1).Position = startPoint * (1f - middlePointRatio) + endPoint * middlePointRatio;
    }

    public List<GameObject> GetAllLineBall() => _routeLineBall;

    public int GetIndexLine(GameObject? ball) => ball == null ? -1 : _routeLineBall.IndexOf(ball);

    public MeshRenderer? GetBallMeshRenderer(GameObject? ball)
    {
        if (ball == null) return null;
        foreach (var mr in _routeLineBallMeshRenderer)
            if (mr.IsAlive() && mr!.GameObject == ball) return mr;
        return null;
    }

    public void ShowAllLine()
    {
        foreach (var ball in _routeLineBall)
            if (ball.IsAlive() && !ball.ActiveSelf) ball.SetActive(true);
    }

    /// <summary>Gives <paramref name="noMaterial"/> to the balls from <paramref name="index"/> on; -1 changes none.</summary>
    public void HideBehindLine(int index, Material? noMaterial)
    {
        if (index < 0) return;
        for (int i = index; i < _routeLineBallMeshRenderer.Count; i++)
        {
            var mr = _routeLineBallMeshRenderer[i];
            if (mr.IsAlive() && mr!.SharedMaterial != noMaterial) mr.SharedMaterial = noMaterial;
        }
    }

    public void InitBallMeshMarital()
    {
        var material = PlayerController.Instance.SphereRoute;
        foreach (var mr in _routeLineBallMeshRenderer)
            if (mr.IsAlive() && mr!.SharedMaterial != material) mr.SharedMaterial = material;
    }
}
