using System.Globalization;
using TriFret.Game.Songs.Compose;

namespace TriFret.Tools;

/// <summary>
/// The "compose" verb: writes each built-in song's arrangement, song.json (and lyrics) into its folder under
/// the given songs folder, normally the repository's assets/songs.
/// </summary>
internal static class ComposeTool
{
    public const string Usage = "usage: compose SONGS-FOLDER";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            error.WriteLine($"compose: Give the songs folder to write. Usage: {Usage}");
            return 2;
        }

        foreach (var sheet in BuiltInSongs.All)
        {
            var folder = Path.Combine(args[0], sheet.Folder);
            Directory.CreateDirectory(folder);
            var files = Composer.Files(sheet);
            foreach (var (name, bytes) in files)
            {
                File.WriteAllBytes(Path.Combine(folder, name), bytes);
            }

            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", folder, string.Join(", ", files.Keys)));
        }

        return 0;
    }
}
