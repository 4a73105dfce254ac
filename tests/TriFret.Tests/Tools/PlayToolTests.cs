/*
 * Runs PlayTool headless against charts built in memory and written to temporary folders, and
 * checks its one result line, its one-line errors, its exit codes and the files it leaves. Each
 * test makes its own AppServices with a data folder of its own, so no player files are shared
 * between tests. FourNotes also supplies the chart for the replay tests. Two further classes cover
 * where a play puts shared pictures and how practice sections are chosen and played. Exit code 1
 * stands for a chart that is refused for its content, and 2 for an option or song name that cannot
 * be used.
 */
using TriFret.Game.Progress;
using TriFret.Game.Songs;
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
            // Each note comes 480 ticks (0.5 s) after the last one ended and lasts 192 ticks (0.2
            // s), so the starts are 0.7 s apart.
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
        // The fallback throws, so the test fails if the file cannot be read and a default is asked
        // for instead. The money is still the starting sum because the play earned no coins.
        Assert.Equal(PlayerDocuments.start_money, files.read(PlayerFiles.data_file, () => throw new InvalidOperationException())["money"].AsInt);
        Assert.True(files.exists(PlayerFiles.score_data_file));
        Assert.True(files.exists(PlayerFiles.achmgr_data_file));
    }

    [Fact]
    public void Playing_a_music_file_charts_and_renders_it_as_an_import_would_and_keeps_nothing_in_the_songs_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var midi = Path.Combine(dir, "band.mid");
        var music = BandMidi.Build(8);
        File.WriteAllBytes(midi, music);
        var output = new StringWriter();
        var error = new StringWriter();
        var app = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(dir, "data"), AssetsDirectory = Path.Combine(dir, "no-assets") });

        var code = PlayTool.Run([midi, "--difficulty", "hard", "--autoplay", "--headless"], output, error, app);

        // The song an import makes of it (its id from its contents), every note hit; nothing copied.
        Assert.True(code == 0, error.ToString());
        var line = output.ToString().Trim();
        // The id is computed from the same bytes that were written to disk, so it does not depend
        // on the file name band.mid.
        Assert.StartsWith($"song={PlayerSongs.id_of(music)} difficulty=hard ", line, StringComparison.Ordinal);
        Assert.Contains(" misses=0 ", line, StringComparison.Ordinal);
        Assert.DoesNotContain(" hits=0 ", line, StringComparison.Ordinal);
        // A songs folder that is absent and one that is there but empty both pass.
        Assert.False(Directory.Exists(Path.Combine(app.DataPath, "songs")) && Directory.EnumerateFileSystemEntries(Path.Combine(app.DataPath, "songs")).Any());
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Deleting settings.json is how a player resets the settings; it must not reset the player.
    /// The play takes the menu's start-up path, which keeps files that still read.
    /// </summary>
    [Fact]
    public void Deleting_the_settings_then_playing_keeps_the_coins_unlocks_and_scores()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-play-" + Guid.NewGuid().ToString("N"));
        var midi = FourNotes(dir);
        var app = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(dir, "data"), AssetsDirectory = Path.Combine(dir, "no-assets") });
        // The first play creates the player files that the test then edits.
        Assert.Equal(0, PlayTool.Run([midi, "--autoplay", "--headless"], TextWriter.Null, TextWriter.Null, app));
        var files = new PlayerFiles(app.DataPath);
        var data = files.read(PlayerFiles.data_file, () => throw new InvalidOperationException());
        // These values differ from what a reset or a four-note play would give, so finding them
        // again later shows that the files were kept.
        data["money"] = 5000;
        data["unlocked_songs"]["file_four"]["hard"] = true;
        Assert.True(files.write(PlayerFiles.data_file, data));
        var scores = files.read(PlayerFiles.score_data_file, () => throw new InvalidOperationException());
        scores["file_four"][1]["score"] = 900;
        scores["file_four"][1]["name"] = "Ann";
        Assert.True(files.write(PlayerFiles.score_data_file, scores));
        // Only the settings go; the data and score files stay in the same folder for the second
        // play to find.
        File.Delete(Path.Combine(app.DataPath, StoredSettings.FileName));

        Assert.Equal(0, PlayTool.Run([midi, "--autoplay", "--headless"], TextWriter.Null, TextWriter.Null, app));

        // Both documents are read again from disk, because the variables still hold the values the
        // test itself put in.
        data = files.read(PlayerFiles.data_file, () => throw new InvalidOperationException());
        scores = files.read(PlayerFiles.score_data_file, () => throw new InvalidOperationException());
        Assert.Equal(5000, data["money"].AsInt);
        Assert.True(data["unlocked_songs"]["file_four"]["hard"].AsBool);
        Assert.Equal((900, "Ann"), (scores["file_four"][1]["score"].AsInt, scores["file_four"][1]["name"].AsString));
        // The settings file was deleted, so the 1 found here was written by the second play:
        // start-up did run, and still kept the player's files.
        Assert.Equal(1, StoredSettings.InFolder(app.DataPath).GetInt(StoredKeys.Init));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Writes four.mid into the folder, creating the folder if needed and replacing an earlier
    /// chart. The file name gives the song its id file_four, whatever the number of notes. The
    /// pitches go round 60, 62, 64, so a fourth note is 60 again. Callers that pass another count
    /// get a different chart under the same id.
    /// </summary>
    internal static string FourNotes(string dir, int notes = 4)
    {
        Directory.CreateDirectory(dir);
        var builder = new MidiFileBuilder(format: 0, division: 480);
        var track = builder.AddTrack().Tempo(0, 500_000);
        for (var i = 0; i < notes; i++)
        {
            var note = 60 + (2 * (i % 3));
            track.NoteOn(480, note, 100).NoteOff(192, note);
        }

        track.EndOfTrack(0);
        var midi = Path.Combine(dir, "four.mid");
        File.WriteAllBytes(midi, builder.ToBytes());
        return midi;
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
        // Difficulty names are case-sensitive: "hard" is accepted elsewhere, "Hard" is not. The
        // error writer is new, so that the single-line check does not count the first message as
        // well.
        Assert.Equal(2, PlayTool.Run(["0", "--difficulty", "Hard"], output, error, app));
        Assert.StartsWith("play: Unknown difficulty 'Hard'", error.ToString(), StringComparison.Ordinal);
        Assert.Single(error.ToString().Trim().Split('\n'));
    }

    [Fact]
    public void A_chart_file_longer_than_a_chart_may_be_is_refused_in_one_line_before_any_silence_is_made()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var midi = Path.Combine(dir, "ten hours.mid");
        // The chart is refused for its length of 10 hours against a limit of 30 minutes, with exit
        // code 1, since the arguments themselves are in order.
        File.WriteAllBytes(midi, HostileMidi.LongChart(10));
        var app = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(dir, "data"), AssetsDirectory = Path.Combine(dir, "no-assets") });
        var (output, error) = (new StringWriter(), new StringWriter());

        Assert.Equal(1, PlayTool.Run([midi, "--autoplay", "--headless"], output, error, app));
        // Comparing both texts as a pair also shows that no result line was printed for the
        // refused chart.
        Assert.Equal(("", $"play: {midi}: it lasts 10.0 hours; a chart may last at most 30 minutes."), (output.ToString(), error.ToString().Trim()));
        Directory.Delete(dir, recursive: true);
    }
}

