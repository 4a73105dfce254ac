/*
 * Checks how a catalogue of songs is read from folders on disk: the fields and order of good
 * songs, decoding of audio on first use, and refusal of damaged folders. Most tests copy the two
 * fixture songs to a temporary folder, change the second one, load the copy and then look at both
 * the catalogue and the captured log. The first song stays untouched, so it shows that one bad
 * folder does not stop the rest. Tests that read audio set the static Engine.Current to null
 * first, which makes decoding happen on the calling thread.
 */
using TriFret.Game.Progress;
using TriFret.Platform;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Game.Tests.Progress;

public class CatalogueTests
{
    /// <summary>
    /// Loads the fixtures straight from the build output without changing them, so the expected
    /// values here mirror the song.json files and must be changed together with them.
    /// </summary>
    [Fact]
    public void TheFixtureSongsLoadWithEveryFieldInFolderOrder()
    {
        var waves = GameObject.CreateTemplate("Waves");
        var general = GameObject.CreateTemplate("General");
        LevelContentManager catalogue;
        using (var log = Log.Capture())
        {
            // The lookup answers to exactly "Waves" and "general" and gives null for other names,
            // so the assertions on backgrounds further down also check the exact spelling that the
            // loader asks for.
            catalogue = LevelContentManager.load([Catalogues.FixtureSongs], name => name switch { "Waves" => waves, "general" => general, _ => null });
            // Two good folders must load in silence. The capture ends here, so log lines from the
            // later audio decoding are not judged by this test.
            Assert.Empty(log.Entries);
        }

        Assert.Equal(2, catalogue.get_level_amount());
        // The second song has lock_in_ios set, so of the 2 songs 1 is counted for iOS.
        Assert.Equal(1, catalogue.get_level_amount_ios());
        var (first, second) = (catalogue.level_content_array[0], catalogue.level_content_array[1]);

        Assert.Equal(("first_song", "First Song", "first_song_board", "https://www.youtube.com/watch?v=first", false), (first.id, first.song_name, first.leaderboard_name, first.youtube_link, first.lock_in_ios));
        Assert.Equal(("second_song", "Second \"Song\"", "", true), (second.id, second.song_name, second.youtube_link, second.lock_in_ios));
        // Costs puts the four unlock costs before the four play costs, so 0, 100, 200, 300 are
        // unlock prices and 0, 10, 20, 30 are prices per play.
        Assert.Equal([0, 100, 200, 300, 0, 10, 20, 30], Costs(first));
        Assert.Equal([50, 100, 150, 200, 5, 10, 15, 20], Costs(second));
        // The four charts hold different numbers of notes, from 2 to 5, so a chart loaded under
        // the wrong difficulty would show up here.
        Assert.Equal([2, 3, 4, 5], Enum.GetValues<dificulties>().Select(d => first.midi(d)!.noteCount));
        Assert.Same(waves, first.background);
        Assert.Same(general, catalogue.general_background);
        Assert.Null(second.background);
        Assert.Equal("cover.png", Path.GetFileName(first.sprite_preview_file));
        Assert.Equal((2, 2, false), (first.sprite_preview!.Width, first.sprite_preview.Height, first.sprite_preview.IsMissing));
        Assert.Null(second.sprite_preview);
        Assert.StartsWith("{\"lyric\":[", first.lyrics, StringComparison.Ordinal);
        Assert.Equal("", second.lyrics);

        Engine.Current = null; // without an engine, clips are made at once on the caller
        var clip = first.song!;
        Assert.Equal(0.25, clip.Length, 3);
        Assert.Same(clip, first.song); // kept while held
        // Compared to two decimals, a looser check than the three used for the song's own length
        // above.
        Assert.Equal(0.2, second.song_preview!.Length, 2);
    }

