using System.Numerics;
using Assets.Scripts.Configs;
using Assets.Scripts.Managers;
using Assets.Scripts.UI;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using TavikFramework;
using TavikFramework.Base;
using TavikFramework.Input;
using TavikFramework.Mono;
using Tool = TavikFramework.TavikTool.TavikTool;

namespace Assets.Scripts;

/// <summary>
/// Turns touches into a throw: touch-down arms it, moves bend the route, lifting the finger plays
/// the throw and launches the weapon. Decides when a throw has failed, starts the victory, runs
/// the three throws of a bonus level, and holds the level's tallies and shared flags.
/// </summary>
public partial class PlayerController : SingletonMono<PlayerController>, IManager
{
    internal const string PLAYER_STATE = "PlayerState";
    private const string TAG_PLAYER = PropKinds.PlayerTag;
    private const string TAG_BOSS = PropKinds.BossTag;
    private const string TAG_SUCCESS_RIBBON = "SuccessRibbon";
    private const string TAG_DIRECTIONAL_LIGHT = "DirectionalLight";
    internal const string ROUTE_MATERIAL = "Route";
    private const string SOUND_WEAPON_FLY = "Sounds/Weapon_Fly";
    private const string MAIN_TWEEN_SETTINGS = "6";

    /// <summary>
    /// Values written to the PlayerState animator integer; ShotedStop and Play also read it back,
    /// so a changed number must suit both the code and the animations.
    /// </summary>
    internal const int STATE_IDLE = 1;
    internal const int STATE_THROW_RIGHT = 2;
    internal const int STATE_THROW_LEFT = 16;
    internal const int STATE_CHEER = 10;
    internal const int STATE_FAILURE = 12;
    internal const int STATE_BOSS_MOCKS = 13;

    private const float SHOT_WAIT_COUNTED = 0.5f;
    private const float LOSE_DELAY = 0.8f;
    private const float BONUS_IDLE_DELAY = 0.8f;
    private const int BONUS_THROWS = 3;

    public Camera? MainCam { get; set; }
    /// <summary>
    /// Raised by ShowPlayerLine with the first real drag and lowered again at launch.
    /// </summary>
    public bool IsGameStart { get; set; }
    /// <summary>
    /// Raised by Play; ShowPlayerLine and OnTouchBegan then do nothing until Install or the reset
    /// for another bonus throw lowers it.
    /// </summary>
    public bool HasFinished { get; set; }
    public bool IsTerminated { get; set; }

    /// <summary>The current weapon, while it exists.</summary>
    public Weapon? Weapon => _weapon.IsAlive() ? _weapon : null;

    public GameObject? player;
    public Animator? playerAnima;
    public TrickOrTreat? TrickOrTreat;
    public List<SwitchAnimator> BossSwitchAnimator = new();
    public List<Action> UpdateFuncs = new();
    public Material? SphereRoute;

    public bool _isadmitShoot;
    /// <summary>The running tutorial stage, or null.</summary>
    public NewPlayerBase? NewPlayer;
    public bool IsShowUpController;
    public bool _isMouseUp;
    public bool IsMoveBegan;
    /// <summary>
    /// False while the weapon is held, when Update pins it to the hand; Play raises it to give
    /// control to the flight.
    /// </summary>
    public bool isPlay;
    /// <summary>
    /// Last segment of the drawn line, taken on release; WeaponMoveWays normalises it, so its
    /// length does not matter.
    /// </summary>
    public Vector3 ImpactGlassDir;

    public bool IsVictory, BossIsDeay, GoThroughFailure, IsCollisionBoss, IsPlayAudio, IsStartColltion, IsStartGold, IsStopMove;
    /// <summary>
    /// The pair lets an ordinary throw fail once: Play makes them equal and a defeat raises the
    /// target. From 4 and 4 the first failure gives 4 and 5, and a second call returns early.
    /// </summary>
    public int PlayerRunLevel, PlayerTargetLevel;
    public int CollectNum, TempCollectNum, TempKeyNum, HitBossNum, TempHitBossNum, AwardHitBossNum, FriedGold;
    public bool IsRewardScenes;
    public int _playNum;
    public bool IfAward = true;
    public int _awardNum;
    public bool IsTimeBufferPlayer;

