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
    public const string Usage = "usage: import FILE.mid... [--data-dir DIR]";

    /// <summary>
    /// Runs the verb with the words after "import": each file's outcome (its verdicts, or why it was
    /// refused) goes to <paramref name="output"/>; a wrong argument to <paramref name="error"/> in one line.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var files = new List<string>();
        string? dataDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Length)
            {
                dataDir = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                error.WriteLine($"import: Unknown or incomplete option '{args[i]}'. Usage: {Usage}");
                return 2;
            }
            else
            {
                files.Add(args[i]);
            }
        }

        if (files.Count == 0)
        {
            error.WriteLine($"import: No MIDI file given. Usage: {Usage}");
            return 2;
        }

        var app = new AppServices(new AppServicesOptions { DataDirectory = dataDir });
        var songs = Path.Combine(app.DataPath, LevelContentManager.SongsFolderName);
        var refused = 0;
        foreach (var file in files)
        {
            if (!Import(file, songs, LevelContentManager.CoverCache(app), output))
            {
                refused++;
            }
        }

        return refused == 0 ? 0 : 1;
    }

    private static bool Import(string file, string songs, string coverCache, TextWriter output)
    {
        var data = PlayerSongs.ReadBytes(file, out var reason);
        var arrangement = data is null ? null : Arrangement.Read(data, Path.GetFileName(file), out reason);
        if (data is null || arrangement is null)
        {
            output.WriteLine($"{file}: refused: {reason}.");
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
            output.WriteLine($"{file}: refused: it cannot be copied into {songs} ({ex.Message}).");
            return false;
        }

        var song = PlayerSongs.Read(target, coverCache, out reason, out _);
        if (song is null)
        {
            output.WriteLine($"{file}: refused: {reason}.");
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
