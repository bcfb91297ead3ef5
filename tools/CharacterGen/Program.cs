using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Animation;
using Throwline.Tools.CharacterGen;
using R = Engine.Animation.HumanoidRig;

// Writes the humanoid clips, their controller, the character materials and the character
// templates into <content>/Resources. Run from the repository root (or pass the content folder).
var content = args.Length > 0 ? args[0] : "content";
if (!Directory.Exists(Path.Combine(content, "Resources")))
{
    Console.Error.WriteLine($"CharacterGen: no Resources folder under \"{Path.GetFullPath(content)}\" (pass the content folder)");
    return 2;
}
var res = Path.Combine(content, "Resources");
int files = 0;
void Write(string relative, string text)
{
    var path = Path.Combine(res, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, text.ReplaceLineEndings("\n") + (text.EndsWith('\n') ? "" : "\n"));
    files++;
}

// ---- clips and controller ----
var clips = Clips.All();
foreach (var c in clips) Write($"Animations/{c.Clip.Name}.anim", AnimationClipFile.Write(c.Clip));
var controller = new JsonObject
{
    ["parameters"] = new JsonObject { ["PlayerState"] = new JsonObject { ["type"] = "int", ["default"] = 0 } },
    ["defaultState"] = "Idle",
    ["states"] = new JsonArray(clips.Select(c => (JsonNode)new JsonObject { ["name"] = c.State, ["clip"] = $"Animations/{c.Clip.Name}", ["speed"] = c.Speed }).ToArray()),
    ["anyState"] = new JsonArray(clips.Select(c => (JsonNode)new JsonObject
    {
        ["to"] = c.State, ["duration"] = c.Fade,
        ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "PlayerState", ["mode"] = "equals", ["value"] = c.PlayerState }),
    }).ToArray()),
};
Write("Animations/Humanoid.controller", controller.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

// ---- materials ----
var materials = new Dictionary<string, string>
{
    ["SkinLight"] = "#F3CDAE", ["SkinTan"] = "#D9A47C", ["SkinDark"] = "#9A6848",
    ["HairBrown"] = "#5B3A24", ["HairBlack"] = "#2A2526", ["HairBlonde"] = "#E0B45E", ["HairGrey"] = "#B9B6B2",
    ["ShirtBlue"] = "#7FB2E5", ["ShirtWhite"] = "#F4F2EE", ["ShirtCoral"] = "#F08A76", ["ShirtMint"] = "#8FD3B6", ["ShirtYellow"] = "#F5D36B",
    ["TrousersNavy"] = "#33415E", ["TrousersCharcoal"] = "#4A4D55", ["TrousersKhaki"] = "#B9A27C",
    ["Suit"] = "#2F3340", ["TieRed"] = "#D23C3C", ["Shoes"] = "#3A2B24", ["Eyes"] = "#1F1D22", ["Glasses"] = "#26242A", ["Mouth"] = "#B5524A",
    ["Lanyard"] = "#3C7DD9", ["Badge"] = "#FFFFFF",
};
foreach (var (name, color) in materials) Write($"Materials/Characters/{name}.mat", $"{{ \"shader\": \"Lit\", \"color\": \"{color}\" }}");
static string M(string name) => $"Materials/Characters/{name}";

// ---- characters ----
var looks = new[]
{
    new Look("Player", "ShirtBlue", "TrousersNavy", "SkinLight", "HairBrown", Hair.Short) { Lanyard = true, HandPoint = true, Tag = "Player" },
    new Look("Boss", "ShirtWhite", "Suit", "SkinTan", "HairGrey", Hair.Receding) { Suit = true, Size = 1.18f, Belly = true, SpeechAnchor = true, Tag = "Boss" },
    new Look("Bystander_A", "ShirtCoral", "TrousersCharcoal", "SkinLight", "HairBlonde", Hair.Bob),
    new Look("Bystander_B", "ShirtMint", "TrousersKhaki", "SkinDark", "HairBlack", Hair.Short) { Glasses = true },
    new Look("Bystander_C", "ShirtYellow", "TrousersNavy", "SkinTan", "HairBlack", Hair.Bun) { Lanyard = true },
};
foreach (var look in looks) Write($"Characters/{look.Name}.json", Character(look).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
Console.WriteLine($"CharacterGen: wrote {files} files under {Path.GetFullPath(res)}");
return 0;

static JsonObject Character(Look look)
{
    var nodes = new Dictionary<string, JsonObject>();
    foreach (var b in R.Bones)
    {
        var node = new JsonObject { ["name"] = b.Name };
        if (b.Offset != Vector3.Zero) node["position"] = V(b.Offset);
        nodes[b.Name] = node;
        if (b.Parent != null) Children(nodes[b.Parent]).Add(node);
    }
    if (look.Size != 1f) nodes[R.Root]["scale"] = Math.Round(look.Size, 3);

    var shirt = look.Suit ? "Suit" : look.Shirt;
    // torso, from the trousers up
    Part(nodes[R.Hips], "Pelvis", "Builtin/RoundedCube", look.Trousers, new(0, -0.02f, 0), new(0.34f, 0.2f, 0.21f));
    Part(nodes[R.Spine], "Belly", "Builtin/RoundedCube", shirt, new(0, 0.06f, look.Belly ? 0.02f : 0), look.Belly ? new(0.37f, 0.24f, 0.27f) : new(0.33f, 0.22f, 0.2f));
    if (look.Belly) Part(nodes[R.Spine], "Belt", "Builtin/RoundedCube", "Shoes", new(0, -0.045f, 0.01f), new(0.375f, 0.04f, 0.27f));
    Part(nodes[R.Spine2], "Chest", "Builtin/RoundedCube", shirt, new(0, 0.03f, 0), new(0.4f, 0.3f, 0.23f));
    Part(nodes[R.Spine2], "Collar", "Builtin/RoundedCube", look.Suit ? "ShirtWhite" : shirt, new(0, 0.17f, 0.01f), new(0.2f, 0.05f, 0.17f));
    if (look.Suit)
    {
        Part(nodes[R.Spine2], "ShirtFront", "Builtin/RoundedCube", "ShirtWhite", new(0, 0.05f, 0.1f), new(0.12f, 0.26f, 0.05f));
        Part(nodes[R.Spine2], "Tie", "Builtin/RoundedCube", "TieRed", new(0, 0.04f, 0.125f), new(0.05f, 0.24f, 0.02f));
        Part(nodes[R.Spine2], "TieKnot", "Builtin/Sphere", "TieRed", new(0, 0.165f, 0.12f), new(0.05f, 0.045f, 0.04f));
        Part(nodes[R.Spine], "TieEnd", "Builtin/RoundedCube", "TieRed", new(0, 0.11f, look.Belly ? 0.155f : 0.11f), new(0.055f, 0.12f, 0.02f));
    }
    if (look.Lanyard)
    {
        Part(nodes[R.Spine2], "Lanyard", "Builtin/RoundedCube", "Lanyard", new(0, 0.06f, 0.118f), new(0.02f, 0.2f, 0.01f));
        Part(nodes[R.Spine1], "Badge", "Builtin/RoundedCube", "Badge", new(0, 0.07f, 0.115f), new(0.07f, 0.09f, 0.015f));
    }
    // neck and head
    Part(nodes[R.Neck], "Neck", "Builtin/Capsule", look.Skin, new(0, 0.03f, 0), new(0.09f, 0.05f, 0.09f));
    var head = nodes[R.Head];
    Part(head, "Face", "Builtin/Sphere", look.Skin, new(0, 0.13f, 0.01f), new(0.25f, 0.28f, 0.25f));
    Part(head, "LeftEye", "Builtin/Sphere", "Eyes", new(-0.05f, 0.15f, 0.125f), new(0.035f, 0.045f, 0.02f));
    Part(head, "RightEye", "Builtin/Sphere", "Eyes", new(0.05f, 0.15f, 0.125f), new(0.035f, 0.045f, 0.02f));
    Part(head, "Mouth", "Builtin/RoundedCube", "Mouth", new(0, 0.065f, 0.118f), new(0.06f, 0.015f, 0.02f));
    Part(head, "LeftEar", "Builtin/Sphere", look.Skin, new(-0.125f, 0.13f, 0f), new(0.04f, 0.07f, 0.05f));
    Part(head, "RightEar", "Builtin/Sphere", look.Skin, new(0.125f, 0.13f, 0f), new(0.04f, 0.07f, 0.05f));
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
    }
    if (look.Glasses)
    {
        Part(head, "LeftLens", "Builtin/RoundedCube", "Glasses", new(-0.055f, 0.15f, 0.13f), new(0.075f, 0.055f, 0.012f));
        Part(head, "RightLens", "Builtin/RoundedCube", "Glasses", new(0.055f, 0.15f, 0.13f), new(0.075f, 0.055f, 0.012f));
        Part(head, "Bridge", "Builtin/RoundedCube", "Glasses", new(0, 0.155f, 0.132f), new(0.04f, 0.012f, 0.012f));
    }
    // arms and legs
    foreach (var side in new[] { "Left", "Right" })
    {
        float s = side == "Left" ? -1 : 1;
        Part(nodes[$"mixamorig:{side}Shoulder"], "Shoulder", "Builtin/Sphere", shirt, new(s * 0.07f, -0.015f, 0), new(0.13f, 0.12f, 0.14f));
        Part(nodes[$"mixamorig:{side}Arm"], "UpperArm", "Builtin/Capsule", shirt, new(0, -0.13f, 0), new(0.105f, 0.15f, 0.105f));
        Part(nodes[$"mixamorig:{side}ForeArm"], "ForeArm", "Builtin/Capsule", look.Suit ? "Suit" : look.Skin, new(0, -0.12f, 0), new(0.09f, 0.14f, 0.09f));
        if (!look.Suit) Part(nodes[$"mixamorig:{side}ForeArm"], "Sleeve", "Builtin/Capsule", shirt, new(0, -0.03f, 0), new(0.1f, 0.06f, 0.1f));
        else Part(nodes[$"mixamorig:{side}ForeArm"], "Cuff", "Builtin/Capsule", "ShirtWhite", new(0, -0.225f, 0), new(0.085f, 0.025f, 0.085f));
        Part(nodes[$"mixamorig:{side}Hand"], "Hand", "Builtin/Sphere", look.Skin, new(0, -0.05f, 0), new(0.085f, 0.11f, 0.07f));
        Part(nodes[$"mixamorig:{side}UpLeg"], "Thigh", "Builtin/Capsule", look.Trousers, new(0, -0.21f, 0), new(0.15f, 0.23f, 0.15f));
        Part(nodes[$"mixamorig:{side}Leg"], "Shin", "Builtin/Capsule", look.Trousers, new(0, -0.2f, 0), new(0.125f, 0.22f, 0.125f));
        Part(nodes[$"mixamorig:{side}Foot"], "Shoe", "Builtin/RoundedCube", "Shoes", new(0, -0.03f, 0.05f), new(0.12f, 0.07f, 0.24f));
    }
    if (look.HandPoint)
        Children(nodes[R.RightHand]).Add(new JsonObject { ["name"] = "Img_Weapon", ["position"] = V(new(0, -0.09f, 0.03f)) });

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
    foreach (var (bone, parent, mass, collider, joint) in ragdoll)
    {
        var comps = new JsonObject
        {
            ["Rigidbody"] = new JsonObject { ["mass"] = Math.Round(mass * look.Size * look.Size * look.Size, 3), ["isKinematic"] = true },
            [(string)collider["type"]!] = Strip(collider),
        };
        if (joint != null)
        {
            var j = new JsonObject { ["connectedBody"] = "@/" + R.PathOf(parent!), ["enabled"] = false };
            bool limb = bone.Contains("Arm") || bone.Contains("Leg");
            j["axis"] = V(joint == "HingeJoint" ? Vector3.UnitX : limb ? -Vector3.UnitY : Vector3.UnitY);
            if (joint == "HingeJoint")
            {
                // elbows fold forward, knees backward
                j["useLimits"] = true;
                j["limits"] = bone.Contains("Fore") ? new JsonObject { ["min"] = -130, ["max"] = 0 } : new JsonObject { ["min"] = 0, ["max"] = 130 };
            }
            comps[joint] = j;
        }
        nodes[bone]["components"] = comps;
    }

    var root = new JsonObject { ["name"] = look.Name };
    if (look.Tag != null) root["tag"] = look.Tag;
    root["components"] = new JsonObject
    {
        ["Animator"] = new JsonObject { ["runtimeAnimatorController"] = "Animations/Humanoid" },
        ["Ragdoll"] = new JsonObject { ["bodies"] = new JsonArray(ragdoll.Select(r => (JsonNode)("@/" + R.PathOf(r.Bone))).ToArray()) },
    };
    var kids = Children(root);
    kids.Add(nodes[R.Root]);
    if (look.SpeechAnchor)
        kids.Add(new JsonObject { ["name"] = "Boss_Word", ["position"] = V(new(0, 2.35f * look.Size, 0)) });
    return root;
}

static JsonObject Box(Vector3 center, Vector3 size) => new() { ["type"] = "BoxCollider", ["center"] = V(center), ["size"] = V(size), ["enabled"] = false };
static JsonObject Sphere(Vector3 center, float radius) => new() { ["type"] = "SphereCollider", ["center"] = V(center), ["radius"] = radius, ["enabled"] = false };
static JsonObject Capsule(Vector3 center, float radius, float height) => new() { ["type"] = "CapsuleCollider", ["center"] = V(center), ["radius"] = radius, ["height"] = height, ["direction"] = 1, ["enabled"] = false };
static JsonObject Strip(JsonObject collider)
{
    var copy = (JsonObject)JsonNode.Parse(collider.ToJsonString())!;
    copy.Remove("type");
    return copy;
}

static JsonArray Children(JsonObject node)
{
    if (node["children"] is JsonArray a) return a;
    var arr = new JsonArray();
    node["children"] = arr;
    return arr;
}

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

static JsonArray V(Vector3 v) => new(Math.Round(v.X, 4), Math.Round(v.Y, 4), Math.Round(v.Z, 4));

enum Hair { Short, Bob, Bun, Receding }

sealed record Look(string Name, string Shirt, string Trousers, string Skin, string Hair, Hair HairStyle)
{
    public bool Suit { get; init; }
    public bool Belly { get; init; }
    public bool Glasses { get; init; }
    public bool Lanyard { get; init; }
    public bool HandPoint { get; init; }
    public bool SpeechAnchor { get; init; }
    public float Size { get; init; } = 1f;
    public string? Tag { get; init; }
}
