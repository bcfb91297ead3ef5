/*
 * Loads the Sandbox scene on a headless platform and steps the engine until the boss becomes a
 * ragdoll, counting glass pieces on the way. The runtime is global state, so it is reset before
 * booting and again in Dispose.
 */
using Assets.Scripts.Sandbox;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Effects;
using Engine.Hosting;
using Engine.Scenes;

namespace Game.Tests.Sandbox;

/// <summary>The sandbox scene's scripted throw really breaks the pane and knocks the boss over.</summary>
[Collection("engine")]
public class SandboxTests : IDisposable
{
    [Fact]
    public void The_scripted_throw_breaks_the_pane_and_knocks_the_boss_down()
    {
        Runtime.Reset();
        Runtime.Boot(new HeadlessPlatform());
        ContentSetup.Install();
        SceneManager.LoadScene("Sandbox");
        var glass = GameObject.Find("GlassPane/Glass")!;
        var boss = GameObject.Find("Boss")!.GetComponent<Ragdoll>()!;
        Assert.False(boss.IsRagdoll);
        int pieces = 0;
        Action<GameObject, System.Numerics.Vector3, System.Numerics.Vector3> count = (_, _, _) => pieces++;
        // The event is static, so the finally block removes the handler even when a step throws.
        MeshShatter.PieceCreated += count;
        try
        {
            // Stops once the boss falls; after 240 frames without a fall the assertions below
            // fail.
            for (int i = 0; i < 240 && !boss.IsRagdoll; i++) Runtime.Step(HeadlessPlatform.FrameSeconds);
        }
        finally { MeshShatter.PieceCreated -= count; }
        Assert.True(pieces > 3, $"the pane broke into {pieces} pieces");
        Assert.False(glass.ActiveInHierarchy);
        Assert.True(boss.IsRagdoll);
    }

    public void Dispose() => Runtime.Reset();
}
