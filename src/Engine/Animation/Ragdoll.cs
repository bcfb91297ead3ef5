using Engine.Core;
using Engine.Physics;

namespace Engine.Animation;

/// <summary>
/// The ragdoll made of a character's bones: each listed bone has a rigid body, colliders and
/// (but the hips) a joint to its parent bone's body. Off, the bodies are kinematic and their
/// colliders and joints disabled, so the animator owns the bones; on, the animator stops and the
/// bodies fall under physics from the pose they were in.
/// </summary>
public sealed class Ragdoll : Behaviour
{
    /// <summary>The bone bodies, hips first.</summary>
    public Rigidbody[] bodies = Array.Empty<Rigidbody>();

    [SerializeField] private bool ragdollOn;

    public bool IsRagdoll => ragdollOn;

    public void SetRagdoll(bool on)
    {
        ragdollOn = on;
        if (GameObject.GetComponent<Animator>() is { } animator) animator.Enabled = !on;
        foreach (var body in bodies)
        {
            if (!body.IsAlive()) continue;
            foreach (var c in body.GameObject.GetComponents<Collider>()) c.Enabled = on;
            foreach (var j in body.GameObject.GetComponents<Joint>()) j.Enabled = on;
            body.IsKinematic = !on;
            if (on) body.WakeUp();
        }
    }
}