public class PlayToolSharingTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the folders are written as {dir} and {data} and
    /// filled in once the temporary folder is known. Null means that no screenshots folder was
    /// given, and the data folder's Pictures is then expected.
    /// </summary>
    [Theory]
    [InlineData(null, "{data}/Pictures")]
    [InlineData("{dir}/shots", "{dir}/shots")]
    public void A_play_shares_into_its_screenshots_folder_or_its_data_folder_never_the_users_pictures(string? screenshots, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("trifret-play-share-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            var app = new AppServices(new AppServicesOptions { DataDirectory = data });
            // Only the engine is built, no song is played: the sharing folder is already settled
            // at this point.
            var engine = PlayTool.NewEngine(app, screenshots?.Replace("{dir}", dir, StringComparison.Ordinal));
            var sharing = Assert.IsType<TriFret.Platform.Outside.PicturesFolderSharing>(engine.Sharing);
            Assert.Equal(expected.Replace("{dir}", dir, StringComparison.Ordinal).Replace("{data}", data, StringComparison.Ordinal), sharing.Folder);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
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
            // A second is 960 ticks at this tempo. The first tap waits 960; each later one waits
            // 768 after a tap of 192, which again makes 960, so tap i starts at i + 1 seconds.
            track.NoteOn(i == 0 ? 960 : 768, 60 + (2 * (i % 3)), 100).NoteOff(192, 60 + (2 * (i % 3)));
        }

        track.EndOfTrack(0);
        var midi = Path.Combine(dir, "taps.mid");
        File.WriteAllBytes(midi, builder.ToBytes());
        return (midi, new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(dir, "data"), AssetsDirectory = Path.Combine(dir, "no-assets") }));
    }

    /// <summary>
    /// Section 2 holds the taps at 15, 16, 17, 18, 19 and 20 s, which gives 6 hits for one pass.
    /// Looped, two full passes and one more note give 6 + 6 + 1 = 13.
    /// </summary>
    [Theory]
    [InlineData("--section 2", " section=2(0:15) loop=off passes=1", 6)]
    [InlineData("--section 2 --loop", " section=2(0:15) loop=on passes=3", 13)] // two passes, and the third's first note, due as its sound starts
    public void A_headless_practice_plays_the_section_and_earns_nothing(string more, string tail, int hits)
    {
        var (midi, app) = Fixture();
        var output = new StringWriter();
        // The options are split on spaces, so each word becomes its own argument, as a shell would
        // pass them.
        string[] args = [midi, "--practice", "75", .. more.Split(' '), "--autoplay", "--headless"];
        Assert.Equal(0, PlayTool.Run(args, output, TextWriter.Null, app));
        var line = output.ToString().Trim();
        // The practice fields must end the line, so a field added after them would fail here. The
        // whole line is the failure message, which shows what was printed instead.
        Assert.True(line.EndsWith(" practice=75%" + tail, StringComparison.Ordinal), line);
        Assert.Contains(" coins=0 ", line, StringComparison.Ordinal);
        Assert.Contains(" highscore_place=none", line, StringComparison.Ordinal);
        Assert.True(line.Contains($" hits={hits} ", StringComparison.Ordinal), line);
    }

    /// <summary>
    /// The four cases are a speed that is not offered, a section without --practice, a number below
    /// 1, and a number past the chart's last section. The last needs the chart itself, as its two
    /// sections come from the notes.
    /// </summary>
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
        // Only the start is compared, so the tool may add more to the message, as long as it stays
        // on one line.
        Assert.StartsWith(message, error.ToString(), StringComparison.Ordinal);
        Assert.Single(error.ToString().Trim().Split('\n'));
    }

    [Fact]
    public void A_SoundFont_that_is_not_there_is_one_line_and_exit_code_2()
    {
        var (midi, app) = Fixture();
        var error = new StringWriter();
        var missing = Path.Combine(app.DataPath, "none.sf2");
        // A missing SoundFont counts as a bad option and gives 2, unlike a chart refused for its
        // content. The path must stand in the message as given; the reason after it is left open.
        Assert.Equal(2, PlayTool.Run([midi, "--soundfont", missing, "--headless"], TextWriter.Null, error, app));
        Assert.StartsWith($"play: The SoundFont {missing}: ", error.ToString(), StringComparison.Ordinal);
        Assert.Single(error.ToString().Trim().Split('\n'));
    }
}
