/*
 * Brings the boss down and ends the round, in one of two ways: HitBoss when the weapon or its
 * carried effect reaches him, KillBoss when a struck prop does it from where it stands. Both
 * return if the player controller already has BossIsDeay or IsVictory set, and otherwise set
 * BossIsDeay first, shed the boss's gear, choose a death scene and finish with IsVictory and
 * StartFriedGold. The ragdoll switches, effect helpers and oven chain serve those scenes. Sounds
 * and clean-up run later through DelayPlayFunction, when their objects may already be gone.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Assets;
using Engine.Physics;
using Engine.Tweening;
using TavikFramework;
using Key = SourcesManager.SourcesNameKey;
using Tool = TavikFramework.TavikTool.TavikTool;
using static Assets.Scripts.PropKinds;

namespace Assets.Scripts;

public partial class Obstacle
{
    private const string HipsName = "mixamorig:Hips";
    /// <summary>
    /// Animator states for a plain hit that does not end in a ragdoll. That happens 2 times in 10
    /// and the four are equally likely, so each comes up in about 5% of plain hits.
    /// </summary>
    private static readonly int[] HitReactions = { 9, 24, 22, 23 };

    /// <summary>
    /// Starts as Plain in HitBoss and is overwritten by the effects found on the weapon; it picks
    /// the sounds and effects of the death.
    /// </summary>
    private enum HitKind { Plain, Poison, Electric }

    /// <summary>
    /// With <paramref name="b"/> true, <paramref name="ob"/>'s ragdoll bones become live bodies; with
    /// false, this obstacle's own bones are held still (kinematic, no gravity, colliders off).
    /// </summary>
    public void BuWaWaSystem2(Obstacle ob, bool b)
    {
        // With false, the argument ob is ignored and this obstacle's own bones are switched.
        var target = b ? ob : this;
        if (!target.IsAlive()) return;
        foreach (var c in target.BuWaWaColliders)
            if (c.IsAlive()) c.Enabled = b;
        foreach (var rb in target.BuWaWaRigidbodys)
        {
            if (!rb.IsAlive()) continue;
            rb.UseGravity = b;
            rb.IsKinematic = !b;
            // Our bones' joints are switched with the ragdoll, or the bones would fall apart.
            foreach (var j in rb.GameObject.GetComponents<Joint>()) j.Enabled = b;
            // A sleeping body would hang in its pose until something touched it, so each bone is
            // woken once it is free to fall.
            if (b) rb.WakeUp();
        }
    }

    /// <summary>True: the boss drops as a ragdoll. False: this obstacle's ragdoll is switched off.</summary>
    public void BuWaWaSystem(bool b)
    {
        if (!b)
        {
            BuWaWaSystem2(this, false);
            return;
        }
        var boss = FindBoss();
        if (!boss.IsAlive()) return;
        var anim = boss!.GetComponent<Animator>();
        // The animator goes off before the bones come alive; left running, it would keep writing
        // its pose over the ragdoll's.
        if (anim.IsAlive()) anim!.Enabled = false;
        var ob = boss.GetComponent<Obstacle>();
        if (ob.IsAlive()) BuWaWaSystem2(ob!, true);
    }

    /// <summary>Another character that falls over when hit.</summary>
    public void OtherBuWaWaSystem(bool b)
    {
        // The animator is switched off and Dead is set whatever b is; only the bones follow b.
        var anim = GetComponent<Animator>();
        if (anim.IsAlive()) anim!.Enabled = false;
        var sw = GetComponent<SwitchAnimator>();
        if (sw.IsAlive()) sw!.Dead = true;
        BuWaWaSystem2(this, b);
    }

    /// <summary>The boss sheds what it wears.</summary>
    public void DropOut()
    {
        var word = _bossWord.IsAlive() ? _bossWord : GetComponent<BossWord>();
        if (word.IsAlive())
            foreach (var rb in word!.DropOuts)
            {
                if (!rb.IsAlive()) continue;
                // Unparented with its world pose kept, so the piece starts where it was worn but
                // no longer follows the body.
                rb.Transform.SetParent(null, true);
                rb.IsKinematic = false;
                rb.UseGravity = true;
                rb.Constraints = RigidbodyConstraints.None;
                // The push comes last because a kinematic body ignores forces. It spreads from
                // this obstacle's position, so the pieces fly outward from the wearer.
                rb.AddExplosionForce(700f, Transform.Position, 100f, 3f);
            }
        if (_rigidbody.IsAlive()) _rigidbody!.Constraints = RigidbodyConstraints.None;
    }

    /// <summary>The first noise of the throw: every boss shouts, turns and stops walking.</summary>
    public void PlayAnima()
    {
        // Contact calls this only while the flag is unset, so later hits do not repeat the
        // reaction until something clears it.
        PlayerController.Instance.IsCollisionBoss = true;
        foreach (var boss in GameObject.FindGameObjectsWithTag(BossTag))
        {
            var word = boss.GetComponent<BossWord>();
            if (word.IsAlive()) word!.ShowExclamation();
        }
    }

    /// <summary>
    /// The weapon (or the effect it carries) reached the boss: the first hit wins. This obstacle is
    /// the one whose contact made the call, the boss or the obstacle that stopped a charged weapon.
    /// </summary>
    public void HitBoss(PlayerController playerController, Vector3 point, Animator? playerAnima, GameObject boss)
    {
        var pc = playerController;
        if (pc.IsVictory || pc.BossIsDeay || !boss.IsAlive()) return;
        // Set before any other step, so a prop kill set off by the same contact stops at
        // KillBoss's first check.
        pc.BossIsDeay = true;

        var weaponObj = CurrentWeapon(pc);
        var weapon = weaponObj.IsAlive() ? weaponObj!.GetComponent<Weapon>() : null;
        // Contact passes the weapon's own animator here, so it is the weapon that stops being
        // animated, not a character.
        if (playerAnima.IsAlive()) Destroy(playerAnima);
        var bossOb = boss.GetComponent<Obstacle>();
        if (bossOb.IsAlive()) bossOb!.DropOut();
        var bossAudio = boss.GetComponent<AudioSource>();
        PlayAudio(bossAudio);
        var weaponAudio = weaponObj.IsAlive() ? weaponObj!.GetComponent<AudioSource>() : null;
        if (weaponAudio.IsAlive()) weaponAudio!.Stop();

        var kind = HitKind.Plain;
        var hips = HipBone(boss, bossOb);
        // A carried effect is a child of the weapon named after the tag of the prop it came from;
        // PickUp gives it that name.
        var poison = weaponObj.IsAlive() ? LiveChild(weaponObj!.Transform, JunkPoisonTag) : null;
        if (poison != null)
        {
            var clone = CarryOnto(poison, hips);
            // With the venom buffer the weapon keeps its effect, and both copies take the buffer's
            // size. Without it the effect passes to the boss: the clone is enlarged and the
            // weapon's copy is destroyed.
            if (pc.IsBuffer(BufferType.WeaponVenom) && weapon.IsAlive())
            {
                float s = weapon!.BufferVenomSize;
                ScaleWithFirstChild(poison, s);
                ScaleWithFirstChild(clone, s);
            }
            else
            {
                ScaleWithFirstChild(clone, 13f);
                Destroy(poison.GameObject);
            }
            FreezeAll();
            SetState(boss, 20);
            SettlementInfo.Instance.IsTrashCan = true;
            kind = HitKind.Poison;
        }
        // Tested as well as poison, not instead of it. A weapon carrying both puts both effects on
        // the boss and sets both settlement flags, but state 19 and the Electric kind, set last,
        // decide the scene.
        var electric = weaponObj.IsAlive() ? LiveChild(weaponObj!.Transform, ElectricPlugBoardTag) : null;
        if (electric != null)
        {
            var clone = CarryOnto(electric, hips);
            if (pc.IsBuffer(BufferType.WeaponFilm) && weapon.IsAlive())
            {
                float s = weapon!.BufferFilmSize;
                electric.LocalScale = Vector3.One * s;
                clone.LocalScale = Vector3.One * s;
            }
            else
            {
                clone.LocalScale = Vector3.One * 5f;
                Destroy(electric.GameObject);
            }
            FreezeAll();
            SetState(boss, 19);
            SettlementInfo.Instance.IsPlugBoard = true;
            kind = HitKind.Electric;
        }

        var word = boss.GetComponent<BossWord>();
        if (word.IsAlive()) word!.DestoryWork();
        pc.TempHitBossNum++;
        LDebug.Log("=========切换");

        switch (kind)
        {
            case HitKind.Electric:
                AttachEffect(ElectrocutedFx, hips, KillFxLife);
                PlayClip(weaponAudio, Key.Electric);
                Tool.DelayPlayFunction(0.3f, () => PlayClip(bossAudio, Key.Boss_Electric));
                break;
            case HitKind.Poison:
                SpawnEffect(PoisonCloudFx, boss.Transform.Position, 1f, KillFxLife);
                Tool.DelayPlayFunction(0.3f, () => PlayClip(bossAudio, Key.Boss_Poison));
                break;
            default:
                // The upper bound is exclusive, so the draw is 0 to 9 and 8 of 10 plain hits drop
                // the boss as a ragdoll.
                if (Engine.Core.Random.Range(0, 10) < 8)
                {
                    BuWaWaSystem(true);
                    if (_rigidbody.IsAlive())
                    {
                        var from = weaponObj.IsAlive() ? weaponObj!.Transform.Position : point;
                        var data = DataModel.Instance;
                        // The offset from the weapon is not normalised, so distance counts: 2
                        // units away with speed plus power of 10 gives an impulse of 20.
                        _rigidbody!.AddForceAtPosition((Transform.Position - from) * (data.PlayerSpeed + data.PlayerPower), Transform.Position, ForceMode.Impulse);
                    }
                    LDebug.Log("添加力" + 100);
                }
                else
                {
                    int state = HitReactions[Engine.Core.Random.Range(0, HitReactions.Length)];
                    // Added to the constraints already there. When this obstacle is the boss,
                    // DropOut has just cleared them, so only the X rotation ends up locked.
                    if (_rigidbody.IsAlive()) _rigidbody!.Constraints |= RigidbodyConstraints.FreezeRotationX;
                    SetState(boss, state);
                    if (state == 24) Tool.DelayPlayFunction(0.3f, () => PlayClip(bossAudio, Key.Boss_hit_BrokenEgg));
                }
                break;
        }

        var sw = boss.GetComponent<SwitchAnimator>();
        if (sw.IsAlive()) sw!.Dead = true;
        SpawnEffect(HitFx, point, 1f, 3f);
        LDebug.Log("弹开胜利界面");
        // From here on Contact returns at its first check, so later touches in this throw have no
        // effect.
        pc.IsVictory = true;
        pc.StartFriedGold();
    }

    /// <summary>A prop kills the boss from where it stands: poison, electricity or the oven's blast.</summary>
    public void KillBoss(PlayerController playerController, SettlementInfo.RewardType rewardType)
    {
        var pc = playerController;
        if (pc.IsVictory || pc.BossIsDeay) return;
        pc.BossIsDeay = true;
        // The boss may be missing here, unlike in HitBoss. The steps that use him allow for null,
        // and the count and the victory go ahead regardless.
        var boss = FindBoss();
        var bossOb = boss.IsAlive() ? boss!.GetComponent<Obstacle>() : null;
        var bossAudio = boss.IsAlive() ? boss!.GetComponent<AudioSource>() : null;
        if (bossOb.IsAlive()) bossOb!.DropOut();
        LDebug.Log("掉落");
        Tool.DelayPlayFunction(0.2f, () => PlayAudio(bossAudio));
        var word = boss.IsAlive() ? boss!.GetComponent<BossWord>() : null;
        if (word.IsAlive()) word!.DestoryWork();
        pc.TempHitBossNum++;

        var settlement = SettlementInfo.Instance;
        switch (rewardType)
        {
            case SettlementInfo.RewardType.PlugBoard:
            {
                var clone = CloneOntoBossRoot(boss);
                // KillFromHere may already have enlarged the effect being cloned. After one growth
                // step of 3.5 the clone ends at 3.5 × 0.3 = 1.05 times the effect's first size.
                if (clone != null) clone.LocalScale *= 0.3f;
                settlement.IsPlugBoard = true;
                SetState(boss, 19);
                // The prop's own sparks are tiny at the boss's distance: the shock has to read on his body.
                if (boss.IsAlive()) AttachEffect(ElectrocutedFx, HipBone(boss!, bossOb), KillFxLife);
                Tool.DelayPlayFunction(0.5f, () => PlayClip(bossAudio, Key.Boss_Electric));
                var own = GetComponent<AudioSource>();
                if (own.IsAlive())
                {
                    own!.Loop = true;
                    PlayAudio(own);
                }
                break;
            }
            case SettlementInfo.RewardType.TrashCan:
                CloneOntoBossRoot(boss);
                settlement.IsTrashCan = true;
                SetState(boss, 20);
                SpillPoison(boss);
                Tool.DelayPlayFunction(0.5f, () => PlayClip(bossAudio, Key.Boss_Poison));
                break;
            case SettlementInfo.RewardType.MicrowaveOven:
                OvenBlast(pc, boss, bossOb);
                break;
            default:
                LDebug.LogError($"no kill scene for {rewardType}", LogColor.red);
                break;
        }

        var sw = boss.IsAlive() ? boss!.GetComponent<SwitchAnimator>() : null;
        if (sw.IsAlive()) sw!.Dead = true;
        var weaponObj = CurrentWeapon(pc);
        var weaponAudio = weaponObj.IsAlive() ? weaponObj!.GetComponent<AudioSource>() : null;
        if (weaponAudio.IsAlive()) weaponAudio!.Stop();
        pc.IsVictory = true;
        pc.StartFriedGold();
    }

    private const string ElectrocutedFx = "SpecialEffects/FX_Electrocuted";
    private const string PoisonCloudFx = "SpecialEffects/FX_Poison_Cloud";
    private const float KillFxLife = 3f;
    private const float TipSeconds = 0.25f;
    /// <summary>
    /// Used twice in SpillPoison: as the height of the can's axis above the floor once it lies
    /// down, and as its shift toward the boss.
    /// </summary>
    private const float CanRadius = 0.26f;

    // The can falls over toward the boss and its poison billows out, and up round him, before he drops.
    private void SpillPoison(GameObject? boss)
    {
        var t = Transform;
        var towards = boss.IsAlive() ? boss!.Transform.Position - t.Position : t.Forward;
        // Flattened so the can tips along the floor even if the boss stands higher or lower. If he
        // is straight above or below, no direction is left and world Z is used.
        towards.Y = 0f;
        towards = towards.LengthSquared() > 1e-6f ? Vector3.Normalize(towards) : Vector3.UnitZ;
        if (_rigidbody.IsAlive())
        {
            // Physics must let go of the can, or gravity and contacts would fight the two tweens
            // below.
            _rigidbody!.IsKinematic = true;
            _rigidbody.UseGravity = false;
        }
        // Up crossed with the fall direction gives the hinge. For a boss along +Z the axis is +X,
        // and a quarter turn about it carries the can's top from +Y to +Z, toward him.
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, towards));
        var lying = Quaternion.CreateFromAxisAngle(axis, MathF.PI / 2f) * t.Rotation;
        var rest = t.Position + Vector3.UnitY * CanRadius + towards * CanRadius;
        // Drops tweens still running on the can, which would otherwise pull against the new ones.
        t.DOKill();
        t.DORotateQuaternion(lying, TipSeconds).SetEase(Ease.OutBounce);
        t.DOMove(rest, TipSeconds).SetEase(Ease.OutQuad);

        SpawnEffect(PoisonCloudFx, rest + towards * 0.4f, 0.6f, KillFxLife);
        if (boss.IsAlive()) SpawnEffect(PoisonCloudFx, boss!.Transform.Position, 1f, KillFxLife);
    }

    // An effect that moves with a bone (the boss's body as he falls) and goes away after a while.
    private static void AttachEffect(string path, Transform bone, float life)
    {
        var original = Resources.Load<GameObject>(path);
        if (original == null)
        {
            LDebug.LogError($"effect \"{path}\" is missing from the resources", LogColor.red);
            return;
        }
        var fx = Instantiate(original, bone, false);
        fx.Transform.LocalPosition = Vector3.Zero;
        fx.Transform.LocalRotation = Quaternion.Identity;
        Tool.DelayPlayFunction(life, () =>
        {
            // The bone's owner may have been destroyed in the meantime, taking the effect with it.
            if (fx.IsAlive()) Destroy(fx);
        });
    }

    // This oven goes off and takes the boss and the room with it; the other ovens follow in turn.
    private void OvenBlast(PlayerController pc, GameObject? boss, Obstacle? bossOb)
    {
        var others = new List<GameObject>();
        foreach (var oven in GameObject.FindGameObjectsWithTag(OvenTag))
            if (oven != GameObject && !oven.IsPendingDestroy) others.Add(oven);
        ScheduleOvenChain(others, Transform.Position);

        var centre = Transform.Position;
        SpawnEffect(FireBlastFx, centre, 8f, 3f);
        // This oven needs its own call because CrushOthers skips everything tagged as an oven.
        CrushFragment(centre);
        SettlementInfo.Instance.IsMicrowaveOven = true;
        SetState(boss, 9);
        // Switched off before the bones' colliders come on, so the ragdoll does not collide with
        // the box that encloses it.
        DisableBossBox(boss);
        // Must come before the explosion forces below: until then the bones may be kinematic and
        // would ignore them.
        BuWaWaSystem(true);

        var sources = SourcesManager.Instance;
        foreach (var rb in sources.AllRigidbody)
            if (rb.IsAlive()) rb.AddExplosionForce(ExplosionForce, centre, ExplosionRange, 3f);
        if (bossOb.IsAlive())
            foreach (var rb in bossOb!.BuWaWaRigidbodys)
                if (rb.IsAlive()) rb.AddExplosionForce(ExplosionForce * 2f, centre, ExplosionRange * 2f, 3f);
        // Emptied once pushed, so these bodies are not thrown again through this list.
        sources.AllRigidbody.Clear();
        CrushOthers(centre);
        AudioManager.Instance.PlaySE("Sounds/Explode");
    }

    /// <summary>The ovens go off one after another, nearest to <paramref name="from"/> first, <c>ExInterval</c> apart.</summary>
    internal static void ScheduleOvenChain(List<GameObject> ovens, Vector3 from)
    {
        if (ovens.Count == 0) return;
        var ordered = ovens.Where(o => o.IsAlive())
            .OrderBy(o => Vector3.Distance(o.Transform.Position, from)).ToList();
        float interval = Configs.GameConfigs.Instance.ExInterval;
        for (int k = 0; k < ordered.Count; k++)
        {
            var oven = ordered[k];
            // The first oven waits one interval too, so it follows the opening blast: with an
            // interval of 0.5 the delays are 0.5, 1.0 and 1.5 seconds. The order is by distance
            // from the starting point, not from the previous oven.
            Tool.DelayPlayFunction(interval * (k + 1), () =>
            {
                // Checked again when its turn comes, since the oven may have been destroyed during
                // the wait.
                if (!oven.IsAlive() || oven.IsPendingDestroy) return;
                var pos = oven.Transform.Position;
                var ob = oven.GetComponent<Obstacle>();
                if (ob.IsAlive()) ob!.CrushFragment(pos);
                SpawnEffect(FireBlastFx, pos, 8f, 3f);
                AudioManager.Instance.PlaySE("Sounds/Explode");
            });
        }
    }

    // Every other registered obstacle breaks, pushed away from here; ovens wait for their own turn.
    private void CrushOthers(Vector3 centre, Vector3? reachFrom = null, float reach = float.PositiveInfinity)
    {
        // Loops over a copy, so the list may change while obstacles break.
        foreach (var ob in SourcesManager.Instance.AllObstacle.ToArray())
        {
            if (!ob.IsAlive() || ob.GameObject.CompareTag(OvenTag)) continue;
            // The reach applies only when reachFrom is given, and an obstacle exactly at that
            // distance still breaks. OvenBlast passes neither, so distance spares nothing there.
            if (reachFrom.HasValue && Vector3.Distance(ob.Transform.Position, reachFrom.Value) > reach) continue;
            ob.CrushFragment(centre, ExplosionDebrForce);
        }
    }

    private static void DisableBossBox(GameObject? boss)
    {
        if (!boss.IsAlive()) return;
        var box = boss!.GetComponent<BoxCollider>();
        if (box.IsAlive()) box!.Enabled = false;
    }

    /// <summary>
    /// Replaces whatever constraints were set, including the release DropOut has just made. It
    /// holds this obstacle's body, which is not the boss's when HitBoss came from RemoteHit.
    /// </summary>
    private void FreezeAll()
    {
        if (_rigidbody.IsAlive()) _rigidbody!.Constraints = RigidbodyConstraints.FreezeAll;
    }

    /// <summary>
    /// Searches under the painted figure first, then the whole boss, and falls back to the boss's
    /// own transform, so callers get a usable parent.
    /// </summary>
    private static Transform HipBone(GameObject boss, Obstacle? bossOb)
    {
        // The paintable surface sits two levels below the object that holds the hip bone.
        var holder = bossOb.IsAlive() && bossOb!.PaintCanvas.IsAlive() ? bossOb.PaintCanvas!.Transform.Parent?.Parent : null;
        return holder?.FindDeep(HipsName) ?? boss.Transform.FindDeep(HipsName) ?? boss.Transform;
    }

    /// <summary>
    /// The clone keeps the effect's name so that lookups by name can find it. The original is left
    /// alone; the caller sizes the clone and decides whether the original stays.
    /// </summary>
    private static Transform CarryOnto(Transform effect, Transform bone)
    {
        var clone = Instantiate(effect.GameObject, bone, false);
        clone.Name = effect.Name;
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalRotation = Quaternion.Identity;
        return clone.Transform;
    }

    /// <summary>
    /// Both levels get the scale, and they multiply: at 13 the first child appears 13 × 13 = 169
    /// times its unit size relative to the parent.
    /// </summary>
    private static void ScaleWithFirstChild(Transform t, float scale)
    {
        t.LocalScale = Vector3.One * scale;
        var first = FirstChild(t);
        if (first != null) first.LocalScale = Vector3.One * scale;
    }

    // A prop's effect (its first child) now plays on the boss.
    private Transform? CloneOntoBossRoot(GameObject? boss)
    {
        if (!boss.IsAlive()) return null;
        var first = FirstChild(Transform);
        // A prop whose effect child is gone gives null, which callers must accept; the kill itself
        // goes on.
        if (first == null) return null;
        var root = LiveChild(boss!.Transform, "Root") ?? boss.Transform;
        var clone = Instantiate(first.GameObject, root, false);
        clone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        clone.Transform.LocalRotation = Quaternion.Identity;
        return clone.Transform;
    }

    /// <summary>
    /// Prefers the controller's weapon, then the one whose contact is being handled, then a search
    /// by tag. The result can still be null, so callers check it.
    /// </summary>
    private GameObject? CurrentWeapon(PlayerController pc)
    {
        var w = pc.Weapon;
        if (w.IsAlive()) return w!.GameObject;
        if (_contactWeapon.IsAlive()) return _contactWeapon;
        return GameObject.FindWithTag(WeaponTag);
    }
}
