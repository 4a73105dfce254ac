namespace TriFret.Game.Songs;

public static partial class Charter
{
    private static readonly string[] LeadNames = ["lead", "melody", "vocal", "voice", "sing", "solo", "tune"];

    internal enum DrumRole
    {
        None,
        Tom,
        Kick,
        Snare,
        Crash,
    }

    /// <summary>An onset the charter may turn into a note.</summary>
    internal readonly record struct Candidate(
        int Tick,
        double Time,
        int EndTick,
        double EndTime,
        int Pitch,
        double Metric,
        double Score,
        bool PhraseEnd,
        bool IsHold,
        DrumRole Drum);

    /// <summary>The track and channel that carry the melody: a named lead, else the busiest high single line.</summary>
    internal static (int Track, int Channel)? FindLead(Arrangement arrangement)
    {
        (int, int)? best = null;
        var bestScore = 0.0;
        foreach (var group in arrangement.Notes.Where(n => !n.IsDrum).GroupBy(n => (n.Track, n.Channel)))
        {
            var notes = group.ToList();
            var onsets = notes.Select(n => n.Tick).Distinct().Count();
            var single = onsets / (double)notes.Count;
            var pitch = notes.Average(n => n.Pitch);
            var score = onsets * single * single * Math.Clamp((pitch - 40) / 30, 0.05, 1.5);
            var name = arrangement.TrackNames[group.Key.Track];
            if (LeadNames.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase)))
            {
                score *= 4;
            }

            if (score > bestScore)
            {
                bestScore = score;
                best = group.Key;
            }
        }

        return best;
    }

    // How strong a tick's place in a 4/4 bar is: 4 bar, 3 half bar, 2 beat, 1 eighth, 0.5 sixteenth, 0 off the grid.
    // Measured inside its bar, so a division that four does not divide leaves no drift along the song.
    internal static double Metric(int tick, int division)
    {
        var beats = tick % (4L * division) / (double)division;
        var sixteenths = Math.Round(beats * 4);
        if (Math.Abs(beats - (sixteenths / 4)) * division > Math.Max(1, division / 12))
        {
            return 0;
        }

        var k = (long)sixteenths % 16;
        return k == 0 ? 4 : k % 8 == 0 ? 3 : k % 4 == 0 ? 2 : k % 2 == 0 ? 1 : 0.5;
    }

    private static DrumRole RoleOf(int pitch) => pitch switch
    {
        35 or 36 => DrumRole.Kick,
        37 or 38 or 39 or 40 => DrumRole.Snare,
        49 or 52 or 55 or 57 => DrumRole.Crash,
        41 or 43 or 45 or 47 or 48 or 50 => DrumRole.Tom,
        _ => DrumRole.None,
    };

    internal static List<Candidate> Candidates(Arrangement arrangement)
    {
        var division = arrangement.Division;
        var tolerance = Math.Max(1, division / 12);
        var lead = FindLead(arrangement);
        var melody = lead is { } l
            ? arrangement.Notes.Where(n => n.Track == l.Track && n.Channel == l.Channel)
                .GroupBy(n => n.Tick).Select(g => g.MaxBy(n => n.Pitch)).OrderBy(n => n.Tick).ToList()
            : [];

        // Strongest drum hit per onset.
        var drums = new SortedDictionary<int, (DrumRole Role, int Velocity)>();
        foreach (var n in arrangement.Notes.Where(n => n.IsDrum))
        {
            var role = RoleOf(n.Pitch);
            if (role == DrumRole.None)
            {
                continue;
            }

            if (!drums.TryGetValue(n.Tick, out var hit) || role > hit.Role)
            {
                drums[n.Tick] = (role, n.Velocity);
            }
        }

        var result = new List<Candidate>();
        var byTick = new Dictionary<int, int>();
        var accents = Accents(drums, melody, tolerance);
        for (var i = 0; i < melody.Count; i++)
        {
            var n = melody[i];
            var nextTick = i + 1 < melody.Count ? melody[i + 1].Tick : int.MaxValue;
            var sounding = Math.Min(n.EndTick, nextTick);
            var duration = arrangement.TimeOf(sounding) - n.Time;
            var phraseEnd = nextTick == int.MaxValue || nextTick - sounding >= division * 0.9;
            var metric = Metric(n.Tick, division);
            var hold = duration >= ChartRules.ShortestHold + 0.1;
            var endTick = hold ? Math.Max(Arrangement.Later(n.Tick, 1), arrangement.TickOf(n.Time + Math.Max(ChartRules.ShortestHold, duration - 0.1))) : n.Tick;
            var accent = accents[i];
            var score = 2 + metric + Math.Min(duration / (60.0 / 120), 2) * 0.5 + (accent == DrumRole.None ? 0 : 1) + (n.Velocity / 127.0);
            byTick[n.Tick] = result.Count;
            result.Add(new Candidate(n.Tick, n.Time, endTick, arrangement.TimeOf(endTick), n.Pitch, metric, score, phraseEnd, hold, accent == DrumRole.Crash ? DrumRole.Crash : DrumRole.None));
        }

        foreach (var (tick, (role, velocity)) in drums)
        {
            if (melody.Count > 0 && NearMelody(melody, tick, tolerance * 2))
            {
                continue;
            }

            var metric = Metric(tick, division);
            var weight = role switch
            {
                DrumRole.Crash => 2.5,
                DrumRole.Snare => 1.5,
                DrumRole.Kick => 1.3,
                _ => 0.8,
            };
            var time = arrangement.TimeOf(tick);
            result.Add(new Candidate(tick, time, tick, time, -1, metric, (metric * 0.6) + weight + (velocity / 127.0) - 1, false, false, role));
        }

        return result;
    }

    // The strongest drum hit within the tolerance of each melody onset. Both come by tick, so the
    // window of hits only moves forward: one pass with a count of each role inside it.
    private static DrumRole[] Accents(SortedDictionary<int, (DrumRole Role, int Velocity)> drums, List<ArrangedNote> melody, int tolerance)
    {
        var ticks = drums.Keys.ToArray();
        var roles = drums.Values.Select(h => h.Role).ToArray();
        var inWindow = new int[(int)DrumRole.Crash + 1];
        var result = new DrumRole[melody.Count];
        int first = 0, next = 0;
        for (var i = 0; i < melody.Count; i++)
        {
            long tick = melody[i].Tick;
            while (next < ticks.Length && ticks[next] <= tick + tolerance)
            {
                inWindow[(int)roles[next++]]++;
            }

            while (first < next && ticks[first] < tick - tolerance)
            {
                inWindow[(int)roles[first++]]--;
            }

            var best = DrumRole.Crash;
            while (best > DrumRole.None && inWindow[(int)best] == 0)
            {
                best--;
            }

            result[i] = best;
        }

        return result;
    }

    private static bool NearMelody(List<ArrangedNote> melody, int tick, int tolerance)
    {
        int lo = 0, hi = melody.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            if (melody[mid].Tick < (long)tick - tolerance)
            {
                lo = mid + 1;
            }
            else if (melody[mid].Tick > (long)tick + tolerance)
            {
                hi = mid - 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }
}
