using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Throwline.Tools.ContentKit;
using Throwline.Tools.WeaponGen;
using static Throwline.Tools.WeaponGen.J;

// Writes the weapon templates (and their afterimages), their baked meshes and materials, the effect
// templates, the aim-line ball and the route and tint materials into <content>/Resources.
// Run from the repository root: dotnet run --project tools/WeaponGen [-- --content DIR]
if (ContentFolder.Parse(args, out var why) is not ({ } content, { Count: 0 }))
{
    Console.Error.WriteLine($"WeaponGen: {why ?? "unknown argument " + string.Join(' ', args)}\nusage: WeaponGen [{ContentFolder.Usage}]");
    return 2;
}
var res = Path.Combine(content, "Resources");
var table = Path.Combine(content, "StreamingAssets", "csv", "Weapons.csv");
if (!Directory.Exists(res) || !File.Exists(table))
{
    Console.Error.WriteLine($"WeaponGen: no Resources folder or weapons table under \"{Path.GetFullPath(content)}\" (pass the content folder)");
    return 2;
}
int files = 0;
void Write(string relative, string text)
{
    var path = Path.Combine(res, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text.ReplaceLineEndings("\n") + (text.EndsWith('\n') ? "" : "\n"));
    files++;
}
void Template(string path, JsonObject node) => Write(path + ".json", TemplateWriter.Text("WeaponGen", node));

// Weapon rows: ID, WeaponType, Prefab, ... after the two header lines and the type line.
var prefabs = new List<string>();
foreach (var line in File.ReadLines(table).Skip(3))
{
    if (string.IsNullOrWhiteSpace(line)) continue;
    var cells = line.Split(',');
    if (cells.Length < 3) { Console.Error.WriteLine($"WeaponGen: short row in {table}: {line}"); return 1; }
    if (cells[1].Trim() is "0" or "1") prefabs.Add(cells[2].Trim());
}
var looks = Weapons.All.ToDictionary(w => w.Name);
var missing = prefabs.Where(p => !looks.ContainsKey(Path.GetFileName(p))).ToList();
if (missing.Count > 0)
{
    Console.Error.WriteLine($"WeaponGen: no look defined for {string.Join(", ", missing)} (add it to Weapons.All)");
    return 1;
}

Write("Materials/Weapons/Weapon.mat", """{ "shader": "Lit", "color": "#FFFFFF" }""");
Write("Materials/Weapons/Trail.mat", """{ "shader": "Unlit", "color": "#FFFFFF", "transparent": true }""");
Write("Materials/Weapons/TrailGlow.mat", """{ "shader": "Unlit", "color": "#FFFFFF", "transparent": true, "floats": { "_Additive": 1 } }""");
Write("Materials/Weapons/Sparkle.mat", """{ "shader": "Unlit", "color": "#FFFFFF", "texture": "Builtin/Particle/Spark", "transparent": true, "floats": { "_Additive": 1 } }""");

