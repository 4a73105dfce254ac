using System.Numerics;
using TriFret.Platform.Physics;

namespace TriFret.Platform.Rendering;

/// <summary>
/// Particles drawn as soft dots that face the camera. While playing, the system emits by its
/// <see cref="Emission"/> rate and bursts over cycles of <see cref="ParticleMainModule.Duration"/>;
/// scripts add particles with <see cref="Emit(int)"/>. The simulation runs in the late step (frame
/// step 7) on game time × <see cref="ParticleMainModule.SimulationSpeed"/>: a particle is aged by every
/// step after the one it was born in and removed once its age reaches its lifetime. Steady state
/// allocates nothing. Main thread only.
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    private static readonly Material DefaultMaterial = new(Shader.Transparent, "Default-Particle") { MainTexture = Texture.SoftDot };
    private static int seedCounter;

    private readonly ParticleMainModule main = new();
    private readonly ParticleEmissionModule emission = new();
    private readonly ParticleShapeModule shape = new();
    private Particle[] particles = [];
    private int count;
    private int stableCount;
    private float emitAccumulator;
    private uint random;

    public ParticleSystem()
        : base(DefaultMaterial) => random = (uint)Interlocked.Increment(ref seedCounter) * 2654435761u | 1u;

    public ParticleMainModule Main => main;

    public ParticleEmissionModule Emission => emission;

    public ParticleShapeModule Shape => shape;

    /// <summary>Colour over a particle's life (0 at birth, 1 at death), multiplied with its start colour; null: none.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Size at the end of a particle's life as a share of its start size (blended linearly; 1: constant).</summary>
    public float SizeOverLifetimeEnd { get; set; } = 1f;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    /// <summary>Emitting, or particles still alive (also while paused).</summary>
    public bool IsPlaying => IsEmitting || count > 0;

    /// <summary>Emitting by rate and bursts.</summary>
    public bool IsEmitting { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Not playing and no particle alive.</summary>
    public bool IsStopped => !IsPlaying;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time { get; private set; }

    /// <summary>Seed of the system's own random numbers (shape positions and directions); setting it restarts the sequence.</summary>
    public uint RandomSeed
    {
        get => random;
        set => random = value == 0 ? 1u : value;
    }

    /// <summary>Starts (or resumes) playing; a stopped system starts a new cycle. Child systems follow when asked.</summary>
    public void Play(bool withChildren = true)
    {
        if (IsPaused)
        {
            IsPaused = false;
        }
        else if (!IsEmitting)
        {
            Time = 0;
            emitAccumulator = 0;
        }

        IsEmitting = true;
        if (withChildren)
        {
            ForChildren(Transform, static ps => ps.Play(false));
        }
    }

    /// <summary>Stops emitting; the particles live on unless told to clear.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        IsEmitting = false;
        IsPaused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            count = 0;
            stableCount = 0;
        }

        if (withChildren)
        {
            ForChildren(Transform, behavior == ParticleStopBehavior.StopEmitting ? static ps => ps.Stop(false) : static ps => ps.Stop(false, ParticleStopBehavior.StopEmittingAndClear));
        }
    }

    /// <summary>Freezes the system (particles and emission) until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (IsPlaying)
        {
            IsPaused = true;
        }

        if (withChildren)
        {
            ForChildren(Transform, static ps => ps.Pause(false));
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        stableCount = 0;
        if (withChildren)
        {
            ForChildren(Transform, static ps => ps.Clear(false));
        }
    }

    /// <summary>Emits <paramref name="count"/> particles at once with the system's settings (also while stopped).</summary>
    public void Emit(int count)
    {
        var none = default(EmitParams);
        Emit(none, count);
    }

    /// <summary>Emits <paramref name="count"/> particles at once, <paramref name="parameters"/> overriding the system's start values.</summary>
    public void Emit(in EmitParams parameters, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!Spawn(parameters))
            {
                return;
            }
        }
    }

    /// <summary>Copies up to <paramref name="destination"/>.Length live particles; returns how many.</summary>
    public int GetParticles(Span<ParticleState> destination)
    {
        var n = Math.Min(destination.Length, count);
        for (var i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            destination[i] = new ParticleState(p.Position, p.Velocity, p.StartColor, p.Size, p.Lifetime, p.Age);
        }

        return n;
    }

    /// <summary>
    /// Advances the system by <paramref name="seconds"/> of game time (scaled by the simulation speed):
    /// ages and moves the particles, then emits. The late step calls this with the frame time.
    /// </summary>
    public void Simulate(float seconds)
    {
        if (!IsPlaying || IsPaused)
        {
            return;
        }

        var dt = seconds * main.SimulationSpeed;
        if (dt > 0)
        {
            Age(dt);
        }

        stableCount = count;
        if (IsEmitting && dt > 0)
        {
            Advance(dt);
        }

        stableCount = count;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (main.PlayOnAwake)
        {
            Play(withChildren: false);
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
    }

    protected internal override void LateUpdate() => Simulate(main.UseUnscaledTime ? Engine!.Time.UnscaledDeltaTime : Engine!.Time.DeltaTime);

    private void Age(float dt)
    {
        var gravity = Vector3.Zero;
        if (main.GravityModifier != 0)
        {
            var g = (Engine?.GetSystem<PhysicsSystem>()?.Gravity ?? new Vector3(0, -9.81f, 0)) * main.GravityModifier;
            gravity = main.SimulationSpace == ParticleSimulationSpace.World ? g : Transform.InverseTransformDirection(g);
        }

        // Particles born since the last step (indices stableCount..count) are not aged yet.
        var i = 0;
        while (i < stableCount)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                stableCount--;
                particles[i] = particles[stableCount];
                count--;
                particles[stableCount] = particles[count];
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private bool Spawn(in EmitParams parameters)
    {
        var max = main.MaxParticles;
        if (count >= max)
        {
            return false;
        }

        if (particles.Length < max)
        {
            Array.Resize(ref particles, Math.Min(max, Math.Max(16, particles.Length * 2)));
        }

        var (position, direction) = ShapePoint();
        var velocity = parameters.Velocity ?? (direction * main.StartSpeed);
        position = parameters.Position ?? position;
        if (main.SimulationSpace == ParticleSimulationSpace.World)
        {
            if (parameters.Position is null)
            {
                position = Transform.TransformPoint(position);
            }

            if (parameters.Velocity is null)
            {
                velocity = Transform.TransformDirection(velocity);
            }
        }

        particles[count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            StartColor = parameters.StartColor ?? main.StartColor,
            Size = parameters.StartSize ?? main.StartSize,
            Lifetime = Math.Max(parameters.StartLifetime ?? main.StartLifetime, 0f),
            Age = 0,
        };
        return true;
    }

    private static void ForChildren(Transform transform, Action<ParticleSystem> action)
    {
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            if (child.GameObject.GetComponent<ParticleSystem>() is { } ps)
            {
                action(ps);
            }

            ForChildren(child, action);
        }
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        particles = [];
        count = 0;
        stableCount = 0;
        IsEmitting = false;
        IsPaused = false;
        random = (uint)Interlocked.Increment(ref seedCounter) * 2654435761u | 1u;
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Color StartColor;
        public float Size;
        public float Lifetime;
        public float Age;
    }
}
