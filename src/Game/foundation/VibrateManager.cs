using System.Numerics;
using Assets.Scripts;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;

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
    private const int SHAKE_VIBRATO = 60;

    private static DesktopActivity? _current;
    static DesktopActivity() => Runtime.RegisterReset(() => _current = null);

    private Tween? _shake;

    /// <summary>The running app's layer.</summary>
    public static DesktopActivity Current => _current ??= new DesktopActivity();

    /// <summary>Vibrations asked for since start-up.</summary>
    public int ShakeCount { get; private set; }

    /// <summary>
    /// Shakes the main camera a little around its place under its node and puts it back exactly.
    /// The camera sits at its node's origin (its node moves, not the camera), so the shake is an
    /// offset that a re-parenting mid-shake cannot leave behind.
    /// </summary>
    public void NativeCallShake()
    {
        ShakeCount++;
        // A shake still running is ended first, so the next one starts from the rest position.
        if (_shake is { IsActive: true } running) running.Kill(complete: true);
        _shake = null;
        var cam = Camera.Main;
        if (!cam.IsAlive()) return;
        // The shake's last point is its start, so it ends exactly where the camera rested.
        _shake = cam!.DOShakePosition(SHAKE_SECONDS, new Vector3(SHAKE_STRENGTH, SHAKE_STRENGTH, 0f), SHAKE_VIBRATO, 90f, fadeOut: true)
            .SetUpdate(true);
    }
}
