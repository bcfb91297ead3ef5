/*
 * Checks the marks that painting leaves on an object. Crate builds a cube that is moved, turned
 * and unevenly scaled, so a mix-up of local and world space would show. One test checks where a
 * mark lies, which way it faces and how large it is; the other checks the cap on marks, bad input
 * and clearing. Marks are checked for removal after a frame has run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests;

public sealed class PaintTests : EngineTestBase
{
    private static Paintable Crate()
    {
        var go = new GameObject("Crate");
        go.AddComponent<MeshFilter>().mesh = Mesh.CreateCube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        go.Transform.Position = new Vector3(0, 1, 3);
        go.Transform.Rotation = MathUtil.FromEulerDegrees(0, 30, 0);
        go.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        return go.AddComponent<Paintable>();
    }

    [Fact]
    public void MarkLiesOnTheNearestFaceFacingOut()
    {
        var p = Crate();
        var t = p.Transform;
        // a point just off the −Z face, and one above the top
        foreach (var (local, normalLocal) in new[] { (new Vector3(0.2f, 0.1f, -0.9f), -Vector3.UnitZ), (new Vector3(-0.3f, 0.8f, 0f), Vector3.UnitY) })
        {
            // Paint takes a world position. The cube's faces lie at ±0.5 in local space, so z =
            // -0.9 is 0.4 off the face, which is 0.2 in the world after the scale of 0.5.
            var mark = p.Paint(new PaintBrush(new Color(1, 0, 0), 0.2f), t.TransformPoint(local))!;
            Assert.Same(t, mark.Transform.Parent);
            var n = Vector3.Normalize(t.TransformDirection(normalLocal));
            // on the surface (lifted a hair), under the painted point
            var onFace = t.TransformPoint(local with { Z = normalLocal.Z != 0 ? -0.5f : local.Z, Y = normalLocal.Y != 0 ? 0.5f : local.Y });
            Assert.InRange(Vector3.Distance(mark.Transform.Position, onFace), 0f, 0.02f);
            Assert.True(Vector3.Dot(mark.Transform.Position - onFace, n) > 0f);
            // the quad's front (−Z) faces along the normal, and it is 0.4 wide in the world
            Assert.True(Vector3.Dot(mark.Transform.TransformDirection(-Vector3.UnitZ), n) > 0.999f);
            // A radius of 0.2 must give a width of 0.4 in the world, although the mark is a child
            // of a crate scaled by (2, 1, 0.5).
            var right = mark.Transform.TransformPoint(new Vector3(0.5f, 0, 0)) - mark.Transform.TransformPoint(new Vector3(-0.5f, 0, 0));
            Assert.Equal(0.4f, right.Length(), 2);
            Assert.Equal(new Color(1, 0, 0), mark.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        }
    }

    [Fact]
    public void MarksAreCappedOldestFirst()
    {
        var p = Crate();
        p.maxMarks = 3;
        // Five marks against a cap of three: marks 0 and 1 are dropped, and 2, 3 and 4 stay in the
        // order they were painted.
        var marks = Enumerable.Range(0, 5).Select(i => p.Paint(p.Transform.Position + new Vector3(i * 0.1f, 2, 0), 0.1f, Color.White)!).ToList();
        Frame();
        Assert.Equal(3, p.Marks.Count);
        Assert.False(marks[0].IsAlive()); Assert.False(marks[1].IsAlive());
        Assert.Equal(marks.Skip(2), p.Marks);
        // A missing brush paints nothing and returns null, while a radius of zero is an error.
        Assert.Null(p.Paint(null, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Paint(Vector3.Zero, 0f, Color.White));
        p.ClearPaint();
        Frame();
        Assert.Empty(p.Marks);
    }
}
