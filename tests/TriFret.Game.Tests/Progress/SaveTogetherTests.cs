using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Tests.Progress;

/// <summary>The records of one action (a purchase: unlock, coins, achievement count, settings) land together or not at all.</summary>
public class SaveTogetherTests
{
    private sealed class Killed : Exception;

    /// <summary>
    /// A purchase's save is cut off after its <paramref name="landed"/> first files, as a kill
    /// would leave it (the exception stands for the process dying there). The next start finishes
    /// it from the journal: the unlock, the coins, the count and the settings all hold the
    /// purchase, and the versions they replaced became the backups.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void APurchaseCutOffBetweenItsFilesIsFinishedAtTheNextStart(int landed)
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        AchievementManager.init_achievement_manager();
        var before = world.Text(PlayerFiles.data_file);

        menu.data["unlocked_songs"]["first_song"]["medium"] = true;
        menu.data["money"] = 175;
        world.Settings.SetInt(StoredKeys.DB_AMOUNT, 50);
        var counted = AchievementManager.count_unlocked(GameplayManager.dificulties.medium)!;
        var files = world.Files;
        SaveRecord[] records =
        [
            files.record_of(PlayerFiles.data_file, menu.data),
            files.record_of(PlayerFiles.score_data_file, menu.score_data),
            world.Settings.PendingRecord()!,
            AchievementManager.record_of(counted),
        ];
        records[landed] = records[landed] with { Written = () => throw new Killed() };
        Assert.Throws<Killed>(() => files.save(records));
        Assert.True(File.Exists(SaveJournal.PathIn(world.DataPath)));

        world.Restart();
        using (var log = Log.Capture())
        {
            var next = world.Menu(Catalogues.TwoSongs());
            Assert.True(next.check_data());
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Finished a save that was cut off", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
            Assert.True(next.data["unlocked_songs"]["first_song"]["medium"].AsBool);
            Assert.Equal(175, next.data["money"].AsInt);
        }

        Assert.Equal(50, world.Settings.GetInt(StoredKeys.DB_AMOUNT));
        Assert.Equal(1, JsonNode.Parse(world.Text(PlayerFiles.achmgr_data_file))["unlocked_levels"]["medium"].AsInt);
        Assert.Equal(before, File.ReadAllText(world.PathOf(PlayerFiles.data_file) + AtomicFile.BackupSuffix));
        Assert.False(File.Exists(SaveJournal.PathIn(world.DataPath)));
    }

    /// <summary>A journal the disk damaged is set aside whole: no file gets half of it.</summary>
    [Fact]
    public void AJournalThatIsNotWholeIsSetAsideAndNothingOfItApplied()
    {
        using var world = new ProgressWorld();
        world.Menu(Catalogues.TwoSongs()).check_data();
        var before = world.Text(PlayerFiles.data_file);
        File.WriteAllText(SaveJournal.PathIn(world.DataPath), """{"records":[{"file":"data.json","backup":true,"text":"{\"money\":1}"},{"file":"../x","backup":true,"text":"{}"}]}""");
        using var log = Log.Capture();
        world.Restart();
        Assert.True(world.Menu(Catalogues.TwoSongs()).check_data());
        Assert.Equal(before, world.Text(PlayerFiles.data_file));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("record 1 does not name a file of the folder", StringComparison.Ordinal));
        Assert.False(File.Exists(SaveJournal.PathIn(world.DataPath)));
        Assert.Single(Directory.GetFiles(world.DataPath, SaveJournal.FileName + CheckedJsonFile.CorruptSuffix + "*"));
    }

    /// <summary>Only the process that holds the folder (or any, when none does) finishes a journal left in it.</summary>
    [Fact]
    public void AJournalIsLeftAloneWhileAnotherProcessHoldsTheFolder()
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        menu.data["money"] = 999;
        var records = new[] { world.Files.record_of(PlayerFiles.data_file, menu.data), world.Files.record_of(PlayerFiles.score_data_file, menu.score_data) };
        records[0] = records[0] with { Written = () => throw new Killed() };
        Assert.Throws<Killed>(() => world.Files.save(records));
        File.WriteAllText(world.PathOf(PlayerFiles.data_file), world.Text(PlayerFiles.data_file + AtomicFile.BackupSuffix));
        var stale = world.Text(PlayerFiles.data_file);

        using var other = CrashSafetyTests.StartChild(TestProgram.HoldVerb, world.DataPath);
        Assert.Equal("held", other.StandardOutput.ReadLine());
        StoredSettings.InFolder(world.DataPath);
        world.Files.finish_leftover_save();
        Assert.Equal(stale, world.Text(PlayerFiles.data_file));
        Assert.True(File.Exists(SaveJournal.PathIn(world.DataPath)));

        other.Kill();
        other.WaitForExit();
        world.Files.finish_leftover_save();
        Assert.Equal(999, JsonNode.Parse(world.Text(PlayerFiles.data_file))["money"].AsInt);
        Assert.False(File.Exists(SaveJournal.PathIn(world.DataPath)));
    }
}
