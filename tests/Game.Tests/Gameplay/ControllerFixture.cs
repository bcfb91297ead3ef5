using System.Numerics;
using Assets.Scripts;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Pooling;
using Engine.Storage;
using TavikFramework.TavikPool;

namespace Game.Tests.Gameplay;

/// <summary>
/// A bare level built in code: the route with its three control points, the level's start and end,
/// a pool with the aim-line ball and the weapon's afterimage, a player with a hand point, a boss,
/// an installed controller and a weapon in the hand.
/// </summary>
public abstract class ControllerFixture : GameTestBase
{
    protected static readonly Vector3 LevelStart = new(0, 1, 0);
    protected static readonly Vector3 LevelEnd = new(0, 1, 20);
    protected static readonly Vector2 Finger = new(270, 700);

    protected readonly PlayerController Pc;
    protected readonly Bezier Route;
    protected readonly ObjectPool Pool;
    protected readonly GameObject PlayerObj;
    protected readonly Animator PlayerAnim;
    protected readonly Transform Hand;
    protected readonly GameObject Boss;
    protected readonly Animator BossAnim;
    protected Weapon W;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "throwline-ctl-" + Guid.NewGuid().ToString("N"));

    protected ControllerFixture()
    {
        PlayerPrefs.Open(_dir);
        // the buffer table says which buffers take the golden slot
        DataModel.Instance.LoadWeaponBufferCSVCallBack(ContentTables.Text("WeaponBuffer.csv"));
        // first, so that characters registering with the controller find this one
        Pc = new GameObject("Controller").AddComponent<PlayerController>();
        LevelManager.Instance.controlPoint = new[] { LevelStart, new Vector3(0, 1, 10), LevelEnd };

        var ball = new GameObject("SphereTemplate") { Tag = "SmallBall" };
        ball.SetActive(false);
        var afterimage = new GameObject("AfterimageTemplate");
        afterimage.SetActive(false);
        var burst = new GameObject("BurstTemplate");
        burst.SetActive(false);
        Pool = new GameObject("PoolRoot").AddComponent<ObjectPool>();
        Pool.AddEntry("Sphere", ball);
        Pool.AddEntry("Stapler_Afterimage", afterimage);
        Pool.AddEntry("Eff_ball_2", burst);
        SpawnManager.Instance.Install();

        Route = new GameObject("Route").AddComponent<Bezier>();
        for (int i = 0; i < 3; i++) Route.controlPoints.Add(new GameObject("P" + i, Route.Transform).Transform);

        var states = new AnimatorController();
        states.AddParameter("PlayerState", AnimatorParameterType.Int);
        PlayerObj = new GameObject("Player") { Tag = "Player" };
        PlayerAnim = PlayerObj.AddComponent<Animator>();
        PlayerAnim.runtimeAnimatorController = states;
        Hand = new GameObject("Img_Weapon", PlayerObj.Transform).Transform;
        Hand.LocalPosition = new Vector3(0.3f, 1.5f, 0.2f);

        Boss = new GameObject("Boss") { Tag = "Boss" };
        Boss.Transform.Position = new Vector3(0, 0, 30);
        BossAnim = Boss.AddComponent<Animator>();
        BossAnim.runtimeAnimatorController = states;
        Boss.AddComponent<SwitchAnimator>();

        Pc.Install(); // no weapon table here: the weapon is put in the hand below
        W = GiveWeapon();
        Frame(); // the frame time the route's easing uses
    }

    protected Weapon GiveWeapon()
    {
        var go = new GameObject("Stapler") { Tag = "Weapon" };
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        var weapon = go.AddComponent<Weapon>();
        Pc._weapon = weapon;
        Pc.SetUpWeapon(weapon, "Stapler", LevelStart);
        return weapon;
    }

    protected void Press() => Pc.OnTouchBegan(Finger);

    /// <summary>Touch-down, then one move report per horizontal offset in pixels.</summary>
    protected void Drag(params float[] dx)
    {
        Press();
        foreach (var x in dx) Pc.OnTouchMove(Finger + new Vector2(x, 0));
    }

    protected void Release() => Pc.OnTouchEnd(Finger);

    /// <summary>A throw whose release happens inside a frame, as the touch service reports it.</summary>
    protected void ThrowInFrame(params float[] dx)
    {
        Drag(dx);
        Action? once = null;
        once = () => { Release(); Pc.DeleteUpdateFunc(once!); };
        Pc.AddUpdateFunc(once);
        Frame();
    }

    protected int State(Animator a) => a.GetInteger("PlayerState");

    public override void Dispose()
    {
        base.Dispose();
        PlayerPrefs.Close();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
