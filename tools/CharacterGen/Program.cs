/*
 * Generates the humanoid content as text files: animation clips, animator controllers, materials,
 * character templates, game templates on top of them and one player skin per matching row of the
 * weapons table. The statements run from top to bottom and write through Write, which also counts
 * the files. Character turns a Look into a JSON tree of bones, visible parts, ragdoll and
 * colliders; GameTemplate refers to nodes in that tree by path, so names and bone lists must agree
 * between the two. Bad arguments or table contents end the run with exit code 2, and whatever was
 * written before that stays on disk.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Animation;
using Throwline.Tools.CharacterGen;
using Throwline.Tools.ContentKit;
using R = Engine.Animation.HumanoidRig;

// Writes the humanoid clips, their controller, the character materials and the character
// templates into <content>/Resources. Run from the repository root: dotnet run --project tools/CharacterGen [-- --content DIR]
if (ContentFolder.Parse(args, out var why) is not ({ } content, { Count: 0 }))
{
    // Reached when the folder could not be worked out or when arguments are left over after
    // parsing. Without a reason from the parser, the message quotes the whole command line.
    Console.Error.WriteLine($"CharacterGen: {why ?? "unknown argument " + string.Join(' ', args)}\nusage: CharacterGen [{ContentFolder.Usage}]");
    return 2;
}
// Checked before the first write because Write creates missing folders itself: a mistyped content
// path would otherwise be filled with a complete new tree instead of being reported.
if (!Directory.Exists(Path.Combine(content, "Resources")))
{
    Console.Error.WriteLine($"CharacterGen: no Resources folder under \"{Path.GetFullPath(content)}\" (pass the content folder)");
    return 2;
}
var res = Path.Combine(content, "Resources");
// Counts writes, not distinct paths, for the summary at the end.
int files = 0;
// Every output goes through here. Line endings become a single line feed and the text ends in one,
// so the files come out the same on each platform. An existing file is replaced without asking.
void Write(string relative, string text)
{
    var path = Path.Combine(res, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text.ReplaceLineEndings("\n") + (text.EndsWith('\n') ? "" : "\n"));
    files++;
}
// The route for all JSON output, so clips, controllers and templates share one layout. Materials
// skip it and are written as a ready-made line of text.
void Json(string relative, JsonNode node) => Write(relative, TemplateWriter.Text("CharacterGen", node));

// ---- clips and controller ----
var clips = Clips.All();
// The clip's text is parsed again so that it can pass through the same writer as the other
// templates.
foreach (var c in clips) Json($"Animations/{c.Clip.Name}.anim", JsonNode.Parse(AnimationClipFile.Write(c.Clip))!);
// PlayerState starts at 0, a value no clip uses. None of the any-state conditions holds then, and
// the figure stays in Idle until something sets the parameter. Clip paths carry no extension,
// though the files end in .anim.
var controller = new JsonObject
{
    ["parameters"] = new JsonObject { ["PlayerState"] = new JsonObject { ["type"] = "int", ["default"] = 0 } },
    ["defaultState"] = "Idle",
    ["states"] = new JsonArray(clips.Select(c => (JsonNode)new JsonObject { ["name"] = c.State, ["clip"] = $"Animations/{c.Clip.Name}", ["speed"] = c.Speed }).ToArray()),
    ["anyState"] = new JsonArray(clips.Select(c => (JsonNode)new JsonObject
    {
        // One transition per clip, open from any state: setting PlayerState to 9, for example,
        // blends into KnockedDown over that clip's fade of 0.1, whatever is playing. Two clips
        // with the same value would both match.
        ["to"] = c.State, ["duration"] = c.Fade,
        ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "PlayerState", ["mode"] = "equals", ["value"] = c.PlayerState }),
    }).ToArray()),
};
Json("Animations/Humanoid.controller", controller);

// Controllers that share every state but start a bystander kind in its own pose, so a template
// that has not been told anything yet already sits, walks, pushes or phones.
var poses = new (string Kind, string State)[] { ("Sitting", "Sit"), ("Walking", "Walk"), ("Pushing", "Push"), ("Calling", "PhoneCall") };
// Each copy differs from the shared controller in two places that have to agree. With the default
// state alone changed, PlayerState would still say 0; with the parameter alone changed, the figure
// would start in Idle and blend over. For Sitting the pair is 11 and Sit.
foreach (var (kind, state) in poses)
{
    // Copies the tree by way of its text, so that the edits for one kind do not reach the shared
    // controller or the next kind's copy.
    var c = (JsonObject)JsonNode.Parse(controller.ToJsonString())!;
    // Takes the number from the clip list instead of repeating it here. Single throws if no clip,
    // or more than one, has that state name.
    c["parameters"]!["PlayerState"]!["default"] = clips.Single(x => x.State == state).PlayerState;
    c["defaultState"] = state;
    // The looks below name these files in their Controller property, so a new kind needs its entry
    // here as well as there.
    Json($"Animations/Humanoid_{kind}.controller", c);
}

// ---- materials ----
var materials = new Dictionary<string, string>
{
    ["SkinLight"] = "#F3CDAE", ["SkinTan"] = "#D9A47C", ["SkinDark"] = "#9A6848",
    ["HairBrown"] = "#5B3A24", ["HairBlack"] = "#2A2526", ["HairBlonde"] = "#E0B45E", ["HairGrey"] = "#B9B6B2", ["HairRed"] = "#B5522B",
    ["ShirtBlue"] = "#7FB2E5", ["ShirtWhite"] = "#F4F2EE", ["ShirtCoral"] = "#F08A76", ["ShirtMint"] = "#8FD3B6", ["ShirtYellow"] = "#F5D36B",
    ["ShirtGreen"] = "#6CC15A", ["ShirtLilac"] = "#B9A3E3",
    ["TrousersNavy"] = "#33415E", ["TrousersCharcoal"] = "#4A4D55", ["TrousersKhaki"] = "#B9A27C", ["TrousersDenim"] = "#4B6C9E",
    ["Suit"] = "#2F3340", ["SuitBrown"] = "#6B4A36", ["SuitBurgundy"] = "#6E2233", ["TieRed"] = "#D23C3C", ["TieGold"] = "#E8B73A",
    ["Shoes"] = "#3A2B24", ["Eyes"] = "#1F1D22", ["Glasses"] = "#26242A", ["Mouth"] = "#B5524A",
    ["Lanyard"] = "#3C7DD9", ["Badge"] = "#FFFFFF",
    // outfits
    ["VestArgyle"] = "#7A3B4E", ["Pencil"] = "#F2C230", ["Hoodie"] = "#2E2F36", ["Headset"] = "#16161A", ["HeadsetMic"] = "#5DD16A",
    ["CourierOrange"] = "#E8742A", ["CourierBrown"] = "#6A4A2E", ["Cardboard"] = "#C89A62", ["Tape"] = "#E3D3A8",
    ["Coverall"] = "#5E8FA8", ["GloveYellow"] = "#F2D22E", ["CapGrey"] = "#6E7277", ["Backpack"] = "#D2523C",
    ["HeroBlue"] = "#2D5BD8", ["HeroRed"] = "#D8342F", ["HeroGold"] = "#F5C430",
    ["NinjaBlack"] = "#1C1C22", ["NinjaRed"] = "#C62F2F", ["NinjaSteel"] = "#A7ADB6",
    ["RobotSilver"] = "#C6CCD4", ["RobotDark"] = "#4A5260", ["RobotGlow"] = "#4FE3F0", ["RobotAmber"] = "#FFB23B",
    ["HatFelt"] = "#3B3531", ["HatBand"] = "#8E2A2A", ["Phone"] = "#1E2128", ["PhoneScreen"] = "#7FD6F7", ["GoldWatch"] = "#E2B33C",
    // furniture
    ["ChairSeat"] = "#3C4250", ["ChairMetal"] = "#8D939C", ["CartMetal"] = "#9BA3AD", ["CartWheel"] = "#2A2A2E",
    ["WallPlate"] = "#F1EEE8", ["SwitchToggle"] = "#D9D4CB", ["Wall"] = "#CFC8BB",
};
// Name and colour go into the text unescaped, so both must stay free of quotes and backslashes.
foreach (var (name, color) in materials) Write($"Materials/Characters/{name}.mat", $"{{ \"shader\": \"Lit\", \"color\": \"{color}\" }}");
// Builds the reference to a material, without extension. The name is not checked against the table
// above: a look that uses a new colour needs an entry there too, or its parts point at a file this
// run did not write.
static string M(string name) => $"Materials/Characters/{name}";

// ---- characters ----
var clerk = new Look("Player", "ShirtBlue", "TrousersNavy", "SkinLight", "HairBrown", Hair.Short) { Lanyard = true, HandPoint = true, Tag = "Player" };
// Also the pattern for Boss_B and Boss_C, which copy it and replace a few properties. Whatever is
// set here, such as the belly, the phone or the tag, reaches them unless they override it, as
// Boss_B does with Hat = false.
var boss = new Look("Boss", "ShirtWhite", "Suit", "SkinTan", "HairGrey", Hair.Receding)
{
    Suit = true, Size = 1.18f, Belly = true, SpeechAnchor = true, Tag = "Boss", Hat = true, DropGlasses = true, Phone = true, BossBody = true,
};
// Each entry becomes one file under Characters, named after the look. A look with a Kind should
// name the controller that starts in its pose; the standing and light switch kinds keep the
// default one, which starts in Idle.
var looks = new List<Look>
{
    clerk,
    boss,
    // one boss per chapter: the same drop-outs on another man
    boss with { Name = "Boss_B", Jacket = "SuitBrown", Tie = "TieGold", Skin = "SkinLight", Hair = "HairBrown", HairStyle = Hair.Receding, Hat = false, Watch = true },
    boss with { Name = "Boss_C", Jacket = "SuitBurgundy", Tie = "TieRed", Skin = "SkinDark", Hair = "HairBlack", HairStyle = Hair.Bald, Size = 1.22f },
    new Look("Bystander_A", "ShirtCoral", "TrousersCharcoal", "SkinLight", "HairBlonde", Hair.Bob),
    new Look("Bystander_B", "ShirtMint", "TrousersKhaki", "SkinDark", "HairBlack", Hair.Short) { Glasses = true },
    new Look("Bystander_C", "ShirtYellow", "TrousersNavy", "SkinTan", "HairBlack", Hair.Bun) { Lanyard = true },
    // the bystander kinds: each carries its collider for hits and starts in its pose
    new Look("Bystander_Standing", "ShirtLilac", "TrousersCharcoal", "SkinTan", "HairRed", Hair.Bob) { Lanyard = true, Kind = Kind.Standing },
    new Look("Bystander_Sitting", "ShirtCoral", "TrousersNavy", "SkinLight", "HairBlack", Hair.Short) { Glasses = true, Kind = Kind.Sitting, Controller = "Animations/Humanoid_Sitting" },
    new Look("Bystander_Walking", "ShirtMint", "TrousersKhaki", "SkinDark", "HairBlack", Hair.Bun) { Kind = Kind.Walking, Controller = "Animations/Humanoid_Walking", Lanyard = true, Glasses = true },
    new Look("Bystander_Calling", "ShirtWhite", "TrousersCharcoal", "SkinLight", "HairBlonde", Hair.Short) { Kind = Kind.Calling, Controller = "Animations/Humanoid_Calling", Tie = "TieRed" },
    new Look("Bystander_Pushing", "CourierBrown", "TrousersDenim", "SkinTan", "HairBrown", Hair.Short) { Kind = Kind.Pushing, Controller = "Animations/Humanoid_Pushing", Cap = "CourierOrange" },
    new Look("Bystander_LightSwitch", "ShirtYellow", "TrousersNavy", "SkinDark", "HairBrown", Hair.Short) { Kind = Kind.LightSwitch, Lanyard = true },
};
foreach (var look in looks) Json($"Characters/{look.Name}.json", Character(look));
// The game's people, where the levels (and the targets table) find them.
var targetNames = new Dictionary<string, string> { ["Bystander_Standing"] = "Bystander", ["Bystander_LightSwitch"] = "LightSwitcher" };
// GameTemplate returns null for looks that are neither a boss nor have a Kind, so Player and
// Bystander_A to C get no file here. Two names are translated, for instance Bystander_Standing to
// Bystander; the rest keep the look's name.
foreach (var look in looks)
    if (GameTemplate(look) is { } game)
        Json($"Prefabs/Targets/{targetNames.GetValueOrDefault(look.Name, look.Name)}.json", game);

// ---- skins: one player per skin row of the weapons table, written where the row's template path points ----
var table = Path.Combine(content, "StreamingAssets", "csv", "Weapons.csv");
// Comes after the characters are written, so a missing table costs just the skins, though the exit
// code still reports failure.
if (!File.Exists(table))
{
    Console.Error.WriteLine($"CharacterGen: no weapons table at \"{Path.GetFullPath(table)}\"");
    return 2;
}
// Keyed by the last part of a row's Prefab path, with case significant. Each function changes the
// clerk's look, so anything not mentioned stays as the clerk has it. That is why several outfits
// switch Lanyard off explicitly, while the intern, who does not mention it, wears one.
var outfits = new Dictionary<string, Func<Look, Look>>(StringComparer.Ordinal)
{
    ["Clerk"] = l => l,
    ["Intern"] = l => l with { Shirt = "ShirtGreen", Trousers = "TrousersKhaki", Skin = "SkinTan", Hair = "HairBlonde", Cap = "ShirtGreen", Backpack = true },
    ["Accountant"] = l => l with { Shirt = "ShirtWhite", Trousers = "TrousersCharcoal", Hair = "HairBlack", HairStyle = Hair.Bun, Glasses = true, Vest = "VestArgyle", Pencil = true, Lanyard = false },
    ["ITSupport"] = l => l with { Shirt = "Hoodie", Trousers = "TrousersDenim", Skin = "SkinDark", Hair = "HairBlack", Headset = true, Lanyard = true },
    ["Courier"] = l => l with { Shirt = "CourierOrange", Trousers = "CourierBrown", Skin = "SkinTan", Hair = "HairBrown", Cap = "CourierBrown", Satchel = true, Lanyard = false },
    ["Janitor"] = l => l with { Shirt = "Coverall", Trousers = "Coverall", Skin = "SkinLight", Hair = "HairGrey", Cap = "CapGrey", Hands = "GloveYellow", Lanyard = false, Pocket = true },
    ["SuperClerk"] = l => l with { Shirt = "HeroBlue", Trousers = "HeroBlue", Tie = "TieRed", Shoes = "HeroRed", Cape = true, Emblem = true, EyeMask = "HeroRed", Belt = "HeroGold", Lanyard = false },
    ["OfficeNinja"] = l => l with { Shirt = "NinjaBlack", Trousers = "NinjaBlack", Shoes = "NinjaBlack", Hands = "NinjaBlack", Hair = "NinjaBlack", HairStyle = Hair.Hood, Ninja = true, Belt = "NinjaRed", Lanyard = true },
    ["RobotAssistant"] = l => l with { Shirt = "RobotSilver", Trousers = "RobotDark", Skin = "RobotSilver", Shoes = "RobotDark", Hands = "RobotDark", Hair = "RobotDark", HairStyle = Hair.None, Robot = true, Lanyard = false },
};
// Blank lines are dropped first, so the row indexes and line numbers below count non-blank lines.
var rows = File.ReadAllLines(table).Where(l => l.Trim().Length > 0).ToArray();
// Three heading lines are expected: the second holds the column names and data starts with the
// fourth. A table with exactly three passes this check and simply yields no skins.
if (rows.Length < 3)
{
    Console.Error.WriteLine($"CharacterGen: \"{table}\" has no header rows");
    return 2;
}
// A plain split without support for quoting, so no cell may contain a comma. The names are not
// trimmed and must match exactly.
var header = rows[1].Split(',');
// Finds a column by name, so columns may be reordered in the table. A missing one throws instead
// of returning 2; both lookups happen before the loop, so no skin has been written by then.
int col(string name)
{
    int i = Array.IndexOf(header, name);
    if (i < 0) throw new InvalidDataException($"\"{table}\": no column \"{name}\"");
    return i;
}
int typeCol = col("WeaponType"), prefabCol = col("Prefab");
int skins = 0;
for (int r = 3; r < rows.Length; r++)
{
    var cells = rows[r].Split(',');
    // Guards the indexing below, since a short row could end before the wanted columns. A comma
    // inside a cell also shows up here, as one cell too many.
    if (cells.Length != header.Length)
    {
        Console.Error.WriteLine($"CharacterGen: \"{table}\" line {r + 1}: {cells.Length} cells, expected {header.Length}");
        return 2;
    }
    // Rows of other types are skipped, but they have already had to pass the cell count check. The
    // comparison is on the exact text, so a cell with a space around the digit does not match.
    if (cells[typeCol] is not ("2" or "3")) continue;
    var prefab = cells[prefabCol].Trim();
    // With no slash, LastIndexOf gives -1 and the slice starts at 0, so the whole text is the
    // name; "a/b/Intern" gives "Intern".
    var name = prefab[(prefab.LastIndexOf('/') + 1)..];
    // An unknown skin stops the run rather than being skipped, so a row added to the table cannot
    // go without its figure unnoticed. Skins from earlier rows are already written.
    if (!outfits.TryGetValue(name, out var dress))
    {
        Console.Error.WriteLine($"CharacterGen: \"{table}\" line {r + 1}: no outfit is defined for the skin \"{name}\" (add one to the outfits)");
        return 2;
    }
    // The table decides where the file goes, relative to Resources. The name is set before the
    // outfit is applied, and no outfit changes it, so the root node is named like the last part of
    // the path.
    Json($"{prefab}.json", Character(dress(clerk with { Name = name })));
    skins++;
}
Console.WriteLine($"CharacterGen: wrote {files} files ({skins} skins) under {Path.GetFullPath(res)}");
return 0;

// Builds one figure in stages: the bare bones, then the visible parts hung on them as children,
// then the ragdoll components on the bones, and last an outer root that holds the rig, the
// animator, the hit box and any props. A JSON node can have just one parent, so every node and
// vector is made new for its place.
static JsonObject Character(Look look)
{
    // Bones by name, used to hang things on them. The entries are the same objects as in the tree,
    // so a change through this table shows in the result.
    var nodes = new Dictionary<string, JsonObject>();
    foreach (var b in R.Bones)
    {
        var node = new JsonObject { ["name"] = b.Name };
        if (b.Offset != Vector3.Zero) node["position"] = V(b.Offset);
        nodes[b.Name] = node;
        // Needs the rig to list a parent before its children; otherwise the lookup of the parent
        // fails.
        if (b.Parent != null) Children(nodes[b.Parent]).Add(node);
    }
    // Set on the rig's root bone, so bones, parts and worn things grow together. The outer root is
    // not scaled, which is why its hit box and the speech anchor multiply by Size themselves.
    // Rounding turns the float 1.18 into a clean 1.18 in the file.
    if (look.Size != 1f) nodes[R.Root]["scale"] = Math.Round(look.Size, 3);

    // With a suit the jacket covers the torso and the look's Shirt colour is not used there;
    // collar and shirt front are then drawn in white.
    var shirt = look.Suit ? look.Jacket : look.Shirt;
    var hands = look.Hands ?? look.Skin;
    // torso, from the trousers up
    Part(nodes[R.Hips], "Pelvis", "Builtin/RoundedCube", look.Trousers, new(0, -0.02f, 0), new(0.34f, 0.2f, 0.21f));
    Part(nodes[R.Spine], "Belly", "Builtin/RoundedCube", shirt, new(0, 0.06f, look.Belly ? 0.02f : 0), look.Belly ? new(0.37f, 0.24f, 0.27f) : new(0.33f, 0.22f, 0.2f));
    // A figure with a belly gets a belt even if none is named, in the shoes' colour. A slim figure
    // gets one just when Belt is set.
    if (look.Belly || look.Belt != null)
        Part(nodes[R.Spine], "Belt", "Builtin/RoundedCube", look.Belt ?? "Shoes", new(0, -0.045f, look.Belly ? 0.01f : 0f), look.Belly ? new(0.375f, 0.04f, 0.27f) : new(0.34f, 0.05f, 0.215f));
    Part(nodes[R.Spine2], "Chest", "Builtin/RoundedCube", shirt, new(0, 0.03f, 0), new(0.4f, 0.3f, 0.23f));
    if (!look.Robot && !look.Ninja)
        Part(nodes[R.Spine2], "Collar", "Builtin/RoundedCube", look.Suit ? "ShirtWhite" : shirt, new(0, 0.17f, 0.01f), new(0.2f, 0.05f, 0.17f));
    if (look.Suit)
        Part(nodes[R.Spine2], "ShirtFront", "Builtin/RoundedCube", "ShirtWhite", new(0, 0.05f, 0.1f), new(0.12f, 0.26f, 0.05f));
    if (look.Vest != null)
    {
        // Slightly larger than the chest (0.41 wide against 0.4), so the vest shows outside the
        // shirt instead of flickering in the same surface.
        Part(nodes[R.Spine2], "Vest", "Builtin/RoundedCube", look.Vest, new(0, 0.0f, 0.012f), new(0.41f, 0.26f, 0.225f));
        Part(nodes[R.Spine], "VestHem", "Builtin/RoundedCube", look.Vest, new(0, 0.08f, 0), new(0.34f, 0.14f, 0.21f));
        Part(nodes[R.Spine2], "VestNeck", "Builtin/RoundedCube", "ShirtWhite", new(0, 0.12f, 0.112f), new(0.1f, 0.09f, 0.01f), new(0, 0, 45));
    }
    if (look.Suit || look.Tie != null)
    {
        // A suit always comes with a tie, red unless the look says otherwise. Without a suit, Tie
        // alone decides whether there is one.
        var tie = look.Tie ?? "TieRed";
        // a boss's tie flies off when he goes down; anyone else's stays on
        var holder = look.BossBody ? DropOut(nodes[R.Spine2], "Tie", new(0, 0.04f, 0.125f), null, new(0.07f, 0.3f, 0.04f), new(0, -0.03f, 0), 0.1f) : nodes[R.Spine2];
        // Keeps the tie in the same place in both cases. A boss's holder node already stands at
        // (0, 0.04, 0.125), so its parts start from zero; anyone else's parts hang directly on the
        // spine and need that offset added.
        var o = look.BossBody ? Vector3.Zero : new Vector3(0, 0.04f, 0.125f);
        Part(holder, "TieBlade", "Builtin/RoundedCube", tie, o + new Vector3(0, 0, 0), new(0.05f, 0.24f, 0.02f));
        Part(holder, "TieKnot", "Builtin/Sphere", tie, o + new Vector3(0, 0.125f, -0.005f), new(0.05f, 0.045f, 0.04f));
        // Over a belly the lower end moves 0.075 forward and tilts by 20 degrees, so that it lies
        // on the bulge instead of sinking into it.
        Part(holder, "TieEnd", "Builtin/RoundedCube", tie, o + new Vector3(0, -0.16f, look.Belly ? 0.075f : 0.0f), new(0.055f, 0.12f, 0.02f), new(look.Belly ? -20 : 0, 0, 0));
    }
    if (look.Lanyard)
    {
        Part(nodes[R.Spine2], "Lanyard", "Builtin/RoundedCube", "Lanyard", new(0, 0.06f, 0.118f), new(0.02f, 0.2f, 0.01f));
        Part(nodes[R.Spine1], "Badge", "Builtin/RoundedCube", "Badge", new(0, 0.07f, 0.115f), new(0.07f, 0.09f, 0.015f));
    }
    if (look.Pocket)
    {
        // The bib takes the trousers' colour, so that it reads as one garment with them.
        Part(nodes[R.Spine2], "BibPocket", "Builtin/RoundedCube", look.Trousers, new(0, 0.02f, 0.118f), new(0.18f, 0.14f, 0.02f));
        Part(nodes[R.Spine2], "LeftStrap", "Builtin/RoundedCube", "CapGrey", new(-0.1f, 0.1f, 0.118f), new(0.04f, 0.14f, 0.015f));
        Part(nodes[R.Spine2], "RightStrap", "Builtin/RoundedCube", "CapGrey", new(0.1f, 0.1f, 0.118f), new(0.04f, 0.14f, 0.015f));
    }
    if (look.Emblem)
    {
        Part(nodes[R.Spine2], "Emblem", "Builtin/RoundedCube", "HeroGold", new(0, 0.06f, 0.115f), new(0.16f, 0.13f, 0.02f), new(0, 0, 45));
        Part(nodes[R.Spine2], "EmblemMark", "Builtin/RoundedCube", "HeroRed", new(0, 0.06f, 0.125f), new(0.08f, 0.06f, 0.02f), new(0, 0, 45));
    }
    if (look.Cape)
    {
        Part(nodes[R.Spine2], "CapeTop", "Builtin/RoundedCube", "HeroRed", new(0, 0.13f, -0.105f), new(0.42f, 0.08f, 0.04f));
        Part(nodes[R.Spine2], "Cape", "Builtin/RoundedCube", "HeroRed", new(0, -0.28f, -0.15f), new(0.46f, 0.78f, 0.025f), new(-6, 0, 0));
    }
    if (look.Backpack)
    {
        Part(nodes[R.Spine2], "Backpack", "Builtin/RoundedCube", "Backpack", new(0, -0.02f, -0.18f), new(0.3f, 0.34f, 0.14f));
        Part(nodes[R.Spine2], "BackpackPocket", "Builtin/RoundedCube", "Backpack", new(0, -0.1f, -0.26f), new(0.22f, 0.14f, 0.05f));
        Part(nodes[R.Spine2], "LeftBackpackStrap", "Builtin/RoundedCube", "Suit", new(-0.11f, 0.05f, 0.112f), new(0.04f, 0.25f, 0.015f));
        Part(nodes[R.Spine2], "RightBackpackStrap", "Builtin/RoundedCube", "Suit", new(0.11f, 0.05f, 0.112f), new(0.04f, 0.25f, 0.015f));
    }
    if (look.Satchel)
    {
        Part(nodes[R.Spine2], "SatchelStrap", "Builtin/RoundedCube", "CourierBrown", new(0, 0.0f, 0.118f), new(0.04f, 0.46f, 0.015f), new(0, 0, 38));
        Part(nodes[R.Hips], "Satchel", "Builtin/RoundedCube", "CourierBrown", new(-0.21f, 0.04f, 0.04f), new(0.08f, 0.22f, 0.28f));
        Part(nodes[R.Hips], "SatchelFlap", "Builtin/RoundedCube", "CourierOrange", new(-0.255f, 0.1f, 0.04f), new(0.02f, 0.1f, 0.26f));
    }
    if (look.Robot)
    {
        Part(nodes[R.Spine2], "ChestPanel", "Builtin/RoundedCube", "RobotDark", new(0, 0.04f, 0.112f), new(0.22f, 0.16f, 0.02f));
        Part(nodes[R.Spine2], "LightA", "Builtin/Sphere", "RobotGlow", new(-0.06f, 0.07f, 0.125f), new(0.04f, 0.04f, 0.02f));
        Part(nodes[R.Spine2], "LightB", "Builtin/Sphere", "RobotAmber", new(0, 0.07f, 0.125f), new(0.04f, 0.04f, 0.02f));
        Part(nodes[R.Spine2], "LightC", "Builtin/Sphere", "HeadsetMic", new(0.06f, 0.07f, 0.125f), new(0.04f, 0.04f, 0.02f));
        Part(nodes[R.Spine2], "Grille", "Builtin/RoundedCube", "RobotSilver", new(0, 0.0f, 0.124f), new(0.16f, 0.03f, 0.01f));
    }
    // neck and head
    Part(nodes[R.Neck], "Neck", look.Robot ? "Builtin/Cylinder" : "Builtin/Capsule", look.Robot ? "RobotDark" : look.Ninja ? "NinjaBlack" : look.Skin, new(0, 0.03f, 0), look.Robot ? new(0.08f, 0.04f, 0.08f) : new(0.09f, 0.05f, 0.09f));
    var head = nodes[R.Head];
    // The base shape for every head. Robots get a box and their own face in the next branch; eyes,
    // ears and mouth of the others sit on the sphere's surface.
    Part(head, "Face", look.Robot ? "Builtin/RoundedCube" : "Builtin/Sphere", look.Skin, new(0, 0.13f, 0.01f), look.Robot ? new(0.26f, 0.25f, 0.24f) : new(0.25f, 0.28f, 0.25f));
    if (look.Robot)
    {
        Part(head, "Visor", "Builtin/RoundedCube", "RobotDark", new(0, 0.15f, 0.122f), new(0.21f, 0.07f, 0.02f));
        Part(head, "LeftEye", "Builtin/Sphere", "RobotGlow", new(-0.05f, 0.15f, 0.132f), new(0.045f, 0.03f, 0.015f));
        Part(head, "RightEye", "Builtin/Sphere", "RobotGlow", new(0.05f, 0.15f, 0.132f), new(0.045f, 0.03f, 0.015f));
        Part(head, "Mouth", "Builtin/RoundedCube", "RobotDark", new(0, 0.065f, 0.125f), new(0.1f, 0.02f, 0.01f));
        Part(head, "LeftEar", "Builtin/Cylinder", "RobotDark", new(-0.135f, 0.13f, 0f), new(0.07f, 0.015f, 0.07f), new(0, 0, 90));
        Part(head, "RightEar", "Builtin/Cylinder", "RobotDark", new(0.135f, 0.13f, 0f), new(0.07f, 0.015f, 0.07f), new(0, 0, 90));
        Part(head, "Antenna", "Builtin/Cylinder", "RobotDark", new(0, 0.3f, 0), new(0.015f, 0.05f, 0.015f));
        Part(head, "AntennaTip", "Builtin/Sphere", "RobotAmber", new(0, 0.36f, 0), new(0.045f, 0.045f, 0.045f));
    }
    else
    {
        Part(head, "LeftEye", "Builtin/Sphere", "Eyes", new(-0.05f, 0.15f, 0.125f), new(0.035f, 0.045f, 0.02f));
        Part(head, "RightEye", "Builtin/Sphere", "Eyes", new(0.05f, 0.15f, 0.125f), new(0.035f, 0.045f, 0.02f));
        // Left out for the ninja, whose hood covers the mouth.
        if (!look.Ninja) Part(head, "Mouth", "Builtin/RoundedCube", "Mouth", new(0, 0.065f, 0.118f), new(0.06f, 0.015f, 0.02f));
        Part(head, "LeftEar", "Builtin/Sphere", look.Skin, new(-0.125f, 0.13f, 0f), new(0.04f, 0.07f, 0.05f));
        Part(head, "RightEar", "Builtin/Sphere", look.Skin, new(0.125f, 0.13f, 0f), new(0.04f, 0.07f, 0.05f));
    }
    // Hair.None has no case and adds nothing, as the robot needs. A new style without a case here
    // would silently leave the head bare.
    switch (look.HairStyle)
    {
        case Hair.Short:
            Part(head, "Hair", "Builtin/Sphere", look.Hair, new(0, 0.185f, -0.015f), new(0.265f, 0.2f, 0.27f));
            Part(head, "Fringe", "Builtin/RoundedCube", look.Hair, new(0.02f, 0.245f, 0.085f), new(0.2f, 0.06f, 0.08f), new(-15, 0, 6));
            break;
        case Hair.Bob:
            Part(head, "Hair", "Builtin/Sphere", look.Hair, new(0, 0.17f, -0.02f), new(0.28f, 0.25f, 0.28f));
            Part(head, "HairBack", "Builtin/RoundedCube", look.Hair, new(0, 0.08f, -0.04f), new(0.29f, 0.2f, 0.22f));
            Part(head, "Fringe", "Builtin/RoundedCube", look.Hair, new(0, 0.24f, 0.09f), new(0.22f, 0.07f, 0.08f), new(-10, 0, 0));
            break;
        case Hair.Bun:
            Part(head, "Hair", "Builtin/Sphere", look.Hair, new(0, 0.18f, -0.02f), new(0.265f, 0.22f, 0.27f));
            Part(head, "Bun", "Builtin/Sphere", look.Hair, new(0, 0.28f, -0.08f), new(0.12f, 0.11f, 0.12f));
            break;
        case Hair.Receding:
            Part(head, "Hair", "Builtin/Sphere", look.Hair, new(0, 0.14f, -0.04f), new(0.265f, 0.2f, 0.24f));
            Part(head, "Moustache", "Builtin/RoundedCube", look.Hair, new(0, 0.09f, 0.122f), new(0.1f, 0.025f, 0.025f));
            break;
        case Hair.Bald:
            Part(head, "Hair", "Builtin/Sphere", look.Hair, new(0, 0.12f, -0.035f), new(0.262f, 0.12f, 0.22f));
            Part(head, "Beard", "Builtin/Sphere", look.Hair, new(0, 0.045f, 0.075f), new(0.17f, 0.1f, 0.12f));
            break;
        case Hair.Hood:
            // a wrapped hood leaves only a slit for the eyes
            Part(head, "Hood", "Builtin/Sphere", look.Hair, new(0, 0.155f, -0.005f), new(0.275f, 0.3f, 0.275f));
            // The ordinary eyes were placed at Z 0.125 above. The slit brings its own pair,
            // farther out at 0.138, so that they show in front of the hood.
            Part(head, "EyeSlit", "Builtin/RoundedCube", look.Skin, new(0, 0.15f, 0.118f), new(0.17f, 0.055f, 0.04f));
            Part(head, "LeftNinjaEye", "Builtin/Sphere", "Eyes", new(-0.045f, 0.15f, 0.138f), new(0.03f, 0.035f, 0.01f));
            Part(head, "RightNinjaEye", "Builtin/Sphere", "Eyes", new(0.045f, 0.15f, 0.138f), new(0.03f, 0.035f, 0.01f));
            Part(head, "Headband", "Builtin/Cylinder", "NinjaRed", new(0, 0.22f, -0.005f), new(0.285f, 0.02f, 0.285f), new(-8, 0, 0));
            Part(head, "BandTailA", "Builtin/RoundedCube", "NinjaRed", new(0.03f, 0.17f, -0.17f), new(0.04f, 0.16f, 0.012f), new(20, 0, -25));
            Part(head, "BandTailB", "Builtin/RoundedCube", "NinjaRed", new(-0.03f, 0.16f, -0.17f), new(0.04f, 0.14f, 0.012f), new(20, 0, 20));
            break;
    }
    // The cap is added over the hair, not in place of it. At 0.275 wide it just covers the 0.265
    // of short hair, and a bun still shows above it.
    if (look.Cap is { } cap)
    {
        Part(head, "Cap", "Builtin/Sphere", cap, new(0, 0.215f, -0.01f), new(0.275f, 0.17f, 0.28f));
        Part(head, "CapPeak", "Builtin/RoundedCube", cap, new(0, 0.225f, 0.15f), new(0.2f, 0.02f, 0.12f), new(-8, 0, 0));
    }
    if (look.Glasses)
    {
        Part(head, "LeftLens", "Builtin/RoundedCube", "Glasses", new(-0.055f, 0.15f, 0.13f), new(0.075f, 0.055f, 0.012f));
        Part(head, "RightLens", "Builtin/RoundedCube", "Glasses", new(0.055f, 0.15f, 0.13f), new(0.075f, 0.055f, 0.012f));
        Part(head, "Bridge", "Builtin/RoundedCube", "Glasses", new(0, 0.155f, 0.132f), new(0.04f, 0.012f, 0.012f));
    }
    if (look.EyeMask is { } mask)
        Part(head, "EyeMask", "Builtin/RoundedCube", mask, new(0, 0.155f, 0.112f), new(0.23f, 0.07f, 0.04f));
    if (look.Pencil)
        Part(head, "Pencil", "Builtin/Cylinder", "Pencil", new(0.13f, 0.17f, 0.01f), new(0.015f, 0.07f, 0.015f), new(70, 0, 0));
    if (look.Headset)
    {
        Part(head, "HeadsetBand", "Builtin/RoundedCube", "Headset", new(0, 0.27f, -0.005f), new(0.28f, 0.025f, 0.04f));
        Part(head, "LeftEarCup", "Builtin/Cylinder", "Headset", new(-0.14f, 0.14f, 0f), new(0.08f, 0.02f, 0.08f), new(0, 0, 90));
        Part(head, "RightEarCup", "Builtin/Cylinder", "Headset", new(0.14f, 0.14f, 0f), new(0.08f, 0.02f, 0.08f), new(0, 0, 90));
        Part(head, "MicArm", "Builtin/RoundedCube", "Headset", new(0.115f, 0.08f, 0.07f), new(0.015f, 0.015f, 0.13f), new(0, -25, 0));
        Part(head, "Mic", "Builtin/Sphere", "HeadsetMic", new(0.085f, 0.075f, 0.13f), new(0.03f, 0.03f, 0.03f));
    }
    if (look.Ninja)
        Part(nodes[R.Spine2], "Sword", "Builtin/RoundedCube", "NinjaSteel", new(0.05f, 0.02f, -0.14f), new(0.035f, 0.6f, 0.02f), new(0, 0, 35));
    // The same glasses as above, but inside a node with a body of its own, so they can come off.
    // The offsets are relative to that node: 0.155 - 0.005 puts the lenses at 0.15, the height of
    // the fixed pair.
    if (look.DropGlasses)
    {
        var g = DropOut(head, "Glasses", new(0, 0.155f, 0.13f), null, new(0.2f, 0.06f, 0.03f), Vector3.Zero, 0.05f);
        Part(g, "LeftLens", "Builtin/RoundedCube", "Glasses", new(-0.055f, -0.005f, 0), new(0.075f, 0.055f, 0.012f));
        Part(g, "RightLens", "Builtin/RoundedCube", "Glasses", new(0.055f, -0.005f, 0), new(0.075f, 0.055f, 0.012f));
        Part(g, "Bridge", "Builtin/RoundedCube", "Glasses", new(0, 0, 0.002f), new(0.04f, 0.012f, 0.012f));
    }
    if (look.Hat)
    {
        var h = DropOut(head, "Hat", new(0, 0.27f, -0.01f), new(-5, 0, 0), new(0.36f, 0.14f, 0.36f), new(0, 0.05f, 0), 0.2f);
        // Hangs on the hat's node, not on the head, so brim, crown and band leave together.
        // GameTemplate finds the node by its name, Hat, and a rename has to be made there too.
        Part(h, "Brim", "Builtin/Cylinder", "HatFelt", new(0, 0, 0), new(0.36f, 0.012f, 0.36f));
        Part(h, "Crown", "Builtin/Cylinder", "HatFelt", new(0, 0.06f, 0), new(0.23f, 0.06f, 0.23f));
        Part(h, "Band", "Builtin/Cylinder", "HatBand", new(0, 0.025f, 0), new(0.235f, 0.018f, 0.235f));
    }
    if (look.Phone)
    {
        // the boss's phone sits in his breast pocket, screen out
        var ph = DropOut(nodes[R.Spine2], "Phone", new(-0.1f, 0.06f, 0.125f), null, new(0.07f, 0.12f, 0.02f), Vector3.Zero, 0.15f);
        Part(ph, "Body", "Builtin/RoundedCube", "Phone", Vector3.Zero, new(0.065f, 0.12f, 0.014f));
        Part(ph, "Screen", "Builtin/RoundedCube", "PhoneScreen", new(0, 0.005f, 0.006f), new(0.054f, 0.095f, 0.005f));
    }
    // arms and legs
    foreach (var side in new[] { "Left", "Right" })
    {
        // Mirrors X between the sides. Just the shoulder is off its bone's centre line and needs
        // it; the other limb parts sit at X 0 and extend down the hanging bone.
        float s = side == "Left" ? -1 : 1;
        bool sleeveless = look.Robot;
        Part(nodes[$"mixamorig:{side}Shoulder"], "Shoulder", "Builtin/Sphere", shirt, new(s * 0.07f, -0.015f, 0), new(0.13f, 0.12f, 0.14f));
        Part(nodes[$"mixamorig:{side}Arm"], "UpperArm", "Builtin/Capsule", sleeveless ? "RobotDark" : shirt, new(0, -0.13f, 0), new(0.105f, 0.15f, 0.105f));
        // The string patterns after "is" belong together, so this reads: a suit, or one of these
        // four shirts. A new long-sleeved shirt has to be added to the list, or it is drawn with
        // bare forearms and a short sleeve.
        bool longSleeve = look.Suit || look.Shirt is "Hoodie" or "Coverall" or "HeroBlue" or "NinjaBlack";
        // Picks the first that applies: jacket, long sleeve, robot silver, bare skin. An ITSupport
        // hoodie gives Hoodie, the intern's ShirtGreen gives skin.
        Part(nodes[$"mixamorig:{side}ForeArm"], "ForeArm", "Builtin/Capsule", look.Suit ? look.Jacket : longSleeve ? look.Shirt : look.Robot ? "RobotSilver" : look.Skin, new(0, -0.12f, 0), new(0.09f, 0.14f, 0.09f));
        // At most one extra piece per forearm: a short sleeve over bare skin, a cuff under a suit
        // or an elbow ball for the robot. Long sleeves without a suit get none.
        if (!look.Suit && !longSleeve && !look.Robot) Part(nodes[$"mixamorig:{side}ForeArm"], "Sleeve", "Builtin/Capsule", shirt, new(0, -0.03f, 0), new(0.1f, 0.06f, 0.1f));
        else if (look.Suit) Part(nodes[$"mixamorig:{side}ForeArm"], "Cuff", "Builtin/Capsule", "ShirtWhite", new(0, -0.225f, 0), new(0.085f, 0.025f, 0.085f));
        else if (look.Robot) Part(nodes[$"mixamorig:{side}ForeArm"], "Elbow", "Builtin/Sphere", "RobotDark", new(0, 0, 0), new(0.1f, 0.1f, 0.1f));
        // "And" binds tighter than "or": a cape alone is enough, while hand colour counts just
        // together with the coverall. The ninja therefore has black hands but no glove cuffs.
        if (look.Cape || look.Hands != null && look.Shirt == "Coverall")
            Part(nodes[$"mixamorig:{side}ForeArm"], "Glove", "Builtin/Capsule", look.Cape ? "HeroRed" : hands, new(0, -0.2f, 0), new(0.1f, 0.06f, 0.1f));
        Part(nodes[$"mixamorig:{side}Hand"], "Hand", "Builtin/Sphere", look.Cape ? "HeroRed" : hands, new(0, -0.05f, 0), new(0.085f, 0.11f, 0.07f));
        Part(nodes[$"mixamorig:{side}UpLeg"], "Thigh", "Builtin/Capsule", look.Trousers, new(0, -0.21f, 0), new(0.15f, 0.23f, 0.15f));
        Part(nodes[$"mixamorig:{side}Leg"], "Shin", "Builtin/Capsule", look.Trousers, new(0, -0.2f, 0), new(0.125f, 0.22f, 0.125f));
        if (look.Cape) Part(nodes[$"mixamorig:{side}Leg"], "Boot", "Builtin/Capsule", look.Shoes, new(0, -0.3f, 0), new(0.135f, 0.12f, 0.135f));
        if (look.Robot) Part(nodes[$"mixamorig:{side}Leg"], "Knee", "Builtin/Sphere", "RobotSilver", new(0, 0, 0.02f), new(0.13f, 0.12f, 0.13f));
        Part(nodes[$"mixamorig:{side}Foot"], "Shoe", "Builtin/RoundedCube", look.Shoes, new(0, -0.03f, 0.05f), new(0.12f, 0.07f, 0.24f));
    }
    if (look.Watch)
        Part(nodes[R.LeftForeArm], "Watch", "Builtin/Cylinder", "GoldWatch", new(0, -0.215f, 0), new(0.095f, 0.02f, 0.095f));
    // An empty node with no mesh, marking a place at the right hand. The clerk sets HandPoint, and
    // all skins inherit it because they are copies of the clerk.
    if (look.HandPoint)
        Children(nodes[R.RightHand]).Add(new JsonObject { ["name"] = "Img_Weapon", ["position"] = V(new(0, -0.09f, 0.03f)) });
    if (look.Kind == Kind.Calling)
    {
        // the phone at the ear in the call pose, screen toward the face
        var ph = nodes[R.RightHand];
        // The body is thin along X, and the screen lies farther toward -X (-0.047 against -0.035),
        // which is the inner side of the right hand. The placement depends on the arm angles of
        // the PhoneCall clip.
        Part(ph, "Phone", "Builtin/RoundedCube", "Phone", new(-0.035f, -0.11f, 0.02f), new(0.02f, 0.13f, 0.065f));
        Part(ph, "PhoneScreen", "Builtin/RoundedCube", "PhoneScreen", new(-0.047f, -0.11f, 0.02f), new(0.005f, 0.1f, 0.055f));
    }

    // ragdoll bodies: kinematic, colliders and joints off until the ragdoll is switched on
    var ragdoll = new (string Bone, string? Parent, float Mass, JsonObject Collider, string? Joint)[]
    {
        (R.Hips, null, 3f, Box(new(0, 0, 0), new(0.34f, 0.22f, 0.22f)), null),
        (R.Spine1, R.Hips, 3f, Box(new(0, 0.1f, 0), new(0.4f, 0.42f, 0.24f)), "CharacterJoint"),
        (R.Head, R.Spine1, 1f, Sphere(new(0, 0.13f, 0.01f), 0.14f), "CharacterJoint"),
        (R.LeftArm, R.Spine1, 0.8f, Capsule(new(0, -0.13f, 0), 0.055f, 0.3f), "CharacterJoint"),
        (R.LeftForeArm, R.LeftArm, 0.6f, Capsule(new(0, -0.15f, 0), 0.05f, 0.32f), "HingeJoint"),
        (R.RightArm, R.Spine1, 0.8f, Capsule(new(0, -0.13f, 0), 0.055f, 0.3f), "CharacterJoint"),
        (R.RightForeArm, R.RightArm, 0.6f, Capsule(new(0, -0.15f, 0), 0.05f, 0.32f), "HingeJoint"),
        (R.LeftUpLeg, R.Hips, 1.5f, Capsule(new(0, -0.21f, 0), 0.075f, 0.45f), "CharacterJoint"),
        (R.LeftLeg, R.LeftUpLeg, 1f, Capsule(new(0, -0.22f, 0), 0.065f, 0.48f), "HingeJoint"),
        (R.RightUpLeg, R.Hips, 1.5f, Capsule(new(0, -0.21f, 0), 0.075f, 0.45f), "CharacterJoint"),
        (R.RightLeg, R.RightUpLeg, 1f, Capsule(new(0, -0.22f, 0), 0.065f, 0.48f), "HingeJoint"),
    };
    // The table's bones have to be the same, in the same order, as those in RagdollBones, since
    // the game template lists its bodies from there.
    foreach (var (bone, parent, mass, collider, joint) in ragdoll)
    {
        // Mass grows with the cube of the size, as volume does: at 1.18 the factor is about 1.643,
        // so the hips go from 3 to 4.929. The collider's type becomes the component's name, and
        // Strip takes it out of the settings.
        var comps = new JsonObject
        {
            ["Rigidbody"] = new JsonObject { ["mass"] = Math.Round(mass * look.Size * look.Size * look.Size, 3), ["isKinematic"] = true },
            [(string)collider["type"]!] = Strip(collider),
        };
        // The hips have no joint, as the rest of the body hangs from them. In every other row a
        // parent is given, which the path below relies on.
        if (joint != null)
        {
            var j = new JsonObject { ["connectedBody"] = "@/" + R.PathOf(parent!), ["enabled"] = false };
            // True for arms, forearms, thighs and shins; spine and head are what remains.
            bool limb = bone.Contains("Arm") || bone.Contains("Leg");
            // Hinges turn about X, the axis on which the clips bend elbows and knees. Ball-like
            // joints use the bone's length: down for the hanging limbs, up for spine and head.
            j["axis"] = V(joint == "HingeJoint" ? Vector3.UnitX : limb ? -Vector3.UnitY : Vector3.UnitY);
            if (joint == "HingeJoint")
            {
                // elbows fold forward, knees backward
                j["useLimits"] = true;
                // The signs follow the clips, where an X below 0 swings forward. Just forearms and
                // shins have hinges, so whatever is not a forearm here is a knee.
                j["limits"] = bone.Contains("Fore") ? new JsonObject { ["min"] = -130, ["max"] = 0 } : new JsonObject { ["min"] = 0, ["max"] = 130 };
            }
            comps[joint] = j;
        }
        // Replaces the bone's components as a whole. That loses nothing, because the visible parts
        // are child nodes with components of their own.
        nodes[bone]["components"] = comps;
    }

    var root = new JsonObject { ["name"] = look.Name };
    if (look.Tag != null) root["tag"] = look.Tag;
    // Kept in a variable because the hit box and the boss's body are added further down. The
    // object is attached to the root before that, and later additions still show up, as it is the
    // same object.
    var rootComps = new JsonObject
    {
        ["Animator"] = new JsonObject { ["runtimeAnimatorController"] = look.Controller },
        ["Ragdoll"] = new JsonObject { ["bodies"] = new JsonArray(ragdoll.Select(r => (JsonNode)("@/" + R.PathOf(r.Bone))).ToArray()) },
    };
    root["components"] = rootComps;
    var kids = Children(root);
    kids.Add(nodes[R.Root]); // first child: where effects attach, and where the showcase looks for the hips
    // The unscaled outer root needs the height worked out: 1.85 * 1.18 = 2.183 for the boss. A box
    // of this height centred at half of it stands on the floor.
    float height = 1.85f * look.Size;
    if (look.BossBody)
    {
        // the body the weapon hits; held in place until the boss sheds what it wears
        rootComps["BoxCollider"] = new JsonObject { ["center"] = V(new(0, height / 2, 0.02f)), ["size"] = V(new Vector3(0.62f, height, 0.42f) * new Vector3(look.Size, 1, look.Size)) };
        // 70 * 1.18 gives 82.6 for the boss; here the mass grows in proportion to the size and not
        // with its cube.
        rootComps["Rigidbody"] = new JsonObject { ["mass"] = Math.Round(70 * look.Size, 2), ["constraints"] = "FreezeAll" };
    }
    if (look.Kind != Kind.None)
    {
        // the bystander's box for hits; the flee logic decides whether it stays on
        // seated and pushing figures reach forward of their feet
        var (center, size) = look.Kind switch
        {
            Kind.Sitting => (new Vector3(0, 0.68f, 0.1f), new Vector3(0.6f, 1.36f, 0.75f)),
            Kind.Pushing => (new Vector3(0, height / 2, 0.12f), new Vector3(0.56f, height, 0.52f)),
            _ => (new Vector3(0, height / 2, 0f), new Vector3(0.56f, height, 0.38f)),
        };
        // Uses the same key as the boss's box, so it would replace that one on a look with both
        // BossBody and a Kind; no look has both. The seated box is fixed at 1.36 high and centred
        // at 0.68, so it too starts at the floor.
        rootComps["BoxCollider"] = new JsonObject { ["center"] = V(center), ["size"] = V(size) };
    }
    // Props are appended after the rig and so leave it the first child. Kinds without a case, such
    // as Walking, have none.
    switch (look.Kind)
    {
        case Kind.Sitting:
        {
            // an office chair under the seated pose: seat at the thighs, five-star base
            var chair = Group(kids, "OfficeChair", new(0, 0, -0.08f));
            Part(chair, "Seat", "Builtin/RoundedCube", "ChairSeat", new(0, 0.43f, 0.08f), new(0.5f, 0.08f, 0.48f));
            Part(chair, "Back", "Builtin/RoundedCube", "ChairSeat", new(0, 0.8f, -0.17f), new(0.46f, 0.5f, 0.07f), new(-8, 0, 0));
            Part(chair, "BackPost", "Builtin/RoundedCube", "ChairMetal", new(0, 0.5f, -0.18f), new(0.05f, 0.2f, 0.04f));
            Part(chair, "Column", "Builtin/Cylinder", "ChairMetal", new(0, 0.24f, 0.05f), new(0.06f, 0.15f, 0.06f));
            for (int i = 0; i < 5; i++)
            {
                // Five legs, 72 degrees apart. The same angle places a leg and turns it, so it
                // points outward: for i = 1 the centre lies at X 0.143, Z 0.096, around the column
                // at Z 0.05. Each leg is 0.3 long with its middle 0.15 out, so the wheel at 0.29
                // sits at its tip.
                float a = i * 72f, rad = a * MathF.PI / 180f;
                Part(chair, $"Leg{i}", "Builtin/RoundedCube", "ChairMetal", new(MathF.Sin(rad) * 0.15f, 0.07f, 0.05f + MathF.Cos(rad) * 0.15f), new(0.04f, 0.03f, 0.3f), new(0, a, 0));
                Part(chair, $"Wheel{i}", "Builtin/Sphere", "CartWheel", new(MathF.Sin(rad) * 0.29f, 0.03f, 0.05f + MathF.Cos(rad) * 0.29f), new(0.06f, 0.06f, 0.06f));
            }
            break;
        }
        case Kind.Pushing:
        {
            // the cart in front of the pushing hands; "Box" is what comes loose when the bystander flees or cheers
            var cart = Group(kids, "Box", new(0, 0, 0.78f));
            ((JsonObject)cart)["components"] = new JsonObject { ["BoxCollider"] = new JsonObject { ["center"] = V(new(0, 0.5f, 0)), ["size"] = V(new(0.6f, 1.0f, 0.8f)) } };
            Part(cart, "Deck", "Builtin/RoundedCube", "CartMetal", new(0, 0.2f, 0), new(0.6f, 0.05f, 0.8f));
            // Turned 90 degrees about Z, so that the upright cylinder lies across the cart. The
            // cart stands 0.78 ahead, which puts the handle 0.40 in front of the figure and within
            // reach of the Push clip's arms.
            Part(cart, "Handle", "Builtin/Cylinder", "CartMetal", new(0, 1.08f, -0.38f), new(0.035f, 0.3f, 0.035f), new(0, 0, 90));
            Part(cart, "LeftPost", "Builtin/RoundedCube", "CartMetal", new(-0.28f, 0.64f, -0.38f), new(0.035f, 0.88f, 0.035f));
            Part(cart, "RightPost", "Builtin/RoundedCube", "CartMetal", new(0.28f, 0.64f, -0.38f), new(0.035f, 0.88f, 0.035f));
            foreach (var (x, z, n) in new[] { (-0.25f, -0.3f, 0), (0.25f, -0.3f, 1), (-0.25f, 0.3f, 2), (0.25f, 0.3f, 3) })
                Part(cart, $"Wheel{n}", "Builtin/Cylinder", "CartWheel", new(x, 0.08f, z), new(0.14f, 0.03f, 0.14f), new(0, 0, 90));
            Part(cart, "Carton", "Builtin/RoundedCube", "Cardboard", new(0, 0.45f, 0.02f), new(0.5f, 0.45f, 0.6f));
            Part(cart, "CartonTape", "Builtin/RoundedCube", "Tape", new(0, 0.68f, 0.02f), new(0.08f, 0.02f, 0.61f));
            Part(cart, "SmallCarton", "Builtin/RoundedCube", "Cardboard", new(0.03f, 0.85f, 0.05f), new(0.36f, 0.34f, 0.4f), new(0, 12, 0));
            break;
        }
        case Kind.LightSwitch:
        {
            // the wall switch this bystander is posted at (level 26 starts it here)
            var sw = Group(kids, "LightSwitch", new(0.55f, 0, -0.2f));
            // Centred at half its height of 2.2, so the panel stands on the floor. Plate and
            // toggle sit progressively farther forward in Z and show in front of it.
            Part(sw, "WallPanel", "Builtin/RoundedCube", "Wall", new(0, 1.1f, -0.06f), new(0.5f, 2.2f, 0.06f));
            Part(sw, "Plate", "Builtin/RoundedCube", "WallPlate", new(0, 1.3f, 0f), new(0.12f, 0.18f, 0.025f));
            Part(sw, "Toggle", "Builtin/RoundedCube", "SwitchToggle", new(0, 1.32f, 0.02f), new(0.04f, 0.07f, 0.03f), new(-15, 0, 0));
            break;
        }
    }
    // The anchor hangs on the unscaled root, so its height is multiplied by the size here: 2.35 *
    // 1.18 = 2.773, above the figure's 2.183.
    if (look.SpeechAnchor)
        kids.Add(new JsonObject { ["name"] = "Boss_Word", ["position"] = V(new(0, 2.35f * look.Size, 0)) });

    return root;
}

// The game's template of a character: an instance of the engine's figure with the game behaviours
// on top, so the figures themselves stay free of game code. Returns null for looks the game does
// not place (the player and its skins are dressed by the player controller).
static JsonObject? GameTemplate(Look look)
{
    var rootComps = new JsonObject();
    // Makes a new array of references on each call. Since a JSON node cannot sit in two places,
    // the same list of bones is converted once for the bodies and once for the colliders.
    JsonArray Refs(IEnumerable<string> paths) => new(paths.Select(p => (JsonNode)("@/" + p)).ToArray());
    var bones = RagdollBones().Select(R.PathOf).ToList();
    if (look.BossBody)
    {
        // what he wears and sheds when he goes down
        var drops = new List<string>();
        // These tests repeat the ones by which Character creates the nodes, so that no path leads
        // to a thing the figure does not wear. Boss_B, without a hat, gets glasses, tie and phone.
        if (look.Hat) drops.Add(R.PathOf(R.Head) + "/Hat");
        if (look.DropGlasses) drops.Add(R.PathOf(R.Head) + "/Glasses");
        // Added without a test because Character makes a tie for every suit, and each boss look
        // has one. A boss look with neither Suit nor Tie would break this reference.
        drops.Add(R.PathOf(R.Spine2) + "/Tie");
        if (look.Phone) drops.Add(R.PathOf(R.Spine2) + "/Phone");
        rootComps["Obstacle"] = new JsonObject
        {
            ["InteractiveType"] = "Obstacle", ["power"] = 100, ["collisionForce"] = 3, ["hitForce"] = 4,
            ["BuWaWaRigidbodys"] = Refs(bones), ["BuWaWaColliders"] = Refs(bones),
        };
        // Both lists name the same nodes, because each thing that drops carries its body and its
        // collider on one node.
        rootComps["BossWord"] = new JsonObject
        {
            ["Works"] = new JsonArray("Boss_Say1", "Boss_Say3"), ["ExclamationMark"] = "Boss_Shout",
            ["DropOuts"] = Refs(drops), ["DropOutsColls"] = Refs(drops),
        };
        rootComps["SwitchAnimator"] = new JsonObject();
        rootComps["AudioSource"] = new JsonObject { ["clip"] = "Sounds/Grunt_what_male_3A", ["playOnAwake"] = false };
    }
    else if (look.Kind != Kind.None)
    {
        // Standing and LightSwitch share the last value. A new kind would fall into it too,
        // without any error.
        rootComps["SwitchAnimator"] = new JsonObject
        {
            ["AnimatorTypeValue"] = look.Kind switch
            {
                Kind.Sitting => "Sitting", Kind.Walking => "Walking", Kind.Pushing => "Push", Kind.Calling => "Calling",
                _ => "Standing_W_Briefcase_Idle",
            },
        };
        var passerby = new JsonObject();
        if (look.Kind == Kind.Sitting) passerby["VictoryAnimation"] = "SittingCheer";
        rootComps["Passerby"] = passerby;
        // The light switch bystander gets this behaviour in place of the obstacle one, so he has
        // none of the ragdoll references that the other kinds receive.
        if (look.Kind == Kind.LightSwitch)
            rootComps["TrickOrTreat"] = new JsonObject();
        else
            // hit only where a level lets the box stay on; then he falls over as a ragdoll
            rootComps["Obstacle"] = new JsonObject
            {
                ["InteractiveType"] = "Obstacle", ["power"] = 20, ["hitForce"] = 3, ["IsBuWaWaSystem"] = true,
                ["BuWaWaRigidbodys"] = Refs(bones), ["BuWaWaColliders"] = Refs(bones),
            };
    }
    else return null;
    // Refers to the figure's own file by name, without its extension. The components listed here
    // are those the game adds; the body stays in the Characters file.
    return new JsonObject { ["template"] = $"Characters/{look.Name}", ["components"] = rootComps };
}

// The bones that carry a ragdoll body, in the order Character() gives them theirs.
static string[] RagdollBones() => new[]
{
    R.Hips, R.Spine1, R.Head, R.LeftArm, R.LeftForeArm, R.RightArm, R.RightForeArm, R.LeftUpLeg, R.LeftLeg, R.RightUpLeg, R.RightLeg,
};

// A thing a boss wears that flies off when he goes down: its own body, held weightless and frozen
// on the bone until shed.
static JsonObject DropOut(JsonObject bone, string name, Vector3 position, Vector3? rotation, Vector3 size, Vector3 center, float mass)
{
    // Returns the node so that the caller can hang visible parts in it; the node has no mesh
    // itself. Size and center describe the collider and have to be kept in step with those parts
    // by hand. The name becomes part of the path by which GameTemplate refers to it.
    var n = new JsonObject { ["name"] = name, ["position"] = V(position) };
    if (rotation is { } r) n["rotation"] = V(r);
    n["components"] = new JsonObject
    {
        ["Rigidbody"] = new JsonObject { ["mass"] = mass, ["useGravity"] = false, ["constraints"] = "FreezeAll" },
        ["BoxCollider"] = new JsonObject { ["center"] = V(center), ["size"] = V(size) },
    };
    Children(bone).Add(n);
    return n;
}

// An empty node for a prop, added to a list of children rather than to a bone. The caller fills it
// with parts, whose positions are then relative to it.
static JsonObject Group(JsonArray siblings, string name, Vector3 position)
{
    var n = new JsonObject { ["name"] = name, ["position"] = V(position) };
    siblings.Add(n);
    return n;
}

// The three collider makers add a "type" entry, which names the component later and is removed by
// Strip before writing. All start disabled, as ragdoll colliders must not act while the figure is
// animated.
static JsonObject Box(Vector3 center, Vector3 size) => new() { ["type"] = "BoxCollider", ["center"] = V(center), ["size"] = V(size), ["enabled"] = false };
static JsonObject Sphere(Vector3 center, float radius) => new() { ["type"] = "SphereCollider", ["center"] = V(center), ["radius"] = radius, ["enabled"] = false };
static JsonObject Capsule(Vector3 center, float radius, float height) => new() { ["type"] = "CapsuleCollider", ["center"] = V(center), ["radius"] = radius, ["height"] = height, ["direction"] = 1, ["enabled"] = false };
// Works on a copy, so the table's collider keeps its type.
static JsonObject Strip(JsonObject collider)
{
    var copy = (JsonObject)JsonNode.Parse(collider.ToJsonString())!;
    copy.Remove("type");
    return copy;
}

// Creates the list on first use, so nodes without children get no empty entry. The array returned
// is the one in the tree: adding to it changes the node.
static JsonArray Children(JsonObject node)
{
    if (node["children"] is JsonArray a) return a;
    var arr = new JsonArray();
    node["children"] = arr;
    return arr;
}

// Hangs one visible piece on a node as a child with mesh and material. Entries are written in the
// order they are added here, and rotation is left out when there is none.
static void Part(JsonObject bone, string name, string mesh, string material, Vector3 position, Vector3 scale, Vector3? rotation = null)
{
    var n = new JsonObject { ["name"] = name, ["position"] = V(position) };
    if (rotation is { } r) n["rotation"] = V(r);
    n["scale"] = V(scale);
    n["components"] = new JsonObject
    {
        ["MeshFilter"] = new JsonObject { ["mesh"] = mesh },
        ["MeshRenderer"] = new JsonObject { ["materials"] = new JsonArray(M(material)) },
    };
    Children(bone).Add(n);
}

// Rounding to four places removes the noise of widening a float to a double: 0.1f would otherwise
// be written as 0.10000000149.
static JsonArray V(Vector3 v) => new(Math.Round(v.X, 4), Math.Round(v.Y, 4), Math.Round(v.Z, 4));

enum Hair { Short, Bob, Bun, Receding, Bald, Hood, None }

/// <summary>
/// None is the default value, so a look that sets no Kind gets no bystander box, no prop and,
/// unless it is a boss, no game template.
/// </summary>
enum Kind { None, Standing, Sitting, Walking, Calling, Pushing, LightSwitch }

/// <summary>
/// Describes one figure. The strings for clothes, skin and hair are names from the materials table.
/// Being a record, a look can be copied with a few changes, which is how bosses and skins are
/// derived; the copy leaves the original untouched.
/// </summary>
sealed record Look(string Name, string Shirt, string Trousers, string Skin, string Hair, Hair HairStyle)
{
    public bool Suit { get; init; }
    /// <summary>
    /// Has an effect just together with Suit, where it colours torso, upper arms and forearms.
    /// </summary>
    public string Jacket { get; init; } = "Suit";
    /// <summary>
    /// Null means no tie, except with a suit, where it means a red one.
    /// </summary>
    public string? Tie { get; init; }
    public bool Belly { get; init; }
    public bool Glasses { get; init; }
    public bool Lanyard { get; init; }
    public bool HandPoint { get; init; }
    public bool SpeechAnchor { get; init; }
    /// <summary>
    /// Factor on the whole figure. Lengths grow with it directly, the ragdoll's masses with its
    /// cube.
    /// </summary>
    public float Size { get; init; } = 1f;
    public string? Tag { get; init; }
    /// <summary>
    /// Path of the controller without extension. Change it together with Kind, or a bystander
    /// starts standing.
    /// </summary>
    public string Controller { get; init; } = "Animations/Humanoid";
    public Kind Kind { get; init; }
    // the boss: body collider and the things that fly off
    public bool BossBody { get; init; }
    public bool Hat { get; init; }
    public bool DropGlasses { get; init; }
    public bool Phone { get; init; }
    public bool Watch { get; init; }
    // outfits
    public string Shoes { get; init; } = "Shoes";
    /// <summary>
    /// Null leaves the hands in the skin's colour. For this and the next four, the value is a
    /// material name and null also means that nothing is added or recoloured.
    /// </summary>
    public string? Hands { get; init; }
    public string? Cap { get; init; }
    public string? Vest { get; init; }
    public string? Belt { get; init; }
    public string? EyeMask { get; init; }
    public bool Backpack { get; init; }
    public bool Pencil { get; init; }
    public bool Headset { get; init; }
    public bool Satchel { get; init; }
    public bool Pocket { get; init; }
    public bool Cape { get; init; }
    public bool Emblem { get; init; }
    public bool Ninja { get; init; }
    /// <summary>
    /// Changes more than colours: head, neck and face use other shapes, and the collar, short
    /// sleeves and ordinary eyes are left out. Pair it with Hair.None, as hair is chosen
    /// separately.
    /// </summary>
    public bool Robot { get; init; }
}
