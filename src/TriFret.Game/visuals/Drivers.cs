using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Physics;
using TriFret.Platform.Rendering;

namespace TriFret.Game.Visuals;

/// <summary>Local scale = the scale remembered when it first ran + the level vector.</summary>
public sealed class ScaleDriver : PropertyDriver
{
    public Vector3 localScale;

    protected override void Start() => localScale = Transform.LocalScale;

    protected override void DoLevel() => Transform.LocalScale = localScale + LevelVector();
}

/// <summary>Local position = the position remembered when it first ran + the level vector.</summary>
public sealed class PositionDriver : PropertyDriver
{
    public Vector3 localPosition;

    protected override void Start() => localPosition = Transform.LocalPosition;

    protected override void DoLevel() => Transform.LocalPosition = localPosition + LevelVector();
}

/// <summary>Local rotation = the remembered rotation turned, in its own axes, by the level vector as Euler degrees.</summary>
public sealed class RotateDriver : PropertyDriver
{
    public Quaternion localRotation = Quaternion.Identity;

    protected override void Start() => localRotation = Transform.LocalRotation;

    protected override void DoLevel() => Transform.LocalRotation = localRotation * MathUtil.FromEulerDegrees(LevelVector());
}

/// <summary>Adds the level vector to a rigid body as a force or a torque.</summary>
public sealed class ForceDriver : PropertyDriver
{
    public Rigidbody? rb;
    public ForceMode forceMode = ForceMode.Force;
    public ForceType forceType = ForceType.Force;
    public float maxAngularVelocity = 7f;

    protected override void Start()
    {
        rb = GameObject.GetComponent<Rigidbody>();
        if (rb is null)
        {
            Log.Warning("ForceDriver can't find a RigidBody.");
            componentMissing = true;
        }
    }

    protected override void DoLevel()
    {
        var d = Settings as ForceDriver ?? this;
        var v = LevelVector();
        switch (d.forceType)
        {
            case ForceType.Force:
                rb!.AddForce(v, d.forceMode);
                break;
            case ForceType.RelativeForce:
                rb!.AddRelativeForce(v, d.forceMode);
                break;
            case ForceType.Torque:
                rb!.MaxAngularVelocity = d.maxAngularVelocity;
                rb.AddTorque(v, d.forceMode);
                break;
            default:
                rb!.MaxAngularVelocity = d.maxAngularVelocity;
                rb.AddRelativeTorque(v, d.forceMode);
                break;
        }
    }
}

/// <summary>Emits at once the whole number of particles nearest to the level scalar (halves to the even neighbour).</summary>
public sealed class ParticleEmitterDriver : PropertyDriver
{
    public ParticleSystem? ps;

    protected override void Start()
    {
        ps = GameObject.GetComponent<ParticleSystem>();
        if (ps is null)
        {
            Log.Warning("ParticleEmitterDriver can't find a ParticleSystem.");
            componentMissing = true;
        }
    }

    protected override void DoLevel()
    {
        var count = (int)MathF.Round(LevelScalar(), MidpointRounding.ToEven);
        if (count > 0)
        {
            ps!.Emit(count);
        }
    }
}

/// <summary>Raises <see cref="onLevel"/> with itself every frame; listeners test <see cref="PropertyDriver.isBeat"/> themselves.</summary>
public sealed class EventDriver : PropertyDriver
{
    public EventList<PropertyDriver> onLevel = new();

    protected override void DoLevel() => onLevel.Invoke(this);
}
