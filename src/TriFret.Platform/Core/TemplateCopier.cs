using System.Collections;
using System.Reflection;

namespace TriFret.Platform;

/// <summary>
/// Copies an object tree. Every component is copied field for field with its current values, then
/// each field is fixed up:
/// <list type="bullet">
/// <item>a reference to an object or component of the copied tree points at the copy's counterpart;</item>
/// <item>an <see cref="ICopyAware"/> value (event lists) copies itself with the same re-pointing;</item>
/// <item>a delegate bound to an object of the tree is re-bound to the counterpart;</item>
/// <item>arrays and lists get their own storage (elements re-pointed the same way), so a copy never
/// writes into the template's arrays;</item>
/// <item>handles of running timed sequences are cleared: the copy has none of its own yet;</item>
/// <item>anything else (clips, textures, charts, strings, <see cref="ISharedAsset"/>s) stays shared.</item>
/// </list>
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static GameObject Copy(GameObject original)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyTree(original, null, map);
        object Remap(object o) => map.TryGetValue(o, out var m) ? m : o;
        foreach (var (from, to) in map)
        {
            if (from is Component && to is Component copy)
            {
                FixFields(copy, Remap);
            }
        }

        return root;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var transform = (Transform)source.Transform.CloneShallow();
        var copy = GameObject.CreateDetached(source.Name, transform);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = transform;
        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cc = c.CloneShallow();
            copy.AttachRaw(cc);
            map[c] = cc;
        }

        if (parent is not null)
        {
            transform.LinkParent(parent);
        }

        foreach (var child in source.Transform.Children)
        {
            if (!child.GameObject.IsDestroyed)
            {
                CopyTree(child.GameObject, transform, map);
            }
        }

        return copy;
    }

    private static void FixFields(Component copy, Func<object, object> remap)
    {
        foreach (var field in Fields(copy.GetType()))
        {
            var value = field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            var fixedValue = FixValue(value, remap);
            if (!ReferenceEquals(fixedValue, value))
            {
                field.SetValue(copy, fixedValue);
            }
        }
    }

    private static object? FixValue(object value, Func<object, object> remap)
    {
        switch (value)
        {
            case string or ISharedAsset:
                return value;
            case Coroutine:
                // A copy runs none of the original's sequences; a kept handle would stop or test those.
                return null;
            case GameObject or Component:
                return remap(value);
            case ICopyAware aware:
                return aware.CopyFor(remap);
            case Delegate d:
                return Rebind(d, remap);
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        if (arrayCopy.GetValue(i) is { } e)
                        {
                            arrayCopy.SetValue(FixValue(e, remap), i);
                        }
                    }
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list)
                {
                    listCopy.Add(e is null ? null : FixValue(e, remap));
                }

                return listCopy;
            default:
                return value;
        }
    }

    private static Delegate Rebind(Delegate d, Func<object, object> remap)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Target is { } target && remap(target) is var mapped && !ReferenceEquals(mapped, target))
            {
                parts[i] = Delegate.CreateDelegate(d.GetType(), mapped, parts[i].Method);
                changed = true;
            }
        }

        return changed ? Delegate.Combine(parts)! : d;
    }

    /// <summary>Instance fields of reference type declared below the engine's own base types.</summary>
    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Transform); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields (event lists, collections) are fixed up too; reflection may write them.
                    if (!f.FieldType.IsValueType)
                    {
                        list.Add(f);
                    }
                }
            }

            cached = [.. list];
            FieldCache[type] = cached;
            return cached;
        }
    }
}
