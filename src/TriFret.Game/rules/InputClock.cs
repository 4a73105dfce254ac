using TriFret.Platform;

namespace TriFret.Game.Rules;

/// <summary>
/// When an input happened, on the clocks game code reads. Input events carry the moment the window's
/// poll saw them on the unscaled clock (<see cref="TriFret.Platform.Input.RawInputEvent.Time"/>); their
/// age at the frame is the one correction every timed input takes, so hits, misses and calibration taps
/// are all measured from the poll, not from the frame that handled it. Main thread only.
/// </summary>
internal static class InputClock
{
    /// <summary>Seconds between the poll that saw an input (<paramref name="seenAt"/>, unscaled clock; NaN: unknown) and this frame; 0 when unknown.</summary>
    public static double Age(double seenAt) => double.IsNaN(seenAt) ? 0 : Math.Max(0, Time.UnscaledTime - seenAt);

    /// <summary>The game time at which an input seen at <paramref name="seenAt"/> (unscaled clock) happened: this frame's game time less its age.</summary>
    public static double GameTime(double seenAt) => Time.GameTime - (Age(seenAt) * Time.TimeScale);
}
