/*
 * Builds tweens for transforms, materials and cameras by handing Tweens a getter and a setter that
 * close over the animated object, an end value and a duration. The getter supplies the start value
 * when the tween starts or when From is applied, so building a plain tween reads nothing from the
 * object yet. SetTarget then tags the tween with an object, and the control methods near the end
 * find tweens by that tag. Quaternion rotations also pass QuaternionMath, which supplies the
 * interpolation and composition that a tweener needs for its steps, relative ends and incremental
 * loops.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// Shortcuts that tween transforms, materials and cameras. Each tween's target is the object
/// it animates, so <c>DOKill</c> on that object (or <see cref="Tweens.Kill"/> with it) stops it.
/// Positions and rotations: <c>DOMove</c> is world space, <c>DOLocalMove</c> local.
/// </summary>
public static class TweenExtensions
{
    // ---- position ----

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, endValue, duration).SetTarget(t);

    /// <summary>
    /// Each step reads the whole position again and replaces only X, so tweens on Y and Z, or other
    /// code moving those axes, can run alongside. The copy in p is needed because Position yields a
    /// struct value. From (1, 2, 3) to X = 5, an eased progress of 0.5 writes (3, 2, 3).
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// Each step writes all three components, so it overwrites what a single-axis tween running on
    /// the same transform has set.
    /// </summary>
    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, endValue, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOLocalMoveY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    /// <summary>
    /// With LoopType.Incremental each cycle is shifted by the distance of the first: going from 0
    /// to 2, the third cycle (loop 2) adds a step of 4 and runs from 4 to 6.
    /// </summary>
    public static Tweener<float> DOLocalMoveZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalPosition.Z, z => { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }, endValue, duration).SetTarget(t);

    // ---- rotation ----

    /// <summary>World rotation to Euler degrees: the short way, or through the angles as given.</summary>
    public static Tween DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.Rotation, q => t.Rotation = q, MathUtil.FromEulerDegrees(endEuler), duration, QuaternionMath.Instance).SetTarget(t)
            : Tweens.To(() => t.EulerAngles, e => t.EulerAngles = e, endEuler, duration).SetTarget(t);

    /// <summary>
    /// Fast yields a quaternion tweener and other modes a Vector3 tweener over the Euler angles,
    /// hence the plain Tween return type; callers must test for the concrete type before using
    /// SetRelative or From. Going from 0 to 270 degrees about one axis, Fast turns 90 degrees the
    /// other way, while the Euler path counts up through all 270.
    /// </summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, MathUtil.FromEulerDegrees(endEuler), duration, QuaternionMath.Instance).SetTarget(t)
            : Tweens.To(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, endEuler, duration).SetTarget(t);

    /// <summary>
    /// Takes the short way, as DORotate does in Fast mode, but returns the typed tweener, so
    /// SetRelative and From can be chained directly. A relative end value is composed onto the
    /// start rotation by QuaternionMath.Add.
    /// </summary>
    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.Rotation, q => t.Rotation = q, endValue, duration, QuaternionMath.Instance).SetTarget(t);

    public static Tweener<Quaternion> DOLocalRotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, endValue, duration, QuaternionMath.Instance).SetTarget(t);

    // ---- scale ----

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, endValue, duration).SetTarget(t);

    /// <summary>Uniform local scale.</summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) => t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// SetRelative adds to the scale and does not multiply it: starting at X = 2 with an end value
    /// of 1.5, the tween ends at 3.5.
    /// </summary>
    public static Tweener<float> DOScaleX(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalScale.X, x => { var s = t.LocalScale; s.X = x; t.LocalScale = s; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOScaleY(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalScale.Y, y => { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }, endValue, duration).SetTarget(t);

    public static Tweener<float> DOScaleZ(this Transform t, float endValue, float duration) =>
        Tweens.To(() => t.LocalScale.Z, z => { var s = t.LocalScale; s.Z = z; t.LocalScale = s; }, endValue, duration).SetTarget(t);

    // ---- shakes and punches (local values) ----

    public static ShakeTweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength has no default here, so a call with only a duration binds to the float overload.
    /// The setter replaces the whole local position, so another tween moving this transform
    /// competes with the shake.
    /// </summary>
    public static ShakeTweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local Euler angles by up to <paramref name="strength"/> degrees per axis.</summary>
    public static ShakeTweener DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Works on Euler angles rather than a quaternion so that strength can be given in degrees for
    /// each axis.
    /// </summary>
    public static ShakeTweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    public static ShakeTweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.DOShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static ShakeTweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalScale, v => t.LocalScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// The punch vector comes before the duration, the reverse of the shake methods, and has no
    /// uniform float overload.
    /// </summary>
    public static ShakeTweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.LocalPosition, v => t.LocalPosition = v, duration, punch, vibrato, elasticity).SetTarget(t);

    public static ShakeTweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, duration, punch, vibrato, elasticity).SetTarget(t);

    public static ShakeTweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, duration, punch, vibrato, elasticity).SetTarget(t);

    // ---- materials ----

    /// <summary>The material's main colour ("_Color").</summary>
    public static Tweener<Color> DOColor(this Material m, Color endValue, float duration) =>
        Tweens.To(() => m.Color, c => m.Color = c, endValue, duration).SetTarget(m);

    /// <summary>
    /// All four channels are interpolated, alpha included, so a fade running on the same property
    /// would be overwritten.
    /// </summary>
    public static Tweener<Color> DOColor(this Material m, Color endValue, string property, float duration) =>
        Tweens.To(() => m.GetColor(property), c => m.SetColor(property, c), endValue, duration).SetTarget(m);

    /// <summary>The alpha of the main colour.</summary>
    public static Tweener<float> DOFade(this Material m, float endValue, float duration) =>
        Tweens.ToAlpha(() => m.Color, c => m.Color = c, endValue, duration).SetTarget(m);

    public static Tweener<float> DOFloat(this Material m, float endValue, string property, float duration) =>
        Tweens.To(() => m.GetFloat(property), f => m.SetFloat(property, f), endValue, duration).SetTarget(m);

    public static Tweener<Vector4> DOVector(this Material m, Vector4 endValue, string property, float duration) =>
        Tweens.To(() => m.GetVector(property), v => m.SetVector(property, v), endValue, duration).SetTarget(m);

    // ---- cameras (their transform moves; the camera is the target) ----

    public static ShakeTweener DOShakePosition(this Camera cam, float duration, float strength = 3f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        cam.DOShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// The target is the camera although its transform moves: DOKill on the camera stops the shake,
    /// while DOKill on the transform alone does not match it.
    /// </summary>
    public static ShakeTweener DOShakePosition(this Camera cam, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        // Looked up once, so both lambdas work on the same transform for the life of the tween.
        var t = cam.Transform;
        return Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(cam);
    }

    public static ShakeTweener DOShakeRotation(this Camera cam, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = cam.Transform;
        return Tweens.Shake(() => t.LocalEulerAngles, e => t.LocalEulerAngles = e, duration, new Vector3(strength), vibrato, randomness, fadeOut).SetTarget(cam);
    }

    /// <summary>
    /// Progress is not clamped, so an overshooting ease passes the end value for a while: from 60
    /// to 40, a progress of 1.1 writes 38.
    /// </summary>
    public static Tweener<float> DOFieldOfView(this Camera cam, float endValue, float duration) =>
        Tweens.To(() => cam.FieldOfView, f => cam.FieldOfView = f, endValue, duration).SetTarget(cam);

    // ---- control by target ----

    /// <summary>Kills the tweens whose target is this object; returns how many.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => Tweens.Kill(target, complete);

    /// <summary>Kills the camera's tweens and those of its transform.</summary>
    public static int DOKill(this Camera cam, bool complete = false) => Tweens.Kill(cam, complete) + Tweens.Kill(cam.Transform, complete);

    /// <summary>
    /// Matches only tweens tagged with this very object. Unlike DOKill, there is no camera overload
    /// that also covers the transform, so tweens made on a camera's transform must be paused
    /// through that transform.
    /// </summary>
    public static int DOPause(this EngineObject target) => Tweens.Pause(target);
    /// <summary>
    /// On a TweenAnimation the instance method of the same name takes precedence and plays that
    /// component's own tween instead.
    /// </summary>
    public static int DOPlay(this EngineObject target) => Tweens.Play(target);
    public static int DORestart(this EngineObject target, bool includeDelay = true) => Tweens.Restart(target, includeDelay);
    public static int DOComplete(this EngineObject target) => Tweens.Complete(target);
    public static int DORewind(this EngineObject target, bool includeDelay = true) => Tweens.Rewind(target, includeDelay);
}

/// <summary>Rotations tween by spherical interpolation; "adding" composes rotations.</summary>
public sealed class QuaternionMath : TweenMath<Quaternion>
{
    /// <summary>
    /// Holds no state, so one shared instance serves every rotation tween.
    /// </summary>
    public static readonly QuaternionMath Instance = new();
    private QuaternionMath() { }
    /// <summary>
    /// Slerp takes the shorter arc and extrapolates when t leaves 0..1, as back and elastic eases
    /// need: from 0 to 90 degrees, t = 1.1 gives 99. Normalizing keeps the result a unit rotation.
    /// </summary>
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    /// <summary>
    /// Order matters: b is applied within a's own axes, so a relative end turns the object about
    /// its axes as they stand at the start.
    /// </summary>
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    /// <summary>
    /// Gives the rotation d for which Add(b, d) is a again. The inverse must stand on the left to
    /// match the order in Add, or incremental loops would not continue from where the last cycle
    /// ended.
    /// </summary>
    public override Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    /// <summary>
    /// Multiplies the angle, also for k above 1: a 30 degree step scaled by 3 is 90 degrees. The
    /// tweener passes the loop number as k and then hands the result to Add, which normalizes it.
    /// </summary>
    public override Quaternion Scale(Quaternion a, float k) => Quaternion.Slerp(Quaternion.Identity, a, k);
}
