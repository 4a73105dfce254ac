/*
 * Damages the player's files in a temporary ProgressWorld and checks what the next start makes of
 * them. Most tests follow one path: change the menu's documents, save, spoil a file on disk,
 * restart the world, then run check_data on a new menu under a captured log and compare memory,
 * disk and log. Many of them save twice, because a save turns the version it replaces into the
 * backup, and only the second save puts the changed values there. The achievement tests go through
 * the static AchievementManager, whose file is read back through the same world.
 */
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Tests.Progress;

/// <summary>Player files that parse but cannot be used, and a missing "Init" marker: coins and scores are never reset silently.</summary>
public class WrongShapeTests
{
    /// <summary>
    /// Ways for the settings file to lose its marker: gone, readable but without it, cut short with
    /// no good backup to fall back on, or replaced by a folder.
    /// </summary>
    public enum SettingsDamage
    {
        Deleted,
        EmptyObject,
        EmptySections,
        CorruptWithCorruptBackup,
        CorruptWithoutBackup,
        Directory,
    }

    [Theory]
    [InlineData(SettingsDamage.Deleted)]
    [InlineData(SettingsDamage.EmptyObject)]
    [InlineData(SettingsDamage.EmptySections)]
    [InlineData(SettingsDamage.CorruptWithCorruptBackup)]
    [InlineData(SettingsDamage.CorruptWithoutBackup)]
    [InlineData(SettingsDamage.Directory)]
    public void LosingTheInitMarkerKeepsThePlayersDataAndSetsItAgain(SettingsDamage damage)
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        menu.data["money"] = 1005;
        menu.score_data["first_song"][1]["score"] = 900;
        // The version this save replaces, and so its backup, still has the starting values; that
        // is why a second save follows.
        Assert.True(menu.save_data());
        Assert.True(menu.save_data()); // the backups now hold 1005 as well
        var settings = world.Settings.FilePath;
        var backup = AtomicFile.BackupPathFor(settings);
        switch (damage)
        {
            case SettingsDamage.Deleted:
                File.Delete(settings);
                break;
            case SettingsDamage.EmptyObject:
                File.WriteAllText(settings, "{}");
                break;
            // Here the section for integers exists but is empty, which is a different path from
            // having no section at all.
            case SettingsDamage.EmptySections:
                File.WriteAllText(settings, """{"int":{}}""");
                break;
            // Both files are cut in mid-text, so neither the settings nor their backup can supply
            // the marker.
            case SettingsDamage.CorruptWithCorruptBackup:
                File.WriteAllText(settings, "{\"int\":{\"In");
                File.WriteAllText(backup, "{\"in");
                break;
            case SettingsDamage.CorruptWithoutBackup:
                File.WriteAllText(settings, "{\"int\":{\"In");
                File.Delete(backup);
                break;
            // The Directory case: the file has to go first, since a folder cannot be created over
            // it.
            default:
                File.Delete(settings);
                Directory.CreateDirectory(settings);
                break;
        }

        world.Restart();
        var next = world.Menu(Catalogues.TwoSongs());
        using (var log = Log.Capture())
        {
            // True means that existing player data was found; a first run returns false.
            Assert.True(next.check_data());
            Assert.Single(log.Entries, e => e.Message.Contains("\"Init\" was missing", StringComparison.Ordinal));
        }

        // Had the missing marker been taken for a first run, the coins would be back at the
        // starting amount and the score of 900 gone.
        Assert.Equal(1005, next.data["money"].AsInt);
        Assert.Equal(900, next.score_data["first_song"][1]["score"].AsInt);
        // The file is read as well as the document in memory, because a reset could have been
        // written to disk.
        Assert.Equal(1005, JsonNode.Parse(world.Text(PlayerFiles.data_file))["money"].AsInt);
        Assert.Equal(1, world.Settings.GetInt(StoredKeys.Init));

