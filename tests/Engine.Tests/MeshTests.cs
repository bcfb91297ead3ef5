/*
 * Checks mesh geometry from four sides: the built-in primitives, edits to a mesh's arrays, text
 * parsed by ObjLoader, and built-in meshes loaded through Resources. The primitive theory takes a
 * name, size and volume from Primitives, builds the mesh with Make and tests winding, normals and
 * bounds with plain vector arithmetic. The convention behind these checks is a left-handed space
 * in which cross(b - a, c - a) of a triangle points out of the surface.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests;

public class MeshPrimitiveTests
{
    /// <summary>
    /// Volumes follow from a radius of 0.5. The capsule is a cylinder of height 1 plus two half
    /// spheres: π/4 + π/6 ≈ 1.309. NaN skips the volume check for its row.
    /// </summary>
    public static TheoryData<string, Vector3, float> Primitives => new()
    {
        // name, expected bounds size, enclosed volume (NaN: open surface)
        { "Cube", new Vector3(1, 1, 1), 1f },
        { "Sphere", new Vector3(1, 1, 1), MathF.PI / 6f },
        { "Cylinder", new Vector3(1, 2, 1), MathF.PI * 0.25f * 2f },
        { "Capsule", new Vector3(1, 2, 1), MathF.PI * 0.25f * 1f + MathF.PI / 6f },
        { "RoundedBox", new Vector3(2, 1, 0.5f), float.NaN },
        { "Plane", new Vector3(10, 0, 10), float.NaN },
        { "Quad", new Vector3(1, 1, 0), float.NaN },
    };

    /// <summary>
    /// A name in Primitives needs an arm here as well, or its test row fails with
    /// ArgumentException.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "Cube" => Mesh.CreateCube(),
        "Sphere" => Mesh.CreateSphere(),
        "Cylinder" => Mesh.CreateCylinder(),
        "Capsule" => Mesh.CreateCapsule(),
        "RoundedBox" => Mesh.CreateRoundedBox(new Vector3(2, 1, 0.5f), 0.1f, 3),
        "Plane" => Mesh.CreatePlane(),
        "Quad" => Mesh.CreateQuad(),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Primitives))]
    public void Primitive_is_well_formed_and_faces_outwards(string name, Vector3 size, float volume)
    {
        var m = Make(name);
        Assert.Null(m.Validate());
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UV.Length);
        Assert.True(m.TriangleCount > 0);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        // This is the length of the difference between the two size vectors, so one tolerance
        // covers the three axes.
        Assert.InRange(Vector3.Distance(m.Bounds.Size, size), 0f, 1e-4f);
        Assert.InRange(m.Bounds.Center.Length(), 0f, 1e-4f);

        // Clockwise-from-outside winding: each face normal agrees with its vertices' normals.
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(face.LengthSquared() > 0, $"{name}: degenerate triangle {i / 3}");
            // The three vertex normals are summed because on a curved primitive they differ from
            // the flat face normal; only the sign of the dot product matters.
            Assert.True(Vector3.Dot(face, m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]]) > 0, $"{name}: triangle {i / 3} faces inwards");
        }
        if (!float.IsNaN(volume))
        {
            // Divergence theorem: a closed outward-facing surface encloses a positive volume
            // (a little under the round shape's: the default tessellations are coarse).
            float vol = 0;
            // Each term is the signed volume of the tetrahedron from the origin to one triangle.
            // Inward triangles count negative, so a flipped surface would give a negative total.
            for (int i = 0; i < t.Length; i += 3) vol += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6f;
            Assert.InRange(vol, volume * 0.9f, volume * 1.001f);
        }
    }

    [Fact]
    public void Plane_and_quad_face_the_documented_way()
    {
        Assert.All(Mesh.CreatePlane().Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(Mesh.CreateQuad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Edits_recompute_bounds_and_normals_and_bump_the_version()
    {
        var m = new Mesh("tri") { Vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 2, 0), new Vector3(3, 0, 0) } };
        Assert.Equal(new Vector3(3, 2, 0), m.Bounds.Size);
        int v0 = m.Version;
        m.Triangles = new[] { 0, 1, 2 };
        m.RecalculateNormals();
        Assert.True(m.Version > v0);
        // cross((0,2,0), (3,0,0)) points to −Z: towards a camera looking down +Z.
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));

        // Both rejected arrays must leave the old triangles in place, which the check after them
        // proves: two indices make no whole triangle, and index 3 is past the last of three
        // vertices.
        Assert.Throws<ArgumentException>(() => m.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Triangles = new[] { 0, 1, 3 });
        Assert.Equal(new[] { 0, 1, 2 }, m.Triangles);

        // The setter takes an array of the wrong length without throwing; the mismatch shows up
        // only when Validate is called.
        m.UV = new Vector2[2];
        Assert.Contains("2 uv for 3 vertices", m.Validate());
    }

    [Fact]
    public void World_bounds_follow_rotation_and_scale()
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2, 1, 1));
        // System.Numerics applies the leftmost matrix first: size (2, 1, 1) scales to (2, 3, 1),
        // then the quarter turn about Y swaps X and Z, giving (1, 3, 2).
        var m = Matrix4x4.CreateScale(1, 3, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 0, 0);
        var w = b.Transformed(m);
        Assert.InRange(Vector3.Distance(w.Center, new Vector3(5, 0, 0)), 0, 1e-5f);
        Assert.InRange(Vector3.Distance(w.Size, new Vector3(1, 3, 2)), 0, 1e-5f);
    }
}

public class MeshObjTests
{
    [Fact]
    public void Obj_quad_is_mirrored_into_left_handed_space_and_still_faces_its_normal()
    {
        const string obj = """
            # a unit quad facing +Z in the file's right-handed space
            o Quad
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            f -4/1/1 -3/2/1 -2/3/1 -1/4/1
            """;
        // Negative indices count back from the latest vertex, so with four read -4 is the first
        // and -1 the last. The quad face becomes two triangles.
        var m = ObjLoader.Parse(obj, "Quad.obj");
        Assert.Equal(4, m.VertexCount);
        Assert.Equal(2, m.TriangleCount);
        // The mirror negates X, so the file's (1, 0, 0) arrives as (-1, 0, 0); the winding has to
        // flip with it or the faces would turn away from their normals.
        Assert.Equal(new Vector3(-1, 0, 0), m.Vertices[1]);
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            Assert.True(Vector3.Dot(face, m.Normals[t[i]]) > 0);
        }
        Assert.Equal(new Vector2(1, 1), m.UV[2]);
    }

    [Fact]
    public void Obj_without_normals_gets_smooth_ones()
    {
        var m = ObjLoader.Parse("v 0 0 0\nv 1 0 0\nv 0 0 1\nf 1 3 2\n", "t.obj");
        // Counter-clockwise seen from +Y in the file, so the normal is +Y after the mirror too.
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData("v 0 0\n", "t.obj:1: a vertex")]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2 3\n", "t.obj:3: vertex index 3 is outside the 2")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2 x\n", "t.obj:4: bad vertex index \"x\"")]
    [InlineData("v 0 0 nan\n", "t.obj:1: bad number")]
    [InlineData("vp 1 2\n", "t.obj:1: unknown statement \"vp\"")]
    public void Obj_errors_name_file_and_line(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ObjLoader.Parse(text, "t.obj"));
        Assert.Contains(expected, e.Message);
    }
}

public class MeshResourceTests : EngineTestBase
{
    [Fact]
    public void Builtin_meshes_load_by_path_and_survive_a_reset()
    {
        foreach (var p in new[] { "Builtin/Cube", "Builtin/Sphere", "Builtin/Cylinder", "Builtin/Capsule", "Builtin/Plane", "Builtin/Quad" })
            Assert.True(Resources.Load<Mesh>(p).IsAlive(), p);
        var cube = Resources.Load<Mesh>("Builtin/Cube");
        Runtime.Reset();
        Assert.Same(cube, Resources.Load<Mesh>("Builtin/Cube"));
        Assert.True(cube.IsAlive());
        // Six faces with four vertices each: corners are not shared between faces, so each face
        // can keep its own flat normals.
        Assert.Equal(24, cube!.VertexCount);
    }
}
