using System.Globalization;
using TriFret.Platform.Json;

namespace TriFret.Game.Songs.Compose;

public static partial class Composer
{
    public const string ArrangementFile = "arrangement.mid";
    public const string LyricsFile = "lyrics.json";

    /// <summary>Every file of the sheet's song folder, by name: the arrangement, song.json and the lyrics when it has them.</summary>
    public static IReadOnlyDictionary<string, byte[]> Files(SongSheet sheet)
    {
        var (midi, lyrics) = Compose(sheet);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            [ArrangementFile] = midi,
            ["song.json"] = System.Text.Encoding.UTF8.GetBytes(SongJson(sheet, lyrics is not null)),
        };
        if (lyrics is not null)
        {
            files[LyricsFile] = System.Text.Encoding.UTF8.GetBytes(lyrics);
        }

        return files;
    }

    /// <summary>Seconds from the start to the first appearance of <paramref name="section"/>.</summary>
    public static double SectionStart(SongSheet sheet, string section)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        var bars = 0;
        foreach (var name in sheet.Form)
        {
            if (name == section)
            {
                return Seconds(sheet, bars * Bar(sheet));
            }

            bars += sheet.Sections[name].Bars;
        }

        throw new ArgumentException($"{sheet.Title} has no section \"{section}\".", nameof(section));
    }

    /// <summary>Every position of the form: its section's name and the seconds it starts at, in playing order.</summary>
    public static IReadOnlyList<(string Name, double Start)> Sections(SongSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(sheet);
        var list = new List<(string, double)>(sheet.Form.Length);
        var bars = 0;
        foreach (var name in sheet.Form)
        {
            list.Add((name, Seconds(sheet, bars * Bar(sheet))));
            bars += sheet.Sections[name].Bars;
        }

        return list;
    }

    // The catalogue record: no charts, audio or cover files; the game makes them from the arrangement.
    private static string SongJson(SongSheet sheet, bool lyrics)
    {
        var inv = CultureInfo.InvariantCulture;
        string Costs(int[] c) => string.Format(inv, "{{\"easy\":{0},\"medium\":{1},\"hard\":{2},\"extreme\":{3}}}", c[0], c[1], c[2], c[3]);
        var json = string.Format(
            inv,
            "{{\n  \"id\":{0},\n  \"title\":{1},\n  \"arrangement\":\"{2}\",\n  \"preview\":{{\"start\":{3:0.###},\"length\":{4:0.###}}},\n{5}  \"costs\":{6},\n  \"play_costs\":{7},\n{8}  \"leaderboard_name\":{0}\n}}\n",
            new JsonString(sheet.Id),
            new JsonString(sheet.Title),
            ArrangementFile,
            SectionStart(sheet, sheet.PreviewSection),
            sheet.PreviewLength,
            lyrics ? $"  \"lyrics\":\"{LyricsFile}\",\n" : "",
            Costs(sheet.Costs),
            Costs(sheet.PlayCosts),
            sheet.Background is { } background ? $"  \"background\":{new JsonString(background)},\n" : "");
        return json;
    }
}
