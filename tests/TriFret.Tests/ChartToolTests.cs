/*
 * Runs the chart command-line tool in process on small MIDI files and checks its exit code, its
 * report and its error text. A test builds a file with OneTrack or MidiFileBuilder, stores it with
 * Write in a temporary folder, and passes the path to Run when it expects success or to RunBoth
 * when it also needs the error text. The expected codes are 0 for a charted file, 1 for a file
 * that cannot be charted and 2 for wrong arguments.
 */
using TriFret.Testing;
using TriFret.Tools;

namespace TriFret.Tests;

public sealed class ChartToolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own folder, and
    /// Dispose removes it with the charts in it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-chart-tool-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_single_track_chart_with_notes_on_even_positions_is_playable()
    {
        // Calls: 1 play (examined), 2 name (ignored), 3 note-on 60 (examined), 4 its note-off
        // (ignored), 5 note-on 63 held 1.5 s (examined), 6 its note-off, 7 end of track.
        var path = Write(OneTrack(t => t.TrackName(0, "Lead").NoteOn(0, 60, 100).NoteOff(480, 60).NoteOn(0, 63, 100).NoteOff(1440, 63).EndOfTrack()));
        var (code, text) = Run(path);

        Assert.Equal(0, code);
        Assert.Contains($"Chart: {path}", text, StringComparison.Ordinal);
        Assert.Contains("Header: format 0, 1 track declared, 480 ticks per quarter note", text, StringComparison.Ordinal);
        // With no tempo event the chart runs at 120 beats per minute, where 480 ticks last 0.5 s.
        // The notes take 480 + 1440 = 1920 ticks, which is 2 s.
        Assert.Contains("Length: 2.000000 s, 1920 ticks, 2 notes", text, StringComparison.Ordinal);
        Assert.Contains("      0  Lead                             6       2      2.000000", text, StringComparison.Ordinal);
        Assert.Contains("           0           0     120.000      0.000000", text, StringComparison.Ordinal);
        Assert.Contains("Playable in the game: yes", text, StringComparison.Ordinal);
        Assert.Contains("2nd, 4th, 6th", text, StringComparison.Ordinal);
        Assert.Contains("Lane notes (60-65) the game examines: 2 (taps 1, swipes 0, holds 1)", text, StringComparison.Ordinal);
        Assert.Contains("ignored positions (no note appears): 0", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Notes_on_ignored_positions_and_note_ends_on_examined_ones_are_listed()
    {
        // Calls: 1 play, 2 note-on 62 (ignored: lost), 3 its note-off (examined: a stray note).
        var path = Write(OneTrack(t => t.NoteOn(0, 62, 100).NoteOff(480, 62)));
        var (code, text) = Run(path);

        Assert.Equal(0, code);
        Assert.Contains("Playable in the game: no", text, StringComparison.Ordinal);
        // The line after the count is part of the expected text, so the event must be listed under
        // this heading and not under the other one. Status 144 is a note-on on the first channel,
        // 128 its note-off.
        Assert.Contains("ignored positions (no note appears): 1\n    track 0 event 0 at 0.000000 s: status 144 data 62 100", text, StringComparison.Ordinal);
        Assert.Contains("examined positions (each makes a note): 1\n    track 0 event 1 at 0.500000 s: status 128 data 62 0", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Several_valid_tracks_are_flagged_as_depending_on_frame_timing()
    {
        var file = new MidiFileBuilder(1, 480);
        // Tempos are microseconds per quarter note: 400000 is 150 beats per minute and 600000 is
        // 100. The second one comes at tick 960, two quarters in, so at 2 × 0.4 = 0.8 s.
        file.AddTrack().TrackName(0, "Tempo").Tempo(0, 400000).Tempo(960, 600000).EndOfTrack();
        file.AddTrack().TrackName(0, "Notes").NoteOn(0, 64, 90).NoteOff(240, 64).EndOfTrack();
        var (code, text) = Run(Write(file));

        Assert.Equal(0, code);
        Assert.Contains("Tracks kept: 2", text, StringComparison.Ordinal);
        Assert.Contains("2 valid tracks: the order in which their events reach the game depends on frame timing", text, StringComparison.Ordinal);
        Assert.Contains("           0           0     150.000      0.000000  (same tick as the entry before)", text, StringComparison.Ordinal);
        Assert.Contains("         960         960     100.000      0.800000", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Events_are_listed_as_csv()
    {
        // The tempo changes while the note is held, so its hold time has two parts: 240 ticks at
        // the default 0.5 s per quarter and 480 ticks at 0.25 s per quarter, each 0.25 s long.
        // That gives the 720 ticks and 0.5 s in the note-on's row. The quotes and the comma in the
        // text test the CSV quoting.
        var path = Write(OneTrack(t => t.Text(0, 5, "la, \"la\"").NoteOn(0, 60, 100).Tempo(240, 250000).NoteOff(480, 60).EndOfTrack()));
        var (code, text) = Run(path, "--events");

        Assert.Equal(0, code);
        Assert.Equal(
            "track,index,delta_ticks,ticks,time,hold_ticks,hold_time,status,data1,data2,meta_type,text\n" +
            "0,0,0,0,0.000000,0,0.000000,255,0,0,5,\"la, \"\"la\"\"\"\n" +
            "0,1,0,0,0.000000,720,0.500000,144,60,100,,\n" +
            "0,2,240,240,0.250000,0,0.000000,255,0,0,81,\n" +
            "0,3,480,720,0.500000,0,0.000000,128,60,0,,\n" +
            "0,4,0,720,0.500000,0,0.000000,255,0,0,47,\n",
            text);
    }

    [Fact]
    public void A_broken_refused_missing_or_directory_path_says_why_once_on_standard_error_and_fails()
    {
        var bytes = OneTrack(t => t.NoteOn(0, 60, 100).NoteOff(480, 60)).ToBytes();
        var broken = Path.Combine(folder, "broken.mid");
        // The file header takes 14 bytes and the track header 8, so 25 bytes leave 3 of the first
        // event: its delta time, status and key. The velocity is the one byte that the error
        // reports as needed.
        File.WriteAllBytes(broken, bytes[..25]);
        var refused = Write(OneTrack(t => t.NoteOn(0, 60, 100), division: 0));
        var cases = new (string[] Args, string Error)[]
        {
            ([broken], $"chart: {broken}: unexpected end of data: 1 byte needed, the data has 25 bytes (at byte 25)\n"),
            ([Path.Combine(folder, "missing.mid")], $"chart: {Path.Combine(folder, "missing.mid")}: file not found\n"),
            ([folder, "--events"], $"chart: {folder}: is a directory, not a file\n"),
        };
        foreach (var (args, expected) in cases)
        {
            // The log is captured for each case separately, to show that the problem is not logged
            // as well as written to the error output.
            using var log = TriFret.Platform.Log.Capture();
            var (code, text, error) = RunBoth(args);
            Assert.Equal(1, code);
            // The report, perhaps a CSV redirected to a file, stays clean; the problem is said once.
            Assert.Equal("", text);
            Assert.Equal(expected, error);
            Assert.Empty(log.Messages);
        }

        var (refusedCode, _, refusal) = RunBoth(refused, "--events");
        Assert.Equal(1, refusedCode);
        Assert.Contains("division is 0", refusal, StringComparison.Ordinal);
        // The trailing newline is trimmed first, as splitting would otherwise yield an empty
        // second entry.
        Assert.Single(refusal.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// The first value of each row is the expected problem and the rest become the arguments; the
    /// first row passes none. Code 2 sets these apart from the file errors, which return 1.
    /// </summary>
    [Theory]
    [InlineData("No chart file given.")]
    [InlineData("No chart file given.", "--events")]
    [InlineData("'b.mid' is one too many", "a.mid", "b.mid")]
    [InlineData("Unknown option '--all'", "a.mid", "--all")]
    public void Wrong_arguments_say_what_is_wrong_with_the_usage_in_one_line(string problem, params string[] args)
    {
        var (code, text, error) = RunBoth(args);
        Assert.Equal(2, code);
        Assert.Equal("", text);
        Assert.StartsWith("chart: ", error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
        Assert.EndsWith(ChartTool.Usage + "\n", error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_chart_longer_than_a_song_can_be_is_one_line_and_music_with_notes_far_apart_is_charted()
    {
        var tooLong = Path.Combine(folder, "long.mid");
        File.WriteAllBytes(tooLong, HostileMidi.LongChart(10));
        // Comparing the whole tuple also requires that the report stays empty when the chart is
        // refused.
        Assert.Equal((1, "", $"chart: {tooLong}: it lasts 10.0 hours; a chart may last at most 30 minutes.\n"), RunBoth(tooLong));

        // Its charts need gaps longer than one delta time can say.
        var far = Path.Combine(folder, "far.mid");
        File.WriteAllBytes(far, HostileMidi.FarApart());
        var (code, text, error) = RunBoth(far);
        Assert.Equal((0, ""), (code, error));
        // The report is passed as the message, so a wrong count shows the full text.
        Assert.True(4 == text.Split('\n').Count(l => l.Contains("Ready to play at", StringComparison.Ordinal)), text);
    }

    private static MidiFileBuilder OneTrack(Action<TrackBuilder> events, short division = 480)
    {
        var file = new MidiFileBuilder(0, division);
        events(file.AddTrack());
        return file;
    }

    /// <summary>
    /// The random name keeps a second chart in the same test from overwriting the first.
    /// </summary>
    private string Write(MidiFileBuilder file)
    {
        var path = Path.Combine(folder, $"chart-{Guid.NewGuid():N}.mid");
        File.WriteAllBytes(path, file.ToBytes());
        return path;
    }

    /// <summary>
    /// For runs that must not complain: any error text fails the test here, before the caller looks
    /// at the code or the report.
    /// </summary>
    private static (int Code, string Text) Run(params string[] args)
    {
        var (code, text, error) = RunBoth(args);
        Assert.Equal("", error);
        return (code, text);
    }

    /// <summary>
    /// Both writers use a bare line feed, so the expected texts hold on every platform, whatever
    /// its own line ending is.
    /// </summary>
    private static (int Code, string Text, string Error) RunBoth(params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var error = new StringWriter { NewLine = "\n" };
        var code = ChartTool.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
