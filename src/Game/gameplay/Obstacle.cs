using System.Numerics;
using Assets.Scripts.Configs;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using TavikFramework;
using Tool = TavikFramework.TavikTool.TavikTool;
using static Assets.Scripts.PropKinds;

namespace Assets.Scripts;

public enum InteractiveType { Obstacle = 0, CanBreak = 1 }
public enum CollectType { None = 0, Gold = 1, LockOpener = 2 }

/// <summary>
/// Anything the thrown weapon can meet: panes, collectables, props, people, the award horse and the
/// boss. This part holds the set-up, collecting and crumbling; the contact, the boss and the
/// explosion live in the other parts of the class.
/// </summary>
public partial class Obstacle : Behaviour
{
    public bool IsFinalTarget;
    public InteractiveType InteractiveType = InteractiveType.CanBreak;
    public List<Rigidbody> HitOneAwardHorse = new();
    public List<Rigidbody> HitTwoAwardHorse = new();
    public PaintBrush? Brush;
    public bool IsOpenColor;
    public Paintable? PaintCanvas;
    public List<Rigidbody> BuWaWaRigidbodys = new();
    public List<Collider> BuWaWaColliders = new();
    public bool IsBuWaWaSystem;
    public float collisionForce = 10f;
    public float power = 50f;
    public float hitForce = 2f;
    public bool UseGravityWhenTouch;
    public float ExplosionForce = 5f;
    public float ExplosionDebrForce = 0.4f;
    public float ExplosionRange = 10f;
    public float PoisonDistance = 10f;
    public float ElectricityDistance = 10f;
    public int impact = 24;
    public float collisionSpeedMinus = -5f;
    public float extraForce = 1f;
    public CollectType collectType = CollectType.None;
    public List<Rigidbody> CrushFragments = new();
    public float FragmentPower = 1f;
    public bool IsDestor;

    internal const string PlayerState = "PlayerState";
    internal const string WeaponTag = "Weapon";
    private const string SuccessTag = "Success";
    private const int PaneLayer = 2;

    // Where the opening mark goes on a paintable prop, in the level's world.
    private static readonly Vector3 OpenColorPoint = new(0.1f, 7f, 16.9f);

    private Rigidbody? _rigidbody;
    private BreakableWindow? _breakableWindow;
    private BossWord? _bossWord;
    private readonly List<GameObject> _IsCollisions = new();
    private readonly List<GameObject> _IsCollisionsOther = new();

    protected override void Awake()
    {
        _breakableWindow = GetComponent<BreakableWindow>();
        _rigidbody = GetComponent<Rigidbody>();
        _bossWord = GetComponent<BossWord>();

        if (IsOpenColor)
            Tool.DelayPlayFunction(1f, () =>
            {
                if (PaintCanvas.IsAlive()) PaintCanvas!.Paint(Brush, OpenColorPoint);
            });

        if (IsFinalTarget) InteractiveType = InteractiveType.Obstacle;
        if (_breakableWindow.IsAlive()) _breakableWindow!.Enabled = IsFinalTarget;

        // Collectables are flown through: their volumes only report the overlap.
        bool trigger = InteractiveType == InteractiveType.CanBreak;
        foreach (var c in GameObject.GetComponents<Collider>())
        {
            if (c is MeshCollider mc) mc.Convex = true;
            c.IsTrigger = trigger;
        }

        var sources = SourcesManager.Instance;
        if (_rigidbody.IsAlive()) sources.AllRigidbody.Add(_rigidbody!);
        if (CrushFragments.Count > 0) sources.AllObstacle.Add(this);

        if (_rigidbody.IsAlive())
            _rigidbody!.UseGravity = !UseGravityWhenTouch && InteractiveType == InteractiveType.Obstacle;

        if (InteractiveType == InteractiveType.Obstacle)
        {
            int layer = LayerMask.NameToLayer("Obstacle");
            if (layer >= 0) GameObject.Layer = layer;
        }

        BuWaWaSystem2(this, false);

        if (GameObject.CompareTag(SuccessTag)) LevelManager.Instance.Glasses.Add(this);
        if (PropKinds.Of(GameObject.Tag) == null) Retag();
    }

