using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Physics;
using TavikFramework;
using TavikFramework.TavikPool;

namespace Assets.Scripts;

// The player's skin, the weapon in the hand, its flight, stall test and afterimages, and the buffers.
public partial class PlayerController
{
    private const string HAND_POINT = "Img_Weapon";
    private const string AFTERIMAGE_SUFFIX = "_Afterimage";
    private const float WAY_POINT_REACHED = 0.1f;
    private const float STALL_CHECK_INTERVAL = 0.1f;
    private const float STALL_DISTANCE = 0.1f;
    private const float SLOW_TIME_SCALE = 0.25f;

    internal Weapon? _weapon;
    internal List<Vector3>? _moveWayPoints;
    internal int _weaponMoveIndex;
    internal bool _bufferToBoss;
    internal bool isRunMove;
    internal float IsRunMoveTime;
    internal Vector3 lastTimePos;
    internal string weaponName = "";
    internal Vector3 newMousePos, oldMousePos;
    internal Quaternion newQuater = Quaternion.Identity, oldQuater = Quaternion.Identity;
    internal float CYDJS;
    internal readonly Queue<GameObject> afterimageQueue = new();
    internal readonly List<float> afterimageTimes = new();
    internal bool _oneTimeBuffer;
    private bool _afterimageMissing;
    private readonly RaycastHit[] _sweepHits = new RaycastHit[8];

    /// <summary>Whether the buffer is held: golden buffers (by the buffer table) in the golden slot, common ones in either common slot.</summary>
    public bool IsBuffer(BufferType buffer)
    {
        var data = DataModel.Instance;
        int id = (int)buffer;
        return BufferKinds.IsGolden(id) ? data.WeaponBufferGolden == id : data.WeaponBufferCom1 == id || data.WeaponBufferCom2 == id;
    }

    /// <summary>Sets up player, boss, weapon and buffers for a level.</summary>
    public void ShowArms()
    {
        IsTimeBufferPlayer = false;
        player = FindLiveWithTag(TAG_PLAYER);
        playerAnima = player?.GetComponentInChildren<Animator>();
        _boss = FindLiveWithTag(TAG_BOSS);
        ChangeSkin();

        if (IsRewardScenes)
        {
            _isStartBegan = true;
            _isAwardPlay = false;
            _isOverAward = false;
            _B_awardIsPlay = false;
        }

        var points = LevelManager.Instance.controlPoint;
        var start = points.Length > 0 ? points[0] : Vector3.Zero;
        if (_weapon.IsAlive()) Destroy(_weapon!.GameObject);
        _weapon = CreateWeapon(start);

        isPlay = false;
        _isMouseUp = false;
        GoThroughFailure = false;
        IsCollisionBoss = false;
        shotPlay = false;
        IsPlayAudio = false;
        isRunMove = false;
        IsStartColltion = false;
        _MouseOneUp = false;
        _bufferToBoss = false;
        BossIsDeay = false;
        _oneTrickOrTreat = false;
        IsMoveBegan = false;
        IsStopMove = false;
        shotPlayTime = 0f;
        _oneTimeBuffer = true;
        var maskManager = EngineObject.FindObjectOfType<UIMaskManager>();
        if (maskManager.IsAlive()) maskManager!.HideMaskOf(Assets.Scripts.UI.UIMain.Instance.IsAlive() ? Assets.Scripts.UI.UIMain.Instance!.GameObject : null);
        PrepareHeldWeapon();

        if (!_weapon.IsAlive()) return;
        ArmHeldBuffers(withEffect: !IsRewardScenes);
    }

    /// <summary>
    /// What the held buffers do to the weapon in hand: the electric or poison effect goes on it
    /// (when <paramref name="withEffect"/>), the penetrating buffer sets the charge.
    /// </summary>
    internal void ArmHeldBuffers(bool withEffect = true)
    {
        if (withEffect) AttachHeldBufferEffect();
        if (IsBuffer(BufferType.WeaponBite) && _weapon.IsAlive()) DataModel.Instance.ChargePower = _weapon!.BufferStrikeForce;
    }

