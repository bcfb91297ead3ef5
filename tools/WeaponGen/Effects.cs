/*
 * Builds particle effects as JSON templates, together with the text of the materials they draw
 * with. All yields pairs of resource path and template; for each layer a Ps is filled with
 * settings, Ps.Build turns it into JSON, Sys wraps that as a ParticleSystem component, and Node
 * hangs it in a tree of named nodes. Flash, Sparks, Coins and Explosion are presets that scale a
 * fixed look by their arguments, while Dizzy adds a ring of meshes turned by a tween. The JSON
 * helpers, such as Node, Range and Gradient, come from J through the static import. A JSON node
 * can have just one parent, so templates are built anew on each enumeration and not shared.
 */
using System.Text.Json.Nodes;
using static Throwline.Tools.WeaponGen.J;

namespace Throwline.Tools.WeaponGen;

/// <summary>Particle effects: each a template whose root (and children) carry particle systems.</summary>
public static class Effects
{
    /// <summary>
    /// The material paths serve twice, as keys in Materials and as references inside the particle
    /// systems, so changing a constant moves both together. StarMesh is a mesh path and therefore
    /// has no entry in Materials.
    /// </summary>
    public const string Glow = "Materials/Effects/Glow", Spark = "Materials/Effects/Spark", Smoke = "Materials/Effects/Smoke",
        Fire = "Materials/Effects/Fire", Coin = "Materials/Effects/Coin", Bill = "Materials/Effects/Bill",
        Star = "Materials/Effects/Star", Haze = "Materials/Effects/Haze", Bubble = "Materials/Effects/PoisonBubble", StarMesh = "Prefabs/Effects/Meshes/Star";

    /// <summary>The effect materials: path → file text.</summary>
    public static readonly (string Path, string Text)[] Materials =
    {
        (Glow, """{ "shader": "Unlit", "color": "#FFFFFF", "texture": "Builtin/Particle/Soft", "transparent": true, "floats": { "_Additive": 1 } }"""),
        (Spark, """{ "shader": "Unlit", "color": "#FFFFFF", "texture": "Builtin/Particle/Spark", "transparent": true, "floats": { "_Additive": 1 } }"""),
        (Smoke, """{ "shader": "Unlit", "color": "#FFFFFF", "texture": "Builtin/Particle/Smoke", "transparent": true }"""),
        // Fire is alpha blended: additive flames wash out to white against the bright office.
        (Fire, """{ "shader": "Unlit", "color": "#FFFFFF", "texture": "Builtin/Particle/Smoke", "transparent": true }"""),
        (Haze, """{ "shader": "Unlit", "color": "#FFFFFF", "texture": "Builtin/Particle/Soft", "transparent": true }"""),
        (Coin, """{ "shader": "Lit", "color": "#FFC93C" }"""),
        (Bill, """{ "shader": "Lit", "color": "#6CC46A" }"""),
        (Star, """{ "shader": "Unlit", "color": "#FFE14D" }"""),
        (Bubble, """{ "shader": "Lit", "color": "#8CFF5AAA", "transparent": true }"""),
    };

