using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;

namespace Assets.Scripts.Sandbox;

/// <summary>
/// Drives the "Sandbox" scene, where the assets are on display: after a short pause it throws a
/// weapon from <see cref="launchPoint"/> at <see cref="target"/>, through whatever stands between.
/// It is a look-at-the-assets scene, not part of the game's levels.
/// </summary>
public sealed class SandboxDirector : Behaviour
{
    /// <summary>Template of the thrown weapon.</summary>
    public GameObject? weapon;
    public Transform? launchPoint;
    public Transform? target;
    public float throwDelay = 1.5f;
    public float speed = 14f;
    /// <summary>How high above the target's origin the weapon aims (a character's chest).</summary>
    public float aimHeight = 1.1f;

    private float _clock;
    private bool _thrown;

    /// <summary>The weapon in flight, once thrown.</summary>
    public GameObject? Thrown { get; private set; }

    protected override void Update()
    {
        if (_thrown) return;
        _clock += Time.DeltaTime;
        if (_clock >= throwDelay) Throw();
    }

    public void Throw()
    {
        _thrown = true;
        if (!weapon.IsAlive() || !launchPoint.IsAlive() || !target.IsAlive())
        {
            Log.Error("sandbox: the director needs a weapon template, a launch point and a target");
            return;
        }
        var from = launchPoint!.Position;
        var to = target!.Position + new Vector3(0, aimHeight, 0);
        var dir = Vector3.Normalize(to - from);
        var go = Instantiate(weapon!, from, Engine.Core.MathUtil.LookRotation(dir, Vector3.UnitY));
        go.Name = weapon!.Name;
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        body.Velocity = dir * speed;
        body.AngularVelocity = new Vector3(12f, 0, 0);
        go.AddComponent<SandboxProjectile>().Velocity = dir * speed;
        Thrown = go;
    }
}

/// <summary>The sandbox weapon: breaks the panes it meets and keeps flying, knocks characters over.</summary>
public sealed class SandboxProjectile : Behaviour
{
    public Vector3 Velocity;
    public float knockImpulse = 6f;
    private bool _spent;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
        Strike(collision.GameObject, point);
    }

    private void Strike(GameObject other, Vector3 point)
    {
        var shatter = other.GetComponent<MeshShatter>();
        if (shatter != null && shatter.Enabled && !shatter.IsPiece)
        {
            shatter.Shatter(point, shatter.pieces, 2.5f);
            // a pane slows the weapon but does not stop it
            Velocity *= 0.8f;
            var body = GetComponent<Rigidbody>();
            if (body != null) body.Velocity = Velocity;
            return;
        }

        var ragdoll = other.GetComponentInParent<Ragdoll>();
        if (ragdoll != null && !ragdoll.IsRagdoll)
        {
            ragdoll.SetRagdoll(true);
            var hips = ragdoll.bodies.Length > 0 ? ragdoll.bodies[0] : null;
            if (hips != null) hips.AddForce(Vector3.Normalize(Velocity) * knockImpulse, ForceMode.Impulse);
            _spent = true;
            var body = GetComponent<Rigidbody>();
            if (body != null) { body.UseGravity = true; body.Velocity = -Velocity * 0.15f; }
        }
    }
}