    /// <summary>Puts the current skin in the scene as the player, where the old one stood.</summary>
    public void ChangeSkin()
    {
        var template = LoadWeaponsRow(DataModel.Instance.CurSkin, "皮肤");
        // Nothing has been destroyed yet, so a missing row or model leaves the old skin standing.
        if (template == null) return;
        var old = player.IsAlive() ? player : FindLiveWithTag(TAG_PLAYER);
        var pos = old != null ? old.Transform.Position : Vector3.Zero;
        var rot = old != null ? old.Transform.Rotation : Quaternion.Identity;
        // beside the old player, so the skin goes with the level's content
        var clone = Instantiate(template, pos, rot, old?.Transform.Parent);
        clone.Tag = TAG_PLAYER;
        // The cached hand point belonged to the old skin and must be replaced along with it.
        playerWeaponTf = clone.Transform.FindDeep(HAND_POINT);
        foreach (var other in GameObject.FindGameObjectsWithTag(TAG_PLAYER))
            if (other != clone) Destroy(other);
        player = clone;
        playerAnima = clone.GetComponentInChildren<Animator>();
    }

    /// <summary>A fresh weapon of the current kind in the hand (after a purchase, and between bonus throws).</summary>
    public void ChangeWeapon()
    {
        // The place is read before the old weapon is destroyed, since without a hand point the new
        // one takes over the old one's position.
        var hand = GetPlayerWeaponTf();
        var at = hand != null ? hand.Position : _weapon.IsAlive() ? _weapon!.Transform.Position : Vector3.Zero;
        if (_weapon.IsAlive()) Destroy(_weapon!.GameObject);
        _weapon = CreateWeapon(at);
        PrepareHeldWeapon();
    }

    /// <summary>The hand point, looked up on first use.</summary>
    public Transform? GetPlayerWeaponTf()
    {
        if (playerWeaponTf.IsAlive()) return playerWeaponTf;
        playerWeaponTf = player.IsAlive() ? player!.Transform.FindDeep(HAND_POINT) : null;
        playerWeaponTf ??= GameObject.Find(HAND_POINT)?.Transform;
        return playerWeaponTf;
    }

    /// <summary>Puts the effect of the held buffer that has one (electric or poison) on the weapon. Null when nothing was attached.</summary>
    public GameObject? AttachHeldBufferEffect()
    {
        BufferKind? held = null;
        foreach (var kind in BufferKinds.All)
            if (kind.EffectPath != null && IsBuffer(kind.Type)) { held = kind; break; }
        if (held == null || !_weapon.IsAlive()) return null;
        LDebug.Log("武器" + BufferKinds.Row((int)held.Type)?.BufferTitleZh);
        var template = Resources.Load<GameObject>(held.EffectPath!);
        if (template == null)
        {
            LDebug.LogWarning($"找不到特效 \"{held.EffectPath}\"", LogColor.yellow);
            return null;
        }
        var effect = Instantiate(template, _weapon!.Transform);
        effect.Transform.LocalPosition = Vector3.Zero;
        effect.Name = held.EffectName!;
        return effect;
    }

    private GameObject? LoadWeaponsRow(int index, string what)
    {
        // Skins and weapons are rows of the same table, so both indexes are checked against the
        // same count; the second argument just names the kind in the warnings.
        var rows = DataModel.Instance.WeaponsConfigs;
        if (rows == null || index < 0 || index >= rows.Count)
        {
            LDebug.LogWarning($"武器表中没有{what}行 {index}", LogColor.yellow);
            return null;
        }
        var template = Resources.Load<GameObject>(rows[index].Prefab);
        if (template == null) LDebug.LogWarning($"找不到{what}模型 \"{rows[index].Prefab}\" (行 {index})", LogColor.yellow);
        return template;
    }

    private Weapon? CreateWeapon(Vector3 at)
    {
        var template = LoadWeaponsRow(DataModel.Instance.CurWeapon, "武器");
        if (template == null) return null;
        var clone = Instantiate(template);
        var weapon = clone.GetComponent<Weapon>();
        if (weapon == null)
        {
            LDebug.LogWarning($"武器模型 \"{template.Name}\" 没有 Weapon, 使用默认值", LogColor.yellow);
            weapon = clone.AddComponent<Weapon>();
        }
        SetUpWeapon(weapon, template.Name, at);
        return weapon;
    }