    /// <summary>
    /// Shows that loading does not look inside audio files: the song enters the catalogue without a
    /// log line, and the bad content is noticed at the first read of its song property.
    /// </summary>
    [Fact]
    public void AudioIsDecodedWhenTheSongIsNeededNotAtLoad()
    {
        using var dir = new TempDir();
        var root = Catalogues.CopyFixtures(dir.Sub("songs"));
        // The file keeps its name and stays a regular file, so the checks made while loading still
        // pass and just the decoding can fail.
        File.WriteAllText(Path.Combine(root, "02-second-song", "song.wav"), "not audio at all");

        // One capture spans the load and both reads: it must be empty after the load and hold one
        // entry at the end.
        using var log = Log.Capture();
        var catalogue = LevelContentManager.load([root]);
        Assert.Equal(2, catalogue.get_level_amount());
        Assert.Empty(log.Entries);

        Engine.Current = null;
        Assert.Null(catalogue.level_content_array[1].song);
        // The second read must give null again without another log line; if the failed decoding
        // were reported twice, Assert.Single below would fail.
        Assert.Null(catalogue.level_content_array[1].song);
        var line = Assert.Single(log.Entries);
        Assert.Contains("02-second-song", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void APreviewFileLongerThanAMinuteKeepsOnlyItsFirstMinute()
    {
        // Previews are held for the whole run: a song-length preview file would hold the whole song.
        using var dir = new TempDir();
        // The ogg preview of the second song is replaced by a generated wav, and song.json is
        // edited to name the new file, since the loader finds audio by the name given there.
        var root = Catalogues.CopyFixtures(dir.Sub("songs"));
        var preview = Path.Combine(root, "02-second-song", "preview.ogg");
        File.Delete(preview);
        preview = Path.ChangeExtension(preview, ".wav");
        // 90 * 8000 = 720,000 samples in one channel at 8,000 per second make 90 s, which is 30 s
        // over the limit.
        TriFret.Platform.Audio.WavFile.Write(preview, TriFret.Platform.Audio.AudioClip.CreateSilent("long", 90 * 8000, 1, 8000));
        var json = Path.Combine(root, "02-second-song", "song.json");
        File.WriteAllText(json, File.ReadAllText(json).Replace("preview.ogg", "preview.wav", StringComparison.Ordinal));

        Engine.Current = null;
        using var log = Log.Capture();
        var song = LevelContentManager.load([root]).level_content_array[1];
        Assert.Equal(SongFolder.max_preview_file_seconds, song.song_preview!.Length, 3);
        // The path in the expected message is the .wav one, because the variable was reassigned
        // after the ogg file was deleted.
        Assert.Contains($"The audio {preview} lasts 90 s; only its first 60 s are kept.", Assert.Single(log.Entries).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses the overload that takes the application's services, which finds songs under both the
    /// assets and the data directory.
    /// </summary>
    [Fact]
    public void ThePlayersOwnSongsFollowTheBuiltInOnes()
    {
        using var dir = new TempDir();
        Catalogues.CopyFixtures(dir.Sub("assets/songs"));
        // The name "00-own-song" sorts before "01-first-song", so the expected order can come
        // about only if the built-in folder as a whole is read before the player's.
        var own = Path.Combine(dir.Sub("data/songs"), "00-own-song");
        Directory.CreateDirectory(own);
        foreach (var file in Directory.GetFiles(Path.Combine(Catalogues.FixtureSongs, "02-second-song")))
        {
            File.Copy(file, Path.Combine(own, Path.GetFileName(file)));
        }

        // The copied song needs an id of its own: a second "second_song" would be a duplicate, and
        // a folder with a duplicate id is skipped.
        File.WriteAllText(Path.Combine(own, "song.json"), File.ReadAllText(Path.Combine(own, "song.json")).Replace("\"second_song\"", "\"own_song\"", StringComparison.Ordinal));
        var app = new AppServices(new AppServicesOptions { AssetsDirectory = dir.Sub("assets"), DataDirectory = dir.Sub("data"), Launcher = new RecordingUrlLauncher() });

        var catalogue = LevelContentManager.load(app);
        Assert.Equal(["first_song", "second_song", "own_song"], catalogue.level_content_array.Select(s => s.id));
    }

    /// <summary>Each case damages a copy of the second fixture song; the first one must still load.</summary>
    public static TheoryData<string, string> BrokenFolders => new()
    {
        { "no song.json", "there is no song.json" },
        { "bad json", "song.json: Unexpected end of text" },
        { "not an object", "does not hold an object" },
        { "chart file missing", "\"charts.hard\": the file \"hard.mid\" does not exist" },
        { "chart cut short", "\"charts.easy\": the chart cannot be used" },
        { "chart not midi", "\"charts.medium\": the chart \"medium.mid\" is not a MIDI file of format 0 or 1" },
        { "chart not named", "\"charts.extreme\": the member is missing" },
        { "chart too long", "\"charts.easy\": the chart \"easy.mid\" cannot be used: it lasts 10.0 hours; a chart may last at most 30 minutes" },
        { "audio not named", "\"audio\": the member is missing" },
        { "empty id", "\"id\": the id is empty" },
        { "id not text", "\"id\": holds 7, not text" },
        { "duplicate id", "the id \"first_song\" is already used by" },
        { "id Init", "\"id\": the id \"Init\" is the first member of the score file" },
        { "cost 5", "\"costs.medium\": the unlock cost 5 must be 0 or at least 10" },
        { "cost 9", "\"costs.extreme\": the unlock cost 9 must be 0 or at least 10" },
        { "cost negative", "\"costs.easy\": the unlock cost -10 must be 0 or at least 10" },
        { "cost as text", "\"costs.hard\": holds \"100\", not a whole number of coins" },
        { "cost fraction", "\"costs.hard\": holds 10.5, not a whole number of coins" },
        { "play cost negative", "\"play_costs.easy\": the play cost -1 must be 0 or more" },
        { "path up", "\"audio\": the file name \"../01-first-song/song.wav\" leads out of the song's folder" },
        { "path absolute", "\"preview\": the file name \"/etc/hostname\" is an absolute path" },
        { "path backslash", "\"cover\": the file name \"..\\x.png\" holds '\\'" },
        { "path through link", "\"lyrics\": the file name \"words.json\" passes through a symbolic link" },
        { "missing cover", "\"cover\": the file \"cover.png\" does not exist" },
        { "song.json linked to a device", "song.json is a symbolic link" },
        { "song.json a FIFO", "song.json is a FIFO (named pipe), not a regular file" },
        { "song.json a directory", "song.json is a directory, not a regular file" },
        { "song.json too large", "larger than 256 KB" },
        { "audio a FIFO", "\"audio\": \"song.wav\" is a FIFO (named pipe), not a regular file" },
        { "chart a directory", "\"charts.hard\": \"hard.mid\" is a directory, not a regular file" },
        { "folder a link", "the folder is a symbolic link" },
        { "arrangement missing", "\"arrangement\": the file \"song.mid\" does not exist" },
        { "excerpt too short", "\"preview\": the excerpt from 0 s for 10 s must start at 0 s or later and last 15 to 30 s" },
        { "excerpt too long", "\"preview\": the excerpt from 5 s for 31 s must" },
        { "excerpt before start", "\"preview\": the excerpt from -1 s for 20 s must" },
        { "excerpt start not number", "\"preview.start\": holds \"soon\", not a number of seconds" },
        { "excerpt without arrangement", "not a file name (an excerpt needs an \"arrangement\")" },
    };

    /// <summary>
    /// Runs once per row of BrokenFolders. The first string selects the damage in the switch and
    /// the second is a part of the expected log line, so a new row needs a case with exactly the
    /// same name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFolders))]
    public void ABrokenSongFolderIsSkippedWithOneLineAndTheRestLoads(string damage, string reason)
    {
        // As in the program: the chart reader's own warnings reach the engine log too.
        TriFret.Game.Chart.ChartEngineLog.Connect();
        using var dir = new TempDir();
        var root = Catalogues.CopyFixtures(dir.Sub("songs"));
        var folder = Path.Combine(root, "02-second-song");
        var json = Path.Combine(folder, "song.json");
        // Replaces literal text in song.json. If the text is not found the file stays valid, the
        // song loads without a warning and the test fails at Assert.Single, so a change of spacing
        // in the fixture must be followed here.
        void Edit(string from, string to) => File.WriteAllText(json, File.ReadAllText(json).Replace(from, to, StringComparison.Ordinal));

        switch (damage)
        {
            case "no song.json": File.Delete(json); break;
            case "bad json": File.WriteAllText(json, "{\"id\": \"second_song\","); break;
            case "not an object": File.WriteAllText(json, "[\"second_song\"]"); break;
            case "chart file missing": File.Delete(Path.Combine(folder, "hard.mid")); break;
            // A MIDI file starts with a 14-byte header and an 8-byte track header, so 30 bytes
            // leave at most 8 bytes of track data.
            case "chart cut short": File.WriteAllBytes(Path.Combine(folder, "easy.mid"), File.ReadAllBytes(Path.Combine(folder, "easy.mid"))[..30]); break;
            case "chart not midi": File.WriteAllText(Path.Combine(folder, "medium.mid"), "plain text"); break;
            // The generated chart is readable but lasts 10 hours, against the limit of 30 minutes,
            // so it is refused for its length and not for its format.
            case "chart too long": File.WriteAllBytes(Path.Combine(folder, "easy.mid"), Testing.HostileMidi.LongChart(10)); break;
            case "chart not named": Edit(", \"extreme\": \"extreme.mid\"", ""); break;
            case "audio not named": Edit("\"audio\": \"song.wav\",", ""); break;
            case "empty id": Edit("\"second_song\"", "\"\""); break;
            case "id not text": Edit("\"second_song\"", "7"); break;
            case "duplicate id": Edit("\"second_song\"", "\"first_song\""); break;
            case "id Init": Edit("\"second_song\"", "\"Init\""); break;
            // An unlock cost is either 0 or at least 10. The values 5 and 9 lie in the gap
            // between, and 9 is its upper edge.
            case "cost 5": Edit("\"medium\": 100", "\"medium\": 5"); break;
            case "cost 9": Edit("\"extreme\": 200", "\"extreme\": 9"); break;
            case "cost negative": Edit("\"easy\": 50", "\"easy\": -10"); break;
            case "cost as text": Edit("\"hard\": 150", "\"hard\": \"100\""); break;
            case "cost fraction": Edit("\"hard\": 150", "\"hard\": 10.5"); break;
            // The comma after the 5 matters: without it the text would also match the unlock cost
            // "easy": 50 and damage that as well.
            case "play cost negative": Edit("\"easy\": 5,", "\"easy\": -1,"); break;
            case "path up": Edit("\"audio\": \"song.wav\"", "\"audio\": \"../01-first-song/song.wav\""); break;
            case "path absolute": Edit("\"preview\": \"preview.ogg\"", "\"preview\": \"/etc/hostname\""); break;
            // The backslash is escaped once for C# and once for JSON: the file holds ..\\x.png,
            // which the parser turns into ..\x.png.
            case "path backslash": Edit("\"audio\":", "\"cover\": \"..\\\\x.png\", \"audio\":"); break;
            case "path through link":
                // The link itself lies inside the song's folder and only its target is elsewhere,
                // so a check of the written name alone would not catch it.
                File.CreateSymbolicLink(Path.Combine(folder, "words.json"), Path.Combine(root, "01-first-song", "lyrics.json"));
                Edit("\"audio\":", "\"lyrics\": \"words.json\", \"audio\":");
                break;
            // Names a cover without creating one; the second fixture song has no cover of its own.
            case "missing cover": Edit("\"audio\":", "\"cover\": \"cover.png\", \"audio\":"); break;
            // Reading /dev/zero never reaches an end, so the loader has to refuse the link before
            // it reads the content.
            case "song.json linked to a device": File.Delete(json); File.CreateSymbolicLink(json, "/dev/zero"); break;
            // Opening a FIFO for reading waits until something opens it for writing, so the loader
            // must look at the kind of file first or this test would hang.
            case "song.json a FIFO": File.Delete(json); MakeFifo(json); break;
            case "song.json a directory": File.Delete(json); Directory.CreateDirectory(json); break;
            // 256 << 10 is 262,144, so the padding alone fills the 256 KB limit and the rest of
            // the JSON goes past it.
            case "song.json too large": Edit("\"audio\":", $"\"padding\": \"{new string('x', 256 << 10)}\", \"audio\":"); break;
            case "audio a FIFO": File.Delete(Path.Combine(folder, "song.wav")); MakeFifo(Path.Combine(folder, "song.wav")); break;
            case "chart a directory": File.Delete(Path.Combine(folder, "hard.mid")); Directory.CreateDirectory(Path.Combine(folder, "hard.mid")); break;
            case "folder a link":
                // The folder's contents live outside the songs folder; only a link to them is inside.
                Directory.Move(folder, dir.Sub("elsewhere") + "/02-second-song");
                Directory.CreateSymbolicLink(folder, dir.Sub("elsewhere") + "/02-second-song");
                break;
            case "arrangement missing": Edit("\"audio\": \"song.wav\",", "\"arrangement\": \"song.mid\","); break;
            // The excerpt cases name easy.mid as the arrangement because that file exists, which
            // leaves the excerpt as the one thing to refuse. Here 10 s is under the minimum of 15.
            case "excerpt too short": Edit("\"preview\": \"preview.ogg\"", "\"arrangement\": \"easy.mid\", \"preview\": {\"start\": 0, \"length\": 10}"); break;
            // 31 s is one second over the longest excerpt allowed.
            case "excerpt too long": Edit("\"preview\": \"preview.ogg\"", "\"arrangement\": \"easy.mid\", \"preview\": {\"start\": 5, \"length\": 31}"); break;
            // The length of 20 s is within 15 to 30, so the refusal must come from the negative
            // start.
            case "excerpt before start": Edit("\"preview\": \"preview.ogg\"", "\"arrangement\": \"easy.mid\", \"preview\": {\"start\": -1, \"length\": 20.0}"); break;
            case "excerpt start not number": Edit("\"preview\": \"preview.ogg\"", "\"arrangement\": \"easy.mid\", \"preview\": {\"start\": \"soon\", \"length\": 20}"); break;
            case "excerpt without arrangement": Edit("\"preview\": \"preview.ogg\"", "\"preview\": {\"start\": 0, \"length\": 20}"); break;
            // A row whose name has no case fails here, instead of running against an undamaged
            // folder.
            default: throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }

        LevelContentManager catalogue;
        using (var log = Log.Capture())
        {
            catalogue = LevelContentManager.load([root]);
            // Exactly one line per broken folder: a second warning about the same damage, for
            // example from the chart reader, fails the test too.
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.StartsWith($"Skipped the song folder {folder}: ", line.Message, StringComparison.Ordinal);
            Assert.Contains(reason, line.Message, StringComparison.Ordinal);
        }

        Assert.Equal(["first_song"], catalogue.level_content_array.Select(s => s.id));
    }

    /// <summary>
    /// An unknown member is not a reason to skip the song; it costs one log line and the member's
    /// default is used.
    /// </summary>
    [Fact]
    public void AMisspeltMemberIsReportedButTheSongLoads()
    {
        using var dir = new TempDir();
        var root = Catalogues.CopyFixtures(dir.Sub("songs"));
        var json = Path.Combine(root, "02-second-song", "song.json");
        // Member names are matched with case, so "lock_in_iOS" is unknown. The fixture's true is
        // then lost and the value falls back to false, as asserted below.
        File.WriteAllText(json, File.ReadAllText(json).Replace("\"lock_in_ios\"", "\"lock_in_iOS\"", StringComparison.Ordinal));

        using var log = Log.Capture();
        var catalogue = LevelContentManager.load([root]);
        Assert.Equal(2, catalogue.get_level_amount());
        Assert.False(catalogue.level_content_array[1].lock_in_ios);
        Assert.Contains("lock_in_iOS", Assert.Single(log.Entries).Message, StringComparison.Ordinal);
    }

    private static void MakeFifo(string path)
    {
        // .NET has no call of its own to create a FIFO, so the system's mkfifo command does it. A
        // non-zero exit code fails the test here, before the loader could report some other
        // reason.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// Fixes the order used in the expected arrays: unlock costs from easy to extreme, then play
    /// costs in the same order.
    /// </summary>
    private static int[] Costs(LevelContent s) =>
        [s.easy_cost, s.medium_cost, s.hard_cost, s.extreme_cost, s.easy_play_cost, s.medium_play_cost, s.hard_play_cost, s.extreme_play_cost];
}
