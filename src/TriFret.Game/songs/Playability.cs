using TriFret.Game.Rules;
using System.Globalization;

namespace TriFret.Game.Songs;

/// <summary>
/// What makes a chart worth playing beyond the game being able to play it: a density that suits
/// its difficulty and no long stretch of music without a note. The charter aims for these and the
/// checker reports them.
/// </summary>
public static class Playability
{
    /// <summary>Longest stretch of the song's music without a note, in seconds.</summary>
    public const double LongestGap = 10;

    /// <summary>
    /// Notes a second a difficulty should have at an ordinary tempo (80–160 quarter notes a minute);
    /// see <see cref="Range"/> for other tempi.
    /// </summary>
    public static (double Low, double High) BaseRange(Difficulty d) => d switch
    {
        Difficulty.easy => (0.4, 1.5),
        Difficulty.medium => (0.6, 3.0),
        Difficulty.hard => (0.9, 4.5),
        _ => (1.5, 7.0),
    };

    /// <summary>
    /// The density range at a mean tempo of <paramref name="bpm"/>: below 80 bpm both ends scale
    /// with bpm / 80, above 160 with bpm / 160, never by less than half or more than 1.5.
    /// </summary>
    public static (double Low, double High) Range(Difficulty d, double bpm)
    {
        var scale = bpm switch
        {
            < 80 => bpm / 80,
            > 160 => bpm / 160,
            _ => 1,
        };
        scale = double.IsFinite(scale) ? Math.Clamp(scale, 0.5, 1.5) : 1;
        var (low, high) = BaseRange(d);
        return (low * scale, high * scale);
    }

    /// <summary>
    /// Stretches in which something sounds: every note's span, joined across silences shorter
    /// than two seconds. A gap in the chart counts only where it overlaps these.
    /// </summary>
    public static IReadOnlyList<(double From, double To)> MusicOf(Arrangement arrangement)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        var spans = new List<(double From, double To)>();
        foreach (var n in arrangement.Notes.OrderBy(n => n.Time))
        {
            var to = Math.Max(n.EndTime, n.Time + 0.1);
            if (spans.Count > 0 && n.Time - spans[^1].To < 2)
            {
                spans[^1] = (spans[^1].From, Math.Max(spans[^1].To, to));
            }
            else
            {
                spans.Add((n.Time, to));
            }
        }

        return spans;
    }

    /// <summary>
    /// The longest stretch without a note, from one note's end (a hold's end, a tap's onset) to the
    /// next onset; when the music is given, also before the first note and after the last, counting
    /// only the time inside the music. Returns its length and where it starts.
    /// </summary>
    public static (double Length, double At) LongestGapOf(IReadOnlyList<(double Start, double End)> notes, IReadOnlyList<(double From, double To)>? music)
    {
        ArgumentNullException.ThrowIfNull(notes);
        var best = (Length: 0.0, At: 0.0);
        var inMusic = music is { Count: > 0 };
        var bounds = new List<(double Start, double End)>(notes.Count + 2);
        if (inMusic)
        {
            bounds.Add((music![0].From, music[0].From));
        }

        bounds.AddRange(notes);
        if (inMusic)
        {
            bounds.Add((music![^1].To, music[^1].To));
        }

        for (var i = 1; i < bounds.Count; i++)
        {
            var from = bounds[i - 1].End;
            var to = bounds[i].Start;
            var length = inMusic ? Covered(from, to, music!) : to - from;
            if (length > best.Length)
            {
                best = (length, from);
            }
        }

        return best;
    }

    /// <summary>Seconds of <paramref name="music"/> between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static double Covered(double from, double to, IReadOnlyList<(double From, double To)> music)
    {
        ArgumentNullException.ThrowIfNull(music);
        if (to <= from)
        {
            return 0;
        }

        // The stretches come in order: find the first that ends after the start.
        int lo = 0, hi = music.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (music[mid].To <= from)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var covered = 0.0;
        for (var k = lo; k < music.Count && music[k].From < to; k++)
        {
            covered += Math.Min(to, music[k].To) - Math.Max(from, music[k].From);
        }

        return covered;
    }

    /// <summary>
    /// What keeps a chart from being worth playing, in one sentence, or null. A density of null is
    /// not judged (too few notes to tell).
    /// </summary>
    public static string? Problem(Difficulty d, double? notesPerSecond, double bpm, (double Length, double At) gap)
    {
        var (low, high) = Range(d, bpm);
        var inv = CultureInfo.InvariantCulture;
        if (notesPerSecond < low)
        {
            return string.Format(inv, "Too sparse for {0}: {1:F2} notes a second, where {0} wants {2:F2} to {3:F2} at {4:F0} bpm: add notes.", d, notesPerSecond, low, high, bpm);
        }

        if (notesPerSecond > high)
        {
            return string.Format(inv, "Too dense for {0}: {1:F2} notes a second, where {0} wants {2:F2} to {3:F2} at {4:F0} bpm: thin the notes out.", d, notesPerSecond, low, high, bpm);
        }

        return gap.Length > LongestGap
            ? string.Format(inv, "{0:F1} s of music from {1:F1} s on have no note (at most {2:F0} s may): add notes there.", gap.Length, gap.At, LongestGap)
            : null;
    }
}
