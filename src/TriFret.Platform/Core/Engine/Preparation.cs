namespace TriFret.Platform;

/// <summary>Work started on a worker whose result the main thread picks up; what a background scene load can wait for.</summary>
public interface IPreparation
{
    /// <summary>What is prepared, for logs ("song.ogg").</summary>
    string Name { get; }

    /// <summary>True once the result (or the failure) has been handed to the main thread.</summary>
    bool IsDone { get; }
}

/// <summary>
/// Work (decoding, rendering, chart loading) run on a worker thread by <see cref="Engine.Prepare{T}"/>.
/// The result is handed back on the main thread at step 4 of a later frame: only then are
/// <see cref="IsDone"/>, <see cref="Result"/> and <see cref="Error"/> set and the <see cref="Then"/>
/// handlers called, so main-thread code never sees a half-finished result. The work itself must not touch
/// objects, components or the engine (it runs beside the frame); it gets inputs and returns a value.
/// </summary>
public sealed class Preparation<T> : IPreparation
{
    private readonly Task<T> task;
    private List<Action<Preparation<T>>>? completed;

    internal Preparation(string name, Task<T> task)
    {
        Name = name;
        this.task = task;
    }

    public string Name { get; }

    public bool IsDone { get; private set; }

    /// <summary>The work's value once done; default when it failed or is still running.</summary>
    public T? Result { get; private set; }

    /// <summary>What the work threw, once done (logged once as an error).</summary>
    public Exception? Error { get; private set; }

    /// <summary>
    /// Called on the main thread with this preparation once it is done; at once when it already is.
    /// Handlers that throw are logged.
    /// </summary>
    public void Then(Action<Preparation<T>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (IsDone)
        {
            Call(handler);
            return;
        }

        (completed ??= []).Add(handler);
    }

    /// <summary>
    /// The result now: waits on the main thread for the worker when it has not finished (a stall;
    /// for code that cannot go on without it), then completes as the next step 4 would have.
    /// </summary>
    public T? Wait()
    {
        if (!IsDone)
        {
            try
            {
                task.Wait();
            }
            catch (AggregateException)
            {
                // Reported by Complete.
            }

            Complete();
        }

        return Result;
    }

    /// <summary>Main thread: takes the finished task's outcome and tells the handlers. Later calls do nothing.</summary>
    internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        if (task.IsCompletedSuccessfully)
        {
            Result = task.Result;
        }
        else
        {
            Error = task.Exception?.InnerException ?? (Exception?)task.Exception ?? new OperationCanceledException("The work was cancelled.");
            Log.Error($"Preparing {Name} failed: {Error.GetType().Name}: {Error.Message}");
        }

        var handlers = completed;
        completed = null;
        if (handlers is not null)
        {
            foreach (var h in handlers)
            {
                Call(h);
            }
        }
    }

    private void Call(Action<Preparation<T>> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"A handler of the preparation of {Name} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }
}

public sealed partial class Engine
{
    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread and hands its result back on this engine's main
    /// thread at step 4 of a later frame (see <see cref="Preparation{T}"/>). A background scene load
    /// can wait for it (<see cref="SceneLoadOperation.WaitFor"/>) while frames go on.
    /// </summary>
    public Preparation<T> Prepare<T>(string name, Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(work);
        var task = Task.Run(work);
        var preparation = new Preparation<T>(name, task);
        var queue = MainThread;
        task.ContinueWith(_ => queue.Post(preparation.Complete), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return preparation;
    }
}
