using TriFret.Game.Rules;
using TriFret.Game.Chart;

namespace TriFret.Game.Songs.Listen;

/// <summary>
/// Makes the four charts of an analysed audio file. Each beat found is one quarter note of the
/// chart's tempo map, so a note keeps the time it was heard at. Onsets are set on the sixteenth
/// grid of those beats (an onset far off the grid is left out); each difficulty keeps the onsets of
/// its metric level whose strength, weighted by how strong their place in the bar is, passes one
/// threshold for the whole song, chosen so the chart has the difficulty's density, and at most one
/// onset within its spacing. Lanes come from where the onset's new energy sits in the spectrum
/// (thirds of the song's onsets, low to high); tones that keep sounding become holds and the
/// strongest accents swipes. A bar that repeats an earlier one takes that bar's places, lanes and
/// kinds, so a repeated phrase is charted alike.
/// </summary>
internal static class AudioCharter
{
    /// <summary>Ticks per beat of the charts made.</summary>
    public const short Division = 480;

    // Largest distance from the sixteenth grid, in seconds, of an onset that is charted.
    private const double OffGrid = 0.045;

    /// <summary>The notes of one difficulty, by time.</summary>
    public static IReadOnlyList<ChartNote> Plan(AudioAnalysis analysis, Difficulty difficulty) =>
        Plan(analysis, TempoMap(analysis), difficulty);

    /// <summary>
    /// The four chart files (easy to extreme) and their clips, read back by the chart reader; null,
    /// with the reason, when the audio is too long for a chart or gives no notes.
    /// </summary>
    public static (byte[][] Files, MidiClip[] Clips)? Make(AudioAnalysis analysis, string name, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        reason = ChartRules.LengthProblem(analysis.Length);
        if (reason is not null)
        {
            return null;
        }

        var map = TempoMap(analysis);
        var files = new byte[ChartRules.Difficulties.Length][];
        var clips = new MidiClip[files.Length];
        for (var i = 0; i < files.Length; i++)
        {
            var d = ChartRules.Difficulties[i];
            var notes = Plan(analysis, map, d);
            if (notes.Count == 0)
            {
                reason = $"no beat or onset was found in it to make {d} notes from";
                return null;
            }

            files[i] = ChartWriter.Write(map, notes, d.ToString());
            var result = MidiClip.Load(files[i], $"{name} ({d})", logProblems: false);
            if (!result.IsLoaded || result.Clip is not { } clip)
            {
                reason = $"its {d} chart does not read back ({result.Message})";
                return null;
            }

            clip.midiFile = $"{name} ({d})";
            clips[i] = clip;
        }

        return (files, clips);
    }

    /// <summary>
    /// The chart's tempo map as an arrangement without notes: one tempo event per beat found, the
    /// first beat's tempo from the start, the last beat's to the end.
    /// </summary>
    public static Arrangement TempoMap(AudioAnalysis analysis)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        var beats = analysis.Beats;
        var track = new MidiTrackWriter();
        int endTick;
        if (beats.Count < 2)
        {
            track.Tempo(0, 500_000);
            endTick = (int)Math.Ceiling(analysis.Length * 2 * Division);
        }
        else
        {
            var first = beats[1] - beats[0];
            var firstTick = (int)Math.Round(beats[0] / first * Division);
            track.Tempo(0, Micros(first));
            for (var k = 0; k + 1 < beats.Count; k++)
            {
                track.Tempo(firstTick + (k * Division), Micros(beats[k + 1] - beats[k]));
            }

            var last = beats[^1] - beats[^2];
            var lastTick = firstTick + ((beats.Count - 1) * Division);
            endTick = lastTick + (int)Math.Ceiling(Math.Max(0, analysis.Length - beats[^1]) / last * Division) + 1;
        }

