/*
 * Tests the object pool through small JSON templates and scenes written to temporary content,
 * loaded as the engine loads real ones. Each test first creates its content and keeps it alive to
 * the end, then gets a pool from the loaded scene or builds one in code. The probe behaviour sits
 * on the coin template and its child, so a test can read from a clone which callbacks reached it.
 * Checks then follow instances between idle and spawned by object identity and by the pool's own
 * counts.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Pooling;
using Engine.Scenes;

namespace Engine.Tests;

/// <summary>Counts its pool notifications and lifecycle calls.</summary>
public class PoolProbe : Behaviour, IPoolable
{
    [NonSerialized] public int Spawned, Despawned, Awakes, Enables;
    /// <summary>
    /// Copied inside the callback, because a later look at the object could not tell whether it was
    /// activated before or after being told.
    /// </summary>
    [NonSerialized] public bool ActiveAtSpawn;
    public static int Total;
    protected internal override void Awake() => Awakes++;
    protected internal override void OnEnable() => Enables++;
    public void OnSpawned() { Spawned++; Total++; ActiveAtSpawn = GameObject.ActiveInHierarchy; }
    public void OnDespawned() => Despawned++;
}

public class PoolTests : EngineTestBase
{
    /// <summary>
    /// The child carries its own probe so that a test can see whether notifications go below the
    /// root of a clone.
    /// </summary>
    private const string Coin = """{ "name": "Coin", "components": { "PoolProbe": {} }, "children": [ { "name": "Shine", "components": { "PoolProbe": {} } } ] }""";
    private const string Spark = """{ "name": "Spark" }""";
    /// <summary>
    /// "Image" starts with three idle clones and no limit, while "Eff_ball_2" starts empty and may
    /// have two out. The canvas is there as a foreign parent to spawn under.
    /// </summary>
    private const string Scene = """
    { "objects": [
        { "name": "PoolRoot", "components": { "ObjectPool": { "entries": [
            { "name": "Image", "template": "Fx/Coin", "preloadCount": 3 },
            { "name": "Eff_ball_2", "template": "Fx/Spark", "limit": 2 } ] } } },
        { "name": "Canvas" } ] }
    """;

    /// <summary>
    /// The paths matter: "Fx/Coin" is found at Resources/Fx/Coin.json, and the scene "Pools" at
    /// Scenes/Pools.json.
    /// </summary>
    private static TempContent Content() =>
        new(("Resources/Fx/Coin.json", Coin), ("Resources/Fx/Spark.json", Spark), ("Scenes/Pools.json", Scene));

    /// <summary>
    /// Call this only while a TempContent holding Scenes/Pools.json is alive, since the scene is
    /// loaded from it here.
    /// </summary>
    private static ObjectPool LoadPool()
    {
        ContentSetup.Install();
        SceneManager.LoadScene("Pools");
        return EngineObject.FindObjectOfType<ObjectPool>()!;
    }

    [Fact]
    public void PreloadsSpawnsReusesAndTellsPoolables()
    {
        using var content = Content();
        var pool = LoadPool();
        Assert.Equal(new[] { "Image", "Eff_ball_2" }, pool.EntryNames.ToArray());
        Assert.Equal(3, pool.CountIdle("Image"));
        Assert.Equal(0, pool.CountSpawned("Image"));
        Assert.All(pool.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));

        var canvas = GameObject.Find("Canvas")!.Transform;
        var a = pool.Spawn("Image", canvas, new Vector3(1, 2, 3), null);
        var probe = a.GetComponent<PoolProbe>()!;
        Assert.Same(canvas, a.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(1, probe.Spawned);
        Assert.True(probe.ActiveAtSpawn);
        Assert.Equal(1, a.Transform.Find("Shine")!.GameObject.GetComponent<PoolProbe>()!.Spawned); // children told too
        Assert.Equal(2, pool.CountIdle("Image"));
        Assert.True(pool.IsSpawned(a));

        Assert.True(pool.Despawn(a.Transform));
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.Transform, a.Transform.Parent);
        Assert.Equal(1, probe.Despawned);
        Assert.False(pool.IsSpawned(a));
        Assert.False(pool.Despawn(a)); // twice: refused
        var again = pool.Spawn("Image");
        Assert.Same(a, again);         // reused, not cloned
        Assert.Equal(1, probe.Awakes); // woke once, enabled per spawn
        Assert.Equal(2, probe.Spawned);

        // One instance is out and two are idle, so four more spawns use up both idle ones and
        // clone two: 1 + 4 = 5 out, none idle.
        var more = Enumerable.Range(0, 4).Select(_ => pool.Spawn("Image")).ToList();
        Assert.Equal(5, pool.CountSpawned("Image"));
        Assert.Equal(0, pool.CountIdle("Image"));
        pool.DespawnAll();
        Assert.Equal(5, pool.CountIdle("Image"));
        Assert.All(more, m => Assert.False(m.ActiveSelf));
    }

    [Fact]
    public void LimitRecyclesTheOldestAndDelayedDespawnUsesGameTime()
    {
        using var content = Content();
        var pool = LoadPool();
        var first = pool.Spawn("Eff_ball_2");
        var second = pool.Spawn("Eff_ball_2");
        // With the limit of two already out, the pool takes back the oldest and hands it out
        // again, so the count stays at two.
        var third = pool.Spawn("Eff_ball_2");
        Assert.Same(first, third);
        Assert.Equal(2, pool.CountSpawned("Eff_ball_2"));

        // At half speed 0.6 s is 0.3 game seconds, short of the 0.5 delay; another 0.5 s brings it
        // to 0.55, past it.
        pool.Despawn(second, 0.5f);
        Time.TimeScale = 0.5f;
        Seconds(0.6f);
        Assert.True(pool.IsSpawned(second)); // 0.3 game seconds so far
        Seconds(0.5f);
        Assert.False(pool.IsSpawned(second));

        // a delayed return does not hit the instance once it went out again
        var x = pool.Spawn("Eff_ball_2");
        pool.Despawn(x, 0.2f);
        pool.Despawn(x);
        var y = pool.Spawn("Eff_ball_2");
        Assert.Same(x, y);
        // The time scale is still 0.5, so this is 0.5 game seconds, well past the 0.2 delay of the
        // first return.
        Seconds(1f);
        Assert.True(pool.IsSpawned(y));
    }

    [Fact]
    public void DestroyedInstancesAreForgottenAndUnknownNamesAreClearErrors()
    {
        using var content = Content();
        var pool = LoadPool();
        var a = pool.Spawn("Image");
        EngineObject.Destroy(a);
        // The count is read only after a frame has run, which lets the destruction take effect.
        Frame();
        Assert.Equal(0, pool.CountSpawned("Image"));
        var b = pool.Spawn("Image");
        Assert.NotSame(a, b);
        var e = Assert.Throws<ArgumentException>(() => pool.Spawn("Nope"));
        // The message has to give both the name asked for and a name that does exist.
        Assert.Contains("\"Nope\"", e.Message);
        Assert.Contains("Image", e.Message);

        Engine.Core.Log.Enabled = false;
        var other = new GameObject("Stranger");
        Assert.False(pool.Despawn(other));
        Assert.True(other.ActiveSelf);
    }

    [Fact]
    public void EmptyPoolTakesEntriesAtRunTimeAndClearForgetsThem()
    {
        using var content = Content();
        ContentSetup.Install();
        var pool = new GameObject("PoolRoot").AddComponent<ObjectPool>();
        Assert.Empty(pool.EntryNames);
        pool.AddEntry("Coin", Templates.Load("Fx/Coin"), preloadCount: 2);
        Assert.Equal(2, pool.CountIdle("Coin"));
        // Leaves one clone out and one idle, so that Clear has one of each kind to deal with.
        var c = pool.Spawn("Coin");
        Assert.Throws<ArgumentException>(() => pool.AddEntry("Coin", Templates.Load("Fx/Coin")));
        pool.Clear();
        Frame();
        Assert.False(pool.HasEntry("Coin"));
        Assert.True(c.IsAlive()); // what was out stays
        // Spawned without a parent, the instance stayed under the pool, so it is the single child
        // left once the idle clone is gone.
        Assert.Same(c.Transform, Assert.Single(pool.Transform.Children)); // idle clones destroyed
    }
    [Fact]
    public void EntryByTemplatePathLoadsItsTemplateOnlyWhenFirstNeeded()
    {
        // Two entries load late, one must load at once for its preload, and one points at no
        // template.
        using var content = new TempContent(("Resources/Fx/Coin.json", Coin), ("Resources/Fx/Spark.json", Spark), ("Scenes/Pools.json", """
        { "objects": [ { "name": "PoolRoot", "components": { "ObjectPool": { "entries": [
            { "name": "Coin", "templatePath": "Fx/Coin" },
            { "name": "Spark", "templatePath": "Fx/Spark" },
            { "name": "Warm", "templatePath": "Fx/Coin", "preloadCount": 1 },
            { "name": "Gone", "templatePath": "Fx/Nowhere" } ] } } } ] }
        """));
        Engine.Core.Log.Enabled = false;
        var pool = LoadPool();
        // Reads the entry's own data, so looking at its template does not itself cause a load.
        // Single also fails if a name is missing or doubled.
        PoolEntry Entry(string name) => pool.entries.Single(e => e.name == name);

        // a path that names no template is refused with the scene, like a missing template
        Assert.Equal(new[] { "Coin", "Spark", "Warm" }, pool.EntryNames.ToArray());
        Assert.Null(Entry("Coin").template);
        Assert.Null(Entry("Spark").template);
        Assert.Equal(1, pool.CountIdle("Warm")); // a preload needs it at once

        Assert.True(pool.Prepare("Coin"));
        Assert.Equal("Coin", Entry("Coin").template!.Name);
        Assert.Equal(0, pool.CountIdle("Coin")); // prepared, nothing cloned yet
        // Preparing one entry must leave the others unloaded.
        Assert.Null(Entry("Spark").template);

        // a spawn without Prepare loads it too
        var spark = pool.Spawn("Spark");
        Assert.Equal("Spark", spark.Name);
        // The entry holds the very object that Templates.Load returns for the path, not a second
        // copy.
        Assert.Same(Entry("Spark").template, Templates.Load("Fx/Spark"));
        Assert.Throws<ArgumentException>(() => pool.Prepare("Nope"));
    }
}
