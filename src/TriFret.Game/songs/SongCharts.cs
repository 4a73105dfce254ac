using TriFret.Game.Chart;

namespace TriFret.Game.Songs;

/// <summary>The four charts of a song whose folder brings none: made by the charter from its arrangement.</summary>
public static class SongCharts
{
    /// <summary>
    /// The easy, medium, hard and extreme charts of <paramref name="data"/>; null, with the reason,
    /// when the arrangement cannot be used.
    /// </summary>
    public static MidiClip[]? FromArrangement(byte[] data, string name, out string? reason)
    {
        var arrangement = Arrangement.Read(data, name, out reason);
        return arrangement is null ? null : FromArrangement(arrangement, name);
    }

    public static MidiClip[] FromArrangement(Arrangement arrangement, string name)
    {
        ArgumentNullException.ThrowIfNull(arrangement);
        return [.. ChartRules.Difficulties.Select(d =>
        {
            var clip = MidiClip.Load(Charter.Chart(arrangement, d), $"{name} ({d})", logProblems: false).Clip!;
            clip.midiFile = $"{name} ({d})";
            return clip;
        })];
    }
}
