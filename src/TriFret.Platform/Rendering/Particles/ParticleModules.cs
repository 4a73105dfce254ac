namespace TriFret.Platform.Rendering;

/// <summary>Where particles live: moving with the system's object, or left behind in the world.</summary>
public enum ParticleSimulationSpace
{
    Local = 0,
    World = 1,
}

/// <summary>The volume new particles start in and the direction they fly.</summary>
public enum ParticleShapeKind
{
    /// <summary>At the origin, in a random direction.</summary>
    Point = 0,

    /// <summary>Inside a ball of the radius, flying outwards.</summary>
    Sphere = 1,

    /// <summary>On a disc in the x-y plane, flying outwards in that plane (bursts on the UI canvas).</summary>
    Circle = 2,

    /// <summary>From a disc of the radius facing +z, flying within the cone's angle around +z.</summary>
    Cone = 3,
}

/// <summary>What stopping does to the particles already alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>They live out their lifetime.</summary>
    StopEmitting = 0,

    /// <summary>They are removed at once.</summary>
    StopEmittingAndClear = 1,
}

/// <summary>A number of particles emitted at a time of the system's cycle (seconds from its start).</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>The main settings of a <see cref="ParticleSystem"/>: timing, start values, limits.</summary>
public sealed class ParticleMainModule : ICopyAware
{
    private int maxParticles = 1000;

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start the cycle again after <see cref="Duration"/>; otherwise emission ends there.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the shape's direction.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Diameter of a particle's dot, world units.</summary>
    public float StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Share of the physics gravity that pulls the particles (0: none).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Speed of the whole simulation: 2 runs twice as fast, 0 freezes it.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Most particles alive at once; emissions beyond it are dropped.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    /// <summary>Play when the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Run on real time, ignoring the time scale (effects in a paused game).</summary>
    public bool UseUnscaledTime { get; set; }

    object ICopyAware.CopyFor(Func<object, object> remap) => MemberwiseClone();
}

/// <summary>How many particles a playing system emits by itself.</summary>
public sealed class ParticleEmissionModule : ICopyAware
{
    private List<ParticleBurst> bursts = [];

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts of each cycle, fired once per cycle when the cycle time passes them.</summary>
    public List<ParticleBurst> Bursts => bursts;

    object ICopyAware.CopyFor(Func<object, object> remap)
    {
        var copy = (ParticleEmissionModule)MemberwiseClone();
        copy.bursts = [.. bursts];
        return copy;
    }
}

/// <summary>Where new particles start.</summary>
public sealed class ParticleShapeModule : ICopyAware
{
    /// <summary>Off: every particle starts at the origin flying along +z.</summary>
    public bool Enabled { get; set; } = true;

    public ParticleShapeKind Shape { get; set; } = ParticleShapeKind.Cone;

    public float Radius { get; set; } = 1f;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float Angle { get; set; } = 25f;

    object ICopyAware.CopyFor(Func<object, object> remap) => MemberwiseClone();
}
