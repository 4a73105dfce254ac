using TriFret.Testing;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

public sealed class ImportToolTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-import-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Imported_files_are_copied_charted_and_judged_and_refused_ones_say_why()
    {
        var song = Song(64);
        var other = Song(67);
        var elsewhere = Directory.CreateDirectory(Path.Combine(folder, "elsewhere")).FullName;
        File.WriteAllBytes(Path.Combine(folder, "tune.mid"), song);
        File.WriteAllBytes(Path.Combine(elsewhere, "tune.mid"), other);
        File.WriteAllText(Path.Combine(folder, "notes.mid"), "plain text");
        var data = Path.Combine(folder, "data");

        var (code, text, error) = Run(Path.Combine(folder, "tune.mid"), Path.Combine(elsewhere, "tune.mid"), Path.Combine(folder, "notes.mid"), "--data-dir", data);

        Assert.Equal(1, code);
        Assert.Equal($"import: {Path.Combine(folder, "notes.mid")}: refused: not a MIDI file of format 0 or 1.\n", error);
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
        (code, text, _) = Run(Path.Combine(folder, "tune.mid"), "--data-dir", data);
        Assert.Equal(0, code);
        Assert.Contains($"imported as {Path.Combine(songs, "tune.mid")}", text, StringComparison.Ordinal);
        Assert.Equal(2, Directory.GetFiles(songs).Length);
    }

    [Fact]
    public void The_chart_tool_offers_to_chart_music_and_gives_the_four_verdicts()
    {
        var path = Path.Combine(folder, "music.mid");
        File.WriteAllBytes(path, Song(64));
        var output = new StringWriter { NewLine = "\n" };
        Assert.Equal(0, ChartTool.Run([path], output, TextWriter.Null));
        var text = output.ToString();
        Assert.Contains("This is music, not a chart: the game makes its four charts from it", text, StringComparison.Ordinal);
        Assert.Contains("  extreme: Ready to play at extreme speed", text, StringComparison.Ordinal);

        // The charts it would make, written out, are charts the tool passes at their own speed.
        var charts = Path.Combine(folder, "charts");
        Assert.Equal(0, ChartTool.Run([path, "--write-charts", charts], new StringWriter(), TextWriter.Null));
        foreach (var d in new[] { "easy", "medium", "hard", "extreme" })
        {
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
        Assert.Equal((2, $"import: No MIDI file given. Usage: {ImportTool.Usage}\n"), (code, error.ToString()));
    }

    // Sixteen bars: a melody over a kick and snare.
    private static byte[] Song(int top)
    {
        var file = new MidiFileBuilder(1, 480);
        file.AddTrack().TrackName(0, "Tune").Tempo(0, 500000).EndOfTrack();
        var melody = file.AddTrack().TrackName(0, "Melody");
        var drums = file.AddTrack().TrackName(0, "Drums");
        for (var i = 0; i < 64; i++)
        {
            var pitch = top - (i % 5 * 2);
            melody.NoteOn(i == 0 ? 0 : 40, pitch, 100).NoteOff(440, pitch);
            drums.NoteOn(0, i % 2 == 0 ? 36 : 38, 100, 9).NoteOff(480, i % 2 == 0 ? 36 : 38, 0, 9);
        }

        melody.EndOfTrack();
        drums.EndOfTrack();
        return file.ToBytes();
    }

    private static (int Code, string Text, string Error) Run(params string[] args)
    {
        var (output, error) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        var code = ImportTool.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
