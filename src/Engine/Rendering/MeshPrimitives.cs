/*
 * Generates the engine's basic solid shapes as CPU meshes. Each factory method makes a temporary
 * MeshBuilder and adds vertices, either by hand or through Grid, which samples a surface function
 * over u and v. It then joins the vertices into triangles and ends with Build, which hands back a
 * filled Mesh. Winding is settled centrally in Tri from the vertex normals, so the factories must
 * supply outward normals but may list corners in either rotational order. Vertices have to be
 * added before the triangles that index them.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Builds meshes from vertices with normals; each triangle is wound to face along its vertices' normals.</summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// The first three lists run in parallel, one entry per vertex, and _t holds indices into them,
    /// three per triangle.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _t = new();

    /// <summary>
    /// Returns the new vertex's index for use in Tri and Quad. The normal may have any length
    /// except zero, since it is normalised here.
    /// </summary>
    public int Add(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p); _n.Add(Vector3.Normalize(n)); _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle, skipping degenerate ones and flipping it to face its normals.</summary>
    public void Tri(int a, int b, int c)
    {
        var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        // The cross product's length is twice the area, so this drops collapsed triangles, such as
        // those at a sphere's pole where a whole row shares one point. It also drops very small
        // real ones: legs of 0.00005 give 2.5e-9, which squares to less than the limit.
        if (face.LengthSquared() < 1e-16f) return;
        // A negative dot product means the face points against its corners' summed normals;
        // swapping two corners reverses it.
        if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
        _t.Add(a); _t.Add(b); _t.Add(c);
    }

    /// <summary>
    /// Corners must go round the perimeter, because the split runs along the diagonal a to c. Each
    /// half is tested and flipped on its own.
    /// </summary>
    public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

    /// <summary>A grid of (cols+1)×(rows+1) vertices from a surface function of u, v in 0..1.</summary>
    public void Grid(int cols, int rows, Func<float, float, (Vector3 p, Vector3 n)> surface)
    {
        // Indices are offset by the vertices already present, so a grid can be added to a builder
        // that holds other geometry.
        int start = _v.Count;
        for (int r = 0; r <= rows; r++)
        for (int c = 0; c <= cols; c++)
        {
            // Both ends are sampled, so a closed surface gets a duplicate seam column: same place,
            // but u = 0 on one side and u = 1 on the other.
            float u = (float)c / cols, v = (float)r / rows;
            var (p, n) = surface(u, v);
            Add(p, n, new Vector2(u, v));
        }
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            // Rows are cols + 1 vertices apart. With cols = 2 and start = 0, the cell at r = 1, c
            // = 0 has corners 3, 4, 7, 6.
            int i0 = start + r * (cols + 1) + c, i1 = i0 + 1, i2 = i0 + cols + 2, i3 = i0 + cols + 1;
            Quad(i0, i1, i2, i3);
        }
    }

    public Mesh Build(string name)
    {
        // Vertices must be assigned first: the Triangles setter checks each index against them and
        // throws if one is out of range.
        var m = new Mesh(name) { Vertices = _v.ToArray() };
        m.Normals = _n.ToArray();
        m.UV = _uv.ToArray();
        m.Triangles = _t.ToArray();
        return m;
    }
}

public sealed partial class Mesh
{
    /// <summary>A box of the given size centred on the origin, flat faces, each face mapping the whole texture.</summary>
    public static Mesh CreateBox(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two tangents spanning the face.
            var t1 = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // Since t1 × (n × t1) = n, the corners below already wind to face along n.
            var t2 = Vector3.Cross(n, t1);
            var c = n * h;
            var e1 = t1 * h; var e2 = t2 * h;
            int i0 = b.Add(c - e1 - e2, n, new Vector2(0, 0));
            int i1 = b.Add(c + e1 - e2, n, new Vector2(1, 0));
            int i2 = b.Add(c + e1 + e2, n, new Vector2(1, 1));
            int i3 = b.Add(c - e1 + e2, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build(name);
    }

    /// <summary>The unit cube (1×1×1, centred).</summary>
    public static Mesh CreateCube() => CreateBox(Vector3.One, "Cube");

    /// <summary>
    /// A box with rounded edges and corners (<paramref name="radius"/> clamped to half the smallest
    /// side); <paramref name="segments"/> steps per quarter round, 1 gives a bevel.
    /// </summary>
    public static Mesh CreateRoundedBox(Vector3 size, float radius, int segments = 2, string name = "RoundedBox")
    {
        segments = Math.Clamp(segments, 1, 16);
        var h = size * 0.5f;
        // The upper limit must not be negative, so a negative size component makes Clamp throw.
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        // The box left after removing the radius from every side; the rounding is built outwards
        // from it.
        var inner = h - new Vector3(radius);
        var b = new MeshBuilder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var t1 = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t2 = Vector3.Cross(n, t1);
            float[] c1 = Coordinates(Vector3.Dot(Abs(t1), inner), radius, segments);
            float[] c2 = Coordinates(Vector3.Dot(Abs(t2), inner), radius, segments);
            float hn = Vector3.Dot(Abs(n), h);
            int start = -1;
            for (int j = 0; j < c2.Length; j++)
            for (int i = 0; i < c1.Length; i++)
            {
                var p = n * hn + t1 * c1[i] + t2 * c2[j];
                // The nearest point of the inner box. On the flat part p − q runs straight along
                // n; near an edge or corner it tilts outwards, giving the rounded normal and,
                // scaled to the radius, the position.
                var q = Vector3.Clamp(p, -inner, inner);
                var d = p - q;
                var normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : n;
                var pos = radius > 0 ? q + normal * radius : p;
                // Texture coordinates follow the unrounded face grid, so each face spans 0 to 1
                // including its share of the rounding.
                float u = (c1[i] - c1[0]) / (c1[^1] - c1[0]), v = (c2[j] - c2[0]) / (c2[^1] - c2[0]);
                int idx = b.Add(pos, normal, new Vector2(u, v));
                if (start < 0) start = idx;
            }
            int w = c1.Length;
            for (int j = 0; j + 1 < c2.Length; j++)
            for (int i = 0; i + 1 < w; i++)
            {
                int i0 = start + j * w + i;
                b.Quad(i0, i0 + 1, i0 + w + 1, i0 + w);
            }
        }
        return b.Build(name);

        static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

        // Face coordinates along one axis: the round's steps at equal angles, then the flat part.
        static float[] Coordinates(float innerHalf, float r, int segs)
        {
            var list = new List<float>();
            if (r <= 0) return new[] { -innerHalf, innerHalf };
            // Steps at equal angles up to 45°, where tan is 1 and the coordinate reaches the box's
            // edge, so neighbouring faces meet there. With innerHalf 0.4, r 0.1 and 2 segments the
            // list is −0.5, −0.441, −0.4, 0.4, 0.441, 0.5.
            for (int k = segs; k >= 1; k--) list.Add(-(innerHalf + r * MathF.Tan(k * MathF.PI / 4f / segs)));
            list.Add(-innerHalf);
            // With no flat part both middle coordinates would coincide, so only one is kept.
            if (innerHalf > 1e-6f) list.Add(innerHalf);
            for (int k = 1; k <= segs; k++) list.Add(innerHalf + r * MathF.Tan(k * MathF.PI / 4f / segs));
            return list.ToArray();
        }
    }

    /// <summary>A sphere of diameter 1 (smooth normals).</summary>
    public static Mesh CreateSphere(int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        b.Grid(segments, rings, (u, v) =>
        {
            float theta = u * MathF.Tau, phi = v * MathF.PI;
            var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            // Sets the poles exactly, as the sine of a rounded π is not quite zero.
            if (v <= 0f) n = Vector3.UnitY; else if (v >= 1f) n = -Vector3.UnitY;
            return (n * 0.5f, n);
        });
        return b.Build("Sphere");
    }

    /// <summary>A cylinder of height 2 and diameter 1 along Y, with flat caps.</summary>
    public static Mesh CreateCylinder(int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        b.Grid(segments, 1, (u, v) =>
        {
            float a = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            return (new Vector3(n.X * 0.5f, 1f - 2f * v, n.Z * 0.5f), n);
        });
        // The caps need their own rim vertices because their normals differ from the side's.
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = -1, prev = -1;
            for (int i = 0; i <= segments; i++)
            {
                float a = (float)i / segments * MathF.Tau;
                float x = MathF.Cos(a), z = MathF.Sin(a);
                int k = b.Add(new Vector3(x * 0.5f, y, z * 0.5f), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
                // Starts once two rim points exist. This order faces down, so Tri flips the
                // triangles of the top cap and keeps those of the bottom one.
                if (prev >= 0) b.Tri(c, prev, k);
                if (first < 0) first = k;
                prev = k;
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>A capsule of height 2 and diameter 1 along Y.</summary>
    public static Mesh CreateCapsule(int segments = 12, int rings = 4) => CreateCapsule(2f, 0.5f, segments, rings);

    public static Mesh CreateCapsule(float height, float radius, int segments = 12, int rings = 4, string name = "Capsule")
    {
        segments = Math.Max(3, segments); rings = Math.Max(1, rings);
        radius = MathF.Max(1e-4f, radius);
        // Half the straight part's length. A height below twice the radius gives 0, so the result
        // is a sphere of that radius, taller than requested.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        // Rows from the top pole to the bottom pole; the two equator rows form the straight part.
        int rows = rings * 2 + 1;
        b.Grid(segments, rows, (u, v) =>
        {
            // Recovers the row number from v; rounding matters because truncating could land one
            // row too low.
            int row = (int)MathF.Round(v * rows);
            float phi; float offset;
            // With rings = 4, rows 0 to 4 sweep the top half from 0° to 90° and rows 5 to 9 the
            // bottom half from 90° to 180°. Rows 4 and 5 share the 90° angle at opposite offsets.
            if (row <= rings) { phi = row / (float)rings * MathF.PI / 2f; offset = half; }
            else { phi = MathF.PI / 2f + (row - rings - 1) / (float)rings * MathF.PI / 2f; offset = -half; }
            float theta = u * MathF.Tau;
            var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            if (row == 0) n = Vector3.UnitY; else if (row == rows) n = -Vector3.UnitY;
            return (n * radius + new Vector3(0, offset, 0), n);
        });
        return b.Build(name);
    }

    /// <summary>A 10×10 plane on XZ facing +Y, in <paramref name="subdivisions"/>² cells.</summary>
    public static Mesh CreatePlane(int subdivisions = 10) => CreatePlane(10f, 10f, subdivisions);

    public static Mesh CreatePlane(float width, float length, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        b.Grid(subdivisions, subdivisions, (u, v) => (new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * length), Vector3.UnitY));
        return b.Build("Plane");
    }

    /// <summary>A 1×1 quad on XY facing −Z (towards a camera looking down +Z).</summary>
    public static Mesh CreateQuad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        // Listed this way the corners face +Z, so Tri reverses both triangles to match the −Z
        // normal.
        b.Quad(i0, i1, i2, i3);
        return b.Build("Quad");
    }
}
