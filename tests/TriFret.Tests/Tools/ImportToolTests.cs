/*
 * Drives the import tool, and in one test the chart tool, on files made in a scratch folder, and
 * checks exit codes, text and what ends up under the data folder. The tests cover accepted and
 * refused MIDI and audio, names already taken, and the catalogue that later loads the copies.
 * Several load that catalogue after the import, because the id printed by the tool must be the one
 * the catalogue gives. Expected messages hold full paths and "\n" line ends, so the helpers fix
 * the writers' line ending.
 */
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Testing;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

public sealed class ImportToolTests : IDisposable
{
    /// <summary>
    /// Each test gets its own instance and so its own folder, which keeps copies, covers and caches
    /// of one test out of the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-import-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Imported_files_are_copied_charted_and_judged_and_refused_ones_say_why()
    {
        var song = Song(64);
        // The other top note changes the bytes but not the file name used below, which is what
        // forces a second name in the songs folder.
        var other = Song(67);
        var elsewhere = Directory.CreateDirectory(Path.Combine(folder, "elsewhere")).FullName;
        File.WriteAllBytes(Path.Combine(folder, "tune.mid"), song);
        File.WriteAllBytes(Path.Combine(elsewhere, "tune.mid"), other);
        File.WriteAllText(Path.Combine(folder, "notes.mid"), "plain text");
        var data = Path.Combine(folder, "data");

        var (code, text, error) = RunBoth(Path.Combine(folder, "tune.mid"), Path.Combine(elsewhere, "tune.mid"), Path.Combine(folder, "notes.mid"), "--data-dir", data);

        // One refused file makes the exit code 1, though the other two files of the same call are
        // still imported.
        Assert.Equal(1, code);
        Assert.Equal($"import: {Path.Combine(folder, "notes.mid")}: refused: not a MIDI file of format 0 or 1.\n", error);
        // Two imported songs with four difficulties each give eight verdict lines.
        Assert.Equal(8, text.Split('\n').Count(l => l.Contains(": Ready to play at ", StringComparison.Ordinal)));
        foreach (var d in new[] { "easy", "medium", "hard", "extreme" })
        {
            Assert.Contains($"  {d}: Ready to play at {d} speed", text, StringComparison.Ordinal);
        }

        // A different file of the same name gets its own name; nothing is replaced.
        var songs = Path.Combine(data, "songs");
        Assert.Equal(song, File.ReadAllBytes(Path.Combine(songs, "tune.mid")));
        Assert.Equal(other, File.ReadAllBytes(Path.Combine(songs, "tune-2.mid")));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(data, "cache", "covers"), "*.png").Length);

        // Importing the same file again finds it in place.
        (code, text) = Run(Path.Combine(folder, "tune.mid"), "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains($"imported as {Path.Combine(songs, "tune.mid")}", text, StringComparison.Ordinal);
        Assert.Equal(2, Directory.GetFiles(songs).Length);
    }

    [Fact]
    public void A_refused_file_leaves_nothing_in_the_songs_folder_and_says_why_on_standard_error()
    {
        // Hi-hats alone are charted (nothing else leads); a file without notes cannot be.
        var silent = new MidiFileBuilder(0, 480);
        // The track holds a tempo and an end 1920 ticks later, four beats, so it is a valid file
        // that lasts two seconds without a note.
        silent.AddTrack().Tempo(0, 500_000).EndOfTrack(1920);
        // The first 300 bytes of the song end among the melody's notes, so the header is whole but
        // a track stops short of its stated length.
        var files = new[] { ("silent.mid", silent.ToBytes()), ("long.mid", HostileMidi.LongSilence(400)), ("cut.mid", Song(64)[..300]) }
            .Select(f => (Path: Path.Combine(folder, f.Item1), Bytes: f.Item2)).ToList();
        files.ForEach(f => File.WriteAllBytes(f.Path, f.Bytes));
        var data = Path.Combine(folder, "data");

        var (code, text, error) = RunBoth([.. files.Select(f => f.Path), "--data-dir", data]);

        // Nothing was imported, so standard output stays empty; the refusals come in the order of
        // the arguments.
        Assert.Equal((1, ""), (code, text));
        var lines = error.TrimEnd().Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Equal($"import: {files[0].Path}: refused: it has no notes.", lines[0]);
        Assert.Equal($"import: {files[1].Path}: refused: it lasts 400 days; songs longer than 20 minutes are not rendered.", lines[1]);
        Assert.StartsWith($"import: {files[2].Path}: refused: unexpected end of data", lines[2], StringComparison.Ordinal);
        var songs = Path.Combine(data, "songs");
        // Either no songs folder or an empty one will do: the rule is only that no file is left in
        // it.
        Assert.True(!Directory.Exists(songs) || Directory.GetFileSystemEntries(songs).Length == 0);
    }

    [Fact]
    public void An_audio_file_is_analysed_and_charted_before_it_is_copied_and_a_refused_one_leaves_nothing()
    {
        var tune = Path.Combine(folder, "My Tune.wav");
        WavFile.Write(tune, ListenAudio.Tune(12, 120, seed: 4));
        var silent = Path.Combine(folder, "silent.wav");
        // 22050 * 20 frames at 22050 Hz make twenty seconds, a readable file with nothing to hear
        // in it.
        WavFile.Write(silent, AudioClip.CreateSilent("silent", 22050 * 20, 1, 22050));
        var broken = Path.Combine(folder, "broken.ogg");
        // The file opens with the Ogg page signature but has only three more bytes, so it looks
        // like Ogg and cannot be decoded.
        File.WriteAllBytes(broken, [.. "OggS"u8, 1, 2, 3]);
        var data = Path.Combine(folder, "data");

        // The good file comes last, so this also shows that two refusals do not stop the import of
        // what follows.
        var (code, text, error) = RunBoth(broken, silent, tune, "--data-dir", data);

        Assert.Equal(1, code);
        var lines = error.TrimEnd().Split('\n');
        Assert.Equal(2, lines.Length);
        // Only the start of the line is compared: the file and the refusal are fixed here, the
        // reason is not.
        Assert.StartsWith($"import: {broken}: refused: ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith($"import: {silent}: refused: ", lines[1], StringComparison.Ordinal);
        var songs = Path.Combine(data, "songs");
        var copy = Path.Combine(songs, "My Tune.wav");
        Assert.StartsWith($"{tune}: imported as {copy} (\"My Tune\", id audio_", text, StringComparison.Ordinal);
        Assert.Equal(4, text.Split('\n').Count(l => l.StartsWith("  ", StringComparison.Ordinal) && l.Contains(": Ready to play at ", StringComparison.Ordinal)));
        // The whole listing is compared, so a leftover from either refused file would fail here as
        // well as a wrong name.
        Assert.Equal([copy], Directory.GetFileSystemEntries(songs));
        Assert.Equal(File.ReadAllBytes(tune), File.ReadAllBytes(copy));
        Assert.Single(Directory.GetFiles(Path.Combine(data, "cache", "covers"), "*.png"));

        // The catalogue makes the same song of the copy.
        var song = Assert.Single(LevelContentManager.load([songs]).level_content_array);
        // The id printed at import must match the one the catalogue works out from the copy, or
        // the two would speak of different songs.
        Assert.Contains($"id {song.id})", text, StringComparison.Ordinal);
        Assert.Equal("My Tune", song.song_name);
    }

    [Fact]
    public void An_imported_audio_file_is_not_analysed_again_at_the_next_start()
    {
        // A start has kept a MIDI song already; the import adds to the cache and keeps it.
        var data = Path.Combine(folder, "data");
        // The assets folder named here does not exist, so the catalogue finds only what is in the
        // data folder, and the counts below hold.
        var app = new AppServices(new AppServicesOptions { DataDirectory = data, AssetsDirectory = Path.Combine(folder, "no-assets") });
        var midi = Path.Combine(data, "songs", "earlier.mid");
        Directory.CreateDirectory(Path.GetDirectoryName(midi)!);
        File.WriteAllBytes(midi, Song(64));
        Assert.Single(LevelContentManager.load(app).level_content_array);

        var tune = Path.Combine(folder, "tune.wav");
        WavFile.Write(tune, ListenAudio.Tune(12, 120, seed: 4));
        var (code, text) = Run(tune, "--data-dir", data);
        Assert.Equal(0, code);

        // Both files' bytes spoilt, their sizes and times kept: only a start that takes the songs
        // from the catalogue cache (and so decodes and charts nothing) still has them.
        var copy = Path.Combine(data, "songs", "tune.wav");
        foreach (var file in new[] { copy, midi })
        {
            // Writing the file changes its time, so the time is read before and put back after.
            // The new content is zeros of the same length, which could not be loaded as a song.
            var time = File.GetLastWriteTimeUtc(file);
            File.WriteAllBytes(file, new byte[new FileInfo(file).Length]);
            File.SetLastWriteTimeUtc(file, time);
        }

        var songs = LevelContentManager.load(app).level_content_array;
        Assert.Equal(2, songs.Length);
        var song = songs.Single(s => s.id.StartsWith("audio_", StringComparison.Ordinal));
        Assert.Contains($"id {song.id})", text, StringComparison.Ordinal);
        // The chart names show that the audio song came back with a chart for each of the four
        // difficulties, in order.
        Assert.Equal(["tune.wav (easy)", "tune.wav (medium)", "tune.wav (hard)", "tune.wav (extreme)"],
            ChartRules.Difficulties.Select(d => song.midi(d)!.midiFile));
    }

    [Fact]
    public void Names_taken_by_a_fifo_or_a_link_to_a_device_are_passed_over_without_being_read()
    {
        var songs = Directory.CreateDirectory(Path.Combine(folder, "data", "songs")).FullName;
        // Opening a FIFO to read waits for a writer that never comes, and /dev/zero never ends, so
        // a tool that read either to compare it with the new file would hang. The command must
        // finish before the import looks at the folder.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(songs, "tune.mid")))
        {
            mkfifo.WaitForExit();
        }

        File.CreateSymbolicLink(Path.Combine(songs, "tune-2.mid"), "/dev/zero");
        var path = Path.Combine(folder, "tune.mid");
        File.WriteAllBytes(path, Song(64));

        var (code, text, error) = RunBoth(path, "--data-dir", Path.Combine(folder, "data"));

        Assert.Equal((0, ""), (code, error));
        // tune.mid and tune-2.mid are taken, so the copy gets the next number, 3.
        Assert.StartsWith($"{path}: imported as {Path.Combine(songs, "tune-3.mid")} ", text, StringComparison.Ordinal);
        Assert.Equal(Song(64), File.ReadAllBytes(Path.Combine(songs, "tune-3.mid")));
        // The FIFO, the link and the new copy: the first two are neither replaced nor removed.
        Assert.Equal(3, Directory.GetFileSystemEntries(songs).Length);
    }

    [Fact]
    public void The_chart_tool_offers_to_chart_music_and_gives_the_four_verdicts()
    {
        var path = Path.Combine(folder, "music.mid");
        File.WriteAllBytes(path, Song(64));
        var output = new StringWriter { NewLine = "\n" };
        // Music that is not yet a chart still gives exit code 0.
        Assert.Equal(0, ChartTool.Run([path], output, TextWriter.Null));
        var text = output.ToString();
        Assert.Contains("This is music, not a chart: the game makes its four charts from it", text, StringComparison.Ordinal);
        Assert.Contains("  extreme: Ready to play at extreme speed", text, StringComparison.Ordinal);

        // The charts it would make, written out, are charts the tool passes at their own speed.
        var charts = Path.Combine(folder, "charts");
        Assert.Equal(0, ChartTool.Run([path, "--write-charts", charts], new StringWriter(), TextWriter.Null));
        foreach (var d in new[] { "easy", "medium", "hard", "extreme" })
        {
            // A fresh writer for each chart keeps the verdict of one difficulty from satisfying
            // the check of the next.
            output = new StringWriter { NewLine = "\n" };
            Assert.Equal(0, ChartTool.Run([Path.Combine(charts, d + ".mid")], output, TextWriter.Null));
            Assert.Contains($"Verdict: Ready to play at {d} speed", output.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void No_file_prints_the_usage()
    {
        var error = new StringWriter { NewLine = "\n" };
        var code = ImportTool.Run(["--data-dir", folder], TextWriter.Null, error);
        // The folder after --data-dir is taken as the option's value, not as a file to import, so
        // the call counts as naming no file and ends with 2, not the 1 of a refusal.
        Assert.Equal((2, $"import: No MIDI or audio file given. Usage: {ImportTool.Usage}\n"), (code, error.ToString()));
    }

    // Sixteen bars: a melody over a kick and snare.
    private static byte[] Song(int top)
    {
        var file = new MidiFileBuilder(1, 480);
        file.AddTrack().TrackName(0, "Tune").Tempo(0, 500000).EndOfTrack();
        var melody = file.AddTrack().TrackName(0, "Melody");
        var drums = file.AddTrack().TrackName(0, "Drums");
        // 64 quarter notes make the sixteen bars of four beats, 32 seconds at 500,000 µs a
        // quarter.
        for (var i = 0; i < 64; i++)
        {
            // The pitch steps down by two over five notes and starts again: a top of 64 gives 64,
            // 62, 60, 58, 56, then 64.
            var pitch = top - (i % 5 * 2);
            // A note of 440 ticks and a gap of 40 fill one beat of 480, which keeps the melody
            // level with the drums; the first note has no gap before it.
            melody.NoteOn(i == 0 ? 0 : 40, pitch, 100).NoteOff(440, pitch);
            // Channel 9, counted from zero, is the General MIDI drum channel, where 36 is a kick
            // and 38 a snare; they take turns from beat to beat.
            drums.NoteOn(0, i % 2 == 0 ? 36 : 38, 100, 9).NoteOff(480, i % 2 == 0 ? 36 : 38, 0, 9);
        }

        melody.EndOfTrack();
        drums.EndOfTrack();
        return file.ToBytes();
    }

    /// <summary>
    /// For runs that should refuse nothing: it fails the test on any error text, so callers get
    /// only the code and the output.
    /// </summary>
    private static (int Code, string Text) Run(params string[] args)
    {
        var (code, text, error) = RunBoth(args);
        Assert.Equal("", error);
        return (code, text);
    }

    private static (int Code, string Text, string Error) RunBoth(params string[] args)
    {
        // The line end is fixed because the tests split on "\n" and compare whole messages that
        // end in it, whatever the platform's own line end.
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        var code = ImportTool.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
