/*
 * Checks the ribbon mesh a LineRenderer hands to a camera and how its point storage grows. Collect
 * asks the line for draw items with two fresh lists on each call, so items from an earlier call
 * cannot leak into a later check. Vertices come in pairs: point i owns v[2i] and v[2i + 1], one on
 * each edge of the strip.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests;

public sealed class LineRendererTests : EngineTestBase
{
    private static (List<DrawItem> Opaque, List<DrawItem> Transparent) Collect(LineRenderer line, Camera cam)
    {
        var opaque = new List<DrawItem>();
        var transparent = new List<DrawItem>();
        ((IDrawSource)line).CollectDrawItems(cam, opaque, transparent);
        return (opaque, transparent);
    }

    [Fact]
    public void Draws_a_strip_of_its_width_through_the_points_facing_the_camera()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.width = 0.2f;
        line.SetCapacity(8);
        line.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 0, 0) });

        var (_, transparent) = Collect(line, cam);
        var item = Assert.Single(transparent); // the default material is transparent
        var v = item.Mesh.Vertices;
        for (int i = 0; i < 3; i++)
        {
            // Across the line and across the view: straight up and down here, 0.2 apart.
            Assert.Equal(0.2f, Vector3.Distance(v[i * 2], v[i * 2 + 1]), 4);
            // The points were set at x = -1, 0 and 1, so pair i is expected at x = i - 1.
            Assert.Equal(i - 1f, v[i * 2].X, 4);
            Assert.Equal(0f, v[i * 2].Z, 4);
        }
        // The capacity left over collapses onto the last point: nothing stray is drawn.
        for (int i = 6; i < v.Length; i++) Assert.Equal(v[4 + (i & 1)], v[i]);

        line.SetPositions(new[] { Vector3.Zero });
        Assert.Empty(Collect(line, cam).Transparent); // one point is no line
    }

    [Fact]
    public void More_points_than_it_holds_make_room()
    {
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        // Room for 2 is far below the 40 points set next, so SetPositions has to grow the storage;
        // reading back point 39 shows the tail was not cut off.
        line.SetCapacity(2);
        var points = Enumerable.Range(0, 40).Select(i => new Vector3(i, 0, 0)).ToArray();
        line.SetPositions(points);
        Assert.Equal(40, line.PositionCount);
        Assert.Equal(new Vector3(39, 0, 0), line.GetPosition(39));
        // Index 40 is the first past the end, whatever spare capacity the growth left.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(40));
    }
}
