using System.Runtime.CompilerServices;
using TriFret.Game.Chart;

namespace TriFret.Game.Songs;

/// <summary>The four charts of a song whose folder brings none: made by the charter from its arrangement.</summary>
public static class SongCharts
{
    /// <summary>
    /// Counts the songs charted in the current flow of work (worker tasks started from it included),
    /// when set: tests ask whether a load charted anything.
    /// </summary>
    internal static AsyncLocal<StrongBox<int>?> Counter { get; } = new();

    /// <summary>Adds one to <see cref="Counter"/> when it is set: a song is being charted (from an arrangement or from audio).</summary>
    internal static void CountCharting()
    {
        if (Counter.Value is { } counter)
        {
            Interlocked.Increment(ref counter.Value);
        }
    }

    /// <summary>
    /// The easy, medium, hard and extreme charts of <paramref name="data"/>; null, with the reason,
    /// when the arrangement cannot be used.
    /// </summary>
    public static MidiClip[]? FromArrangement(byte[] data, string name, out string? reason)
    {
        var arrangement = Arrangement.Read(data, name, out reason);
        return arrangement is null ? null : FromArrangement(arrangement, name, out reason);
    }

    /// <summary>
    /// The four charts of <paramref name="arrangement"/>, each with notes; null, with the reason, when
    /// it lasts longer than a chart may (<see cref="ChartRules.LongestChart"/>) or a chart has no notes.
    /// </summary>
    /// <remarks>The chart files go into <paramref name="files"/> when one is given (one entry a difficulty).</remarks>
    public static MidiClip[]? FromArrangement(Arrangement arrangement, string name, out string? reason, byte[][]? files = null)
    {
        var clips = Make(arrangement, name, out reason, files);
        if (clips is not null && clips.Any(c => c.noteCount == 0))
        {
            reason = "it has no melody or drum accents to make notes from";
            return null;
        }

        return clips;
    }

    /// <summary>
    /// The four charts as the charter makes them, read back by the chart reader (a chart may come out
    /// without notes); null, with the reason, when the arrangement is too long or a chart does not read back.
    /// The chart files go into <paramref name="files"/> when one is given (one entry a difficulty).
    /// </summary>
    public static MidiClip[]? Make(Arrangement arrangement, string name, out string? reason, byte[][]? files = null)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        CountCharting();

        reason = ChartRules.LengthProblem(arrangement.Length);
        if (reason is not null)
        {
            return null;
        }

        var clips = new MidiClip[ChartRules.Difficulties.Length];
        for (var i = 0; i < clips.Length; i++)
        {
            var d = ChartRules.Difficulties[i];
            var file = Charter.Chart(arrangement, d);
            var result = MidiClip.Load(file, $"{name} ({d})", logProblems: false);
            if (!result.IsLoaded || result.Clip is not { } clip)
            {
                // The writer keeps to what the reader takes; this is the guard should they ever part.
                reason = $"its {d} chart does not read back ({result.Message})";
                return null;
            }

            clip.midiFile = $"{name} ({d})";
            clips[i] = clip;
            if (files is not null)
            {
                files[i] = file;
            }
        }

        return clips;
    }
}
