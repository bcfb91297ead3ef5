/*
 * Checks what happens to a shattered pane's pieces in the physics world. Pane builds a still,
 * box-collided pane, the tests break it with MeshShatter, and stepped time shows how the pieces
 * move or expire. With physics on, each piece gets a dynamic body and a hull made from its own
 * mesh; with it off, the pieces keep the pane's layer, body and collider.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests;

public sealed class ShatterPhysicsTests : EngineTestBase
{
    private static GameObject Pane(out BoxCollider box)
    {
        var go = new GameObject("Pane");
        go.AddComponent<MeshFilter>().mesh = Mesh.CreateCube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        box = go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().isKinematic = true; // a pane hangs still until it breaks
        go.AddComponent<MeshShatter>();
        go.Layer = 9;
        go.Transform.Position = new Vector3(0, 3, 5);
        go.Transform.LocalScale = new Vector3(2f, 1.5f, 0.05f);
        return go;
    }

    [Fact]
    public void PiecesGetDynamicBodiesOnTheirLayerAndFlyAwayFromTheHit()
    {
        var pane = Pane(out _);
        // Scaled by the pane, this is 0.2 to the right of and 0.15 below its centre, so the hit is
        // off-centre at (0.2, 2.85, 5).
        var hit = pane.Transform.TransformPoint(new Vector3(0.1f, -0.1f, 0));
        var pieces = pane.GetComponent<MeshShatter>()!.Shatter(hit, 8, 1.5f);
        // Taken before any frame runs, so later differences are pure movement.
        var start = pieces.Select(p => p.Transform.Position).ToArray();
        Frame(); // the copied pane-sized colliders go at frame end
        foreach (var piece in pieces)
        {
            Assert.Equal(2, piece.Layer);
            var body = piece.GetComponent<Rigidbody>()!;
            Assert.False(body.isKinematic);
            Assert.Equal(0.2f, body.mass);
            var cols = piece.GetComponents<Collider>();
            var hull = Assert.IsType<MeshCollider>(Assert.Single(cols));
            // The hull has to use the piece's own mesh; the pane's box would cover the whole pane
            // and make neighbours collide.
            Assert.Same(piece.GetComponent<MeshFilter>()!.mesh, hull.sharedMesh);
        }
        Seconds(0.1f);
        for (int i = 0; i < pieces.Count; i++)
        {
            var away = start[i] - hit; away.Y = 0; // gravity pulls every piece down; sideways they spread
            var moved = pieces[i].Transform.Position - start[i]; moved.Y = 0;
            // A piece centred on the hit has no sideways direction, and normalising a near-zero
            // vector would give a meaningless one.
            if (away.Length() < 1e-3f) continue;
            Assert.True(Vector3.Dot(moved, Vector3.Normalize(away)) > 0.01f, $"{pieces[i].Name} did not move away from the hit");
        }
    }

    [Fact]
    public void WithoutPhysicsPiecesKeepThePanesSetupAndALifetimeRemovesThem()
    {
        var pane = Pane(out _);
        var sh = pane.GetComponent<MeshShatter>()!;
        sh.addPhysics = false;
        var still = sh.Shatter(pane.Transform.Position, 5, 2f);
        Frame();
        Assert.All(still, p => { Assert.Equal(9, p.Layer); Assert.True(p.GetComponent<Rigidbody>()!.isKinematic); Assert.IsType<BoxCollider>(p.GetComponent<Collider>()); });

        var other = Pane(out _);
        var sh2 = other.GetComponent<MeshShatter>()!;
        sh2.pieceLifetime = 0.5f;
        var brief = sh2.Shatter(other.Transform.Position, 4);
        Seconds(0.3f);
        Assert.All(brief, p => Assert.True(p.IsAlive()));
        // 0.3 + 0.4 = 0.7 seconds is past the 0.5 second lifetime. The first pane's pieces had no
        // such lifetime set and must outlast it.
        Seconds(0.4f);
        Assert.All(brief, p => Assert.False(p.IsAlive()));
        Assert.All(still, p => Assert.True(p.IsAlive()));
    }
}
