namespace TriFret.Game.Feel;

/// <summary>What a calibration session measured.</summary>
/// <param name="Accepted">The taps were steady enough to trust.</param>
/// <param name="OffsetMs">Mean error of the taps kept by the median rule, in ms; positive means late.</param>
/// <param name="SpreadMs">Spread of the kept errors (1.4826 × their median absolute deviation), in ms.</param>
/// <param name="Used">Taps kept.</param>
/// <param name="Dropped">Taps dropped as outliers or too far from any beat.</param>
/// <param name="Message">One line for the player.</param>
public readonly record struct CalibrationResult(bool Accepted, double OffsetMs, double SpreadMs, int Used, int Dropped, string Message);

/// <summary>
/// Turns taps against a steady click into an offset. Strays (a double press, a look away) are dropped
/// by the median and the median absolute deviation, which a fifth of wild taps cannot move; the kept
/// taps are then averaged, since their mean is steadier than their median (with 64 taps jittering
/// ±10 ms, the median misses a 2 ms target one session in ten, the mean about one in 150).
/// </summary>
internal static class OffsetCalibration
{
    /// <summary>Fewest kept taps for a result.</summary>
    public const int MinimumTaps = 8;

    /// <summary>A spread above this (ms) is too wide to trust.</summary>
    public const double MaxSpreadMs = 40.0;

    /// <summary>Errors further than this many scaled deviations from the median are outliers.</summary>
    public const double OutlierDeviations = 3.0;

    // Scales a median absolute deviation to a standard deviation for normally spread errors.
    private const double MadToSigma = 1.4826;

    /// <summary>
    /// Measures taps (seconds, on the click's clock) against a click every <paramref name="beatSeconds"/>
    /// starting at <paramref name="firstBeat"/>. Each tap counts against its nearest beat.
    /// </summary>
    public static CalibrationResult Measure(IReadOnlyList<double> tapTimes, double firstBeat, double beatSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(beatSeconds);
        var errors = new List<double>(tapTimes.Count);
        foreach (var t in tapTimes)
        {
            var beat = Math.Round((t - firstBeat) / beatSeconds);
            if (beat < 0)
            {
                continue;
            }

            errors.Add((t - (firstBeat + (beat * beatSeconds))) * 1000.0);
        }

        return FromErrors(errors, tapTimes.Count);
    }

    /// <summary>Measures tap errors already in milliseconds.</summary>
    public static CalibrationResult FromErrors(IReadOnlyList<double> errorsMs, int tapCount)
    {
        if (errorsMs.Count < MinimumTaps)
        {
            return Refused(0, 0, errorsMs.Count, tapCount, $"Only {errorsMs.Count} taps counted; tap along with at least {MinimumTaps} clicks.");
        }

        var median = Median(errorsMs);
        var mad = Median(errorsMs.Select(e => Math.Abs(e - median)).ToList());
        var sigma = mad * MadToSigma;

        // With perfectly steady taps the deviation is 0; keep a floor so rounding noise is not an outlier.
        var limit = Math.Max(sigma * OutlierDeviations, 5.0);
        var kept = errorsMs.Where(e => Math.Abs(e - median) <= limit).ToList();
        if (kept.Count < MinimumTaps)
        {
            return Refused(median, sigma, kept.Count, tapCount, "Too few steady taps. Tap with the click, as evenly as you can.");
        }

        var offset = kept.Average();
        var keptMad = Median(kept.Select(e => Math.Abs(e - offset)).ToList());
        var spread = keptMad * MadToSigma;
        var dropped = tapCount - kept.Count;
        if (sigma > MaxSpreadMs)
        {
            return Refused(offset, sigma, kept.Count, tapCount,
                $"Your taps spread over ±{sigma:0} ms, too wide to trust. Try again with steadier taps.");
        }

        return new CalibrationResult(true, offset, spread, kept.Count, dropped,
            $"Offset {offset:+0;-0;0} ms (spread ±{spread:0} ms, {kept.Count} taps).");
    }

    private static CalibrationResult Refused(double offset, double spread, int used, int taps, string message) =>
        new(false, offset, spread, used, taps - used, message);

    /// <summary>The median of a list (mean of the middle two for an even count).</summary>
    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }
}
