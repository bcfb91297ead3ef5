using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using TavikFramework;
using TavikFramework.TavikTool;

namespace Assets.Scripts.Managers;

/// <summary>
/// Moves the main camera between its parking node and the current level's camera node, follows a
/// thrown weapon, pushes in on a boss going down and shakes the picture. The camera rests at its
/// node's origin; following and shaking are an offset from there, so the node keeps the view.
/// </summary>
public class CameraManager : SingletonMono<CameraManager>
{
    internal const string CamBaseName = "Node_CamBase";

    private Camera? _mainCam;

    /// <summary>The engine's main camera, taken at creation.</summary>
    public Camera? MainCam
    {
        get
        {
            // Made before the first scene had its camera: take it on first need instead.
            if (!_mainCam.IsAlive()) _mainCam = Camera.Main;
            return _mainCam;
        }
        set => _mainCam = value;
    }

    /// <summary>The main camera's world position at creation.</summary>
    public Vector3 CamOriPos { get; set; }

    /// <summary>Where the camera waits between levels, so it survives the level scene's unload.</summary>
    public Transform? NodeCamBase;

    protected override void Awake()
    {
        _mainCam = Camera.Main;
        if (_mainCam.IsAlive()) CamOriPos = _mainCam!.Transform.Position;
    }

    /// <summary>Makes the main camera a child of <paramref name="trans"/> (the parking node when missing) at its origin.</summary>
    public void SetCameNode(Transform? trans)
    {
        var cam = MainCam;
        if (!cam.IsAlive())
        {
            LDebug.LogError("没有主摄像机, 无法挂到摄像机节点", LogColor.red);
            return;
        }
        var parent = trans.IsAlive() ? trans : ParkingNode();
        if (parent == null)
            LDebug.LogError($"没有摄像机停放节点 \"{CamBaseName}\"", LogColor.red);
        cam!.Transform.SetParent(parent, false);
        cam.Transform.IdentityTransform();
        ResetView();
    }

    // ---- following the throw, the kill and the shake ----

    // Where the camera settles behind what it follows, along the lane, in world units.
    internal const float FOLLOW_TRAIL = 4.8f;
    internal const float KILL_TRAIL = 3.8f;
    // Held a little above the weapon's line so the camera passes over the thrower's head, not through it.
    private const float FOLLOW_LIFT = 0.6f;
    // Share of the weapon's sideways offset the camera takes, so a bent route stays in the picture.
    private const float FOLLOW_SIDE = 0.75f;
    private const float SMOOTH_TIME = 0.16f;
    /// <summary>Fastest the camera moves, in world units per real second (no whip pans).</summary>
    internal const float MAX_SPEED = 28f;
    // Above his chest, so he stands in the lower half of the picture, under the banner.
    private const float KILL_FOCUS_HEIGHT = 2.0f;
    private const float SETTLED = 1e-3f;

    private Transform? _follow;
    private Vector3 _killFocus;
    private float _killHold;
    private Vector3 _offset, _velocity;
    private bool _moving;
    private Vector3 _restLocal;
    private Transform? _restParent;
    private float _shakeAmp, _shakeTime, _shakeLength, _shakeClock;

    /// <summary>True while the camera is away from its node's origin (following, pushed in or easing back).</summary>
    public bool IsAway => _offset.LengthSquared() > SETTLED * SETTLED || _shakeTime > 0f;

    /// <summary>How far the running shake moves the picture now (world units; 0 when none runs).</summary>
    public float ShakeAmplitude => _shakeTime > 0f ? _shakeAmp * (_shakeTime / _shakeLength) : 0f;

    /// <summary>The camera's offset from where it rests, shake left out.</summary>
    public Vector3 FollowOffset => _offset;

    /// <summary>The camera eases from the player's view toward <paramref name="weapon"/> and keeps behind it.</summary>
    public void FollowThrow(Transform? weapon)
    {
        _follow = weapon;
        _killHold = 0f;
    }

    /// <summary>The camera eases back to the player's view.</summary>
    public void EndFollow()
    {
        _follow = null;
        _killHold = 0f;
    }

    /// <summary>The boss went down at <paramref name="boss"/>: the camera pushes in on him for <paramref name="seconds"/> of real time, then eases back.</summary>
    public void PushIn(Vector3 boss, float seconds)
    {
        _follow = null;
        _killFocus = boss + new Vector3(0f, KILL_FOCUS_HEIGHT, 0f);
        _killHold = seconds;
    }

