namespace TriFret.Platform;

/// <summary>Base of the colliders the physics step knows; a trigger collider reports entries instead of blocking.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>True: a trigger area that reports each collider that enters it once.</summary>
    public bool IsTrigger { get; set; }
}
