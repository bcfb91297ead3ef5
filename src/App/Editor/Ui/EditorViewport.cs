using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using ImGuiNET;

namespace App.Editor.Ui;

/// <summary>
/// The level as the editor shows it: the chapter scene with the document's level built into it,
/// frozen (no game time passes), an editing camera, and the mouse gestures on it: click to select
/// (a ray into the physics world), drag to move on the lane's floor, the ring's knob to turn.
/// Each gesture is one undo step of the document.
/// </summary>
public sealed class EditorViewport : IDisposable
{
    private const float RingRadius = 1.1f;
    private readonly LevelEditor _editor;
    private readonly ContentOverlay _copy;
    private GameObject? _level, _cameraObject;
    private Camera? _camera;
    private int _builtRevision = -1;
    private Gesture _gesture;
    private string? _dragging;
    private Vector3 _grabOffset;
    private Vector2 _lastMouse, _pressAt;
    private RoutePoint _route;
    private bool _dragged;
    private Vector3 _eye = new(0f, 10.5f, -6.5f), _look = new(0f, 0f, 12f);

    private enum Gesture { None, Move, Turn, Orbit, Route }

    public EditorViewport(LevelEditor editor)
    {
        _editor = editor;
        _copy = ContentOverlay.Copy(editor.ContentRoot);
    }

    /// <summary>The last build's failure (the level could not be built), or null.</summary>
    public string? BuildError { get; private set; }

    public Camera? Camera => _camera;