        // The next save keeps the good backup good.
        Assert.True(next.save_data());
        // This save made the version on disk the backup, so 1005 here shows that the start had not
        // put a reset file in between.
        Assert.Equal(1005, JsonNode.Parse(File.ReadAllText(AtomicFile.BackupPathFor(world.PathOf(PlayerFiles.data_file))))["money"].AsInt);
    }

    [Fact]
    public void WithNoPlayerFileOrBackupLeftTheMenuStartsAFirstRun()
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        menu.data["money"] = 1005;
        Assert.True(menu.save_data());
        // Removes the backups and settings along with the player files; a backup left behind could
        // bring the 1005 coins back.
        foreach (var file in Directory.GetFiles(world.DataPath))
        {
            File.Delete(file);
        }

        world.Restart();
        var next = world.Menu(Catalogues.TwoSongs());
        // False reports the first run, and the coins below are the starting amount instead of
        // 1005.
        Assert.False(next.check_data());
        Assert.Equal(PlayerDocuments.start_money, next.data["money"].AsInt);
    }

    /// <summary>
    /// Each row is a file, its new contents and the fragment of the log message that names the
    /// fault. The contents are all well-formed JSON, so they get past the parser and have to be
    /// caught by the check of their shape. The row with 5000 extra keys has plenty in it but no
    /// "money", so a file's size must not pass for good data.
    /// </summary>
    public static TheoryData<string, string, string> WrongShapes => new()
    {
        { PlayerFiles.data_file, "{}", "\"money\" is missing" },
        { PlayerFiles.data_file, """{"Init":"Yes","money":{"v":1005}}""", "\"money\" holds {\"v\":1005}" },
        { PlayerFiles.data_file, "{\"Init\":\"Yes\"," + string.Concat(Enumerable.Range(0, 5000).Select(i => $"\"k{i}\":{i},")) + "\"level\":1}", "\"money\" is missing" },
        { PlayerFiles.data_file, """{"Init":"Yes","money":1e400}""", "\"money\" holds 1e400" },
        { PlayerFiles.data_file, """{"Init":"Yes","money":-5}""", "\"money\" holds -5" },
        { PlayerFiles.data_file, """{"Init":"Yes","money":5,"unlocked_songs":7}""", "\"unlocked_songs\" holds 7" },
        { PlayerFiles.data_file, """{"Init":"Yes","money":5,"unlocked_songs":{"first_song":[true]}}""", "unlock flags of \"first_song\"" },
        { PlayerFiles.data_file, """{"Init":"Yes","money":5,"unlocked_songs":{"first_song":{"easy":1}}}""", "\"easy\" flag of \"first_song\"" },
        { PlayerFiles.score_data_file, """{"Init":"Yes","first_song":5}""", "scores of \"first_song\" hold 5" },
        { PlayerFiles.score_data_file, """{"Init":"Yes","first_song":[1,2,3,4]}""", "place 0 of \"first_song\" holds 1" },
        { PlayerFiles.score_data_file, """{"Init":"Yes","first_song":[{"score":0},{"name":7}]}""", "the name of place 1" },
        { PlayerFiles.score_data_file, """{"Init":"Yes","first_song":[{"score":0},{"score":"high"}]}""", "the score of place 1" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void AFileOfTheWrongShapeIsRestoredFromItsBackupAndMovedAside(string file, string contents, string fault)
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        menu.data["money"] = 1005;
        menu.score_data["first_song"][1]["score"] = 900;
        Assert.True(menu.save_data());
        // Puts the 1005 coins and the score of 900 into the backups too; after one save, a restore
        // would bring back the starting values.
        Assert.True(menu.save_data());
        var path = world.PathOf(file);
        File.WriteAllText(path, contents);

        world.Restart();
        var next = world.Menu(Catalogues.TwoSongs());
        using (var log = Log.Capture())
        {
            Assert.True(next.check_data());
            // No filter here: one entry of any level is all that the start may log, though the
            // file is damaged, restored and moved.
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(path + " has the wrong shape", line.Message, StringComparison.Ordinal);
            Assert.Contains(fault, line.Message, StringComparison.Ordinal);
            Assert.Contains("restored the previous version", line.Message, StringComparison.Ordinal);
        }

        Assert.Equal(1005, next.data["money"].AsInt);
        Assert.Equal(900, next.score_data["first_song"][1]["score"].AsInt);
        // The moved file must hold the bad contents unchanged, so nothing the player had is lost
        // by the restore. The wildcard covers the rest of the name after the suffix.
        Assert.Equal(contents, File.ReadAllText(Assert.Single(Directory.GetFiles(world.DataPath, Path.GetFileName(path) + PlayerFiles.corrupt_suffix + "*"))));

        // Every write the game makes now goes through, and the backup stays a good one.
        next.data["unlocked_songs"]["first_song"]["hard"] = true;
        next.score_data["first_song"][2]["score"] = 10;
        Assert.True(next.save_data());
        // Null means that the inspection found no fault. The save just made has turned the
        // restored version into the backup, so a bad file left in place before it would show up
        // here.
        Assert.Null(new CheckedJsonFile(AtomicFile.BackupPathFor(path), "x").Inspect(AtomicFile.BackupPathFor(path), out _));
    }

    [Fact]
    public void AFileOfTheWrongShapeOnDiskNeverBecomesTheBackup()
    {
        using var world = new ProgressWorld();
        var files = world.Files;
        Assert.True(files.write(PlayerFiles.data_file, new JsonObject { ["money"] = 1005 }));
        // The second write makes 1005 the backup and leaves 1006 in the file.
        Assert.True(files.write(PlayerFiles.data_file, new JsonObject { ["money"] = 1006 }));
        File.WriteAllText(world.PathOf(PlayerFiles.data_file), """{"money":{"v":1005}}""");

        // A write normally turns the file on disk into the backup. Here that file has the wrong
        // shape, so the backup has to stay at 1005 while 7 becomes the current value.
        Assert.True(files.write(PlayerFiles.data_file, new JsonObject { ["money"] = 7 }));
        Assert.Equal("""{"money":1005}""", File.ReadAllText(AtomicFile.BackupPathFor(world.PathOf(PlayerFiles.data_file))));
    }

    [Fact]
    public void AnAchievementsFileOfTheWrongShapeDoesNotMakeAPurchaseThrow()
    {
        using var world = new ProgressWorld();
        AchievementManager.init_achievement_manager();
        AchievementManager.level_unlocked(GameplayManager.dificulties.medium);
        // The second unlock leaves a count of 2 in the file and 1 in the backup.
        AchievementManager.level_unlocked(GameplayManager.dificulties.medium);
        var path = world.PathOf(PlayerFiles.achmgr_data_file);
        // The counts per difficulty should be an object; the number 5 parses but has no "medium"
        // to add to.
        File.WriteAllText(path, """{"Init":"Yes","unlocked_levels":5,"extreme_levels_completed":0}""");

        using (var log = Log.Capture())
        {
            // The call has to read the bad file, report it and fall back to the backup before it
            // can count. An exception here would reach the purchase that made the call.
            AchievementManager.level_unlocked(GameplayManager.dificulties.medium);
            Assert.Contains("\"unlocked_levels\" holds 5", Assert.Single(log.Entries).Message, StringComparison.Ordinal);
        }

        // The backup held one purchase; this one makes two.
        Assert.Equal(2, JsonNode.Parse(world.Text(PlayerFiles.achmgr_data_file))["unlocked_levels"]["medium"].AsInt);
    }

    [Fact]
    public void AMissingAchievementsFileComesBackFromItsBackupAtTheMenuStart()
    {
        using var world = new ProgressWorld();
        AchievementManager.init_achievement_manager();
        AchievementManager.level_unlocked(GameplayManager.dificulties.hard);
        AchievementManager.level_unlocked(GameplayManager.dificulties.hard);
        // The file held 2 and its backup 1, so the restore can give back only the older count.
        File.Delete(world.PathOf(PlayerFiles.achmgr_data_file));

        // This second call stands for the menu starting again. It must not treat the missing file
        // as a first run, which would lose the count of 1 as well.
        AchievementManager.init_achievement_manager();
        Assert.Equal(1, JsonNode.Parse(world.Text(PlayerFiles.achmgr_data_file))["unlocked_levels"]["hard"].AsInt);
    }

    [Fact]
    public void EveryLayoutTheGameWritesPassesTheCheck()
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        AchievementManager.init_achievement_manager();

        // A song that joined the catalogue later, reads that create members, and a key a later feature adds.
        world.Restart();
        // The saved documents know nothing of this song, so the check has to accept a catalogue
        // that is larger than the files.
        var later = Catalogues.Of([.. Catalogues.TwoSongs().level_content_array, Catalogues.Song("late_song", 0, 10, 10, 10)]);
        var next = world.Menu(later);
        using (var log = Log.Capture())
        {
            Assert.True(next.check_data());
            // The value is thrown away; the read matters because it can add members to the
            // document, which the save below then writes out.
            _ = next.score_data["late_song"][3]["score"].AsInt;
            _ = next.score_data["first_song"][1]["score"].AsInt;
            next.data["unlocked_songs"]["late_song"]["easy"] = true;
            next.data["daily_streak"] = new JsonObject { ["days"] = 3 };
            Assert.True(next.save_data());
            world.Restart();
            Assert.True(world.Menu(later).check_data());
            // The second argument supplies a default when the file cannot be used. Here it throws,
            // so the read passes only if the file itself is accepted.
            world.Files.read(PlayerFiles.achmgr_data_file, () => throw new InvalidOperationException("the file was good"));
            Assert.Empty(log.Entries);
        }

        // A good file that was wrongly refused would have been moved aside under this suffix.
        Assert.Empty(Directory.GetFiles(world.DataPath, "*" + PlayerFiles.corrupt_suffix + "*"));
    }

    [Fact]
    public void TemporaryFilesOfUnfinishedSavesAreRemovedForEveryPlayerFile()
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        AchievementManager.init_achievement_manager();
        // Both the file and its backup are written through a temporary file, which gives two paths
        // for each of the three files, six in all.
        var temps = new[] { PlayerFiles.data_file, PlayerFiles.score_data_file, PlayerFiles.achmgr_data_file }
            .SelectMany(f => new[] { AtomicFile.TempPathFor(world.PathOf(f)), AtomicFile.TempPathFor(AtomicFile.BackupPathFor(world.PathOf(f))) })
            .ToList();
        foreach (var temp in temps)
        {
            File.WriteAllText(temp, "{\"mon");
        }

        world.Restart();
        world.Menu(Catalogues.TwoSongs()).check_data();
        AchievementManager.level_completed("first_song", 10, GameplayManager.dificulties.easy);

        // The path is passed as the failure message, so a leftover file is named.
        Assert.All(temps, t => Assert.False(File.Exists(t), t));
    }

    [Fact]
    public void AFolderInPlaceOfAFileIsNamedAsSuchAndTheMessageReadsCleanly()
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        menu.data["money"] = 1005;
        Assert.True(menu.save_data());
        Assert.True(menu.save_data());
        var data = world.PathOf(PlayerFiles.data_file);
        var scores = world.PathOf(PlayerFiles.score_data_file);
        // Two different faults in one start: a folder where the data file belongs, and a scores
        // file cut off after its first key.
        File.Delete(data);
        Directory.CreateDirectory(data);
        File.WriteAllText(scores, "{\"Init\":");

        world.Restart();
        var next = world.Menu(Catalogues.TwoSongs());
        using (var log = Log.Capture())
        {
            next.check_data();
            // Requires exactly two entries in this order, the data file before the scores. The
            // pattern also fixes the name of the moved file: a date of eight digits and a time of
            // six.
            Assert.Collection(
                log.Entries,
                e => Assert.Contains($"{data} is a directory, not a file: restored the previous version", e.Message, StringComparison.Ordinal),
                e => Assert.Matches(@"^The player file \S+ does not parse \(.*\): restored the previous version from \S+\.bak; the bad file was moved to \S+\.corrupt-\d{8}-\d{6}\.$", e.Message));
            // A parser's message that ends in a full stop would run into the colon that follows
            // and read ".:".
            Assert.All(log.Entries, e => Assert.DoesNotContain(".:", e.Message, StringComparison.Ordinal));
        }

        Assert.Equal(1005, next.data["money"].AsInt);
        // File.Exists is false for a folder, so this shows that the folder was moved away and a
        // real file written in its place.
        Assert.True(File.Exists(data));
    }
}