    // A tag no prop kind declares gives way to the interactive type; one that is not a plain
    // obstacle's would be a prop kind left out of the registry, so it is told.
    private void Retag()
    {
        string tag = GameObject.Tag;
        if (tag is not (GameObject.Untagged or SuccessTag or WeaponTag) && !Enum.IsDefined(typeof(InteractiveType), tag))
            LDebug.LogWarning($"obstacle \"{GameObject.Name}\" has the tag \"{tag}\" that no prop kind declares", LogColor.yellow);
        GameObject.Tag = InteractiveType.ToString();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsFinalTarget || !other.IsAlive()) return;
        if (!IsWeapon(other.GameObject) && !IsWeapon(other.AttachedRigidbody?.GameObject)) return;
        PassThrough();
    }

    // A collectable is taken once, however many ways the weapon is seen passing it.
    private void PassThrough()
    {
        if (GameObject.IsPendingDestroy) return;
        CollectIng();
        Destroy(GameObject);
    }

    /// <summary>What a collectable gives when the weapon passes through it.</summary>
    public void CollectIng()
    {
        var pc = PlayerController.Instance;
        switch (collectType)
        {
            case CollectType.Gold:
                pc.TempCollectNum++;
                VibrateManager.Instance.Shake();
                SpawnEffect(CoinFx, Transform.Position, 1f, 3f);
                ShowGoldPop(pc);
                break;
            case CollectType.LockOpener:
                pc.TempKeyNum++;
                SpawnEffect(KeyFx, Transform.Position, 1f, 3f);
                break;
        }
    }

    // The "+10" that rises over a collected coin on the main screen.
    private void ShowGoldPop(PlayerController pc)
    {
        var ui = Assets.Scripts.UI.UIMain.Instance;
        if (!ui.IsAlive() || !ui!.Gold_AddMoney.IsAlive()) return;
        var template = ui.Gold_AddMoney!;
        var pop = Instantiate(template, template.Transform.Parent, false);
        var text = pop.GetComponent<Text>() ?? pop.GetComponentInChildren<Text>(true);
        if (text.IsAlive()) text!.Value = string.Format("+{0}", GameConfigs.Instance.GoldMoney);
        pop.SetActive(true);

        var cam = pc.MainCam;
        if (cam.IsAlive() && ui.Transform is RectTransform plane)
            pop.Transform.Position = Tool.World2UIPos(Transform.Position, cam!, TavikFramework.Mono.UIManager.Instance.UICam, plane);
        pop.Transform.LocalScale = Vector3.One;
        if (pop.Transform is RectTransform rt) rt.DOAnchorPosY(rt.AnchoredPosition.Y + 10f, 0.8f);
        Tool.DelayPlayFunction(0.8f, () => Destroy(pop));
    }

    /// <summary>True the first time <paramref name="obj"/> touches this obstacle (and remembers it).</summary>
    public bool IsOneCollision(GameObject obj) => FirstTouch(_IsCollisions, obj);

    /// <summary>True the first time <paramref name="obj"/> knocks into this obstacle after the weapon touched something.</summary>
    public bool IsOneCollisionOther(GameObject obj) => FirstTouch(_IsCollisionsOther, obj);

    private static bool FirstTouch(List<GameObject> seen, GameObject obj)
    {
        if (seen.Contains(obj)) return false;
        seen.Add(obj);
        return true;
    }

    /// <summary>
    /// Replaces the object by its crumble pieces: with the default power each piece is blown from
    /// <paramref name="playerPos"/>, otherwise pushed by (object − <paramref name="playerPos"/>) × power.
    /// A missing piece stops the crumbling and the object stays.
    /// </summary>
    public void CrushFragment(Vector3 playerPos, float power = -1f)
    {
        var centre = Transform.Position;
        foreach (var piece in CrushFragments)
        {
            if (!piece.IsAlive()) return;
            // The pieces outlive the object they replace, so they leave it before it goes.
            piece.Transform.SetParent(Transform.Parent, true);
            piece.GameObject.SetActive(true);
            if (power == -1f) piece.AddExplosionForce(FragmentPower, playerPos, 5f, 3f);
            else piece.AddForceAtPosition((centre - playerPos) * power, centre, ForceMode.Impulse);
        }
        if (CrushFragments.Count > 0 && !IsDestor)
        {
            IsDestor = true;
            Destroy(GameObject);
        }
    }

    // ---- shared helpers ----

    internal static bool IsWeapon(GameObject? go) => go.IsAlive() && go!.CompareTag(WeaponTag);

    /// <summary>A direct child by name that is not on its way out (a replaced effect may still be there this frame).</summary>
    internal static Transform? LiveChild(Transform? parent, string name)
    {
        if (!parent.IsAlive()) return null;
        foreach (var c in parent!.Children)
            if (c.Name == name && c.IsAlive() && !c.GameObject.IsPendingDestroy) return c;
        return null;
    }

    internal static Transform? FirstChild(Transform t)
    {
        foreach (var c in t.Children)
            if (c.IsAlive() && !c.GameObject.IsPendingDestroy) return c;
        return null;
    }

    internal static void SetState(GameObject? go, int value)
    {
        var anim = go.IsAlive() ? go!.GetComponent<Animator>() : null;
        if (anim.IsAlive()) anim!.SetInteger(PlayerState, value);
    }

    internal static void PlayAudio(AudioSource? source)
    {
        if (source.IsAlive()) DataModel.Instance.PlayAudioSource(source!);
    }

    internal static void PlayClip(AudioSource? source, SourcesManager.SourcesNameKey key)
    {
        if (!source.IsAlive()) return;
        source!.Clip = SourcesManager.Instance.GetSource<AudioClip>(key);
        PlayAudio(source);
    }

    private const string HitFx = "SpecialEffects/FX_Explosion", CoinFx = "SpecialEffects/FX_Coin_2",
        KeyFx = "SpecialEffects/FX_key_2", FireBlastFx = "SpecialEffects/FX_Fire_Explosion_02";

    /// <summary>The effect templates a throw's hits and kills spawn.</summary>
    internal static readonly string[] HitEffects = { HitFx, CoinFx, KeyFx, FireBlastFx, PoisonCloudFx, ElectrocutedFx };

    /// <summary>A clone of the effect template at <paramref name="position"/>, removed after <paramref name="life"/> seconds (kept when 0).</summary>
    internal static GameObject? SpawnEffect(string path, Vector3 position, float scale, float life)
    {
        var original = Resources.Load<GameObject>(path);
        if (original == null)
        {
            LDebug.LogError($"effect \"{path}\" is missing from the resources", LogColor.red);
            return null;
        }
        // Effects that go away again come from the pool: coins and hits spawn them mid-flight.
        var pool = TavikFramework.TavikPool.SpawnManager.Instance.Pool;
        if (life > 0f && pool.IsAlive())
        {
            if (!pool!.HasEntry(path)) pool.AddEntry(path, original);
            var pooled = pool.Spawn(path, position, Quaternion.Identity);
            if (pooled.GetComponent<PooledEffect>() == null) pooled.AddComponent<PooledEffect>();
            pooled.Transform.LocalScale = original.Transform.LocalScale * scale;
            pool.Despawn(pooled, life);
            return pooled;
        }
        var fx = Instantiate(original, position, Quaternion.Identity);
        fx.Transform.LocalScale = original.Transform.LocalScale * scale;
        if (life > 0f) Tool.DelayPlayFunction(life, () => Destroy(fx));
        return fx;
    }

    internal static GameObject? FindBoss() => GameObject.FindWithTag(BossTag);
}
