using System.Globalization;
using System.Text.Json.Nodes;

namespace Throwline.Tools.LevelGen;

/// <summary>
/// Builds one level template. Levels run along +z from the player at the origin; the route starts at
/// hand height and sinks a little toward the end, so props are raised on stands to meet it.
/// </summary>
public sealed class LevelBuilder
{
    public const float StartY = 1.3f, StartZ = 0.6f, EndY = 1.1f;

    private readonly JsonArray _children = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _counters = new(StringComparer.Ordinal);
    public string Name { get; }
    public float EndZ { get; }
    /// <summary>One line on what the level teaches or asks, written into the file's first comment.</summary>
    public string Note { get; }

    private LevelBuilder(string name, float endZ, string note)
    {
        Name = name;
        EndZ = endZ;
        Note = note;
        Add(new JsonObject { ["name"] = "Start", ["position"] = V(0, StartY, StartZ) });
        Add(new JsonObject { ["name"] = "End", ["position"] = V(0, EndY, endZ) });
        Add(new JsonObject { ["name"] = "Player", ["template"] = "Characters/Player" });
    }

    /// <summary>An ordinary level with the boss at (x, z); the route ends just past him.</summary>
    public static LevelBuilder WithBoss(string name, float bossX, float bossZ, string note, params string[] works)
        => WithBoss(name, bossX, bossZ, bossZ + 0.5f, note, works);

    /// <summary>
    /// An ordinary level whose route ends at <paramref name="endZ"/>. A weapon goes on past the end
    /// along the last segment, which leads back toward the middle: every gentle bend crosses x = 0
    /// again about 0.59 route lengths past the end, so a boss standing there is hard to miss.
    /// </summary>
    public static LevelBuilder WithBoss(string name, float bossX, float bossZ, float endZ, string note, params string[] works)
    {
        var b = new LevelBuilder(name, endZ, note);
        b.Add(new JsonObject
        {
            ["name"] = "Boss",
            ["template"] = "Prefabs/Targets/Boss",
            ["position"] = V(bossX, 0, bossZ),
            ["rotation"] = V(0, 180, 0),
            ["components"] = new JsonObject
            {
                ["BossWord"] = new JsonObject
                {
                    ["Works"] = Strings(works.Length > 0 ? works : new[] { "Boss_Say1", "Boss_Say3" }),
                    ["IsRandom"] = works.Length > 2,
                },
            },
        });
        return b;
    }

    /// <summary>About the width, in world units, of what a throw must pass through to hit the boss or a prop (its width and depth and the weapon's).</summary>
    public const float HitWidth = 1.4f;

    /// <summary>
    /// Where to end the route so that about <paramref name="windowPx"/> pixels of drag send the weapon
    /// through a thing at depth <paramref name="z"/>: the drag moves the weapon sideways there by
    /// gain × drag, and past the end the gain falls (the way runs back toward the middle) to nothing at
    /// about 0.59 route lengths. A wide window is a forgiving level; a narrow one asks for a true aim.
    /// </summary>
    public static float EndForWindow(float z, float windowPx)
    {
        float gain = HitWidth / windowPx;
        // the last tenth of the way leaves at 0.0425 per route length, from 0.025 at the end
        const float atEnd = 0.025f, fall = 0.0425f;
        if (gain >= atEnd) return z + 0.5f;
        return (fall * z + (atEnd - gain) * StartZ) / (atEnd + fall - gain);
    }

    /// <summary>A bonus level: three throws at the award horse standing at (x, z).</summary>
    public static LevelBuilder WithHorse(string name, float horseX, float horseZ, string note)
    {
        var b = new LevelBuilder(name, horseZ + 0.5f, note);
        b.Add(new JsonObject
        {
            ["name"] = "AwardHorse",
            ["template"] = "Prefabs/Targets/AwardHorse",
            ["position"] = V(horseX, 0, horseZ),
            ["rotation"] = V(0, 90, 0),
        });
        return b;
    }

    /// <summary>Height of the route at depth z.</summary>
    public float RouteY(float z)
    {
        float t = Math.Clamp((z - StartZ) / (EndZ - StartZ), 0f, 1f);
        return StartY + (EndY - StartY) * t;
    }

    /// <summary>x of the route of a horizontal drag of <paramref name="drag"/> pixels at depth z (control points settled).</summary>
    public float RouteX(float drag, float z)
    {
        float t = Math.Clamp((z - StartZ) / (EndZ - StartZ), 0f, 1f);
        float mid = drag * 0.05f, end = drag * 0.025f;
        return 2 * (1 - t) * t * mid + t * t * end;
    }

    // ---- panes ----

