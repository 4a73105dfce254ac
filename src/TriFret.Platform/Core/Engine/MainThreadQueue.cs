using System.Collections.Concurrent;

namespace TriFret.Platform;

/// <summary>
/// Completions posted from any thread, delivered in posting order on the main thread at step 4 of
/// the frame. What is posted while delivering waits for the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    public int PendingCount => queue.Count;

    /// <summary>Runs what was queued before this call; a completion that throws is logged. Main thread only.</summary>
    public int RunPending()
    {
        var count = queue.Count;
        var ran = 0;
        while (ran < count && queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"A queued completion failed: {ex.GetType().Name}: {ex.Message}");
            }
        }

        return ran;
    }
}
