using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// The named bone rig of humanoid characters, laid out like a mixamo skeleton: the character's
/// object holds "Root", which holds "mixamorig:Hips" and the rest of the chain. The rest pose
/// stands on the ground facing +Z with the arms hanging; offsets are for a figure
/// <see cref="StandardHeight"/> tall and scale with the figure's size.
/// </summary>
public static class HumanoidRig
{
    public const string Root = "Root";
    public const string Hips = "mixamorig:Hips";
    public const string Spine = "mixamorig:Spine", Spine1 = "mixamorig:Spine1", Spine2 = "mixamorig:Spine2";
    public const string Neck = "mixamorig:Neck", Head = "mixamorig:Head";
    public const string LeftShoulder = "mixamorig:LeftShoulder", LeftArm = "mixamorig:LeftArm", LeftForeArm = "mixamorig:LeftForeArm", LeftHand = "mixamorig:LeftHand";
    public const string RightShoulder = "mixamorig:RightShoulder", RightArm = "mixamorig:RightArm", RightForeArm = "mixamorig:RightForeArm", RightHand = "mixamorig:RightHand";
    public const string LeftUpLeg = "mixamorig:LeftUpLeg", LeftLeg = "mixamorig:LeftLeg", LeftFoot = "mixamorig:LeftFoot";
    public const string RightUpLeg = "mixamorig:RightUpLeg", RightLeg = "mixamorig:RightLeg", RightFoot = "mixamorig:RightFoot";

    public const float StandardHeight = 1.8f;

    /// <summary>A bone: its name, its parent's name (null for Root) and its rest offset from the parent.</summary>
    public readonly record struct Bone(string Name, string? Parent, Vector3 Offset);

    /// <summary>Every bone, parents before children. The character's right is +X.</summary>
    public static readonly IReadOnlyList<Bone> Bones = new Bone[]
    {
        new(Root, null, Vector3.Zero),
        new(Hips, Root, new(0f, 0.95f, 0f)),
        new(Spine, Hips, new(0f, 0.1f, 0f)),
        new(Spine1, Spine, new(0f, 0.12f, 0f)),
        new(Spine2, Spine1, new(0f, 0.12f, 0f)),
        new(Neck, Spine2, new(0f, 0.17f, 0f)),
        new(Head, Neck, new(0f, 0.08f, 0f)),
        new(LeftShoulder, Spine2, new(-0.07f, 0.13f, 0f)),
        new(LeftArm, LeftShoulder, new(-0.13f, 0f, 0f)),
        new(LeftForeArm, LeftArm, new(0f, -0.27f, 0f)),
        new(LeftHand, LeftForeArm, new(0f, -0.25f, 0f)),
        new(RightShoulder, Spine2, new(0.07f, 0.13f, 0f)),
        new(RightArm, RightShoulder, new(0.13f, 0f, 0f)),
        new(RightForeArm, RightArm, new(0f, -0.27f, 0f)),
        new(RightHand, RightForeArm, new(0f, -0.25f, 0f)),
        new(LeftUpLeg, Hips, new(-0.1f, -0.05f, 0f)),
        new(LeftLeg, LeftUpLeg, new(0f, -0.43f, 0f)),
        new(LeftFoot, LeftLeg, new(0f, -0.42f, 0f)),
        new(RightUpLeg, Hips, new(0.1f, -0.05f, 0f)),
        new(RightLeg, RightUpLeg, new(0f, -0.43f, 0f)),
        new(RightFoot, RightLeg, new(0f, -0.42f, 0f)),
    };

    private static readonly Dictionary<string, Bone> _byName = Bones.ToDictionary(b => b.Name, StringComparer.Ordinal);

    public static Bone Find(string name) =>
        _byName.TryGetValue(name, out var b) ? b : throw new ArgumentException($"\"{name}\" is not a bone of the humanoid rig", nameof(name));

    /// <summary>The bone's path below the character's object ("Root/mixamorig:Hips/mixamorig:Spine"), as clips name it.</summary>
    public static string PathOf(string name)
    {
        var parts = new List<string>();
        for (string? n = name; n != null; n = Find(n).Parent) parts.Add(n);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
