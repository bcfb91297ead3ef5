/*
 * Describes the weapon models as plain data: small helpers turn a line of numbers into a Part,
 * builder methods assemble the repeated or shared shapes, and the table at the end joins the parts
 * to a name, a tier and colours. The generator looks entries up by name for the rows of the
 * weapons table, bakes the parts once to find their bounds, then shifts them to the centre and
 * bakes again. Absolute positions therefore don't matter, only how the parts lie relative to one
 * another. Nothing here touches files or keeps changing state.
 */
using System.Numerics;
using static Throwline.Tools.WeaponGen.Baker;

namespace Throwline.Tools.WeaponGen;

/// <summary>A weapon's look: its parts (long axis along +Z where it has one), trail and afterimage tint.</summary>
public sealed record WeaponLook(string Name, bool Advanced, string Trail, string Tint, Part[] Parts);

/// <summary>
/// Proportions drive gameplay values as well as looks: the baked bounds become the box collider,
/// and WeaponTuning derives hold angles and buffer forces from them. The keyboard is 0.46 wide, so
/// its heft is 0.46 / 0.3 = 1.53, clamped to 1.5, and its bounce force is 6 × 1.5 = 9. A model at
/// least as tall as it is wide and long is held upright.
/// </summary>
public static class Weapons
{
    /// <summary>
    /// Colours need all six hex digits, because ParseColor reads two characters per channel at
    /// fixed positions and would fail on a three-digit form. On a part the colour ends up in the
    /// mesh's vertices, where an alpha pair would be dropped.
    /// </summary>
    private const string Gold = "#F2C232", GoldDeep = "#C8901C", Chrome = "#C9CED6", Black = "#2A2C30", DarkGrey = "#45484F";

    /// <summary>
    /// Position is the part's centre and the s values are full side lengths. The angles are degrees
    /// applied Z, then X, then Y before the move, so a part turns about its own centre and not the
    /// model's.
    /// </summary>
    private static Part Cube(float x, float y, float z, float sx, float sy, float sz, string c, float rx = 0, float ry = 0, float rz = 0)
        => new(Prim.Cube, V(x, y, z), V(sx, sy, sz), c, V(rx, ry, rz));
    /// <summary>
    /// The baker builds this shape at its real size with a corner radius of 0.3 times the shortest
    /// side, so a key 0.014 high gets a radius of 0.0042. Thinning a box therefore sharpens its
    /// edges too.
    /// </summary>
    private static Part Box(float x, float y, float z, float sx, float sy, float sz, string c, float rx = 0, float ry = 0, float rz = 0)
        => new(Prim.Rounded, V(x, y, z), V(sx, sy, sz), c, V(rx, ry, rz));
    /// <summary>
    /// Takes no rotation; the three scales are independent, so a very small one gives a flat disc,
    /// such as the 0.004 deep badge on the laptop.
    /// </summary>
    private static Part Ball(float x, float y, float z, float sx, float sy, float sz, string c)
        => new(Prim.Sphere, V(x, y, z), V(sx, sy, sz), c);
    // Cylinders and capsules: diameter d, length len along Y unless rotated.
    private static Part Cyl(float x, float y, float z, float d, float len, string c, float rx = 0, float ry = 0, float rz = 0)
        => new(Prim.Cylinder, V(x, y, z), V(d, len / 2f, d), c, V(rx, ry, rz));
    /// <summary>
    /// The length is halved because the unit mesh is two units tall: len 0.34 centred at y 0.17
    /// spans 0 to 0.34. The rounded ends are scaled along with the rest, so they are true
    /// hemispheres only when len is twice d.
    /// </summary>
    private static Part Cap(float x, float y, float z, float d, float len, string c, float rx = 0, float ry = 0, float rz = 0)
        => new(Prim.Capsule, V(x, y, z), V(d, len / 2f, d), c, V(rx, ry, rz));

    /// <summary>
    /// Shared by the plain and golden staplers, which differ only in colours. The lid's -3 degrees
    /// lifts its +Z end by about 0.01, and the hinge cylinder is rolled 90 degrees to lie across X.
    /// </summary>
    private static Part[] Stapler(string body, string top, string metal) => new[]
    {
        Box(0, 0.012f, 0, 0.09f, 0.024f, 0.40f, body),
        Box(0, 0.05f, 0.01f, 0.085f, 0.045f, 0.37f, top, rx: -3),
        Cube(0, 0.028f, 0.03f, 0.06f, 0.012f, 0.33f, metal),
        Cyl(0, 0.04f, -0.175f, 0.07f, 0.1f, metal, rz: 90),
        Box(0, 0.026f, 0.175f, 0.07f, 0.01f, 0.05f, metal),
    };

