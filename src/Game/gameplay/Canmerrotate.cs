using System.Numerics;
using Engine.Core;
using TavikFramework;

namespace Assets.Scripts;

/// <summary>While <see cref="IsRotate"/> is set, its object circles the point <see cref="Weapon"/> about the world up axis, 10 degrees a frame.</summary>
public class Canmerrotate : SingletonMono<Canmerrotate>
{
    public bool IsRotate;
    public Vector3 Weapon;

    private const float StepDegrees = 10f;

    protected override void Update()
    {
        if (!IsRotate) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, StepDegrees * MathF.PI / 180f);
        Transform.Position = Weapon + Vector3.Transform(Transform.Position - Weapon, q);
        Transform.Rotation = q * Transform.Rotation;
    }
}
