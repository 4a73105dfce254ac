namespace TriFret.Platform;

/// <summary>The active flags of a subtree and the hooks that follow them.</summary>
public sealed partial class GameObject
{
    /// <summary>
    /// Recomputes the cached active state of this subtree and runs enable/disable hooks. The whole
    /// subtree's flags change before any Awake or OnEnable runs, so a waking parent sees its children active.
    /// </summary>
    internal void RefreshActive()
    {
        UpdateActiveFlags();
        RunActivationHooks();
    }

    private void UpdateActiveFlags()
    {
        var parent = Transform.Parent?.GameObject;
        var live = Engine is not null && !IsDestroyed;
        var now = live && activeSelf && (parent?.ActiveInHierarchy ?? true);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            activationPending = now;
            if (!now)
            {
                var engine = Engine!;
                CoroutineScheduler.StopAll(this);

                // OnDisable hooks may add components (never remove them before the end of the frame).
                for (var i = 0; i < components.Count; i++)
                {
                    if (components[i] is Behaviour b)
                    {
                        engine.Deactivate(b);
                    }
                }
            }
        }

        ForEachChild(static child => child.UpdateActiveFlags());
    }

    /// <summary>Runs <paramref name="action"/> on each child as the list stood at the call (hooks may re-parent), without allocating.</summary>
    private void ForEachChild(Action<GameObject> action)
    {
        var children = Transform.Children;
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        var buffer = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                buffer[i] = children[i];
            }

            for (var i = 0; i < count; i++)
            {
                action(buffer[i].GameObject);
            }
        }
        finally
        {
            Array.Clear(buffer, 0, count);
            System.Buffers.ArrayPool<Transform>.Shared.Return(buffer);
        }
    }

    /// <summary>This object and its descendants, depth first, into <paramref name="into"/>.</summary>
    internal void CollectTree(List<GameObject> into)
    {
        into.Add(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GameObject.CollectTree(into);
        }
    }

    private void RunActivationHooks()
    {
        if (activationPending)
        {
            activationPending = false;
            var engine = Engine;

            // Components an Awake adds are woken by AddComponent itself; the loop sees them as done.
            var count = components.Count;
            for (var i = 0; i < count && i < components.Count; i++)
            {
                // A hook run before this one may have deactivated the object again.
                if (engine is null || !ActiveInHierarchy)
                {
                    break;
                }

                if (components[i] is Behaviour b && !b.IsDestroyed)
                {
                    engine.Activate(b);
                }
            }
        }

        ForEachChild(static child => child.RunActivationHooks());
    }
}
