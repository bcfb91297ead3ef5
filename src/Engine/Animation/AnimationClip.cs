/*
 * Holds keyframed bone animation as data and moves it from and to JSON text. A clip owns one curve
 * per bone path, a curve holds time-sorted keys for rotation, position and scale, and sampling
 * finds the two keys around a time and mixes them into a pose. The animator lays down a rest pose
 * first and then lets each bound curve overwrite the channels it keys. Loaders registered at
 * module load hand file text to the parser, which fills a clip through the same add methods that
 * code-built clips use.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;

namespace Engine.Animation;

/// <summary>One bone's local pose: what a clip sample gives and what blending mixes.</summary>
public struct BonePose
{
    /// <summary>
    /// A default BonePose has zero scale and an all-zero quaternion, which is no usable pose, so
    /// fill all three fields before applying one to a bone.
    /// </summary>
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public BonePose(Vector3 position, Quaternion rotation, Vector3 scale) { Position = position; Rotation = rotation; Scale = scale; }

    /// <summary>
    /// Reads the local values, so the result does not depend on where the parent stands. The
    /// animator takes its rest poses this way when it binds.
    /// </summary>
    public static BonePose Of(Transform t) => new(t.LocalPosition, t.LocalRotation, t.LocalScale);

    /// <summary>Linear in position and scale, shortest-arc slerp in rotation.</summary>
    public static BonePose Blend(in BonePose a, in BonePose b, float w) =>
        new(Vector3.Lerp(a.Position, b.Position, w), Quaternion.Slerp(a.Rotation, b.Rotation, w), Vector3.Lerp(a.Scale, b.Scale, w));
}

/// <summary>Keys of one bone, each channel sorted by time. Empty channels leave that part of the pose alone.</summary>
public sealed class BoneCurve
{
    public BoneCurve(string path) { Path = path; }

    /// <summary>Bone path below the animator's object ("Root/mixamorig:Hips").</summary>
    public string Path { get; }
    /// <summary>
    /// Sampling searches these lists by halving, so they must stay sorted by time. The Add methods
    /// keep that order; a key put straight into a list has to keep it too.
    /// </summary>
    public List<(float Time, Quaternion Value)> Rotation { get; } = new();
    public List<(float Time, Vector3 Value)> Position { get; } = new();
    public List<(float Time, Vector3 Value)> Scale { get; } = new();

    public BoneCurve AddRotation(float time, Vector3 eulerDegrees) => AddRotation(time, MathUtil.FromEulerDegrees(eulerDegrees));
    /// <summary>
    /// Normalized on entry because the slerp in SampleRotation expects unit quaternions.
    /// </summary>
    public BoneCurve AddRotation(float time, Quaternion q) { Insert(Rotation, time, Quaternion.Normalize(q)); return this; }
    public BoneCurve AddPosition(float time, Vector3 p) { Insert(Position, time, p); return this; }
    public BoneCurve AddScale(float time, Vector3 s) { Insert(Scale, time, s); return this; }

    /// <summary>
    /// Keeps the list sorted with one key per time. It scans from the end, so keys added in time
    /// order need no shifting. With keys at 0, 0.5 and 1, adding 0.25 steps back past 1 and 0.5 and
    /// inserts at index 1.
    /// </summary>
    private static void Insert<T>(List<(float Time, T Value)> keys, float time, T v)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > time) i--;
        // A second key at exactly the same time replaces the first, so no segment between
        // neighbours has zero length.
        if (i > 0 && keys[i - 1].Time == time) keys[i - 1] = (time, v);
        else keys.Insert(i, (time, v));
    }

    /// <summary>Writes the keyed channels at <paramref name="time"/> into <paramref name="pose"/>.</summary>
    public void Sample(float time, ref BonePose pose)
    {
        // A channel without keys must be skipped: Segment reads keys[0], and the pose keeps what
        // the caller put there, which for the animator is the bone's rest value.
        if (Rotation.Count > 0) pose.Rotation = SampleRotation(time);
        if (Position.Count > 0) pose.Position = SampleVector(Position, time);
        if (Scale.Count > 0) pose.Scale = SampleVector(Scale, time);
    }

    /// <summary>
    /// Needs at least one rotation key; Sample checks this before calling.
    /// </summary>
    public Quaternion SampleRotation(float time)
    {
        int i = Segment(Rotation, time, out float w);
        // At or past the last key the weight is 0, and this test then keeps Rotation[i + 1] from
        // reading beyond the list.
        return w <= 0f ? Rotation[i].Value : Quaternion.Slerp(Rotation[i].Value, Rotation[i + 1].Value, w);
    }

    /// <summary>
    /// Static and separate from Sample so that the animator can also read a root bone's position
    /// keys alone to measure travel. The list may not be empty.
    /// </summary>
    public static Vector3 SampleVector(List<(float Time, Vector3 Value)> keys, float time)
    {
        int i = Segment(keys, time, out float w);
        return w <= 0f ? keys[i].Value : Vector3.Lerp(keys[i].Value, keys[i + 1].Value, w);
    }

    // The key at or before time, and the weight toward the next one (0 outside the keyed range).
    private static int Segment<T>(List<(float Time, T Value)> keys, float time, out float w)
    {
        w = 0f;
        // Times before the first key hold its value. This test and the next also cover a single
        // key, so the search below starts with two or more.
        if (time <= keys[0].Time) return 0;
        int last = keys.Count - 1;
        if (time >= keys[last].Time) return last;
        int lo = 0, hi = last;
        // Throughout, keys[lo].Time <= time < keys[hi].Time, until the two are neighbours. For
        // keys at 0, 0.5, 1, 2 and time 0.75, mid 1 moves lo to 1, mid 2 moves hi to 2, and the
        // weight is 0.25 / 0.5 = 0.5.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi].Time - keys[lo].Time;
        w = span > 0f ? (time - keys[lo].Time) / span : 0f;
        return lo;
    }
}

/// <summary>A named moment of a clip; the animator calls the method of that name on the object's behaviours.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>
/// Keyframed local poses per bone path, with a length and a loop flag. Loaded from
/// Resources/&lt;path&gt;.anim (JSON, see <see cref="AnimationClipFile"/>) or built in code.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>
    /// Finds a curve by exact, case-sensitive path. Curve adds to this and to _ordered together, so
    /// both hold the same curves.
    /// </summary>
    private readonly Dictionary<string, BoneCurve> _curves = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps creation order. The animator stores a bone slot per index of this list when it binds,
    /// so existing entries must not move, and a curve added later is not sampled until it binds
    /// again.
    /// </summary>
    private readonly List<BoneCurve> _ordered = new();

    public float length = 1f;
    public bool loop;

    /// <summary>
    /// NaN is refused too, because its comparison with 0 is false. LocalTime and the animator's
    /// event loop divide or step by the length, so it has to stay above 0.
    /// </summary>
    public float Length { get => length; set => length = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "a clip lasts longer than 0 s"); }
    public bool Loop { get => loop; set => loop = value; }
    public bool IsLooping => loop;
    public IReadOnlyList<BoneCurve> Curves => _ordered;
    /// <summary>
    /// Parse sorts these by time; events added in code stay as added. The animator checks each one
    /// against the time just passed, so within one round of the clip they fire in list order.
    /// </summary>
    public List<AnimationEvent> Events { get; } = new();

    /// <summary>The curve of a bone path, made on first use.</summary>
    public BoneCurve Curve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a curve needs a bone path", nameof(path));
        // The returned curve is the stored one, so later calls with the same path go on adding
        // keys to it.
        if (!_curves.TryGetValue(path, out var c)) { _curves[path] = c = new BoneCurve(path); _ordered.Add(c); }
        return c;
    }

    /// <summary>
    /// Does not create a curve, unlike Curve; Parse relies on that to notice a bone given twice.
    /// </summary>
    public BoneCurve? FindCurve(string path) => _curves.TryGetValue(path, out var c) ? c : null;

    /// <summary>The clip's local time for a state time: wrapped when looping, clamped otherwise.</summary>
    public float LocalTime(float time)
    {
        if (loop)
        {
            // The remainder keeps the sign of the time, so negative times need the length added.
            // With length 2, time 5 gives 1, time -0.5 gives 1.5, and time 2 gives 0, the start
            // rather than the end.
            float t = time % length;
            return t < 0f ? t + length : t;
        }
        return Math.Clamp(time, 0f, length);
    }

#pragma warning disable CA2255 // clips must load by path whoever touches the resource store first
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader()
    {
        // The extension is added back so that errors name the file. Parse also takes the clip's
        // name from it: "Moves/Walk.anim" gives "Walk".
        Resources.RegisterType(".anim", typeof(AnimationClip), src => AnimationClipFile.Parse(src.ReadAllText(), src.ResourcePath + ".anim"));
        Resources.RegisterType(".controller", typeof(AnimatorController), src => AnimatorControllerFile.Parse(src.ReadAllText(), src.ResourcePath + ".controller"));
    }
}

/// <summary>
/// The .anim format:
/// <code>{ "length": 1.0, "loop": true,
///   "curves": { "Root/mixamorig:Hips": { "rotation": [[0, 0, 0, 0], [0.5, 5, 0, 0]], "position": [[0, 0, 1, 0]], "scale": [[0, 1, 1, 1]] } },
///   "events": [[0.4, "OnRelease"]] }</code>
/// Keys are [time, x, y, z]: rotation in Euler degrees (applied Z, X, Y), position and scale local.
/// Unknown keys, wrong types, keys outside 0..length and out-of-order times are errors naming the file and the key.
/// </summary>
public static class AnimationClipFile
{
    public static AnimationClip Parse(string json, string source)
    {
        // The JSON elements held below are only readable until this document is disposed, so
        // everything is copied into the clip before returning.
        using var doc = AnimJson.Open(json, source);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{source}: a clip file holds one JSON object");
        var clip = new AnimationClip { Name = Path.GetFileNameWithoutExtension(source) };
        // Curves and events are set aside until the loop ends, because their times are checked
        // against the length, which may come later in the file.
        JsonElement? curves = null, events = null;
        bool hasLength = false;
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "length":
                    // The kind is tested first because GetSingle throws on anything but a number.
                    if (p.Value.ValueKind != JsonValueKind.Number || p.Value.GetSingle() <= 0f || !float.IsFinite(p.Value.GetSingle()))
                        throw AnimJson.Bad(source, "length", "a number of seconds above 0");
                    clip.length = p.Value.GetSingle(); hasLength = true; break;
                case "loop":
                    clip.loop = AnimJson.Bool(p.Value, source, "loop"); break;
                case "curves":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw AnimJson.Bad(source, "curves", "an object of bone path → channels");
                    curves = p.Value; break;
                case "events":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw AnimJson.Bad(source, "events", "an array of [time, \"Function\"]");
                    events = p.Value; break;
                default:
                    throw new ContentException($"{source}: unknown key \"{p.Name}\" (allowed: length, loop, curves, events)");
            }
        }
        if (!hasLength) throw new ContentException($"{source}: missing key \"length\"");
        if (curves is { } cs)
        {
            foreach (var bone in cs.EnumerateObject())
            {
                var at = $"curves.\"{bone.Name}\"";
                if (string.IsNullOrWhiteSpace(bone.Name)) throw new ContentException($"{source}: {at}: a bone path may not be empty");
                // JSON enumeration hands out repeated names one by one, so without this check a
                // second entry would silently merge its keys into the first curve.
                if (clip.FindCurve(bone.Name) != null) throw new ContentException($"{source}: {at}: given twice");
                if (bone.Value.ValueKind != JsonValueKind.Object) throw AnimJson.Bad(source, at, "an object with \"rotation\", \"position\" or \"scale\"");
                var curve = clip.Curve(bone.Name);
                foreach (var ch in bone.Value.EnumerateObject())
                {
                    var key = $"{at}.{ch.Name}";
                    // Picks where the keys go, so that ReadKeys can check all channels alike.
                    // Rotation takes the Euler overload, which turns the three degrees into a
                    // quaternion.
                    Action<float, Vector3> add = ch.Name switch
                    {
                        "rotation" => (t, v) => curve.AddRotation(t, v),
                        "position" => (t, v) => curve.AddPosition(t, v),
                        "scale" => (t, v) => curve.AddScale(t, v),
                        _ => throw new ContentException($"{source}: {at}: unknown channel \"{ch.Name}\" (allowed: rotation, position, scale)"),
                    };
                    ReadKeys(ch.Value, source, key, clip.length, add);
                }
            }
        }
        if (events is { } es)
        {
            int i = 0;
            foreach (var e in es.EnumerateArray())
            {
                var key = $"events[{i++}]";
                // The order of these tests matters: array length and items may only be read once
                // the value is known to be an array.
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 || e[0].ValueKind != JsonValueKind.Number
                    || e[1].ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e[1].GetString()))
                    throw AnimJson.Bad(source, key, "[time, \"Function\"]");
                float t = e[0].GetSingle();
                if (t < 0f || t > clip.length) throw new ContentException($"{source}: {key}: time {t} lies outside 0..{clip.length}");
                clip.Events.Add(new AnimationEvent(t, e[1].GetString()!));
            }
            // This sort is not stable, so events sharing a time may end up in a different order
            // than in the file.
            clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        }
        return clip;
    }

    private static void ReadKeys(JsonElement arr, string source, string key, float length, Action<float, Vector3> add)
    {
        if (arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() == 0) throw AnimJson.Bad(source, key, "a non-empty array of [time, x, y, z]");
        // Starts below any time so that the first key passes the order check.
        float prev = float.NegativeInfinity;
        int i = 0;
        foreach (var k in arr.EnumerateArray())
        {
            var at = $"{key}[{i++}]";
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4) throw AnimJson.Bad(source, at, "[time, x, y, z]");
            var n = new float[4];
            for (int j = 0; j < 4; j++)
            {
                if (k[j].ValueKind != JsonValueKind.Number || !float.IsFinite(k[j].GetSingle())) throw AnimJson.Bad(source, at, "[time, x, y, z] of finite numbers");
                n[j] = k[j].GetSingle();
            }
            // The end has a tolerance of 0.0001 s: with length 1, a key at 1.00005 is accepted and
            // one at 1.001 is refused.
            if (n[0] < 0f || n[0] > length + 1e-4f) throw new ContentException($"{source}: {at}: time {n[0]} lies outside the clip's 0..{length}");
            // Stricter than adding keys in code: an equal time is an error here, where Insert
            // would replace the earlier key.
            if (n[0] <= prev) throw new ContentException($"{source}: {at}: time {n[0]} does not come after the previous key's {prev}");
            prev = n[0];
            add(n[0], new Vector3(n[1], n[2], n[3]));
        }
    }

    /// <summary>Writes a clip in the file format, one key per line (tools author clips with this).</summary>
    public static string Write(AnimationClip clip)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("{\n  \"length\": ").Append(Num(clip.length)).Append(",\n  \"loop\": ").Append(clip.loop ? "true" : "false").Append(",\n  \"curves\": {");
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            var c = clip.Curves[i];
            // Serializing the path adds the quotes and escapes characters that would break the
            // JSON.
            sb.Append(i == 0 ? "\n" : ",\n").Append("    ").Append(JsonSerializer.Serialize(c.Path)).Append(": {");
            // Only channels with keys are listed, since ReadKeys refuses an empty array. A curve
            // without any keys becomes an empty object, which Parse accepts.
            var channels = new List<(string, IEnumerable<(float, Vector3)>)>();
            // Keys are stored as quaternions but the format holds Euler degrees, so rotations are
            // converted back here.
            if (c.Rotation.Count > 0) channels.Add(("rotation", c.Rotation.Select(k => (k.Time, MathUtil.ToEulerDegrees(k.Value)))));
            if (c.Position.Count > 0) channels.Add(("position", c.Position.Select(k => (k.Time, k.Value))));
            if (c.Scale.Count > 0) channels.Add(("scale", c.Scale.Select(k => (k.Time, k.Value))));
            for (int j = 0; j < channels.Count; j++)
            {
                var (name, keys) = channels[j];
                sb.Append(j == 0 ? "\n" : ",\n").Append("      \"").Append(name).Append("\": [");
                bool first = true;
                foreach (var (t, v) in keys)
                {
                    sb.Append(first ? "\n" : ",\n").Append("        [").Append(Num(t)).Append(", ").Append(Num(Signed(v.X))).Append(", ")
                      .Append(Num(Signed(v.Y))).Append(", ").Append(Num(Signed(v.Z))).Append(']');
                    first = false;
                }
                sb.Append(" ]");
            }
            sb.Append(" }");
        }
        sb.Append(" }");
        if (clip.Events.Count > 0)
        {
            sb.Append(",\n  \"events\": [");
            for (int i = 0; i < clip.Events.Count; i++)
                sb.Append(i == 0 ? " " : ", ").Append('[').Append(Num(clip.Events[i].Time)).Append(", ").Append(JsonSerializer.Serialize(clip.Events[i].FunctionName)).Append(']');
            sb.Append(" ]");
        }
        return sb.Append("\n}\n").ToString();
    }

    /// <summary>
    /// Rounds to four decimals without trailing zeros, so 0.33333 prints as 0.3333 and 1 as 1. The
    /// invariant culture keeps the decimal point a dot, as JSON requires, whatever the machine's
    /// locale.
    /// </summary>
    private static string Num(double v) => Math.Round(v, 4).ToString("0.####", System.Globalization.CultureInfo.InvariantCulture);

    // Euler output wraps to 0..360; small negative angles read better as negatives.
    private static float Signed(float v) => v > 180f && v <= 360f ? v - 360f : v;
}

internal static class AnimJson
{
    public static JsonDocument Open(string json, string source)
    {
        // Comments in the file are skipped, while trailing commas stay errors by default. The
        // parser counts lines and bytes from 0, hence the + 1 in the message.
        try { return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 }); }
        catch (JsonException e) { throw new ContentException($"{source}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {e.Message}"); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write the throw themselves and can
    /// use it inside an expression, as Bool does.
    /// </summary>
    public static ContentException Bad(string source, string key, string expected) => new($"{source}: \"{key}\": expected {expected}");

    /// <summary>
    /// Accepts only the JSON literals; 1 or the string "true" is an error.
    /// </summary>
    public static bool Bool(JsonElement v, string source, string key) =>
        v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.False ? false : throw Bad(source, key, "true or false"));
}