    /// <summary>
    /// The settings of one particle system, filled by an object initializer and read once by Build.
    /// The defaults emit nothing, since Rate is 0 and Bursts is empty, so a new system has to set
    /// at least one of them to be seen.
    /// </summary>
    private sealed class Ps
    {
        /// <summary>
        /// A Min and Max pair is written as one range. Setting one end leaves the other at its
        /// default: MaxLife = 0.5 alone would give a range from 1 to 0.5, so set both.
        /// </summary>
        public float Duration = 1f, Delay, Gravity, MaxLife = 1f, MinLife = 1f, MinSpeed = 1f, MaxSpeed = 1f, MinSize = 0.2f, MaxSize = 0.2f;
        /// <summary>
        /// Spin is the limit in both directions, not a fixed speed. NoiseFreq reaches the output
        /// only when Noise is not 0.
        /// </summary>
        public float MinRot, MaxRot, Spin, Drag, Noise, NoiseFreq = 1f, Rate, ShapeRadius = 0.1f, ShapeAngle = 25f;
        public bool Loop, World, Shell;
        /// <summary>
        /// Colours are "#RRGGBB" with two optional alpha digits at the end, as in "#4A4A4ECC".
        /// ColorA and ColorB are the ends of a range, and equal values give a single colour. A
        /// system that names no Material draws with the additive Glow.
        /// </summary>
        public string Shape = "Sphere", ColorA = "#FFFFFF", ColorB = "#FFFFFF", Material = Glow, Mode = "Billboard";
        /// <summary>
        /// Goes with Mode = "Mesh"; setting the mesh does not change the mode by itself.
        /// </summary>
        public string? Mesh;
        /// <summary>
        /// Three components each, in x, y, z order. They are written whatever the Shape and Mode
        /// are, so a Box size has to be paired with Shape = "Box" by hand.
        /// </summary>
        public float[] MeshScale = { 1, 1, 1 }, ShapeRot = { 0, 0, 0 }, Box = { 1, 1, 1 };
        public float LengthScale = 2f, VelocityScale = 0.05f;
        /// <summary>
        /// Pairs of start time and particle count: (0.15f, 8) releases eight particles 0.15 into
        /// the run. Times should lie within Duration.
        /// </summary>
        public (float, int)[] Bursts = Array.Empty<(float, int)>();
        /// <summary>
        /// Colour keys over a particle's life, from 0 at birth to 1 at death, listed in rising
        /// order. Null leaves the colour module out.
        /// </summary>
        public (float, string)[]? Fade;
        /// <summary>
        /// Factors on the particle's start size at birth and at death, and the easing between them.
        /// A size of 2 with (0.6, 1.3) grows from 1.2 to 2.6.
        /// </summary>
        public (float Start, float End, string Shape)? Size;
        /// <summary>
        /// The cap on particles alive at once. Rate times MaxLife plus the burst counts gives a
        /// rough need: a rate of 90 with lives up to 0.18 needs about 16, well below 200.
        /// </summary>
        public int Max = 200;
        public float[]? Linear;

        /// <summary>
        /// Returns a new tree on every call, so the result can be attached to a node straight away.
        /// The main, emission, shape and renderer blocks are written in every case, defaults
        /// included; the others appear only when their setting is in use.
        /// </summary>
        public JsonObject Build()
        {
            var ps = new JsonObject
            {
                ["main"] = new JsonObject
                {
                    ["duration"] = Duration, ["looping"] = Loop, ["playOnAwake"] = true, ["startDelay"] = Delay,
                    ["startLifetime"] = Range(MinLife, MaxLife), ["startSpeed"] = Range(MinSpeed, MaxSpeed),
                    ["startSize"] = Range(MinSize, MaxSize), ["startRotation"] = Range(MinRot, MaxRot),
                    ["startColor"] = ColorRange(ColorA, ColorB), ["gravityModifier"] = Gravity,
                    ["simulationSpace"] = World ? "World" : "Local", ["maxParticles"] = Max,
                },
                ["emission"] = new JsonObject
                {
                    ["rateOverTime"] = Rate,
                    ["bursts"] = new JsonArray(Bursts.Select(b => (JsonNode?)Burst(b.Item1, b.Item2)).ToArray()),
                },
                ["shape"] = new JsonObject
                {
                    ["shapeType"] = Shape, ["radius"] = ShapeRadius, ["angle"] = ShapeAngle, ["emitFromShell"] = Shell,
                    ["rotation"] = A(ShapeRot), ["boxSize"] = A(Box),
                },
                ["renderer"] = new JsonObject
                {
                    ["renderMode"] = Mode, ["material"] = Material, ["lengthScale"] = LengthScale, ["velocityScale"] = VelocityScale,
                    ["meshScale"] = A(MeshScale),
                },
            };
            // Added afterwards so that the key is absent, not null, for systems without a mesh.
            // The renderer block was set just above, so the lookup cannot fail.
            if (Mesh != null) ((JsonObject)ps["renderer"]!)["mesh"] = Mesh;
            if (Fade != null) ps["colorOverLifetime"] = new JsonObject { ["enabled"] = true, ["color"] = Gradient(Fade) };
            if (Size is { } s) ps["sizeOverLifetime"] = new JsonObject { ["enabled"] = true, ["size"] = new JsonObject { ["start"] = s.Start, ["end"] = s.End, ["shape"] = s.Shape } };
            // The range runs from -Spin to Spin, so particles of one system turn both ways and at
            // different speeds: 540 gives anything from -540 to 540.
            if (Spin != 0) ps["rotationOverLifetime"] = new JsonObject { ["enabled"] = true, ["angularVelocity"] = Range(-Spin, Spin) };
            // Drag and drift share one module, so either one switches it on. With Drag alone, as
            // in Sparks, the drift is written as three zeros.
            if (Drag != 0 || Linear != null) ps["velocityOverLifetime"] = new JsonObject { ["enabled"] = true, ["drag"] = Drag, ["linear"] = A(Linear ?? new float[] { 0, 0, 0 }) };
            // The scroll speed is the same 1.5 for every system; strength and frequency are what a
            // caller can vary.
            if (Noise != 0) ps["noise"] = new JsonObject { ["enabled"] = true, ["strength"] = Noise, ["frequency"] = NoiseFreq, ["scrollSpeed"] = 1.5f };
            return ps;
        }
    }