    // ---- throw state of this level ----
    internal Bezier? _bezier;
    internal GameObject? _boss;
    internal Transform? playerWeaponTf;
    /// <summary>
    /// Set by an accepted touch-down; without it moves and releases are ignored, so a touch that
    /// began on the UI cannot throw.
    /// </summary>
    internal bool _isStart;
    internal bool _MouseOneUp;
    internal bool _isCharge;
    internal int thorwAnimationId;
    internal float showTime;
    internal bool shotPlay;
    internal float shotPlayTime;
    internal bool _oneTrickOrTreat;

    // ---- bonus level ----
    internal bool _isStartBegan = true;
    internal bool _isAwardPlay;
    internal bool _isOverAward;

    /// <summary>Throws the player still has in a bonus level (0 outside one, and once the last has gone).</summary>
    public int BonusThrowsLeft => !IsRewardScenes || _isOverAward ? 0 : Math.Max(0, BONUS_THROWS - _playNum);
    internal bool _B_awardIsPlay;

    private InputControlManager? _input;
    // Delayed failure calls are never cancelled; each one acts only on the throw that scheduled it.
    private int _throwSerial;

    protected override void Awake()
    {
        SphereRoute = Engine.Assets.Resources.Load<Material>(ROUTE_MATERIAL);
    }

    // ---- service ----

    public void Install()
    {
        _input = InputControlManager.Instance;
        _input.TouchBeganCallback -= OnTouchBegan;
        _input.TouchMoveCallback -= OnTouchMove;
        _input.TouchEndCallback -= OnTouchEnd;
        _input.TouchBeganCallback += OnTouchBegan;
        _input.TouchMoveCallback += OnTouchMove;
        _input.TouchEndCallback += OnTouchEnd;
        MainCam = CameraManager.Instance.MainCam;
        IsGameStart = false;
        HasFinished = false;
        IsTerminated = false;
        IsVictory = false;
        _bezier = Bezier.Instance;
        _moveWayPoints = new List<Vector3>();
        _throwSerial++;
        StopKillSlowMotion();
        ForgetLastThrow();
        ShowArms();
    }

    // The controller outlives its levels: what the last throw left in the aim, the flight and its
    // afterimages goes back to what a new controller holds, so a level plays the same however
    // many were played before it.
    private void ForgetLastThrow()
    {
        _curControlPos = _moveDirLens = _endMoveLens = Vector2.Zero;
        _recordedEndPointVelocity = 0f;
        switchType = isSwitch = 0;
        MiddleTargetX = EndTargetX = 0f;
        _weaponMoveIndex = 0;
        IsRunMoveTime = 0f;
        lastTimePos = Vector3.Zero;
        CYDJS = 0f;
        showTime = 0f;
        thorwAnimationId = 0;
        ImpactGlassDir = Vector3.Zero;
        foreach (var copy in afterimageQueue)
            if (copy.IsAlive()) TavikFramework.TavikPool.SpawnManager.Instance.DespawnObject(copy.Transform);
        afterimageQueue.Clear();
        afterimageTimes.Clear();
    }

    public void Uninstall()
    {
        if (_input.IsAlive())
        {
            _input!.TouchBeganCallback -= OnTouchBegan;
            _input.TouchMoveCallback -= OnTouchMove;
            _input.TouchEndCallback -= OnTouchEnd;
        }
        _input = null;
        IsGameStart = false;
        IsTerminated = false;
        if (_bezier.IsAlive()) _bezier!.Dispose();
        _moveWayPoints?.Clear();
        _moveWayPoints = null;
        _bezier = null;
        _throwSerial++;
        StopKillSlowMotion();
        EndCameraFollow();
        if (_weapon.IsAlive()) Destroy(_weapon!.GameObject);
        _weapon = null;
    }

    // ---- per-frame callbacks ----

    public void AddUpdateFunc(Action callback) => UpdateFuncs.Add(callback);

    /// <summary>
    /// Removal goes by delegate equality: pass the same method or stored delegate that was added,
    /// since a freshly written lambda does not match.
    /// </summary>
    public void DeleteUpdateFunc(Action callback) => UpdateFuncs.Remove(callback);