    /// <summary>
    /// Columns run from x -0.198 to -0.198 + 11 × 0.036 = 0.198, so the keys are centred on the
    /// board; a change to the count or pitch needs a new start value.
    /// </summary>
    private static Part[] Keyboard()
    {
        // The board's top is at 0.03 and the keys start at 0.029, so they sink in slightly and
        // leave no gap.
        var parts = new List<Part> { Box(0, 0.015f, 0, 0.46f, 0.03f, 0.16f, DarkGrey) };
        // The keys' rounds are a few millimetres: a bevel looks the same and keeps the model
        // at about a third of the triangles (it is drawn in the hand every frame).
        for (int row = 0; row < 4; row++)
            for (int k = 0; k < 12; k++)
                parts.Add(Box(-0.198f + k * 0.036f, 0.036f, 0.055f - row * 0.034f, 0.03f, 0.014f, 0.028f, "#E8E9EC") with { RoundSteps = 1 });
        // Shares the keys' height and thickness, so its top is level with theirs at 0.043.
        parts.Add(Box(0, 0.036f, -0.066f, 0.2f, 0.014f, 0.022f, "#E8E9EC") with { RoundSteps = 1 });
        // 50 parts in all: the board, 48 keys and this bar, later merged into one mesh.
        return parts.ToArray();
    }

