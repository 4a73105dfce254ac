namespace TriFret.Game.Songs;

internal static partial class Charter
{
    private static readonly string[] LeadNames = ["lead", "melody", "vocal", "voice", "sing", "solo", "tune"];

    /// <summary>
    /// Declared from weakest to strongest: Candidates and Accent compare roles with &gt;, so
    /// reordering the members changes which drum hit wins.
    /// </summary>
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

    /// <summary>
    /// The track and channel that carry the melody: the most salient pitched part, whatever its
    /// track is called. A part counts for its onsets (a chord or a strummed chord is one onset, its
    /// top voice), how much of the song it covers, how high its top voice lies and how seldom it
    /// plays chords; a lead-like track name only tips a close call.
    /// </summary>
    internal static (int Track, int Channel)? FindLead(Arrangement arrangement) => Parts(arrangement).FirstOrDefault()?.Key;

    /// <summary>A pitched part: its key, its top voice and how salient it is.</summary>
    internal sealed record Part((int Track, int Channel) Key, List<ArrangedNote> Line, double Salience);

    // Pitched parts, the most salient first.
    internal static List<Part> Parts(Arrangement arrangement)
    {
        var division = arrangement.Division;
        var spread = Math.Max(1, division / 16);
        var length = Math.Max(1, arrangement.Length);
        var parts = new List<Part>();
        foreach (var group in arrangement.Notes.Where(n => !n.IsDrum).GroupBy(n => (n.Track, n.Channel)))
        {
            var notes = group.ToList();
            var line = TopVoice(notes, spread);
            var single = line.Count / (double)notes.Count;
            var pitch = line.Average(n => n.Pitch);

            // Coverage: the share of eight-second stretches of the song in which the part starts a note.
            var stretches = (int)Math.Ceiling(length / 8);
            var covered = line.Select(n => (int)Math.Min(stretches - 1, n.Time / 8)).Distinct().Count();
            var coverage = covered / (double)stretches;
            var velocity = line.Average(n => n.Velocity) / 127.0;
            var salience = Math.Sqrt(line.Count) * (0.25 + coverage) * Math.Clamp((pitch - 40) / 30, 0.05, 1.5) * (0.5 + (0.5 * single)) * (0.5 + velocity);
            var name = arrangement.TrackNames[group.Key.Track];
            if (LeadNames.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase)))
            {
                salience *= 1.5;
            }

            parts.Add(new Part(group.Key, line, salience));
        }

        parts.Sort((a, b) => b.Salience.CompareTo(a.Salience));
        return parts;
    }

    // The highest note of each onset; notes starting within a few ticks of each other (a strummed or
    // loosely played chord) are one onset, at its first note's tick.
    private static List<ArrangedNote> TopVoice(List<ArrangedNote> notes, int spread)
    {
        var line = new List<ArrangedNote>();
        var i = 0;
        while (i < notes.Count)
        {
            var first = notes[i];
            var top = first;
            var j = i + 1;
            while (j < notes.Count && notes[j].Tick - (long)first.Tick <= spread)
            {
                if (notes[j].Pitch > top.Pitch)
                {
                    top = notes[j];
                }

                j++;
            }

            line.Add(top with { Tick = first.Tick, Time = first.Time });
            i = j;
        }

        return line;
    }

    // The melody the charter follows: the lead's top voice, and where the lead rests for longer than
    // a few seconds, the top voice of the most salient part that plays there.
    private static List<ArrangedNote> Melody(List<Part> parts, double longestRest)
    {
        if (parts.Count == 0)
        {
            return [];
        }

        var melody = new List<ArrangedNote>(parts[0].Line);
        foreach (var part in parts.Skip(1))
        {
            var rests = Rests(melody, parts.Max(p => p.Line[^1].EndTime), parts.Min(p => p.Line[0].Time), longestRest);
            if (rests.Count == 0)
            {
                break;
            }

            var added = part.Line.Where(n => rests.Any(r => n.Time > r.From && n.Time < r.To)).ToList();
            if (added.Count > 0)
            {
                melody.AddRange(added);
                melody.Sort((a, b) => a.Tick.CompareTo(b.Tick));
            }
        }

        return melody;
    }

    // Stretches longer than the limit in which the melody starts no note, with a second's margin each side.
    private static List<(double From, double To)> Rests(List<ArrangedNote> melody, double end, double start, double limit)
    {
        var rests = new List<(double, double)>();
        var previous = start - 1;
        foreach (var t in melody.Select(n => n.Time).Append(end + 1))
        {
            if (t - previous > limit)
            {
                rests.Add((previous + 0.5, t - 0.5));
            }

            previous = t;
        }

        return rests;
    }

    // How strong a tick's place in a 4/4 bar of a straight grid is: 4 bar, 3 half bar, 2 beat, 1 eighth, 0.5 sixteenth, 0 off the grid.
    internal static double Metric(int tick, int division) => BeatGrid.Straight(division).Metric(tick);

    private static DrumRole RoleOf(int pitch) => pitch switch
    {
        35 or 36 => DrumRole.Kick,
        37 or 38 or 39 or 40 => DrumRole.Snare,
        49 or 52 or 55 or 57 => DrumRole.Crash,
        41 or 43 or 45 or 47 or 48 or 50 => DrumRole.Tom,
        _ => DrumRole.None,
    };

    internal static List<Candidate> Candidates(Arrangement arrangement) => Candidates(arrangement, BeatGrid.Of(arrangement));

    internal static List<Candidate> Candidates(Arrangement arrangement, BeatGrid grid)
    {
        var division = arrangement.Division;
        var tolerance = Math.Max(1, division / 12);
        var melody = Melody(Parts(arrangement), 4);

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
            var metric = grid.Metric(n.Tick);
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

            var metric = grid.Metric(tick);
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

    // Every onset of the song, weakly scored: the top voice of every pitched part and every drum hit,
    // for stretches of music the usual candidates leave without a note.
    internal static List<Candidate> Fallback(Arrangement arrangement, BeatGrid grid)
    {
        var result = new List<Candidate>();
        foreach (var part in Parts(arrangement))
        {
            foreach (var n in part.Line)
            {
                var metric = grid.Metric(n.Tick);
                result.Add(new Candidate(n.Tick, n.Time, n.Tick, n.Time, n.Pitch, metric, metric + (n.Velocity / 127.0) + part.Salience * 1e-3, false, false, DrumRole.None));
            }
        }

        foreach (var n in arrangement.Notes.Where(n => n.IsDrum))
        {
            var metric = grid.Metric(n.Tick);
            var role = RoleOf(n.Pitch);
            result.Add(new Candidate(n.Tick, n.Time, n.Tick, n.Time, -1, metric, metric + (n.Velocity / 127.0) - 0.5, false, false, role == DrumRole.None ? DrumRole.Tom : role));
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