    /// <summary>Loads the chapter scene, freezes game time and builds the level into it with an editing camera.</summary>
    public void Enter()
    {
        SceneManager.LoadScene(_editor.Scene);
        Time.TimeScale = 0f;
        _cameraObject = new GameObject("EditorCamera");
        _camera = _cameraObject.AddComponent<Camera>();
        _camera.FieldOfView = 50f;
        _camera.FarClipPlane = 120f;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0.16f, 0.17f, 0.2f, 1f);
        _builtRevision = -1;
        // The view looks down into the room: the ceiling and its lamps would hide the lane.
        if (GameObject.Find("Environment") is { } room)
            foreach (var t in room.GetComponentsInChildren<Transform>(true))
                if (t.Parent == room.Transform && (t.GameObject.Name.StartsWith("Ceiling", StringComparison.Ordinal) || t.GameObject.Name.StartsWith("Lamp", StringComparison.Ordinal)))
                    t.GameObject.SetActive(false);
        PlaceCamera();
    }

    /// <summary>Rebuilds the level when the document changed since the last build (not during a gesture, which moves the object itself).</summary>
    public void Sync()
    {
        if (_gesture != Gesture.None || _builtRevision == _editor.Revision && _level.IsAlive()) return;
        Rebuild();
    }

    private void Rebuild()
    {
        _builtRevision = _editor.Revision;
        if (_level.IsAlive()) EngineObject.DestroyImmediate(_level!);
        _level = null;
        try
        {
            var file = Path.Combine(_copy.Root, "Resources", _editor.LevelPath + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, _editor.Level.ToJsonString());
            _level = Templates.Instantiate(_editor.LevelPath, _copy.Root);
            var parent = GameObject.Find("Node_Level");
            if (parent.IsAlive()) _level.Transform.SetParent(parent!.Transform, false);
            Physics.SyncTransforms();
            BuildError = null;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            BuildError = e.Message;
        }
    }

    /// <summary>The built object of a document name (a direct child of the level), or null.</summary>
    public GameObject? ObjectOf(string name)
    {
        if (!_level.IsAlive()) return null;
        var t = _level!.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.Name == name) return t.GetChild(i).GameObject;
        return null;
    }

    /// <summary>Screen point (drawing area, bottom left) → window pixels (top left).</summary>
    private static Vector2 ToWindow(PixelRect area, Vector2 screen) => new(area.X + screen.X, area.Y + area.Height - screen.Y);

    /// <summary>
    /// The mouse in the viewport this frame: picks, moves, turns, orbits and zooms. Does nothing
    /// while ImGui has the mouse (a panel is under it) unless a gesture began in the viewport.
    /// </summary>
    public void Update(PixelRect area, bool panelsWantMouse)
    {
        if (_camera == null || !_camera.IsAlive()) return;
        var mouse = Engine.Input.Input.MousePosition;
        bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < area.Width && mouse.Y < area.Height;
        bool pressed = Engine.Input.Input.GetMouseButtonDown(0), held = Engine.Input.Input.GetMouseButton(0);
        var ray = _camera.ScreenPointToRay(mouse);

        if (_gesture == Gesture.None && !panelsWantMouse && inside)
        {
            float wheel = Engine.Input.Input.MouseScrollDelta.Y;
            if (wheel != 0f) Zoom(wheel);
            if (Engine.Input.Input.GetMouseButtonDown(1)) _gesture = Gesture.Orbit;
            else if (pressed)
            {
                if (_editor.Selected is { } sel && OnKnob(area, sel, mouse)) StartTurn(sel);
                else if (RouteMarkerAt(mouse) is { } point) StartRoute(point, ray);
                else Pick(ray);
            }
        }
        var last = _lastMouse;
        _lastMouse = mouse;
        switch (_gesture)
        {
            case Gesture.Move when held:
                // a click selects and changes nothing: the drag starts once the pointer has left the press
                if (!_dragged && Vector2.Distance(mouse, _pressAt) >= 3f) _dragged = true;
                if (_dragged && mouse != last && Floor(ray, 0f) is { } p && _dragging != null)
                {
                    var to = p + _grabOffset;
                    _editor.Move(_dragging, to.X, to.Z);
                    if (ObjectOf(_dragging) is { } go && _editor.Find(_dragging) is { } o) go.Transform.LocalPosition = o.Position;
                }
                break;
            case Gesture.Turn when held:
                if (mouse != last && Floor(ray, 0f) is { } q && _dragging != null && _editor.Find(_dragging) is { } obj)
                {
                    var d = q - obj.Position;
                    if (d.LengthSquared() > 1e-4f)
                    {
                        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
                        if (_editor.SnapEnabled) yaw = MathF.Round(yaw / 15f) * 15f;
                        _editor.Turn(_dragging, yaw);
                        if (ObjectOf(_dragging) is { } go && _editor.Find(_dragging) is { } o)
                            go.Transform.LocalEulerAngles = o.Rotation;
                    }
                }
                break;
            case Gesture.Route when held:
                if (mouse != last && _editor.Route(_route) is { } was && Floor(ray, was.Y) is { } r)
                    _editor.SetRoute(_route, new Vector3(r.X + _grabOffset.X, was.Y, r.Z + _grabOffset.Z));
                break;
            case Gesture.Route:
                _editor.EndDrag();
                _gesture = Gesture.None;
                Rebuild();
                break;
            case Gesture.Orbit when Engine.Input.Input.GetMouseButton(1):
                Orbit(mouse - last);
                break;
            case Gesture.Move or Gesture.Turn:
                _editor.EndDrag();
                _gesture = Gesture.None;
                _dragging = null;
                Rebuild();
                break;
            case Gesture.Orbit:
                _gesture = Gesture.None;
                break;
        }
    }

    private void Pick(Ray ray)
    {
        if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, 200f, Physics.AllLayers, QueryTriggerInteraction.Collide)
            && hit.Transform is { } t && LevelChild(t) is { } child)
        {
            var name = child.GameObject.Name;
            _editor.Select(name);
            if (_editor.Find(name) is { } o && Floor(ray, 0f) is { } p)
            {
                _grabOffset = new Vector3(o.Position.X - p.X, 0f, o.Position.Z - p.Z);
                _dragging = name;
                _pressAt = Engine.Input.Input.MousePosition;
                _dragged = false;
                _editor.BeginDrag();
                _gesture = Gesture.Move;
            }
            return;
        }
        _editor.Select(null);
    }

    /// <summary>The route's start or end marker under the pointer (the boss is picked as an object).</summary>
    private RoutePoint? RouteMarkerAt(Vector2 mouse)
    {
        foreach (var point in new[] { RoutePoint.Start, RoutePoint.End })
            if (_editor.Route(point) is { } at && _camera!.WorldToScreenPoint(at) is { Z: > 0 } s && Vector2.Distance(new Vector2(s.X, s.Y), mouse) <= 9f)
                return point;
        return null;
    }

    /// <summary>Drags a route marker on the horizontal plane at its own height.</summary>
    private void StartRoute(RoutePoint point, Ray ray)
    {
        var at = _editor.Route(point)!.Value;
        var p = Floor(ray, at.Y) ?? at;
        _grabOffset = new Vector3(at.X - p.X, 0f, at.Z - p.Z);
        _route = point;
        _editor.BeginDrag();
        _gesture = Gesture.Route;
    }

    private void StartTurn(string name)
    {
        _dragging = name;
        _editor.BeginDrag();
        _gesture = Gesture.Turn;
    }

    /// <summary>The direct child of the level that holds <paramref name="t"/>, or null for anything else (the room).</summary>
    private Transform? LevelChild(Transform t)
    {
        if (!_level.IsAlive()) return null;
        var root = _level!.Transform;
        for (var x = t; x != null; x = x.Parent)
            if (x.Parent == root) return x;
        return null;
    }

    /// <summary>Where a ray meets the horizontal plane at <paramref name="height"/>, or null when it runs away from it.</summary>
    public static Vector3? Floor(Ray ray, float height)
    {
        if (MathF.Abs(ray.Direction.Y) < 1e-5f) return null;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        return t > 0f ? ray.GetPoint(t) : null;
    }

    private Vector3 Knob(EditorObject o) =>
        o.Position + new Vector3(MathF.Sin(o.Yaw * MathF.PI / 180f), 0f, MathF.Cos(o.Yaw * MathF.PI / 180f)) * RingRadius;

    private bool OnKnob(PixelRect area, string name, Vector2 mouse)
    {
        if (_editor.Find(name) is not { } o || _camera == null) return false;
        var k = _camera.WorldToScreenPoint(Knob(o));
        return k.Z > 0 && Vector2.Distance(new Vector2(k.X, k.Y), mouse) <= 12f;
    }

    /// <summary>Draws the selection's box, its turning ring with the knob, and the route's points over the viewport.</summary>
    public void DrawOverlay(PixelRect area)
    {
        if (_camera == null || !_camera.IsAlive()) return;
        var list = ImGui.GetBackgroundDrawList();
        list.PushClipRect(new Vector2(area.X, area.Y), new Vector2(area.X + area.Width, area.Y + area.Height));
        Vector2? W(Vector3 world)
        {
            var s = _camera!.WorldToScreenPoint(world);
            return s.Z > 0.05f ? ToWindow(area, new Vector2(s.X, s.Y)) : null;
        }
        // the lane: where a level's objects may stand
        var lane = _editor.Lane;
        var laneCorners = new[] { new Vector3(lane.MinX, 0.01f, lane.MinZ), new Vector3(lane.MaxX, 0.01f, lane.MinZ), new Vector3(lane.MaxX, 0.01f, lane.MaxZ), new Vector3(lane.MinX, 0.01f, lane.MaxZ) };
        for (int i = 0; i < 4; i++)
            if (W(laneCorners[i]) is { } a && W(laneCorners[(i + 1) % 4]) is { } z) list.AddLine(a, z, 0x90FFC040, 1.5f);
        foreach (var point in Enum.GetValues<RoutePoint>())
            if (_editor.Route(point) is { } at && W(at) is { } p)
            {
                list.AddCircleFilled(p, 5f, 0xFF30C0FF);
                list.AddText(p + new Vector2(7, -8), 0xFFFFFFFF, point.ToString());
            }
        if (_editor.Selected is { } sel && _editor.Find(sel) is { } o)
        {
            if (ObjectOf(sel) is { } go)
            {
                var b = BoundsOf(go);
                var c = b.Center; var e = b.Extents;
                var corners = new Vector2?[8];
                for (int i = 0; i < 8; i++)
                    corners[i] = W(c + new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 4) != 0 ? e.Z : -e.Z));
                foreach (var (a, z) in Edges)
                    if (corners[a] is { } pa && corners[z] is { } pz) list.AddLine(pa, pz, 0xFF40E0FF, 1.5f);
            }
            // the ring on the floor, and the knob that turns it
            const int Segments = 40;
            for (int i = 0; i < Segments; i++)
            {
                float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
                var p0 = W(o.Position + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * RingRadius);
                var p1 = W(o.Position + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * RingRadius);
                if (p0 is { } q0 && p1 is { } q1) list.AddLine(q0, q1, 0xC0FFFFFF, 1.5f);
            }
            if (W(o.Position) is { } centre && W(Knob(o)) is { } knob)
            {
                list.AddLine(centre, knob, 0xFF40E0FF, 2f);
                list.AddCircleFilled(knob, 7f, _gesture == Gesture.Turn ? 0xFF40FFFF : 0xFF20A0FF);
                list.AddCircle(knob, 7f, 0xFFFFFFFF);
            }
        }
        list.PopClipRect();
    }

    private static readonly (int, int)[] Edges = { (0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7) };

    /// <summary>The box around everything an object draws (a small box at its position when it draws nothing).</summary>
    internal static Bounds BoundsOf(GameObject go)
    {
        Bounds? all = null;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(false))
        {
            var b = r.Bounds;
            if (all is { } a) { a.Encapsulate(b); all = a; }
            else all = b;
        }
        return all ?? new Bounds(go.Transform.Position, new Vector3(0.4f));
    }

    private void Zoom(float wheel)
    {
        var d = _eye - _look;
        float len = Math.Clamp(d.Length() * MathF.Pow(0.88f, wheel), 2.5f, 60f);
        _eye = _look + Vector3.Normalize(d) * len;
        PlaceCamera();
    }

    private void Orbit(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        var d = _eye - _look;
        float len = d.Length();
        float yaw = MathF.Atan2(d.X, d.Z) - delta.X * 0.01f;
        float pitch = Math.Clamp(MathF.Asin(d.Y / len) - delta.Y * 0.01f, 0.1f, 1.45f);
        _eye = _look + new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * len;
        PlaceCamera();
    }

    /// <summary>The camera back where it starts: high over the throw's start, looking down the lane.</summary>
    public void ResetCamera()
    {
        _eye = new(0f, 10.5f, -6.5f);
        _look = new(0f, 0f, 12f);
        PlaceCamera();
    }

    private void PlaceCamera()
    {
        if (_cameraObject == null || !_cameraObject.IsAlive()) return;
        _cameraObject.Transform.Position = _eye;
        _cameraObject.Transform.LookAt(_look);
    }

    public void Dispose() => _copy.Dispose();
}
