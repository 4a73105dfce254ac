namespace TriFret.Platform;

public sealed partial class GameObject
{
    /// <summary>
    /// Removes an object and its subtree at the end of this frame (templates: at once). Until then it
    /// still exists and runs; from then on it counts as absent.
    /// </summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject is null || gameObject.IsDestroyed)
        {
            return;
        }

        if (gameObject.Engine is { } engine)
        {
            engine.RequestDestroy(gameObject);
        }
        else
        {
            gameObject.Transform.Parent?.RemoveChildLink(gameObject.Transform);
            foreach (var go in gameObject.SelfAndDescendants().ToList())
            {
                go.MarkDestroyed();
            }
        }
    }

    /// <summary>Removes a single component at the end of this frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        if (component is Transform)
        {
            Destroy(component.GameObject);
        }
        else if (component.GameObject.Engine is { } engine)
        {
            engine.RequestDestroy(component);
        }
        else
        {
            component.IsDestroyed = true;
            component.GameObject.RemoveComponentLink(component);
        }
    }

    /// <summary>Removes the object after <paramref name="seconds"/> of game time.</summary>
    public static void Destroy(GameObject? gameObject, float seconds)
    {
        if (gameObject?.Engine is { } engine && seconds > 0)
        {
            engine.DestroyLater(gameObject, seconds);
        }
        else
        {
            Destroy(gameObject);
        }
    }

    /// <summary>
    /// Copies <paramref name="original"/> and its subtree. The copy carries every component's current
    /// field values; references into the copied tree point at the copy's own objects; shared assets stay
    /// shared. It is placed under <paramref name="parent"/> (local values kept; a template parent makes
    /// it part of that template) or at the root of the active scene, and its hooks run as for new
    /// objects. Without a parent and without an engine on the thread it throws, as a new object does.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(original);
        Place(copy, parent);
        return copy;
    }

    /// <summary>Copies <paramref name="original"/> and puts the copy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(original);
        Place(copy, parent, (position, rotation));
        return copy;
    }

    /// <summary>The first active object with this name, or, for "a/b/c", the object at that path from a root.</summary>
    public static GameObject? Find(string nameOrPath) => RequireEngine().FindObject(nameOrPath);

    /// <summary>The first active object with this tag.</summary>
    public static GameObject? FindWithTag(string tag) => RequireEngine().FindWithTag(tag);

    /// <summary>Every active object with this tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => RequireEngine().FindAllWithTag(tag);

    /// <summary>Keeps the object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject) => RequireEngine().Scenes.DontDestroyOnLoad(gameObject);

    /// <summary>Links the copy, puts it at <paramref name="pose"/> (world values, set once linked so that
    /// a UI copy measures it against its parent's anchors), then runs its hooks.</summary>
    private static void Place(GameObject copy, Transform? parent, (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? pose = null)
    {
        if (parent is not null)
        {
            parent.GameObject.Engine?.Affinity.Check("Creating or copying an object");
            copy.Transform.LinkParent(parent);
            if (pose is { } world)
            {
                copy.Transform.Position = world.Position;
                copy.Transform.Rotation = world.Rotation;
            }

            if (parent.GameObject.IsTemplate)
            {
                return;
            }

            if (parent.GameObject.Engine is { } engine)
            {
                foreach (var go in copy.SelfAndDescendants())
                {
                    engine.Register(go);
                }
            }

            copy.RefreshActive();
            return;
        }

        if (pose is { } rootPose)
        {
            copy.Transform.LocalPosition = rootPose.Position;
            copy.Transform.LocalRotation = rootPose.Rotation;
        }

        var target = Engine.Current?.Scenes.SceneForNewObjects ?? throw new InvalidOperationException(
            $"Cannot place a copy of '{copy.Name}': no engine runs on this thread. Create a host first, or copy under a template parent.");
        copy.JoinScene(target);
    }

    private static Engine RequireEngine() => Engine.Current ?? throw new InvalidOperationException("No engine runs on this thread.");
}
