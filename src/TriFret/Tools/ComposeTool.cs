using System.Globalization;
using TriFret.Game.Songs.Compose;

namespace TriFret.Tools;

/// <summary>
/// The "compose" verb: writes each built-in song's arrangement (and lyrics) into its folder under
/// the given songs folder, normally the repository's assets/songs.
/// </summary>
internal static class ComposeTool
{
    public const string Usage = "usage: compose SONGS-FOLDER";

    public static int Run(string[] args, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            output.WriteLine(Usage);
            return 2;
        }

        foreach (var sheet in BuiltInSongs.All)
        {
            var folder = Path.Combine(args[0], sheet.Folder);
            Directory.CreateDirectory(folder);
            var midi = Composer.Arrangement(sheet);
            File.WriteAllBytes(Path.Combine(folder, "arrangement.mid"), midi);
            var lyrics = Composer.LyricsDocument(sheet);
            if (lyrics is not null)
            {
                File.WriteAllText(Path.Combine(folder, "lyrics.json"), lyrics);
            }

            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1} bytes{2}", folder, midi.Length, lyrics is null ? "" : ", lyrics"));
        }

        return 0;
    }
}