    protected override void Update()
    {
        RunKillSlowMotion();
        IsStartGoldRun();
        RunMove();
        Afterimage();
        DestorAfterimage();
        ShotedStop();
        if (_weapon.IsAlive() && !isPlay)
        {
            var hand = GetPlayerWeaponTf();
            if (hand != null) _weapon!.Transform.Position = hand.Position + new Vector3(_weapon.PoX, _weapon.PoY, _weapon.PoZ);
        }
        WeaponMoveWays();
        // A callback may remove itself; the count is read again on every pass.
        for (int i = 0; i < UpdateFuncs.Count; i++) UpdateFuncs[i]?.Invoke();
    }

    // ---- touches ----

    public void OnTouchBegan(Vector2 pos)
    {
        if (NewPlayer?.NewPlayerInfo is { NewPlayerStage: 6 }) return;
        if (IsRewardScenes && _B_awardIsPlay) return;
        if (_input.IsAlive() && _input!.CurrentIsOnUI) return;
        // An ordinary level allows a single throw until ShowArms runs, while a bonus level is
        // ready again once FailureAnimation has raised _isStartBegan.
        if (IsRewardScenes ? !_isStartBegan : _MouseOneUp) return;
        if (_isadmitShoot || _isMouseUp || IsShowUpController || HasFinished) return;
        if (IsRewardScenes && (_isAwardPlay || _isOverAward)) return;

        _isStart = true;
        IsMoveBegan = true;
        IsTerminated = false;
        // First reference point for the stall test that Play starts.
        if (_weapon.IsAlive()) lastTimePos = _weapon!.Transform.Position;
        // Drags are measured from here, so it does not matter where on the screen the finger
        // lands.
        _curControlPos = pos;
        // Starts in follow mode; ShowPlayerLine changes the mode when the drag reaches the route's
        // limit.
        _recordedEndPointVelocity = Route().EndPointSameVelocity;
        // Leaves WeaponMoveWays nothing to fly along while the line is being drawn.
        _moveWayPoints?.Clear();
    }

    public void OnTouchMove(Vector2 pos)
    {
        if (IsRewardScenes && _B_awardIsPlay) return;
        if (!_isStart) return;
        if (!IsRewardScenes && _MouseOneUp) return;
        if (_isadmitShoot || IsShowUpController) return;
        if (IsRewardScenes && (_isAwardPlay || _isOverAward)) return;

        ShowPlayerLine(pos);
        // Acts once per level, on the first accepted move. With the stun buffer held IsRun is left
        // alone, since Passerby.SetBuffer sets it to true for the stun.
        if (!_oneTrickOrTreat && TrickOrTreat.IsAlive() && !IsBuffer(BufferType.NPCComn))
        {
            TrickOrTreat!.IsRun = false;
            _oneTrickOrTreat = true;
        }
    }

    public void OnTouchEnd(Vector2 pos)
    {
        if (IsRewardScenes && _B_awardIsPlay) return;
        if (!_isStart) return;
        if (_isadmitShoot || _isMouseUp || IsShowUpController) return;
        if (!IsGameStart) return; // a tap without a move
        if (IsRewardScenes && (_isAwardPlay || _isOverAward)) return;

        closeHightL();
        if (IsRewardScenes) _playNum += 1;
        _MouseOneUp = true;
        var route = Route();
        var line = route.routeLinePos;
        if (line != null && line.Count >= 2) ImpactGlassDir = line[^1] - line[^2];
        showTime = 0f;
        ThorwAnimationRandom();
        _isMouseUp = true;
        allHightObstacle.Clear();
        var ui = UIMain.Instance;
        if (ui.IsAlive()) ui!.ismousdowm = false;
        ThorwAnimation();
        route.HideRouteLine();
        HideHintGhost();
        After(showTime, Play);
        _isAwardPlay = true;
        _B_awardIsPlay = true;
        _isStart = false;
        _isStartBegan = false;
        if (!IsRewardScenes && IsBuffer(BufferType.TimeSlow))
        {
            Time.TimeScale = 1f;
            BossSwitchAnimator.Clear();
            IsTimeBufferPlayer = true;
        }
    }

