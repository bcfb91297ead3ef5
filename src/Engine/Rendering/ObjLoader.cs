using System.Globalization;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Reads Wavefront .obj text: v (with optional r g b), vt, vn and polygon faces (fans), with
/// negative indices. The file's right-handed space is mirrored on X into ours and the winding
/// reversed so faces keep facing outwards. Objects, groups and materials are merged into one mesh.
/// </summary>
public static class ObjLoader
{
    public static Mesh Parse(string text, string source)
    {
        var pos = new List<Vector3>();
        var col = new List<Color>();
        var uv = new List<Vector2>();
        var nrm = new List<Vector3>();
        var outV = new List<Vector3>(); var outN = new List<Vector3>(); var outUV = new List<Vector2>(); var outC = new List<Color>();
        var tris = new List<int>();
        var map = new Dictionary<(int, int, int), int>();
        bool anyNormal = false, anyUV = false, anyColor = false;
        var face = new List<int>();

        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].TrimEnd();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "v":
                    if (parts.Length != 4 && parts.Length != 5 && parts.Length != 7) throw Error("a vertex needs x y z (optionally w or r g b)");
                    pos.Add(new Vector3(-F(parts[1]), F(parts[2]), F(parts[3])));
                    if (parts.Length == 7) { col.Add(new Color(F(parts[4]), F(parts[5]), F(parts[6]))); anyColor = true; }
                    else col.Add(Color.White);
                    break;
                case "vt":
                    if (parts.Length < 2) throw Error("a texture coordinate needs u [v]");
                    uv.Add(new Vector2(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0f));
                    break;
                case "vn":
                    if (parts.Length != 4) throw Error("a normal needs x y z");
                    var n = new Vector3(-F(parts[1]), F(parts[2]), F(parts[3]));
                    nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                    break;
                case "f":
                    if (parts.Length < 4) throw Error("a face needs at least 3 vertices");
                    face.Clear();
                    for (int i = 1; i < parts.Length; i++) face.Add(Corner(parts[i]));
                    // Fan, wound backwards because of the mirror.
                    for (int i = 1; i + 1 < face.Count; i++) { tris.Add(face[0]); tris.Add(face[i + 1]); tris.Add(face[i]); }
                    break;
                case "o": case "g": case "s": case "usemtl": case "mtllib": case "l": case "p":
                    break;
                default:
                    throw Error($"unknown statement \"{parts[0]}\"");
            }
        }

        var mesh = new Mesh(Path.GetFileNameWithoutExtension(source)) { Vertices = outV.ToArray() };
        if (anyUV) mesh.UV = outUV.ToArray();
        if (anyColor) mesh.Colors = outC.ToArray();
        mesh.Triangles = tris.ToArray();
        if (anyNormal) mesh.Normals = outN.ToArray(); else mesh.RecalculateNormals();
        return mesh;

        int Corner(string s)
        {
            var idx = s.Split('/');
            if (idx.Length > 3 || idx[0].Length == 0) throw Error($"bad face vertex \"{s}\"");
            int vi = Index(idx[0], pos.Count, "vertex");
            int ti = idx.Length > 1 && idx[1].Length > 0 ? Index(idx[1], uv.Count, "texture coordinate") : -1;
            int ni = idx.Length > 2 && idx[2].Length > 0 ? Index(idx[2], nrm.Count, "normal") : -1;
            if (map.TryGetValue((vi, ti, ni), out var k)) return k;
            k = outV.Count;
            outV.Add(pos[vi]);
            outC.Add(col[vi]);
            outUV.Add(ti >= 0 ? uv[ti] : Vector2.Zero);
            outN.Add(ni >= 0 ? nrm[ni] : Vector3.UnitY);
            anyUV |= ti >= 0; anyNormal |= ni >= 0;
            map[(vi, ti, ni)] = k;
            return k;
        }

        int Index(string s, int count, string what)
        {
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
                throw Error($"bad {what} index \"{s}\"");
            int r = i > 0 ? i - 1 : count + i;
            if (r < 0 || r >= count) throw Error($"{what} index {i} is outside the {count} defined so far");
            return r;
        }

        float F(string s)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                throw Error($"bad number \"{s}\"");
            return f;
        }

        FormatException Error(string message) => new($"{source}:{lineNo}: {message}");
    }
}
