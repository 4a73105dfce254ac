namespace TriFret.Platform.Audio;

/// <summary>
/// The one background thread that reads streamed clips ahead of the mixer (<see cref="ClipStream"/>):
/// every 10 ms, or at once when a stream is woken, each live stream that has been read fills the
/// blocks ahead of its position. Streams are held weakly: a clip nobody holds any more is dropped,
/// and its file closed by its handle's finalizer. Started with the first stream.
/// </summary>
internal static class StreamFeeder
{
    private const int PeriodMs = 10;

    private static readonly Lock Gate = new();
    private static readonly List<WeakReference<ClipStream>> Streams = [];
    private static readonly AutoResetEvent Signal = new(false);
    private static Thread? thread;

    public static void Add(ClipStream stream)
    {
        lock (Gate)
        {
            Streams.Add(new WeakReference<ClipStream>(stream));
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "TriFret stream feeder" };
                thread.Start();
            }
        }
    }

    /// <summary>Any thread, the audio thread included (it neither locks nor allocates).</summary>
    public static void Wake() => Signal.Set();

    private static void Run()
    {
        var live = new List<ClipStream>();
        while (true)
        {
            Signal.WaitOne(PeriodMs);
            lock (Gate)
            {
                live.Clear();
                for (var i = Streams.Count - 1; i >= 0; i--)
                {
                    if (Streams[i].TryGetTarget(out var stream))
                    {
                        live.Add(stream);
                    }
                    else
                    {
                        Streams.RemoveAt(i);
                    }
                }
            }

            foreach (var stream in live)
            {
                stream.FeedAhead();
            }

            live.Clear();
        }
    }
}