    /// <summary>The throwing hand follows the side the route bends to; straight ahead counts as left.</summary>
    public void ThorwAnimationRandom()
    {
        var route = Route();
        thorwAnimationId = route.ControlPoint(1).Position.X > 0f ? STATE_THROW_RIGHT : STATE_THROW_LEFT;
        showTime = thorwAnimationId == STATE_THROW_LEFT ? route.ShotTime.LeftActionTime : route.ShotTime.RightActionTime;
    }

    public void ThorwAnimation()
    {
        LDebug.Log("播放动画=====================");
        TaggedAnimator(TAG_PLAYER)?.SetInteger(PLAYER_STATE, thorwAnimationId);
        // ShotedStop starts watching once the weapon's release time has passed; in a bonus level
        // Play schedules the return to idle instead.
        if (!IsRewardScenes) After(showTime, () => shotPlay = true);
    }

    /// <summary>Back to idle once the throw animation has played through.</summary>
    public void ShotedStop()
    {
        if (!shotPlay) return;
        // The first 0.5 s are merely counted and the animation's progress is judged afterwards;
        // ShowArms resets the counter.
        if (shotPlayTime < SHOT_WAIT_COUNTED)
        {
            shotPlayTime += Time.DeltaTime;
            return;
        }
        if (!player.IsAlive()) return;
        var anim = playerAnima.IsAlive() ? playerAnima : player!.GetComponentInChildren<Animator>();
        if (anim == null) return;
        int state = anim.GetInteger(PLAYER_STATE);
        // A normalizedTime of 1 is one full pass of the animation. The state test keeps a cheer
        // (10) or a failure (12) that began meanwhile from being replaced by idle.
        if (anim.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f && (state == STATE_THROW_LEFT || state == STATE_THROW_RIGHT))
        {
            anim.SetInteger(PLAYER_STATE, STATE_IDLE);
            shotPlay = false;
        }
    }

    /// <summary>Launches the weapon along the route's points.</summary>
    public void Play()
    {
        if (IsRewardScenes)
        {
            var anim = TaggedAnimator(TAG_PLAYER);
            if (anim != null && anim.GetInteger(PLAYER_STATE) != STATE_CHEER)
                Tool.DelayPlayFunction(BONUS_IDLE_DELAY, () => { if (anim.IsAlive()) anim.SetInteger(PLAYER_STATE, STATE_IDLE); });
        }
        if (TrickOrTreat.IsAlive()) TrickOrTreat!.ShowCollision();

        isPlay = true;
        // a new throw: failure calls scheduled for the last one no longer apply
        _throwSerial++;
        var hand = GetPlayerWeaponTf();
        var route = Route();
        var start = hand != null ? hand.Position : _weapon.IsAlive() ? _weapon!.Transform.Position : Vector3.Zero;
        if (_weapon.IsAlive())
        {
            _weapon!.Transform.Position = start;
            _weapon.Speed = DataModel.Instance.PlayerSpeed;
            var weaponAnimator = _weapon.GetComponent<Animator>();
            if (weaponAnimator != null) weaponAnimator.Enabled = true;
        }
        _weaponMoveIndex = 0;
        _moveWayPoints ??= new List<Vector3>();
        _moveWayPoints.Clear();
        _moveWayPoints.Add(start);
        if (route.routeLinePos != null) _moveWayPoints.AddRange(route.routeLinePos);
        route.UnPrepareRouteLine();
        WeaponMoveWays();
        FollowThrowWithCamera();

        _isCharge = false;
        IsGameStart = false;
        HasFinished = true;
        isRunMove = true;

        if (player.IsAlive())
        {
            var voice = player!.GetComponent<AudioSource>();
            if (voice != null) DataModel.Instance.PlayAudioSource(voice);
        }
        AudioManager.Instance.PlaySE(SOUND_WEAPON_FLY);

        PlayerRunLevel = PlayerTargetLevel;
        if (!IfAward) _awardNum += 1;
        if (_playNum <= BONUS_THROWS) FailThrowAfter(GameSettings().GameOverTime);
    }

    /// <summary>The throw in the air fails after <paramref name="seconds"/>, unless it has been settled or another throw has begun by then.</summary>
    public void FailThrowAfter(float seconds)
    {
        int serial = _throwSerial;
        Tool.DelayPlayFunction(seconds, () =>
        {
            if (serial == _throwSerial) FailureAnimation();
        });
    }

