/*
 * Decides what each field of a copied component holds in place of the template's value. PlanFor
 * lists, once per component type, the fields worth visiting; FixFields walks that plan and hands
 * each value to Context.Fix, which chooses by run-time type and calls itself for nested values.
 * The map must hold the whole copied tree before the first Fix, because an object missing from it
 * counts as outside the tree. Plans, struct layouts and collection copiers are cached for the
 * process, while a Context serves a single copy.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TriFret.Platform;

internal static partial class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldStep[]> Plans = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StructFields = new();
    /// <summary>
    /// A null result is cached as well, so an unsupported type is examined once and not at each
    /// copy.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<object, Context, object>?> CollectionCopiers = new();
    private static readonly ConcurrentDictionary<(Type Owner, string Field), bool> Warned = new();
    /// <summary>
    /// MemberwiseClone is protected, so it is bound as an open delegate that takes the object as
    /// its argument; CopyClosure needs it because closures offer no clone method.
    /// </summary>
    private static readonly Func<object, object> ShallowClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    /// <summary>
    /// Clear empties the field without reading it. IsStruct forces a write-back: reading a struct
    /// field yields a box, and fixing that box does not touch the field.
    /// </summary>
    private readonly record struct FieldStep(FieldInfo Field, bool Clear, bool IsStruct);

    /// <summary>The fields of a component type that may need fixing: references, and structs that hold some.</summary>
    private static FieldStep[] PlanFor(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var list = new List<FieldStep>();
        // Reflection on a derived type omits private fields of its bases, so each level is read
        // separately, with DeclaredOnly keeping a field from being listed twice. Fields declared
        // in the three stop types are never planned.
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(Transform); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Tested first, so a field carrying both attributes stays shared.
                if (f.IsDefined(typeof(SharedOnCopyAttribute)))
                {
                    continue;
                }

                // Tested before NeedsFixing, so that even a marked int or string field is cleared.
                if (f.IsDefined(typeof(NotCopiedAttribute)))
                {
                    list.Add(new FieldStep(f, Clear: true, IsStruct: false));
                }
                else if (NeedsFixing(f.FieldType))
                {
                    // Readonly fields (event lists, collections) are fixed too; reflection may write them.
                    list.Add(new FieldStep(f, Clear: false, IsStruct: f.FieldType.IsValueType));
                }
            }
        }

        return [.. list];
    });

    /// <summary>
    /// A reference type is skipped only if it is sealed and is string or a shared asset; an
    /// unsealed one stays in, and Fix decides by the actual value. An int is skipped, as is a
    /// struct holding just an int and a string.
    /// </summary>
    private static bool NeedsFixing(Type type) =>
        !type.IsValueType ? type != typeof(string) && !typeof(ISharedAsset).IsAssignableFrom(type) || !type.IsSealed
        : !type.IsPrimitive && !type.IsEnum && FieldsOfStruct(type).Length > 0;

    /// <summary>A struct type's fields that may need fixing (empty when it holds no references at all).</summary>
    private static FieldInfo[] FieldsOfStruct(Type type) => StructFields.GetOrAdd(type, static t =>
    {
        // A nullable type follows its underlying type: a nullable int has nothing to fix.
        // NeedsFixing and this method call each other for nested structs, which ends because a
        // struct cannot contain itself.
        if (t.IsPrimitive || t.IsEnum || (Nullable.GetUnderlyingType(t) is { } u && !NeedsFixing(u)) || !RuntimeHelpersContainsReferences(t))
        {
            return [];
        }

        return [.. t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(f => NeedsFixing(f.FieldType))];
    });

    private static bool RuntimeHelpersContainsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;

    /// <summary>State of one copy: the map from originals to copies, and where a value came from (for the warning).</summary>
    private sealed class Context(Dictionary<object, object> map)
    {
        /// <summary>
        /// FixFields sets Owner and Field before each top-level Fix, so a warning about a nested
        /// element names the component field it was reached from.
        /// </summary>
        public Type Owner { get; set; } = typeof(Component);

        public string Field { get; set; } = "";

        /// <summary>The value a copy's field should hold, as the copier documents.</summary>
        public object? Fix(object? value)
        {
            // Order matters: a component that is also ICopyAware is looked up in the map, not
            // asked to copy itself, and an ICopyAware struct never reaches FixStruct.
            switch (value)
            {
                case null:
                    return null;
                case string or ISharedAsset or Type or MemberInfo:
                    return value;
                case Coroutine:
                    // A copy runs none of the original's sequences; a kept handle would stop or test those.
                    return null;
                case GameObject or Component:
                    // CopyTree skips destroyed objects, so a reference to one is not in the map
                    // and comes back unchanged.
                    return map.TryGetValue(value, out var mapped) ? mapped : value;
                case ICopyAware aware:
                    return aware.CopyFor(v => Fix(v)!);
                case Delegate d:
                    return Rebind(d);
                case Array array:
                    return CopyArray(array);
            }

            var type = value.GetType();
            if (type.IsValueType)
            {
                return FixStruct(value, type);
            }

            // GameObjects, components and delegates have returned by now, so a hit here is a
            // closure object recorded by CopyClosure.
            if (map.TryGetValue(value, out var done))
            {
                return done;
            }

            if (CollectionCopiers.GetOrAdd(type, CollectionCopierFor) is { } copier)
            {
                return copier(value, this);
            }

            WarnOnce(type);
            return value;
        }

        private object FixStruct(object boxed, Type type)
        {
            var fields = FieldsOfStruct(type);
            if (fields.Length == 0)
            {
                return boxed;
            }

            foreach (var f in fields)
            {
                var v = f.GetValue(boxed);
                var fixedValue = Fix(v);
                // A nested struct is fixed inside its own box and the same box comes back, so
                // reference equality cannot show the change; it is always written back.
                if (!ReferenceEquals(v, fixedValue) || f.FieldType.IsValueType)
                {
                    f.SetValue(boxed, fixedValue);
                }
            }

            return boxed;
        }

        private Array CopyArray(Array array)
        {
            var copy = (Array)array.Clone();
            var element = array.GetType().GetElementType()!;
            // For elements such as int or string the cloned array is already complete.
            if (element.IsValueType ? FieldsOfStruct(element).Length > 0 : NeedsFixing(element))
            {
                for (var i = 0; i < copy.Length; i++)
                {
                    if (copy.GetValue(i) is { } e)
                    {
                        copy.SetValue(Fix(e), i);
                    }
                }
            }

            return copy;
        }

        private Delegate Rebind(Delegate d)
        {
            // A delegate held by several fields is resolved once, and they go on sharing the
            // result.
            if (map.TryGetValue(d, out var done))
            {
                return (Delegate)done;
            }

            // Handlers are treated singly: for A.M, a static method and B.M, with only A in the
            // tree, just the first is re-bound, and Combine keeps the order.
            var parts = d.GetInvocationList();
            var changed = false;
            for (var i = 0; i < parts.Length; i++)
            {
                if (parts[i].Target is not { } target)
                {
                    continue;
                }

                var newTarget = target is GameObject or Component ? (map.TryGetValue(target, out var m) ? m : target)
                    : IsClosure(target.GetType()) ? CopyClosure(target) : target;
                if (!ReferenceEquals(newTarget, target))
                {
                    parts[i] = Delegate.CreateDelegate(d.GetType(), newTarget, parts[i].Method);
                    changed = true;
                }
            }

            // Returning the same delegate when nothing changed lets FixFields skip the write.
            var result = changed ? Delegate.Combine(parts)! : d;
            map[d] = result;
            return result;
        }

        /// <summary>A closure's captures, fixed; the same closure object when none of them pointed into the tree.</summary>
        private object CopyClosure(object closure)
        {
            if (map.TryGetValue(closure, out var done))
            {
                return done;
            }

            var copy = ShallowClone(closure);
            // Recorded before the captures are walked, so a closure that reaches itself through a
            // captured delegate finds this copy instead of recursing without end.
            map[closure] = copy;
            var changed = false;
            foreach (var f in closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var v = f.GetValue(closure);
                var fixedValue = Fix(v);
                // A captured array or list counts as a change too, since Fix returns new storage
                // for it.
                if (!ReferenceEquals(v, fixedValue))
                {
                    f.SetValue(copy, fixedValue);
                    changed = true;
                }
            }

            if (!changed)
            {
                // Replaces the entry made above, so later delegates on this closure also keep the
                // original.
                map[closure] = closure;
                return closure;
            }

            return copy;
        }

        private void WarnOnce(Type type)
        {
            // A developer's matter, not the player's: a debug line, and the scene tests fail on any product field named here.
            if (Warned.TryAdd((Owner, Field), true))
            {
                Log.Debug($"Copies of {Owner.Name} share field '{Field}' ({type.Name}) with their template: mark the type ISharedAsset, the field [SharedOnCopy] or [NotCopied], or copy it in OnCopied.");
            }
        }
    }

    /// <summary>Whether the warning about <paramref name="field"/> of <paramref name="owner"/> was given (once per process).</summary>
    internal static bool HasWarned(Type owner, string field) => Warned.ContainsKey((owner, field));

    /// <summary>Every component field warned about so far in this process, as "Type.field".</summary>
    internal static IReadOnlyList<string> WarnedFields() => [.. Warned.Keys.Select(k => $"{k.Owner.FullName}.{k.Field}").Order(StringComparer.Ordinal)];

    /// <summary>
    /// The attribute also marks other generated types, such as the holder of lambdas that capture
    /// nothing, so the name is checked too.
    /// </summary>
    private static bool IsClosure(Type type) => type.IsDefined(typeof(CompilerGeneratedAttribute)) && type.Name.Contains("DisplayClass", StringComparison.Ordinal);
}
