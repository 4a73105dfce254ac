namespace TriFret.Game.Songs.Listen;

/// <summary>
/// Tempo and beats. The onset strength, with its local mean taken off, is autocorrelated over
/// 8 s windows every second; each window scores the beat periods of 60–200 BPM (with echoes at twice and
/// half the period, and a broad preference for about 120 BPM). A Viterbi path through the windows
/// gives the period at each moment, changing only where the music keeps a new one, so tempo
/// changes are followed. Beats are then the best-scoring train of onset peaks whose spacing keeps
/// close to that period (dynamic programming), kept over the span that has onsets. A song whose
/// onsets half way between those beats are nearly as strong as on them is tracked again at twice the
/// tempo (the path can settle on pairs of beats).
/// </summary>
internal static partial class AudioAnalyser
{
    /// <summary>When set, told what the tempo decisions saw (for the measuring tools).</summary>
    internal static Action<string>? Trace { get; set; }

    private const double WindowSeconds = 8;
    private const double WindowHop = 1;
    private const double SlowestBpm = 60;
    private const double FastestBpm = 200;

    /// <summary>How strongly beat spacing is held to the period (larger: stricter).</summary>
    private const double Tightness = 400;

    /// <summary>Share of the beats' onset strength that the points half way between must reach for the beat to be doubled.</summary>
    private const double DoubleRatio = 0.8;

    /// <summary>Cost of changing the period between two windows, per octave of change.</summary>
    private const double ChangeCost = 4;

    /// <summary>Cost of any change of more than one step.</summary>
    private const double SwitchCost = 0.5;

    private static (double[] Beats, TempoSegment[] Tempi) Beats(Spectrum s, AudioOnset[] onsets)
    {
        var n = s.Frames;
        var fps = s.FrameRate;
        if (n < fps * 2 || onsets.Length < 4)
        {
            return ([], [new TempoSegment(0, 120)]);
        }

        // Onset strength with the local mean (±0.25 s) removed, then normalised.
        var rise = s.FlatRise;
        var half = (int)(0.25 * fps);
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + rise[i];
        }

        var x = new double[n];
        for (var i = 0; i < n; i++)
        {
            var a = Math.Max(0, i - half);
            var b = Math.Min(n - 1, i + half);
            x[i] = Math.Max(0, rise[i] - ((prefix[b + 1] - prefix[a]) / (b - a + 1)));
        }

        var sd = Math.Sqrt(x.Average(v => v * v));
        if (sd <= 0)
        {
            return ([], [new TempoSegment(0, 120)]);
        }

        for (var i = 0; i < n; i++)
        {
            x[i] /= sd;
        }

        var periods = PeriodPath(x, fps);
        var beats = Track(x, periods, fps);

        // Onsets half way between the beats as strong as those on them: the beat is twice as fast
        // (a period path can settle on two beats, whose autocorrelation is as strong as one's).
        var ratio = MidRatio(x, beats);
        var median = periods.Order().ElementAt(periods.Length / 2);
        Trace?.Invoke($"mid ratio {ratio:0.000} at {60 * fps / median:0.0} bpm");
        if (ratio >= DoubleRatio && 60 * fps / (median / 2) <= FastestBpm)
        {
            periods = [.. periods.Select(p => p / 2)];
            beats = Track(x, periods, fps);
        }

