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

        var code = PlayTool.Run([midi, "--difficulty", "hard", "--autoplay", "--headless"], output, app);

        // Four taps at ×1: 40 points, no coins; the song enters its empty table at place 1.
        Assert.Equal(0, code);
        Assert.Equal("song=file_four difficulty=hard score=40 coins=0 hits=4 misses=0 wrong_taps=0 longest_chain=4 powerups=0 highscore_place=1", output.ToString().Trim());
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
        var output = new StringWriter();
        Assert.Equal(2, PlayTool.Run([song, "--headless"], output, app));
        Assert.Single(output.ToString().Trim().Split('\n'));
        output = new StringWriter();
        Assert.Equal(2, PlayTool.Run(["0", "--difficulty", "Hard"], output, app));
        Assert.StartsWith("Unknown difficulty 'Hard'", output.ToString(), StringComparison.Ordinal);
    }
}
