/*
 * Holds an animation state machine as plain data and builds it from JSON; nothing here advances
 * time or evaluates a condition. A controller owns named states, named parameters and any-state
 * transitions, filled either through its Add methods or by the parser. Parsing first collects the
 * root keys, then reads parameters, then states, and only then transitions and the default state,
 * because conditions look up parameters and transitions look up states by name. A transition ends
 * up holding its destination state object, while a condition keeps just the parameter's name.
 */
using System.Text.Json;
using Engine.Assets;

namespace Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// The parser allows Equals and NotEqual for int parameters, Greater and Less for int and float,
/// and If and IfNot for bool and trigger. Conditions built in code do not pass through that check.
/// </summary>
public enum AnimatorConditionMode { Equals, NotEqual, Greater, Less, If, IfNot }

/// <summary>
/// Immutable description of a parameter. The default is a float whatever the type, so an int 3 is
/// stored as 3 and a bool true as 1.
/// </summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f) { Name = name; Type = type; DefaultValue = defaultValue; }
    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>The starting value (bools and triggers: non-zero is true).</summary>
    public float DefaultValue { get; }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip) { Name = name; Clip = clip; }
    /// <summary>
    /// Read-only because the controller uses it as the lookup key; a rename would leave the
    /// dictionary pointing at the old name.
    /// </summary>
    public string Name { get; }
    /// <summary>The pose source; a state without a clip holds the bones' rest pose.</summary>
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Whether the state loops; the clip's own flag unless the controller says otherwise.</summary>
    public bool? LoopOverride { get; set; }
    /// <summary>
    /// Falls through three levels: the override, then the clip's flag, then false when there is no
    /// clip. An override of false therefore beats a looping clip, while null leaves the clip to
    /// decide.
    /// </summary>
    public bool Loop => LoopOverride ?? Clip?.loop ?? false;
    /// <summary>
    /// A state without a clip counts as 1 long. Only a missing clip triggers this; a clip's own
    /// length is returned unchanged, even if it is 0.
    /// </summary>
    public float Length => Clip?.length ?? 1f;
    public List<AnimatorTransition> Transitions { get; } = new();
}

/// <summary>
/// Refers to its parameter by name, so the name must match one on the controller exactly, including
/// case. Threshold is a float for int parameters too; the parser stores 0 when an if or ifNot
/// condition gives no value.
/// </summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>A transition to <see cref="Destination"/>; from any state when its source is null.</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(AnimatorState destination) { Destination = destination; }
    public AnimatorState Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Crossfade length in seconds of animator time.</summary>
    public float Duration { get; set; } = 0.2f;
    /// <summary>When set, the transition waits until the source's normalized time reaches it.</summary>
    public float? ExitTime { get; set; }
    /// <summary>Whether an any-state transition may restart the state it would go to while already in it.</summary>
    public bool CanTransitionToSelf { get; set; }
}

/// <summary>
/// States with clips, parameters and transitions; shared by every animator that uses it (the
/// animators keep their own parameter values and time). Loaded from Resources/&lt;path&gt;.controller.
/// </summary>
public sealed class AnimatorController : Asset, IAssetReferences
{
    /// <summary>The states' clips: loaded with the controller, kept while it is used.</summary>
    IEnumerable<Engine.Core.EngineObject> IAssetReferences.ReferencedAssets
    {
        // Evaluated lazily over the live state list, so adding a state during the enumeration
        // makes it throw. States without a clip are skipped, and a clip used by two states is
        // returned twice.
        get { foreach (var s in _states) if (s.Clip != null) yield return s.Clip; }
    }

    /// <summary>
    /// Holds the same states as the list below: this one serves lookup by name, the list keeps the
    /// order of adding. AddState is the one place that writes to both, so new ways to add or remove
    /// states must update both.
    /// </summary>
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly Dictionary<string, AnimatorParameter> _parameters = new(StringComparer.Ordinal);

