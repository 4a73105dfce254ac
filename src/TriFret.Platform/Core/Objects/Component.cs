namespace TriFret.Platform;

/// <summary>
/// A part of a scene object. Every component belongs to exactly one <see cref="GameObject"/> for its
/// whole life; it is created with <see cref="GameObject.AddComponent{T}"/> and removed with
/// <see cref="GameObject.Destroy(Component)"/> or with its object.
/// </summary>
public abstract class Component
{
    private GameObject? owner;

    /// <summary>The object this component sits on.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    /// <summary>True once the component (or its object) has been removed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between the removal request and the end of that frame.</summary>
    internal bool DestroyRequested { get; set; }

    internal bool IsAttached => owner is not null;

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component)
        where T : class => GameObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject gameObject) => owner = gameObject;

    /// <summary>A field-for-field copy, before the copier re-points references.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.IsDestroyed = false;
        copy.DestroyRequested = false;
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>
    /// Runs on a copy made from a template, once the whole copied tree exists and every field is fixed
    /// (references into the tree re-pointed), before the copy is placed and its hooks run. Give the
    /// copy its own instance of anything the copier shares (see <see cref="GameObject.Instantiate(GameObject, Transform?)"/>).
    /// </summary>
    protected internal virtual void OnCopied()
    {
    }

    /// <summary>Clears engine bookkeeping in a fresh copy; subclasses reset their own run-time links.</summary>
    private protected virtual void ResetAfterClone()
    {
    }

    public override string ToString() => owner is null ? GetType().Name : $"{GetType().Name} on '{owner.Name}'";
}
