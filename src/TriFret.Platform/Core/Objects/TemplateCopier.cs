using System.Collections.Concurrent;
using System.Reflection;

namespace TriFret.Platform;

/// <summary>
/// Copies an object tree. Every component is copied field for field with its current values, then
/// each field is fixed up (Context.Fix):
/// <list type="bullet">
/// <item>a reference to an object or component of the copied tree points at the copy's counterpart;</item>
/// <item>an <see cref="ICopyAware"/> value (event lists) copies itself with the same fixing;</item>
/// <item>a delegate bound to an object of the tree is re-bound to the counterpart; a closure that
/// captured one is copied with its captures fixed;</item>
/// <item>arrays and the standard collections (list, dictionary, set, queue, stack and their sorted
/// kinds) get their own storage with their comparer, elements fixed the same way;</item>
/// <item>struct fields that hold references are walked field by field;</item>
/// <item>handles of running timed sequences are cleared: the copy has none of its own yet;</item>
/// <item>strings, types, <see cref="ISharedAsset"/>s and fields marked <see cref="SharedOnCopyAttribute"/>
/// stay shared; fields marked <see cref="NotCopiedAttribute"/> are cleared;</item>
/// <item>any other reference stays shared, and the first time a field of a component type holds
/// one, a debug line names the component type and the field (the scene tests fail on it).</item>
/// </list>
/// After the whole tree is fixed, each copied component's <see cref="Component.OnCopied"/> runs.
/// </summary>
internal static partial class TemplateCopier
{
    [ThreadStatic]
    private static Dictionary<object, object>? spareMap;

    [ThreadStatic]
    private static List<Component>? spareCopies;

    public static GameObject Copy(GameObject original)
    {
        // One map per copy, reused between copies (a hook that copies again gets a fresh one).
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = spareCopies ?? [];
        spareMap = null;
        spareCopies = null;
        try
        {
            var root = CopyTree(original, null, map, copies);
            var context = new Context(map);
            foreach (var copy in copies)
            {
                FixFields(copy, context);
            }

            foreach (var copy in copies)
            {
                try
                {
                    copy.OnCopied();
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Log.Error($"{copy.GetType().Name} on '{copy.GameObject.Name}' failed in OnCopied: {ex.GetType().Name}: {ex.Message}");
                }
            }

            return root;
        }
        finally
        {
            map.Clear();
            copies.Clear();
            spareMap = map;
            spareCopies = copies;
        }
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var transform = (Transform)source.Transform.CloneShallow();
        var copy = GameObject.CreateDetached(source.Name, transform);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = transform;
        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cc = c.CloneShallow();
            copy.AttachRaw(cc);
            map[c] = cc;
            copies.Add(cc);
        }

        if (parent is not null)
        {
            transform.LinkParent(parent);
        }

        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.IsDestroyed)
            {
                CopyTree(children[i].GameObject, transform, map, copies);
            }
        }

        return copy;
    }

    private static void FixFields(Component copy, Context context)
    {
        var plan = PlanFor(copy.GetType());
        for (var i = 0; i < plan.Length; i++)
        {
            var step = plan[i];
            if (step.Clear)
            {
                step.Field.SetValue(copy, null);
                continue;
            }

            var value = step.Field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            context.Owner = copy.GetType();
            context.Field = step.Field.Name;
            var fixedValue = context.Fix(value);
            if (!ReferenceEquals(fixedValue, value) || step.IsStruct)
            {
                step.Field.SetValue(copy, fixedValue);
            }
        }
    }
}

/// <summary>A field whose value copies of a template share with it on purpose, without a warning (caches of immutable data, services).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedOnCopyAttribute : Attribute;

/// <summary>A field cleared in copies of a template: run-time state the copy builds for itself (in Awake or <see cref="Component.OnCopied"/>).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