    private static JsonObject Sys(Ps p) => new() { ["ParticleSystem"] = p.Build() };
    /// <summary>
    /// Adds further components beside the particle system by moving them out of extra, which ends
    /// up empty. Each value is removed first because a JSON node that still has a parent cannot be
    /// attached elsewhere, and ToList takes a snapshot because removing entries during enumeration
    /// would throw. A "ParticleSystem" key in extra would replace the built one.
    /// </summary>
    private static JsonObject Sys(Ps p, JsonObject extra) { var o = Sys(p); foreach (var kv in extra.ToList()) { extra.Remove(kv.Key); o[kv.Key] = kv.Value; } return o; }

    /// <summary>
    /// Fully opaque for the first 70% of the life, then down to transparent. The systems that use
    /// it hold the same array, so its entries must not be changed in place.
    /// </summary>
    private static readonly (float, string)[] FadeOut = { (0f, "#FFFFFFFF"), (0.7f, "#FFFFFFFF"), (1f, "#FFFFFF00") };

    /// <summary>
    /// One motionless particle: a single burst of one, speed 0, and equal ends for life, size and
    /// colour, so it looks the same each time. It swells while it fades; Flash(2.4f, ...) grows
    /// from 1.44 to 3.12.
    /// </summary>
    private static Ps Flash(float size, string color, float life = 0.18f) => new()
    {
        MinLife = life, MaxLife = life, MinSpeed = 0, MaxSpeed = 0, MinSize = size, MaxSize = size, ColorA = color, ColorB = color,
        Bursts = new[] { (0f, 1) }, Fade = new[] { (0f, "#FFFFFFFF"), (1f, "#FFFFFF00") }, Size = (0.6f, 1.3f, "EaseOut"), ShapeRadius = 0.01f,
    };

    /// <summary>
    /// The arguments are upper ends; life and speed start at half of them and size at 60%. A speed
    /// of 3, a life of 0.5 and a size of 0.05 give speeds of 1.5 to 3, lives of 0.25 to 0.5 and
    /// sizes of 0.03 to 0.05. The whole count leaves in one burst at the start, streaked along its
    /// flight by the stretched mode.
    /// </summary>
    private static Ps Sparks(int count, float speed, string a, string b, float life = 0.45f, float size = 0.05f, float gravity = 0.6f) => new()
    {
        MinLife = life * 0.5f, MaxLife = life, MinSpeed = speed * 0.5f, MaxSpeed = speed, MinSize = size * 0.6f, MaxSize = size,
        ColorA = a, ColorB = b, Material = Spark, Mode = "StretchedBillboard", LengthScale = 1.5f, VelocityScale = 0.04f,
        Bursts = new[] { (0f, count) }, Gravity = gravity, Drag = 1.5f, Fade = FadeOut, ShapeRadius = 0.1f,
    };

