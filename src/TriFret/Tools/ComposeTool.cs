using System.Globalization;
using TriFret.Game.Songs.Compose;

namespace TriFret.Tools;

/// <summary>
/// The "compose" verb: writes each built-in song's arrangement, song.json (and lyrics) into its folder under
/// the given songs folder, normally the repository's assets/songs.
/// </summary>
internal static class ComposeTool
{
    public const string Usage = "compose SONGS-FOLDER";

    private const string About = "Writes each built-in song's arrangement, song.json and lyrics into its folder under the songs folder given (normally assets/songs).";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        return CommandLine.RunTool("compose", Usage, About, args, output, error, () =>
        {
            if (args.Length != 1 || args[0].StartsWith('-'))
            {
                throw new CommandLineException("Give the songs folder to write.");
            }

            foreach (var sheet in BuiltInSongs.All)
            {
                var folder = Path.Combine(args[0], sheet.Folder);
                CommandLine.MakeOutputFolder(folder);
                var files = Composer.Files(sheet);
                foreach (var (name, bytes) in files)
                {
                    var path = Path.Combine(folder, name);
                    try
                    {
                        File.WriteAllBytes(path, bytes);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        throw new ToolFileException(CommandLine.WriteProblem(path, ex));
                    }
                }

                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", folder, string.Join(", ", files.Keys)));
            }

            return 0;
        });
    }
}
