using System.Numerics;

namespace TriFret.Platform.Rendering;

/// <summary>
/// Values that override a <see cref="ParticleSystem"/>'s own for particles emitted with
/// <see cref="ParticleSystem.Emit(in EmitParams, int)"/>. A set position is in the simulation space
/// (the system's own space when it simulates locally) and replaces the shape's; a set velocity replaces
/// the shape's direction and the start speed. Unset values come from the system.
/// </summary>
public struct EmitParams
{
    public Vector3? Position { get; set; }

    public Vector3? Velocity { get; set; }

    /// <summary>Seconds the particle lives.</summary>
    public float? StartLifetime { get; set; }

    public Color? StartColor { get; set; }

    /// <summary>Diameter, world units.</summary>
    public float? StartSize { get; set; }
}

/// <summary>One live particle as read through <see cref="ParticleSystem.GetParticles"/>.</summary>
public readonly record struct ParticleState(Vector3 Position, Vector3 Velocity, Color StartColor, float StartSize, float Lifetime, float Age);
