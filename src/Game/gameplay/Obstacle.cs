// CONTRACT SKELETON — the gameplay-obstacles helper replaces this file.
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;

namespace Assets.Scripts;

public enum InteractiveType { Obstacle = 0, CanBreak = 1 }
public enum CollectType { None = 0, Gold = 1, LockOpener = 2 }

public class Obstacle : Behaviour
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

    public void CrushFragment(Vector3 playerPos, float power = -1f) { }
    public void HitBoss(PlayerController playerController, Vector3 point, Animator? playerAnima, GameObject boss) { }
    public void KillBoss(PlayerController playerController, SettlementInfo.RewardType rewardType) { }
    public void BuWaWaSystem(bool b) { }
}
