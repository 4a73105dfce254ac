namespace TriFret.Game.Songs;

/// <summary>
/// The rhythmic grid a file's notes actually sit on, found from the notes rather than assumed:
/// where its beats fall (a constant offset from the tick grid, or one that drifts along the song)
/// and how it divides a beat (straight, swung eighths or sixteenths, or triplets). Real files are
/// often played in without a click, or shifted as a whole, so the straight tick grid alone
/// rejected every note of some of them.
/// </summary>
internal sealed class BeatGrid
{
    // Phase resolution within a beat.
    private const int Bins = 48;

    // Beats in one window whose notes place the beat (with its neighbours): long enough to hold a
    // pattern, short enough to follow a drift of a few percent.
    private const int WindowBeats = 4;

    // Most windows kept; a longer song gets longer windows.
    private const int MaxWindows = 1 << 14;

    private readonly int division;
    private readonly long window;
    private readonly int barBeats;
    private readonly int barPhase;
    private readonly double[] offsets;
    private readonly (double Phase, double Level)[] positions;

    private BeatGrid(int division, long window, int barBeats, double[] offsets, (double, double)[] positions, string kind, int barPhase = 0)
    {
        this.division = division;
        this.window = window;
        this.barBeats = barBeats;
        this.barPhase = barPhase;
        this.offsets = offsets;
        this.positions = positions;
        Kind = kind;
    }

    /// <summary>How the grid divides a beat: "straight", "triplets", "swung eighths 0.62" …</summary>
    public string Kind { get; }

    /// <summary>The beat (counted from the first) that starts a bar: 0 unless the song begins with a pickup.</summary>
    public int BarPhase => barPhase;

    /// <summary>Where the first beat falls, in ticks from the straight grid, around <paramref name="tick"/>.</summary>
    public double OffsetAt(int tick)
    {
        if (offsets.Length == 0)
        {
            return 0;
        }

        // Each window's offset holds at its centre; in between it moves in a straight line.
        var x = (tick / (double)window) - 0.5;
        var i = (int)Math.Floor(x);
        if (i < 0)
        {
            return offsets[0];
        }

        if (i >= offsets.Length - 1)
        {
            return offsets[^1];
        }

        var f = x - i;
        return (offsets[i] * (1 - f)) + (offsets[i + 1] * f);
    }

    /// <summary>
    /// How strong a tick's place is: 4 bar, 3 half bar, 2 beat, 1 the beat's middle (an eighth, a
    /// swung eighth or a triplet), 0.5 a finer division, 0 off the grid.
    /// </summary>
    public double Metric(int tick)
    {
        var beats = (tick - OffsetAt(tick)) / division;
        var beat = Math.Floor(beats);
        var phase = beats - beat;
        var tolerance = Math.Max(1, division / 12) / (double)division;
        foreach (var (p, level) in positions)
        {
            if (Math.Abs(phase - p) <= tolerance)
            {
                return level;
            }
        }

        if (1 - phase <= tolerance)
        {
            beat++;
        }
        else if (phase > tolerance)
        {
            return 0;
        }

        var inBar = ((long)beat - barPhase) % barBeats;
        inBar = inBar < 0 ? inBar + barBeats : inBar;
        return inBar == 0 ? 4 : barBeats % 2 == 0 && inBar == barBeats / 2 ? 3 : 2;
    }

    /// <summary>
    /// The shortest distance in beats between two neighbouring places of at least
    /// <paramref name="level"/> (the beat included): 0.5 for eighths of a straight grid, 0.38 for
    /// eighths swung to 0.62, a third for triplets.
    /// </summary>
    public double Step(double level)
    {
        var places = positions.Where(p => p.Level >= level).Select(p => p.Phase).Append(0).Append(1).Order().ToList();
        return places.Zip(places.Skip(1), (a, b) => b - a).Min();
    }

    /// <summary>The straight grid of a file whose notes sit on its ticks' grid.</summary>
    public static BeatGrid Straight(int division, int barBeats = 4) => new(division, WindowBeats * (long)division, barBeats, [], Templates[0].Positions, Templates[0].Name);

