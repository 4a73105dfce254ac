using System.Globalization;

namespace TriFret.Game.Chart;

public sealed partial class Track
{
    /// <summary>
    /// Writes (overwriting) a text listing of the events: a header line, then delta ticks,
    /// absolute ticks and time ("0.00") per event, each right-aligned in 10 characters.
    /// A diagnostic for chart authors; no part of play.
    /// </summary>
    public void WriteDebugMidiEvent(string fileName)
    {
        using var writer = new StreamWriter(fileName, append: false);
        WriteDebugMidiEvent(writer);
    }

    /// <summary>The listing of <see cref="WriteDebugMidiEvent(string)"/>, to a writer.</summary>
    public void WriteDebugMidiEvent(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var inv = CultureInfo.InvariantCulture;
        writer.WriteLine(string.Format(inv, "{0, 10} {1, 10} {2, 10}", "DeltaTicks", "Ticks", "Time"));
        foreach (ref readonly var e in midiEvents)
        {
            writer.WriteLine(string.Format(inv, "{0, 10} {1, 10} {2, 10}", e.DeltaTicks, e.Ticks, e.Time.ToString("0.00", inv)));
        }
    }

    /// <summary>
    /// Writes (overwriting) a text listing of a tempo map: a header line, then ticks, delta
    /// ticks, tempo and time ("0.00") per entry, each right-aligned in 10 characters, with a
    /// line "Duplicate" after an entry that shares the previous entry's tick.
    /// A diagnostic for chart authors; no part of play.
    /// </summary>
    public static void WriteDebugTempoTimeMap(TempoTimeMap[] tempoTimeMap, string fileName)
    {
        using var writer = new StreamWriter(fileName, append: false);
        WriteDebugTempoTimeMap(tempoTimeMap, writer);
    }

    /// <summary>The listing of <see cref="WriteDebugTempoTimeMap(TempoTimeMap[], string)"/>, to a writer.</summary>
    public static void WriteDebugTempoTimeMap(TempoTimeMap[] tempoTimeMap, TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(tempoTimeMap);
        ArgumentNullException.ThrowIfNull(writer);
        var inv = CultureInfo.InvariantCulture;
        writer.WriteLine(string.Format(inv, "{0, 10} {1, 10} {2, 10} {3, 10}", "Ticks", "DeltaTicks", "Tempo", "Time"));
        for (var i = 0; i < tempoTimeMap.Length; i++)
        {
            var entry = tempoTimeMap[i];
            writer.WriteLine(string.Format(
                inv,
                "{0, 10} {1, 10} {2, 10} {3, 10}",
                entry.Ticks,
                entry.DeltaTicks,
                entry.Tempo.ToString("0.00", inv),
                entry.Time.ToString("0.00", inv)));
            if (i > 0 && entry.Ticks == tempoTimeMap[i - 1].Ticks)
            {
                writer.WriteLine("Duplicate");
            }
        }
    }
}
