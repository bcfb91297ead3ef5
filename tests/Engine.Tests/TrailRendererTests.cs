/*
 * Moves an object, steps frames with the base class helpers and reads the trail's points back by
 * index, to check spacing, expiry and capacity. The position is set before each Frame call, so
 * every frame sees the new place.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Xunit;

namespace Engine.Tests;

public sealed class TrailRendererTests : EngineTestBase
{
    [Fact]
    public void KeepsPointsForItsTimeAndSpacing()
    {
        var go = new GameObject("Weapon");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f; trail.minVertexDistance = 0.25f;
        // 0.1 per frame: a point every third frame
        for (int i = 0; i < 12; i++) { go.Transform.Position = new Vector3(i * 0.1f, 0, 0); Frame(); }
        // Frames 0, 3, 6 and 9 leave points; the last two frames end 0.2 past the final one, short
        // of 0.25.
        Assert.Equal(4, trail.PositionCount);
        for (int i = 1; i < trail.PositionCount; i++)
            Assert.True(Vector3.Distance(trail.GetPosition(i), trail.GetPosition(i - 1)) >= 0.25f - 1e-5f);

        // not emitting: no new points, and the old ones expire after 0.5 s
        trail.emitting = false;
        Seconds(0.45f);
        Assert.InRange(trail.PositionCount, 1, 4);
        // Brings the wait to 0.55 s, past the lifetime of even the newest point.
        Seconds(0.1f);
        Assert.Equal(0, trail.PositionCount);

        for (int i = 0; i < 5; i++) { go.Transform.Position += Vector3.UnitY; Frame(); }
        Assert.Equal(0, trail.PositionCount);
        trail.emitting = true;
        for (int i = 0; i < 5; i++) { go.Transform.Position += Vector3.UnitY; Frame(); }
        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(go.Transform.Position, trail.GetPosition(4));
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void FullRingDropsTheOldest()
    {
        var go = new GameObject("T");
        var trail = go.AddComponent<TrailRenderer>();
        // With no spacing and a long lifetime only the capacity limits the trail: of x = 0 to 19,
        // the newest eight, 12 to 19, stay.
        trail.maxPoints = 8; trail.time = 100f; trail.minVertexDistance = 0f;
        for (int i = 0; i < 20; i++) { go.Transform.Position = new Vector3(i, 0, 0); Frame(); }
        Assert.Equal(8, trail.PositionCount);
        Assert.Equal(new Vector3(12, 0, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(19, 0, 0), trail.GetPosition(7));
    }
}
