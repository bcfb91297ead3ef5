/*
 * Pins down how the two singleton bases create, share and drop their instances. Singleton
 * constructs a plain object on first access; SingletonMono first looks for a behaviour already
 * placed in the scene and otherwise makes a hidden object for one. The small service classes are
 * probes whose static counters and flags outlive a single test, so the tests set them before use.
 */
using Engine.Core;
using Engine.Scenes;
using TavikFramework;

namespace Game.Tests.Foundation;

public sealed class PlainService : Singleton<PlainService> { }

public sealed class FlakyService : Singleton<FlakyService>
{
    /// <summary>
    /// Static because the constructor runs inside the Instance getter, where a test has no object
    /// to configure yet.
    /// </summary>
    public static bool Fail;
    public static int Constructed;

    public FlakyService()
    {
        Constructed++;
        if (Fail) throw new InvalidOperationException("not ready");
    }
}

public sealed class CountedService : Singleton<CountedService>
{
    public static int Constructed;
    /// <summary>
    /// The sleep holds the constructor open for 20 ms, so unsynchronised threads would overlap in
    /// it and push the count above 1.
    /// </summary>
    public CountedService() { Interlocked.Increment(ref Constructed); Thread.Sleep(20); }
}

public sealed class PlacedService : SingletonMono<PlacedService> { }

public sealed class HiddenService : SingletonMono<HiddenService>
{
    public static int Awakened;
    protected override void Awake() => Awakened++;
}

public class SingletonTests : GameTestBase
{
    [Fact]
    public void Plain_singleton_is_created_once_and_do_destroy_gives_a_fresh_one()
    {
        var first = PlainService.Instance;
        Assert.Same(first, PlainService.Instance);

        first.DoDestroy();
        var second = PlainService.Instance;
        Assert.NotSame(first, second);

        // Resetting the engine must also drop the recorded instance, or state would leak from one
        // test into the next.
        Runtime.Reset();
        Assert.NotSame(second, PlainService.Instance);
    }

    [Fact]
    public void A_throwing_constructor_passes_its_exception_on_records_nothing_and_is_retried()
    {
        FlakyService.Fail = true;
        FlakyService.Constructed = 0;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => FlakyService.Instance);
            Assert.Equal("not ready", e.Message);
            Assert.Throws<InvalidOperationException>(() => FlakyService.Instance);

            FlakyService.Fail = false;
            var made = FlakyService.Instance;
            Assert.Same(made, FlakyService.Instance);
            // Two failed attempts and one success make three constructor calls; the last Instance
            // read adds none.
            Assert.Equal(3, FlakyService.Constructed);
        }
        finally { FlakyService.Fail = false; }
    }

    [Fact]
    public void Concurrent_first_access_creates_exactly_one_instance()
    {
        CountedService.Constructed = 0;
        var seen = new CountedService[8];
        // The barrier holds all eight threads until the last one arrives, so their first accesses
        // happen nearly together.
        using var go = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => { go.SignalAndWait(); seen[i] = CountedService.Instance; })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(1, CountedService.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void Mono_singleton_picks_up_the_placed_behaviour_and_creates_no_object()
    {
        var placed = new GameObject("Services").AddComponent<PlacedService>();
        // Counted after the placed object exists, so a growing number would mean the singleton
        // made an object of its own.
        int roots = SceneManager.GetActiveScene().RootCount;

        Assert.Same(placed, PlacedService.Instance);
        Assert.Same(placed, PlacedService.Instance);
        Assert.Equal(roots, SceneManager.GetActiveScene().RootCount);
        Assert.Null(GameObject.Find("_Singleton(PlacedService)"));
    }

    [Fact]
    public void Without_a_placed_one_a_hidden_kept_object_is_made_once()
    {
        HiddenService.Awakened = 0;
        var made = HiddenService.Instance;

        Assert.Equal("_Singleton(HiddenService)", made.GameObject.Name);
        Assert.Equal(61, (int)made.GameObject.HideFlags);
        Assert.Same(made, HiddenService.Instance);
        Assert.Equal(1, HiddenService.Awakened);

        // Loading in single mode destroys ordinary scene objects, so surviving it shows that the
        // hidden object is kept across scenes.
        ChangeToEmptyScene();
        Assert.True(made.IsAlive());
        Assert.Same(made, HiddenService.Instance);
    }

    [Fact]
    public void Do_destroy_removes_the_behaviour_but_keeps_its_object()
    {
        var placed = new GameObject("Services").AddComponent<PlacedService>();
        Assert.Same(placed, PlacedService.Instance);

        // Destruction takes effect at the end of the frame, so the lookup that follows has to
        // recognise and skip a behaviour that is still attached.
        placed.DoDestroy();
        // Until the frame ends the dying behaviour is not handed out again.
        var replacement = PlacedService.Instance;
        Assert.NotSame(placed, replacement);
        Frame();

        Assert.False(placed.IsAlive());
        Assert.True(placed.GameObject.IsAlive());
        Assert.True(replacement.IsAlive());
    }

    [Fact]
    public void A_destroyed_scene_object_is_replaced_and_quit_destroys_the_recorded_one()
    {
        var placed = new GameObject("Services").AddComponent<PlacedService>();
        Assert.Same(placed, PlacedService.Instance);
        // The recorded instance dies with its scene without DoDestroy being called, so Instance
        // has to notice a dead record by itself.
        ChangeToEmptyScene();
        Assert.False(placed.IsAlive());

        var made = PlacedService.Instance;
        Assert.True(made.IsAlive());
        Assert.Equal("_Singleton(PlacedService)", made.GameObject.Name);

        Frame();
        Runtime.Quit();
        Frame();
        Assert.False(made.IsAlive());
        // Quitting removes just the behaviour, as DoDestroy does, and leaves its object alive.
        Assert.True(made.GameObject.IsAlive());
    }
}
