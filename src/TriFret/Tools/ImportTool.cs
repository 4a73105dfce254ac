using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Platform;

namespace TriFret.Tools;

/// <summary>
/// The "import" verb: copies MIDI files into the songs folder of the data folder, where the game
/// makes each a song, and prints the verdicts of the four charts made from it, or why a file was
/// refused. A file never replaces another: a different file of the same name gets a numbered name.
/// </summary>
internal static class ImportTool
{
    public const string Usage = "import FILE.mid... [--data-dir DIR]";

    private const string About = "Copies MIDI files into the songs folder of the data folder, where the game makes each a song, and prints the verdicts of the four charts made from it; a refused file is named on standard error with the reason.";

    /// <summary>
    /// Runs the verb with the words after "import": each imported file's verdicts go to
    /// <paramref name="output"/>; a refused file (and why) and a wrong argument to
    /// <paramref name="error"/>, one line each.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        return CommandLine.RunTool("import", Usage, About, args, output, error, () => Import(args, output, error));
    }

    private static int Import(string[] args, TextWriter output, TextWriter error)
    {
        var files = new List<string>();
        string? dataDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir")
            {
                dataDir = CommandLine.Value(args, ref i);
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new CommandLineException($"Unknown option '{args[i]}'.");
            }
            else
            {
                files.Add(args[i]);
            }
        }

        if (files.Count == 0)
        {
            throw new CommandLineException("No MIDI file given.");
        }

        var app = new AppServices(new AppServicesOptions { DataDirectory = dataDir });
        var songs = Path.Combine(app.DataPath, LevelContentManager.SongsFolderName);
        var refused = 0;
        foreach (var file in files)
        {
            if (!Import(file, songs, LevelContentManager.CoverCache(app), output, error))
            {
                refused++;
            }
        }

        return refused == 0 ? 0 : 1;
    }

    private static bool Import(string file, string songs, string coverCache, TextWriter output, TextWriter error)
    {
        var data = PlayerSongs.ReadBytes(file, out var reason);
        var arrangement = data is null ? null : Arrangement.Read(data, Path.GetFileName(file), out reason);
        if (data is null || arrangement is null)
        {
            error.WriteLine($"import: {file}: refused: {reason}.");
            return false;
        }

        string target;
        try
        {
            Directory.CreateDirectory(songs);
            target = Place(data, file, songs, out var already);
            if (!already)
            {
                var temp = target + ".tmp-" + Environment.ProcessId;
                File.WriteAllBytes(temp, data);
                File.Move(temp, target, overwrite: false);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"import: {file}: refused: it cannot be copied into {songs} ({ex.Message}).");
            return false;
        }

        var song = PlayerSongs.Read(target, coverCache, out reason, out _);
        if (song is null)
        {
            error.WriteLine($"import: {file}: refused: {reason}.");
            return false;
        }

        _ = song.sprite_preview_file ?? CoverArt.File(song.id, coverCache);
        output.WriteLine($"{file}: imported as {target} (\"{song.song_name}\", id {song.id})");
        foreach (var verdict in PlayerSongs.Verdicts(song))
        {
            output.WriteLine("  " + verdict);
        }

        return true;
    }

    // The file's place in the songs folder: its own name, or a numbered one when another file has it.
    private static string Place(byte[] data, string file, string songs, out bool already)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        var extension = Path.GetExtension(file);
        for (var n = 1; ; n++)
        {
            var name = n == 1 ? stem + extension : $"{stem}-{n}{extension}";
            var target = Path.Combine(songs, name);
            if (!File.Exists(target))
            {
                already = false;
                return target;
            }

            if (File.ReadAllBytes(target).AsSpan().SequenceEqual(data))
            {
                already = true;
                return target;
            }
        }
    }
}