foreach (var prefab in prefabs)
{
    var look = looks[Path.GetFileName(prefab)];
    var name = look.Name;
    // Centre the model on its bounds so it spins about its middle in flight.
    var (_, min0, max0) = Baker.Bake(name, look.Parts);
    var centre = (min0 + max0) / 2f;
    var parts = look.Parts.Select(p => p with { Position = p.Position - centre }).ToArray();
    var (obj, min, max) = Baker.Bake(name, parts);
    var meshPath = $"Prefabs/Weapons/Meshes/{name}";
    Write(meshPath + ".obj", obj);
    var size = max - min;
    var c = Baker.ParseColor(look.Trail);
    string Hex(float a) => string.Create(CultureInfo.InvariantCulture, $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}{(int)(a * 255):X2}");

    var components = new JsonObject
    {
        ["MeshFilter"] = new JsonObject { ["mesh"] = meshPath },
        ["MeshRenderer"] = new JsonObject { ["materials"] = Strs("Materials/Weapons/Weapon") },
        ["Rigidbody"] = new JsonObject
        {
            ["mass"] = 1, ["useGravity"] = false, ["collisionDetectionMode"] = "Continuous", ["angularDrag"] = 0.05f,
        },
        ["BoxCollider"] = new JsonObject { ["size"] = A(size.X, size.Y, size.Z) },
        ["TrailRenderer"] = new JsonObject
        {
            ["time"] = look.Advanced ? 0.45f : 0.35f, ["startWidth"] = look.Advanced ? 0.22f : 0.16f, ["endWidth"] = 0f,
            ["startColor"] = Hex(look.Advanced ? 0.95f : 0.75f), ["endColor"] = Hex(0f), ["minVertexDistance"] = 0.05f,
            ["emitting"] = true, ["material"] = look.Advanced ? "Materials/Weapons/TrailGlow" : "Materials/Weapons/Trail",
        },
        ["AudioSource"] = new JsonObject { ["clip"] = "Sounds/Weapon_Fly", ["playOnAwake"] = false, ["volume"] = 0.7f },
        ["Weapon"] = WeaponTuning(look, size),
    };
    if (look.Advanced)
    {
        // Golden glitter shed along the flight.
        components["ParticleSystem"] = new JsonObject
        {
            ["main"] = new JsonObject
            {
                ["duration"] = 1, ["looping"] = true, ["playOnAwake"] = true, ["startLifetime"] = Range(0.3f, 0.6f),
                ["startSpeed"] = Range(0.05f, 0.3f), ["startSize"] = Range(0.04f, 0.09f), ["startColor"] = ColorRange("#FFF6C8", "#FFC930"),
                ["simulationSpace"] = "World", ["maxParticles"] = 120,
            },
            ["emission"] = new JsonObject { ["rateOverTime"] = 40 },
            ["shape"] = new JsonObject { ["shapeType"] = "Sphere", ["radius"] = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.45f },
            ["colorOverLifetime"] = new JsonObject { ["enabled"] = true, ["color"] = Gradient((0f, "#FFFFFFFF"), (0.6f, "#FFFFFFFF"), (1f, "#FFFFFF00")) },
            ["sizeOverLifetime"] = new JsonObject { ["enabled"] = true, ["size"] = new JsonObject { ["start"] = 1, ["end"] = 0, ["shape"] = "EaseIn" } },
            ["renderer"] = new JsonObject { ["material"] = "Materials/Weapons/Sparkle" },
        };
    }
    var weapon = new JsonObject { ["name"] = name, ["tag"] = "Weapon", ["layer"] = "Weapon", ["components"] = components };
    Template(prefab, weapon);

    // The afterimage: the same shape, see-through and tinted, with no physics.
    var t = Baker.ParseColor(look.Tint);
    Write($"Materials/Weapons/Afterimage_{name}.mat", string.Create(CultureInfo.InvariantCulture,
        $$"""{ "shader": "Unlit", "color": [{{t.R:0.###}}, {{t.G:0.###}}, {{t.B:0.###}}, 0.42], "transparent": true }"""));
    Template(prefab + "_Afterimage", new JsonObject
    {
        ["name"] = name + "_Afterimage",
        ["components"] = new JsonObject
        {
            ["MeshFilter"] = new JsonObject { ["mesh"] = meshPath },
            ["MeshRenderer"] = new JsonObject { ["materials"] = Strs($"Materials/Weapons/Afterimage_{name}"), ["castShadows"] = false },
        },
    });
}

// Effects.
Write(Effects.StarMesh + ".obj", StarObj(0.5f, 0.22f, 0.18f));
foreach (var (path, text) in Effects.Materials) Write(path + ".mat", text);
foreach (var (path, node) in Effects.All()) Template(path, node);

