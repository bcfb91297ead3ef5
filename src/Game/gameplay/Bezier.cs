// CONTRACT SKELETON — the gameplay-controller helper replaces this file.
using System.Numerics;
using Engine.Core;
using TavikFramework;

namespace Assets.Scripts;

[Serializable]
public class ShotTimes
{
    public float LeftActionTime;
    public float RightActionTime;
}

public class Bezier : SingletonMono<Bezier>
{
    public float middlePointRatio = 0.5f;
    public float ratio = 5f;
    public float XMax = 10f;
    public float EndXMax = 10f;
    public float rangeMiddle = 1f;
    public float rangeEnd = 0.5f;
    public float EndPointSameVelocity = 1f;
    public float EndPointDiffVelocity = -1f;
    public float Speed = 15f;
    public float Power = 10f;
    public float ChargeAddSpeed = 1f;
    public float ChargeAddPower = 1f;
    public int RageLevelStart;
    public int CheckpointNum = 20;
    public int segmentNum = 10;
    public ShotTimes ShotTime = new();
    public List<Transform> controlPoints = new();
    public List<Vector3> routeLinePos { get; set; } = new();
}
