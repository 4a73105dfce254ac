namespace TriFret.Game.Progress;

/// <summary>
/// How far a catalogue load is with its audio songs: each audio file listed counts as one, done at
/// once when the cache has it, otherwise as its analysis reports. Any thread.
/// </summary>
internal sealed class AnalysisProgress
{
    private readonly Lock gate = new();
    private int expected;
    private double done;
    private bool analysing;

    /// <summary>Sets how many audio files the load lists.</summary>
    public void expect(int audioFiles)
    {
        lock (gate)
        {
            expected = audioFiles;
        }
    }

    /// <summary>One audio file taken from the cache (or otherwise settled without analysis).</summary>
    public void settled()
    {
        lock (gate)
        {
            done += 1;
        }
    }

    /// <summary>
    /// Starts one file's analysis; the result takes its progress (0–1, never going back), and 1 when
    /// it ends, made or refused.
    /// </summary>
    public Action<float> start()
    {
        lock (gate)
        {
            analysing = true;
        }

        var last = 0.0;
        return p =>
        {
            lock (gate)
            {
                var value = Math.Clamp(p, 0, 1);
                if (value > last)
                {
                    done += value - last;
                    last = value;
                }
            }
        };
    }

    /// <summary>The share of the audio files done, 0–1, once any is being analysed; null while none is.</summary>
    public float? value
    {
        get
        {
            lock (gate)
            {
                return analysing && expected > 0 ? (float)Math.Min(1, done / expected) : null;
            }
        }
    }
}