    // ---- outcome ----

    /// <summary>The throw has failed: the next bonus throw, the bonus payout, or the defeat.</summary>
    public void FailureAnimation()
    {
        if (IsRewardScenes)
        {
            IfAward = false;
            if (_playNum == BONUS_THROWS)
            {
                _isOverAward = true;
                IfAward = true;
                StartFriedGold();
                _playNum = 0;
                _throwSerial++;
                EndCameraFollow();
            }
            else if (isPlay)
            {
                _isMouseUp = false;
                isPlay = false;
                IsGameStart = false;
                HasFinished = false;
                IsShowUpController = false;
                shotPlay = false;
                IsStopMove = false;
                // the held weapon does not move: a stall test left running would mark the next throw stopped
                isRunMove = false;
                IsRunMoveTime = 0f;
                _isAwardPlay = false;
                _B_awardIsPlay = false;
                _isStartBegan = true;
                _throwSerial++;
                EndCameraFollow();
                ChangeWeapon();
            }
            return;
        }

        if (IsVictory || PlayerRunLevel != PlayerTargetLevel) return;
        PlayerTargetLevel += 1;
        GoThroughFailure = true;
        var anim = TaggedAnimator(TAG_PLAYER);
        if (anim != null)
        {
            anim.ApplyRootMotion = false;
            anim.SetInteger(PLAYER_STATE, STATE_FAILURE);
        }
        foreach (var boss in GameObject.FindGameObjectsWithTag(TAG_BOSS))
        {
            var switcher = boss.GetComponentInChildren<SwitchAnimator>();
            if (switcher != null) switcher.Dead = true;
            boss.GetComponentInChildren<Animator>()?.SetInteger(PLAYER_STATE, STATE_BOSS_MOCKS);
        }
        Tool.DelayPlayFunction(LOSE_DELAY, DataModel.Instance.LoseJudge);
        IsStopMove = true;
        EndCameraFollow();
    }

    /// <summary>The boss is down (or the bonus throws are used up): the main screen pays out, then the victory flow runs.</summary>
    public void StartFriedGold()
    {
        var ui = UIMain.Instance;
        if (ui.IsAlive())
        {
            if (ui!.isDoGoldUI)
            {
                ui.GoldIn();
                ui.isDoGoldUI = false;
            }
            ui.isendover = true;
            ui.SetPopGold();
        }
        IsStartGold = true;
        if (!IsRewardScenes) BossDownFeedback();
        TaggedAnimator(TAG_PLAYER)?.SetInteger(PLAYER_STATE, STATE_CHEER);
        foreach (var b in SourcesManager.Instance.PlayerPasserby.ToArray())
            if (b is Passerby passerby && passerby.IsAlive()) passerby.Cheer();
    }

    /// <summary>Runs the victory flow once the main screen's slider has drained (at once when there is no main screen).</summary>
    public void IsStartGoldRun()
    {
        if (!IsStartGold) return;
        var ui = UIMain.Instance;
        if (ui.IsAlive() && ui!.isendover) return;
        // Lowered before the call, so the judgement is not started again in the next frame.
        IsStartGold = false;
        DataModel.Instance.SuccessLoseJudge();
    }

    public void SuccessAnimation()
    {
        var ribbon = GameObject.FindWithTag(TAG_SUCCESS_RIBBON);
        if (ribbon.IsAlive() && ribbon!.Transform.ChildCount > 0) ribbon.Transform.GetChild(0).GameObject.SetActive(true);
        SourcesManager.Instance.ClearAll();
    }

    /// <summary>The confirmation of a full charge.</summary>
    public void ChargeShock()
    {
        // A charge completed after the release does not count; Play lowers _isCharge again.
        if (_isadmitShoot || _isMouseUp) return;
        LDebug.Log("蓄力成功,震动");
        _isCharge = true;
        VibrateManager.Instance.Shake();
    }