    /// <summary>Hand pose and afterimage key of a new weapon, placed at <paramref name="at"/>.</summary>
    internal void SetUpWeapon(Weapon weapon, string templateName, Vector3 at)
    {
        weaponName = templateName + AFTERIMAGE_SUFFIX;
        _afterimageMissing = false;
        // Only the weapon in hand needs its afterimages; they load with it, not in flight.
        SpawnManager.Instance.PrepareObject(weaponName);
        var t = weapon.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = MathUtil.FromEulerDegrees(weapon.RoX, weapon.RoY, weapon.RoZ);
        t.Position = at;
        newMousePos = oldMousePos = t.Position;
        newQuater = oldQuater = t.Rotation;
    }

    // Held weapons do not spin; the trail only shows in levels with the light-switching bystander.
    private void PrepareHeldWeapon()
    {
        if (!_weapon.IsAlive()) return;
        var animator = _weapon!.GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        var trail = _weapon.TrailLine ?? _weapon.GetComponent<Engine.Effects.TrailRenderer>();
        if (trail != null) trail.Enabled = TrickOrTreat.IsAlive();
    }

    /// <summary>One flight step: homing on the boss, along the way points, or straight on past the last one.</summary>
    public void WeaponMoveWays()
    {
        if (!_weapon.IsAlive() || IsTerminated || _moveWayPoints == null || _moveWayPoints.Count == 0) return;
        var t = _weapon!.Transform;

        if (_bufferToBoss)
        {
            if (!_boss.IsAlive()) return;
            var d = _boss!.Transform.Position - t.Position;
            if (d.LengthSquared() < 1e-12f) return;
            d = Vector3.Normalize(d);
            // one unit a frame, whatever the frame time
            MoveWeaponTo(t.Position + new Vector3(d.X, 0f, d.Z));
            return;
        }

        float dt = Time.DeltaTime;
        int last = _moveWayPoints.Count - 1;
        if (_weaponMoveIndex <= last)
        {
            var target = _moveWayPoints[_weaponMoveIndex];
            var from = t.Position;
            float step = _weapon.Speed * dt;
            if (!MoveWeaponTo(MoveTowards(from, target, step))) return;
            var dir = target - from;
            if (dir.LengthSquared() > 1e-12f)
            {
                var look = MathUtil.LookRotation(dir, Vector3.UnitY);
                t.Rotation = Quaternion.Slerp(t.Rotation, look, Math.Clamp(step, 0f, 1f));
            }
            if (Vector3.Distance(t.Position, target) < WAY_POINT_REACHED) _weaponMoveIndex++;
            if (_weaponMoveIndex > last && !MoveWeaponTo(_moveWayPoints[last])) return;

            if (!IsRewardScenes && _boss.IsAlive() && IsBuffer(BufferType.WeaponAdsorb)
                && Vector3.Distance(t.Position, _boss!.Transform.Position) <= _weapon.BufferAdsorbSize)
                _bufferToBoss = true;
            return;
        }

        if (ImpactGlassDir.LengthSquared() < 1e-12f) return;
        float straight = MathF.Min(_weapon.Speed * dt * 0.5f, 1f);
        MoveWeaponTo(t.Position + Vector3.Normalize(ImpactGlassDir) * straight);
    }

