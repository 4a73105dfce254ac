/*
 * Finds live objects by name, path, tag or component type, and destroys objects after a delay.
 * Most lookups scan the engine's object list in registration order and skip inactive objects, so
 * the earliest registered match wins and the cost grows with the number of objects. Delayed
 * destruction keeps due times in game time, and RunTimedDestroys hands due objects to
 * RequestDestroy.
 */
namespace TriFret.Platform;

public sealed partial class Engine
{
    private readonly List<(GameObject Target, double At)> timedDestroys = [];

    /// <summary>The first active object named <paramref name="nameOrPath"/>, or the object at a path "root/child/…".</summary>
    public GameObject? FindObject(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0)
        {
            foreach (var go in objects)
            {
                if (go.ActiveInHierarchy && go.Name == nameOrPath)
                {
                    return go;
                }
            }

            return null;
        }

        // Splits at the first slash only: "Canvas/Panel/Button" gives root "Canvas" and rest
        // "Panel/Button".
        var rootName = nameOrPath[..slash];
        var rest = nameOrPath[(slash + 1)..];
        foreach (var scene in Scenes.Loaded.Append(Scenes.Persistent))
        {
            foreach (var root in scene.RootObjects)
            {
                // A root with the right name but no active object at the path doesn't end the
                // search; later roots of that name are tried too.
                if (root.Name == rootName && root.ActiveInHierarchy && root.Transform.Find(rest) is { } found && found.GameObject.ActiveInHierarchy)
                {
                    return found.GameObject;
                }
            }
        }

        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
        {
            if (go.ActiveInHierarchy && go.Tag == tag)
            {
                return go;
            }
        }

        return null;
    }

    public GameObject[] FindAllWithTag(string tag) => [.. objects.Where(go => go.ActiveInHierarchy && go.Tag == tag)];

    /// <summary>The first active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindObjectOfType<T>()
        where T : class
    {
        foreach (var go in objects)
        {
            if (go.ActiveInHierarchy && go.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.ActiveInHierarchy)
            {
                // One list goes to every active object, so the result depends on GetComponents
                // adding without clearing.
                go.GetComponents(list);
            }
        }

        return list;
    }

    internal void DestroyLater(GameObject go, float seconds)
    {
        Affinity.Check("Destroy");
        timedDestroys.Add((go, Time.GameTime + seconds));
    }

    private void RunTimedDestroys()
    {
        // Backwards, so removing an entry doesn't shift those still to be visited.
        for (var i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = timedDestroys[i];
            // Already destroyed by other means, so the timer is just dropped.
            if (target.IsDestroyed)
            {
                timedDestroys.RemoveAt(i);
            }
            else if (Time.GameTime >= at - EngineTime.WaitTolerance)
            {
                // This only queues the object; its hooks run in the next FlushDestroyed.
                RequestDestroy(target);
                timedDestroys.RemoveAt(i);
            }
        }
    }
}
