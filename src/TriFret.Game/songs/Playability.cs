using System.Globalization;
using static TriFret.Game.Gameplay.GameplayManager;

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
    public static (double Low, double High) BaseRange(dificulties d) => d switch
    {
        dificulties.easy => (0.4, 1.5),
        dificulties.medium => (0.6, 3.0),
        dificulties.hard => (0.9, 4.5),
        _ => (1.5, 7.0),
    };

    /// <summary>
    /// The density range at a mean tempo of <paramref name="bpm"/>: below 80 bpm both ends scale
    /// with bpm / 80, above 160 with bpm / 160, never by less than half or more than 1.5.
    /// </summary>
    public static (double Low, double High) Range(dificulties d, double bpm)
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
    /// The longest stretch without a note: between two notes, or, when the music is given, the
    /// part of the music before the first note, between two notes or after the last, counting
    /// only the time inside the music. Returns its length and where it starts.
    /// </summary>
    public static (double Length, double At) LongestGapOf(IReadOnlyList<double> noteTimes, IReadOnlyList<(double From, double To)>? music)
    {
        ArgumentNullException.ThrowIfNull(noteTimes);
        var best = (Length: 0.0, At: 0.0);
        if (music is null || music.Count == 0)
        {
            for (var i = 1; i < noteTimes.Count; i++)
            {
                if (noteTimes[i] - noteTimes[i - 1] > best.Length)
                {
                    best = (noteTimes[i] - noteTimes[i - 1], noteTimes[i - 1]);
                }
            }

            return best;
        }

        var bounds = new List<double>(noteTimes.Count + 2) { music[0].From };
        bounds.AddRange(noteTimes);
        bounds.Add(music[^1].To);
        // Bounds come in order, so the first stretch of music that may overlap only moves forward.
        var m = 0;
        for (var i = 1; i < bounds.Count; i++)
        {
            double from = bounds[i - 1], to = bounds[i];
            if (to <= from)
            {
                continue;
            }

            while (m < music.Count && music[m].To <= from)
            {
                m++;
            }

            var covered = 0.0;
            for (var k = m; k < music.Count && music[k].From < to; k++)
            {
                covered += Math.Min(to, music[k].To) - Math.Max(from, music[k].From);
            }

            if (covered > best.Length)
            {
                best = (covered, from);
            }
        }

        return best;
    }

    /// <summary>Seconds of <paramref name="music"/> between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static double Covered(double from, double to, IReadOnlyList<(double From, double To)> music)
    {
        ArgumentNullException.ThrowIfNull(music);
        var covered = 0.0;
        foreach (var (a, b) in music)
        {
            covered += Math.Max(0, Math.Min(to, b) - Math.Max(from, a));
        }

        return covered;
    }

    /// <summary>
    /// What keeps a chart from being worth playing, in one sentence, or null. A density of null is
    /// not judged (too few notes to tell).
    /// </summary>
    public static string? Problem(dificulties d, double? notesPerSecond, double bpm, (double Length, double At) gap)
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
