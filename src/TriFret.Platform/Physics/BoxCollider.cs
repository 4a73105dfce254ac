using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Physics;

/// <summary>
/// A box in the object's own axes. On a UI object (one with a <see cref="RectTransform"/>) the box's
/// x and y follow the rectangle by default (<see cref="FitToRect"/>), so a button's trigger area is its
/// rectangle; the box's depth is <see cref="Size"/>.z. With <see cref="Collider.IsTrigger"/> it is a
/// trigger area: each collider that enters it is reported once per entry, through
/// <see cref="Behaviour.OnTriggerEnter"/> on the behaviours of both objects. A pair is only reported
/// when at least one side has a <see cref="Rigidbody"/> (on its object or an ancestor). Solid boxes do
/// not push each other: the engine reports contacts with trigger areas only.
/// </summary>
public sealed class BoxCollider : Collider
{
    private static int nextId;

    public BoxCollider() => Id = Interlocked.Increment(ref nextId);

    /// <summary>Centre of the box in the object's own units (added to the rectangle's centre on UI objects).</summary>
    public Vector3 Center { get; set; }

    /// <summary>Size of the box in the object's own units; on UI objects with <see cref="FitToRect"/> only z is used.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>On a UI object, take the box's x and y extent from the rectangle (true by default).</summary>
    public bool FitToRect { get; set; } = true;

    /// <summary>The body that moves this collider: on its object or the nearest ancestor; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>Unique per collider instance, also for copies (keys of contact pairs).</summary>
    internal int Id { get; private set; }

    internal int RegistryIndex { get; set; } = -1;

    internal int TriggerIndex { get; set; } = -1;

    /// <summary>Cached attached body; refreshed by the physics system when bodies come and go.</summary>
    internal Rigidbody? CachedBody { get; set; }

    internal int CachedBodyVersion { get; set; } = -1;

    /// <summary>The box in its own object's units: centre and full size.</summary>
    public (Vector3 Center, Vector3 Size) LocalBox
    {
        get
        {
            if (FitToRect && Transform is RectTransform rect)
            {
                var (x, y, w, h) = rect.Rect;
                return (new Vector3(x + (w / 2f), y + (h / 2f), 0) + Center, new Vector3(w, h, Size.Z));
            }

            return (Center, Size);
        }
    }

    /// <summary>The box in world space, with the object's rotation and scale.</summary>
    internal OrientedBox WorldBox()
    {
        var (center, size) = LocalBox;
        return OrientedBox.From(Transform.LocalToWorldMatrix, center, size);
    }

    protected internal override void OnEnable() => Engine?.GetSystem<PhysicsSystem>()?.Register(this);

    protected internal override void OnDisable() => Engine?.GetSystem<PhysicsSystem>()?.Unregister(this);

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        Id = Interlocked.Increment(ref nextId);
        RegistryIndex = -1;
        TriggerIndex = -1;
        CachedBody = null;
        CachedBodyVersion = -1;
    }
}
