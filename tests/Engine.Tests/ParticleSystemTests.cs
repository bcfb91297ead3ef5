/*
 * Drives particle systems through play, pause, stop and emission and checks particle counts,
 * positions, allocations and billboard sizes. Make builds a quiet system that emits nothing until
 * a test sets a rate, sets bursts or calls Emit. Frame and Seconds advance the whole engine, while
 * Simulate advances one system directly. Counts are given as ranges where emission is spread over
 * time, and as exact numbers for bursts and Emit.
 */
using System.Numerics;
using Engine.Core;
using Engine.Effects;
using Xunit;

namespace Engine.Tests;

public sealed class ParticleSystemTests : EngineTestBase
{
    /// <summary>
    /// The lifetime of 10 s outlasts most tests, so a count that drops points to Stop or Clear
    /// rather than to age; tests about dying particles shorten it.
    /// </summary>
    private static ParticleSystem Make(string name = "FX", Transform? parent = null, bool playOnAwake = false)
    {
        var go = new GameObject(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = playOnAwake;
        ps.main.startLifetime = 10f;
        ps.emission.rateOverTime = 0f;
        // Adding the component already played it (play on awake is on by default).
        if (!playOnAwake) ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        return ps;
    }

    [Fact]
    public void BurstEmitsItsCountAtItsTime()
    {
        var ps = Make();
        ps.main.looping = false; ps.main.duration = 2f;
        // The bursts are listed out of time order on purpose: 3 are due at the start and 7 at half
        // a second.
        ps.emission.bursts = new[] { new ParticleBurst(0.5f, 7), new ParticleBurst(0f, 3) };
        ps.Play();
        Frame();
        Assert.Equal(3, ps.ParticleCount);
        // The clock now stands just past 0.4 s, before the second burst; the next 0.15 s carries
        // it over 0.5 s.
        Seconds(0.4f);
        Assert.Equal(3, ps.ParticleCount);
        Seconds(0.15f);
        Assert.Equal(10, ps.ParticleCount);
        // This passes the 2 s duration, where a looping system would burst again. The 10 s
        // lifetime keeps the first ten alive.
        Seconds(2f);
        Assert.Equal(10, ps.ParticleCount); // not looping: no second cycle
        Assert.False(ps.IsEmitting);
    }

    [Fact]
    public void LoopingRateAndLifetime()
    {
        var ps = Make();
        ps.main.duration = 0.25f; // several cycles in a second
        ps.main.startLifetime = 0.5f;
        ps.emission.rateOverTime = 40f;
        ps.Play();
        Seconds(0.4f);
        int early = ps.ParticleCount;
        // 40 per second for 0.4 s makes 16, with one either way for frame rounding; none has
        // reached the 0.5 s lifetime yet.
        Assert.InRange(early, 15, 17);
        Seconds(1f);
        // steady state: rate × lifetime alive
        Assert.InRange(ps.ParticleCount, 19, 21);
        ps.Stop();
        // Slightly longer than the 0.5 s lifetime, so the last particle born before Stop has died
        // too.
        Seconds(0.55f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void PlayStopPauseClearSemantics()
    {
        var ps = Make();
        ps.emission.rateOverTime = 30f;
        Assert.True(ps.IsStopped);
        ps.Play();
        Assert.True(ps.IsPlaying);
        Seconds(0.5f);
        int n = ps.ParticleCount;
        Assert.True(n > 0);

        ps.Pause();
        Assert.True(ps.IsPaused); Assert.False(ps.IsPlaying);
        var before = new Vector3[n]; ps.GetParticlePositions(before);
        Seconds(0.5f);
        var after = new Vector3[n]; ps.GetParticlePositions(after);
        Assert.Equal(before, after);

        ps.Play();
        Assert.True(ps.IsPlaying);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        Assert.True(ps.IsPlaying); // particles still alive and moving
        Assert.False(ps.IsEmitting);
        Seconds(0.5f);
        // Emission has ended and the 10 s lifetime is far off, so the count can neither grow nor
        // shrink.
        Assert.Equal(n, ps.ParticleCount);

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Clear empties the system, but the state is read after a frame has run; with emission
        // already ended, nothing is left to keep it playing.
        Frame();
        Assert.True(ps.IsStopped);

        ps.Play();
        Seconds(0.2f);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);

        // Emit works on a stopped system and simulates until the particles die.
        ps.main.startLifetime = 0.2f;
        ps.Emit(5);
        Assert.Equal(5, ps.ParticleCount);
        Seconds(0.3f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void GroupPlaysThroughItsParentAndPlayOnAwake()
    {
        var root = new GameObject("FX_Celebrate");
        var a = Make("A", root.Transform); var b = Make("B", a.Transform);
        a.emission.bursts = b.emission.bursts = new[] { new ParticleBurst(0f, 4) };
        // The loop calls Play on B itself as well as on its parent A, yet each must end with one
        // burst of 4, not 8.
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>()) ps.Play();
        Frame();
        Assert.Equal(4, a.ParticleCount);
        Assert.Equal(4, b.ParticleCount);

        a.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(b.IsStopped);
        a.Play(withChildren: false);
        Assert.True(a.IsPlaying); Assert.True(b.IsStopped);

        var auto = Make(playOnAwake: true);
        Assert.True(auto.IsPlaying);
        auto.GameObject.SetActive(false);
        // Stopping it while inactive means that only the enabling below can account for it playing
        // again.
        auto.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        auto.GameObject.SetActive(true); // enabling again plays it again
        Assert.True(auto.IsPlaying);
    }

    [Fact]
    public void RunsAreDeterministicAndSteadyStateAllocatesNothing()
    {
        Vector3[] Run()
        {
            // A full reset and boot gives both runs the same starting state; without it the second
            // run would follow on from whatever the first left behind.
            Runtime.Reset(); Runtime.Boot(Host);
            var ps = Make();
            ps.main.startSpeed = new FloatRange(1f, 4f);
            ps.main.gravityModifier = 0.5f;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            ps.shape.shapeType = ParticleShapeType.Sphere;
            ps.noise.enabled = true;
            ps.emission.rateOverTime = 50f;
            ps.Play();
            Seconds(1f);
            var p = new Vector3[ps.ParticleCount];
            ps.GetParticlePositions(p);
            return p;
        }
        var first = Run();
        // 50 per second for one second gives about 50 particles. The check keeps the comparison
        // below from passing on two empty arrays.
        Assert.True(first.Length > 40);
        Assert.Equal(first, Run());

        var sys = Make();
        sys.main.startLifetime = 0.5f;
        sys.emission.rateOverTime = 100f;
        sys.emission.bursts = new[] { new ParticleBurst(0.1f, 10) };
        sys.main.duration = 0.3f;
        sys.colorOverLifetime.enabled = sys.sizeOverLifetime.enabled = sys.velocityOverLifetime.enabled = true;
        sys.Play();
        Frame(60);
        // One second of frames and five of direct simulation go through many 0.3 s cycles and 0.5
        // s lifetimes, so buffers have reached their working size before anything is measured.
        for (int i = 0; i < 300; i++) sys.Simulate(1f / 60f);
        // The runtime's own tier-up work may allocate once in a while; a real per-frame allocation shows in every try.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) sys.Simulate(1f / 60f);
            // The smallest of up to three tries is kept, and the loop ends early once a try
            // allocates nothing.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(sys.ParticleCount > 0);
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Hemisphere)]
    [InlineData(ParticleShapeType.Box)]
    public void ShapesStartInsideAndHeadForward(ParticleShapeType type)
    {
        var ps = Make();
        ps.shape.shapeType = type; ps.shape.radius = 0.5f; ps.shape.angle = 30f; ps.shape.boxSize = Vector3.One;
        ps.main.startSpeed = 1f;
        ps.Emit(200);
        var start = new Vector3[200]; ps.GetParticlePositions(start);
        // The loosest case sets the bound: a corner of the unit box lies √3 / 2 ≈ 0.866 from the
        // centre. The cone and hemisphere have radius 0.5.
        foreach (var p in start) Assert.True(p.Length() <= 0.87f + 1e-4f, $"{p}");
        ps.Simulate(0.5f);
        var moved = new Vector3[200]; ps.GetParticlePositions(moved);
        for (int i = 0; i < 200; i++)
        {
            var d = moved[i] - start[i];
            Assert.True(d.Z >= -1e-4f, $"{type}: particle went backwards {d}");
            // d.Z / d.Length() is the cosine of the angle to the forward axis, so staying within
            // 30° means at least cos 30° ≈ 0.866.
            if (type == ParticleShapeType.Cone) Assert.True(d.Z / d.Length() >= MathF.Cos(30f * MathF.PI / 180f) - 1e-3f);
        }
    }

    [Theory]
    // camera: orthographic?, depth of the particle, its size, the limit → expected share of the view's height
    [InlineData(false, 2f, 10f, 0.5f, 0.5f)]      // up close: held to half the view
    [InlineData(false, 100f, 10f, 0.5f, 0.1072f)] // far: as big as it is (10 / (2 · 100 · tan 25°))
    [InlineData(false, 2f, 10f, 0f, 5.3613f)]     // no limit
    [InlineData(true, 2f, 10f, 0.5f, 0.5f)]       // orthographic, 4 units of view height
    [InlineData(true, 2f, 1f, 0.5f, 0.25f)]
    public void Billboards_are_held_to_their_largest_share_of_the_view(bool ortho, float depth, float size, float limit, float share)
    {
        var cam = new GameObject("Cam").AddComponent<Engine.Rendering.Camera>();
        cam.FieldOfView = 50f;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 2f;
        var ps = Make();
        ps.Transform.Position = new Vector3(0, 0, depth);
        // With no radius and no speed the particle sits exactly at the system's position, so its
        // depth is the one given by the row.
        ps.shape.radius = 0f;
        ps.main.startSpeed = 0f;
        ps.main.startSize = size;
        ps.renderer.maxParticleSize = limit;
        ps.Emit(1);
        var opaque = new List<Engine.Rendering.DrawItem>();
        var transparent = new List<Engine.Rendering.DrawItem>();
        Engine.Rendering.RenderPipeline.BuildDrawLists(cam, opaque, transparent);
        var v = transparent.Single(i => i.Renderer == ps).Mesh.Vertices;
        // Orthographic size is half the view height, so 2 gives 4 units. In perspective, half of
        // the 50° field is 25°: at depth 2 the view is about 1.865 high, and size 10 covers 5.36
        // of it.
        float viewHeight = ortho ? 4f : 2f * depth * MathF.Tan(25f * MathF.PI / 180f);
        // Corners 0 and 3 share one edge of the billboard and corners 0 and 1 the edge beside it,
        // so the two checks measure both side lengths.
        Assert.Equal(share, Vector3.Distance(v[0], v[3]) / viewHeight, 3);
        Assert.Equal(share, Vector3.Distance(v[0], v[1]) / viewHeight, 3); // still square
    }
}