    /// <summary>A glass pane across the lane; an <paramref name="impact"/> above what any throw brings makes it unbreakable.</summary>
    public LevelBuilder Pane(float x, float z, float width = 3f, int impact = 24)
    {
        var n = Instance("Pane", "Prefabs/Targets/GlassPane", x, 1.2f, z);
        if (Math.Abs(width - 3f) > 1e-3f) n["scale"] = V(width / 3f, 1, 1);
        if (impact != 24)
        {
            var o = new JsonObject
            {
                // a pane that holds shows the blocked tint on the aim line, one that breaks the clear one
                ["Glass"] = new JsonObject { ["components"] = new JsonObject { ["Obstacle"] = new JsonObject { ["impact"] = impact, ["power"] = impact >= 25 ? 99 : -1 } } },
            };
            // and a pane that holds has a dark steel frame, so it reads as different before anyone aims
            if (impact >= 25)
                foreach (var side in new[] { "Top", "Bottom", "Left", "Right" })
                    o["Frame/" + side] = new JsonObject { ["components"] = new JsonObject { ["MeshRenderer"] = new JsonObject { ["materials"] = new JsonArray("Materials/DarkMetal") } } };
            n["overrides"] = o;
        }
        return this;
    }

    /// <summary>A pane on the route of a drag of <paramref name="drag"/> pixels.</summary>
    public LevelBuilder PaneAlong(float drag, float z, float width = 3f) => Pane(RouteX(drag, z), z, width);

    /// <summary>A pane no throw of this chapter breaks: it has to be thrown around.</summary>
    public LevelBuilder ToughPane(float x, float z, float width = 3f) => Pane(x, z, width, impact: 99);

    // ---- collectables ----

    public LevelBuilder Coin(float x, float z, float dy = 0) { Instance("Coin", "Prefabs/Targets/Coin", x, RouteY(z) + dy, z); return this; }
    public LevelBuilder Key(float x, float z, float dy = 0) { Instance("Key", "Prefabs/Targets/Key", x, RouteY(z) + dy, z); return this; }

    /// <summary>Coins on the route of a drag of <paramref name="drag"/> pixels.</summary>
    public LevelBuilder CoinsAlong(float drag, params float[] zs)
    {
        foreach (var z in zs) Coin(RouteX(drag, z), z);
        return this;
    }

    // ---- props on stands (their body centred on the route's height) ----

    private LevelBuilder OnStand(string kind, string template, float x, float z, float propHeight, float scale, float standW, float standD)
    {
        float top = MathF.Max(0.2f, RouteY(z) - propHeight * scale / 2f);
        Stand(x, z, top, standW, standD);
        var n = Instance(kind, template, x, top, z);
        if (Math.Abs(scale - 1) > 1e-3f) n["scale"] = scale;
        return this;
    }

    public LevelBuilder Oven(float x, float z) => OnStand("MicrowaveOven", "Prefabs/Targets/MicrowaveOven", x, z, 0.4f, 1f, 0.8f, 0.6f);
    public LevelBuilder TrashCan(float x, float z) => OnStand("TrashCan", "Prefabs/Targets/TrashCan", x, z, 0.72f, 1f, 0.7f, 0.7f);
    public LevelBuilder PlugBoard(float x, float z) => OnStand("PlugBoard", "Prefabs/Targets/PlugBoard", x, z, 0.1f, 2f, 1.2f, 0.5f);
    public LevelBuilder Poison(float x, float z) => OnStand("JunkPoison", "Prefabs/Targets/JunkPoison", x, z, 0.54f, 1f, 0.6f, 0.6f);
    public LevelBuilder Electric(float x, float z) => OnStand("ElectricPlugBoard", "Prefabs/Targets/ElectricPlugBoard", x, z, 0.26f, 1.4f, 0.9f, 0.5f);

    /// <summary>A stack of cardboard boxes: a tall one on the floor, a normal one on top in the route.</summary>
    public LevelBuilder Boxes(float x, float z)
    {
        float top = RouteY(z) - 0.25f;
        var low = Instance("CardboardBox", "Prefabs/Targets/CardboardBox", x, 0, z);
        low["scale"] = V(1.2f, top / 0.5f, 1.2f);
        var n = Instance("CardboardBox", "Prefabs/Targets/CardboardBox", x, top, z);
        n["rotation"] = V(0, 8, 0);
        return this;
    }

    /// <summary>A filing cabinet tall enough to stand in the route.</summary>
    public LevelBuilder Cabinet(float x, float z)
    {
        var n = Instance("FilingCabinet", "Props/FilingCabinet", x, 0, z);
        n["scale"] = V(1.3f, 1.35f, 1.1f);
        return this;
    }

    // ---- turning props ----

