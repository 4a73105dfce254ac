using System.Diagnostics;

namespace TriFret.Platform.Audio;

/// <summary>
/// The device's heard position, estimated between buffer completions. The audio thread reports
/// (frames written, time) after each callback; the main thread's estimate is written − latency +
/// rate × time since, which jumps with the callbacks' jitter, so the reported clock runs at the
/// nominal rate and is pulled towards that estimate gently (time constant <see cref="Smoothing"/>).
/// It never runs backwards and never passes what was written; errors beyond
/// <see cref="SnapSeconds"/> (a stall, a restart) are taken at once when forward and waited out
/// when backward.
/// </summary>
internal sealed class HeardClock
{
    public const double Smoothing = 0.25;
    public const double SnapSeconds = 0.1;

    private readonly int rate;
    private readonly Lock gate = new();
    private int version;
    private long written;
    private long writtenTicks;
    private long latencyFrames;
    private double reported;
    private long lastReadTicks;
    private bool started;

    public HeardClock(int rate, long latencyFrames)
    {
        this.rate = rate;
        this.latencyFrames = latencyFrames;
    }

    public long LatencyFrames
    {
        get => Interlocked.Read(ref latencyFrames);
        set => Interlocked.Exchange(ref latencyFrames, value);
    }

    /// <summary>Audio thread, after each callback: <paramref name="total"/> frames written by <paramref name="ticks"/>.</summary>
    public void OnWritten(long total, long ticks)
    {
        Interlocked.Increment(ref version);
        written = total;
        writtenTicks = ticks;
        Volatile.Write(ref version, version + 1);
    }

    /// <summary>Main thread: the smoothed heard frame at <paramref name="nowTicks"/>.</summary>
    public long Read(long nowTicks)
    {
        var (total, ticks) = Snapshot();
        if (ticks == 0)
        {
            return 0;
        }

        var target = total - LatencyFrames + ((nowTicks - ticks) * (double)rate / Stopwatch.Frequency);
        target = Math.Clamp(target, 0, total);
        lock (gate)
        {
            if (!started)
            {
                started = true;
                reported = target;
            }
            else
            {
                var dt = Math.Max(0, (nowTicks - lastReadTicks) / (double)Stopwatch.Frequency);
                var predicted = reported + (dt * rate);
                var error = target - predicted;
                var next = error > SnapSeconds * rate ? target : predicted + (error * Math.Min(1, dt / Smoothing));
                reported = Math.Min(Math.Max(reported, next), Math.Max(reported, total));
            }

            lastReadTicks = nowTicks;
            return (long)reported;
        }
    }

    private (long Total, long Ticks) Snapshot()
    {
        var spin = default(SpinWait);
        while (true)
        {
            var before = Volatile.Read(ref version);
            if ((before & 1) == 0)
            {
                var total = written;
                var ticks = writtenTicks;
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref version) == before)
                {
                    return (total, ticks);
                }
            }

            spin.SpinOnce();
        }
    }
}
