/*
 * Colours an obstacle by whether the current charge beats its power while an aim ball overlaps its
 * trigger. Entry stores the ball in isIn and compares at once, each stay compares again so a
 * changing charge can flip the overlay, and the exit of that same ball puts the start materials
 * back. Start has to run first, because it fills newM and oldM, which the show and hide methods
 * hand to the renderer. In reward scenes the trigger handlers do nothing.
 */
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using TavikFramework;

namespace Assets.Scripts;

public enum HightLType { Yes = 0, No = 1, None = 2 }

/// <summary>
/// Tints an obstacle while the aim line passes it: the "yes" overlay when the weapon will get
/// through, the "no" overlay (also given to the balls beyond it) when it will not.
/// </summary>
public class FlashingController : Behaviour
{
    private const string BALL_TAG = "SmallBall";

    public Material? MaterialYes;
    public Material? MaterialNo;
    public HightLType IsHight = HightLType.None;
    public bool DoNotCare;

    // Found on start, not authored.
    [NonSerialized] public MeshRenderer? mr;
    /// <summary>
    /// Slot 0 holds the renderer's first start material and slot 1 the overlay, so a renderer with
    /// three materials shows just these two until OnHide restores oldM.
    /// </summary>
    [NonSerialized] public Material?[] newM = new Material?[2];
    [NonSerialized] public Material?[] oldM = Array.Empty<Material?>();
    [NonSerialized] public Obstacle? obstacle;
    [NonSerialized] public GameObject? isIn;

    private static bool InBonusLevel => PlayerController.Instance.IsRewardScenes;

    protected override void Start()
    {
        PlayerController.Instance.AddHightL(GameObject);
        mr = GetComponent<MeshRenderer>();
        if (mr == null && Transform.ChildCount > 0) mr = Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>();
        if (mr != null)
        {
            newM = new Material?[2];
            newM[0] = mr.SharedMaterials.Length > 0 ? mr.SharedMaterials[0] : null;
            oldM = (Material?[])mr.SharedMaterials.Clone();
        }
        SettlementInfo.Instance.AllObstacleNum += 1;
        obstacle = GetComponent<Obstacle>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (InBonusLevel || !other.IsAlive()) return;
        // The first ball in owns the tint; later ones are ignored while it is alive and recorded.
        if (!other.GameObject.CompareTag(BALL_TAG) || isIn.IsAlive()) return;
        BallEntered(other.GameObject);
    }

    /// <summary>An aim-line ball has come into the trigger volume.</summary>
    internal void BallEntered(GameObject ball)
    {
        DoNotCare = true;
        isIn = ball;
        Compare(logIndex: true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (InBonusLevel) return;
        if (isIn.IsAlive()) Compare(logIndex: false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (InBonusLevel || !other.IsAlive()) return;
        if (!other.GameObject.CompareTag(BALL_TAG)) return;
        // Only the recorded ball clears the tint, while the Bezier call below runs for any aim
        // ball that leaves.
        if (other.GameObject == isIn) OnHide();
        LDebug.Log("出来了呀====");
        Bezier.Instance.InitBallMeshMarital();
    }

    // The trigger compares with the extra power alone; an equal power changes nothing.
    private void Compare(bool logIndex)
    {
        if (obstacle == null) return;
        float charge = DataModel.Instance.ChargePower;
        // With power 5, a charge of 7 shows yes, 3 shows no, and exactly 5 keeps whatever was on
        // show. The IsHight checks avoid reassigning materials on each stay, but the balls behind
        // are hidden again every time.
        if (obstacle.power < charge)
        {
            if (IsHight != HightLType.Yes) OnShowYesColor();
        }
        else if (obstacle.power > charge)
        {
            if (IsHight != HightLType.No) OnShowNoColor();
            var route = Bezier.Instance;
            int index = route.GetIndexLine(isIn);
            if (logIndex) LDebug.Log("==========>" + index);
            route.HideBehindLine(index, MaterialNo);
        }
    }

    public void OnShowYesColor()
    {
        IsHight = HightLType.Yes;
        newM[1] = MaterialYes;
        // The renderer gets a copy, so a later write to newM[1] cannot reach the array it was
        // given.
        if (mr.IsAlive()) mr!.SharedMaterials = (Material?[])newM.Clone();
    }

    public void OnShowNoColor()
    {
        IsHight = HightLType.No;
        newM[1] = MaterialNo;
        if (mr.IsAlive()) mr!.SharedMaterials = (Material?[])newM.Clone();
    }

    public void OnHide()
    {
        IsHight = HightLType.None;
        if (mr.IsAlive()) mr!.SharedMaterials = (Material?[])oldM.Clone();
        isIn = null;
        DoNotCare = false;
    }
}
