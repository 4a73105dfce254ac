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

    // Beats in one window whose notes place the beat: long enough to hold a pattern, short enough to follow a drift.
    private const int WindowBeats = 8;

    private readonly int division;
    private readonly int barBeats;
    private readonly double[] offsets;
    private readonly (double Phase, double Level)[] positions;

    private BeatGrid(int division, int barBeats, double[] offsets, (double, double)[] positions, string kind)
    {
        this.division = division;
        this.barBeats = barBeats;
        this.offsets = offsets;
        this.positions = positions;
        Kind = kind;
    }

    /// <summary>How the grid divides a beat: "straight", "triplets", "swung eighths 0.62" …</summary>
    public string Kind { get; }

    /// <summary>Where the first beat falls, in ticks from the straight grid, around <paramref name="tick"/>.</summary>
    public double OffsetAt(int tick)
    {
        if (offsets.Length == 0)
        {
            return 0;
        }

        // Each window's offset holds at its centre; in between it moves in a straight line.
        var window = WindowBeats * (double)division;
        var x = (tick / window) - 0.5;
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

        var inBar = (long)beat % barBeats;
        inBar = inBar < 0 ? inBar + barBeats : inBar;
        return inBar == 0 ? 4 : barBeats % 2 == 0 && inBar == barBeats / 2 ? 3 : 2;
    }

    /// <summary>The straight grid of a 4/4 file whose notes sit on its ticks' grid.</summary>
    public static BeatGrid Straight(int division) => new(division, 4, [], Templates[0].Positions, Templates[0].Name);

    /// <summary>Finds the grid of <paramref name="arrangement"/>'s notes.</summary>
    public static BeatGrid Of(Arrangement arrangement)
    {
        var division = arrangement.Division;
        var onsets = arrangement.Notes.Select(n => n.Tick).Distinct().ToArray();
        if (onsets.Length < 8)
        {
            return new BeatGrid(division, arrangement.BarBeats, [], Templates[0].Positions, Templates[0].Name);
        }

        var offsets = Offsets(onsets, division);
        var grid = new BeatGrid(division, arrangement.BarBeats, offsets, Templates[0].Positions, Templates[0].Name);

        // The division of the beat that holds the most onsets; straight unless another clearly does better.
        var phases = onsets.Select(t =>
        {
            var b = (t - grid.OffsetAt(t)) / division;
            return b - Math.Floor(b);
        }).ToArray();
        var tolerance = 1.0 / 24;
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

        return new BeatGrid(division, arrangement.BarBeats, offsets, best.Positions, best.Name);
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
    // keeps the offset before it unless another phase clearly holds more, and an offset moves by the
    // nearest way round, so a slow drift is followed and an accent pattern does not move the beat.
    private static double[] Offsets(int[] onsets, int division)
    {
        var window = (long)WindowBeats * division;
        var windows = (int)Math.Min(1 + (onsets.Max() / window), 1 << 20);
        var histograms = new double[windows, Bins];
        foreach (var t in onsets)
        {
            var bin = (int)(t % division * Bins / division);
            histograms[(int)Math.Min(t / window, windows - 1), bin]++;
        }

        var result = new double[windows];
        var previous = 0.0;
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
                    counts[b] += histograms[k, b];
                    total += histograms[k, b];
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

                var previousBin = (int)(((previous % division) + division) % division * Bins / division) % Bins;
                if (Around(counts, previousBin) < bestCount * 0.75)
                {
                    var offset = Centre(counts, bestBin) * division / Bins;
                    var turns = Math.Round((previous - offset) / division);
                    previous = offset + (turns * division);
                }
            }

            result[w] = previous;
        }

        return result;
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

    // The weighted centre (in bins, near the given bin) of the onsets around it.
    private static double Centre(double[] counts, int bin)
    {
        double sum = 0, weight = 0;
        for (var d = -2; d <= 2; d++)
        {
            var c = counts[(bin + d + Bins) % Bins];
            sum += c * (bin + d + 0.5);
            weight += c;
        }

        var centre = weight > 0 ? sum / weight : bin;
        return centre > Bins / 2.0 ? centre - Bins : centre;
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