// The aim line: its ball, its normal material and the obstacle tints (also used on blocked balls).
Write("Route.mat", """{ "shader": "RouteBall", "color": "#FFD21A", "colors": { "_RimColor": "#1A1A2E" }, "floats": { "_RimWidth": 0.42 } }""");
Write("Materials/Effects/TintYes.mat", """{ "shader": "Unlit", "color": "#3BE06A70", "transparent": true, "renderQueue": 3100 }""");
Write("Materials/Effects/TintNo.mat", """{ "shader": "Unlit", "color": "#FF3B3B80", "transparent": true, "renderQueue": 3100 }""");
Template("Prefabs/Sphere", new JsonObject
{
    ["name"] = "Sphere", ["tag"] = "SmallBall", ["scale"] = 0.3,
    ["components"] = new JsonObject
    {
        ["MeshFilter"] = new JsonObject { ["mesh"] = "Builtin/Sphere" },
        ["MeshRenderer"] = new JsonObject { ["materials"] = Strs("Route"), ["castShadows"] = false },
        // Kinematic, so obstacles' trigger volumes report it; moved by its transform only.
        ["Rigidbody"] = new JsonObject { ["isKinematic"] = true, ["useGravity"] = false },
        // a larger ball with the same trigger reach in the world (0.3 × 0.3333 ≈ 0.1)
        ["SphereCollider"] = new JsonObject { ["radius"] = 0.3333, ["isTrigger"] = true },
    },
});

Console.WriteLine($"WeaponGen: {prefabs.Count} weapons, {files} files written under {Path.GetFullPath(res)}");
return 0;

// The flight and buffer values of a weapon: bigger things sit lower in the hand and hit harder with
// the buffers; advanced weapons reach further and leave longer afterimages.
static JsonObject WeaponTuning(WeaponLook look, Vector3 size)
{
    float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    float heft = Math.Clamp(longest / 0.3f, 0.8f, 1.5f);
    bool tall = size.Y >= size.Z && size.Y >= size.X;
    float gold = look.Advanced ? 1.25f : 1f;
    return new JsonObject
    {
        // held upright things stay upright; long flat ones point down the lane, nose a little up
        ["RoX"] = tall ? 0 : -15, ["RoY"] = 0, ["RoZ"] = tall ? 0 : 90,
        ["PoX"] = 0, ["PoY"] = MathF.Round(-size.Y * 0.35f, 3), ["PoZ"] = MathF.Round(size.Z * 0.1f, 3),
        ["JGTime"] = look.Advanced ? 0.04f : 0.05f,
        ["DesTime"] = look.Advanced ? 0.16f : 0.1f,
        ["HightDistance"] = 2,
        ["BufferCollBounceForce"] = MathF.Round(6 * heft, 2),
        ["BufferStrikeForce"] = MathF.Round(35 * gold, 1),
        ["BufferExForce"] = MathF.Round(4 * gold, 2),
        ["BufferExSize"] = MathF.Round(heft * gold, 2),
        ["BufferFilmSize"] = MathF.Round(gold, 2),
        ["BufferVenomSize"] = MathF.Round(gold, 2),
        ["BufferAdsorbSize"] = MathF.Round(4 * gold, 2),
    };
}

// A five-pointed star in the XY plane, extruded along Z (faces +Z and −Z), x mirrored for the loader.
static string StarObj(float outer, float inner, float depth)
{
    var inv = CultureInfo.InvariantCulture;
    var ring = new List<Vector2>();
    for (int i = 0; i < 10; i++)
    {
        float a = MathF.PI / 2f + i * MathF.PI / 5f;
        float r = i % 2 == 0 ? outer : inner;
        ring.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
    }
    var sb = new StringBuilder("# Star (written by tools/WeaponGen)\n");
    float h = depth / 2f;
    // 1 front centre, 2 back centre, then front ring 3..12, back ring 13..22.
    sb.Append(inv, $"v 0 0 {-h}\nv 0 0 {h}\n");
    foreach (var p in ring) sb.Append(inv, $"v {-p.X:0.#####} {p.Y:0.#####} {-h}\n");
    foreach (var p in ring) sb.Append(inv, $"v {-p.X:0.#####} {p.Y:0.#####} {h}\n");
    for (int i = 0; i < 10; i++)
    {
        int a = 3 + i, b = 3 + (i + 1) % 10, a2 = a + 10, b2 = b + 10;
        sb.Append($"f 1 {a} {b}\n");
        sb.Append($"f 2 {b2} {a2}\n");
        sb.Append($"f {a} {a2} {b2}\nf {a} {b2} {b}\n");
    }
    return sb.ToString();
}
