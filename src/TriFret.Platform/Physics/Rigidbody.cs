using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Physics;

/// <summary>
/// A body the physics step (frame step 2) moves: each frame its velocity and angular velocity take the
/// forces and torques added since the last step, then the object moves by them over the frame's game
/// time. No gravity unless <see cref="UseGravity"/> is set; no linear drag by default, so a velocity
/// once given stays constant. Units: world units, seconds, radians. Main thread only.
/// <para>A body on a UI object moves through its rect transform's anchored position, so the layout
/// keeps the move.</para>
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    private float maxAngularVelocity = 7f;
    private Vector3 inertiaTensor = Vector3.One;
    private Vector3 pendingAcceleration;
    private Vector3 pendingVelocityChange;
    private Vector3 pendingAngularAcceleration;
    private Vector3 pendingAngularVelocityChange;

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>World-space distance the last physics step moved the body, valid in the step numbered <see cref="MoveStep"/>.</summary>
    internal Vector3 StepMove { get; private set; }

    internal int MoveStep { get; private set; } = -1;

    /// <summary>World-space velocity, units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World-space angular velocity, radians per second (axis × speed).</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Mass, above 0 (1 by default).</summary>
    public float Mass
    {
        get => mass;
        set => mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be above 0.");
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>When set, the physics system's gravity accelerates the body.</summary>
    public bool UseGravity { get; set; }

    /// <summary>A kinematic body is not moved by the physics step (scripts move it); it still meets triggers.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>The largest angular speed the step lets the body keep, radians per second (7 by default).</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = Math.Max(0f, value);
    }

    /// <summary>Diagonal inertia in the body's own axes (1, 1, 1 by default): torque / inertia = angular acceleration.</summary>
    public Vector3 InertiaTensor
    {
        get => inertiaTensor;
        set => inertiaTensor = value.X > 0 && value.Y > 0 && value.Z > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Inertia must be above 0 on every axis.");
    }

    /// <summary>Adds a world-space force, taken into the velocity at the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                pendingAcceleration += force / mass;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                pendingVelocityChange += force / mass;
                break;
            case ForceMode.VelocityChange:
                pendingVelocityChange += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Adds a force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a world-space torque; Force and Impulse divide by the inertia in the body's axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                pendingAngularAcceleration += ApplyInverseInertia(torque);
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque;
                break;
            case ForceMode.Impulse:
                pendingAngularVelocityChange += ApplyInverseInertia(torque);
                break;
            case ForceMode.VelocityChange:
                pendingAngularVelocityChange += torque;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Adds a torque given in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    protected internal override void OnEnable() => Engine?.GetSystem<PhysicsSystem>()?.Register(this);

    protected internal override void OnDisable() => Engine?.GetSystem<PhysicsSystem>()?.Unregister(this);

    /// <summary>One step of semi-implicit Euler over <paramref name="dt"/> game seconds.</summary>
    internal void Integrate(float dt, Vector3 gravity, int step)
    {
        MoveStep = step;
        StepMove = Vector3.Zero;
        if (IsKinematic)
        {
            ClearPending();
            return;
        }

        var v = Velocity + pendingVelocityChange + (pendingAcceleration * dt);
        if (UseGravity)
        {
            v += gravity * dt;
        }

        if (Drag > 0)
        {
            v *= Math.Max(0f, 1f - (Drag * dt));
        }

        var w = AngularVelocity + pendingAngularVelocityChange + (pendingAngularAcceleration * dt);
        if (AngularDrag > 0)
        {
            w *= Math.Max(0f, 1f - (AngularDrag * dt));
        }

        var speed = w.Length();
        if (speed > maxAngularVelocity)
        {
            w *= maxAngularVelocity / speed;
            speed = maxAngularVelocity;
        }

        Velocity = v;
        AngularVelocity = w;
        ClearPending();
        if (dt <= 0)
        {
            return;
        }

        if (v != Vector3.Zero)
        {
            StepMove = v * dt;
            MoveBy(StepMove);
        }

        if (speed > 0)
        {
            var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
            Transform.Rotation = turn * Transform.Rotation;
        }
    }

    /// <summary>Moves the object by a world-space offset, through the anchored position on UI objects.</summary>
    private void MoveBy(Vector3 delta)
    {
        var t = Transform;
        if (t is RectTransform rect)
        {
            var parent = t.Parent;
            var localDelta = parent is null ? delta : parent.InverseTransformPoint(t.Position + delta) - t.LocalPosition;
            rect.AnchoredPosition += new Vector2(localDelta.X, localDelta.Y);
            if (localDelta.Z != 0)
            {
                rect.LocalPosition = rect.LocalPosition with { Z = rect.LocalPosition.Z + localDelta.Z };
            }
        }
        else if (t.Parent is null)
        {
            // A root's local position is its world position; no matrix needed.
            t.LocalPosition += delta;
        }
        else
        {
            t.Position += delta;
        }
    }

    private Vector3 ApplyInverseInertia(Vector3 worldTorque)
    {
        var rotation = Transform.Rotation;
        var local = Vector3.Transform(worldTorque, Quaternion.Inverse(rotation));
        return Vector3.Transform(local / inertiaTensor, rotation);
    }

    private void ClearPending()
    {
        pendingAcceleration = default;
        pendingVelocityChange = default;
        pendingAngularAcceleration = default;
        pendingAngularVelocityChange = default;
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        RegistryIndex = -1;
    }
}
