/*
 * Takes behaviours from registration through Awake, OnEnable and the start queue to OnDisable and
 * OnDestroy. Register sorts them into the update lists by the hooks their type overrides;
 * Activate, Deactivate and OnBehaviourEnabledChanged keep the enable and disable hooks paired
 * through flags on the behaviour. Destruction has two phases: RequestDestroy only queues, and
 * FlushDestroyed later runs the last hooks, unlinks the objects and sweeps the lists. Hooks may
 * call back into this code, so flags are set before a hook runs and queues are walked by index.
 */
using System.Reflection;
using TriFret.Platform.Rendering;

namespace TriFret.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Shared by all engines in the process, hence the lock in Overrides; reflection runs once per
    /// type.
    /// </summary>
    private static readonly Dictionary<Type, (bool Update, bool Late, bool PostRender, int Order)> OverrideCache = [];

    // Behaviours registered while an update pass runs wait here, so the pass never sees its list shift.
    private readonly List<Behaviour> pendingUpdaters = [];
    private readonly List<Behaviour> pendingLateUpdaters = [];
    private bool updatePassRunning;
    private readonly List<GameObject> treeScratch = [];

    internal void Register(GameObject go)
    {
        Affinity.Check("Creating or copying an object");
        objects.Add(go);
        // Components that already belong to an engine are skipped, so they don't enter the lists
        // twice.
        foreach (var c in go.Components)
        {
            if (c is Behaviour b && b.Engine is null)
            {
                Register(b);
            }
        }
    }

    internal void Register(Behaviour b)
    {
        b.Engine = this;
        // Creation order only grows, which PlaceLast relies on to keep ties in order.
        b.Order = nextOrder++;
        behaviours.Add(b);
        var (update, late, postRender, updateOrder) = Overrides(b.GetType());
        b.UpdateOrder = updateOrder;
        if (update)
        {
            (updatePassRunning ? pendingUpdaters : updaters).Add(b);
            if (!updatePassRunning)
            {
                PlaceLast(updaters);
            }
        }

        if (late)
        {
            (updatePassRunning ? pendingLateUpdaters : lateUpdaters).Add(b);
            if (!updatePassRunning)
            {
                PlaceLast(lateUpdaters);
            }
        }

        if (postRender)
        {
            postRenderers.Add(b);
        }
    }

    /// <summary>The object became active in the hierarchy: first Awake, then OnEnable when enabled.</summary>
    internal void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before the hook, so a nested activation from inside Awake can't run Awake again.
            b.Awoken = true;
            SafeCall(b, static x => x.Awake(), nameof(Behaviour.Awake));
            // Awake may destroy the behaviour or switch its object off; OnEnable must not follow
            // then.
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (b.Enabled)
        {
            NotifyEnabled(b);
        }
    }

    internal void Deactivate(Behaviour b)
    {
        // OnDisable runs only after a matching OnEnable, so repeated calls here are harmless.
        if (b.EnabledNotified)
        {
            b.EnabledNotified = false;
            SafeCall(b, static x => x.OnDisable(), nameof(Behaviour.OnDisable));
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // On an inactive object the change has no hook yet; Activate reads Enabled when the object
        // becomes active.
        if (b.IsDestroyed || !b.IsAttached || !b.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (b.Enabled)
        {
            if (!b.Awoken)
            {
                Activate(b);
            }
            else
            {
                NotifyEnabled(b);
            }
        }
        else
        {
            Deactivate(b);
        }
    }

    private void NotifyEnabled(Behaviour b)
    {
        if (b.EnabledNotified)
        {
            return;
        }

        b.EnabledNotified = true;
        SafeCall(b, static x => x.OnEnable(), nameof(Behaviour.OnEnable));
        // StartQueued keeps a behaviour that is switched off and on before its Start from being
        // queued twice.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            startQueue.Add(b);
        }
    }

    /// <summary>Requests removal of an object and its subtree at the end of this frame.</summary>
    internal void RequestDestroy(GameObject go)
    {
        Affinity.Check("Destroy");
        // A second request is ignored, so an object has one queue entry at a time.
        if (go.DestroyRequested || go.IsDestroyed)
        {
            return;
        }

        go.MarkDestroyRequested();
        destroyQueue.Add(go);
    }

    internal void RequestDestroy(Component c)
    {
        Affinity.Check("Destroy");
        if (c.DestroyRequested || c.IsDestroyed)
        {
            return;
        }

        c.DestroyRequested = true;
        componentDestroyQueue.Add(c);
    }

    internal void FlushDestroyedForSceneChange() => FlushDestroyed();

    /// <summary>Step 10: removed objects get OnDisable and OnDestroy and leave every list.</summary>
    private void FlushDestroyed()
    {
        // Indexed because OnDisable or OnDestroy may queue further components, which this same
        // loop then reaches; a foreach would throw.
        for (var i = 0; i < componentDestroyQueue.Count; i++)
        {
            var c = componentDestroyQueue[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            DestroyComponentNow(c);
            // Unlinked only after the hooks, so they still find the component on its object.
            c.GameObject.RemoveComponentLink(c);
        }

        componentDestroyQueue.Clear();

        // Hooks may remove more objects; those go in the same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var root = destroyQueue[i];
            // With a parent and its child both queued, parent first, the parent's turn marks the
            // child destroyed and the child's entry is skipped here.
            if (root.IsDestroyed)
            {
                continue;
            }

            // The scratch list is borrowed only while empty; a flush started from a hook during
            // this loop gets its own list.
            var tree = treeScratch.Count == 0 ? treeScratch : [];
            root.CollectTree(tree);
            CoroutineScheduler.StopAll(root, includeDescendants: true);
            // The whole tree gets OnDisable before any part of it gets OnDestroy.
            foreach (var go in tree)
            {
                var components = go.Components;
                for (var k = 0; k < components.Count; k++)
                {
                    if (components[k] is Behaviour b)
                    {
                        Deactivate(b);
                    }
                }
            }

            foreach (var go in tree)
            {
                // Hooks may add components; those go too, as the list only grows here.
                var components = go.Components;
                for (var k = 0; k < components.Count; k++)
                {
                    DestroyComponentNow(components[k]);
                }
            }

            // Only the root is detached from what stays alive; links inside the tree are left as
            // they are.
            var parent = root.Transform.Parent;
            if (parent is not null)
            {
                parent.RemoveChildLink(root.Transform);
            }
            else
            {
                root.LeaveScene();
            }

            foreach (var go in tree)
            {
                go.MarkDestroyed();
            }

            tree.Clear();
            compactNeeded = true;
        }

        destroyQueue.Clear();
        // One sweep for the whole flush, so the cost of compacting doesn't grow with the number of
        // roots removed.
        if (compactNeeded)
        {
            compactNeeded = false;
            objects.RemoveAll(static o => o.IsDestroyed);
            behaviours.RemoveAll(static b => b.IsDestroyed);
            updaters.RemoveAll(static b => b.IsDestroyed);
            lateUpdaters.RemoveAll(static b => b.IsDestroyed);
            pendingUpdaters.RemoveAll(static b => b.IsDestroyed);
            pendingLateUpdaters.RemoveAll(static b => b.IsDestroyed);
            postRenderers.RemoveAll(static b => b.IsDestroyed);
            startQueue.RemoveAll(static b => b.IsDestroyed);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c is Behaviour b)
        {
            // Sequences and delayed calls stop before the last hooks run.
            CoroutineScheduler.StopAll(b);
            CancelInvokes(b, null);
            Deactivate(b);
            // A behaviour whose object was never active had no Awake and so gets no OnDestroy.
            if (b.Awoken)
            {
                SafeCall(b, static x => x.OnDestroy(), nameof(Behaviour.OnDestroy));
            }
        }

        c.IsDestroyed = true;
        compactNeeded = true;
    }

    /// <summary>
    /// Moves the list's last entry back past every entry of a higher update order. Creation order only
    /// grows, so the list stays sorted by (update order, creation order).
    /// </summary>
    private static void PlaceLast(List<Behaviour> list)
    {
        var i = list.Count - 1;
        var b = list[i];
        var at = i;
        // The strict comparison leaves equal orders in creation order: with orders 0, 5, 5 and a
        // new 0, the entry moves from index 3 to index 1, behind the older 0.
        while (at > 0 && list[at - 1].UpdateOrder > b.UpdateOrder)
        {
            at--;
        }

        if (at != i)
        {
            list.RemoveAt(i);
            list.Insert(at, b);
        }
    }

    /// <summary>Adds the behaviours registered during an update pass to their lists, in place.</summary>
    private void MergePendingUpdaters()
    {
        // Entries are merged in registration order, one PlaceLast each, because PlaceLast expects
        // the rest of the list to be sorted already.
        foreach (var b in pendingUpdaters)
        {
            updaters.Add(b);
            PlaceLast(updaters);
        }

        foreach (var b in pendingLateUpdaters)
        {
            lateUpdaters.Add(b);
            PlaceLast(lateUpdaters);
        }

        pendingUpdaters.Clear();
        pendingLateUpdaters.Clear();
    }

    private static (bool Update, bool Late, bool PostRender, int Order) Overrides(Type type)
    {
        lock (OverrideCache)
        {
            if (!OverrideCache.TryGetValue(type, out var result))
            {
                result = (
                    IsOverridden(type, nameof(Behaviour.Update), Type.EmptyTypes),
                    IsOverridden(type, nameof(Behaviour.LateUpdate), Type.EmptyTypes),
                    IsOverridden(type, nameof(Behaviour.OnPostRender), [typeof(Camera)]),
                    type.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0);
                OverrideCache[type] = result;
            }

            return result;
        }
    }

    private static bool IsOverridden(Type type, string name, Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        // GetBaseDefinition leads back to the first virtual declaration, so the declaring types
        // differ only for a real override, including one inherited from a class in between. A
        // method that merely hides the base one doesn't count.
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
