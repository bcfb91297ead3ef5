using System.Numerics;
using System.Reflection;
using Engine.Core;

namespace Engine.Animation;

/// <summary>What the animator reports about a state it plays.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.loop = loop;
    }

    public readonly string name;
    /// <summary>State time over clip length: 1 at the clip's end; it keeps growing, so for a looping clip the integer part counts the loops done.</summary>
    public readonly float normalizedTime;
    /// <summary>The clip's length in seconds.</summary>
    public readonly float length;
    /// <summary>The state's own speed factor (the animator's speed multiplies it).</summary>
    public readonly float speed;
    public readonly bool loop;

    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
    public override string ToString() => $"{name} @ {normalizedTime:0.###}";
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bone transforms below its object. Evaluates once
/// per frame after Update and the routines (with the tweens, before LateUpdate) on game time, so a
/// parameter set in Update shows in the same frame's pose and LateUpdate sees the posed bones.
/// Bones are found by the clips' paths relative to this object (looked up once); a path with no
/// bone is skipped. Bones a state's clip does not key take their rest pose (the pose they had when
/// the animator first bound them). Root motion: when <see cref="applyRootMotion"/> is on, the
/// horizontal travel of <see cref="rootBone"/>'s keyed position moves this object instead and the
/// bone keeps its start spot on x and z; when off, the clip's position is put on the bone as keyed.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    public bool applyRootMotion;
    /// <summary>Name of the bone whose keyed horizontal travel is root motion.</summary>
    public string rootBone = "mixamorig:Hips";

    public AnimatorController? RuntimeAnimatorController
    {
        get => runtimeAnimatorController;
        set { if (!ReferenceEquals(runtimeAnimatorController, value)) { runtimeAnimatorController = value; Unbind(); } }
    }
    public float Speed { get => speed; set => speed = value; }
    public bool ApplyRootMotion { get => applyRootMotion; set => applyRootMotion = value; }
    public int layerCount => 1;
    /// <summary>Whether a controller is assigned and its states are bound to the bones.</summary>
    public bool isInitialized => _bound != null;

    // ---- parameters ----

    // Parameter values by slot; transitions' conditions keep their slots, so a frame's checks
    // look no names up.
    private float[] _values = Array.Empty<float>();
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    // The condition slots of the any-state transitions and of the current state's, by position
    // in their lists (each entry knows its transition, so a changed list is noticed).
    private readonly List<(AnimatorTransition? Transition, int[] Slots)> _anySlots = new();
    private readonly Dictionary<AnimatorState, List<(AnimatorTransition? Transition, int[] Slots)>> _slotsByState = new(ReferenceEqualityComparer.Instance);
    private List<(AnimatorTransition? Transition, int[] Slots)>? _stateSlots;
    private AnimatorState? _stateSlotsOf;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Whether the controller has a parameter of that name.</summary>
    public bool HasParameter(string name) => runtimeAnimatorController?.FindParameter(name) != null;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (Param(name, type) == null) return;
        EnsureBound();
        int slot = SlotOf(name); // first: it may grow the array
        _values[slot] = value;
    }

    private int SlotOf(string name)
    {
        if (_slots.TryGetValue(name, out int i)) return i;
        i = _slots.Count;
        _slots[name] = i;
        if (_values.Length <= i) Array.Resize(ref _values, Math.Max(4, _values.Length * 2));
        _values[i] = 0f;
        ForgetConditionSlots();
        return i;
    }

    private void ClearValues()
    {
        _slots.Clear();
        ForgetConditionSlots();
    }

    private void ForgetConditionSlots()
    {
        _anySlots.Clear();
        _slotsByState.Clear();
        _stateSlots = null;
        _stateSlotsOf = null;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        var p = Param(name, type);
        if (p == null) return 0f;
        return _slots.TryGetValue(name, out int i) ? _values[i] : p.DefaultValue;
    }

    // Like the mainstream engines: a missing or mistyped parameter is a warning, not an exception.
    private AnimatorParameter? Param(string name, AnimatorParameterType type)
    {
        var c = runtimeAnimatorController;
        var p = c?.FindParameter(name);
        if (p != null && (p.Type == type || (p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)))
            return p;
        if (_warned.Add(name))
            Log.Warning(c == null ? $"Animator on \"{GameObjectOrNull?.Name}\": no controller, parameter \"{name}\" ignored"
                : p == null ? $"Animator on \"{GameObjectOrNull?.Name}\": controller \"{c.Name}\" has no parameter \"{name}\""
                : $"Animator on \"{GameObjectOrNull?.Name}\": parameter \"{name}\" is a {p.Type}, not a {type}");
        return null;
    }

    // ---- states ----

    private struct Playing
    {
        public AnimatorState State;
        public float Time; // seconds of state time
        public float Normalized => Time / State.Length;
    }

    private Playing _current;
    private Playing _next;
    private bool _inTransition;
    private float _fadeTime, _fadeDuration;
    private bool _frozenSource; // an interrupted crossfade fades from the pose it had reached

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        EnsureBound();
        return _current.State == null ? default : Info(_current);
    }

    /// <summary>The state a crossfade goes to; default (no name) when none runs.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        return _inTransition ? Info(_next) : default;
    }

    public bool IsInTransition(int layerIndex) { CheckLayer(layerIndex); return _inTransition; }

    private static AnimatorStateInfo Info(in Playing p) => new(p.State.Name, p.Normalized, p.State.Length, p.State.Speed, p.State.Loop);

    private static void CheckLayer(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), $"layer {layer}: this animator has one layer (0)");
    }

    /// <summary>Switches to the state at once, at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        var s = FindStateOrWarn(stateName);
        if (s == null) return;
        _current = new Playing { State = s, Time = normalizedTime * s.Length };
        _inTransition = false;
        _frozenSource = false;
    }

    /// <summary>Fades into the state over <paramref name="duration"/> seconds of animator time.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        CheckLayer(layer);
        var s = FindStateOrWarn(stateName);
        if (s == null) return;
        StartTransition(s, duration, normalizedTime * s.Length);
    }

    private AnimatorState? FindStateOrWarn(string stateName)
    {
        EnsureBound();
        var c = runtimeAnimatorController;
        var s = c?.FindState(stateName);
        if (s == null && _warned.Add("state:" + stateName))
            Log.Warning($"Animator on \"{GameObjectOrNull?.Name}\": {(c == null ? "no controller" : $"controller \"{c.Name}\" has no state \"{stateName}\"")}");
        return s;
    }

    private void StartTransition(AnimatorState to, float duration, float startTime)
    {
        if (duration <= 0f || _current.State == null)
        {
            _current = new Playing { State = to, Time = startTime };
            _inTransition = false;
            _frozenSource = false;
            return;
        }
        if (_inTransition)
        {
            // keep what the bones show now as the source of the new fade
            _frozenSource = true;
            Array.Copy(_out, _frozen, _out.Length);
            _current = _next;
        }
        else _frozenSource = false;
        _next = new Playing { State = to, Time = startTime };
        _inTransition = true;
        _fadeTime = 0f;
        _fadeDuration = duration;
    }

    // ---- bindings ----

    private Transform?[]? _bound;          // one entry per distinct bone path of the controller's clips
    private BonePose[] _rest = Array.Empty<BonePose>();
    private BonePose[] _a = Array.Empty<BonePose>(), _b = Array.Empty<BonePose>(), _out = Array.Empty<BonePose>(), _frozen = Array.Empty<BonePose>();
    private readonly Dictionary<AnimationClip, int[]> _curveSlots = new();
    private AnimatorController? _boundController;
    private int _rootSlot = -1;

    /// <summary>Looks the bones up again (after the hierarchy below changed); keeps the state and parameters.</summary>
    public void Rebind()
    {
        var keep = (_current, _next, _inTransition, _fadeTime, _fadeDuration);
        Unbind();
        EnsureBound();
        if (keep._current.State != null && _boundController?.FindState(keep._current.State.Name) == keep._current.State)
            (_current, _next, _inTransition, _fadeTime, _fadeDuration) = keep;
    }

    private void Unbind()
    {
        if (_bound != null)
            for (int i = 0; i < _bound.Length; i++)
                if (_bound[i].IsAlive()) _rest[i].ApplyTo(_bound[i]!);
        _bound = null;
        _boundController = null;
        _curveSlots.Clear();
        _current = default;
        _next = default;
        _inTransition = false;
        ClearValues();
    }

    private void EnsureBound()
    {
        var c = runtimeAnimatorController;
        if (c == null || !c.IsAlive() || GameObjectOrNull is not { } go) { if (_bound != null) Unbind(); return; }
        if (_bound != null && ReferenceEquals(_boundController, c)) return;
        _bound = null;
        _curveSlots.Clear();
        var slots = new Dictionary<string, int>(StringComparer.Ordinal);
        var bones = new List<Transform?>();
        var root = go.Transform;
        var hips = root.GameObject.Name == rootBone ? root : root.FindDeep(rootBone);
        _rootSlot = -1;
        foreach (var s in c.States)
        {
            if (s.Clip == null || _curveSlots.ContainsKey(s.Clip)) continue;
            var map = new int[s.Clip.Curves.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var path = s.Clip.Curves[i].Path;
                if (!slots.TryGetValue(path, out var slot))
                {
                    var t = root.Find(path);
                    slot = bones.Count;
                    slots[path] = slot;
                    bones.Add(t);
                    if (t != null && ReferenceEquals(t, hips)) _rootSlot = slot;
                }
                map[i] = bones[slot] == null ? -1 : slot;
            }
            _curveSlots[s.Clip] = map;
        }
        int n = bones.Count;
        _bound = bones.ToArray();
        _rest = new BonePose[n];
        for (int i = 0; i < n; i++) if (_bound[i] != null) _rest[i] = BonePose.Of(_bound[i]!);
        _a = new BonePose[n]; _b = new BonePose[n]; _out = new BonePose[n]; _frozen = new BonePose[n];
        _boundController = c;
        ClearValues();
        foreach (var p in c.Parameters) { int slot = SlotOf(p.Name); _values[slot] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue; }
        _current = c.DefaultState != null ? new Playing { State = c.DefaultState } : default;
        _inTransition = false;
        _frozenSource = false;
    }

    // ---- the frame ----

    private static readonly List<Animator> _active = new();
    private static Animator[] _tickBuffer = Array.Empty<Animator>();
    private static bool _registered;
    private static readonly Action _tick = TickAll;

    static Animator() => Runtime.RegisterReset(() => { _active.Clear(); _registered = false; Array.Clear(_tickBuffer); });

    protected internal override void OnEnable()
    {
        if (!_registered) { Runtime.RegisterSystem(FramePhase.Tweens, _tick); _registered = true; }
        _active.Add(this);
    }

    protected internal override void OnDisable() => _active.Remove(this);

    private static void TickAll()
    {
        int n = _active.Count;
        if (n == 0) return;
        if (_tickBuffer.Length < n) _tickBuffer = new Animator[Math.Max(n, _tickBuffer.Length * 2)];
        _active.CopyTo(_tickBuffer);
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = _tickBuffer[i];
            _tickBuffer[i] = null!;
            if (!a.IsAlive() || !a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { Runtime.Report(a, e); }
        }
    }

    /// <summary>
    /// Advances the animator by <paramref name="deltaTime"/> seconds (times <see cref="speed"/>) and
    /// poses the bones: transitions, time, blending, root motion, clip events. The frame loop calls
    /// it for every enabled animator; call it yourself to step one by hand (the frame loop's
    /// <c>Update()</c> name is taken by the behaviour callback).
    /// </summary>
    public void Evaluate(float deltaTime)
    {
        EnsureBound();
        if (_bound == null || _current.State == null) return;
        CheckTransitions();

        float dt = deltaTime * speed;
        var prevCurrent = _current;
        var prevNext = _next;
        _current.Time += dt * _current.State.Speed;
        if (_inTransition)
        {
            _next.Time += dt * _next.State.Speed;
            _fadeTime += dt;
        }

        float w = _inTransition ? Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f) : 0f;
        if (_inTransition && _frozenSource) Array.Copy(_frozen, _a, _a.Length);
        else Sample(_current, _a);
        if (_inTransition)
        {
            Sample(_next, _b);
            for (int i = 0; i < _out.Length; i++) _out[i] = BonePose.Blend(_a[i], _b[i], w);
        }
        else Array.Copy(_a, _out, _out.Length);

        Vector3 travel = Vector3.Zero;
        if (applyRootMotion && _rootSlot >= 0)
        {
            float srcWeight = _inTransition ? 1f - w : 1f;
            if (!(_inTransition && _frozenSource)) travel += srcWeight * RootTravel(prevCurrent, _current);
            if (_inTransition) travel += w * RootTravel(prevNext, _next);
            // the bone keeps its rest spot on the ground plane; the object travels instead
            _out[_rootSlot].Position.X = _rest[_rootSlot].Position.X;
            _out[_rootSlot].Position.Z = _rest[_rootSlot].Position.Z;
        }

        for (int i = 0; i < _bound.Length; i++)
        {
            var t = _bound[i];
            if (t != null) _out[i].ApplyTo(t);
        }
        if (travel != Vector3.Zero && _bound[_rootSlot] is { Parent: { } space })
        {
            var world = space.TransformPoint(new Vector3(travel.X, 0f, travel.Z)) - space.TransformPoint(Vector3.Zero);
            world.Y = 0f;
            Transform.Position += world;
        }

        if (_inTransition && _fadeTime >= _fadeDuration)
        {
            _current = _next;
            _next = default;
            _inTransition = false;
            _frozenSource = false;
        }
        FireEvents();
    }

    private void CheckTransitions()
    {
        var c = _boundController!;
        var effective = _inTransition ? _next : _current;
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == effective.State && !t.CanTransitionToSelf) continue;
            if (t.ExitTime is { } et && effective.Normalized < et) continue;
            if (!ConditionsHold(t, SlotsAt(_anySlots, i, t))) continue;
            Take(t);
            return;
        }
        if (_inTransition) return;
        var state = _current.State;
        if (_stateSlots == null || !ReferenceEquals(state, _stateSlotsOf))
        {
            if (!_slotsByState.TryGetValue(state, out _stateSlots)) _slotsByState[state] = _stateSlots = new();
            _stateSlotsOf = state;
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.ExitTime is { } et && _current.Normalized < et) continue;
            if (!ConditionsHold(t, SlotsAt(_stateSlots, i, t))) continue;
            Take(t);
            return;
        }
    }

    // The value slots of a transition's conditions (−1: a parameter the controller lacks).
    private int[] SlotsAt(List<(AnimatorTransition? Transition, int[] Slots)> cache, int i, AnimatorTransition t)
    {
        while (cache.Count <= i) cache.Add((null, Array.Empty<int>()));
        var (known, slots) = cache[i];
        var conditions = t.Conditions;
        if (ReferenceEquals(known, t) && slots.Length == conditions.Count) return slots;
        slots = new int[conditions.Count];
        for (int k = 0; k < slots.Length; k++) slots[k] = _slots.TryGetValue(conditions[k].Parameter, out int s) ? s : -1;
        cache[i] = (t, slots);
        return slots;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var cond in t.Conditions)
            if (_boundController!.FindParameter(cond.Parameter)?.Type == AnimatorParameterType.Trigger) { int slot = SlotOf(cond.Parameter); _values[slot] = 0f; }
        StartTransition(t.Destination, t.Duration, 0f);
    }

    private bool ConditionsHold(AnimatorTransition t, int[] slots)
    {
        var conditions = t.Conditions;
        for (int k = 0; k < slots.Length; k++)
        {
            var cond = conditions[k];
            float v = slots[k] >= 0 ? _values[slots[k]] : 0f;
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.Equals => MathF.Abs(v - cond.Threshold) < 1e-4f,
                AnimatorConditionMode.NotEqual => MathF.Abs(v - cond.Threshold) >= 1e-4f,
                AnimatorConditionMode.Greater => v > cond.Threshold,
                AnimatorConditionMode.Less => v < cond.Threshold,
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Sample(in Playing p, BonePose[] into)
    {
        Array.Copy(_rest, into, into.Length);
        var clip = p.State.Clip;
        if (clip == null || !_curveSlots.TryGetValue(clip, out var map)) return;
        float local = LocalTime(p);
        var curves = clip.Curves;
        for (int i = 0; i < map.Length; i++)
            if (map[i] >= 0) curves[i].Sample(local, ref into[map[i]]);
    }

    private static float LocalTime(in Playing p)
    {
        float len = p.State.Length;
        if (p.State.Loop)
        {
            float t = p.Time % len;
            return t < 0f ? t + len : t;
        }
        return Math.Clamp(p.Time, 0f, len);
    }

    // Keyed root travel between two times of one state, counting whole loops crossed.
    private Vector3 RootTravel(in Playing before, in Playing after)
    {
        if (before.State != after.State || after.State?.Clip is not { } clip) return Vector3.Zero;
        if (!_curveSlots.TryGetValue(clip, out var map)) return Vector3.Zero;
        int idx = Array.IndexOf(map, _rootSlot);
        if (idx < 0 || clip.Curves[idx].Position.Count == 0) return Vector3.Zero;
        var keys = clip.Curves[idx].Position;
        Vector3 At(float local) => BoneCurve.SampleVector(keys, local);
        if (!after.State.Loop) return At(LocalTime(after)) - At(LocalTime(before));
        float len = after.State.Length;
        float loops = MathF.Floor(after.Time / len) - MathF.Floor(before.Time / len);
        return At(LocalTime(after)) - At(LocalTime(before)) + loops * (At(len) - At(0f));
    }

    // ---- clip events ----

    private static readonly Dictionary<(Type, string), MethodInfo?> _handlers = new();

    private AnimatorState? _eventState;
    private float _eventTime;

    // Events fire once as state time passes them; a state just entered fires its time-0 events.
    private void FireEvents()
    {
        var state = _current.State;
        if (!ReferenceEquals(state, _eventState)) { _eventState = state; _eventTime = _current.Time - 1e-6f; }
        float from = _eventTime, to = _current.Time;
        _eventTime = to;
        var clip = state?.Clip;
        if (clip == null || clip.Events.Count == 0 || to <= from) return;
        float len = clip.length;
        if (!state!.Loop) { from = Math.Min(from, len); to = Math.Min(to, len); }
        else if (to - from > len * 4) from = to - len * 4; // a huge step fires at most a few rounds
        for (float baseT = MathF.Floor(from / len) * len; baseT <= to; baseT += len)
        {
            foreach (var e in clip.Events)
            {
                float at = baseT + e.Time;
                if (at > from && at <= to) Dispatch(e);
            }
            if (!state.Loop) break;
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        if (GameObjectOrNull is not { } go) return;
        foreach (var b in go.GetComponents<Behaviour>())
        {
            if (!b.IsAlive() || !b.IsActiveAndEnabled) continue;
            var key = (b.GetType(), e.FunctionName);
            MethodInfo? m;
            lock (_handlers)
            {
                if (!_handlers.TryGetValue(key, out m))
                {
                    m = b.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                        .FirstOrDefault(x => x.Name == e.FunctionName && (x.GetParameters().Length == 0
                            || (x.GetParameters().Length == 1 && x.GetParameters()[0].ParameterType == typeof(AnimationEvent))));
                    _handlers[key] = m;
                }
            }
            if (m == null) continue;
            try { m.Invoke(b, m.GetParameters().Length == 0 ? null : new object[] { e }); }
            catch (TargetInvocationException ex) { Runtime.Report(b, ex.InnerException ?? ex); }
        }
    }
}

internal static class BonePoseExtensions
{
    public static void ApplyTo(this in BonePose p, Transform t)
    {
        if (t.LocalPosition != p.Position) t.LocalPosition = p.Position;
        if (t.LocalRotation != p.Rotation) t.LocalRotation = p.Rotation;
        if (t.LocalScale != p.Scale) t.LocalScale = p.Scale;
    }
}
