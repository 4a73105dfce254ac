using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Testing;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

public class PlayToolTests
{
    [Fact]
    public void A_headless_autoplay_of_a_midi_file_on_a_fresh_folder_prints_its_line_and_writes_whole_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var builder = new MidiFileBuilder(format: 0, division: 480);
        var track = builder.AddTrack().Tempo(0, 500_000);
        foreach (var note in new[] { 60, 62, 64, 62 })
        {
            track.NoteOn(480, note, 100).NoteOff(192, note);
        }

        track.EndOfTrack(0);
        var midi = Path.Combine(dir, "four.mid");
        File.WriteAllBytes(midi, builder.ToBytes());
        var output = new StringWriter();
        var app = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(dir, "data"), AssetsDirectory = Path.Combine(dir, "no-assets") });

        var code = PlayTool.Run([midi, "--difficulty", "hard", "--autoplay", "--headless"], output, TextWriter.Null, app);

        // Four taps at ×1: 40 points, no coins; the song enters its empty table at place 1.
        Assert.Equal(0, code);
        Assert.Equal("song=file_four difficulty=hard score=40 coins=0 hits=4 perfect=4 great=0 good=0 poor=0 misses=0 wrong_taps=0 accuracy=100.0 grade=S longest_chain=4 powerups=0 highscore_place=1", output.ToString().Trim());
        var files = new PlayerFiles(app.DataPath);
        Assert.Equal(PlayerDocuments.start_money, files.Read(PlayerFiles.data_file, () => throw new InvalidOperationException())["money"].AsInt);
        Assert.True(files.Exists(PlayerFiles.score_data_file));
        Assert.True(files.Exists(PlayerFiles.achmgr_data_file));
    }

    [Theory]
    [InlineData("no_such_song")]
    [InlineData("99")]
    public void An_unknown_song_or_difficulty_is_one_line_and_exit_code_2(string song)
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-play-" + Guid.NewGuid().ToString("N"));
        var app = new AppServices(new AppServicesOptions { DataDirectory = dir, AssetsDirectory = Path.Combine(dir, "no-assets") });
        var (output, error) = (new StringWriter(), new StringWriter());
        Assert.Equal(2, PlayTool.Run([song, "--headless"], output, error, app));
        Assert.Equal("", output.ToString());
        Assert.Single(error.ToString().Trim().Split('\n'));
        error = new StringWriter();
        Assert.Equal(2, PlayTool.Run(["0", "--difficulty", "Hard"], output, error, app));
        Assert.StartsWith("play: Unknown difficulty 'Hard'", error.ToString(), StringComparison.Ordinal);
        Assert.Single(error.ToString().Trim().Split('\n'));
    }
}

public class PlayToolPracticeTests
{
    private static (string Midi, AppServices App) Fixture()
    {
        // A tap every second from 1 s to 20 s: plain sections 0:00 (1 to 14 s) and 0:15 (15 to 20 s).
        var dir = Path.Combine(Path.GetTempPath(), "trifret-practice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var builder = new MidiFileBuilder(format: 0, division: 480);
        var track = builder.AddTrack().Tempo(0, 500_000);
        for (var i = 0; i < 20; i++)
        {
            track.NoteOn(i == 0 ? 960 : 768, 60 + (2 * (i % 3)), 100).NoteOff(192, 60 + (2 * (i % 3)));
        }

        track.EndOfTrack(0);
        var midi = Path.Combine(dir, "taps.mid");
        File.WriteAllBytes(midi, builder.ToBytes());
        return (midi, new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(dir, "data"), AssetsDirectory = Path.Combine(dir, "no-assets") }));
    }

    [Theory]
    [InlineData("--section 2", " section=2(0:15) loop=off passes=1", 6)]
    [InlineData("--section 2 --loop", " section=2(0:15) loop=on passes=3", 13)] // two passes, and the third's first note, due as its sound starts
    public void A_headless_practice_plays_the_section_and_earns_nothing(string more, string tail, int hits)
    {
        var (midi, app) = Fixture();
        var output = new StringWriter();
        string[] args = [midi, "--practice", "75", .. more.Split(' '), "--autoplay", "--headless"];
        Assert.Equal(0, PlayTool.Run(args, output, TextWriter.Null, app));
        var line = output.ToString().Trim();
        Assert.True(line.EndsWith(" practice=75%" + tail, StringComparison.Ordinal), line);
        Assert.Contains(" coins=0 ", line, StringComparison.Ordinal);
        Assert.Contains(" highscore_place=none", line, StringComparison.Ordinal);
        Assert.True(line.Contains($" hits={hits} ", StringComparison.Ordinal), line);
    }

    [Theory]
    [InlineData("--practice 80", "play: Unknown practice speed '80'")]
    [InlineData("--section 2", "play: --section and --loop go with --practice SPEED.")]
    [InlineData("--practice 50 --section 0", "play: The section '0' is not a number from 1.")]
    [InlineData("--practice 50 --section 3", "play: 'file_taps' has practice sections 1 to 2; there is no section 3.")]
    public void A_wrong_practice_choice_is_one_line_and_exit_code_2(string options, string message)
    {
        var (midi, app) = Fixture();
        var error = new StringWriter();
        Assert.Equal(2, PlayTool.Run([midi, .. options.Split(' '), "--headless"], TextWriter.Null, error, app));
        Assert.StartsWith(message, error.ToString(), StringComparison.Ordinal);
        Assert.Single(error.ToString().Trim().Split('\n'));
    }
}
