namespace TriFret.Platform.Physics;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> changes its motion.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × distance / s²) acting over the next physics step: Δv = F / m × dt.</summary>
    Force = 0,

    /// <summary>An acceleration acting over the next step, whatever the mass: Δv = a × dt.</summary>
    Acceleration = 1,

    /// <summary>An instant push (mass × distance / s): Δv = F / m.</summary>
    Impulse = 2,

    /// <summary>An instant change of velocity, whatever the mass: Δv = v.</summary>
    VelocityChange = 5,
}
