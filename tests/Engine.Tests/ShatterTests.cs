/*
 * Checks the geometry that MeshShatter produces when it breaks a thin, scaled cube. Pane builds
 * one under an offset parent, a test shatters it at a world point, and helper methods then measure
 * the pieces in world space. Together the pieces must cover the pane's area, keep its thickness,
 * be convex and share a corner at the hit. The helpers find the thin axis from the object's scale,
 * so they work for panes lying in different planes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests;

public sealed class ShatterTests : EngineTestBase
{
    /// <summary>
    /// The value 42 turning up on each piece shows that the pane's other components are copied
    /// along with their fields.
    /// </summary>
    private sealed class PaneTag : Behaviour { public int value; }

    private static GameObject Pane(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        var parent = new GameObject("Window");
        // The parent is offset so that local and world positions differ, and mixing them up would
        // show.
        parent.Transform.Position = new Vector3(1, 0, 0);
        var go = new GameObject("Pane", parent.Transform);
        go.AddComponent<MeshFilter>().mesh = Mesh.CreateCube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        go.AddComponent<PaneTag>().value = 42;
        go.AddComponent<MeshShatter>();
        go.Transform.Position = pos;
        go.Transform.Rotation = MathUtil.FromEulerDegrees(euler);
        go.Transform.LocalScale = scale;
        return go;
    }

    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, new Vector3(2f, 1.5f, 0.05f) },
        { new Vector3(15f, 40f, 70f), new Vector3(3f, 0.04f, 1f) }, // thin along Y, turned
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void PiecesAreConvexCopiesCoveringThePaneAndMeetAtTheHit(Vector3 euler, Vector3 scale)
    {
        var pane = Pane(new Vector3(0, 2, 5), euler, scale);
        // The hit lies in the pane's middle plane: its coordinate along the thin axis is 0, which
        // is Z for the first pose and Y for the second.
        var hitLocal = scale.Y < scale.Z ? new Vector3(0.2f, 0, -0.1f) : new Vector3(0.2f, -0.1f, 0);
        var hit = pane.Transform.TransformPoint(hitLocal);
        var shatter = pane.GetComponent<MeshShatter>()!;
        var pieces = shatter.Shatter(hit, 10, 2f);

        Assert.Equal(10, pieces.Count);
        Assert.False(pane.ActiveSelf); // hidden by default
        float area = 0f;
        // X is never the thin axis in these poses, so the smaller of Y and Z is the thickness:
        // 0.05 and 0.04.
        float thickness = MathF.Min(scale.Y, scale.Z);
        foreach (var piece in pieces)
        {
            Assert.True(piece.ActiveSelf);
            Assert.Equal(42, piece.GetComponent<PaneTag>()!.value);
            Assert.NotNull(piece.GetComponent<MeshShatter>());
            Assert.True(piece.GetComponent<MeshShatter>()!.IsPiece);
            Assert.Same(pane.Transform.Parent, piece.Transform.Parent);
            Assert.Equal(pane.Transform.LocalScale, piece.Transform.LocalScale);
            var mesh = piece.GetComponent<MeshFilter>()!.mesh!;
            Assert.NotSame(pane.GetComponent<MeshFilter>()!.mesh, mesh);
            Assert.Null(mesh.Validate());

            // World corners of the piece's top face.
            var world = mesh.Vertices.Select(v => piece.Transform.TransformPoint(v)).ToArray();
            // Re-centred: the mesh centre is the piece's origin.
            var c = mesh.Bounds.Center;
            Assert.True(c.Length() < 0.5f);
            area += WorldFaceArea(piece, mesh, out bool touchesHit, hit);
            Assert.True(touchesHit, $"{piece.Name} has no corner at the hit point");
            // Thickness kept.
            Assert.InRange(ThicknessOf(world, pane), thickness * 0.99f, thickness * 1.01f);
        }
        float paneArea = scale.X * MathF.Max(scale.Y, scale.Z);
        // Both poses have a face area of 3 (2 × 1.5 and 3 × 1). Overlapping pieces would push the
        // sum above it, gaps would pull it below; 1 % is left for rounding.
        Assert.InRange(area, paneArea * 0.99f, paneArea * 1.01f);

        foreach (var outline in shatter.LastOutlines) Assert.True(IsConvex(outline));
    }

    [Fact]
    public void HitOutsideThePaneIsKeptInsideAndPiecesCanBeDestroyed()
    {
        var pane = Pane(Vector3.Zero, Vector3.Zero, new Vector3(1, 1, 0.05f));
        var sh = pane.GetComponent<MeshShatter>()!;
        sh.afterShatter = ShatteredOriginal.Destroy;
        int seen = 0;
        // The push handed to listeners has the length of the force passed to Shatter, here 3.
        void OnPiece(GameObject g, Vector3 centre, Vector3 push) { seen++; Assert.Equal(3f, push.Length(), 3); }
        MeshShatter.PieceCreated += OnPiece;
        // The pane spans -0.5 to 0.5 in X and Y, so (5, 5, 1) is far outside it, yet all six
        // pieces must still come out.
        try { Assert.Equal(6, sh.Shatter(new Vector3(5, 5, 1), 6, 3f).Count); }
        finally { MeshShatter.PieceCreated -= OnPiece; }
        Assert.Equal(6, seen);
        // Destruction takes effect at the end of the frame, not inside Shatter.
        Frame();
        Assert.False(pane.IsAlive());
        // An object without a mesh has nothing to cut, and this is reported by an exception.
        Assert.Throws<InvalidOperationException>(() => new GameObject("Empty").AddComponent<MeshShatter>().Shatter(Vector3.Zero));
    }

    private static bool IsConvex(Vector2[] poly)
    {
        float sign = 0f;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length]; var c = poly[(i + 2) % poly.Length];
            // Cross product of two successive edges; its sign tells which way the outline turns.
            // For (0,0), (1,0), (1,1) it is 1 × 1 - 0 × 0 = 1, a left turn. A convex outline keeps
            // one sign throughout, whichever way round it is listed.
            float z = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            // Nearly straight corners are skipped, because rounding could give them either sign.
            if (MathF.Abs(z) < 1e-7f) continue;
            if (sign == 0f) sign = MathF.Sign(z);
            else if (MathF.Sign(z) != sign) return false;
        }
        return true;
    }

    // Area of the piece's faces pointing along the pane's thin axis (one side), in world units.
    private static float WorldFaceArea(GameObject piece, Mesh mesh, out bool touchesHit, Vector3 hit)
    {
        var v = mesh.Vertices.Select(p => piece.Transform.TransformPoint(p)).ToArray();
        var t = mesh.Triangles;
        var thinDir = ThinDirection(piece);
        float area = 0f;
        touchesHit = false;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product points along the triangle's normal, and its length is twice the
            // triangle's area.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Above 0.5 means within 60° of the thin axis. This counts one broad face and leaves
            // out the opposite one (about -1) and the rim (about 0).
            if (Vector3.Dot(Vector3.Normalize(n), thinDir) > 0.5f) area += n.Length() * 0.5f;
        }
        // the hit, projected onto the pane's plane, is a corner (within 0.5 % of the pane)
        foreach (var p in v)
        {
            var d = p - hit;
            // The corners lie on the outer faces, half a thickness away from the hit's plane, so
            // the part along the thin axis is removed before measuring.
            d -= thinDir * Vector3.Dot(d, thinDir);
            // 0.005 × 3 = 0.015 world units, with 3 being the longest pane side in the poses.
            if (d.Length() < 0.005f * 3f) touchesHit = true;
        }
        return area;
    }

    private static Vector3 ThinDirection(GameObject g)
    {
        var s = g.Transform.LocalScale;
        // Picks the axis with the smallest scale, so (3, 0.04, 1) gives Y; on a tie X comes before
        // Y, and Y before Z.
        var axis = s.X <= s.Y && s.X <= s.Z ? Vector3.UnitX : s.Y <= s.Z ? Vector3.UnitY : Vector3.UnitZ;
        return Vector3.Normalize(g.Transform.TransformDirection(axis));
    }

    private static float ThicknessOf(Vector3[] world, GameObject pane)
    {
        // The direction comes from the pane, and the spread of the corners along it is the
        // thickness. Where the piece sits cancels out in the subtraction.
        var d = ThinDirection(pane);
        var proj = world.Select(p => Vector3.Dot(p, d)).ToArray();
        return proj.Max() - proj.Min();
    }
}