    public void ShakeCamAndVibrate()
    {
        var cam = MainCam;
        if (cam == null || !cam.IsAlive()) return;
        // Ends a shake still running, so two tweens do not move the camera together.
        cam.DOKill();
        cam.DOShakePosition(0.8f, 2f, 10, 90f, true);
    }

    // ---- tallies and levels ----

    public void SettingCollectNum()
    {
        CollectNum = 0;
        HitBossNum = 0;
    }

    public void PassSuccessBossSetting()
    {
        // Moves the provisional hits into the total: 3 and 2 become 5 and 0, so calling it again
        // adds nothing.
        HitBossNum += TempHitBossNum;
        TempHitBossNum = 0;
    }

    /// <summary>Kept for the victory flow's call order; the collected coins are paid by the settlement.</summary>
    public void PassSuccessCollectSetting() { }

    /// <summary>End of a bonus level: the lucky boxes when the player holds a key, otherwise the next ordinary level.</summary>
    public void SettingRewardScenes()
    {
        var data = DataModel.Instance;
        // Without the lucky-box window the keys are kept and play goes on to the next level.
        if (data.KeyNum >= 1 && UIManager.Instance.TryShow(DataModel.UI.UI_LUCKY) != null) return;
        IsRewardScenes = false;
        data.CurrentLevel += 1;
        var success = UISuccess.Instance;
        if (success.IsAlive()) success!.UpdateLevel();
        data.TrueRewardLevel = -1;
        GameManager.Instance.EnterLevel(data.CurrentLevel, -1);
    }

    // ---- lighting ----

    public void ItsDark()
    {
        // Darkening is ignored after the release, while ItsDaybreak has no such test and can still
        // bring the light back.
        if (_isMouseUp) return;
        RenderSettings.AmbientIntensity = 0f;
        SetLightChildren(false);
        ClossBossHighl(false);
    }

    public void ItsDaybreak()
    {
        // The exact comparison works because 1 is assigned below; repeated calls then skip the
        // scene searches.
        if (RenderSettings.AmbientIntensity == 1f) return;
        RenderSettings.AmbientIntensity = 1f;
        SetLightChildren(true);
        ClossBossHighl(true);
    }

    public void ClossBossHighl(bool isOpen)
    {
        var list = EngineObject.FindObjectOfType<CloseHight>()?.CloseAllHight;
        if (list == null) return;
        var color = isOpen ? Color.White : Color.Black;
        foreach (var mr in list)
            if (mr.IsAlive()) mr.Material?.SetColor(Material.ColorProperty, color);
    }

    private static void SetLightChildren(bool active)
    {
        foreach (var light in GameObject.FindGameObjectsWithTag(TAG_DIRECTIONAL_LIGHT))
        {
            // The children are switched and the tagged parent is left alone, so a later search by
            // tag can find it again.
            var t = light.Transform;
            for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(active);
        }
    }

    // ---- other ----

    public void ReDestroy(GameObject obj)
    {
        if (obj.IsAlive()) Destroy(obj);
    }

    public GameObject AdInstance(GameObject obj) => Instantiate(obj);

    private Bezier Route()
    {
        // Uninstall clears the field, so the route is fetched again on the next use, as it is when
        // the instance has been destroyed.
        if (!_bezier.IsAlive()) _bezier = Bezier.Instance;
        return _bezier!;
    }

    private static GameConfigs GameSettings() => GameConfigs.Instance;

    // A delayed call resumes one frame later at the earliest; no delay means now, in this frame.
    private static void After(float seconds, Action action)
    {
        if (seconds > 0f) Tool.DelayPlayFunction(seconds, action);
        else action();
    }

    private static Animator? TaggedAnimator(string tag)
    {
        var go = FindLiveWithTag(tag);
        if (go == null) return null;
        // An animator on the tagged object itself wins over one in its children.
        return go!.GetComponent<Animator>() ?? go.GetComponentInChildren<Animator>();
    }

    // A replaced object stays findable until the end of its frame; it is not the one meant.
    internal static GameObject? FindLiveWithTag(string tag)
    {
        foreach (var go in GameObject.FindGameObjectsWithTag(tag))
            if (go.IsAlive() && !go.IsPendingDestroy) return go;
        // Gives null rather than a dying object, so callers such as ChangeSkin fall back to their
        // defaults.
        return null;
    }
}