    /// <summary>Finds the grid of <paramref name="arrangement"/>'s notes.</summary>
    public static BeatGrid Of(Arrangement arrangement)
    {
        var division = arrangement.Division;
        var onsets = arrangement.Notes.Select(n => n.Tick).Distinct().ToArray();
        if (onsets.Length < 8)
        {
            return Straight(division, arrangement.BarBeats);
        }

        var window = (long)WindowBeats * division * (1 + (onsets.Max() / ((long)WindowBeats * division * MaxWindows)));
        var offsets = Offsets(Weighted(arrangement), division, window);
        var grid = new BeatGrid(division, window, arrangement.BarBeats, offsets, Templates[0].Positions, Templates[0].Name);

        // The division of the beat that holds the most onsets; straight unless another clearly does better.
        var phases = onsets.Select(t =>
        {
            var b = (t - grid.OffsetAt(t)) / division;
            return b - Math.Floor(b);
        }).ToArray();
        // Finer than the metric's tolerance, so that neighbouring swings are told apart.
        var tolerance = 1.0 / 48;
        var bestScore = Score(phases, Templates[0].Positions, tolerance);
        var best = Templates[0];
        foreach (var template in Templates.Skip(1))
        {
            var score = Score(phases, template.Positions, tolerance);
            if (score > (bestScore * 1.1) + (phases.Length * 0.02))
            {
                bestScore = score;
                best = template;
            }
        }

        return new BeatGrid(division, window, arrangement.BarBeats, offsets, best.Positions, best.Name, BarPhaseOf(arrangement, grid));
    }

    // The beat that starts the bars: where the time signatures put it after a pickup bar; without
    // one, the beat of the bar on which the long and low notes and the kicks and crashes start
    // clearly more often than on the file's own first beat (a pickup written into a whole bar of
    // the file's grid, the song's first downbeat later).
    private static int BarPhaseOf(Arrangement arrangement, BeatGrid grid)
    {
        var division = arrangement.Division;
        var bar = arrangement.BarBeats;
        if (arrangement.FirstDownbeat > 0 || bar < 2)
        {
            return (int)(Math.Round(arrangement.FirstDownbeat / (double)division) % Math.Max(1, bar));
        }

        var weights = new double[bar];
        foreach (var n in arrangement.Notes)
        {
            var beats = (n.Tick - grid.OffsetAt(n.Tick)) / division;
            var beat = Math.Round(beats);
            if (Math.Abs(beats - beat) > 1.0 / 12)
            {
                continue;
            }

            var weight = n.IsDrum
                ? n.Pitch is 35 or 36 ? 1 : n.Pitch is 49 or 57 or 52 or 55 ? 2 : 0
                : Math.Min(bar, (n.EndTick - (double)n.Tick) / division) * (n.Pitch < 55 ? 1.5 : 1);
            weights[(int)((((long)beat % bar) + bar) % bar)] += weight;
        }

        var best = Enumerable.Range(0, bar).MaxBy(p => weights[p]);
        return weights[best] > 1.5 * weights[0] ? best : 0;
    }

    // Onsets that fall near one of the grid's positions inside the beat (the beat itself included).
    private static int Score(double[] phases, (double Phase, double Level)[] positions, double tolerance)
    {
        var count = 0;
        foreach (var phase in phases)
        {
            if (phase <= tolerance || 1 - phase <= tolerance || positions.Any(p => Math.Abs(phase - p.Phase) <= tolerance))
            {
                count++;
            }
        }

        return count;
    }

