namespace TriFret.Platform;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// An object either lives in a scene of an <see cref="Engine"/> (its components get lifecycle hooks)
/// or sits in a template tree kept out of any scene (<see cref="CreateTemplate(string)"/>), which only serves
/// as the original of copies.
/// </summary>
public sealed partial class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private Scene? scene;
    private bool templateRoot;
    private bool activationPending;

    /// <summary>Creates an active object at the root of the current engine's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, null, new Transform())
    {
    }

    /// <summary>Creates an active object under <paramref name="parent"/> (in its scene or template).</summary>
    public GameObject(string name, Transform? parent)
        : this(name, parent, new Transform())
    {
    }

    /// <summary>
    /// Creates an object whose transform is <paramref name="transform"/> (a fresh instance, such as a
    /// UI rect transform). With no parent it goes to the current engine's active scene.
    /// </summary>
    public GameObject(string name, Transform? parent, Transform transform)
        : this(transform, name)
    {
        if (parent is null)
        {
            var engine = Engine.Current ?? throw new InvalidOperationException(
                $"Cannot create '{name}': no engine runs on this thread. Create a host first, or use GameObject.CreateTemplate.");
            JoinScene(engine.Scenes.SceneForNewObjects);
        }
        else
        {
            parent.GameObject.Engine?.Affinity.Check("Creating or copying an object");
            Transform.LinkParent(parent);
            if (parent.GameObject.Engine is { } engine)
            {
                engine.Register(this);
            }

            RefreshActive();
        }
    }

    private GameObject(Transform transform, string name)
    {
        Name = name;
        Transform = transform;
        transform.Attach(this);
        components.Add(transform);
    }

    public string Name { get; set; }

    /// <summary>Tag used by lookups; "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer 0..31, matched against camera layer masks.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, every ancestor active, and living in a scene (templates are never active).</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The scene the object's root belongs to; null for templates and removed objects.</summary>
    public Scene? Scene => Transform.Root.GameObject.scene;

    /// <summary>The engine of the object's scene; null for templates.</summary>
    public Engine? Engine => Scene?.Engine;

    public bool IsTemplate => Transform.Root.GameObject.templateRoot;

    /// <summary>True from the end of the frame in which the object was removed.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool DestroyRequested { get; private set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>True for an object that exists and has not been removed.</summary>
    public static bool Exists(GameObject? gameObject) => gameObject is not null && !gameObject.IsDestroyed;

    /// <summary>Creates the root of a template tree, outside every scene.</summary>
    public static GameObject CreateTemplate(string name) => CreateTemplate(name, new Transform());

    /// <summary>Creates a template root whose transform is <paramref name="transform"/>.</summary>
    public static GameObject CreateTemplate(string name, Transform transform) => new(transform, name) { templateRoot = true };

    /// <summary>An unattached object for the copier; it joins a scene or template when placed.</summary>
    internal static GameObject CreateDetached(string name, Transform transform) => new(transform, name);

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        RefreshActive();
    }

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a freshly made component; its Awake and OnEnable run at once when the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to an object.");
        }

        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }

        Engine?.Affinity.Check("AddComponent");
        component.Attach(this);
        components.Add(component);
        if (component is Behaviour behaviour && Engine is { } engine)
        {
            engine.Register(behaviour);
            if (ActiveInHierarchy)
            {
                engine.Activate(behaviour);
            }
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>This object's component, else the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every matching component of this object and its descendants, depth-first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal int SceneRootIndex() => scene?.IndexOfRoot(this) ?? 0;

    /// <summary>Places a detached root (and its subtree) in a live scene and runs its hooks.</summary>
    internal void JoinScene(Scene target)
    {
        scene = target;
        templateRoot = false;
        target.AddRoot(this);
        foreach (var go in SelfAndDescendants())
        {
            target.Engine.Register(go);
        }

        RefreshActive();
    }

    /// <summary>Marks a detached root as a template root.</summary>
    internal void BecomeTemplateRoot() => templateRoot = true;

    internal void LeaveScene()
    {
        scene?.RemoveRoot(this);
        scene = null;
    }

    internal void MoveToScene(Scene target)
    {
        scene?.RemoveRoot(this);
        scene = target;
        target.AddRoot(this);
    }

    /// <summary>Checks a re-parenting and takes a root out of its scene's root list; returns the scene it was in.</summary>
    internal Scene? BeforeReparent(GameObject? newParent)
    {
        if (newParent is not null && IsTemplate != newParent.IsTemplate)
        {
            throw new InvalidOperationException($"Cannot move '{Name}' between a template and a scene; copy it instead.");
        }

        var oldScene = Scene;
        if (Transform.Parent is null)
        {
            scene?.RemoveRoot(this);
            scene = null;
            templateRoot = false;
        }

        return oldScene;
    }

    /// <summary>A detached object becomes a root of the scene it was in (or a template root).</summary>
    internal void AfterReparent(Scene? oldScene)
    {
        if (Transform.Parent is null)
        {
            if (oldScene is not null)
            {
                scene = oldScene;
                oldScene.AddRoot(this);
            }
            else
            {
                templateRoot = true;
            }
        }

        RefreshActive();
    }

    internal void MarkDestroyRequested()
    {
        foreach (var go in SelfAndDescendants())
        {
            go.DestroyRequested = true;
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        ActiveInHierarchy = false;
        foreach (var c in components)
        {
            c.IsDestroyed = true;
        }
    }

    internal void RemoveComponentLink(Component component) => components.Remove(component);

    /// <summary>Copier only: attaches a copied component without running hooks.</summary>
    internal void AttachRaw(Component component)
    {
        Engine?.Affinity.Check("AddComponent");
        component.Attach(this);
        components.Add(component);
    }

    /// <summary>Copier only: sets the own active flag before the object is placed.</summary>
    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    internal IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children)
        {
            foreach (var go in child.GameObject.SelfAndDescendants())
            {
                yield return go;
            }
        }
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(results, includeInactive);
        }
    }
}
