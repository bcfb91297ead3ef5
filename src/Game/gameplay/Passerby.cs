/*
 * Drives a bystander through its animator's integer state and, while fleeing, by moving its
 * transform directly. Start registers it in the shared SourcesManager list and applies the stun if
 * that buffer is on. RunAway then prepares the body and raises _isRunning, after which ThisUpdate
 * has to be called once per frame to walk the route. The stun blocks both RunAway and Cheer, and a
 * knock-down or a victory also blocks fleeing.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using TavikFramework;

namespace Assets.Scripts;

/// <summary>
/// The numbers are written as they are into the animator's PlayerState parameter, so they must
/// match the values its transitions test.
/// </summary>
public enum AnimationType { DefultCheer = 10, SittingCheer = 17, RunAway = 18, DizzyFX = 25 }

/// <summary>A bystander: idles, flees along its escape route when the weapon crashes, cheers at a victory.</summary>
public class Passerby : Behaviour
{
    public List<Transform> EscapeRoute = new();
    public float Speed = 2f;
    public AnimationType VictoryAnimation = AnimationType.DefultCheer;
    public AnimationType RunAwayAnimation = AnimationType.RunAway;
    public bool IsHit;
    public bool IsKnockDown;
    public bool IsReadyRunAway;

    /// <summary>
    /// Names the effect child and is also the key SetBuffer looks it up by, so both uses must stay
    /// the same.
    /// </summary>
    internal const string StunName = "BufferNPC";
    // Height of the dizzy stars over the original figures.
    private const float STUN_RAISE = 6f;

    private bool _isRunning;
    /// <summary>
    /// Index of the point being walked to; it moves on only after that point has been reached.
    /// </summary>
    private int _routeIndex;
    private Animator? _animator;
    private BoxCollider? _box;
    private SwitchAnimator? _switchAnimator;
    private TrickOrTreat? _trickOrTreat;

    internal bool IsRunning => _isRunning;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _box = GetComponent<BoxCollider>();
        _switchAnimator = GetComponent<SwitchAnimator>();
        _trickOrTreat = GetComponent<TrickOrTreat>();
    }

    protected override void Start()
    {
        SourcesManager.Instance.PlayerPasserby.Add(this);
        // The box stays off until RunAway enables it, unless IsHit is set beforehand.
        if (!IsHit && _box.IsAlive()) _box!.Enabled = false;
        LDebug.Log("初始化.....将自己放入一个池子中,这个池子应该在胜利或者失败时清空");
        SetBuffer();
    }

    /// <summary>
    /// Asked afresh on each use, so a change of the buffer takes effect at the next call.
    /// </summary>
    private static bool Stunned => PlayerController.Instance.IsBuffer(BufferType.NPCComn);

    /// <summary>The stun buffer: dizzy in place, with the dizzy effect over the head.</summary>
    public void SetBuffer()
    {
        if (!Stunned) return;
        if (_switchAnimator.IsAlive()) _switchAnimator!.Dead = true;
        if (_trickOrTreat.IsAlive()) _trickOrTreat!.IsRun = true;
        SetState((int)AnimationType.DizzyFX);
        // Repeated calls set the state again but do not stack a second effect.
        if (Obstacle.LiveChild(Transform, StunName) != null) return;
        var original = Resources.Load<GameObject>("SpecialEffects/Enemy_DizzyFX");
        if (original == null)
        {
            LDebug.LogError("effect \"SpecialEffects/Enemy_DizzyFX\" is missing from the resources", LogColor.red);
            return;
        }
        var fx = Instantiate(original, Transform, false);
        fx.Name = StunName;
        fx.Transform.LocalPosition = new Vector3(0f, FigureSize.Of(STUN_RAISE), 0f);
        fx.Transform.LocalRotation = MathUtil.FromEulerDegrees(-90f, 0f, 0f);
        fx.Transform.LocalScale = Vector3.One * 2f;
    }

    /// <summary>Stops whatever animated this character so far.</summary>
    public void StopParentAnim()
    {
        var parent = Transform.Parent;
        if (parent.IsAlive())
        {
            var anim = parent!.GameObject.GetComponent<Animator>();
            if (anim.IsAlive()) anim!.Enabled = false;
        }
        if (_switchAnimator.IsAlive()) _switchAnimator!.Dead = true;
        if (_trickOrTreat.IsAlive()) _trickOrTreat!.DestroyWord();
    }

    /// <summary>The boss is down: cheer, unless stunned.</summary>
    public void Cheer()
    {
        if (Stunned) return;
        StopParentAnim();
        if (_animator.IsAlive()) _animator!.Speed = 1f;
        Obstacle.DetachBox(Transform);
        SetState((int)VictoryAnimation);
    }

    /// <summary>The weapon crashed into something: flee along the escape route.</summary>
    public void RunAway()
    {
        // A call during a flight is not refused: it starts the route over from the first point and
        // steps forward again.
        if (Stunned || IsKnockDown || PlayerController.Instance.IsVictory) return;
        StopParentAnim();
        if (_animator.IsAlive()) _animator!.Speed = 1f;
        _routeIndex = 0;
        IsReadyRunAway = true;
        var rb = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        // Adds the height lock to whatever constraints the body already has, so physics does not
        // move it vertically while the route is walked.
        rb.Constraints |= RigidbodyConstraints.FreezePositionY;
        // Leaves the parent but keeps the world position, so the parent's movement no longer
        // carries the figure along.
        Transform.SetParent(null, true);
        Transform.Position += Transform.Forward;
        _isRunning = true;
        SetState((int)RunAwayAnimation);
        Obstacle.DetachBox(Transform);
        if (_box.IsAlive()) _box!.Enabled = true;
    }

    public void ThisUpdate() => Running();

    /// <summary>One frame of fleeing: on to the next route point once standing on the current one.</summary>
    public void Running()
    {
        if (!_isRunning || IsKnockDown) return;
        // An empty route or a lost point ends the run on the spot; the animator state is left as
        // it was.
        if (_routeIndex >= EscapeRoute.Count || !EscapeRoute[_routeIndex].IsAlive())
        {
            _isRunning = false;
            return;
        }
        var pos = Transform.Position;
        var point = EscapeRoute[_routeIndex].Position;
        // Keeps the figure's own height, so it turns and walks level even if the route point lies
        // higher or lower.
        var target = new Vector3(point.X, pos.Y, point.Z);
        // Exact comparison works because MoveTowards returns the target itself on the last step.
        // At speed 2 and a 0.02 s frame the step is 0.04, so with 0.03 left it lands on the point,
        // and the next frame only advances the index.
        if (pos.X == point.X && pos.Z == point.Z)
        {
            _routeIndex++;
            if (_routeIndex >= EscapeRoute.Count) _isRunning = false;
            return;
        }
        Transform.LookAt(target);
        Transform.Position = MoveTowards(pos, target, Speed * Time.DeltaTime);
    }

    /// <summary>
    /// Moves at most maxStep along the straight line without overshooting: from (0,0,0) to (3,0,4)
    /// with step 1 the length is 5 and the result (0.6,0,0.8). The tiny-length test avoids dividing
    /// by zero.
    /// </summary>
    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-9f ? to : from + d / len * maxStep;
    }

    private void SetState(int value)
    {
        if (_animator.IsAlive()) _animator!.SetInteger(Obstacle.PlayerState, value);
    }
}
