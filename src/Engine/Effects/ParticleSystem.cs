/*
 * Drives a particle effect as a small state machine over a packed array: the first _count slots of
 * _particles are alive and the rest are free. LateUpdate and Simulate both go through Step, which
 * runs the emission clock (AdvanceClock, EmitSpan, EmitNow, SampleShape) and then moves and ages
 * the particles in UpdateParticles. Play, Stop, Pause and Emit mostly change _state and _emitting,
 * and Step does nothing unless the state is Playing. Drawing is separate: the component is
 * registered as a draw source while enabled, and CollectDrawItems turns the live slots into draw
 * items for one camera without advancing the simulation.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Effects;

/// <summary>
/// Simulates particles on game time in LateUpdate: bursts and a rate over each cycle, start values
/// picked from a per-system seeded generator, gravity, drag, noise, colour and size over lifetime.
/// Particles live in fixed arrays, so a running system allocates nothing. Drawn in the transparent
/// pass as camera-facing quads (or stretched along velocity), or as one mesh per particle.
/// Headless hosts simulate the same and draw nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour, IDrawSource
{
    /// <summary>
    /// The modules are read afresh on each step, so changes made while playing take effect. Start
    /// values and angular velocity are the exception: EmitNow copies them into the particle at
    /// birth, so a change reaches only later particles.
    /// </summary>
    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    public RotationOverLifetimeModule rotationOverLifetime = new();
    public VelocityOverLifetimeModule velocityOverLifetime = new();
    public NoiseModule noise = new();
    public ParticleRendererModule renderer = new();
    /// <summary>False: every Play takes its seed from the game's random source; true: always <see cref="randomSeed"/>.</summary>
    public bool fixedSeed;
    public uint randomSeed = 1;

    private static readonly Vector3 WorldGravity = new(0f, -9.81f, 0f);
    private const int MaxQuads = 16000; // 4 vertices each stay within 16-bit indices

    private struct Particle
    {
        /// <summary>
        /// Position and Velocity are in the simulation space, so in Local mode they are relative to
        /// the object and must go through its matrix before being compared with the camera. Axis
        /// matters only in Mesh mode.
        /// </summary>
        public Vector3 Position, Velocity, Axis;
        /// <summary>
        /// Age and Lifetime are in seconds, Rotation in degrees and AngularVelocity in degrees per
        /// second.
        /// </summary>
        public float Age, Lifetime, StartSize, Rotation, AngularVelocity;
        public Color StartColor;
        public float NoisePhase;
    }

    private enum State { Stopped, Playing, Paused }

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    /// <summary>
    /// Works together with _emitting: Playing without _emitting means the remaining particles are
    /// running out, after which Step sets Stopped.
    /// </summary>
    private State _state;
    private bool _emitting;
    /// <summary>
    /// _rateAccum holds the fraction of a particle still owed by the rate, carried from step to
    /// step.
    /// </summary>
    private float _time, _delayLeft, _rateAccum;
    private int _loop;
    private EffectRandom _rng = new(1);

    // drawing
    private Mesh? _quadMesh;
    private Vector3[] _verts = Array.Empty<Vector3>(), _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    /// <summary>
    /// Parallel arrays for the depth sort: _sortKeys[i] belongs to the particle whose slot is
    /// _order[i]. Sorting indices leaves _particles itself untouched.
    /// </summary>
    private float[] _sortKeys = Array.Empty<float>();
    private int[] _order = Array.Empty<int>();
    private int _quadsUsed;

    /// <summary>
    /// Stays true after emission ends for as long as particles remain, and also while particles
    /// from Emit on a stopped system live out their time.
    /// </summary>
    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;
    /// <summary>Stopped and with no particle left.</summary>
    public bool IsStopped => _state == State.Stopped;
    /// <summary>
    /// Also true during the start delay, when nothing is being emitted yet.
    /// </summary>
    public bool IsEmitting => _state == State.Playing && _emitting;
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get => _time; set => _time = Math.Max(0f, value); }

    public ParticleSystemSimulationSpace SimulationSpace => main.simulationSpace;

    /// <summary>Starts (or resumes) this system and, with <paramref name="withChildren"/>, every one below it.</summary>
    public void Play(bool withChildren = true)
    {
        // PlaySelf is not called separately here, so this branch relies on the returned list
        // containing this system as well as its children.
        if (withChildren) { foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.PlaySelf(); }
        else PlaySelf();
    }

    private void PlaySelf()
    {
        // Resuming leaves the clock, delay and _emitting as they were, so a system paused while
        // running out resumes without emitting again.
        if (_state == State.Paused) { _state = State.Playing; return; }
        if (_state == State.Playing && _emitting) return;
        // Only a full stop picks a new seed. Playing again while old particles are still running
        // out restarts the clock but continues the current random sequence.
        if (_state == State.Stopped) Reseed();
        _state = State.Playing;
        _emitting = true;
        _time = 0f; _loop = 0; _rateAccum = 0f;
        _delayLeft = Math.Max(0f, main.startDelay);
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> removes the particles too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren) { foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.StopSelf(stopBehavior); }
        else StopSelf(stopBehavior);
    }

    private void StopSelf(ParticleSystemStopBehavior how)
    {
        _emitting = false;
        if (how == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        // With no particles left the system stops at once. A paused system that still has some
        // goes back to Playing, because Step would otherwise skip it and they would stay frozen; a
        // playing one keeps its state and Step stops it when the last particle dies.
        if (_count == 0 || _state == State.Paused) _state = _count == 0 ? State.Stopped : State.Playing;
    }

    /// <summary>Freezes the simulation; Play resumes it.</summary>
    public void Pause(bool withChildren = true)
    {
        if (withChildren) { foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.PauseSelf(); }
        else PauseSelf();
    }

    private void PauseSelf() { if (_state == State.Playing) _state = State.Paused; }

    /// <summary>Removes every particle (the play state stays).</summary>
    public void Clear(bool withChildren = true)
    {
        // Only the count is reset, as slots beyond it are ignored and EmitNow overwrites them. If
        // the system is no longer emitting, its next Step turns it to Stopped.
        if (withChildren) { foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps._count = 0; }
        else _count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now; a stopped system simulates them until they die.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        // Step ignores a stopped system, so it is set to Playing with _emitting off: the clock,
        // bursts and rate stay idle, and Step returns it to Stopped after the last particle dies.
        // On a paused system the new particles are added but stay frozen until Play.
        if (_state == State.Stopped) { Reseed(); _state = State.Playing; _emitting = false; }
        EmitNow(count);
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> now (in steps of at most 1/30 s).</summary>
    public void Simulate(float seconds)
    {
        // The small threshold ends the loop when only rounding residue is left. For example, 0.05
        // s runs as one step of about 0.0333 and one of about 0.0167. On a stopped or paused
        // system the steps have no effect.
        while (seconds > 1e-6f)
        {
            float dt = Math.Min(seconds, 1f / 30f);
            Step(dt);
            seconds -= dt;
        }
    }

    /// <summary>Copies the live particles' positions (simulation space) into <paramref name="into"/>; returns how many.</summary>
    public int GetParticlePositions(Span<Vector3> into)
    {
        // Positions come in slot order, and a death moves the last particle into the freed slot,
        // so an index does not identify the same particle from one step to the next.
        int n = Math.Min(into.Length, _count);
        for (int i = 0; i < n; i++) into[i] = _particles[i].Position;
        return n;
    }

    protected internal override void Awake() => EnsureCapacity();

    protected internal override void OnEnable()
    {
        RenderPipeline.AddDrawSource(this);
        // Only a stopped system starts here, so one disabled in mid-play carries on where it was,
        // while one that had finished plays again each time it is enabled.
        if (main.playOnAwake && _state == State.Stopped) PlaySelf();
    }

    protected internal override void OnDisable() => RenderPipeline.RemoveDrawSource(this);

    protected internal override void LateUpdate()
    {
        float dt = main.useUnscaledTime ? Engine.Core.Time.UnscaledDeltaTime : Engine.Core.Time.DeltaTime;
        // A long frame is taken as one step, unlike in Simulate. A delta of zero, as when game
        // time is halted, skips the step.
        if (dt > 0f) Step(dt);
    }

    protected internal override void OnDestroy()
    {
        RenderPipeline.RemoveDrawSource(this);
        // The quad mesh is created by this component in EnsureQuadMesh, so it is released here
        // too. Particle materials and meshes set in the renderer module are left alone.
        if (_quadMesh.IsAlive()) DestroyImmediate(_quadMesh);
    }

    private void Reseed()
    {
        // With a fixed seed each start from Stopped repeats the same sequence of draws.
        uint seed = fixedSeed ? randomSeed : (uint)Engine.Core.Random.Range(1, int.MaxValue);
        _rng = new EffectRandom(seed);
    }

    private void EnsureCapacity()
    {
        // Values of maxParticles outside 0 to 16000 are clamped. The array is replaced only when
        // this length changes; shrinking it drops the particles in the highest slots, which are
        // not necessarily the oldest.
        int max = Math.Clamp(main.maxParticles, 0, MaxQuads);
        if (_particles.Length == max) return;
        var next = new Particle[max];
        _count = Math.Min(_count, max);
        Array.Copy(_particles, next, _count);
        _particles = next;
    }

    private void Step(float dt)
    {
        if (_state != State.Playing) return;
        if (_particles.Length != Math.Clamp(main.maxParticles, 0, MaxQuads)) EnsureCapacity();

        if (_emitting)
        {
            float left = dt;
            if (_delayLeft > 0f)
            {
                float d = Math.Min(_delayLeft, left);
                // The delay uses up its share of the step and the clock gets the rest: with 0.01 s
                // of delay left and a step of 0.03 s, emission advances by 0.02 s.
                _delayLeft -= d; left -= d;
            }
            if (left > 0f) AdvanceClock(left);
        }
        // Runs after emission and with the whole dt, so particles born in this step are already
        // aged and moved by it.
        UpdateParticles(dt);
        if (!_emitting && _count == 0) _state = State.Stopped;
    }

    /// <summary>Runs bursts and the rate over [time, time + dt), wrapping cycles when looping.</summary>
    private void AdvanceClock(float dt)
    {
        float duration = Math.Max(main.duration, 1e-3f);
        int guard = 0;
        // One step may cover several short cycles, so it is split at each cycle end. The guard
        // caps this at 64 passes: with a duration of 0.001 s and a step of 0.1 s, the time beyond
        // 64 cycles is dropped.
        while (dt > 0f && _emitting && guard++ < 64)
        {
            float t0 = _time;
            float t1 = Math.Min(t0 + dt, duration);
            EmitSpan(t0, t1, t1 >= duration);
            dt -= t1 - t0;
            _time = t1;
            if (_time >= duration)
            {
                if (main.looping) { _time = 0f; _loop++; }
                else { _emitting = false; }
            }
        }
    }

    private void EmitSpan(float t0, float t1, bool closesCycle)
    {
        if (!emission.enabled) return;
        var bursts = emission.bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            var bu = bursts[b];
            // A default ParticleBurst has a cycleCount of 0, which is treated as one firing. The
            // minimum interval below keeps repeats at distinct times.
            int cycles = Math.Max(1, bu.cycleCount);
            float step = Math.Max(bu.repeatInterval, 1e-4f);
            for (int c = 0; c < cycles; c++)
            {
                // The span includes its start but not its end, so a burst on the border of two
                // steps fires once. With a duration of 5, a burst at 5 fires only through the
                // closing case, and repeats that fall past the duration do not fire.
                float bt = bu.time + c * step;
                // A burst at the cycle's very end still belongs to it.
                if (bt >= t0 && (bt < t1 || (closesCycle && bt <= t1))) EmitNow(bu.count);
            }
        }
        // At 10 per second, a span of 0.25 s adds 2.5: two particles are emitted and 0.5 is kept.
        // Without the carry, low rates at short steps would never emit.
        _rateAccum += Math.Max(0f, emission.rateOverTime) * (t1 - t0);
        if (_rateAccum >= 1f)
        {
            int n = (int)_rateAccum;
            _rateAccum -= n;
            EmitNow(n);
        }
    }

    private void EmitNow(int n)
    {
        // Emit may be called before Awake has sized the array.
        if (_particles.Length == 0) EnsureCapacity();
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        Matrix4x4 toWorld = world ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var shapeRot = shape.rotation == Vector3.Zero ? Quaternion.Identity : MathUtil.FromEulerDegrees(shape.rotation);
        // When the array is full the surplus is dropped; live particles are not replaced to make
        // room.
        for (int i = 0; i < n && _count < _particles.Length; i++)
        {
            // The slot may still hold a dead particle's values, so each field has to be assigned
            // below; a field added to Particle needs a start value here as well. The order and
            // number of _rng draws also matter, since changing them alters what a fixed seed
            // produces.
            ref var p = ref _particles[_count++];
            SampleShape(out var pos, out var dir);
            pos = Vector3.Transform(pos, shapeRot) + shape.position;
            dir = Vector3.Transform(dir, shapeRot);
            float speed = main.startSpeed.Lerp(_rng.Value());
            // World particles take the object's transform once, at birth, and so stay behind when
            // it moves. The direction is normalised again so that the object's scale does not
            // change their speed.
            if (world)
            {
                pos = Vector3.Transform(pos, toWorld);
                dir = Vector3.TransformNormal(dir, toWorld);
                float l = dir.Length();
                if (l > 1e-6f) dir /= l;
            }
            p.Position = pos;
            p.Velocity = dir * speed;
            p.Age = 0f;
            // The minimum lifetime keeps the Age / Lifetime divisions in the drawing code away
            // from zero.
            p.Lifetime = Math.Max(1e-3f, main.startLifetime.Lerp(_rng.Value()));
            p.StartSize = main.startSize.Lerp(_rng.Value());
            p.Rotation = main.startRotation.Lerp(_rng.Value());
            p.AngularVelocity = rotationOverLifetime.enabled ? rotationOverLifetime.angularVelocity.Lerp(_rng.Value()) : 0f;
            p.StartColor = main.startColor.Lerp(_rng.Value());
            p.Axis = _rng.OnUnitSphere();
            p.NoisePhase = _rng.Value() * 100f;
        }
    }

    private void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        if (!shape.enabled) { pos = Vector3.Zero; dir = Vector3.UnitZ; return; }
        float r = Math.Max(0f, shape.radius);
        switch (shape.shapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                var d = _rng.OnUnitSphere();
                // Mirroring the lower half onto +Z keeps the directions evenly spread and needs no
                // second draw.
                if (shape.shapeType == ParticleShapeType.Hemisphere && d.Z < 0f) d.Z = -d.Z;
                // The cube root spreads points evenly through the volume: half the radius encloses
                // one eighth of it, and a draw of 0.125 gives exactly 0.5.
                float k = shape.emitFromShell ? 1f : MathF.Cbrt(_rng.Value());
                pos = d * (r * k);
                dir = d;
                return;
            }
            case ParticleShapeType.Cone:
            {
                // The square root spreads points evenly over the base disc: a draw of 0.25 gives
                // half the radius, which encloses a quarter of the area.
                float f = MathF.Sqrt(_rng.Value());
                float phi = _rng.Value() * MathF.Tau;
                float cos = MathF.Cos(phi), sin = MathF.Sin(phi);
                pos = new Vector3(cos * f * r, sin * f * r, 0f);
                // The tilt grows with the distance from the centre, so with an angle of 25 a
                // particle halfway out leans 12.5 degrees and one at the rim the full 25. With
                // almost no radius, the tilt comes from its own draw.
                float tilt = Math.Clamp(shape.angle, 0f, 90f) * (MathF.PI / 180f) * (r > 1e-5f ? f : MathF.Sqrt(_rng.Value()));
                dir = new Vector3(MathF.Sin(tilt) * cos, MathF.Sin(tilt) * sin, MathF.Cos(tilt));
                return;
            }
            case ParticleShapeType.Box:
            {
                var s = shape.boxSize;
                pos = new Vector3((_rng.Value() - 0.5f) * s.X, (_rng.Value() - 0.5f) * s.Y, (_rng.Value() - 0.5f) * s.Z);
                dir = Vector3.UnitZ;
                return;
            }
            // Point, and values without a case of their own, start at the origin and go in a
            // random direction.
            default:
                pos = Vector3.Zero;
                dir = _rng.OnUnitSphere();
                return;
        }
    }

    private void UpdateParticles(float dt)
    {
        if (_count == 0) return;
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        var g = WorldGravity * main.gravityModifier;
        if (!world && g != Vector3.Zero)
        {
            // Gravity is a world direction: bring it into the object's space.
            if (Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) g = Vector3.TransformNormal(g, inv);
        }
        var vol = velocityOverLifetime;
        // The fraction is clamped to 1 so that strong drag on a long step stops the particle
        // rather than reversing it. It applies to the velocity left at each step: a drag of 1 at
        // 30 steps per second leaves about 36% after one second.
        float drag = vol.enabled ? Math.Clamp(vol.drag * dt, 0f, 1f) : 0f;
        Vector3 extra = vol.enabled ? vol.linear : Vector3.Zero;
        bool noiseOn = noise.enabled && noise.strength != 0f;
        float nf = noise.frequency, ns = noise.strength, scroll = _time * noise.scrollSpeed;

        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, which keeps the live slots packed at no
                // extra cost. The index does not advance, because the particle moved in has not
                // been updated yet.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += g * dt;
            if (drag > 0f) p.Velocity *= 1f - drag;
            // The linear velocity and noise are added to a local copy, so they do not build up in
            // p.Velocity, are not slowed by drag and do not turn stretched billboards, which
            // follow p.Velocity.
            var v = p.Velocity + extra;
            if (noiseOn)
            {
                float ph = p.NoisePhase + scroll;
                var q = p.Position * nf;
                // Each axis averages two sine waves, so the added speed stays within plus or minus
                // strength per axis. Each axis reads the other two coordinates, and NoisePhase
                // makes particles at the same place wander differently.
                v += ns * new Vector3(
                    MathF.Sin(q.Y * 1.7f + ph) + MathF.Sin(q.Z * 2.3f + ph * 1.3f),
                    MathF.Sin(q.Z * 1.9f + ph * 0.7f) + MathF.Sin(q.X * 2.1f + ph),
                    MathF.Sin(q.X * 1.3f + ph * 1.1f) + MathF.Sin(q.Y * 2.7f + ph * 0.9f)) * 0.5f;
            }
            p.Position += v * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
    }

    // ---- drawing ----

    private static Material? _defaultMaterial;

    /// <summary>The material particles use without one of their own: soft circle, alpha blended, unlit.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            // One material is shared by all systems without their own, so editing it changes them
            // all. It is created on first use and again if it has been destroyed.
            if (_defaultMaterial.IsAlive()) return _defaultMaterial!;
            _defaultMaterial = new Material(Material.UnlitShader)
            {
                Name = "Particle (Default)", RenderMode = RenderMode.Transparent, MainTexture = ParticleTextures.SoftTexture,
            };
            return _defaultMaterial;
        }
    }

    /// <summary>
    /// life is Age / Lifetime, from 0 at birth to just under 1, since UpdateParticles removes a
    /// particle once its age reaches its lifetime.
    /// </summary>
    private Color ColorOf(in Particle p, float life) =>
        colorOverLifetime.enabled ? p.StartColor * colorOverLifetime.color.Evaluate(life) : p.StartColor;

    private float SizeOf(in Particle p, float life) =>
        sizeOverLifetime.enabled ? p.StartSize * sizeOverLifetime.size.Evaluate(life) : p.StartSize;

    void IDrawSource.CollectDrawItems(Camera camera, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        if (_count == 0 || !IsActiveAndEnabled) return;
        if ((camera.CullingMask & (1 << (GameObject.Layer & 31))) == 0) return;
        var mat = renderer.material.IsAlive() ? renderer.material! : DefaultMaterial;
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        // World particles already hold world positions, so applying the object's matrix as well
        // would transform them twice.
        var toWorld = world ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        var eye = camera.Transform.Position;
        var list = mat.IsTransparent ? transparent : opaque;

        if (renderer.renderMode == ParticleRenderMode.Mesh)
        {
            var mesh = renderer.mesh.IsAlive() ? renderer.mesh! : Resources.Load<Mesh>(RenderAssets.Cylinder);
            if (mesh == null || mesh.TriangleCount == 0) return;
            for (int i = 0; i < _count; i++)
            {
                ref var p = ref _particles[i];
                float life = p.Age / p.Lifetime;
                var rot = Quaternion.CreateFromAxisAngle(p.Axis, p.Rotation * (MathF.PI / 180f));
                // With this library's row vectors the leftmost matrix applies first: scale, spin
                // about the particle's own centre, move to its position, then go to world space.
                var m = Matrix4x4.CreateScale(renderer.meshScale * SizeOf(p, life)) * Matrix4x4.CreateFromQuaternion(rot)
                        * Matrix4x4.CreateTranslation(p.Position) * toWorld;
                list.Add(new DrawItem { Renderer = this, Mesh = mesh, Material = mat, LocalToWorld = m, DistanceSq = Vector3.DistanceSquared(m.Translation, eye) });
            }
            return;
        }

        // The quads face this camera, so they are rebuilt on each call. Their vertices are already
        // in world space, hence the identity matrix on the item, and the whole system sorts
        // against other items by the object's own distance.
        BuildQuads(camera, toWorld);
        list.Add(new DrawItem
        {
            Renderer = this, Mesh = _quadMesh!, Material = mat, LocalToWorld = Matrix4x4.Identity,
            DistanceSq = Vector3.DistanceSquared(Transform.Position, eye),
        });
    }

    private void EnsureQuadMesh()
    {
        int cap = _particles.Length;
        // Buffers are sized by capacity, not by the live count, so they are rebuilt only when
        // maxParticles changes or the mesh is gone. Triangles and UVs depend only on the capacity
        // and are written just here.
        if (_quadMesh.IsAlive() && _verts.Length == cap * 4) return;
        _verts = new Vector3[cap * 4];
        _normals = new Vector3[cap * 4];
        _uvs = new Vector2[cap * 4];
        _colors = new Color[cap * 4];
        _sortKeys = new float[cap];
        _order = new int[cap];
        var tris = new int[cap * 6];
        for (int q = 0; q < cap; q++)
        {
            int v = q * 4, t = q * 6;
            // Corners: 0 bottom-left, 1 bottom-right, 2 top-right, 3 top-left; wound to face the viewer.
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
            _uvs[v] = new Vector2(0, 0); _uvs[v + 1] = new Vector2(1, 0); _uvs[v + 2] = new Vector2(1, 1); _uvs[v + 3] = new Vector2(0, 1);
        }
        if (!_quadMesh.IsAlive()) _quadMesh = new Mesh("Particles") { HideFlags = HideFlags.DontSave };
        _quadMesh!.Clear();
        _quadMesh.Vertices = _verts;
        _quadMesh.Normals = _normals;
        _quadMesh.UV = _uvs;
        _quadMesh.Colors = _colors;
        _quadMesh.Triangles = tris;
        _quadsUsed = cap;
    }

    private void BuildQuads(Camera camera, Matrix4x4 toWorld)
    {
        EnsureQuadMesh();
        var camRot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        var eye = camera.Transform.Position;
        int n = _count;

        // Alpha-blended particles draw far to near; additive order does not matter.
        bool sort = renderer.material.IsAlive() ? renderer.material!.GetFloat(RenderPipeline.AdditiveProperty) == 0f : true;
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            // Keys are negated depths along the view direction, so an ascending sort puts the
            // farthest first: depths 10 and 3 become -10 and -3.
            _sortKeys[i] = sort ? -Vector3.Dot(Vector3.Transform(_particles[i].Position, toWorld) - eye, fwd) : i;
        }
        if (sort) Array.Sort(_sortKeys, _order, 0, n);

        bool stretched = renderer.renderMode == ParticleRenderMode.StretchedBillboard;
        // The view's height at a depth of 1 (perspective) or at any depth (orthographic).
        float viewHeight = camera.Orthographic ? 2f * camera.OrthographicSize : 2f * MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        float maxShare = renderer.maxParticleSize;
        for (int k = 0; k < n; k++)
        {
            ref var p = ref _particles[_order[k]];
            float life = p.Age / p.Lifetime;
            float size = SizeOf(p, life);
            var color = ColorOf(p, life);
            var pos = Vector3.Transform(p.Position, toWorld);
            if (maxShare > 0f)
            {
                float depth = camera.Orthographic ? 1f : Math.Max(0f, Vector3.Dot(pos - eye, fwd));
                // With a 60 degree field of view the view is about 1.155 high at depth 1, so a
                // share of 0.5 caps the size at about 2.31 at depth 4. Behind a perspective camera
                // the depth is 0 and the quad shrinks to nothing.
                size = Math.Min(size, maxShare * viewHeight * depth);
            }
            Vector3 r, u, center = pos;
            float speed = 0f;
            Vector3 vel = default;
            if (stretched)
            {
                vel = Vector3.TransformNormal(p.Velocity, toWorld);
                speed = vel.Length();
            }
            if (stretched && speed > 1e-4f)
            {
                var along = vel / speed;
                // Perpendicular to both the motion and the line of sight, so the strip turns its
                // broad side to the camera. Flying straight along that line gives a zero vector,
                // which cannot be normalised, so the camera's right is used.
                var side = Vector3.Cross(eye - pos, along);
                float sl = side.Length();
                if (sl < 1e-5f) side = right; else side /= sl;
                // Size 0.2, lengthScale 2, speed 10 and velocityScale 0.05 give 0.4 + 0.5 = 0.9.
                // The centre then moves back by 0.35, leaving the front edge 0.1, half the size,
                // ahead of the particle.
                float length = size * renderer.lengthScale + speed * renderer.velocityScale;
                r = side * (size * 0.5f);
                u = along * (length * 0.5f);
                center = pos - along * (length * 0.5f - size * 0.5f); // the head sits at the particle
            }
            else
            {
                float a = p.Rotation * (MathF.PI / 180f);
                float c = MathF.Cos(a), s = MathF.Sin(a);
                // Turns the camera's right and up axes by the angle within the view plane: at 90
                // degrees r points along up and u along minus right.
                r = (right * c + up * s) * (size * 0.5f);
                u = (up * c - right * s) * (size * 0.5f);
            }
            int v = k * 4;
            // The corner order must match the triangles and UVs laid down in EnsureQuadMesh.
            _verts[v] = center - r - u; _verts[v + 1] = center + r - u; _verts[v + 2] = center + r + u; _verts[v + 3] = center - r + u;
            var nrm = -fwd;
            _normals[v] = _normals[v + 1] = _normals[v + 2] = _normals[v + 3] = nrm;
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
        }
        // Quads past the live ones collapse to nothing.
        for (int v = n * 4; v < _quadsUsed * 4; v++) _verts[v] = Vector3.Zero;
        // Remembers how many quads hold data, so the next build clears only the leftovers: going
        // from 100 particles to 60 zeroes vertices 240 to 399.
        _quadsUsed = n;
        _quadMesh!.MarkChanged();
    }
}
