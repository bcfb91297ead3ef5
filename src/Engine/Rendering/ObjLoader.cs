/*
 * Turns .obj text into a Mesh in one forward pass. Parse cuts each line into token ranges,
 * collects positions, colours, uvs and normals in pools, and sends each face corner through
 * Corner, which resolves its indices with Index and returns an output vertex. Faces can refer only
 * to data defined above them. Malformed input stops the load with a FormatException naming the
 * source and line; the mesh is assembled after the last line.
 */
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
        ArgumentNullException.ThrowIfNull(text);
        // Weapons ship as .obj files of up to a megabyte, all loaded at start-up: the text is read
        // through spans, with no string made per line, token or corner.
        var pos = new List<Vector3>();
        // Runs parallel to pos: each v line adds one entry to both, white when it gives no colour.
        var col = new List<Color>();
        var uv = new List<Vector2>();
        var nrm = new List<Vector3>();
        // These four lists also grow together, one entry per distinct corner, so they fit the
        // mesh's one-per-vertex arrays.
        var outV = new List<Vector3>(); var outN = new List<Vector3>(); var outUV = new List<Vector2>(); var outC = new List<Color>();
        var tris = new List<int>();
        // Maps a (position, uv, normal) index triple, with -1 for an absent part, to its output
        // vertex. Corners that agree in all three share a vertex; a differing uv or normal splits
        // it.
        var map = new Dictionary<(int, int, int), int>();
        bool anyNormal = false, anyUV = false, anyColor = false;
        var face = new List<int>();
        // Holds offsets into text, since a span cannot be stored in a list.
        var parts = new List<(int Start, int Length)>();

        int lineNo = 0;
        int at = 0;
        // After a final newline, at equals text.Length and one last empty line is read; the nl < 0
        // tests end the loop. Empty text thus gives an empty mesh.
        while (at <= text.Length)
        {
            int nl = text.IndexOf('\n', at);
            int lineEnd = nl < 0 ? text.Length : nl;
            var line = text.AsSpan(at, lineEnd - at);
            int lineStart = at;
            at = lineEnd + 1;
            lineNo++;
            // Trimmed as a whole, then the comment cut and the rest trimmed again.
            int lead = line.Length - line.TrimStart().Length;
            // Trimming also removes the '\r' of Windows line ends.
            line = line.Trim();
            // Keeps the token offsets relative to the whole text, as Part expects.
            lineStart += lead;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].TrimEnd();
            if (line.Length == 0) { if (nl < 0) break; continue; }
            parts.Clear();
            for (int i = 0; i < line.Length;)
            {
                while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
                int b = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
                if (i > b) parts.Add((lineStart + b, i - b));
            }
            var head = Part(0);
            switch (head)
            {
                case "v":
                    // The counts include the keyword: 4 is x y z, 5 adds a w that is ignored, 7
                    // adds r g b.
                    if (parts.Count != 4 && parts.Count != 5 && parts.Count != 7) throw Error("a vertex needs x y z (optionally w or r g b)");
                    pos.Add(new Vector3(-F(Part(1)), F(Part(2)), F(Part(3))));
                    if (parts.Count == 7) { col.Add(new Color(F(Part(4)), F(Part(5)), F(Part(6)))); anyColor = true; }
                    else col.Add(Color.White);
                    break;
                case "vt":
                    if (parts.Count < 2) throw Error("a texture coordinate needs u [v]");
                    uv.Add(new Vector2(F(Part(1)), parts.Count > 2 ? F(Part(2)) : 0f));
                    break;
                case "vn":
                    if (parts.Count != 4) throw Error("a normal needs x y z");
                    var n = new Vector3(-F(Part(1)), F(Part(2)), F(Part(3)));
                    // A zero normal would normalize to NaN, so up takes its place.
                    nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                    break;
                case "f":
                    if (parts.Count < 4) throw Error("a face needs at least 3 vertices");
                    face.Clear();
                    for (int i = 1; i < parts.Count; i++) face.Add(Corner(Part(i)));
                    // Fan, wound backwards because of the mirror.
                    for (int i = 1; i + 1 < face.Count; i++) { tris.Add(face[0]); tris.Add(face[i + 1]); tris.Add(face[i]); }
                    break;
                // Accepted and ignored, so smoothing groups do not affect the normals.
                case "o": case "g": case "s": case "usemtl": case "mtllib": case "l": case "p":
                    break;
                default:
                    throw Error($"unknown statement \"{head.ToString()}\"");
            }
            if (nl < 0) break;
        }

        // Vertices go first because the Triangles setter checks against them, and Triangles come
        // before RecalculateNormals, which reads both.
        var mesh = new Mesh(Path.GetFileNameWithoutExtension(source)) { Vertices = outV.ToArray() };
        if (anyUV) mesh.UV = outUV.ToArray();
        if (anyColor) mesh.Colors = outC.ToArray();
        mesh.Triangles = tris.ToArray();
        // If any corner named a normal, the file's normals are used and corners without one keep
        // the UnitY put in by Corner.
        if (anyNormal) mesh.Normals = outN.ToArray(); else mesh.RecalculateNormals();
        return mesh;

        ReadOnlySpan<char> Part(int i) => text.AsSpan(parts[i].Start, parts[i].Length);

        // Accepts v, v/t, v//n and v/t/n. An empty t or n counts as absent, so 3//2 gives position
        // index 2, no uv and normal index 1.
        int Corner(ReadOnlySpan<char> s)
        {
            int slash1 = s.IndexOf('/');
            ReadOnlySpan<char> v = s, t = default, nn = default;
            int fields = 1;
            if (slash1 >= 0)
            {
                v = s[..slash1];
                var rest = s[(slash1 + 1)..];
                int slash2 = rest.IndexOf('/');
                fields = 2;
                if (slash2 < 0) t = rest;
                else
                {
                    t = rest[..slash2];
                    nn = rest[(slash2 + 1)..];
                    fields = 3;
                    if (nn.IndexOf('/') >= 0) fields = 4;
                }
            }
            if (fields > 3 || v.Length == 0) throw Error($"bad face vertex \"{s.ToString()}\"");
            int vi = Index(v, pos.Count, "vertex");
            int ti = fields > 1 && t.Length > 0 ? Index(t, uv.Count, "texture coordinate") : -1;
            int ni = fields > 2 && nn.Length > 0 ? Index(nn, nrm.Count, "normal") : -1;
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

        int Index(ReadOnlySpan<char> s, int count, string what)
        {
            if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
                throw Error($"bad {what} index \"{s.ToString()}\"");
            // Positive indices count from 1, negative ones back from the latest entry: with 10
            // defined, 1 gives 0 and -1 gives 9. Zero has already been refused.
            int r = i > 0 ? i - 1 : count + i;
            if (r < 0 || r >= count) throw Error($"{what} index {i} is outside the {count} defined so far");
            return r;
        }

        float F(ReadOnlySpan<char> s)
        {
            // The invariant culture keeps '.' as the decimal point on any machine. NaN and
            // infinity are refused so they cannot reach the bounds or normals.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                throw Error($"bad number \"{s.ToString()}\"");
            return f;
        }

        // Only builds the exception; the caller throws it. lineNo is the line being read, counted
        // from 1.
        FormatException Error(string message) => new($"{source}:{lineNo}: {message}");
    }
}