    /// <summary>A box turning on a stand by <paramref name="speed"/> degrees a frame.</summary>
    public LevelBuilder SpinningBox(float x, float z, float speed)
    {
        float top = RouteY(z) - 0.25f;
        Stand(x, z, top, 0.8f, 0.8f);
        var n = Instance("SpinningBox", "Prefabs/Targets/CardboardBox", x, top, z);
        n["components"] = new JsonObject { ["Spining"] = new JsonObject { ["Speed"] = speed } };
        return this;
    }

    /// <summary>A box on a stand turning steadily in game time (slow motion slows it too).</summary>
    public LevelBuilder TurningBox(float x, float z)
    {
        float top = RouteY(z) - 0.25f;
        Stand(x, z, top, 0.8f, 0.8f);
        var n = Instance("TurningBox", "Prefabs/Targets/CardboardBox", x, top, z);
        n["components"] = new JsonObject { ["Rotate"] = new JsonObject() };
        return this;
    }

    /// <summary>A key that turns about its up axis by <paramref name="speed"/> degrees a frame.</summary>
    public LevelBuilder SpinningKey(float x, float z, float speed)
    {
        var n = Instance("Key", "Prefabs/Targets/Key", x, RouteY(z), z);
        n["components"] = new JsonObject { ["Spining"] = new JsonObject { ["Speed"] = speed } };
        return this;
    }

    /// <summary>A coin circling the point (cx, route height, cz) at <paramref name="radius"/> (one orbiter per scene).</summary>
    public LevelBuilder OrbitingCoin(float cx, float cz, float radius)
    {
        float y = RouteY(cz);
        var n = Instance("OrbitCoin", "Prefabs/Targets/Coin", cx + radius, y, cz);
        n["components"] = new JsonObject { ["Canmerrotate"] = new JsonObject { ["IsRotate"] = true, ["Weapon"] = V(cx, y, cz) } };
        return this;
    }

    // ---- people ----

    /// <summary>The game's template of each kind of person (the figure with its game behaviours).</summary>
    private static string PersonTemplate(string kind) => kind switch
    {
        "Bystander_Standing" => "Prefabs/Targets/Bystander",
        "Bystander_LightSwitch" => "Prefabs/Targets/LightSwitcher",
        _ => "Prefabs/Targets/" + kind,
    };

    private JsonObject Person(string kind, float x, float z, float yaw)
    {
        var n = Instance(kind, PersonTemplate(kind), x, 0, z);
        n["rotation"] = V(0, yaw, 0);
        return n;
    }

    private static JsonObject Comps(JsonObject n) => (JsonObject)(n["components"] ??= new JsonObject());

    /// <summary>A bystander standing about; flees along the given points once something crashes.</summary>
    public LevelBuilder Standing(float x, float z, float yaw, params (float X, float Z)[] escape)
    {
        Escape(Person("Bystander_Standing", x, z, yaw), escape);
        return this;
    }

    /// <summary>A bystander standing in the way: the weapon hits him and stops.</summary>
    public LevelBuilder Blocker(float x, float z, float yaw = 180)
    {
        var n = Person("Bystander_Standing", x, z, yaw);
        Comps(n)["Passerby"] = new JsonObject { ["IsHit"] = true };
        return this;
    }

    public LevelBuilder Sitting(float x, float z, float yaw)
    {
        var n = Person("Bystander_Sitting", x, z, yaw);
        Comps(n)["Passerby"] = new JsonObject { ["VictoryAnimation"] = "SittingCheer" };
        return this;
    }

    public LevelBuilder Calling(float x, float z, float yaw, params (float X, float Z)[] escape)
    {
        Escape(Person("Bystander_Calling", x, z, yaw), escape);
        return this;
    }

    public LevelBuilder Pushing(float x, float z, float yaw, params (float X, float Z)[] escape)
    {
        Escape(Person("Bystander_Pushing", x, z, yaw), escape);
        return this;
    }

    /// <summary>A walker pacing along x between x + min and x + max, pausing at the given x positions.</summary>
    public LevelBuilder Walking(float x, float z, float min, float max, params float[] stopXs)
    {
        var n = Person("Bystander_Walking", x, z, 90);
        var stops = new JsonArray();
        foreach (var sx in stopXs) stops.Add("@../" + Point("Stop", sx, 0, z));
        Comps(n)["SwitchAnimator"] = new JsonObject { ["MinWalkDis"] = min, ["MaxWalkDis"] = max, ["StopPos"] = stops };
        return this;
    }