    /// <summary>
    /// A live view, not a snapshot: states added later show up in a reference taken earlier.
    /// </summary>
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyCollection<AnimatorParameter> Parameters => _parameters.Values;
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a state needs a name", nameof(name));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"state \"{name}\" exists already", nameof(name));
        var s = new AnimatorState(name, clip);
        _byName[name] = s;
        _states.Add(s);
        // The first state added becomes the default unless one was set before. Adding "Idle" and
        // then "Walk" leaves "Idle" as the default.
        DefaultState ??= s;
        return s;
    }

    /// <summary>
    /// Matching is ordinal, so "idle" does not find "Idle". An unknown name gives null, which the
    /// parser turns into an error naming the key.
    /// </summary>
    public AnimatorState? FindState(string name) => _byName.TryGetValue(name, out var s) ? s : null;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a parameter needs a name", nameof(name));
        if (_parameters.ContainsKey(name)) throw new ArgumentException($"parameter \"{name}\" exists already", nameof(name));
        return _parameters[name] = new AnimatorParameter(name, type, defaultValue);
    }

    public AnimatorParameter? FindParameter(string name) => _parameters.TryGetValue(name, out var p) ? p : null;

    /// <summary>An any-state transition taken while integer <paramref name="parameter"/> equals <paramref name="value"/>.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to, string parameter, int value, float duration = 0.2f)
    {
        // Leaves ExitTime null and CanTransitionToSelf false, so the single condition alone
        // governs it. The caller must pass a state and a parameter name that belong to this
        // controller, since neither is looked up here.
        var t = new AnimatorTransition(to) { Duration = duration };
        t.Conditions.Add(new AnimatorCondition(parameter, AnimatorConditionMode.Equals, value));
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// The .controller format:
/// <code>{ "parameters": { "PlayerState": { "type": "int", "default": 1 } },
///   "defaultState": "Idle",
///   "states": [ { "name": "Idle", "clip": "Animations/Humanoid_Idle", "speed": 1, "loop": true,
///                 "transitions": [ { "to": "Walk", "duration": 0.2, "exitTime": 1, "conditions": [ ... ] } ] } ],
///   "anyState": [ { "to": "Throw", "duration": 0.1, "conditions": [ { "parameter": "PlayerState", "mode": "equals", "value": 2 } ] } ] }</code>
/// Parameter types: int, float, bool, trigger. Condition modes: equals, notEqual, greater, less (int/float),
/// if, ifNot (bool/trigger; no value). Every error names the file and the key.
/// </summary>
public static class AnimatorControllerFile
{
    public static AnimatorController Parse(string json, string source, Func<string, AnimationClip?>? loadClip = null)
    {
        // The loader can be replaced, so a controller can be parsed without the resource store. It
        // returns null for a clip it cannot supply, which is reported as an error below.
        loadClip ??= path => Resources.Load<AnimationClip>(path);
        // The elements kept in the locals and in the pending list read from this document's
        // memory, so all of them must be consumed before the method returns and disposes it.
        using var doc = AnimJson.Open(json, source);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{source}: a controller file holds one JSON object");
        var c = new AnimatorController { Name = Path.GetFileNameWithoutExtension(source) };
        // Sections are only remembered in this loop and read afterwards in a fixed order, so the
        // file may list its keys in any order.
        JsonElement? states = null, any = null, parameters = null;
        string? defaultState = null;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "parameters": parameters = p.Value; break;
                case "states": states = p.Value; break;
                case "anyState": any = p.Value; break;
                case "defaultState":
                    defaultState = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw AnimJson.Bad(source, "defaultState", "a state name");
                    break;
                default: throw new ContentException($"{source}: unknown key \"{p.Name}\" (allowed: parameters, defaultState, states, anyState)");
            }
        }
        // Must run before any transition is read, because each condition looks up its parameter's
        // type to check its mode.
        if (parameters is { } ps)
        {
            if (ps.ValueKind != JsonValueKind.Object) throw AnimJson.Bad(source, "parameters", "an object of name → { \"type\", \"default\" }");
            foreach (var p in ps.EnumerateObject()) ReadParameter(c, p, source);
        }
        // One test covers a missing key, a value that is not an array and an empty array. Past it,
        // there is at least one state, so the controller always ends up with a default.
        if (states is not { ValueKind: JsonValueKind.Array } st || st.GetArrayLength() == 0)
            throw AnimJson.Bad(source, "states", "a non-empty array of states");
        // States first, so transitions may name states listed after them.
        var pending = new List<(AnimatorState, JsonElement, string)>();
        int i = 0;
        foreach (var s in st.EnumerateArray())
        {
            var at = $"states[{i++}]";
            if (s.ValueKind != JsonValueKind.Object) throw AnimJson.Bad(source, at, "a state object");
            string? name = null, clipPath = null;
            float speed = 1f;
            // Stays null when the key is absent, which lets the clip's own flag decide; an
            // explicit false is kept as an override.
            bool? loop = null;
            JsonElement? transitions = null;
            foreach (var p in s.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": name = p.Value.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(p.Value.GetString()) ? p.Value.GetString() : throw AnimJson.Bad(source, $"{at}.name", "a state name"); break;
                    // A JSON null means the same as leaving the key out: a state without a clip.
                    case "clip": clipPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.ValueKind == JsonValueKind.Null ? null : throw AnimJson.Bad(source, $"{at}.clip", "a clip resource path"); break;
                    case "speed": speed = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw AnimJson.Bad(source, $"{at}.speed", "a number"); break;
                    case "loop": loop = AnimJson.Bool(p.Value, source, $"{at}.loop"); break;
                    case "transitions": transitions = p.Value; break;
                    default: throw new ContentException($"{source}: {at}: unknown key \"{p.Name}\" (allowed: name, clip, speed, loop, transitions)");
                }
            }
            if (name == null) throw new ContentException($"{source}: {at}: missing key \"name\"");
            // Checked before AddState, which would also refuse the name but with an
            // ArgumentException that knows neither the file nor the index.
            if (c.FindState(name) != null) throw new ContentException($"{source}: {at}: state \"{name}\" is listed twice");
            AnimationClip? clip = null;
            if (clipPath != null)
            {
                // A path error from the loader is rethrown with the file and key in front of its
                // message. Other exceptions pass through unchanged.
                try { clip = loadClip(clipPath); }
                catch (ContentPathException e) { throw new ContentException($"{source}: {at}.clip: {e.Message}"); }
                if (clip == null) throw new ContentException($"{source}: {at}.clip: clip \"{clipPath}\" was not found or failed to load (Resources/{clipPath}.anim)");
            }
            var state = c.AddState(name, clip);
            state.Speed = speed;
            state.LoopOverride = loop;
            // The label is stored with the element because the index has moved on by the time the
            // transitions are read.
            if (transitions is { } tr) pending.Add((state, tr, $"{at}.transitions"));
        }
        foreach (var (state, tr, at) in pending) ReadTransitions(c, tr, source, at, state.Transitions);
        if (any is { } a) ReadTransitions(c, a, source, "anyState", c.AnyStateTransitions);
        // Without this key, the default that AddState chose stands, which is the first state
        // listed.
        if (defaultState != null)
            c.DefaultState = c.FindState(defaultState) ?? throw new ContentException($"{source}: \"defaultState\": no state is named \"{defaultState}\"");
        return c;
    }

    private static void ReadParameter(AnimatorController c, JsonProperty p, string source)
    {
        var at = $"parameters.{p.Name}";
        if (p.Value.ValueKind != JsonValueKind.Object) throw AnimJson.Bad(source, at, "{ \"type\": \"int\", \"default\": 0 }");
        // Null marks "not given", so a missing type can be told apart from float, the enum's zero
        // value.
        AnimatorParameterType? type = null;
        float def = 0f;
        foreach (var k in p.Value.EnumerateObject())
        {
            switch (k.Name)
            {
                case "type":
                    type = k.Value.ValueKind != JsonValueKind.String ? null : k.Value.GetString() switch
                    {
                        "int" => AnimatorParameterType.Int, "float" => AnimatorParameterType.Float,
                        "bool" => AnimatorParameterType.Bool, "trigger" => AnimatorParameterType.Trigger, _ => null,
                    };
                    // Reached both for a value that is not a string and for an unknown word, as
                    // either leaves the type null.
                    if (type == null) throw AnimJson.Bad(source, $"{at}.type", "\"int\", \"float\", \"bool\" or \"trigger\"");
                    break;
                case "default":
                    // Booleans and numbers are accepted for every type: true becomes 1 and false
                    // 0, so an int parameter with a default of true starts at 1.
                    def = k.Value.ValueKind switch
                    {
                        JsonValueKind.Number => k.Value.GetSingle(),
                        JsonValueKind.True => 1f,
                        JsonValueKind.False => 0f,
                        _ => throw AnimJson.Bad(source, $"{at}.default", "a number or true/false"),
                    };
                    break;
                default: throw new ContentException($"{source}: {at}: unknown key \"{k.Name}\" (allowed: type, default)");
            }
        }
        if (type == null) throw new ContentException($"{source}: {at}: missing key \"type\"");
        // Tested after the loop because "default" may come before "type". For an int, 1.5 rounds
        // to 2, differs and is refused, while 2 passes.
        if (type == AnimatorParameterType.Int && def != MathF.Round(def)) throw AnimJson.Bad(source, $"{at}.default", "a whole number");
        c.AddParameter(p.Name, type.Value, def);
    }

    /// <summary>
    /// Serves both a state's own list and the any-state list; the caller picks the target through
    /// the last argument. Transitions are appended in file order, and every state must already
    /// exist.
    /// </summary>
    private static void ReadTransitions(AnimatorController c, JsonElement arr, string source, string at, List<AnimatorTransition> into)
    {
        if (arr.ValueKind != JsonValueKind.Array) throw AnimJson.Bad(source, at, "an array of transitions");
        int i = 0;
        foreach (var t in arr.EnumerateArray())
        {
            var here = $"{at}[{i++}]";
            if (t.ValueKind != JsonValueKind.Object) throw AnimJson.Bad(source, here, "a transition object");
            string? to = null;
            // Matches the default of AnimatorTransition.Duration, but is written over it below, so
            // the two values must be changed together.
            float duration = 0.2f;
            float? exit = null;
            bool self = false;
            var conditions = new List<AnimatorCondition>();
            foreach (var p in t.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "to": to = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw AnimJson.Bad(source, $"{here}.to", "a state name"); break;
                    case "duration":
                        duration = p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() >= 0f ? p.Value.GetSingle() : throw AnimJson.Bad(source, $"{here}.duration", "seconds, 0 or more");
                        break;
                    case "exitTime":
                        // There is no upper limit, so 2.5 is accepted.
                        exit = p.Value.ValueKind == JsonValueKind.Number && p.Value.GetSingle() >= 0f ? p.Value.GetSingle() : throw AnimJson.Bad(source, $"{here}.exitTime", "a normalized time, 0 or more");
                        break;
                    case "canTransitionToSelf": self = AnimJson.Bool(p.Value, source, $"{here}.canTransitionToSelf"); break;
                    case "conditions":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw AnimJson.Bad(source, $"{here}.conditions", "an array of conditions");
                        int j = 0;
                        foreach (var cond in p.Value.EnumerateArray()) conditions.Add(ReadCondition(c, cond, source, $"{here}.conditions[{j++}]"));
                        break;
                    default: throw new ContentException($"{source}: {here}: unknown key \"{p.Name}\" (allowed: to, duration, exitTime, canTransitionToSelf, conditions)");
                }
            }
            if (to == null) throw new ContentException($"{source}: {here}: missing key \"to\"");
            var dest = c.FindState(to) ?? throw new ContentException($"{source}: {here}.to: no state is named \"{to}\"");
            // An empty conditions array counts as no conditions. An exit time of 0 does count as
            // given, since only null means absent.
            if (conditions.Count == 0 && exit == null) throw new ContentException($"{source}: {here}: a transition needs conditions or an exit time");
            var tr = new AnimatorTransition(dest) { Duration = duration, ExitTime = exit, CanTransitionToSelf = self };
            tr.Conditions.AddRange(conditions);
            into.Add(tr);
        }
    }

    /// <summary>
    /// Reads one condition and checks its mode against the parameter's type. For an int parameter,
    /// { "parameter": "PlayerState", "value": 2 } has no mode, so it becomes Equals with a
    /// threshold of 2.
    /// </summary>
    private static AnimatorCondition ReadCondition(AnimatorController c, JsonElement el, string source, string at)
    {
        if (el.ValueKind != JsonValueKind.Object) throw AnimJson.Bad(source, at, "{ \"parameter\", \"mode\", \"value\" }");
        string? name = null, mode = null;
        float? value = null;
        foreach (var p in el.EnumerateObject())
        {
            switch (p.Name)
            {
                case "parameter": name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw AnimJson.Bad(source, $"{at}.parameter", "a parameter name"); break;
                case "mode": mode = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw AnimJson.Bad(source, $"{at}.mode", "a mode name"); break;
                case "value": value = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw AnimJson.Bad(source, $"{at}.value", "a number"); break;
                default: throw new ContentException($"{source}: {at}: unknown key \"{p.Name}\" (allowed: parameter, mode, value)");
            }
        }
        if (name == null) throw new ContentException($"{source}: {at}: missing key \"parameter\"");
        var param = c.FindParameter(name) ?? throw new ContentException($"{source}: {at}.parameter: no parameter is named \"{name}\"");
        bool flag = param.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        // An omitted mode depends on the type: "if" for bool and trigger, "equals" for numbers. A
        // float parameter must therefore name its mode, because equals is refused for floats
        // further down.
        var m = (mode ?? (flag ? "if" : "equals")) switch
        {
            "equals" => AnimatorConditionMode.Equals, "notEqual" => AnimatorConditionMode.NotEqual,
            "greater" => AnimatorConditionMode.Greater, "less" => AnimatorConditionMode.Less,
            "if" => AnimatorConditionMode.If, "ifNot" => AnimatorConditionMode.IfNot,
            _ => throw AnimJson.Bad(source, $"{at}.mode", "equals, notEqual, greater, less, if or ifNot"),
        };
        bool flagMode = m is AnimatorConditionMode.If or AnimatorConditionMode.IfNot;
        // An omitted mode always fits the parameter's type, so this fires only for a mode written
        // in the file and the message has one to quote.
        if (flag != flagMode) throw new ContentException($"{source}: {at}.mode: \"{mode}\" does not apply to the {param.Type.ToString().ToLowerInvariant()} parameter \"{name}\"");
        if (!flagMode && value == null) throw new ContentException($"{source}: {at}: missing key \"value\"");
        if (m is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual && param.Type == AnimatorParameterType.Float)
            throw new ContentException($"{source}: {at}.mode: a float parameter compares with greater or less");
        return new AnimatorCondition(name, m, value ?? 0f);
    }
}
