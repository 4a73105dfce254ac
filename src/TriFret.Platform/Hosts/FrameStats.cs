using System.Globalization;

namespace TriFret.Platform;

/// <summary>Durations of frames (the engine's own cost, in seconds), kept for a summary.</summary>
public sealed class FrameStats
{
    private readonly List<double> samples = [];

    public int Count => samples.Count;

    public int GcCountAtStart { get; } = GC.CollectionCount(0);

    public void Add(double seconds) => samples.Add(seconds);

    public double Percentile(double p)
    {
        if (samples.Count == 0)
        {
            return 0;
        }

        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    public double Mean => samples.Count == 0 ? 0 : samples.Average();

    /// <summary>One line: frames, mean, median, 99th percentile and maximum in milliseconds, and gen-0 collections.</summary>
    public string Summary() => string.Create(
        CultureInfo.InvariantCulture,
        $"frames={Count} mean={Mean * 1000:0.0000}ms median={Percentile(50) * 1000:0.0000}ms p99={Percentile(99) * 1000:0.0000}ms max={(Count == 0 ? 0 : samples.Max()) * 1000:0.0000}ms gc0={GC.CollectionCount(0) - GcCountAtStart}");
}
