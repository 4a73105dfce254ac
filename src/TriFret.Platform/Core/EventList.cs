namespace TriFret.Platform;

/// <summary>
/// An ordered list of bound calls, fired in the order they were added. This is how scene builders
/// wire buttons, switches, animations and sources to public operations. A call bound with a target
/// (<see cref="Add{TTarget}(TTarget, Action{TTarget})"/>) is re-pointed at the copy's own object
/// when its owner is copied from a template.
/// </summary>
public sealed class EventList : EventListBase<Action<object?>>
{
    /// <summary>Binds a call with no target (a fixed action).</summary>
    public void Add(Action call) => AddEntry(null, _ => call());

    /// <summary>Binds an operation of <paramref name="target"/>; fixed arguments go in the lambda.</summary>
    public void Add<TTarget>(TTarget target, Action<TTarget> call)
        where TTarget : class => AddEntry(target, t => call((TTarget)t!));

    /// <summary>Runs every bound call in order. A call that throws is logged; the rest still run.</summary>
    public void Invoke()
    {
        var list = Entries;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            try
            {
                entry.Call(entry.Target);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                LogFailure(entry, ex);
            }
        }
    }

    internal override EventListBase<Action<object?>> CreateEmpty() => new EventList();
}

/// <summary>An event list whose calls receive one argument when fired.</summary>
public sealed class EventList<T> : EventListBase<Action<object?, T>>
{
    public void Add(Action<T> call) => AddEntry(null, (_, v) => call(v));

    public void Add<TTarget>(TTarget target, Action<TTarget, T> call)
        where TTarget : class => AddEntry(target, (t, v) => call((TTarget)t!, v));

    public void Invoke(T value)
    {
        var list = Entries;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            try
            {
                entry.Call(entry.Target, value);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                LogFailure(entry, ex);
            }
        }
    }

    internal override EventListBase<Action<object?, T>> CreateEmpty() => new EventList<T>();
}

/// <summary>An event list whose calls receive two arguments when fired.</summary>
public sealed class EventList<T1, T2> : EventListBase<Action<object?, T1, T2>>
{
    public void Add(Action<T1, T2> call) => AddEntry(null, (_, a, b) => call(a, b));

    public void Add<TTarget>(TTarget target, Action<TTarget, T1, T2> call)
        where TTarget : class => AddEntry(target, (t, a, b) => call((TTarget)t!, a, b));

    public void Invoke(T1 first, T2 second)
    {
        var list = Entries;
        for (var i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            try
            {
                entry.Call(entry.Target, first, second);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                LogFailure(entry, ex);
            }
        }
    }

    internal override EventListBase<Action<object?, T1, T2>> CreateEmpty() => new EventList<T1, T2>();
}

/// <summary>Shared storage of the event-list kinds; copies re-point targets through <see cref="ICopyAware"/>.</summary>
public abstract class EventListBase<TCall> : ICopyAware
    where TCall : Delegate
{
    private readonly List<Entry> entries = [];

    /// <summary>Number of bound calls.</summary>
    public int Count => entries.Count;

    internal List<Entry> Entries => entries;

    /// <summary>Removes every bound call.</summary>
    public void Clear() => entries.Clear();

    private protected void AddEntry(object? target, TCall call) => entries.Add(new Entry(target, call));

    internal abstract EventListBase<TCall> CreateEmpty();

    private protected static void LogFailure(Entry entry, Exception ex)
    {
        var who = entry.Target switch
        {
            Component c => $"{c.GetType().Name} on '{c.GameObject.Name}'",
            null => "a bound call",
            var t => t.GetType().Name,
        };
        Log.Error($"Event list: {who} failed: {ex.GetType().Name}: {ex.Message}");
    }

    object ICopyAware.CopyFor(Func<object, object> remap)
    {
        var copy = CreateEmpty();
        foreach (var e in entries)
        {
            copy.entries.Add(new Entry(e.Target is null ? null : remap(e.Target), (TCall)remap(e.Call)));
        }

        return copy;
    }

    internal readonly record struct Entry(object? Target, TCall Call);
}
