/*
 * Prepares a thrown object's body and layer in Awake and, when OverLife is called, takes it out of
 * play in two steps. OverLife first returns the children to the pool and, if there were some,
 * plays an end effect and shrinks the object to nothing; the object itself is destroyed after
 * END_DELAY.
 */
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using TavikFramework;
using TavikFramework.TavikPool;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Assets.Scripts;

/// <summary>
/// The thrown object's tuning values and its end of life. The flight itself is driven by the
/// player controller.
/// </summary>
public class Weapon : Behaviour
{
    private const string WEAPON_LAYER = "Weapon";
    private const string END_EFFECT = "Eff_ball_2";
    private const float END_DELAY = 1.5f;

    public float RoX, RoY, RoZ, PoX, PoY, PoZ;
    public float JGTime = 0.05f;
    public float DesTime = 0.1f;
    public float HightDistance = 2f;
    public bool IsChangeColor;
    public PaintBrush? Brush;
    public float BufferCollBounceForce, BufferStrikeForce, BufferExForce;
    public float BufferExSize = 1f, BufferFilmSize = 1f, BufferVenomSize = 1f;
    public float BufferAdsorbSize;
    public float Speed;
    public Rigidbody? RigidBody { get; set; }
    public TrailRenderer? TrailLine;

    protected override void Awake()
    {
        RigidBody = GetComponent<Rigidbody>();
        // Clears only the rotation bits, so position constraints set on the body stay.
        if (RigidBody != null)
            RigidBody.Constraints &= ~RigidbodyConstraints.FreezeRotation;
        // NameToLayer gives -1 for an undefined name; the object then keeps the layer it has.
        int layer = LayerMask.NameToLayer(WEAPON_LAYER);
        if (layer >= 0) GameObject.Layer = layer;
        TrailLine = GetComponent<TrailRenderer>();
    }

    /// <summary>Ends a weapon whose speed the panes used up: its children go back to the pool and it vanishes.</summary>
    public void OverLife()
    {
        var t = Transform;
        // Counted before the loop, because despawning can change ChildCount and the test below
        // needs the number there was.
        int children = t.ChildCount;
        // Backwards, so a child leaving the parent does not shift the indexes still to visit.
        for (int i = children - 1; i >= 0; i--)
            SpawnManager.Instance.DespawnObject(t.GetChild(i));
        if (children > 0)
        {
            var effect = SpawnManager.Instance.SpwanObject(END_EFFECT);
            if (effect != null)
            {
                effect.Transform.Position = t.Position;
                Tool.DelayPlayFunction(END_DELAY, () =>
                {
                    // The effect may have been destroyed during the delay, for instance with its
                    // scene.
                    if (effect.IsAlive()) SpawnManager.Instance.DespawnObject(effect.Transform);
                });
            }
            // Zero scale hides the object at once while it lives on until the delayed Destroy.
            t.LocalScale = System.Numerics.Vector3.Zero;
        }
        var go = GameObject;
        Tool.DelayPlayFunction(END_DELAY, () =>
        {
            if (go.IsAlive()) Destroy(go);
        });
    }
}
