/*
 * Gives a copied component its own lists, sets and dictionaries. CollectionCopierFor picks a
 * generic Copy method by the collection's run-time type and closes it over the element types;
 * Context.Fix caches the delegate per type and calls it. The Copy methods pass elements through
 * FixAs back into Context.Fix, so a list of lists or of components goes through the same
 * recursion.
 */
using System.Reflection;

namespace TriFret.Platform;

internal static partial class TemplateCopier
{
    /// <summary>A copier for the standard collections (with the source's comparer), or null for any other type.</summary>
    private static Func<object, Context, object>? CollectionCopierFor(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        // Only the exact generic definition matches: a class derived from List gets null here, and
        // Fix then leaves it shared and calls WarnOnce.
        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        var method = definition switch
        {
            _ when definition == typeof(List<>) => nameof(CopyList),
            _ when definition == typeof(HashSet<>) => nameof(CopyHashSet),
            _ when definition == typeof(Queue<>) => nameof(CopyQueue),
            _ when definition == typeof(Stack<>) => nameof(CopyStack),
            _ when definition == typeof(SortedSet<>) => nameof(CopySortedSet),
            _ when definition == typeof(Dictionary<,>) => nameof(CopyDictionary),
            _ when definition == typeof(SortedDictionary<,>) => nameof(CopySortedDictionary),
            _ when definition == typeof(SortedList<,>) => nameof(CopySortedList),
            _ => null,
        };

        // Lookup by name needs each Copy method to have no overloads, and args must fit its type
        // parameters in number and order. The delegate spares later copies the reflection.
        return method is null ? null : typeof(TemplateCopier).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(args).CreateDelegate<Func<object, Context, object>>();
    }

    /// <summary>
    /// Fix can turn a value into null, as it does for a Coroutine, so a list of three handles
    /// becomes three nulls, not an empty list.
    /// </summary>
    private static T FixAs<T>(Context context, T value) => value is null ? value : (T)context.Fix(value)!;

    private static object CopyList<T>(object source, Context context)
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        foreach (var e in list)
        {
            copy.Add(FixAs(context, e));
        }

        return copy;
    }

    private static object CopyHashSet<T>(object source, Context context)
    {
        var set = (HashSet<T>)source;
        var copy = new HashSet<T>(set.Count, set.Comparer);
        foreach (var e in set)
        {
            // Added one by one because a fixed element may hash differently from its original.
            copy.Add(FixAs(context, e));
        }

        return copy;
    }

    private static object CopySortedSet<T>(object source, Context context)
    {
        var set = (SortedSet<T>)source;
        var copy = new SortedSet<T>(set.Comparer);
        foreach (var e in set)
        {
            copy.Add(FixAs(context, e));
        }

        return copy;
    }

    private static object CopyQueue<T>(object source, Context context)
    {
        var queue = (Queue<T>)source;
        var copy = new Queue<T>(queue.Count);
        foreach (var e in queue)
        {
            copy.Enqueue(FixAs(context, e));
        }

        return copy;
    }

    private static object CopyStack<T>(object source, Context context)
    {
        // Enumerated top first; pushed back bottom first.
        var items = ((Stack<T>)source).ToArray();
        var copy = new Stack<T>(items.Length);
        // Items pushed as 1, 2, 3 arrive as 3, 2, 1; walking from index 2 down to 0 pushes 1, 2, 3
        // again, leaving 3 on top.
        for (var i = items.Length - 1; i >= 0; i--)
        {
            copy.Push(FixAs(context, items[i]));
        }

        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object source, Context context)
        where TKey : notnull
    {
        var dictionary = (Dictionary<TKey, TValue>)source;
        var copy = new Dictionary<TKey, TValue>(dictionary.Count, dictionary.Comparer);
        foreach (var (k, v) in dictionary)
        {
            // Keys are fixed too, so an entry keyed by a component of the tree is found under its
            // copy. If two fixed keys compare equal the later entry wins, where Add would throw.
            copy[FixAs(context, k)] = FixAs(context, v);
        }

        return copy;
    }

    private static object CopySortedDictionary<TKey, TValue>(object source, Context context)
        where TKey : notnull
    {
        var dictionary = (SortedDictionary<TKey, TValue>)source;
        var copy = new SortedDictionary<TKey, TValue>(dictionary.Comparer);
        foreach (var (k, v) in dictionary)
        {
            copy[FixAs(context, k)] = FixAs(context, v);
        }

        return copy;
    }

    private static object CopySortedList<TKey, TValue>(object source, Context context)
        where TKey : notnull
    {
        var list = (SortedList<TKey, TValue>)source;
        var copy = new SortedList<TKey, TValue>(list.Count, list.Comparer);
        foreach (var (k, v) in list)
        {
            // The list sorts by the fixed keys, using the source's comparer.
            copy[FixAs(context, k)] = FixAs(context, v);
        }

        return copy;
    }
}