    /// <summary>
    /// Coins are cylinders flattened to 8% of their height, tumbling at random. The cone opens
    /// along local +Z, and the turn of -90 degrees about X points it upwards. No Fade is set, as
    /// the Coin material is not transparent; the coins shrink to 0.4 of their size instead. A speed
    /// of 4 gives 2.4 to 4.
    /// </summary>
    private static Ps Coins(int count, float speed, float size, float gravity) => new()
    {
        MinLife = 0.9f, MaxLife = 1.3f, MinSpeed = speed * 0.6f, MaxSpeed = speed, MinSize = size * 0.8f, MaxSize = size,
        Mode = "Mesh", Mesh = "Builtin/Cylinder", MeshScale = new[] { 1f, 0.08f, 1f }, Material = Coin,
        Shape = "Cone", ShapeAngle = 35f, ShapeRot = new[] { -90f, 0, 0 }, ShapeRadius = 0.1f,
        MinRot = 0, MaxRot = 360, Spin = 540, Gravity = gravity, Bursts = new[] { (0f, count) },
        Size = (1f, 0.4f, "EaseIn"),
    };

    /// <summary>
    /// Here k scales the spread (speeds, emitter radii, upward drift) and sk scales particle sizes,
    /// so the two can go opposite ways: with k = 0.5 and sk = 3 the flames move at 0.6 to 1.6 but
    /// measure 2.4 to 4.5. Lifetimes follow neither. The fire argument counts flame particles, and
    /// big changes nothing but the number of sparks.
    /// </summary>
    private static JsonObject Explosion(string name, float k, float sk, string fireA, string fireB, int fire, bool big)
    {
        // Lives 0.16, so it is almost gone when the smoke begins at 0.12.
        var flash = Flash(2.4f * sk, "#FFE9A8", 0.16f);
        // The keys in Fade take the flames from pale yellow through dark red to transparent, while
        // Linear lifts them and Drag slows the outward burst.
        var fireBall = new Ps
        {
            MinLife = 0.45f, MaxLife = 0.8f, MinSpeed = 1.2f * k, MaxSpeed = 3.2f * k, MinSize = 0.8f * sk, MaxSize = 1.5f * sk,
            ColorA = fireA, ColorB = fireB, Material = Fire, Bursts = new[] { (0f, fire) }, ShapeRadius = 0.25f * k, Drag = 2.5f,
            MinRot = 0, MaxRot = 360, Spin = 90, Fade = new[] { (0f, "#FFF8E0FF"), (0.35f, "#FFFFFFFF"), (0.7f, "#B04020CC"), (1f, "#40202000") },
            Size = (0.7f, 1.4f, "EaseOut"), Linear = new[] { 0f, 0.6f * k, 0f },
        };
        // Starts late and from zero alpha, so it does not cover the flash, and with lives of 1.2
        // to 1.9 it outlasts the flames, which end by 0.8. Half as many particles as the fire, by
        // integer division: 28 gives 14, 34 gives 17, and an odd count rounds down.
        var smoke = new Ps
        {
            Delay = 0.12f, MinLife = 1.2f, MaxLife = 1.9f, MinSpeed = 0.6f * k, MaxSpeed = 1.6f * k, MinSize = 1.0f * sk, MaxSize = 1.8f * sk,
            ColorA = "#4A4A4ECC", ColorB = "#707074AA", Material = Smoke, Bursts = new[] { (0f, fire / 2) }, ShapeRadius = 0.35f * k,
            Drag = 1.2f, MinRot = 0, MaxRot = 360, Spin = 40, Linear = new[] { 0f, 0.8f * k, 0f },
            Fade = new[] { (0f, "#FFFFFF00"), (0.15f, "#FFFFFFFF"), (1f, "#FFFFFF00") }, Size = (0.8f, 1.8f, "EaseOut"),
        };
        // Of the spark settings, speed follows k and size follows sk: k = 0.5 with sk = 3 gives a
        // top speed of 4.5 and a largest size of 0.24.
        var sparks = Sparks(big ? 40 : 26, 9f * k, "#FFE8A0", "#FF9A30", 0.7f, 0.08f * sk, 1.2f);
        // The flash sits on the root itself and the other three layers are children, so moving or
        // scaling the root carries the whole explosion.
        return Node(name, Sys(flash),
            Node("Fire", Sys(fireBall)), Node("Smoke", Sys(smoke)), Node("Sparks", Sys(sparks)));
    }

