using System.Numerics;
using Assets.Scripts.Play;
using Engine.Core;
using Engine.Rendering;

namespace Assets.Scripts.Replay;

/// <summary>
/// The replay's second camera: drawn over the game's own, it rides beside and above the weapon
/// from the side the game's camera never takes, and once the boss is down swings in and holds on
/// him. It only looks: the game's camera, and so the aim, are untouched.
/// </summary>
public sealed class ReplayCamera : Behaviour
{
    // Beside, above and a little behind the weapon; closer in on the boss.
    private static readonly Vector3 WeaponOffset = new(3.2f, 1.6f, -2.6f);
    private static readonly Vector3 BossOffset = new(2.4f, 1.5f, -3.0f);
    private static readonly Vector3 BossAim = new(0f, 1.1f, 0f);
    // How fast the camera closes on where it should be, per real second.
    private const float Follow = 6f;
    private const string WeaponTag = "Weapon";

    private Camera? _camera;
    private bool _placed;

    /// <summary>Puts the second camera over <paramref name="main"/> (copying its lens and background).</summary>
    public static ReplayCamera Open(Camera? main)
    {
        var go = new GameObject("ReplayCamera");
        var cam = go.AddComponent<Camera>();
        if (main.IsAlive())
        {
            cam.FieldOfView = main!.FieldOfView;
            cam.NearClipPlane = main.NearClipPlane;
            cam.FarClipPlane = main.FarClipPlane;
            cam.ClearFlags = main.ClearFlags;
            cam.BackgroundColor = main.BackgroundColor;
            cam.CullingMask = main.CullingMask;
            cam.Depth = main.Depth + 10f;
        }
        else cam.Depth = 10f;
        cam.Enabled = false;
        var rc = go.AddComponent<ReplayCamera>();
        rc._camera = cam;
        return rc;
    }

    protected override void LateUpdate()
    {
        // Until the weapon leaves the hand the game's own view is the one to watch.
        bool aimed = Aim(out var eye, out var look);
        if (_camera.IsAlive()) _camera!.Enabled = aimed;
        if (!aimed) return;
        float k = _placed ? 1f - MathF.Exp(-Follow * Time.UnscaledDeltaTime) : 1f;
        _placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, eye, k);
        Transform.LookAt(look);
    }

    /// <summary>Where to stand and what to look at now: the weapon in flight, the boss once he is down.</summary>
    private static bool Aim(out Vector3 eye, out Vector3 look)
    {
        var pc = PlayerController.Instance;
        bool down = pc.IsAlive() && (pc.BossIsDeay || pc.IsVictory);
        if (down && PlayDriver.Target() is { } boss)
        {
            look = boss.Transform.Position + BossAim;
            eye = boss.Transform.Position + BossOffset;
            return true;
        }
        var weapon = GameObject.FindWithTag(WeaponTag);
        if (weapon.IsAlive() && pc.IsAlive() && pc!._isMouseUp)
        {
            look = weapon!.Transform.Position;
            eye = look + WeaponOffset;
            return true;
        }
        eye = look = default;
        return false;
    }

    public void Close()
    {
        if (this.IsAlive()) Destroy(GameObject);
    }
}