    // Per window of beats, the phase at which the most onsets start is where its beats fall. A window
    // follows the strongest phase near the one before (so a drift is tracked and an accent pattern
    // does not move the beat) unless another holds far more, and an offset moves by the nearest way round.
    private static double[] Offsets(List<(int Tick, double Weight)> onsets, int division, long window)
    {
        var windows = (int)(1 + (onsets.Max(o => o.Tick) / window));
        var histograms = new double[windows * Bins];
        var whole = new double[Bins];
        foreach (var (t, weight) in onsets)
        {
            var phase = (int)(t % division * Bins / division);
            histograms[((int)(t / window) * Bins) + phase] += weight;
            whole[phase] += weight;
        }

        // The song as a whole says where to start; a window then needs far more to move elsewhere.
        var start = Enumerable.Range(0, Bins).MaxBy(b => Around(whole, b));
        var result = new double[windows];
        var previous = Around(whole, start) > Around(whole, 0) * 1.5 ? Centre(whole, start) * division / Bins : 0.0;
        var counts = new double[Bins];
        for (var w = 0; w < windows; w++)
        {
            // This window and its neighbours, so a sparse window does not decide alone.
            Array.Clear(counts);
            var total = 0.0;
            for (var k = Math.Max(0, w - 1); k <= Math.Min(windows - 1, w + 1); k++)
            {
                for (var b = 0; b < Bins; b++)
                {
                    counts[b] += histograms[(k * Bins) + b];
                    total += histograms[(k * Bins) + b];
                }
            }

            if (total >= 6)
            {
                var bestBin = 0;
                var bestCount = -1.0;
                for (var b = 0; b < Bins; b++)
                {
                    var c = Around(counts, b);
                    if (c > bestCount)
                    {
                        bestCount = c;
                        bestBin = b;
                    }
                }

                // The strongest phase near the one before follows a drift; a much stronger one elsewhere is a new start.
                var previousBin = (int)Math.Floor(((previous % division) + division) % division * Bins / division) % Bins;
                var nearBin = previousBin;
                var nearCount = -1.0;
                for (var d = -Bins / 6; d <= Bins / 6; d++)
                {
                    var b = (previousBin + d + Bins) % Bins;
                    var c = Around(counts, b) * (1 - (Math.Abs(d) * 0.01));
                    if (c > nearCount)
                    {
                        nearCount = c;
                        nearBin = b;
                    }
                }

                var bin = nearCount * 3 >= bestCount ? nearBin : bestBin;
                var offset = Centre(counts, bin) * division / Bins;
                previous = offset + (Math.Round((previous - offset) / division) * division);
            }

            result[w] = previous;
        }

        return result;
    }

    // Each onset once, weighted by how much it marks a beat: long notes and kicks, snares and crashes
    // more than short notes and the hats that often fill the off-beats.
    private static List<(int Tick, double Weight)> Weighted(Arrangement arrangement)
    {
        var weights = new Dictionary<int, double>();
        foreach (var n in arrangement.Notes)
        {
            var weight = n.IsDrum
                ? n.Pitch is 35 or 36 or 38 or 40 or 49 or 57 ? 2 : 0.5
                : 1 + Math.Min(2, (n.EndTick - (double)n.Tick) / arrangement.Division);
            weights[n.Tick] = Math.Max(weights.GetValueOrDefault(n.Tick), weight);
        }

        return [.. weights.Select(p => (p.Key, p.Value))];
    }

    // Onsets within two bins of a bin, the nearer counting more.
    private static double Around(double[] counts, int bin)
    {
        var sum = 0.0;
        for (var d = -2; d <= 2; d++)
        {
            sum += counts[(bin + d + Bins) % Bins] * (3 - Math.Abs(d));
        }

        return sum;
    }

    // The weighted centre (in bins, within two of the given bin) of the onsets around it; a bin stands
    // for its lower edge, where the ticks of a quantized file sit.
    private static double Centre(double[] counts, int bin)
    {
        double sum = 0, weight = 0;
        for (var d = -2; d <= 2; d++)
        {
            var c = counts[(bin + d + Bins) % Bins];
            sum += c * (bin + d);
            weight += c;
        }

        return weight > 0 ? sum / weight : bin;
    }

    private static readonly (string Name, (double Phase, double Level)[] Positions)[] Templates = BuildTemplates();

    private static (string, (double, double)[])[] BuildTemplates()
    {
        var list = new List<(string, (double, double)[])>
        {
            ("straight", [(0.5, 1), (0.25, 0.5), (0.75, 0.5)]),
            ("triplets", [(1 / 3.0, 1), (2 / 3.0, 1), (1 / 6.0, 0.5), (0.5, 0.5), (5 / 6.0, 0.5)]),
        };
        foreach (var s in new[] { 0.58, 0.62, 0.7 })
        {
            list.Add(($"swung eighths {s:0.00}", [(s, 1), (s / 2, 0.5), (s + ((1 - s) / 2), 0.5)]));
        }

        foreach (var s in new[] { 0.56, 0.6, 0.64, 0.68, 0.72 })
        {
            list.Add(($"swung sixteenths {s:0.00}", [(0.5, 1), (s / 2, 0.5), (0.5 + (s / 2), 0.5)]));
        }

        return [.. list];
    }
}
