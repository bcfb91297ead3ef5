using Assets.Scripts;
using Assets.Scripts.Managers;
using Engine.Core;

namespace TavikFramework;

/// <summary>Short device vibrations, at most one per 0.2 s of game time, when the player allows them.</summary>
public class VibrateManager : SingletonMono<VibrateManager>
{
    private const float INTERVAL = 0.2f;

    private float _vibTime = 1.0f;
    private DesktopActivity? javaObject;

    protected override void Awake() => javaObject = DesktopActivity.Current;

    protected override void Update()
    {
        if (_vibTime <= INTERVAL) _vibTime += Time.DeltaTime;
    }

    public void Shake()
    {
        if (!DataModel.Instance.GetUseVibrate() || _vibTime <= INTERVAL) return;
        _vibTime = 0f;
        (javaObject ??= DesktopActivity.Current).NativeCallShake();
    }

    // An impact of weight 1 (the boss going down, an explosion) shakes this much, this long.
    internal const float HIT_SHAKE_STRENGTH = 0.22f;
    internal const float HIT_SHAKE_SECONDS = 0.28f;
    private const float HIT_SHAKE_MIN_SECONDS = 0.1f;

    /// <summary>
    /// A short shake of the picture for an impact, scaled by <paramref name="weight"/> (0 to 1: a pane
    /// is light, a stopping prop heavier, the boss the heaviest). Follows the same switch as
    /// vibration; not throttled, since a stronger hit must not be lost behind a lighter one.
    /// </summary>
    public void ShakeHit(float weight)
    {
        if (!DataModel.Instance.GetUseVibrate()) return;
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight <= 0f) return;
        var cameras = CameraManager.Instance;
        cameras.Shake(HIT_SHAKE_STRENGTH * weight, HIT_SHAKE_MIN_SECONDS + (HIT_SHAKE_SECONDS - HIT_SHAKE_MIN_SECONDS) * weight);
    }
}

/// <summary>
/// The app's own platform layer on the desktop. A desktop has no vibration motor, so
/// <see cref="NativeCallShake"/> gives a short, visible shake of the picture instead.
/// </summary>
public sealed class DesktopActivity
{
    // About as long as a phone's short buzz, on real time so slow motion does not stretch it.
    internal const float SHAKE_SECONDS = 0.08f;
    private const float SHAKE_STRENGTH = 0.06f;

    private static DesktopActivity? _current;
    static DesktopActivity() => Runtime.RegisterReset(() => _current = null);

    /// <summary>The running app's layer.</summary>
    public static DesktopActivity Current => _current ??= new DesktopActivity();

    /// <summary>Vibrations asked for since start-up.</summary>
    public int ShakeCount { get; private set; }

    /// <summary>
    /// Shakes the main camera a little around its place under its node and puts it back exactly:
    /// the camera manager owns the camera's offset from its node (following, shaking), so a
    /// re-parenting mid-shake cannot leave it behind.
    /// </summary>
    public void NativeCallShake()
    {
        ShakeCount++;
        CameraManager.Instance.Shake(SHAKE_STRENGTH, SHAKE_SECONDS);
    }
}
