namespace TriFret.Platform.Audio;

/// <summary>
/// A clip being made off the main thread (decoded or rendered). Poll <see cref="IsDone"/> and
/// <see cref="Progress"/> from the main thread, await <see cref="Completion"/>, or pass a callback
/// to <see cref="WhenDone"/>; the result is handed over on the main thread through the engine's
/// queue, so a frame never waits for it. Without a queue the work runs at once on the caller.
/// </summary>
public sealed class AudioPreparation
{
    private readonly TaskCompletionSource<AudioClip?> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private List<Action<AudioPreparation>>? waiting;
    private volatile float progress;

    private AudioPreparation(string name) => Name = name;

    /// <summary>What is being prepared, for messages.</summary>
    public string Name { get; }

    /// <summary>True once the work has finished, well or not. Main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The clip, once done; null before, and after a failure.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Why it failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True when done with a clip.</summary>
    public bool IsReady => Clip is not null;

    /// <summary>How far the work has come, 0..1 (1 once done).</summary>
    public float Progress => IsDone ? 1 : progress;

    /// <summary>Completes on the main thread with the clip (null after a failure).</summary>
    public Task<AudioClip?> Completion => completion.Task;

    /// <summary>A preparation that is already over.</summary>
    public static AudioPreparation Done(string name, AudioClip? clip, string? error = null)
    {
        var p = new AudioPreparation(name);
        p.Finish(clip, error);
        return p;
    }

    /// <summary>
    /// Starts <paramref name="work"/> (given a progress callback) on a worker; its result or the
    /// message of its exception is handed over through <paramref name="queue"/>. With no queue the
    /// work runs now, on the calling thread.
    /// </summary>
    public static AudioPreparation Start(string name, Func<Action<float>, AudioClip> work, MainThreadQueue? queue)
    {
        ArgumentNullException.ThrowIfNull(work);
        var p = new AudioPreparation(name);
        if (queue is null)
        {
            var (clip, error) = Run(work, p);
            p.Finish(clip, error);
            return p;
        }

        Task.Run(() =>
        {
            var (clip, error) = Run(work, p);
            queue.Post(() => p.Finish(clip, error));
        });
        return p;
    }

    /// <summary>Calls <paramref name="action"/> on the main thread once done (now, if it already is).</summary>
    public void WhenDone(Action<AudioPreparation> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsDone)
        {
            action(this);
            return;
        }

        (waiting ??= []).Add(action);
    }

    private static (AudioClip? Clip, string? Error) Run(Func<Action<float>, AudioClip> work, AudioPreparation p)
    {
        try
        {
            return (work(v => p.progress = Math.Clamp(v, 0, 1)), null);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return (null, ex.Message);
        }
    }

    private void Finish(AudioClip? clip, string? error)
    {
        Clip = clip;
        Error = clip is null ? error ?? "nothing was made" : null;
        IsDone = true;
        completion.TrySetResult(clip);
        var callbacks = waiting;
        waiting = null;
        foreach (var action in callbacks ?? [])
        {
            action(this);
        }
    }
}
