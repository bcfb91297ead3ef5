using System.Numerics;
using Engine.Rendering;

namespace Engine.Effects;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
public enum ParticleShapeType { Sphere, Hemisphere, Cone, Box, Point }
public enum ParticleRenderMode { Billboard, StretchedBillboard, Mesh }

/// <summary>Timing, start values and limits of a particle system.</summary>
[Serializable]
public sealed class MainModule
{
    /// <summary>Seconds of one cycle (bursts and rate run on this clock).</summary>
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    /// <summary>Seconds after Play before the clock starts.</summary>
    public float startDelay;
    public FloatRange startLifetime = 5f;
    public FloatRange startSpeed = 5f;
    public FloatRange startSize = 1f;
    /// <summary>Start angle around the view axis in degrees (billboards), or around a random axis (meshes).</summary>
    public FloatRange startRotation = 0f;
    public ColorRange startColor = Color.White;
    /// <summary>Multiplies the world gravity (0, −9.81, 0).</summary>
    public float gravityModifier;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public int maxParticles = 1000;
    /// <summary>Runs on unscaled time (keeps playing when the game is slowed or paused).</summary>
    public bool useUnscaledTime;
}

/// <summary>A number of particles emitted at a time of the cycle, repeated <see cref="cycleCount"/> times.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycleCount;
    public float repeatInterval;

    public ParticleBurst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
    }
}

[Serializable]
public sealed class EmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
}

/// <summary>Where particles start and which way they go (cone and hemisphere open along local +Z).</summary>
[Serializable]
public sealed class ShapeModule
{
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    public float radius = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;
    /// <summary>Spheres and hemispheres: start on the surface instead of inside.</summary>
    public bool emitFromShell;
    public Vector3 position;
    /// <summary>Euler degrees of the shape inside the system's object.</summary>
    public Vector3 rotation;
}

[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    public Gradient color = new();
}

[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    public SimpleCurve size = new(1f, 0f);
}

[Serializable]
public sealed class RotationOverLifetimeModule
{
    public bool enabled;
    /// <summary>Degrees per second.</summary>
    public FloatRange angularVelocity = 45f;
}

[Serializable]
public sealed class VelocityOverLifetimeModule
{
    public bool enabled;
    /// <summary>Added velocity (in the simulation space).</summary>
    public Vector3 linear;
    /// <summary>Velocity lost per second, as a fraction (0 none, 1 all of it in about a second).</summary>
    public float drag;
}

/// <summary>Smooth wandering added to each particle's motion (electric crackle, drifting smoke).</summary>
[Serializable]
public sealed class NoiseModule
{
    public bool enabled;
    public float strength = 1f;
    public float frequency = 1f;
    public float scrollSpeed = 1f;
}

[Serializable]
public sealed class ParticleRendererModule
{
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    /// <summary>Null draws with a built-in soft-circle material (alpha blended).</summary>
    public Material? material;
    /// <summary>Stretched billboards: extra length per unit of speed, in seconds.</summary>
    public float velocityScale = 0.05f;
    /// <summary>Stretched billboards: length as a multiple of the size.</summary>
    public float lengthScale = 2f;
    /// <summary>Mesh mode: the mesh (null is "Builtin/Cylinder").</summary>
    public Mesh? mesh;
    /// <summary>Mesh mode: scale of the mesh per unit of particle size (a coin: 1, 0.1, 1).</summary>
    public Vector3 meshScale = Vector3.One;
    /// <summary>
    /// Billboards: the largest a particle may appear, as a fraction of the view's height (the
    /// mainstream engines' default, 0.5). Up close a big particle would cover the whole view and
    /// every pixel of it would be blended once per particle. 0: no limit.
    /// </summary>
    public float maxParticleSize = 0.5f;
}