    /// <summary>Resource path (below Resources, no extension) → template.</summary>
    public static IEnumerable<(string Path, JsonObject Node)> All()
    {
        // Gold coins thrown up from a collected coin prop.
        yield return ("SpecialEffects/FX_Coin_2", Node("FX_Coin_2", Sys(Coins(10, 4f, 0.22f, 1.2f)),
            Node("Glow", Sys(Flash(1.1f, "#FFD75A", 0.3f))),
            Node("Sparkle", Sys(Sparks(18, 3f, "#FFF6C0", "#FFC930", 0.5f, 0.05f, 0.3f)))));

        // Key pickup: a cyan-gold glint with tumbling stars.
        yield return ("SpecialEffects/FX_key_2", Node("FX_key_2", Sys(Flash(1.3f, "#9FF3FF", 0.35f)),
            Node("Stars", Sys(new Ps
            {
                MinLife = 0.6f, MaxLife = 1f, MinSpeed = 1.5f, MaxSpeed = 3f, MinSize = 0.12f, MaxSize = 0.2f, Mode = "Mesh", Mesh = StarMesh,
                Material = Star, Bursts = new[] { (0f, 8) }, Gravity = 0.3f, Drag = 1.5f, MinRot = 0, MaxRot = 360, Spin = 360,
                Size = (1f, 0f, "EaseIn"), ShapeRadius = 0.1f,
            })),
            Node("Glints", Sys(new Ps
            {
                MinLife = 0.3f, MaxLife = 0.7f, MinSpeed = 0.3f, MaxSpeed = 1f, MinSize = 0.15f, MaxSize = 0.3f, Material = Spark,
                ColorA = "#FFFFFF", ColorB = "#7FE8FF", Bursts = new[] { (0f, 14), (0.15f, 8) }, ShapeRadius = 0.35f, Fade = FadeOut,
                Size = (0.3f, 1f, "EaseOut"),
            }))));

        // The name is given twice, as the last part of the path and as the root node's name. The
        // two agree throughout this method, so rename both together.
        yield return ("SpecialEffects/FX_Explosion", Explosion("FX_Explosion", 1f, 1f, "#FFC040", "#FF7020", 28, true));
        // Placed at scale 8 by the oven chain, so its own spread is small.
        yield return ("SpecialEffects/FX_Fire_Explosion_02", Explosion("FX_Fire_Explosion_02", 0.5f, 3f, "#FFA030", "#FF3A10", 34, false));

        // Crackling blue charge carried by an electrified weapon (loops until removed).
        yield return ("SpecialEffects/FX_Electricity_03", Node("FX_Electricity_03", Sys(new Ps
            {
                Loop = true, Rate = 90, MinLife = 0.08f, MaxLife = 0.18f, MinSpeed = 0.8f, MaxSpeed = 2f, MinSize = 0.025f, MaxSize = 0.05f,
                ColorA = "#E8FBFF", ColorB = "#4FB8FF", Material = Spark, Mode = "StretchedBillboard", LengthScale = 3f, VelocityScale = 0.06f,
                ShapeRadius = 0.18f, Shell = true, Noise = 6f, NoiseFreq = 8f, Fade = FadeOut,
            }),
            Node("Glow", Sys(new Ps
            {
                Loop = true, Rate = 14, MinLife = 0.15f, MaxLife = 0.3f, MinSpeed = 0, MaxSpeed = 0.1f, MinSize = 0.35f, MaxSize = 0.5f,
                ColorA = "#2F8BFF88", ColorB = "#6FC8FF88", Material = Haze, ShapeRadius = 0.05f, Fade = new[] { (0f, "#FFFFFF00"), (0.3f, "#FFFFFFFF"), (1f, "#FFFFFF00") },
            })),
            Node("Arcs", Sys(new Ps
            {
                Loop = true, Rate = 18, MinLife = 0.06f, MaxLife = 0.12f, MinSpeed = 2.5f, MaxSpeed = 4f, MinSize = 0.02f, MaxSize = 0.03f,
                ColorA = "#FFFFFF", ColorB = "#BFEAFF", Material = Spark, Mode = "StretchedBillboard", LengthScale = 8f, VelocityScale = 0.04f,
                ShapeRadius = 0.05f, Noise = 10f, NoiseFreq = 12f,
            }))));

        // Green bubbles rising off a poisoned weapon; world space, so they trail behind it.
        yield return ("SpecialEffects/FX_Poison_Green_02", Node("FX_Poison_Green_02", Sys(new Ps
            {
                Loop = true, World = true, Rate = 22, MinLife = 0.6f, MaxLife = 1.1f, MinSpeed = 0.1f, MaxSpeed = 0.35f, MinSize = 0.05f, MaxSize = 0.12f,
                Mode = "Mesh", Mesh = "Builtin/Sphere", Material = Bubble, ShapeRadius = 0.15f, Gravity = -0.05f, Noise = 0.4f,
                Size = (0.6f, 1.2f, "EaseOut"), Linear = new[] { 0f, 0.3f, 0f },
            }),
            Node("Haze", Sys(new Ps
            {
                Loop = true, World = true, Rate = 10, MinLife = 0.5f, MaxLife = 0.9f, MinSpeed = 0.05f, MaxSpeed = 0.2f, MinSize = 0.35f, MaxSize = 0.55f,
                ColorA = "#5BFF4A66", ColorB = "#A8FF3A55", Material = Smoke, ShapeRadius = 0.1f, MinRot = 0, MaxRot = 360, Spin = 60,
                Fade = new[] { (0f, "#FFFFFF00"), (0.3f, "#FFFFFFFF"), (1f, "#FFFFFF00") }, Size = (0.6f, 1.4f, "EaseOut"),
            })),
            Node("Glow", Sys(new Ps
            {
                Loop = true, Rate = 8, MinLife = 0.3f, MaxLife = 0.5f, MinSpeed = 0, MaxSpeed = 0, MinSize = 0.5f, MaxSize = 0.6f,
                ColorA = "#4CFF3A55", ColorB = "#4CFF3A77", ShapeRadius = 0.02f, Fade = new[] { (0f, "#FFFFFF00"), (0.5f, "#FFFFFFFF"), (1f, "#FFFFFF00") },
            }))));

        // The root's name is set inside Dizzy and has to match this path by hand. The effect
        // loops, so it lasts until it is removed.
        yield return ("SpecialEffects/Enemy_DizzyFX", Dizzy());

        // A plug board's shock on the boss, placed on his hips: crackling arcs round the body, a blue
        // flicker big enough to read from the far end of the room, and sparks thrown off. It plays
        // through his fall and dies out.
        yield return ("SpecialEffects/FX_Electrocuted", Node("FX_Electrocuted", null,
            Node("Arcs", Sys(new Ps
            {
                Duration = 1.1f, Rate = 140, MinLife = 0.08f, MaxLife = 0.16f, MinSpeed = 3f, MaxSpeed = 6f, MinSize = 0.1f, MaxSize = 0.16f,
                ColorA = "#FFFFFF", ColorB = "#5FC4FF", Material = Spark, Mode = "StretchedBillboard", LengthScale = 5f, VelocityScale = 0.05f,
                Shape = "Box", Box = new[] { 0.7f, 1.3f, 0.5f }, Noise = 10f, NoiseFreq = 10f, Fade = FadeOut, Max = 300,
            })).At(0f, 0.35f, 0f),
            Node("Flicker", Sys(new Ps
            {
                Duration = 1.1f, Rate = 24, MinLife = 0.05f, MaxLife = 0.12f, MinSpeed = 0f, MaxSpeed = 0f, MinSize = 1.6f, MaxSize = 2.4f,
                ColorA = "#2E9BFFB0", ColorB = "#7FD4FFB0", Material = Glow, ShapeRadius = 0.15f,
                Fade = new[] { (0f, "#FFFFFFFF"), (1f, "#FFFFFF00") },
            })).At(0f, 0.35f, 0f),
            Node("Sparks", Sys(new Ps
            {
                Duration = 1.1f, MinLife = 0.3f, MaxLife = 0.6f, MinSpeed = 2.5f, MaxSpeed = 5f, MinSize = 0.08f, MaxSize = 0.13f,
                ColorA = "#FFF6B0", ColorB = "#FFB020", Material = Spark, Mode = "StretchedBillboard", LengthScale = 2f, VelocityScale = 0.05f,
                Bursts = new[] { (0f, 30), (0.15f, 20), (0.3f, 20), (0.5f, 14) }, Gravity = 1f, Drag = 1f, Fade = FadeOut, ShapeRadius = 0.3f,
            })).At(0f, 0.35f, 0f)));

        // The poison that fells the boss: a thick green cloud billowing up round him (and out of a
        // tipped trash can), with bright bubbles in it. World space, so it stays where it rose.
        yield return ("SpecialEffects/FX_Poison_Cloud", Node("FX_Poison_Cloud", Sys(new Ps
            {
                Duration = 1.2f, World = true, Rate = 16, Bursts = new[] { (0f, 12) }, MinLife = 1.1f, MaxLife = 1.7f, MinSpeed = 0.3f, MaxSpeed = 0.9f,
                MinSize = 0.7f, MaxSize = 1.2f, ColorA = "#5FD646E6", ColorB = "#3A9A2CD0", Material = Smoke, Shape = "Cone", ShapeAngle = 35f,
                ShapeRot = new[] { -90f, 0, 0 }, ShapeRadius = 0.45f, Drag = 0.8f, MinRot = 0, MaxRot = 360, Spin = 50, Linear = new[] { 0f, 0.9f, 0f },
                Fade = new[] { (0f, "#FFFFFF00"), (0.12f, "#FFFFFFFF"), (0.7f, "#FFFFFFDD"), (1f, "#FFFFFF00") }, Size = (0.6f, 1.8f, "EaseOut"),
            }),
            Node("Glow", Sys(new Ps
            {
                Duration = 1.2f, World = true, Rate = 8, Bursts = new[] { (0f, 3) }, MinLife = 0.8f, MaxLife = 1.2f, MinSpeed = 0.1f, MaxSpeed = 0.4f,
                MinSize = 2f, MaxSize = 2.8f, ColorA = "#8CFF4A70", ColorB = "#B8FF5A60", Material = Haze, ShapeRadius = 0.3f, Linear = new[] { 0f, 0.8f, 0f },
                Fade = new[] { (0f, "#FFFFFF00"), (0.2f, "#FFFFFFFF"), (1f, "#FFFFFF00") },
            })).At(0f, 0.6f, 0f),
            Node("Bubbles", Sys(new Ps
            {
                Duration = 1.2f, World = true, Rate = 30, MinLife = 0.7f, MaxLife = 1.2f, MinSpeed = 0.5f, MaxSpeed = 1.2f, MinSize = 0.1f, MaxSize = 0.2f,
                Mode = "Mesh", Mesh = "Builtin/Sphere", Material = Bubble, ShapeRadius = 0.5f, Gravity = -0.1f, Noise = 0.5f,
                Size = (0.5f, 1.3f, "EaseOut"), Linear = new[] { 0f, 0.6f, 0f },
            })).At(0f, 0.3f, 0f)));

        // Where a weapon's life ends: a quick pop of light and sparks.
        yield return ("Prefabs/Effects/Eff_ball_2", Node("Eff_ball_2", Sys(Flash(1.2f, "#FFF0C0", 0.2f)),
            Node("Sparks", Sys(Sparks(22, 5f, "#FFFFFF", "#FFC24A", 0.45f, 0.05f, 0.8f))),
            Node("Puff", Sys(new Ps
            {
                MinLife = 0.5f, MaxLife = 0.9f, MinSpeed = 0.3f, MaxSpeed = 0.9f, MinSize = 0.3f, MaxSize = 0.5f, ColorA = "#E6E6EAAA", ColorB = "#BDBDC4AA",
                Material = Smoke, Bursts = new[] { (0f, 8) }, ShapeRadius = 0.1f, Drag = 2f, MinRot = 0, MaxRot = 360,
                Fade = new[] { (0f, "#FFFFFFFF"), (1f, "#FFFFFF00") }, Size = (0.7f, 1.5f, "EaseOut"),
            }))));

        // A fountain of coins and notes from the award horse, with its sound.
        var money = Sys(Coins(26, 6.5f, 0.3f, 1.4f), new JsonObject
        {
            ["AudioSource"] = new JsonObject { ["clip"] = "Sounds/Weapon_hit", ["playOnAwake"] = false, ["volume"] = 0.8f },
        });
        // The coins and the audio source share the root. The source has playOnAwake off, so the
        // sound has to be started from outside the template. The notes are cubes squashed to thin
        // sheets; with less gravity than the coins (0.5 against 1.4) and lives up to 1.8 against
        // 1.3, they hang in the air longer.
        yield return ("Prefabs/Effects/FX_Money_Coins_Burst", Node("FX_Money_Coins_Burst", money,
            Node("Notes", Sys(new Ps
            {
                MinLife = 1.2f, MaxLife = 1.8f, MinSpeed = 3f, MaxSpeed = 5.5f, MinSize = 0.35f, MaxSize = 0.45f, Mode = "Mesh", Mesh = "Builtin/Cube",
                MeshScale = new[] { 1f, 0.02f, 0.5f }, Material = Bill, Shape = "Cone", ShapeAngle = 40f, ShapeRot = new[] { -90f, 0, 0 },
                MinRot = 0, MaxRot = 360, Spin = 300, Gravity = 0.5f, Drag = 1.2f, Bursts = new[] { (0f, 12) },
            })),
            Node("Glow", Sys(Flash(2f, "#FFE27A", 0.35f))),
            Node("Sparkle", Sys(Sparks(30, 5f, "#FFFBE0", "#FFC930", 0.8f, 0.06f, 0.4f)))));
    }

