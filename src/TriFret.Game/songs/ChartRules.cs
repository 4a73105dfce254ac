using System.Globalization;
using TriFret.Platform.Audio;
using TriFret.Game.Rules;

namespace TriFret.Game.Songs;

/// <summary>The three kinds of note a chart can ask for.</summary>
public enum ChartNoteKind
{
    Tap,
    Swipe,
    Hold,
}

/// <summary>
/// What the gameplay scene makes of a chart, as numbers the charter plans with and the checker
/// checks against: note numbers per lane and kind, the hold threshold, note speeds and how long a
/// note stays inside its button's trigger area.
/// </summary>
public static class ChartRules
{
    /// <summary>Lane A's tap note; +1 is its swipe, +2 and +4 lanes B and C (<see cref="NoteRules"/>).</summary>
    public const int FirstNote = NoteRules.FirstNote;

    public const int LastNote = NoteRules.LastNote;

    /// <summary>A note longer than this (seconds) is a hold, whatever its number (<see cref="NoteRules"/>).</summary>
    public const double HoldThreshold = NoteRules.HoldThreshold;

    /// <summary>Shortest hold the charter writes: far enough above the threshold that rounding cannot turn it into a tap.</summary>
    public const double ShortestHold = 1.15;

    /// <summary>Longest tap or swipe, so that a slowed practice play keeps every note's kind.</summary>
    public const double LongestShortNote = 0.5;

    /// <summary>A button tracks its current note and one queued note.</summary>
    public const int NotesPerButton = 2;

    /// <summary>
    /// Longest chart, in seconds: the longest song clip the game decodes. A chart or arrangement
    /// timed longer is refused; nothing could be heard past that, and checking or playing one
    /// would take time and memory in proportion to its length, not its size.
    /// </summary>
    public const double LongestChart = DecodeLimits.MaxSeconds;

    public static readonly Difficulty[] Difficulties = [Difficulty.easy, Difficulty.medium, Difficulty.hard, Difficulty.extreme];

    /// <summary>Why a chart of <paramref name="seconds"/> cannot be used, or null when it can.</summary>
    public static string? LengthProblem(double seconds) => seconds <= LongestChart
        ? null
        : string.Create(CultureInfo.InvariantCulture, $"it lasts {Duration(seconds)}; a chart may last at most {LongestChart / 60:0} minutes");

    /// <summary>A length in words: minutes, hours or days, whichever reads best.</summary>
    public static string Duration(double seconds) => seconds switch
    {
        < 2 * 3600 => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:0.0} minutes"),
        < 200 * 3600 => string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600:0.0} hours"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{seconds / 86400:0} days"),
    };

    /// <summary>Note speed of a difficulty in scene units per second, as the gameplay scene moves notes.</summary>
    public static float Speed(Difficulty d) => LaneGeometry.Speed(d);

    /// <summary>Seconds before its chart time that a note enters its button's trigger area.</summary>
    public static double Reach(Difficulty d) => LaneGeometry.TriggerReach / Speed(d);

    /// <summary>Lane 0–2 of a note number, or -1 when the game ignores it.</summary>
    public static int Lane(int note) => NoteRules.Lane(note);

    /// <summary>
    /// The button a lane note reaches in the game: its own lane, except that a hold built from the
    /// swipe template (61, 63 or 65 held past the threshold) is named for, and sent to, button C.
    /// </summary>
    public static int ButtonOf(int note, double hold) => hold > HoldThreshold && note % 2 == 1 ? 2 : Lane(note);

    /// <summary>The note number of a lane and kind: holds use the tap numbers, the only ones that keep their lane.</summary>
    public static int NoteNumber(int lane, ChartNoteKind kind) => FirstNote + (2 * lane) + (kind == ChartNoteKind.Swipe ? 1 : 0);

    /// <summary>The kind the game gives a lane note of <paramref name="note"/> lasting <paramref name="hold"/> seconds.</summary>
    public static ChartNoteKind KindOf(int note, double hold) => NoteRules.ShapeOf(note, hold) switch
    {
        NoteShape.Hold => ChartNoteKind.Hold,
        NoteShape.Swipe => ChartNoteKind.Swipe,
        _ => ChartNoteKind.Tap,
    };

    /// <summary>When a hold starting at <paramref name="time"/> and ending in the chart at <paramref name="end"/> ends in play: it lasts three times its chart length.</summary>
    public static double HoldEnd(double time, double end) => time + ((end - time) * NoteRules.HoldMultiplier);

    /// <summary>
    /// The time span a note spends inside its button's trigger area: from <see cref="Reach"/> before
    /// its chart time until its end (a hold's chart end) plus the time an unplayed note lingers.
    /// </summary>
    public static (double From, double To) Inside(double time, double end, Difficulty d) =>
        (time - Reach(d), end + LaneGeometry.MissLinger);
}
