// CONTRACT SKELETON — the gameplay-controller helper replaces this file.
using Engine.Core;
using Engine.Effects;
using Engine.Physics;

namespace Assets.Scripts;

public class Weapon : Behaviour
{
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
    public void OverLife() { }
}