    // Stars circling above a stunned bystander. It is placed rotated −90° about X, so its local +Z is
    // world up: the ring lies in the local XY plane and turns about Z.
    private static JsonObject Dizzy()
    {
        var stars = new List<JsonObject>();
        // Five slots at steps of 72 degrees close the circle exactly; another count needs a step
        // of 360 divided by it.
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f;
            // Cos and Sin take radians, while Rot below takes degrees, so both forms of the angle
            // are kept.
            float rad = a * MathF.PI / 180f;
            // Each star sits in a slot of its own, so the slot's place and turn on the ring stay
            // apart from the star's tilt and scale. Slot 1 lies at 72 degrees, about (0.087,
            // 0.266), turned by 162 degrees to face along the circle. Odd slots are raised by
            // 0.03, which staggers the stars slightly.
            stars.Add(Node($"Slot_{i}", null,
                Node("Star", new JsonObject
                {
                    ["MeshFilter"] = new JsonObject { ["mesh"] = StarMesh },
                    ["MeshRenderer"] = new JsonObject { ["materials"] = Strs(Star), ["castShadows"] = false },
                }).Rot(90, 0, 0).Scale(0.11f)).At(MathF.Cos(rad) * 0.28f, MathF.Sin(rad) * 0.28f, 0.03f * (i % 2)).Rot(0, 0, a + 90));
        }
        // Turning this one node carries all the stars round. The relative turn of 360 degrees ends
        // in the pose it began with, so restarting it at a linear pace shows no jump, and -1
        // repeats it without end. The rotate mode matters: a mode that takes the shortest way
        // would treat 360 degrees as no turn at all.
        var ring = Node("Ring", new JsonObject
        {
            ["TweenAnimation"] = new JsonObject
            {
                ["animationType"] = "LocalRotate", ["duration"] = 1.2f, ["ease"] = "Linear", ["loops"] = -1, ["loopType"] = "Restart",
                ["isRelative"] = true, ["endValueV3"] = A(0, 0, 360), ["rotateMode"] = "FastBeyond360",
            },
        }, stars.ToArray());
        // The box of 0.6 by 0.6 just covers the ring, whose diameter is 0.56. At a rate of 12 and
        // lives up to 0.7, about eight glints show at once.
        var twinkle = new Ps
        {
            Loop = true, Rate = 12, MinLife = 0.4f, MaxLife = 0.7f, MinSpeed = 0, MaxSpeed = 0.1f, MinSize = 0.06f, MaxSize = 0.12f,
            ColorA = "#FFFFFF", ColorB = "#FFE14D", Material = Spark, Shape = "Box", Box = new[] { 0.6f, 0.6f, 0.1f },
            Fade = new[] { (0f, "#FFFFFF00"), (0.4f, "#FFFFFFFF"), (1f, "#FFFFFF00") },
        };
        // The twinkle is on the root, outside the tweened node, so its emitter stays still while
        // the ring turns.
        return Node("Enemy_DizzyFX", Sys(twinkle), ring);
    }
}
