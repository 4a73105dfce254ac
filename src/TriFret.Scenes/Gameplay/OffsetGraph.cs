using System.Numerics;
using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>
/// The results' timing graph: one dot per hit across the song's length, early above the middle line
/// and late below it (clamped at <see cref="Range"/>), and a red tick for each miss. Built once, when
/// the results show.
/// </summary>
public sealed class OffsetGraph : Behaviour
{
    /// <summary>The offset, in seconds, at the graph's top and bottom edges.</summary>
    public const float Range = 0.15f;

    private const float Dot = 4f;

    /// <summary>
    /// Where each hit's dot sits in a graph of <paramref name="size"/> units (origin at its centre,
    /// y up): x from the chart time over <paramref name="length"/>, y from the offset (early up).
    /// </summary>
    public static Vector2[] Points(IReadOnlyList<float> times, IReadOnlyList<float> offsets, float length, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(offsets);
        var n = Math.Min(times.Count, offsets.Count);
        var points = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            points[i] = new Vector2(X(times[i], length, size.X), -Math.Clamp(offsets[i] / Range, -1f, 1f) * ((size.Y / 2) - (Dot / 2)));
        }

        return points;
    }

    /// <summary>Draws the play's hits and misses into this graph's rectangle.</summary>
    public void Show(PlayRecord record, float length)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (Transform is not RectTransform rt)
        {
            return;
        }

        var size = rt.Size;
        var early = UiTheme.Accent;
        var late = UiTheme.Warning;
        var points = Points(record.hit_times, record.hit_offsets, length, size);
        for (var i = 0; i < points.Length; i++)
        {
            var dot = Ui.Panel(rt, "hit", record.hit_offsets[i] < 0 ? early : late, Dot / 2).Place(0.5f, 0.5f, points[i].X, points[i].Y, Dot, Dot);
            dot.RaycastTarget = false;
        }

        foreach (var t in record.miss_times)
        {
            var tick = Ui.Panel(rt, "miss", UiTheme.Danger, 0).Place(0.5f, 0.5f, X(t, length, size.X), 0, 2, size.Y);
            tick.RaycastTarget = false;
        }
    }

    private static float X(float time, float length, float width) =>
        (Math.Clamp(length > 0 ? time / length : 0f, 0f, 1f) - 0.5f) * (width - Dot);
}
