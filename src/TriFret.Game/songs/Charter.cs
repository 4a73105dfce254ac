using TriFret.Game.Rules;

namespace TriFret.Game.Songs;

/// <summary>One note the charter places: its onset and end in ticks and seconds, lane and kind.</summary>
internal readonly record struct ChartNote(int Tick, int EndTick, double Time, double EndTime, int Lane, ChartNoteKind Kind)
{
    public int Number => ChartRules.NoteNumber(Lane, Kind);
}

/// <summary>
/// Turns an arrangement into the four difficulty charts. Notes come from the onsets of the lead
/// melody and the drums' accents; each difficulty keeps the strongest onsets its spacing allows
/// (easy: beats, at least half a second apart; extreme: sixteenths), lanes follow the melody's
/// contour, sustained melody notes become holds, phrase ends and crashes become swipes, and no
/// lane ever has more notes inside its trigger area than its button can track.
/// </summary>
internal static partial class Charter
{
    /// <summary>The notes of one difficulty, by time.</summary>
    public static IReadOnlyList<ChartNote> Plan(Arrangement arrangement, Difficulty difficulty)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        var grid = BeatGrid.Of(arrangement);
        var candidates = Candidates(arrangement, grid);
        var music = Playability.MusicOf(arrangement);
        var (low, high) = Playability.Range(difficulty, MeanBpm(arrangement));

        // The difficulty's own grid and spacing first; a chart that comes out too sparse takes weaker
        // places in the bar, one too dense spaces its notes further apart, until it fits its range.
        var tuning = new Tuning(0, 1);
        List<Candidate> chosen = [];
        List<ChartNote> notes = [];
        var everything = false;
        for (var attempt = 0; attempt < 9; attempt++)
        {
            chosen = Choose(arrangement, grid, candidates, difficulty, tuning, []);
            notes = Place(arrangement, chosen, difficulty);
            var density = Density(notes);
            if (density > high * 0.95 && tuning.Spread < 4)
            {
                tuning = tuning with { Spread = tuning.Spread * Math.Clamp(density / (high * 0.9), 1.05, 2) };
            }
            else if (density < low * 1.05 && tuning.Relax < 4 && tuning.Spread <= 1)
            {
                tuning = tuning with { Relax = tuning.Relax + 1 };
            }
            else if (density < low * 1.05 && tuning.Spread <= 1 && !everything)
            {
                // Still too sparse with every place the melody and accents offer: any onset of the song
                // may serve, and sustained notes become taps so that the notes under them can be played
                // (not the longest: a hold of several seconds is what fills that stretch).
                candidates = [.. candidates.Select(c => c.IsHold && c.EndTime - c.Time < Playability.LongestGap / 2 ? c with { IsHold = false, EndTick = c.Tick, EndTime = c.Time } : c), .. Fallback(arrangement, grid)];
                everything = true;
            }
            else
            {
                break;
            }
        }

        // Music left without a note for long: any onset there may fill it, the usual candidates and the
        // strongest places first.
        var gaps = Gaps(notes, music, Playability.LongestGap - 2);
        List<Candidate>? fallback = null;
        for (var relax = tuning.Relax; relax <= 5 && gaps.Count > 0; relax++)
        {
            fallback ??= [.. candidates, .. Fallback(arrangement, grid)];
            var fill = fallback.Where(c => gaps.Any(g => c.Time > g.From && c.Time < g.To)).ToList();
            chosen = Choose(arrangement, grid, fill, difficulty, tuning with { Relax = relax }, chosen);
            notes = Place(arrangement, chosen, difficulty);
            gaps = Gaps(notes, music, Playability.LongestGap - 2);
        }