    /// <summary>The bystander who walks to the light switch once the player starts aiming, and turns the lights off.</summary>
    public LevelBuilder LightSwitcher(float x, float z, float yaw, params (float X, float Z)[] route)
    {
        var n = Person("Bystander_LightSwitch", x, z, yaw);
        var pts = new JsonArray();
        foreach (var (px, pz) in route) pts.Add("@../" + Point("Switch", px, 0, pz));
        Comps(n)["TrickOrTreat"] = new JsonObject { ["AdmissionRoute"] = pts };
        // The switch he carries stays behind: he walks to the one on the wall by the route's end.
        n["overrides"] = new JsonObject { ["LightSwitch"] = new JsonObject { ["active"] = false } };
        var (ex, ez) = route[^1];
        float side = ex < 0 ? -1 : 1;
        Add(new JsonObject
        {
            ["name"] = Unique("WallSwitch"),
            ["position"] = V(side * WallX, 0, ez),
            ["rotation"] = V(0, -side * 90, 0),
            ["children"] = new JsonArray(
                (JsonNode)Mesh("Plate", "Builtin/RoundedCube", "Materials/Characters/WallPlate", 0, 1.3f, 0, 0.12f, 0.18f, 0.025f),
                Mesh("Toggle", "Builtin/RoundedCube", "Materials/Characters/SwitchToggle", 0, 1.32f, 0.02f, 0.04f, 0.07f, 0.03f)),
        });
        return this;
    }

    /// <summary>Inner face of the office's side walls.</summary>
    public const float WallX = 6.58f;

    private void Escape(JsonObject person, (float X, float Z)[] escape)
    {
        if (escape.Length == 0) return;
        var pts = new JsonArray();
        foreach (var (px, pz) in escape) pts.Add("@../" + Point("Flee", px, 0, pz));
        var pb = (JsonObject)(Comps(person)["Passerby"] ??= new JsonObject());
        pb["EscapeRoute"] = pts;
    }

    // ---- decoration ----

    /// <summary>A side table whose top is at <paramref name="height"/>; props rest on its collider.</summary>
    public LevelBuilder Stand(float x, float z, float height, float w, float d)
    {
        float legH = height - 0.04f;
        var legs = new JsonArray();
        int i = 0;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            legs.Add(Mesh($"Leg{++i}", "Builtin/Cube", "Materials/Office/Metal", sx * (w / 2 - 0.05f), legH / 2, sz * (d / 2 - 0.05f), 0.04f, legH, 0.04f));
        Add(new JsonObject
        {
            ["name"] = Unique("Stand"),
            ["position"] = V(x, 0, z),
            ["components"] = new JsonObject { ["BoxCollider"] = new JsonObject { ["center"] = V(0, height - 0.02f, 0), ["size"] = V(w, 0.04f, d) } },
            ["children"] = new JsonArray(
                (JsonNode)Mesh("Top", "Builtin/RoundedCube", "Materials/Office/DeskWhite", 0, height - 0.02f, 0, w, 0.04f, d),
                new JsonObject { ["name"] = "Legs", ["children"] = legs }),
        });
        return this;
    }

    private static JsonObject Mesh(string name, string mesh, string material, float x, float y, float z, float sx, float sy, float sz) => new()
    {
        ["name"] = name,
        ["position"] = V(x, y, z),
        ["scale"] = V(sx, sy, sz),
        ["components"] = new JsonObject
        {
            ["MeshFilter"] = new JsonObject { ["mesh"] = mesh },
            ["MeshRenderer"] = new JsonObject { ["materials"] = new JsonArray(material) },
        },
    };

    // ---- plumbing ----

    private JsonObject Instance(string kind, string template, float x, float y, float z)
    {
        var n = new JsonObject { ["name"] = Unique(kind), ["template"] = template, ["position"] = V(x, y, z) };
        Add(n);
        return n;
    }

    private string Point(string kind, float x, float y, float z)
    {
        var name = Unique(kind);
        Add(new JsonObject { ["name"] = name, ["position"] = V(x, y, z) });
        return name;
    }

    private string Unique(string kind)
    {
        int n = _counters.TryGetValue(kind, out var c) ? c + 1 : 1;
        _counters[kind] = n;
        return $"{kind}_{n}";
    }

    private void Add(JsonObject node)
    {
        var name = (string)node["name"]!;
        if (!_names.Add(name)) throw new InvalidOperationException($"{Name}: two nodes named \"{name}\"");
        _children.Add(node);
    }

    public JsonObject Build() => new() { ["name"] = Name, ["children"] = JsonNode.Parse(_children.ToJsonString())! };

    public static JsonArray V(float x, float y, float z) => new(R(x), R(y), R(z));
    private static JsonNode R(float v) => JsonValue.Create(Math.Round((double)v, 3))!;
    private static JsonArray Strings(IEnumerable<string> s) => new(s.Select(x => (JsonNode)JsonValue.Create(x)!).ToArray());

    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