        // An event at the end, so the arrangement's end is the audio's.
        track.Text(endTick, 0x01, "");
        var bytes = MidiFileWriter.Write(Division, [track], endTick);
        var result = MidiClip.Load(bytes, "tempo map", logProblems: false);
        return Arrangement.From(result.Clip ?? throw new InvalidOperationException("The tempo map does not read back: " + result.Message));
    }

    private static int Micros(double seconds) => (int)Math.Clamp(Math.Round(seconds * 1e6), 1, 0xFF_FFFF);

    private readonly record struct Slot(double Time, int Tick, double Metric, double Priority, AudioOnset Onset);

    private static List<ChartNote> Plan(AudioAnalysis analysis, Arrangement map, Difficulty difficulty)
    {
        var slots = Slots(analysis, map);
        var grid = difficulty switch
        {
            Difficulty.easy => 1.0,
            Difficulty.medium or Difficulty.hard => 0.5,
            _ => 0.25,
        };
        var usable = slots.Where(s => s.Metric >= grid).ToList();
        var (target, gap) = Density(difficulty);
        var wanted = target * Math.Max(10, MusicSpan(analysis));

        // One threshold for the whole song, found by halving: the lowest that keeps the density at most the target.
        double low = 0, high = usable.Count == 0 ? 1 : usable.Max(s => s.Priority) + 1e-6;
        for (var i = 0; i < 24; i++)
        {
            var mid = (low + high) / 2;
            if (Choose(usable, mid, gap).Count > wanted)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }

        var chosen = Choose(usable, high, gap);
        var repeats = Repeats(analysis, slots);
        return Place(analysis, map, Alike(analysis, chosen, usable, repeats, gap), difficulty, repeats);
    }

    // A repeated bar takes the places its first playing took (where it has onsets there), so a
    // threshold that falls between two nearly equal onsets does not make the bars differ.
    private static List<Slot> Alike(AudioAnalysis analysis, List<Slot> chosen, List<Slot> usable, Dictionary<int, int> repeats, double gap)
    {
        var taken = chosen.Select(c => BarOf(c.Tick, analysis)).GroupBy(p => p.Bar).ToDictionary(g => g.Key, g => g.Select(p => p.Offset).ToHashSet());
        var result = new List<Slot>(chosen.Count);
        var last = double.NegativeInfinity;
        foreach (var s in usable)
        {
            var (bar, offset) = BarOf(s.Tick, analysis);
            var source = repeats.TryGetValue(bar, out var model) ? model : bar;
            if (taken.TryGetValue(source, out var offsets) && offsets.Contains(offset) && s.Time - last >= gap)
            {
                result.Add(s);
                last = s.Time;
            }
        }

        return result;
    }

    private static int FirstBeatTick(AudioAnalysis analysis) =>
        analysis.Beats.Count < 2 ? 0 : (int)Math.Round(analysis.Beats[0] / (analysis.Beats[1] - analysis.Beats[0]) * Division);

    // The bar a tick lies in (bars of four beats from the first downbeat) and its offset in that bar.
    private static (int Bar, int Offset) BarOf(int tick, AudioAnalysis analysis)
    {
        var start = FirstBeatTick(analysis) + (analysis.FirstDownbeat * Division);
        var bar = (int)Math.Floor((tick - start) / (4.0 * Division));
        return (bar, tick - start - (bar * 4 * Division));
    }

    /// <summary>
    /// For each bar, the earliest bar it repeats, or -1: the same onset places on the sixteenth grid
    /// and harmony that correlates at least 0.9 over its four beats.
    /// </summary>
    private static Dictionary<int, int> Repeats(AudioAnalysis analysis, List<Slot> slots)
    {
        var rhythm = slots.GroupBy(s => BarOf(s.Tick, analysis).Bar)
            .ToDictionary(g => g.Key, g => g.Select(s => BarOf(s.Tick, analysis).Offset).ToHashSet());
        var chroma = analysis.BeatChroma;
        var beats = analysis.Beats.Count - 1;
        double[]? Vector(int bar)
        {
            var first = analysis.FirstDownbeat + (4 * bar);
            if (first < 0 || first + 4 > beats)
            {
                return null;
            }

            var v = new double[48];
            for (var i = 0; i < 48; i++)
            {
                v[i] = chroma[(first * 12) + i];
            }

            var mean = v.Average();
            for (var i = 0; i < 48; i++)
            {
                v[i] -= mean;
            }

            return v;
        }

        static double Correlation(double[] a, double[] b)
        {
            double ab = 0, aa = 0, bb = 0;
            for (var i = 0; i < a.Length; i++)
            {
                ab += a[i] * b[i];
                aa += a[i] * a[i];
                bb += b[i] * b[i];
            }

            return aa <= 0 || bb <= 0 ? 0 : ab / Math.Sqrt(aa * bb);
        }

        var bars = rhythm.Keys.Order().ToArray();
        var vectors = bars.ToDictionary(b => b, Vector);
        var repeats = new Dictionary<int, int>();
        for (var k = 0; k < bars.Length; k++)
        {
            var bar = bars[k];
            if (vectors[bar] is not { } v)
            {
                continue;
            }

            // The most alike earlier bar, by shared onset places and harmony.
            var best = -1;
            var bestScore = 0.0;
            for (var j = 0; j < k; j++)
            {
                var earlier = bars[j];
                if (vectors[earlier] is not { } w)
                {
                    continue;
                }

                var shared = rhythm[earlier].Count(rhythm[bar].Contains);
                var jaccard = shared / (double)(rhythm[earlier].Count + rhythm[bar].Count - shared);
                var correlation = Correlation(v, w);
                if (jaccard >= RepeatRhythm && correlation >= RepeatCorrelation)
                {
                    best = earlier;
                    bestScore = jaccard + correlation;
                    break;
                }
            }

            if (best >= 0)
            {
                repeats[bar] = repeats.TryGetValue(best, out var first) ? first : best;
            }
        }

        return repeats;
    }

    private const double RepeatRhythm = 0.75;

    private const double RepeatCorrelation = 0.8;

    // Notes a second wanted, and the shortest gap between two notes.
    private static (double Target, double Gap) Density(Difficulty d) => d switch
    {
        Difficulty.easy => (0.9, 0.55),
        Difficulty.medium => (1.7, 0.3),
        Difficulty.hard => (2.6, 0.19),
        _ => (3.8, 0.12),
    };

    private static double MusicSpan(AudioAnalysis analysis) =>
        analysis.Onsets.Count < 2 ? analysis.Length : analysis.Onsets[^1].Time - analysis.Onsets[0].Time;

    // Onsets on the beats' sixteenth grid, one per grid place (the strongest), with their metric weight.
    private static List<Slot> Slots(AudioAnalysis analysis, Arrangement map)
    {
        var onsets = analysis.Onsets;
        var reference = Median(onsets.Select(o => (double)o.Strength));
        var byTick = new SortedDictionary<int, Slot>();
        var quarter = Division / 4;
        var first = FirstBeatTick(analysis);
        foreach (var o in onsets)
        {
            // The grid starts at the first beat, which need not be a whole number of sixteenths from tick 0.
            var tick = map.TickOf(o.Time);
            var snapped = Math.Max(0, first + ((int)Math.Round((tick - first) / (double)quarter) * quarter));
            var time = map.TimeOf(snapped);
            if (Math.Abs(time - o.Time) > OffGrid || time > analysis.Length)
            {
                continue;
            }

            var metric = Metric(snapped - first, analysis.FirstDownbeat);
            var priority = o.Strength / reference * Weight(metric);
            if (!byTick.TryGetValue(snapped, out var held) || held.Onset.Strength < o.Strength)
            {
                byTick[snapped] = new Slot(time, snapped, metric, priority, o);
            }
        }

        return [.. byTick.Values];
    }

    // 4 a bar's downbeat, 2 its third beat, 1 a beat, 0.5 an eighth, 0.25 a sixteenth.
    private static double Metric(int relative, int downbeat)
    {
        if (relative % Division != 0)
        {
            return relative % (Division / 2) == 0 ? 0.5 : 0.25;
        }

        var beat = ((relative / Division) - downbeat) % 4;
        beat = beat < 0 ? beat + 4 : beat;
        return beat == 0 ? 4 : beat == 2 ? 2 : 1;
    }

    private static double Weight(double metric) => metric switch
    {
        >= 4 => 1.6,
        >= 2 => 1.4,
        >= 1 => 1.2,
        >= 0.5 => 1.0,
        _ => 0.85,
    };

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 1 : Math.Max(1e-6, sorted[sorted.Length / 2]);
    }

    // In time order: a slot over the threshold is taken when it is far enough from the last one taken
    // and no stronger slot follows within the gap (that one is taken instead). Local choices only, so
    // a repeated bar is chosen alike.
    private static List<Slot> Choose(List<Slot> slots, double threshold, double gap)
    {
        var chosen = new List<Slot>();
        var last = double.NegativeInfinity;
        for (var i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.Priority < threshold || s.Time - last < gap)
            {
                continue;
            }

            var stronger = false;
            for (var j = i + 1; j < slots.Count && slots[j].Time - s.Time < gap && !stronger; j++)
            {
                stronger = slots[j].Priority >= threshold && slots[j].Priority > s.Priority;
            }

            if (!stronger)
            {
                chosen.Add(s);
                last = s.Time;
            }
        }

        return chosen;
    }

    // Lanes, kinds and the rules the game plays by: a button tracks two notes, and one finger needs a
    // moment before it taps its button again.
    private static List<ChartNote> Place(AudioAnalysis analysis, Arrangement map, List<Slot> chosen, Difficulty difficulty, Dictionary<int, int> repeats)
    {
        var placedAt = new Dictionary<(int Bar, int Offset), (int Lane, ChartNoteKind Kind, int Length)>();
        var heights = analysis.Onsets.Select(o => (double)o.Height).Order().ToArray();
        var lowThird = heights.Length == 0 ? 0.33 : heights[heights.Length / 3];
        var highThird = heights.Length == 0 ? 0.66 : heights[2 * heights.Length / 3];
        var accents = chosen.Select(c => c.Onset.Strength).Order().ToArray();
        var accent = accents.Length == 0 ? 0 : accents[(int)(accents.Length * 0.9)];

        var notes = new List<ChartNote>(chosen.Count);
        var lanes = new[] { new List<double>(), new List<double>(), new List<double>() };
        var free = new double[3];
        var again = difficulty switch
        {
            Difficulty.easy => 0.6,
            Difficulty.medium => 0.35,
            Difficulty.hard => 0.22,
            _ => 0.16,
        };
        var swipeGap = (difficulty == Difficulty.easy ? 0.9 : 0.45) + Density(difficulty).Gap - 0.01;
        var lastSwipe = double.NegativeInfinity;
        for (var k = 0; k < chosen.Count; k++)
        {
            var c = chosen[k];
            var next = k + 1 < chosen.Count ? chosen[k + 1].Time : analysis.Length + 10;
            var h = c.Onset.Height;
            var wanted = h < lowThird ? 0 : h < highThird ? 1 : 2;
            var (bar, offset) = BarOf(c.Tick, analysis);

            // A repeated bar takes the lanes and kinds its first playing got (a hold as long in
            // ticks where the next note leaves room), so a held tone or an accent that comes out a
            // little shorter or softer the second time is charted alike.
            (int Lane, ChartNoteKind Kind, int Length)? copied = null;
            if (repeats.TryGetValue(bar, out var model) && placedAt.TryGetValue((model, offset), out var first))
            {
                wanted = first.Lane;
                copied = first;
            }

            ChartNoteKind kind;
            int endTick;
            var room = next - c.Time - 0.4;
            var holdLength = copied is { } held
                ? held.Kind == ChartNoteKind.Hold ? Math.Min(map.TimeOf(c.Tick + held.Length) - c.Time, room) : 0
                : Math.Min(c.Onset.Sustain, room);
            if (holdLength >= ChartRules.ShortestHold)
            {
                kind = ChartNoteKind.Hold;
                endTick = map.TickOf(c.Time + holdLength);
            }
            else
            {
                var accented = copied is { } m ? m.Kind == ChartNoteKind.Swipe : c.Onset.Strength >= accent;
                var swipe = accented && next - c.Time >= swipeGap && c.Time - lastSwipe >= 1.5;
                kind = swipe ? ChartNoteKind.Swipe : ChartNoteKind.Tap;
                endTick = Arrangement.Later(c.Tick, Division / 4);
                if (map.TimeOf(endTick) - c.Time > ChartRules.LongestShortNote)
                {
                    endTick = Math.Max(Arrangement.Later(c.Tick, 1), map.TickOf(c.Time + 0.2));
                }
            }

            var endTime = map.TimeOf(endTick);
            var holdEnd = kind == ChartNoteKind.Hold ? endTime : c.Time;
            var placed = -1;
            foreach (var lane in Charter.Preference(wanted))
            {
                if (c.Time >= free[lane] && Charter.Fits(lanes[lane], c.Time, difficulty))
                {
                    placed = lane;
                    break;
                }
            }

            if (placed < 0)
            {
                continue;
            }

            placedAt[(bar, offset)] = (placed, kind, endTick - c.Tick);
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
}