        return notes;
    }

    /// <summary>How far the charter strays from a difficulty's own grid (Relax steps to weaker places) and spacing (Spread times it).</summary>
    private readonly record struct Tuning(int Relax, double Spread);

    /// <summary>Quarter notes a minute over the whole song.</summary>
    internal static double MeanBpm(Arrangement arrangement) =>
        arrangement.Length > 0 ? arrangement.EndTick / (double)arrangement.Division / arrangement.Length * 60 : 120;

    // Notes a second as the checker counts them: over the span from the first note to the last.
    private static double Density(List<ChartNote> notes) =>
        notes.Count < 2 ? notes.Count : notes.Count / Math.Max(1e-3, notes[^1].Time - notes[0].Time);

    // Stretches of music longer than the limit without a note; a hold keeps the player busy to its end.
    private static List<(double From, double To)> Gaps(List<ChartNote> notes, IReadOnlyList<(double From, double To)> music, double limit)
    {
        var gaps = new List<(double, double)>();
        if (music.Count == 0)
        {
            return gaps;
        }

        var from = music[0].From - 0.01;
        foreach (var (start, end) in notes.Select(n => (n.Time, n.Kind == ChartNoteKind.Hold ? n.EndTime : n.Time)).Append((music[^1].To, music[^1].To)))
        {
            // Only a gap longer than the limit can hold that much music.
            if (start - from > limit && Playability.Covered(from, start, music) > limit)
            {
                gaps.Add((from, start));
            }

            from = Math.Max(from, end);
        }

        return gaps;
    }

    /// <summary>The chart file of one difficulty.</summary>
    public static byte[] Chart(Arrangement arrangement, Difficulty difficulty) =>
        ChartWriter.Write(arrangement, Plan(arrangement, difficulty), difficulty.ToString());

    // Minimum distance between two notes of a difficulty: in beats (the grid) and in seconds (the hand).
    private static (double Beats, double Seconds) Spacing(Difficulty d) => d switch
    {
        Difficulty.easy => (1.0, 0.55),
        Difficulty.medium => (0.5, 0.3),
        Difficulty.hard => (0.5, 0.19),
        _ => (0.25, 0.12),
    };

    // The weakest metric position a difficulty uses: 2 beats, 1 eighths, 0.5 sixteenths; extreme
    // takes melody notes off the grid too. Each step of relaxing takes the next weaker one.
    private static double Grid(Difficulty d, bool melody, int relax)
    {
        var own = d switch
        {
            Difficulty.easy => melody ? 2 : 3,
            Difficulty.medium => melody ? 1 : 2,
            Difficulty.hard => melody ? 0.5 : 1,
            _ => melody ? 0 : 0.5,
        };
        for (var i = 0; i < relax; i++)
        {
            own = own > 2 ? own - 1 : own > 0.5 ? own / 2 : 0;
        }

        return own;
    }

    private static List<Candidate> Choose(Arrangement arrangement, BeatGrid grid, List<Candidate> candidates, Difficulty difficulty, Tuning tuning, List<Candidate> already)
    {
        var (beats, seconds) = Spacing(difficulty);

        // Half a beat or a quarter means the grid's own eighths or sixteenths: a swung or triplet
        // eighth lies nearer one of its beats than half a beat.
        beats = beats switch
        {
            0.5 => grid.Step(1),
            0.25 => grid.Step(0.5),
            _ => beats,
        };
        beats *= Math.Max(0.25, 1 - (0.25 * tuning.Relax)) * tuning.Spread;
        seconds *= tuning.Spread;
        var gapTicks = (int)(beats * arrangement.Division) - (arrangement.Division / 16);
        var usable = candidates
            .Where(c => c.Metric >= Grid(difficulty, c.Pitch >= 0, tuning.Relax))
            .OrderByDescending(c => c.Score)
            .ThenBy(c => c.Tick);

        // Accepted notes as non-overlapping spans, kept by start: a hold's span is its length, a
        // phrase end's or crash's the room a swipe needs.
        var tail = difficulty == Difficulty.easy ? 0.9 : 0.45;
        double SpanEnd(Candidate c) => c.IsHold ? c.EndTime + 0.25 : c.PhraseEnd || c.Drum == DrumRole.Crash ? c.Time + tail : c.Time;
        int SpanEndTick(Candidate c) => c.IsHold ? c.EndTick : c.Tick;
        var chosen = new List<Candidate>(already);
        var starts = chosen.Select(c => c.Time).ToList();
        foreach (var c in usable)
        {
            var i = starts.BinarySearch(c.Time);
            if (i >= 0)
            {
                continue;
            }

            i = ~i;
            if (i > 0 && (c.Time - SpanEnd(chosen[i - 1]) < seconds || c.Tick - SpanEndTick(chosen[i - 1]) < gapTicks))
            {
                continue;
            }

            if (i < chosen.Count && (chosen[i].Time - SpanEnd(c) < seconds || chosen[i].Tick - SpanEndTick(c) < gapTicks))
            {
                continue;
            }

            starts.Insert(i, c.Time);
            chosen.Insert(i, c);
        }

        return chosen;
    }

    // Lanes from the melody's contour, kinds from length and accents, and the reach rule per lane.
    private static List<ChartNote> Place(Arrangement arrangement, List<Candidate> chosen, Difficulty difficulty)
    {
        var notes = new List<ChartNote>(chosen.Count);
        var lanes = new[] { new List<double>(), new List<double>(), new List<double>() };

        // When each lane is free for its next note: one finger tapping one button again needs a
        // moment, more after a swipe's stroke or a hold's release.
        var free = new double[3];
        var again = SameLaneGap(difficulty);
        var lane = 1;
        var previousPitch = -1;
        var lastSwipe = double.NegativeInfinity;
        var swipeGap = difficulty == Difficulty.easy ? 0.9 : 0.45;
        swipeGap += Spacing(difficulty).Seconds - 0.01;
        var tapTicks = Math.Max(1, arrangement.Division / 4);
        for (var k = 0; k < chosen.Count; k++)
        {
            var c = chosen[k];
            var next = k + 1 < chosen.Count ? chosen[k + 1].Time : double.PositiveInfinity;
            int wanted;
            if (c.Pitch >= 0)
            {
                var step = previousPitch < 0 ? 0 : c.Pitch - previousPitch;
                wanted = step == 0 ? lane : lane + (Math.Sign(step) * (Math.Abs(step) >= 7 ? 2 : 1));
                if (wanted is < 0 or > 2)
                {
                    // Against the edge the contour turns back into the middle rather than piling up.
                    wanted = step > 0 ? (lane == 2 ? 1 : 2) : (lane == 0 ? 1 : 0);
                }

                previousPitch = c.Pitch;
            }
            else
            {
                wanted = c.Drum switch
                {
                    DrumRole.Kick => 0,
                    DrumRole.Snare => 2,
                    _ => 1,
                };
            }

            ChartNoteKind kind;
            int endTick;
            if (c.IsHold)
            {
                kind = ChartNoteKind.Hold;
                endTick = c.EndTick;
            }
            else
            {
                var swipe = (c.PhraseEnd || c.Drum == DrumRole.Crash) && next - c.Time >= swipeGap && c.Time - lastSwipe >= 1.5;
                kind = swipe ? ChartNoteKind.Swipe : ChartNoteKind.Tap;
                endTick = Arrangement.Later(c.Tick, tapTicks);
                if (arrangement.TimeOf(endTick) - c.Time > ChartRules.LongestShortNote)
                {
                    endTick = Math.Max(Arrangement.Later(c.Tick, 1), arrangement.TickOf(c.Time + 0.2));
                }
            }

            var endTime = arrangement.TimeOf(endTick);
            var holdEnd = kind == ChartNoteKind.Hold ? ChartRules.HoldEnd(c.Time, endTime) : c.Time;
            var placed = -1;
            foreach (var candidateLane in Preference(wanted))
            {
                if (c.Time >= free[candidateLane] && Fits(lanes[candidateLane], c.Time, difficulty))
                {
                    placed = candidateLane;
                    break;
                }
            }

            if (placed < 0)
            {
                continue;
            }

            lane = placed;
            lanes[placed].Add(ChartRules.Inside(c.Time, holdEnd, difficulty).To);
            free[placed] = holdEnd + (kind == ChartNoteKind.Tap ? again : again + 0.15);
            if (kind == ChartNoteKind.Swipe)
            {
                lastSwipe = c.Time;
            }

            notes.Add(new ChartNote(c.Tick, endTick, c.Time, endTime, placed, kind));
        }

        return notes;
    }

    private static double SameLaneGap(Difficulty d) => d switch
    {
        Difficulty.easy => 0.6,
        Difficulty.medium => 0.35,
        Difficulty.hard => 0.22,
        _ => 0.16,
    };

    /// <summary>The lanes to try for a note that wants <paramref name="lane"/>, nearest first.</summary>
    internal static int[] Preference(int lane) => lane switch
    {
        0 => [0, 1, 2],
        1 => [1, 0, 2],
        _ => [2, 1, 0],
    };

    /// <summary>A new note may enter while at most one earlier note of the lane is still inside.</summary>
    internal static bool Fits(List<double> insideUntil, double time, Difficulty difficulty)
    {
        var from = time - ChartRules.Reach(difficulty);
        var count = 0;
        for (var i = insideUntil.Count - 1; i >= 0 && i >= insideUntil.Count - 4; i--)
        {
            if (insideUntil[i] >= from)
            {
                count++;
            }
        }

        return count < ChartRules.NotesPerButton;
    }
}
