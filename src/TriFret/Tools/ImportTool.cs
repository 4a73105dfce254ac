using System.Security.Cryptography;
using TriFret.Game.Chart;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Tools;

/// <summary>
/// The "import" verb: copies MIDI and audio files (MP3, Ogg Vorbis, FLAC, WAV) into the songs folder
/// of the data folder, where the game makes each a song, and prints the verdicts of the four charts
/// made from it, or why a file was refused (on standard error). A file never replaces another: a different file of the same name
/// gets a numbered name.
/// </summary>
internal static class ImportTool
{
    public const string Usage = "import FILE.mid|mp3|ogg|flac|wav... [--data-dir DIR]";

    private const string About = "Copies MIDI and audio files into the songs folder of the data folder, where the game makes each a song, and prints the verdicts of the four charts made from it; a refused file is named on standard error with the reason.";

    // Most numbered names tried for one file before it is refused.
    private const int MaxNames = 1000;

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
            throw new CommandLineException("No MIDI or audio file given.");
        }

        var app = new AppServices(new AppServicesOptions { DataDirectory = dataDir });
        var songs = Path.Combine(app.DataPath, LevelContentManager.songs_folder_name);
        var refused = 0;
        foreach (var file in files)
        {
            if (!Import(app, file, songs, LevelContentManager.cover_cache(app), output, error))
            {
                refused++;
            }
        }

        return refused == 0 ? 0 : 1;
    }

    // A file is made a song in full (read, charted, its charts read back) before anything is
    // written, so a refused file leaves nothing behind; the copy appears whole or not at all.
    private static bool Import(AppServices app, string file, string songs, string coverCache, TextWriter output, TextWriter error)
    {
        if (AudioSongs.is_audio_name(file))
        {
            return ImportAudio(app, file, songs, coverCache, output, error);
        }

        var data = PlayerSongs.read_bytes(file, out var reason);
        if (data is null)
        {
            error.WriteLine($"import: {file}: refused: {reason}.");
            return false;
        }

        var target = Place(data, file, songs, out var already);
        if (target is null)
        {
            error.WriteLine($"import: {file}: refused: {songs} already holds {MaxNames} other files of its name.");
            return false;
        }

        var song = PlayerSongs.from_data(data, target, coverCache, out reason, out var arrangement);
        if (song is null)
        {
            error.WriteLine($"import: {file}: refused: {reason}.");
            return false;
        }

        if (!already && Copy(data, target) is { } problem)
        {
            error.WriteLine($"import: {file}: refused: it cannot be copied into {songs} ({problem}).");
            return false;
        }

        _ = song.sprite_preview_file ?? CoverArt.File(song.id, coverCache);
        output.WriteLine($"{file}: imported as {target} (\"{song.song_name}\", id {song.id})");
        foreach (var verdict in PlayerSongs.verdicts(song, arrangement))
        {
            output.WriteLine("  " + verdict);
        }

        return true;
    }

    // An audio file is decoded, analysed and charted from the bytes read before anything is
    // written; what is copied is what was charted, and its analysis goes into the catalogue cache
    // under the copy's name, so the next start does not analyse it again.
    private static bool ImportAudio(AppServices app, string file, string songs, string coverCache, TextWriter output, TextWriter error)
    {
        var data = PlayerSongs.read_bytes(file, DecodeLimits.MaxFileBytes, out var reason);
        string? target = null;
        var already = false;
        if (data is not null && (target = Place(data, file, songs, out already)) is null)
        {
            error.WriteLine($"import: {file}: refused: {songs} already holds {MaxNames} other files of its name.");
            return false;
        }

        AudioSongCharts? charts = null;
        if (data is not null)
        {
            try
            {
                // Named as the start names the copy's charts.
                charts = AudioSongs.chart(AudioDecoder.Decode(file, data), Path.GetFileName(target!), out reason);
            }
            catch (AudioDecodeException ex)
            {
                reason = ex.Detail;
            }
        }

        if (charts is null)
        {
            error.WriteLine($"import: {file}: refused: {reason}.");
            return false;
        }

        if (!already && Copy(data!, target!) is { } problem)
        {
            error.WriteLine($"import: {file}: refused: it cannot be copied into {songs} ({problem}).");
            return false;
        }

        var sha = Convert.ToHexStringLower(SHA256.HashData(data!));
        var song = AudioSongs.song(target!, charts, coverCache);
        if (song.id == AudioSongs.id_of_hash(sha))
        {
            // Kept only when the copy still holds what was charted (nothing rewrote it meanwhile).
            LevelContentManager.keep_audio_song(app, target!, song, sha);
        }

        _ = CoverArt.File(song.id, coverCache);
        output.WriteLine($"{file}: imported as {target} (\"{Path.GetFileNameWithoutExtension(target)}\", id {song.id})");
        for (var i = 0; i < ChartRules.Difficulties.Length; i++)
        {
            var d = ChartRules.Difficulties[i];
            output.WriteLine($"  {d}: {ChartCheck.Check(charts.clips[i], d).Verdict}");
        }

        return true;
    }

    // Written under a name of its own (not a MIDI name, so the catalogue never sees it half
    // written), then renamed; a file that took the name meanwhile is never replaced.
    private static string? Copy(byte[] data, string target)
    {
        var temp = $"{target}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, target, overwrite: false);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The copy failed already; a temp file that cannot be removed is not a song.
            }

            return ex.Message;
        }
    }

    // The file's place in the songs folder: its own name (with a MIDI or audio extension), or a numbered one
    // when another file has it; null when none is free. A name is taken by anything on disk; only a
    // regular file of the same length is read, and no more than that length.
    private static string? Place(byte[] data, string file, string songs, out bool already)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        var extension = PlayerSongs.is_midi_name(file) || AudioSongs.is_audio_name(file) ? Path.GetExtension(file) : ".mid";
        already = false;
        for (var n = 1; n <= MaxNames; n++)
        {
            var target = Path.Combine(songs, n == 1 ? stem + extension : $"{stem}-{n}{extension}");
            var kind = BoundedFile.KindOf(target, followLinks: false);
            if (kind == FileKind.Missing)
            {
                return target;
            }

            if (kind == FileKind.Regular && SameBytes(target, data))
            {
                already = true;
                return target;
            }
        }

        return null;
    }

    private static bool SameBytes(string path, byte[] data)
    {
        try
        {
            return new FileInfo(path).Length == data.Length
                && BoundedFile.ReadAllBytes(path, data.Length).AsSpan().SequenceEqual(data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
