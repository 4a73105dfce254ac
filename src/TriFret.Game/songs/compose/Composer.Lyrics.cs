using System.Globalization;

namespace TriFret.Game.Songs.Compose;

/// <summary>The lyrics document, timed to the melody.</summary>
public static partial class Composer
{
    // One line per LyricBars bars of the section: from its first note to its last note's end.
    private static void AddLyrics(SongSheet sheet, List<(string, double, double, bool)> lines, string[] texts, List<MelodyNote> notes, int start, int bars)
    {
        var span = sheet.LyricBars * Bar(sheet);
        if (texts.Length != bars / sheet.LyricBars)
        {
            throw new FormatException($"{sheet.Title}: {texts.Length} lyrics lines for {bars / sheet.LyricBars} lines of melody.");
        }

        // Timed where the notes are heard: swung, when the song swings.
        var time = Swing(sheet.Swing, sheet.SwingUnit);
        for (var i = 0; i < texts.Length; i++)
        {
            var inLine = notes.Where(n => n.Tick >= i * span && n.Tick < (i + 1) * span).ToList();
            var first = time(start + inLine[0].Tick);
            var last = time(start + inLine[^1].Tick + inLine[^1].Length);
            lines.Add((texts[i], Seconds(sheet, first) - 0.05, Seconds(sheet, last), false));
        }
    }

    private static string LyricsJson(List<(string Text, double Start, double End, bool Instrumental)> lines)
    {
        var inv = CultureInfo.InvariantCulture;
        var entries = new List<string>();
        (string R, string G, string B)[] colours = [("1", "0.92", "0.6"), ("0.6", "0.9", "1"), ("1", "0.7", "0.85")];
        for (var i = 0; i < lines.Count; i++)
        {
            var (text, start, end, instrumental) = lines[i];
            // A line fades 0.25 s before the next one starts, so their windows never touch.
            if (i + 1 < lines.Count)
            {
                end = Math.Min(end, lines[i + 1].Start - 0.25);
            }

            var colour = instrumental ? ("0.8", "0.8", "0.8") : colours[i % colours.Length];
            entries.Add(string.Format(
                inv,
                "{{\"lyric\":\"{0}\",\"start_time\":\"{1:0.00}\",\"end_time\":\"{2:0.00}\",\"color_r\":\"{3}\",\"color_g\":\"{4}\",\"color_b\":\"{5}\",\"is_instrumental\":{6}}}",
                text.Replace("\"", "\\\"", StringComparison.Ordinal),
                start,
                end,
                colour.Item1,
                colour.Item2,
                colour.Item3,
                instrumental ? "true" : "false"));
        }

        return "{\"lyric\":[\n" + string.Join(",\n", entries) + "\n]}\n";
    }
}
