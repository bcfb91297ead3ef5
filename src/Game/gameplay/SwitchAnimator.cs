/*
 * Sets a character's animator state from its type in Awake and, for the Walking type, paces it
 * between two x limits with a pause at its stop points. Start hooks ThisUpdate to the director's
 * event, which then drives the per-frame work; OnDestroy undoes that hook and the registration
 * made on the player controller. The walk's state lives between frames in dir, _pauseTime and
 * _stops: a stop is removed once reached, and the list is topped up at either end of the walk.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Assets.Scripts;

/// <summary>
/// These numbers are not the animator's state values: Awake maps Push (5) to state 7 and Calling
/// (9) to state 15, and sets no state for the types its switch does not name.
/// </summary>
public enum AnimatorType { Standing_W_Briefcase_Idle = 0, Throw_Object = 1, Walking = 2, Walking_Turn = 3, Sad_Idle = 4, Push = 5, Flying_Back_Death = 6, Cheering = 7, Sitting = 8, Calling = 9 }

/// <summary>
/// Pose of a character (the boss included) and the walk of a walker up and down world x. Runs the
/// speech and bystander steps of its object from the level director's per-frame event.
/// </summary>
public class SwitchAnimator : Behaviour
{
    public float TimeSpeed = 1f;
    public bool Dead;
    public AnimatorType AnimatorTypeValue = AnimatorType.Standing_W_Briefcase_Idle;
    /// <summary>
    /// For a Walking character Awake turns both limits from offsets into world x: starting at x =
    /// 3, the defaults 15 and -15 become 18 and -12.
    /// </summary>
    public float MaxWalkDis = 15f;
    public float MinWalkDis = -15f;
    public float WalkSpeed = 0.02f;
    public List<Transform> StopPos = new();
    public float StopTime = 2f;

    /// <summary>
    /// Compared with a full 3D distance, so a stop more than 0.2 away from the walker's line in
    /// height or depth does not count as reached.
    /// </summary>
    private const float StopReach = 0.2f;
    private const int WalkState = 3, PauseState = 15;

    private Animator? _animator;
    private BossWord? _bossWord;
    private Passerby? _passerby;
    private readonly List<Vector3> _stops = new();
    /// <summary>
    /// 1 walks towards +x, 2 towards -x.
    /// </summary>
    private int dir = 1;
    private bool isTurn;
    private float _pauseTime;
    private GameManager? _director;
    private PlayerController? _player;

    /// <summary>Seconds left of the current pause at a stop point.</summary>
    internal float PauseLeft => _pauseTime;
    internal int StopsLeft => _stops.Count;

    protected override void Awake()
    {
        _player = PlayerController.Instance;
        _player.BossSwitchAnimator.Add(this);
        _animator = GetComponent<Animator>();
        switch (AnimatorTypeValue)
        {
            case AnimatorType.Walking:
                float x = Transform.Position.X;
                MaxWalkDis += x;
                MinWalkDis += x;
                SetState(WalkState);
                break;
            case AnimatorType.Push: SetState(7); break;
            case AnimatorType.Sitting: SetState(11); break;
            case AnimatorType.Calling: SetState(15); break;
        }
        AddStopPos();
    }

    protected override void Start()
    {
        _bossWord = GetComponent<BossWord>();
        _passerby = GetComponent<Passerby>();
        _director = GameManager.Instance;
        _director.UpdateEventHandler += ThisUpdate;
        if (_animator.IsAlive() && _animator!.Speed != 1f && !PlayerController.Instance.IsBuffer(BufferType.TimeSlow))
            _animator.Speed = 1f;
    }

    protected override void OnDestroy()
    {
        if (_director.IsAlive()) _director!.UpdateEventHandler -= ThisUpdate;
        // The list outlives the level: a destroyed walker left in it keeps its whole level alive.
        if (_player.IsAlive()) _player!.BossSwitchAnimator.Remove(this);
    }

    /// <summary>Appends the stop points' current positions to the points still to visit.</summary>
    public void AddStopPos()
    {
        // Positions are copied as they are now, so moving a stop's transform later has no effect
        // until the next call.
        foreach (var t in StopPos)
            if (t.IsAlive()) _stops.Add(t.Position);
    }

    /// <summary>One frame: speech and bystander first, then the walk (a fixed step per frame).</summary>
    public void ThisUpdate()
    {
        if (!this.IsAlive()) return;
        if (_bossWord.IsAlive()) _bossWord!.ThisUpdate();
        if (_passerby.IsAlive()) _passerby!.ThisUpdate();
        // Speech and bystander steps above run for every type; only walkers go further.
        if (AnimatorTypeValue != AnimatorType.Walking) return;

        if (Dead)
        {
            if (_animator.IsAlive() && _animator!.Speed != 1f) _animator.Speed = 1f;
            return;
        }
        // Testing for exactly 1 applies the slowdown only to an animator still at normal speed,
        // leaving one that was already changed alone.
        if (_animator.IsAlive() && _animator!.Speed == 1f && PlayerController.Instance.IsTimeBufferPlayer)
            _animator.Speed = TimeSpeed;

        if (_pauseTime > 0f)
        {
            _pauseTime -= Time.DeltaTime;
            return;
        }

        var pos = Transform.Position;
        int near = -1;
        for (int i = 0; i < _stops.Count && near < 0; i++)
            if (Vector3.Distance(_stops[i], pos) < StopReach) near = i;
        if (near >= 0)
        {
            _pauseTime = StopTime;
            // Were the stop left in the list, the walker would still be within its reach when the
            // pause ended and would start another one at once.
            _stops.RemoveAt(near);
            SetState(PauseState);
            return;
        }
        // Finding PauseState here means the pause has run out, since the countdown above returns
        // before this line.
        if (_animator.IsAlive() && _animator!.GetInteger(Obstacle.PlayerState) == PauseState) SetState(WalkState);

        float a = dir == 2 && isTurn ? -90f : 90f;
        var q = Transform.Rotation;
        var target = MathUtil.FromEulerDegrees(q.X, q.Y + a, q.Z);
        Transform.Rotation = Quaternion.Slerp(q, target, 0.05f);

        // Frame time plays no part: with WalkSpeed 0.02 and TimeSpeed 1, 50 frames cover 1 unit at
        // any frame rate.
        float step = WalkSpeed * TimeSpeed;
        if (dir == 1 && pos.X <= MaxWalkDis)
        {
            Transform.Position = pos + new Vector3(step, 0f, 0f);
            if (Transform.Position.X >= MaxWalkDis)
            {
                dir = 2;
                isTurn = true;
                AddStopPos();
            }
        }
        else
        {
            Transform.Position = pos - new Vector3(step, 0f, 0f);
            if (Transform.Position.X <= MinWalkDis)
            {
                dir = 1;
                AddStopPos();
            }
        }
    }

    private void SetState(int value)
    {
        if (_animator.IsAlive()) _animator!.SetInteger(Obstacle.PlayerState, value);
    }
}