    /// <summary>
    /// Moves the flying weapon to <paramref name="to"/>, first handing every obstacle on the way its
    /// contact, nearest first and with the weapon where it meets it: a long step must not carry it
    /// through a thin pane unseen. False when a contact ended the flight; the weapon then stays there.
    /// </summary>
    private bool MoveWeaponTo(Vector3 to)
    {
        var weapon = _weapon!;
        var t = weapon.Transform;
        var from = t.Position;
        var path = to - from;
        float length = path.Length();
        var body = weapon.RigidBody;
        if (length > 1e-6f && body.IsAlive())
        {
            var dir = path / length;
            int hits = body!.SweepTestNonAlloc(dir, _sweepHits, length, QueryTriggerInteraction.Collide);
            try
            {
                for (int i = 0; i < hits; i++)
                {
                    var obstacle = Obstacle.Of(_sweepHits[i].Collider);
                    if (obstacle == null) continue;
                    t.Position = from + dir * _sweepHits[i].Distance;
                    obstacle.Met(weapon.GameObject, _sweepHits[i], dir);
                    if (IsTerminated || !weapon.IsAlive() || !weapon.GameObject.ActiveInHierarchy) return false;
                }
            }
            finally { Array.Clear(_sweepHits, 0, hits); }
        }
        t.Position = to;
        return true;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len < 1e-9f) return to;
        return from + d / len * maxStep;
    }

    /// <summary>The stall test's clock: a check every 0.1 s while it runs.</summary>
    public void RunMove()
    {
        if (!isRunMove) return;
        IsRunMoveTime += Time.DeltaTime;
        if (IsRunMoveTime < STALL_CHECK_INTERVAL) return;
        // Starts from zero instead of carrying the overrun, so at 0.03 s a frame the check comes
        // after 0.12 s.
        IsRunMoveTime = 0f;
        IsMoveStop();
    }

    /// <summary>A weapon that moved 0.1 units or less since the last check has stopped; the throw fails unless it won.</summary>
    public void IsMoveStop()
    {
        if (IsStopMove || !_weapon.IsAlive()) return;
        var pos = _weapon!.Transform.Position;
        float moved = Vector3.Distance(pos, lastTimePos);
        lastTimePos = pos;
        if (moved > STALL_DISTANCE) return;
        // Ends the test for this throw and stops new afterimages; ShowArms and the bonus reset in
        // FailureAnimation clear it.
        IsStopMove = true;
        if (!IsVictory && _playNum <= BONUS_THROWS) FailureAnimation();
    }

    /// <summary>Leaves a pooled copy of the weapon behind every <see cref="Weapon.JGTime"/> seconds while it moves.</summary>
    public void Afterimage()
    {
        if (!_weapon.IsAlive() || !isPlay || IsStopMove) return;
        var t = _weapon!.Transform;
        // Compares the pose recorded by the last call with the one before it, so movement shows up
        // one call late.
        if (newMousePos != oldMousePos || newQuater != oldQuater)
        {
            oldMousePos = newMousePos;
            oldQuater = newQuater;
            // The countdown runs just in calls that see movement. With JGTime 0.05 and 0.02 s
            // frames it goes 0.05, 0.03, 0.01, -0.01, and the next copy appears in the fourth
            // frame after the last, 0.08 s later.
            if (CYDJS <= 0f)
            {
                CYDJS = _weapon.JGTime;
                var copy = _afterimageMissing ? null : SpawnManager.Instance.SpwanObject(weaponName);
                if (copy != null)
                {
                    copy.Transform.SetPositionAndRotation(t.Position, t.Rotation);
                    afterimageQueue.Enqueue(copy);
                    afterimageTimes.Add(_weapon.DesTime);
                }
                else _afterimageMissing = true; // logged once; the flight goes on without them
            }
            else CYDJS -= Time.DeltaTime;
        }
        newMousePos = t.Position;
        newQuater = t.Rotation;
    }

    /// <summary>Returns afterimages whose time ran out, oldest first.</summary>
    public void DestorAfterimage()
    {
        float dt = Time.DeltaTime;
        // Removing an entry shifts the rest down, hence the step back of i. An expired time
        // releases the front of the queue, which is its own copy as long as times run out in the
        // order they were added.
        for (int i = 0; i < afterimageTimes.Count; i++)
        {
            if (afterimageTimes[i] <= 0f)
            {
                if (afterimageQueue.Count > 0)
                {
                    var oldest = afterimageQueue.Dequeue();
                    if (oldest.IsAlive()) SpawnManager.Instance.DespawnObject(oldest.Transform);
                }
                afterimageTimes.RemoveAt(i);
                i--;
            }
            else afterimageTimes[i] -= dt;
        }
    }

    /// <summary>Slow motion from the first drawn aim line of a level until the release.</summary>
    public void ShowTimeBuffer()
    {
        // The flag is spent on first use and set again by ShowArms; OnTouchEnd returns the time
        // scale to 1.
        if (IsRewardScenes || !_oneTimeBuffer || !IsBuffer(BufferType.TimeSlow)) return;
        _oneTimeBuffer = false;
        Time.TimeScale = SLOW_TIME_SCALE;
        foreach (var switcher in BossSwitchAnimator)
            if (switcher.IsAlive()) switcher.TimeSpeed = SLOW_TIME_SCALE;
        if (TrickOrTreat.IsAlive()) TrickOrTreat!.TimeSpeed = SLOW_TIME_SCALE;
    }
}
