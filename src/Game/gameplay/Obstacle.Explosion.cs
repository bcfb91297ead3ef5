/*
 * Resolves an explosive weapon going off against this obstacle. WeaponExplode shows the fire,
 * switches the weapon off and hands over to either PlainBlast or OvenChain. Both push bodies from
 * the shared SourcesManager list, but PlainBlast filters them by distance and wins the level only
 * with the boss in reach, while OvenChain pushes each living body and wins regardless. On a win
 * the list is emptied, after the pushes that read it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using TavikFramework;
using static Assets.Scripts.PropKinds;

namespace Assets.Scripts;

public partial class Obstacle
{
    /// <summary>
    /// The explosive weapon goes off at <paramref name="p"/>, where this obstacle stopped it: an oven
    /// within the weapon's reach sets off the oven chain, otherwise a plain blast reaches what is near.
    /// </summary>
    private void WeaponExplode(PlayerController pc, GameObject weaponObj, Weapon? weapon, Vector3 p)
    {
        // Without a living weapon component the reach is 0, so only something exactly at p still
        // counts.
        float reach = weapon.IsAlive() ? weapon!.BufferExForce : 0f;
        float size = weapon.IsAlive() ? weapon!.BufferExSize : 1f;
        LDebug.Log("武器爆炸");
        SpawnEffect(FireBlastFx, p, size, 0f);
        var weaponPos = weaponObj.Transform.Position;
        weaponObj.SetActive(false);

        var ovens = GameObject.FindGameObjectsWithTag(OvenTag);
        foreach (var oven in ovens)
            if (Vector3.Distance(oven.Transform.Position, p) <= reach)
            {
                // One oven in reach is enough; returning here keeps a second one from starting the
                // chain again.
                OvenChain(pc, ovens, weaponPos);
                return;
            }
        PlainBlast(pc, p, reach, weaponPos);
    }

    /// <summary>
    /// Bodies are chosen by their distance to p but pushed away from this obstacle's own position.
    /// </summary>
    private void PlainBlast(PlayerController pc, Vector3 p, float reach, Vector3 weaponPos)
    {
        var centre = Transform.Position;
        var sources = SourcesManager.Instance;
        foreach (var rb in sources.AllRigidbody)
            if (rb.IsAlive() && Vector3.Distance(rb.Transform.Position, p) <= reach)
                rb.AddExplosionForce(ExplosionForce, centre, ExplosionRange, 3f);

        var boss = FindBoss();
        if (boss.IsAlive() && Vector3.Distance(boss!.Transform.Position, p) <= reach)
        {
            // A boss already flagged in BossIsDeay is not thrown again, yet the win below still
            // counts.
            if (!pc.BossIsDeay) RagdollBlast(boss, 3000f, weaponPos, 100f);
            pc.IsVictory = true;
            pc.StartFriedGold();
            sources.AllRigidbody.Clear();
        }

        CrushOthers(centre, p, reach);
        AudioManager.Instance.PlaySE("Sounds/Explode");
    }

    private void OvenChain(PlayerController pc, GameObject[] ovens, Vector3 weaponPos)
    {
        // Taken before CrushFragment, which may destroy this object; the later steps reuse the
        // copy.
        var centre = Transform.Position;
        SpawnEffect(FireBlastFx, centre, 8f, 3f);
        CrushFragment(centre);
        SettlementInfo.Instance.IsMicrowaveOven = true;
        var boss = FindBoss();
        SetState(boss, 9);

        var sources = SourcesManager.Instance;
        foreach (var rb in sources.AllRigidbody)
            if (rb.IsAlive()) rb.AddExplosionForce(ExplosionForce, centre, ExplosionRange, 3f);
        // With the default fields this is force 10 over radius 20, centred on the weapon.
        if (!pc.BossIsDeay && boss.IsAlive()) RagdollBlast(boss!, ExplosionForce * 2f, weaponPos, ExplosionRange * 2f);
        sources.AllRigidbody.Clear();
        CrushOthers(centre);
        AudioManager.Instance.PlaySE("Sounds/Explode");

        if (ovens.Length > 1)
            ScheduleOvenChain(ovens.Where(o => o.IsAlive() && !o.IsPendingDestroy).ToList(), centre);

        pc.IsVictory = true;
        pc.StartFriedGold();
    }

    // The boss is thrown as a ragdoll by a blast at the weapon.
    private void RagdollBlast(GameObject boss, float force, Vector3 from, float radius)
    {
        DisableBossBox(boss);
        BuWaWaSystem(true);
        var ob = boss.GetComponent<Obstacle>();
        if (!ob.IsAlive()) return;
        foreach (var rb in ob!.BuWaWaRigidbodys)
            if (rb.IsAlive()) rb.AddExplosionForce(force, from, radius, 3f);
    }
}
