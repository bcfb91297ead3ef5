/*
 * Checks how SpawnManager finds or makes its object pool and passes objects through it by entry
 * name. Install has to run first: it adopts a usable pool from the scene, or else creates one
 * called PoolRoot. After that, objects are taken out by name and handed back by transform, and
 * Uninstall lets go of the pool and empties it.
 */
using Engine.Core;
using Engine.Pooling;
using Engine.Scenes;
using TavikFramework.TavikPool;

namespace Game.Tests.Foundation;

public class SpawnManagerTests : GameTestBase
{
    /// <summary>
    /// Builds a pool with one idle "Sphere", so the first request is served from stock and a second
    /// one forces a clone.
    /// </summary>
    private static ObjectPool PoolWithBall(string name = "Pool")
    {
        var template = new GameObject("Sphere");
        template.SetActive(false);
        var pool = new GameObject(name).AddComponent<ObjectPool>();
        pool.AddEntry("Sphere", template, preloadCount: 1);
        return pool;
    }

    /// <summary>
    /// The lock guards the sink's list against log lines added while it is being read.
    /// </summary>
    private List<string> Errors() { lock (Lines.Lines) return Lines.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }

    [Fact]
    public void Install_uses_the_scene_pool_and_objects_go_out_and_back_by_name()
    {
        var pool = PoolWithBall();
        var sm = SpawnManager.Instance;

        sm.Install();

        Assert.Same(pool, sm.Pool);
        var ball = sm.SpwanObject("Sphere")!;
        Assert.True(ball.ActiveSelf);
        var parent = new GameObject("Grid");
        // Moving the ball under another parent lets the later check prove that despawning brings
        // it back under the pool.
        ball.Transform.SetParent(parent.Transform, false);
        var second = sm.SpwanObject("Sphere")!;
        Assert.NotSame(ball, second); // none idle: the pool cloned one

        sm.DespawnObject(ball.Transform);
        Assert.False(ball.ActiveSelf);
        Assert.Same(pool.Transform, ball.Transform.Parent);
        Assert.Same(ball, sm.SpwanObject("Sphere"));
    }

    [Fact]
    public void Install_skips_a_pool_on_its_way_out_and_makes_PoolRoot_that_survives_level_changes()
    {
        var dying = PoolWithBall("Old");
        // Destroy is deferred to the end of the frame, so the old pool can still be found when
        // Install runs.
        EngineObject.Destroy(dying.GameObject);
        var sm = SpawnManager.Instance;

        sm.Install();

        Assert.NotSame(dying, sm.Pool);
        Assert.Equal("PoolRoot", sm.Pool!.GameObject.Name);
        Assert.Empty(sm.Pool.EntryNames);
        Frame();
        ChangeToEmptyScene();
        Assert.True(sm.Pool.IsAlive());
    }

    [Fact]
    public void When_no_pool_can_be_found_or_made_the_error_says_to_prepare_one()
    {
        var sm = SpawnManager.Instance;
        // Replacing the factory simulates a failure that ordinary scenes do not produce; Install
        // must log it and not throw.
        sm.CreatePool = () => throw new InvalidOperationException("no scene takes objects");

        sm.Install();

        Assert.Null(sm.Pool);
        var error = Assert.Single(Errors());
        Assert.Contains(SpawnManager.NO_POOL_ERROR, error);
        Assert.Contains("no scene takes objects", error);

        Assert.Null(sm.SpwanObject("Sphere"));
        // Spawning without a pool logs an error of its own, one more on top of the one from
        // Install.
        Assert.Equal(2, Errors().Count);
    }

    [Fact]
    public void An_unknown_entry_is_logged_and_gives_none_and_uninstall_empties_the_pool()
    {
        var pool = PoolWithBall();
        var sm = SpawnManager.Instance;
        sm.Install();

        Assert.Null(sm.SpwanObject("Coin"));
        Assert.Contains("\"Coin\"", Assert.Single(Errors()));

        sm.Uninstall();
        Assert.Null(sm.Pool);
        Assert.Empty(pool.EntryNames);
        // Both views of the pool are checked, the names and the entries behind them.
        Assert.Empty(pool.entries);
    }

    [Fact]
    public void The_first_scene_carries_the_pool()
    {
        // Content must be installed before the scene is loaded, since the pool's entries are
        // checked against its templates.
        Engine.Assets.ContentSetup.Install();
        SceneManager.LoadScene("Start", LoadSceneMode.Single);

        var root = GameObject.Find("PoolRoot");
        Assert.True(root.IsAlive());
        var pool = root!.GetComponent<ObjectPool>();
        Assert.NotNull(pool);
        // entries named by path load when first needed; the path must name a template
        foreach (var e in pool!.entries) Assert.True(e.template.IsAlive() || Engine.Assets.Templates.Exists(e.templatePath), e.name);
        Assert.True(pool.Prepare("Stapler_Afterimage"));
    }
}
