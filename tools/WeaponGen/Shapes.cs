using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Throwline.Tools.WeaponGen;

public enum Prim { Cube, Rounded, Sphere, Cylinder, Capsule }

/// <summary>
/// One primitive of a model: unit shape, then scale, rotation (Euler degrees Z, X, Y) and position;
/// a rounded box rounds its edges in <paramref name="RoundSteps"/> steps (1: a bevel).
/// </summary>
public sealed record Part(Prim Shape, Vector3 Position, Vector3 Scale, string Color, Vector3 Rotation = default, int RoundSteps = 2);

/// <summary>Bakes parts into one vertex-coloured mesh, so a weapon stays a single object without children.</summary>
public static class Baker
{
    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Mesh Unit(Prim p) => p switch
    {
        Prim.Cube => Mesh.CreateCube(),
        Prim.Sphere => Mesh.CreateSphere(20, 14),
        Prim.Cylinder => Mesh.CreateCylinder(20),
        Prim.Capsule => Mesh.CreateCapsule(16, 6),
        _ => throw new ArgumentOutOfRangeException(nameof(p)),
    };

    public static Matrix4x4 PartMatrix(Part part)
    {
        var r = part.Rotation * (MathF.PI / 180f);
        // Z, then X, then Y, as the engine applies Euler angles.
        var rot = Matrix4x4.CreateRotationZ(r.Z) * Matrix4x4.CreateRotationX(r.X) * Matrix4x4.CreateRotationY(r.Y);
        return Matrix4x4.CreateScale(part.Scale) * rot * Matrix4x4.CreateTranslation(part.Position);
    }

    public static Color ParseColor(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => int.Parse(h.Substring(i, 2), NumberStyles.HexNumber) / 255f;
        return new Color(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1f);
    }

    /// <summary>Wavefront text (x mirrored and winding reversed, as the loader undoes both) and the model's bounds.</summary>
    public static (string Obj, Vector3 Min, Vector3 Max) Bake(string name, IReadOnlyList<Part> parts)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("# ").Append(name).Append(" (written by tools/WeaponGen)\n");
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int baseIndex = 1;
        foreach (var part in parts)
        {
            // Rounded boxes are built at their real size, so the corner radius stays round.
            bool rounded = part.Shape == Prim.Rounded;
            var s = part.Scale;
            var mesh = rounded ? Mesh.CreateRoundedBox(s, MathF.Min(s.X, MathF.Min(s.Y, s.Z)) * 0.3f, part.RoundSteps) : Unit(part.Shape);
            var m = PartMatrix(rounded ? part with { Scale = Vector3.One } : part);
            Matrix4x4.Invert(m, out var inverse);
            var normalM = Matrix4x4.Transpose(inverse);
            var c = ParseColor(part.Color);
            foreach (var v in mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                sb.Append(inv, $"v {-p.X:0.#####} {p.Y:0.#####} {p.Z:0.#####} {c.R:0.###} {c.G:0.###} {c.B:0.###}\n");
            }
            foreach (var n in mesh.Normals)
            {
                var q = Vector3.Normalize(Vector3.TransformNormal(n, normalM));
                sb.Append(inv, $"vn {-q.X:0.####} {q.Y:0.####} {q.Z:0.####}\n");
            }
            var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                int a = t[i] + baseIndex, b = t[i + 1] + baseIndex, d = t[i + 2] + baseIndex;
                sb.Append(inv, $"f {a}//{a} {d}//{d} {b}//{b}\n");
            }
            baseIndex += mesh.Vertices.Length;
        }
        return (sb.ToString(), min, max);
    }
}