        // Only over the music: from half a beat before the first onset to half a beat after the last.
        var first = onsets[0].Time;
        var last = onsets[^1].Time;
        var times = beats.Select(f => s.TimeOf(f))
            .Where(t => t >= first - (0.5 * periods[0] / fps) && t <= last + (0.5 * periods[^1] / fps))
            .ToArray();
        return (times, Segments(times, periods, s));
    }

    // The beat period (in frames) at every frame.
    private static double[] PeriodPath(double[] x, double fps)
    {
        var n = x.Length;
        var shortest = (int)Math.Floor(60 / FastestBpm * fps);
        var longest = (int)Math.Ceiling(60 / SlowestBpm * fps);
        var window = Math.Min(n, (int)(WindowSeconds * fps));
        var hop = Math.Max(1, (int)(WindowHop * fps));
        var starts = new List<int>();
        for (var start = 0; start + window <= n; start += hop)
        {
            starts.Add(start);
        }

        if (starts.Count == 0 || starts[^1] + window < n)
        {
            starts.Add(Math.Max(0, n - window));
        }

        // Lags are compared on a coarse grid of two frames (about 10 ms) to keep the work small.
        const int Step = 2;
        var lags = new List<int>();
        for (var l = shortest; l <= longest; l += Step)
        {
            lags.Add(l);
        }

        var maxLag = (3 * longest) + 2;
        var acf = new double[maxLag + 1];
        var scores = new double[starts.Count][];
        for (var w = 0; w < starts.Count; w++)
        {
            var start = starts[w];
            var end = Math.Min(n, start + window);
            for (var lag = 1; lag <= maxLag; lag++)
            {
                var sum = 0.0;
                for (var i = start; i + lag < end; i++)
                {
                    sum += x[i] * x[i + lag];
                }

                acf[lag] = sum / Math.Max(1, end - start - lag);
            }

            var row = new double[lags.Count];
            var best = 1e-9;
            for (var k = 0; k < lags.Count; k++)
            {
                var l = lags[k];
                var bpm = 60 * fps / l;
                var value = Peak(acf, l) + (0.5 * Peak(acf, 2 * l));
                var octaves = Math.Log2(bpm / 120);
                value = Math.Max(0, value) * Math.Exp(-0.5 * octaves * octaves / (0.8 * 0.8));
                row[k] = value;
                best = Math.Max(best, value);
            }

            for (var k = 0; k < row.Length; k++)
            {
                row[k] /= best;
            }

            scores[w] = row;
        }

        // Viterbi over windows: a window's score for a period, less the cost of changing period.
        var m = lags.Count;
        var total = (double[])scores[0].Clone();
        var back = new int[starts.Count][];
        for (var w = 1; w < starts.Count; w++)
        {
            back[w] = new int[m];
            var next = new double[m];
            for (var k = 0; k < m; k++)
            {
                var bestScore = double.NegativeInfinity;
                var from = k;
                for (var j = 0; j < m; j++)
                {
                    var change = Math.Abs(Math.Log2(lags[k] / (double)lags[j]));
                    var cost = Math.Abs(k - j) <= 1 ? change * ChangeCost : SwitchCost + (change * ChangeCost);
                    var v = total[j] - cost;
                    if (v > bestScore)
                    {
                        bestScore = v;
                        from = j;
                    }
                }

                next[k] = bestScore + scores[w][k];
                back[w][k] = from;
            }

            total = next;
        }

        var state = Array.IndexOf(total, total.Max());
        var path = new int[starts.Count];
        for (var w = starts.Count - 1; w >= 0; w--)
        {
            path[w] = state;
            if (w > 0)
            {
                state = back[w][state];
            }
        }

        // Refine each window's period to the frame: the autocorrelation's peak near the chosen lag.
        var periods = new double[n];
        var centres = starts.Select(st => st + (window / 2.0)).ToArray();
        var chosen = new double[starts.Count];
        for (var w = 0; w < starts.Count; w++)
        {
            chosen[w] = lags[path[w]];
        }

        for (var i = 0; i < n; i++)
        {
            var w = Array.BinarySearch(centres, (double)i);
            w = w < 0 ? ~w : w;
            if (w <= 0)
            {
                periods[i] = chosen[0];
            }
            else if (w >= centres.Length)
            {
                periods[i] = chosen[^1];
            }
            else
            {
                // Hold a window's period up to halfway to the next centre: tempo changes are steps.
                periods[i] = i - centres[w - 1] < centres[w] - i ? chosen[w - 1] : chosen[w];
            }
        }

        return periods;
    }

    // How strong the onsets half way between beats are against those on the beats.
    private static double MidRatio(double[] x, int[] beats)
    {
        double on = 0, mid = 0;
        double Max(int centre)
        {
            var best = 0.0;
            for (var f = Math.Max(0, centre - 2); f <= Math.Min(x.Length - 1, centre + 2); f++)
            {
                best = Math.Max(best, x[f]);
            }

            return best;
        }

        for (var i = 0; i + 1 < beats.Length; i++)
        {
            on += Max(beats[i]);
            mid += Max((beats[i] + beats[i + 1]) / 2);
        }

        return on <= 0 ? 0 : mid / on;
    }

    private static double Peak(double[] acf, int lag)
    {
        var best = double.NegativeInfinity;
        for (var l = Math.Max(1, lag - 1); l <= Math.Min(acf.Length - 1, lag + 1); l++)
        {
            best = Math.Max(best, acf[l]);
        }

        return best;
    }

    // Dynamic programming over frames: score(t) = x(t) + max over τ of score(τ) − tightness · log²((t − τ) / period).
    private static int[] Track(double[] x, double[] periods, double fps)
    {
        var n = x.Length;
        var score = new double[n];
        var back = new int[n];
        var penalties = new Dictionary<int, double[]>();
        for (var t = 0; t < n; t++)
        {
            var p = (int)Math.Round(periods[t]);
            if (!penalties.TryGetValue(p, out var table))
            {
                table = new double[(2 * p) + 1];
                for (var d = 0; d < table.Length; d++)
                {
                    var r = Math.Log(Math.Max(d, 1) / (double)p);
                    table[d] = Tightness * r * r;
                }

                penalties[p] = table;
            }

            var best = double.NegativeInfinity;
            var from = -1;
            for (var d = p / 2; d <= 2 * p && d <= t; d++)
            {
                var v = score[t - d] - table[d];
                if (v > best)
                {
                    best = v;
                    from = t - d;
                }
            }

            if (from >= 0 && best > 0)
            {
                score[t] = x[t] + best;
                back[t] = from;
            }
            else
            {
                score[t] = x[t];
                back[t] = -1;
            }
        }

        // The last beat: the best score within the final period.
        var tail = (int)Math.Round(periods[^1]);
        var end = n - 1;
        for (var t = Math.Max(0, n - tail); t < n; t++)
        {
            if (score[t] > score[end])
            {
                end = t;
            }
        }

        var beats = new List<int>();
        for (var t = end; t >= 0; t = back[t])
        {
            beats.Add(t);
        }

        beats.Reverse();
        return [.. beats];
    }

    // Constant-tempo stretches: where the period path steps by more than 3 %, each stretch's tempo
    // fitted to its beats.
    private static TempoSegment[] Segments(double[] beats, double[] periods, Spectrum s)
    {
        if (beats.Length < 2)
        {
            return [new TempoSegment(0, 60 * s.FrameRate / periods[0])];
        }

        var bounds = new List<double> { 0 };
        var current = periods[0];
        for (var i = 1; i < periods.Length; i++)
        {
            if (Math.Abs(Math.Log(periods[i] / current)) > 0.03)
            {
                bounds.Add(s.TimeOf(i));
                current = periods[i];
            }
        }

        var segments = new List<TempoSegment>();
        for (var k = 0; k < bounds.Count; k++)
        {
            var from = bounds[k];
            var to = k + 1 < bounds.Count ? bounds[k + 1] : double.PositiveInfinity;
            var inside = beats.Where(b => b >= from && b < to).ToArray();
            if (inside.Length < 3)
            {
                continue;
            }

            var bpm = 60 / Slope(inside);
            if (segments.Count > 0 && Math.Abs(Math.Log(bpm / segments[^1].Bpm)) < 0.02)
            {
                continue;
            }

            segments.Add(new TempoSegment(segments.Count == 0 ? 0 : inside[0], bpm));
        }

        return segments.Count > 0 ? [.. segments] : [new TempoSegment(0, 60 / Slope(beats))];
    }

    // Seconds per beat: the least-squares slope of beat time against beat number.
    private static double Slope(double[] times)
    {
        var n = times.Length;
        var meanI = (n - 1) / 2.0;
        var meanT = times.Average();
        double num = 0, den = 0;
        for (var i = 0; i < n; i++)
        {
            num += (i - meanI) * (times[i] - meanT);
            den += (i - meanI) * (i - meanI);
        }

        return num / den;
    }

    // Bars of four: the downbeat is the beat phase whose onsets carry the most low energy.
    private static int Downbeat(double[] beats, AudioOnset[] onsets)
    {
        if (beats.Length < 4)
        {
            return 0;
        }

        Span<double> weight = stackalloc double[4];
        var j = 0;
        for (var i = 0; i < beats.Length; i++)
        {
            while (j < onsets.Length && onsets[j].Time < beats[i] - 0.05)
            {
                j++;
            }

            for (var k = j; k < onsets.Length && onsets[k].Time <= beats[i] + 0.05; k++)
            {
                weight[i % 4] += onsets[k].Strength * onsets[k].Low;
            }
        }

        var best = 0;
        for (var p = 1; p < 4; p++)
        {
            if (weight[p] > weight[best])
            {
                best = p;
            }
        }

        return best;
    }
}
