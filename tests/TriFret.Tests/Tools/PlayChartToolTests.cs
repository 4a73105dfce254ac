/*
 * Drives PlayChartTool.Run with an argument list and in-memory writers, then checks the exit code,
 * the printed readouts and the error text. The inputs are made on the spot: WriteChart builds a
 * short MIDI file and WriteWav a silent song, both in one temporary folder that the tests and
 * helpers share. RunBoth is the way into the tool, and Run wraps it for tests that do not look at
 * the error text. Exit code 0 stands for a play that reached its end, 1 for a file that cannot be
 * loaded or a song that never starts, and 2 for bad arguments.
 */
using TriFret.Platform;
using TriFret.Testing;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

public sealed class PlayChartToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and fixed names such as chart.mid cannot collide between cases.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-play-chart-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_chart_plays_against_its_song_and_the_readouts_are_printed_each_second()
    {
        // Twelve notes 0.4 s apart (4.6 s of chart); a 4 s song heard 1 s after the chart.
        var chart = WriteChart();
        var song = WriteWav("song.wav", 4);
        // The delay puts the end of the song at 1 + 4 = 5 s of chart time, after the last note has
        // ended at 4.6 s.
        var (code, text) = Run(chart, "--audio", song, "--delay", "1", "--headless");

        Assert.Equal(0, code);
        Assert.Contains("chart 1 s ahead", text, StringComparison.Ordinal);
        Assert.Contains("00:01.", text, StringComparison.Ordinal);
        Assert.Contains("division 480  tempo 150", text, StringComparison.Ordinal);
        // The text ends in a newline, so without TrimEnd the last element of the split would be
        // empty instead of the final readout.
        var last = text.TrimEnd().Split('\n')[^1];
        Assert.EndsWith("Ended", last.TrimEnd(), StringComparison.Ordinal);
        Assert.Contains("notes    12", last, StringComparison.Ordinal);
    }

    [Fact]
    public void A_chart_alone_plays_to_its_end()
    {
        var (code, text) = Run(WriteChart(), "--silent", "--headless");
        Assert.Equal(0, code);
        Assert.Contains("no song", text, StringComparison.Ordinal);
        Assert.Contains("100%", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_chart_without_a_song_is_rendered_and_plays_in_step_with_its_own_sound()
    {
        var font = GameFontFile.In(folder);
        var (code, text) = Run(WriteChart(), "--headless", "--soundfont", font);
        Assert.True(code == 0, text);
        // 4.6 s of music and its tail, rendered until it has rung out.
        var length = Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, $@"Rendered chart\.mid with {System.Text.RegularExpressions.Regex.Escape(font)} \(option\): (\d+\.\d\d) s\.")).Groups[1].Value;
        // The length comes from the tool's own printed line. It must outlast the notes by at least
        // 0.1 s and by no more than the renderer's tail, and the same figure must come back in the
        // song line below.
        Assert.InRange(double.Parse(length, System.Globalization.CultureInfo.InvariantCulture), 4.7, 4.6 + Platform.Audio.Synth.MidiRenderer.TailSeconds);
        Assert.Contains($"song chart.mid, {length} s, chart 0 s ahead", text, StringComparison.Ordinal);
        var last = text.TrimEnd().Split('\n')[^1];
        Assert.EndsWith("Ended", last.TrimEnd(), StringComparison.Ordinal);
        Assert.Contains("notes    12", last, StringComparison.Ordinal);
    }

    [Fact]
    public void A_song_that_never_starts_shows_the_waiting_state_and_stops()
    {
        // Zero seconds gives a WAV with a full header and no frames, so the song is there but has
        // nothing to play.
        var (code, _, error) = RunBoth(WriteChart(), "--audio", WriteWav("empty.wav", 0), "--headless");
        Assert.Equal(1, code);
        Assert.Equal("play-chart: Waiting for the song to start: the song has not begun playing after 10 s; stopping.", error.TrimEnd());
    }

    [Theory]
    [InlineData("No chart given.")]
    [InlineData("Option '--delay' needs a number of seconds from 0 to 10, not 'soon'.", "a.mid", "--delay", "soon")]
    [InlineData("Option '--delay' needs a number of seconds from 0 to 10, not '1e9'.", "a.mid", "--delay", "1e9")]
    [InlineData("Option '--delay' needs a number of seconds from 0 to 10, not '-1'.", "a.mid", "--delay", "-1")]
    [InlineData("Option '--audio' needs a value.", "a.mid", "--audio")]
    [InlineData("Option '--audio' needs a value.", "a.mid", "--audio", "--headless")]
    [InlineData("Unknown option '--bogus'.", "a.mid", "--bogus")]
    [InlineData("'b.mid' is one too many", "a.mid", "b.mid")]
    [InlineData("--silent plays the chart alone", "a.mid", "--silent", "--audio", "b.ogg")]
    public void Bad_arguments_say_what_is_wrong_with_the_usage_in_one_line(string problem, params string[] args)
    {
        // The named files are not created here, yet the code is 2 and not the 1 of a missing
        // chart: arguments are judged before files are looked for.
        var (code, text, error) = RunBoth(args);
        Assert.Equal(2, code);
        Assert.Equal("", text);
        Assert.StartsWith("play-chart: ", error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
        Assert.EndsWith($" Usage: {PlayChartTool.Usage}\n", error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_chart_or_song_that_cannot_be_loaded_is_named_once_in_one_line()
    {
        var missing = Path.Combine(folder, "missing.mid");
        var badSong = Path.Combine(folder, "bad.ogg");
        File.WriteAllText(badSong, "not sound");
        var chart = WriteChart();
        var cases = new (string[] Args, string Error)[]
        {
            ([missing], $"play-chart: {missing}: file not found"),
            ([folder], $"play-chart: {folder}: is a directory, not a chart file"),
            ([chart, "--audio", Path.Combine(folder, "none.ogg")], $"play-chart: {Path.Combine(folder, "none.ogg")}: file not found"),
            ([chart, "--audio", badSong], $"play-chart: {badSong}"),
        };
        foreach (var (args, expected) in cases)
        {
            // A fresh capture for each case. The error writer must be the one place that reports
            // the failure, as a log message too would tell it twice.
            using var log = Log.Capture();
            var (code, text, error) = RunBoth(args);
            Assert.Equal(1, code);
            Assert.Equal("", text);
            // Only the start is compared, which leaves the reason after the path of bad.ogg open.
            Assert.StartsWith(expected, error, StringComparison.Ordinal);
            Assert.Single(error.TrimEnd().Split('\n'));
            Assert.Empty(log.Messages);
        }
    }

    private (int Code, string Text) Run(params string[] args)
    {
        var (code, text, _) = RunBoth(args);
        return (code, text);
    }

    private (int Code, string Text, string Error) RunBoth(params string[] args)
    {
        // No SoundFont the machine happens to have installed is used.
        Platform.Audio.Synth.SoundFontChoice.SearchOnlyInThisFlow([]);
        // The newline is fixed because the tests split on \n and expect it at the end, while the
        // default on Windows is \r\n.
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        var code = PlayChartTool.Run(args, output, error, Services());
        return (code, output.ToString(), error.ToString());
    }

    private AppServices Services() => new(new AppServicesOptions
    {
        DataDirectory = Path.Combine(folder, "data"),
        AssetsDirectory = Path.Combine(folder, "assets"),
    });

    // Twelve notes, one every quarter note at 150 bpm (0.4 s), the last ending at 4.6 s.
    private string WriteChart()
    {
        var file = new MidiFileBuilder(0, 480);
        var track = file.AddTrack().Tempo(0, 400_000);
        for (var i = 0; i < 12; i++)
        {
            // Times are deltas in ticks: 240 of silence and 240 of sound make one quarter of 480.
            // The last note starts at 11 × 480 = 5280 and ends at 5520 ticks, which is 11.5
            // quarters × 0.4 s = 4.6 s.
            track.NoteOn(i == 0 ? 0 : 240, 60 + (i % 3), 100).NoteOff(240, 60 + (i % 3));
        }

        var path = Path.Combine(folder, "chart.mid");
        File.WriteAllBytes(path, file.ToBytes());
        return path;
    }

    /// <summary>
    /// Writes silence as 16-bit mono PCM at 48,000 Hz. Four seconds are 192,000 frames, or 384,000
    /// bytes of data.
    /// </summary>
    private string WriteWav(string name, double seconds)
    {
        var frames = (int)(seconds * 48000);
        using var stream = new MemoryStream();
        // The inner using ends before ToArray is called, so the writer has flushed all it holds.
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The u8 literals write the bare bytes; a string would get a length prefix and spoil
            // the header.
            w.Write("RIFF"u8);
            // The RIFF size counts what follows it: 36 bytes of remaining header and two bytes per
            // frame.
            w.Write(36 + (frames * 2));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(48000);
            w.Write(96000);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(frames * 2);
            w.Write(new byte[frames * 2]);
        }

        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, stream.ToArray());
        return path;
    }
}
