using System.Numerics;
using Engine.Core;

namespace Assets.Scripts;

/// <summary>Turns its object about the vertical by 100 degrees per second of game time.</summary>
public class Rotate : Behaviour
{
    private Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += 100f * Time.DeltaTime;
        Transform.EulerAngles = angle;
    }
}
