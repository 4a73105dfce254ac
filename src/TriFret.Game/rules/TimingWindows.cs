namespace TriFret.Game.Rules;

/// <summary>How a hit's timing is judged; <see cref="Miss"/> is a note that nobody played in its window.</summary>
public enum Judgement
{
    Perfect,
    Great,
    Good,

    /// <summary>A hit outside Good but inside the note's acceptance window (a miss under strict timing).</summary>
    Poor,
    Miss,
}

/// <summary>
/// The timing rules of a note, in seconds from its target time (the moment it reaches its line, with
/// its sound). A note accepts presses from when it enters its button's trigger area (the early edge, a
/// distance: <c>LaneGeometry.TriggerReach</c> / speed) until <see cref="LateEdge"/> after its target
/// time; only then is it missed. Inside that, a hit is judged by its offset, the same early or late.
/// </summary>
internal static class TimingWindows
{
    /// <summary>Half-width of Perfect, seconds.</summary>
    public const double Perfect = 0.040;

    /// <summary>Half-width of Great, seconds.</summary>
    public const double Great = 0.080;

    /// <summary>Half-width of Good, seconds.</summary>
    public const double Good = 0.130;

    /// <summary>Seconds after its target time that a note stops accepting presses and is missed: the length of its shrink at the line.</summary>
    public const double LateEdge = 0.525;

    /// <summary>The judgement of a hit <paramref name="offset"/> seconds from its target (negative: early).</summary>
    public static Judgement Judge(double offset)
    {
        var a = Math.Abs(offset);
        return a <= Perfect + 1e-9 ? Judgement.Perfect : a <= Great + 1e-9 ? Judgement.Great : a <= Good + 1e-9 ? Judgement.Good : Judgement.Poor;
    }

    /// <summary>
    /// Of the notes whose target times are <paramref name="targets"/> (NaN: not accepting), the index of
    /// the one a press at <paramref name="at"/> plays: the nearest target whose late edge has not passed;
    /// -1 when none. Ties go to the earlier note.
    /// </summary>
    public static int Nearest(ReadOnlySpan<double> targets, double at)
    {
        var best = -1;
        var bestDistance = double.PositiveInfinity;
        for (var i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            if (double.IsNaN(t) || at > t + LateEdge)
            {
                continue;
            }

            var d = Math.Abs(at - t);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }

        return best;
    }
}
