namespace TriFret.Game.Rules;

/// <summary>What a chart note becomes in play.</summary>
internal enum NoteShape
{
    Tap,
    Swipe,
    Hold,
}

/// <summary>
/// How chart events become notes, one set of rules for the gameplay controller, the charter and the
/// checker: only every other event the chart raises is examined (the first, third …); an examined note
/// number 60 to 65 makes a note on lane A (60, 61), B (62, 63) or C (64, 65), the odd numbers swipes;
/// any note lasting more than <see cref="HoldThreshold"/> seconds is a hold, whatever its number.
/// </summary>
internal static class NoteRules
{
    /// <summary>Lane A's tap note; +1 is its swipe, +2 and +4 lanes B and C.</summary>
    public const int FirstNote = 60;

    public const int LastNote = 65;

    /// <summary>A note longer than this (seconds) is a hold, whatever its number.</summary>
    public const double HoldThreshold = 1.0;

    /// <summary>A hold lasts this many times its length in the chart.</summary>
    public const float HoldMultiplier = 3.0f;

    /// <summary>Lane 0–2 of a note number, or -1 when the game makes no note of it.</summary>
    public static int Lane(int note) => note is >= FirstNote and <= LastNote ? (note - FirstNote) / 2 : -1;

    /// <summary>Whether a note number is a lane's swipe number (61, 63, 65).</summary>
    public static bool IsSwipeNumber(int note) => Lane(note) >= 0 && note % 2 == 1;

    /// <summary>Whether a note of <paramref name="hold"/> seconds is a hold.</summary>
    public static bool IsHold(double hold) => hold > HoldThreshold;

    /// <summary>The shape of a lane note of <paramref name="note"/> lasting <paramref name="hold"/> seconds.</summary>
    public static NoteShape ShapeOf(int note, double hold) =>
        IsHold(hold) ? NoteShape.Hold : IsSwipeNumber(note) ? NoteShape.Swipe : NoteShape.Tap;

    /// <summary>
    /// The alternation: <paramref name="block"/> is the flag before this call (true at the start).
    /// Returns whether this call is examined and flips the flag.
    /// </summary>
    public static bool Examine(ref bool block)
    {
        var examined = block;
        block = !examined;
        return examined;
    }

    /// <summary>Whether the <paramref name="call"/>-th event raised (counting from 1) is examined.</summary>
    public static bool Examined(int call) => call % 2 == 1;
}
