using System.Numerics;
using Assets.Scripts.Configs;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using TavikFramework;
using static Assets.Scripts.PropKinds;

namespace Assets.Scripts;

public partial class Obstacle
{
    // How far a person knocked off an object is lifted, for the original figures.
    private const float KNOCKED_OFF_LIFT = 0.7f;

    // The weapon whose contact is being handled; the boss and explosion steps act on it.
    private GameObject? _contactWeapon;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision == null || !collision.Collider.IsAlive()) return;
        var other = collision.GameObject;
        // A weapon's collider may sit on a child; the tag is on the body's object.
        if (!IsWeapon(other) && IsWeapon(collision.Rigidbody?.GameObject)) other = collision.Rigidbody!.GameObject;
        Vector3 point, normal;
        // Only the first contact is used. With none reported, the other object's position stands
        // in for the point and the direction from there to this obstacle for the normal.
        if (collision.ContactCount > 0)
        {
            var c = collision.GetContact(0);
            point = c.Point;
            normal = c.Normal;
        }
        else
        {
            point = other.Transform.Position;
            // If both positions coincide this yields NaN; Reflected's length test is then false,
            // so it treats the contact as having no normal.
            normal = Vector3.Normalize(Transform.Position - point);
        }
        Contact(other, point, normal);
    }

    /// <summary>The obstacle a collider belongs to: on the collider's object, else on its body's.</summary>
    internal static Obstacle? Of(Collider? collider)
    {
        if (!collider.IsAlive()) return null;
        var own = collider!.GetComponent<Obstacle>();
        if (own.IsAlive()) return own;
        var body = collider.AttachedRigidbody;
        var onBody = body.IsAlive() && body!.GameObject != collider.GameObject ? body.GameObject.GetComponent<Obstacle>() : null;
        return onBody.IsAlive() ? onBody : null;
    }

    /// <summary>
    /// The flying weapon meets this obstacle on its path (found by sweeping the path ahead, with the
    /// weapon now where they meet): a collectable is passed through, anything else is touched.
    /// </summary>
    internal void Met(GameObject weapon, in RaycastHit hit, Vector3 direction)
    {
        if (GameObject.IsPendingDestroy) return;
        if (hit.Collider!.IsTrigger)
        {
            if (!IsFinalTarget) PassThrough();
            return;
        }
        Contact(weapon, hit.Point, hit.Normal == Vector3.Zero ? direction : -hit.Normal);
    }

    /// <summary>
    /// One contact with <paramref name="other"/> at <paramref name="point"/>; <paramref name="normal"/>
    /// points from the other object toward this one.
    /// </summary>
    internal void Contact(GameObject other, Vector3 point, Vector3 normal)
    {
        var pc = PlayerController.Instance;
        if (!IsOneCollision(other) || pc.GoThroughFailure || pc.IsVictory) return;

        if (UseGravityWhenTouch && _rigidbody.IsAlive() && !_rigidbody!.UseGravity) _rigidbody.UseGravity = true;

        if (!IsWeapon(other))
        {
            if (pc.IsStartColltion && IsOneCollisionOther(other)) SettlementInfo.Instance.CollisionNum++;
            return;
        }

        _contactWeapon = other;
        var weapon = other.GetComponent<Weapon>();
        var weaponAnima = other.GetComponent<Animator>();
        var data = DataModel.Instance;
        bool isBoss = GameObject.CompareTag(BossTag);
        bool isHorse = GameObject.CompareTag(AwardHorseTag);
        var kind = PropKinds.Of(GameObject.Tag);

        VibrateManager.Instance.Shake();
        VibrateManager.Instance.ShakeHit(ImpactWeight(isBoss, weapon));

        if (isHorse) HitAwardHorse(pc, weaponAnima);

        if (LevelManager.Instance.Glasses.Contains(this)) AudioManager.Instance.PlaySE("Sounds/breakingwindow");

        if (weapon.IsAlive() && weapon!.IsChangeColor && IsOpenColor && PaintCanvas.IsAlive())
            PaintCanvas!.Paint(weapon.Brush, point);

        pc.IsStartColltion = true;
        pc.ItsDaybreak();

        if (IsFinalTarget)
        {
            HitPane(pc, other, weapon, point, normal);
            return;
        }

        if ((!pc.IsPlayAudio && !isBoss) || isHorse)
        {
            pc.IsPlayAudio = true;
            PlayClip(other.GetComponent<AudioSource>(), SourcesManager.SourcesNameKey.WeaponHit);
            LDebug.Log("音效=================");
        }

        if (!pc.IsCollisionBoss && !isBoss) PlayAnima();
        if (IsBuWaWaSystem) OtherBuWaWaSystem(true);
        if (isBoss) HitBoss(pc, point, weaponAnima, GameObject);

        if (GetComponent<TrickOrTreat>().IsAlive()) LDebug.Log("关灯小人不能怕");
        var passerby = GetComponent<Passerby>();
        if (passerby.IsAlive()) passerby!.IsKnockDown = true;

        if (kind is { Carried: true })
        {
            PickUp(pc, other);
            HitBeObject(other.Transform.Position, weaponAnima);
            return;
        }

        if (kind?.Kill is { } kill) KillFromHere(pc, kind, kill);

        if (data.ChargePower <= power)
        {
            StopWeapon(pc, other, weapon, point, normal);
            if (pc.IsBuffer(BufferType.WeaponEx))
            {
                if (!pc.IsRewardScenes) WeaponExplode(pc, other, weapon, point);
            }
            else if (!isBoss) RemoteHit(pc, weapon, weaponAnima, point);
        }

        HitBeObject(other.Transform.Position, weaponAnima);
    }

    // How hard a hit shakes the picture: a pane lightly, a solid prop more, the boss most; a faster weapon more.
    private float ImpactWeight(bool isBoss, Weapon? weapon)
    {
        float kind = IsFinalTarget ? PANE_HIT_WEIGHT : isBoss ? BOSS_HIT_WEIGHT : PROP_HIT_WEIGHT;
        float speed = weapon.IsAlive() ? weapon!.Speed : 0f;
        return kind * Math.Clamp(speed / HIT_REFERENCE_SPEED, 0.6f, 1.25f);
    }

    private const float PANE_HIT_WEIGHT = 0.3f, PROP_HIT_WEIGHT = 0.55f, BOSS_HIT_WEIGHT = 0.8f;
    // About a fully charged throw at the first upgrade level.
    private const float HIT_REFERENCE_SPEED = 16f;

    /// <summary>
    /// The hit count lives on the player controller, not on the horse. Hits one and two each throw
    /// their own list of parts; the third throws none here and leaves the crumbling to HitBeObject.
    /// </summary>
    private void HitAwardHorse(PlayerController pc, Animator? weaponAnima)
    {
        if (weaponAnima.IsAlive()) weaponAnima!.Enabled = false;
        int n = pc.AwardHitBossNum;
        pc.AwardHitBossNum++;
        var parts = n == 0 ? HitOneAwardHorse : n == 1 ? HitTwoAwardHorse : null;
        if (parts != null)
            foreach (var part in parts)
            {
                if (!part.IsAlive()) continue;
                part.GameObject.SetActive(true);
                part.AddExplosionForce(FragmentPower, Transform.Position, 5f, 3f);
            }

        var fx = TavikFramework.TavikPool.SpawnManager.Instance.SpwanObject("FX_Money_Coins_Burst");
        if (fx.IsAlive())
        {
            // Parenting without keeping the world pose and then resetting the local values puts
            // the burst exactly on the anchor, whatever transform it had when spawned.
            var goldPos = LiveChild(Transform, "GoldPos") ?? Transform;
            fx!.Transform.SetParent(goldPos, false);
            fx.Transform.LocalPosition = Vector3.Zero;
            fx.Transform.LocalRotation = Quaternion.Identity;
            fx.Transform.LocalScale = Vector3.One;
            // The last hit crumbles the horse; the burst must not go with it.
            if (pc.AwardHitBossNum == 3) fx.Transform.SetParent(Transform.Parent, true);
            PlayAudio(fx.GetComponent<AudioSource>());
        }
        // The cast drops the fraction: a ChargeSpeed of 2.37 gives 23.
        pc.CollectNum += (int)(DataModel.Instance.ChargeSpeed * 10f);
    }

    private void HitPane(PlayerController pc, GameObject weaponObj, Weapon? weapon, Vector3 point, Vector3 normal)
    {
        if (GameObject.Layer == PaneLayer) return;
        var data = DataModel.Instance;
        // The sum must exceed impact: at the default 24, speed 10 plus power 15 breaks the pane,
        // while 14 plus 10 does not.
        if (data.PlayerSpeed + data.PlayerPower > impact)
        {
            SettlementInfo.Instance.GlassNum++;
            LDebug.Log("撞了玻璃,继续运动");
            if (weapon.IsAlive())
            {
                // The field is negative by default, so adding it slows the weapon: 12 becomes 7,
                // while 4 would become -1, is held at 0 and ends the weapon's life.
                weapon!.Speed += collisionSpeedMinus;
                if (weapon.Speed <= 0f)
                {
                    weapon.Speed = 0f;
                    weapon.OverLife();
                }
            }
            var forward = weaponObj.Transform.Forward;
            if (forward.LengthSquared() > 1e-12f) forward = Vector3.Normalize(forward);
            if (_breakableWindow.IsAlive()) _breakableWindow!.DoBreak(extraForce, point, forward);
            // The effect is looked up beside the pane, under the same parent, not among the pane's
            // own children.
            var celebrate = LiveChild(Transform.Parent, "FX_Celebrate");
            if (celebrate != null)
                foreach (var ps in celebrate.GameObject.GetComponentsInChildren<ParticleSystem>(true)) ps.Play();
            return;
        }

        // Too weak to break it: the pane throws the weapon back and physics takes over.
        pc.IsTerminated = true;
        // Besides returning the rebound direction used for the impulse, this call turns the
        // weapon.
        var r = Reflected(weaponObj, normal);
        var body = BodyOf(weaponObj, weapon);
        if (body.IsAlive())
        {
            body!.IsKinematic = false;
            body.UseGravity = true;
            if (r.LengthSquared() > 1e-12f) body.AddForceAtPosition(Vector3.Normalize(r) * collisionForce, point, ForceMode.Impulse);
        }
    }

    // A solid obstacle ends the flight: the failure is due unless the boss goes down meanwhile.
    private void StopWeapon(PlayerController pc, GameObject weaponObj, Weapon? weapon, Vector3 point, Vector3 normal)
    {
        if (pc._playNum <= 3) pc.FailThrowAfter(GameConfigs.Instance.CollisionGameOverTime);
        pc.IsTerminated = true;
        Reflected(weaponObj, normal);
        var body = BodyOf(weaponObj, weapon);
        if (!body.IsAlive()) return;
        body!.IsKinematic = false;
        body.UseGravity = true;
        body.Constraints = RigidbodyConstraints.None;
        float force = collisionForce;
        if (weapon.IsAlive() && pc.IsBuffer(BufferType.WeaponBounce)) force += weapon!.BufferCollBounceForce;
        var back = -pc.ImpactGlassDir;
        if (back.LengthSquared() < 1e-12f) back = -weaponObj.Transform.Forward;
        if (back.LengthSquared() > 1e-12f) body.AddForceAtPosition(Vector3.Normalize(back) * force, point, ForceMode.Impulse);
    }

    /// <summary>
    /// Turns the weapon onto its rebound direction: its forward, read as a direction in this
    /// obstacle's space, reflected on the contact normal. Returns that direction.
    /// </summary>
    private Vector3 Reflected(GameObject weaponObj, Vector3 normal)
    {
        var wt = weaponObj.Transform;
        var d = Transform.TransformDirection(wt.Forward);
        // For example, d (0.6, 0, 0.8) on a normal of (0, 0, -1) gives (0.6, 0, -0.8). Without a
        // usable normal the direction stays as it is.
        var r = normal.LengthSquared() > 1e-12f ? Vector3.Reflect(d, Vector3.Normalize(normal)) : d;
        // The turn is multiplied on the left, so it applies in world space on top of the weapon's
        // present rotation.
        wt.Rotation = FromTo(wt.Forward, r) * wt.Rotation;
        return r;
    }

    /// <summary>
    /// Gives the shortest turn from one direction to the other; a zero-length input gives no turn.
    /// For example, X to Y is a quarter turn about Z.
    /// </summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        // Rounding can push the dot product just past 1, where Acos would return NaN.
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite: half a turn about any axis square to the direction.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            // A direction along X makes the first cross product zero, which cannot be normalised;
            // Y then serves instead.
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(a, b)), MathF.Acos(dot));
    }

    /// <summary>
    /// May return null when neither the weapon nor its object has a body, so callers must check.
    /// </summary>
    private static Rigidbody? BodyOf(GameObject weaponObj, Weapon? weapon)
    {
        if (weapon.IsAlive() && weapon!.RigidBody.IsAlive()) return weapon.RigidBody;
        return weaponObj.GetComponent<Rigidbody>();
    }

    // The prop's effect grows so it reads from afar; the boss goes down when he is within its reach.
    private void KillFromHere(PlayerController pc, PropKind kind, SettlementInfo.RewardType kill)
    {
        var boss = FindBoss();
        float d = boss.IsAlive() ? Vector3.Distance(boss!.Transform.Position, Transform.Position) : float.PositiveInfinity;
        var level = FirstChild(Transform);
        for (int i = 0; i < kind.Grow && level != null; i++)
        {
            level.LocalScale *= 3.5f;
            level = FirstChild(level);
        }
        if (kind.Reach == null)
        {
            KillBoss(pc, kill);
            return;
        }
        LDebug.Log($"=======boss距离{kind.Tag}======>" + d);
        if (d <= kind.Reach(this)) KillBoss(pc, kill);
    }

    // A poisoned bag or a live plug board rides on the weapon from now on, in place of the same
    // effect a buffer put there.
    private void PickUp(PlayerController pc, GameObject weaponObj)
    {
        string name = GameObject.Tag;
        foreach (var buffer in BufferKinds.All)
            if (buffer.EffectName == name && pc.IsBuffer(buffer.Type))
            {
                var own = LiveChild(weaponObj.Transform, name);
                if (own != null) Destroy(own.GameObject);
            }
        var first = FirstChild(Transform);
        if (first == null) return;
        var carried = Instantiate(first.GameObject, weaponObj.Transform, false);
        carried.Transform.LocalPosition = Vector3.Zero;
        carried.Transform.LocalRotation = Quaternion.Identity;
        carried.Transform.LocalScale = Vector3.One;
        carried.Name = name;
        Destroy(first.GameObject);
    }

    // An electric or poison weapon stopped near the boss still brings it down.
    private void RemoteHit(PlayerController pc, Weapon? weapon, Animator? weaponAnima, Vector3 point)
    {
        bool electric = pc.IsBuffer(BufferType.WeaponFilm);
        bool poison = pc.IsBuffer(BufferType.WeaponVenom);
        if (!electric && !poison) return;
        LDebug.Log(electric ? "武器带电" : "武器带毒");
        if (pc.IsRewardScenes || !weapon.IsAlive()) return;
        var boss = FindBoss();
        // Distance is measured from the contact point, and a boss exactly at the reach still
        // counts.
        if (boss.IsAlive() && Vector3.Distance(boss!.Transform.Position, point) <= weapon!.BufferExForce)
            HitBoss(pc, point, weaponAnima, boss);
    }

    /// <summary>What the weapon does to the object it hit: knocks people over, scares the bystanders, crumbles and pushes the object.</summary>
    public void HitBeObject(Vector3 playerPos, Animator? playerAnima)
    {
        var pc = PlayerController.Instance;
        bool isBoss = GameObject.CompareTag(BossTag);
        var anim = GetComponent<Animator>();
        if (anim.IsAlive() && !isBoss)
        {
            anim!.Enabled = false;
            var person = LiveChild(Transform, "FitPeoPle");
            if (person != null)
            {
                LDebug.Log("播放被击飞动画");
                SetState(person.GameObject, 9);
                person.SetParent(null, true);
                person.Position += new Vector3(0f, FigureSize.Of(KNOCKED_OFF_LIFT), 0f);
                var p = person.GameObject.GetComponent<Passerby>();
                if (p.IsAlive()) p!.IsKnockDown = true;
            }
            DetachBox(Transform);
            var stun = LiveChild(Transform, "BufferNPC");
            if (stun != null) Destroy(stun.GameObject);
        }

        if (!isBoss)
        {
            var sources = SourcesManager.Instance;
            foreach (var p in sources.PlayerPasserby.ToArray())
                if (p.IsAlive()) p.RunAway();
            sources.PlayerPasserby.Clear();
            LDebug.Log("==========================>" + pc._awardNum);

            bool ends = false;
            if (!pc.IsRewardScenes)
            {
                CrushFragment(playerPos);
                ends = DataModel.Instance.ChargePower > power;
            }
            else if (GameObject.CompareTag(AwardHorseTag) && pc.AwardHitBossNum == 3)
            {
                CrushFragment(playerPos);
                ends = true;
            }
            if (ends) return;
            if (playerAnima.IsAlive()) Destroy(playerAnima);
        }

        if (_rigidbody.IsAlive())
        {
            var dir = Transform.Position - playerPos;
            if (dir.LengthSquared() > 1e-12f) _rigidbody!.AddForce(Vector3.Normalize(dir) * hitForce, ForceMode.Impulse);
        }
    }

    /// <summary>A carried box ("Box") drops off and falls on its own.</summary>
    internal static void DetachBox(Transform owner)
    {
        var box = LiveChild(owner, "Box");
        if (box == null) return;
        box.SetParent(null, true);
        // A second body is not added if the box already has one.
        if (!box.GameObject.GetComponent<Rigidbody>().IsAlive()) box.GameObject.AddComponent<Rigidbody>();
    }
}
