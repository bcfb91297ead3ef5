/*
 * Runs a LoadingStart component through its first frame and checks the frame rate, the weapon
 * layer's collisions, the logging and what survives a scene change. One test provides the layer
 * and the "Configs" object; the other leaves both out and expects two logged errors but no failed
 * callback.
 */
using Assets.Scripts;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Flow;

public class LoadingStartTests : GameTestBase
{
    [Fact]
    public void First_run_sets_frame_rate_weapon_layer_logging_and_keeps_configs()
    {
        LayerMask.Define(8, "Weapon");
        var configs = new GameObject("Configs");
        var other = new GameObject("Level stuff");
        new GameObject("Start").AddComponent<LoadingStart>();
        // Adding the component has changed nothing yet; the set-up happens in the frame below.
        Assert.Equal(-1, Application.TargetFrameRate);

        Frame();

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(60, Host.TargetFrameRate);
        Assert.True(LayerCollision.GetIgnoreLayerCollision(8, 2));
        Assert.True(LayerCollision.CanCollide(8, 3));
        // nothing was logged while start-up ran; the level director it creates turns logging back on
        Assert.Empty(Lines.Lines);
        Assert.True(LDebug.Enable);
        Assert.True(Log.Enabled);

        ChangeToEmptyScene();
        // The second object shows that the scene change does remove what was not marked to be
        // kept.
        Assert.True(configs.IsAlive());
        Assert.False(other.IsAlive());
    }

    [Fact]
    public void Missing_weapon_layer_and_configs_are_reported_before_logging_goes_off()
    {
        int failures = 0;
        Runtime.CallbackFailed += (_, _) => failures++;
        new GameObject("Start").AddComponent<LoadingStart>();

        Frame();

        Assert.Equal(0, failures);
        Assert.Equal(2, Lines.Lines.Count);
        Assert.All(Lines.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.Contains("\"Weapon\"", Lines.Lines[0].Message);
        Assert.Contains("\"Configs\"", Lines.Lines[1].Message);
        Assert.StartsWith("<color=red>", Lines.Lines[0].Message);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(LDebug.Enable); // back on once the level director has run
        // With no "Weapon" layer found, no layer may have lost its collisions with layer 2.
        for (int a = 0; a < LayerMask.LayerCount; a++)
            Assert.True(LayerCollision.CanCollide(a, 2));
    }
}
