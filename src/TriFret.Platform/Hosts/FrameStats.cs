using System.Globalization;

namespace TriFret.Platform;

/// <summary>
/// Durations of frames in seconds, kept for a summary. Only the latest <see cref="Capacity"/> samples
/// are kept (ten minutes at 60 fps), so a long session does not grow without bound; <see cref="Count"/>
/// counts every sample.
/// </summary>
public sealed class FrameStats(int capacity = 36_000)
{
    private readonly double[] ring = new double[Math.Max(1, capacity)];
    private int next;
    private double max;

    public int Capacity => ring.Length;

    /// <summary>Samples added so far (also those no longer kept).</summary>
    public int Count { get; private set; }

    /// <summary>The latest sample, or 0 before the first.</summary>
    public double Last => Count == 0 ? 0 : ring[(next + ring.Length - 1) % ring.Length];

    public int GcCountAtStart { get; } = GC.CollectionCount(0);

    private int Kept => Math.Min(Count, ring.Length);

    /// <summary>Adds a sample; allocation-free.</summary>
    public void Add(double seconds)
    {
        ring[next] = seconds;
        next = (next + 1) % ring.Length;
        Count++;
        max = Math.Max(max, seconds);
    }

    /// <summary>The <paramref name="p"/>-th percentile (0..100) of the kept samples.</summary>
    public double Percentile(double p)
    {
        if (Count == 0)
        {
            return 0;
        }

        var sorted = ring[..Kept];
        Array.Sort(sorted);
        var index = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>How many of the kept samples are longer than <paramref name="seconds"/>.</summary>
    public int CountOver(double seconds)
    {
        var n = 0;
        foreach (var sample in ring.AsSpan(0, Kept))
        {
            if (sample > seconds)
            {
                n++;
            }
        }

        return n;
    }

    public double Mean => Count == 0 ? 0 : ring.AsSpan(0, Kept).ToArray().Average();

    /// <summary>One line: frames, mean, median, 99th and 99.9th percentiles and maximum in milliseconds, frames over 25 ms, and gen-0 collections.</summary>
    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"frames={Count} mean={Mean * 1000:0.0000}ms median={Percentile(50) * 1000:0.0000}ms p99={Percentile(99) * 1000:0.0000}ms p99.9={Percentile(99.9) * 1000:0.0000}ms max={max * 1000:0.0000}ms over25ms={CountOver(0.025)} gc0={GC.CollectionCount(0) - GcCountAtStart}");
}