    /// <summary>
    /// A short shake of the picture, <paramref name="strength"/> world units at its start, fading over
    /// <paramref name="seconds"/> of real time. A weaker shake does not cut a stronger one short.
    /// </summary>
    public void Shake(float strength, float seconds)
    {
        if (!(strength > 0f) || !(seconds > 0f)) return;
        if (strength < ShakeAmplitude) return;
        _shakeAmp = strength;
        _shakeLength = _shakeTime = seconds;
    }

    private void ResetView()
    {
        _follow = null;
        _killHold = 0f;
        _offset = _velocity = Vector3.Zero;
        _shakeTime = _shakeClock = 0f;
        _moving = false;
    }

    protected override void LateUpdate()
    {
        var cam = MainCam;
        if (!cam.IsAlive()) return;
        if (!_moving && !IsAway && !_follow.IsAlive() && _killHold <= 0f) return;
        var t = cam!.Transform;
        // Where the camera rests is taken when it starts to move (and again if someone re-parents it).
        if (!_moving || !ReferenceEquals(t.Parent, _restParent))
        {
            if (_moving) _offset = _velocity = Vector3.Zero;
            _restLocal = t.LocalPosition;
            _restParent = t.Parent;
            _moving = true;
        }
        var node = t.Parent;
        var rest = node.IsAlive() ? Vector3.Transform(_restLocal, node!.LocalToWorldMatrix) : _restLocal;
        var rot = t.Rotation;
        float dt = Time.UnscaledDeltaTime;

        var target = Vector3.Zero;
        if (_killHold > 0f)
        {
            target = Behind(_killFocus, rot, KILL_TRAIL) - rest;
            _killHold -= dt;
        }
        else if (_follow.IsAlive() && _follow!.GameObject.ActiveInHierarchy)
        {
            var behind = Behind(_follow.Position, rot, FOLLOW_TRAIL) + new Vector3(0f, FOLLOW_LIFT, 0f);
            behind.X = rest.X + (behind.X - rest.X) * FOLLOW_SIDE;
            target = behind - rest;
        }
        // Never back past the player's view: what the camera looks at stays ahead of it.
        if (Vector3.Dot(target, Flat(Vector3.Transform(Vector3.UnitZ, rot))) < 0f) target = Vector3.Zero;
        _offset = SmoothDamp(_offset, target, ref _velocity, SMOOTH_TIME, MAX_SPEED, dt);
        if (_killHold <= 0f && !_follow.IsAlive() && _offset.LengthSquared() <= SETTLED * SETTLED && _velocity.LengthSquared() < 1e-4f)
            _offset = _velocity = Vector3.Zero;

        var shake = Vector3.Zero;
        if (_shakeTime > 0f)
        {
            _shakeTime = MathF.Max(0f, _shakeTime - dt);
            _shakeClock += dt;
            // Fixed wobble frequencies, not random numbers: a shake never changes a run's dice.
            shake = Vector3.Transform(new Vector3(MathF.Sin(_shakeClock * 71f), MathF.Sin(_shakeClock * 89f + 1.3f), 0f) * ShakeAmplitude, rot);
        }
        if (!IsAway && !_follow.IsAlive() && _killHold <= 0f)
        {
            // Settled: exactly back where it rested.
            t.LocalPosition = _restLocal;
            _moving = false;
        }
        else t.Position = rest + _offset + shake;
    }

    // Where the camera sits to see `focus` from `trail` units back along the lane, at the node's pitch.
    private static Vector3 Behind(Vector3 focus, Quaternion rot, float trail)
    {
        var view = Vector3.Transform(Vector3.UnitZ, rot);
        var flat = Flat(view);
        float pitch = MathF.Sqrt(MathF.Max(0f, 1f - view.Y * view.Y));
        float drop = pitch > 1e-3f ? -view.Y / pitch : 0f;
        return focus - flat * trail + new Vector3(0f, trail * drop, 0f);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    // A critically damped spring toward the target with a speed limit (the usual smooth follow).
    private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float dt)
    {
        if (dt <= 0f) return current;
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        float maxChange = maxSpeed * smoothTime;
        if (change.LengthSquared() > maxChange * maxChange) change = Vector3.Normalize(change) * maxChange;
        var clampedTarget = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = clampedTarget + (change + temp) * exp;
        if (Vector3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vector3.Zero;
        }
        // The spring can still overshoot the limit in one step; hold it to the bound.
        var step = result - current;
        float most = maxSpeed * dt;
        if (step.LengthSquared() > most * most) result = current + Vector3.Normalize(step) * most;
        return result;
    }

    private Transform? ParkingNode()
    {
        if (!NodeCamBase.IsAlive()) NodeCamBase = GameObject.Find(CamBaseName)?.Transform;
        return NodeCamBase.IsAlive() ? NodeCamBase : null;
    }
}