    /// <summary>
    /// The last column is tested before the top row, so the top right key is orange and only the
    /// other three keys of that row are red.
    /// </summary>
    private static Part[] Calculator()
    {
        // Layers overlap a little instead of sharing a plane, which would flicker: the body ends
        // at 0.03, the screen spans 0.029 to 0.035 and the digits start at 0.0345.
        var parts = new List<Part>
        {
            Box(0, 0.015f, 0, 0.17f, 0.03f, 0.26f, "#3B3F46"),
            Cube(0, 0.032f, 0.085f, 0.14f, 0.006f, 0.055f, "#A9C7A0"),
            Cube(0.02f, 0.036f, 0.085f, 0.08f, 0.003f, 0.02f, "#2F3B2C"),
        };
        // Bevelled keys, as on the keyboard: the same look in the hand at well under half the triangles.
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 4; c++)
                parts.Add(Box(-0.054f + c * 0.036f, 0.036f, 0.035f - r * 0.032f, 0.028f, 0.012f, 0.022f,
                    c == 3 ? "#F08A24" : r == 0 ? "#C44A3E" : "#D9DBE0") with { RoundSteps = 1 });
        // The body, screen and digits plus 5 × 4 keys make 23 parts.
        return parts.ToArray();
    }

    /// <summary>
    /// Stacked upwards from y 0 to about 0.336, against roughly 0.29 across the handles, so it
    /// counts as tall and is held upright; handles spread wider than the height would tip it over.
    /// The opposite 15 degree angles lean both handle tops outwards. The plaque stands 0.003 proud
    /// of the base's front, so it isn't hidden inside it.
    /// </summary>
    private static Part[] Trophy() => new[]
    {
        Box(0, 0.03f, 0, 0.16f, 0.06f, 0.16f, "#3A2A22"),
        Cube(0, 0.035f, 0.081f, 0.1f, 0.03f, 0.004f, Gold),
        Cyl(0, 0.08f, 0, 0.09f, 0.04f, GoldDeep),
        Cyl(0, 0.13f, 0, 0.03f, 0.08f, Gold),
        Ball(0, 0.21f, 0, 0.16f, 0.14f, 0.16f, Gold),
        Cyl(0, 0.27f, 0, 0.19f, 0.12f, Gold),
        Cyl(0, 0.33f, 0, 0.2f, 0.012f, GoldDeep),
        Box(0.115f, 0.25f, 0, 0.035f, 0.1f, 0.03f, GoldDeep, rz: -15),
        Box(-0.115f, 0.25f, 0, 0.035f, 0.1f, 0.03f, GoldDeep, rz: 15),
        Ball(0, 0.2f, 0.075f, 0.06f, 0.06f, 0.02f, "#FFF3B0"),
    };

    /// <summary>
    /// A name must equal the last path segment of the table's Prefab cell and be unique, since the
    /// generator builds a dictionary from these and a duplicate key throws. A table weapon with no
    /// entry stops the run before anything is written, while an entry with no row is simply not
    /// generated. The name also goes into the mesh and afterimage material paths. The flag picks
    /// the glowing trail, the glitter and the stronger tuning. Trail and tint need only RGB, as the
    /// generator sets their opacity itself.
    /// </summary>
    public static readonly WeaponLook[] All =
    {
        new("Stapler", false, "#FF6B5E", "#FF8A7A", Stapler(Black, "#D8362F", Chrome)),
        new("GoldenStapler", true, Gold, "#FFD75A", Stapler(GoldDeep, Gold, "#FFF1B5")),
        new("CoffeeMug", false, "#F4E6D0", "#E9D2B0", new[]
        {
            Cyl(0, 0.1f, 0, 0.17f, 0.2f, "#F7F4EE"),
            Cyl(0, 0.05f, 0, 0.175f, 0.03f, "#2F7FD0"),
            Cyl(0, 0.197f, 0, 0.15f, 0.008f, "#5A3420"),
            Box(0, 0.165f, -0.105f, 0.03f, 0.03f, 0.06f, "#F7F4EE"),
            Box(0, 0.06f, -0.105f, 0.03f, 0.03f, 0.06f, "#F7F4EE"),
            Box(0, 0.112f, -0.13f, 0.03f, 0.12f, 0.025f, "#F7F4EE"),
        }),
        new("Keyboard", false, "#9FB6FF", "#B8C8FF", Keyboard()),
        new("FireExtinguisher", true, Gold, "#FF7A4A", new[]
        {
            Cap(0, 0.17f, 0, 0.12f, 0.34f, "#D4251E"),
            Cyl(0, 0.12f, 0, 0.125f, 0.06f, Gold),
            Cyl(0, 0.35f, 0, 0.045f, 0.04f, Black),
            Box(0, 0.38f, 0.03f, 0.03f, 0.02f, 0.11f, Chrome, rx: -10),
            Box(0, 0.4f, -0.01f, 0.028f, 0.018f, 0.08f, Black, rx: 12),
            Cyl(0, 0.37f, -0.05f, 0.02f, 0.06f, Black, rx: 60),
            Cyl(0, 0.22f, -0.075f, 0.022f, 0.26f, Black),
            Cyl(0, 0.08f, -0.075f, 0.04f, 0.04f, Black),
            Cube(0, 0.2f, 0.06f, 0.07f, 0.08f, 0.004f, "#FFFFFF"),
        }),
        new("DeskPhone", false, "#B0B7C3", "#C2C8D2", new[]
        {
            Box(0, 0.03f, 0, 0.22f, 0.06f, 0.24f, "#303338", rx: -8),
            Cap(0, 0.085f, -0.03f, 0.05f, 0.24f, "#1F2125", rz: 90),
            Box(0.1f, 0.09f, -0.03f, 0.05f, 0.035f, 0.06f, "#1F2125"),
            Box(-0.1f, 0.09f, -0.03f, 0.05f, 0.035f, 0.06f, "#1F2125"),
            Cube(0.05f, 0.073f, 0.07f, 0.08f, 0.006f, 0.035f, "#8FD6FF", rx: -8),
            Box(-0.04f, 0.07f, 0.07f, 0.03f, 0.01f, 0.03f, "#D9DBE0", rx: -8),
            Box(-0.075f, 0.07f, 0.07f, 0.03f, 0.01f, 0.03f, "#D9DBE0", rx: -8),
            Box(-0.04f, 0.072f, 0.03f, 0.03f, 0.01f, 0.03f, "#D9DBE0", rx: -8),
            Box(-0.075f, 0.072f, 0.03f, 0.03f, 0.01f, 0.03f, "#D9DBE0", rx: -8),
            Cyl(-0.11f, 0.06f, 0.09f, 0.012f, 0.08f, "#1F2125", rx: 70),
        }),
        new("Trophy", true, Gold, "#FFE27A", Trophy()),
        new("TapeDispenser", false, "#FFC24A", "#FFD27A", new[]
        {
            Box(0, 0.035f, 0, 0.08f, 0.07f, 0.3f, "#2B2D33"),
            Box(0, 0.07f, -0.06f, 0.08f, 0.07f, 0.14f, "#2B2D33"),
            Cyl(0, 0.12f, -0.02f, 0.13f, 0.05f, "#E8B04A", rz: 90),
            Cyl(0, 0.12f, -0.02f, 0.07f, 0.052f, "#C98A2C", rz: 90),
            Cube(0, 0.09f, 0.13f, 0.06f, 0.05f, 0.01f, Chrome, rx: -30),
            Cube(0, 0.09f, 0.06f, 0.045f, 0.004f, 0.14f, "#F0C66A", rx: 12),
        }),
        new("HolePunch", false, "#7FB2FF", "#9FC4FF", new[]
        {
            Box(0, 0.015f, 0, 0.24f, 0.03f, 0.14f, "#7A7F88"),
            Cyl(-0.05f, 0.05f, 0.02f, 0.035f, 0.06f, Chrome),
            Cyl(0.05f, 0.05f, 0.02f, 0.035f, 0.06f, Chrome),
            Box(0, 0.09f, -0.005f, 0.26f, 0.03f, 0.12f, "#2F6FD6", rx: -6),
            Cube(0, 0.03f, -0.08f, 0.22f, 0.02f, 0.02f, Black),
            Cyl(0, 0.065f, -0.06f, 0.03f, 0.24f, DarkGrey, rz: 90),
        }),
        new("Laptop", true, Gold, "#C8E6FF", new[]
        {
            Box(0, 0.01f, 0, 0.36f, 0.02f, 0.25f, "#C4C8CE"),
            Cube(0, 0.021f, 0.02f, 0.32f, 0.004f, 0.12f, "#2A2C30"),
            Cube(0, 0.021f, -0.08f, 0.11f, 0.004f, 0.06f, "#A8ADB4"),
            Box(0, 0.125f, -0.15f, 0.36f, 0.24f, 0.016f, "#C4C8CE", rx: -12),
            Cube(0, 0.125f, -0.14f, 0.32f, 0.2f, 0.004f, "#3C8CE8", rx: -12),
            Ball(0, 0.13f, -0.163f, 0.04f, 0.04f, 0.004f, Gold),
        }),
        new("WaterJug", true, Gold, "#9AD8FF", new[]
        {
            Cyl(0, 0.15f, 0, 0.22f, 0.26f, "#8CCBF2"),
            Cyl(0, 0.07f, 0, 0.225f, 0.012f, "#6FB4E4"),
            Cyl(0, 0.15f, 0, 0.225f, 0.012f, "#6FB4E4"),
            Cyl(0, 0.23f, 0, 0.225f, 0.012f, "#6FB4E4"),
            Ball(0, 0.29f, 0, 0.22f, 0.1f, 0.22f, "#8CCBF2"),
            Cyl(0, 0.34f, 0, 0.07f, 0.05f, "#8CCBF2"),
            Cyl(0, 0.37f, 0, 0.08f, 0.025f, "#1E5FC8"),
        }),
        new("Calculator", false, "#FF9F4A", "#FFB77A", Calculator()),
        new("DeskLamp", false, "#FFE98A", "#FFF0A8", new[]
        {
            Cyl(0, 0.014f, -0.12f, 0.16f, 0.028f, "#2B2D33"),
            Cyl(0, 0.03f, -0.12f, 0.05f, 0.02f, "#E2E4E8"),
            Cyl(0, 0.14f, -0.1f, 0.03f, 0.23f, "#E2E4E8", rx: 10),
            Ball(0, 0.25f, -0.08f, 0.05f, 0.05f, 0.05f, "#2B2D33"),
            Cyl(0, 0.27f, 0.01f, 0.03f, 0.2f, "#E2E4E8", rx: 78),
            Ball(0, 0.29f, 0.1f, 0.045f, 0.045f, 0.045f, "#2B2D33"),
            Cyl(0, 0.25f, 0.14f, 0.15f, 0.09f, "#2F8A6A", rx: 40),
            Ball(0, 0.285f, 0.11f, 0.1f, 0.07f, 0.1f, "#2F8A6A"),
            Ball(0, 0.22f, 0.17f, 0.08f, 0.08f, 0.08f, "#FFF3B0"),
        }),
        new("Cactus", false, "#7EDB6A", "#9BE58A", new[]
        {
            Cyl(0, 0.05f, 0, 0.13f, 0.1f, "#C8693C"),
            Cyl(0, 0.1f, 0, 0.15f, 0.025f, "#B35A30"),
            Cyl(0, 0.112f, 0, 0.12f, 0.004f, "#4A3224"),
            Cap(0, 0.22f, 0, 0.075f, 0.24f, "#3F9A45"),
            Cap(0.06f, 0.22f, 0, 0.04f, 0.1f, "#47A84C"),
            Cube(0.04f, 0.19f, 0, 0.04f, 0.025f, 0.03f, "#47A84C"),
            Cap(-0.055f, 0.25f, 0, 0.036f, 0.08f, "#47A84C"),
            Cube(-0.035f, 0.225f, 0, 0.04f, 0.022f, 0.028f, "#47A84C"),
            Ball(0, 0.345f, 0, 0.035f, 0.025f, 0.035f, "#FF6FA8"),
        }),
    };
}
