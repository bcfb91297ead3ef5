/*
 * Runs a scripted walk along a list of waypoints, followed by a speech bubble and a timed
 * blackout. Start hooks ThisUpdate into the player controller's update list, so the controller
 * drives each frame, running Move and then Delay. The character stands still until code elsewhere
 * clears IsRun. Arrive then sets it again and raises _darkPending, which hands over from walking
 * to the countdown.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using UIMain = Assets.Scripts.UI.UIMain;

namespace Assets.Scripts;

/// <summary>
/// The bystander who walks to the light switch once the player starts aiming, says something, and
/// darkens the room a moment later unless the boss is already down.
/// </summary>
public class TrickOrTreat : Behaviour
{
    public List<Transform> AdmissionRoute = new();
    public float Speed = 2f;
    public float EndDelayTime = 2f;
    public string Words = "NPCWords";
    /// <summary>
    /// Reads inverted: true holds the character still, false lets Move walk. Start and Arrive both
    /// set it.
    /// </summary>
    public bool IsRun;
    /// <summary>
    /// Scales the walking step only; the countdown in Delay ignores it.
    /// </summary>
    public float TimeSpeed = 1f;

    private const int WalkState = 18, WaitState = 1;
    private const int SittingStartLevel = 26;
    // Height of the arrival bubble over the original figures.
    private const float ARRIVAL_BUBBLE_RAISE = 8f;

    private Animator? _animator;
    private int _routeIndex;
    private Passerby? _passerby;
    private PlayerController? _pc;
    private float _darkTime;
    private bool _darkPending;
    private GameObject? _word;

    internal bool DarkPending => _darkPending;
    internal GameObject? Word => _word;

    protected override void Awake()
    {
        _pc = PlayerController.Instance;
        _pc.TrickOrTreat = this;
    }

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        SetState(GameManager.Instance.RunLevel == SittingStartLevel ? WaitState : WalkState);
        _darkTime = 0f;
        _darkPending = false;
        _passerby = GetComponent<Passerby>();
        _pc ??= PlayerController.Instance;
        _pc.AddUpdateFunc(ThisUpdate);
        SourcesManager.Instance.Tot = this;
        IsRun = true;
    }

    protected override void OnDestroy()
    {
        if (!_pc.IsAlive()) return;
        _pc!.DeleteUpdateFunc(ThisUpdate);
        // Clears the slot only while it still points here, so another instance that has registered
        // since keeps its place.
        if (_pc.TrickOrTreat == this) _pc.TrickOrTreat = null;
    }

    /// <summary>At launch: from now on the weapon can hit this character.</summary>
    public void ShowCollision()
    {
        var box = GetComponent<BoxCollider>();
        if (box.IsAlive()) box!.Enabled = true;
    }

    public void ThisUpdate()
    {
        if (!this.IsAlive()) return;
        Move();
        Delay();
    }

    /// <summary>One frame of the walk to the switch.</summary>
    public void Move()
    {
        var pc = _pc.IsAlive() ? _pc! : PlayerController.Instance;
        if (IsRun || pc.IsVictory) return;
        // Stopping here before the last waypoint means Arrive isn't reached, so neither the bubble
        // nor the countdown starts.
        if (_passerby.IsAlive() && (_passerby!.IsReadyRunAway || _passerby.IsKnockDown)) return;
        // Testing for exactly 1 applies the slowdown once and leaves any other animator speed
        // alone.
        if (pc.IsTimeBufferPlayer && _animator.IsAlive() && _animator!.Speed == 1f) _animator.Speed = 0.25f;
        SetState(WalkState);

        var pos = Transform.Position;
        // An empty route, or a waypoint that has been destroyed, counts as having arrived.
        if (_routeIndex >= AdmissionRoute.Count || !AdmissionRoute[_routeIndex].IsAlive())
        {
            Arrive();
            return;
        }
        var point = AdmissionRoute[_routeIndex].Position;
        // Height is ignored, as the target below keeps the character's own Y. The exact comparison
        // needs MoveTowards to land on the target, not just near it.
        if (pos.X == point.X && pos.Z == point.Z)
        {
            _routeIndex++;
            if (_routeIndex >= AdmissionRoute.Count) Arrive();
            return;
        }
        var target = new Vector3(point.X, pos.Y, point.Z);
        Transform.LookAt(target);
        Transform.Position = Passerby.MoveTowards(pos, target, Speed * Time.DeltaTime * TimeSpeed);
    }

    private void Arrive()
    {
        IsRun = true;
        SetState(WaitState);
        var ui = UIMain.Instance;
        if (ui.IsAlive()) _word = ui!.ShowOneWords(Transform.Position, DataModel.Instance.GetLanguage(Words), FigureSize.Of(ARRIVAL_BUBBLE_RAISE), 0f);
        _darkTime = 0f;
        _darkPending = true;
    }

    /// <summary>Counts down to the dark after arriving.</summary>
    public void Delay()
    {
        if (!_darkPending) return;
        _darkTime += Time.DeltaTime;
        // With the default of 2 seconds at 60 frames per second, this passes after about 120
        // frames, the arrival frame included.
        if (_darkTime < EndDelayTime) return;
        var pc = _pc.IsAlive() ? _pc! : PlayerController.Instance;
        // A boss already down skips only the dark; the countdown still ends and the bubble is
        // still removed.
        if (!pc.BossIsDeay) pc.ItsDark();
        _darkPending = false;
        DestroyWord();
    }

    /// <summary>Removes what it said.</summary>
    public void DestroyWord()
    {
        if (_word.IsAlive()) Destroy(_word);
        _word = null;
    }

    private void SetState(int value)
    {
        if (_animator.IsAlive()) _animator!.SetInteger(Obstacle.PlayerState, value);
    }
}
