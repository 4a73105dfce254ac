/*
 * Checks when finished and purchased levels lead to achievement reports, and what is kept in the
 * achievement file. Each test sets up a ProgressWorld and then calls init_achievement_manager,
 * after which the data file exists. Reports are read from the list of service calls, and counts
 * from the stored JSON. The later tests look at the file itself: when it is rewritten, when it
 * must stay untouched, and how a broken one is replaced from its backup.
 */
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Game.Tests.Progress;

public class AchievementTests
{
    /// <summary>
    /// Each threshold is paired with a score one point below it. In the last row 90000 would be
    /// enough on hard, yet on medium it unlocks only the medium achievement.
    /// </summary>
    [Theory]
    [InlineData(dificulties.easy, 30000, "Unlock Pro Easy")]
    [InlineData(dificulties.easy, 29999, "")]
    [InlineData(dificulties.medium, 60000, "Unlock Pro Medium")]
    [InlineData(dificulties.medium, 59999, "")]
    [InlineData(dificulties.hard, 90000, "Unlock Pro Hard")]
    [InlineData(dificulties.hard, 89999, "")]
    [InlineData(dificulties.extreme, 120000, "Unlock Pro Extreme")]
    [InlineData(dificulties.extreme, 119999, "")]
    [InlineData(dificulties.medium, 90000, "Unlock Pro Medium")]
    public void AScoreUnlocksTheProAchievementOfItsDifficultyFromItsThreshold(dificulties dificult, int score, string expected)
    {
        using var world = new ProgressWorld();
        AchievementManager.init_achievement_manager();
        AchievementManager.level_completed("first_song", score, dificult);
        Assert.Equal(expected, string.Join(" | ", world.Services.Calls));
        // An extreme completion counts whatever the score, so 119999 unlocks nothing but still
        // leaves 1 in the file.
        Assert.Equal(dificult == dificulties.extreme ? 1 : 0, Read(world)["extreme_levels_completed"].AsInt);
    }

    [Fact]
    public void ExtremeExperienceComesWithTheSecondSixthAndEleventhCompletion()
    {
        using var world = new ProgressWorld();
        AchievementManager.init_achievement_manager();
        var unlocked = new List<string>();
        for (var completion = 1; completion <= 11; completion++)
        {
            world.Services.Calls.Clear();
            AchievementManager.level_completed("first_song", 0, dificulties.extreme);
            unlocked.Add($"{completion}: {string.Join(", ", world.Services.Calls)}");
        }

        const string I = "Unlock Extreme Experience I", II = "Unlock Extreme Experience II", III = "Unlock Extreme Experience III";
        Assert.Equal(
            [
                "1: ", $"2: {I}", $"3: {I}", $"4: {I}", $"5: {I}", $"6: {I}, {II}",
                $"7: {I}, {II}", $"8: {I}, {II}", $"9: {I}, {II}", $"10: {I}, {II}", $"11: {I}, {II}, {III}",
            ],
            unlocked);
        Assert.Equal(11, Read(world)["extreme_levels_completed"].AsInt);
    }

    [Fact]
    public void PurchasesCountPerDifficultyAndReportMediumLevelsInSinglePrecision()
    {
        using var world = new ProgressWorld();
        AchievementManager.init_achievement_manager();
        for (var i = 0; i < 3; i++)
        {
            AchievementManager.level_unlocked(dificulties.hard);
        }

        // Hard purchases are reported under Medium Levels, at 100 / 15 percent each. The digits
        // are those of a float; a double would print more of them.
        Assert.Equal(["Progress Medium Levels 6.6666665", "Progress Medium Levels 13.333333", "Progress Medium Levels 20"], world.Services.Calls);

        world.Services.Calls.Clear();
        for (var i = 0; i < 15; i++)
        {
            AchievementManager.level_unlocked(dificulties.extreme);
        }

        // The fifteenth extreme purchase reaches exactly 100. The three hard ones before it do not
        // add to this, or it would read 120.
        Assert.Equal("Progress Medium Levels 100", world.Services.Calls[14]);
        AchievementManager.level_unlocked(dificulties.extreme);
        // Progress is not capped: the sixteenth purchase reports about 106.67. The number is the
        // last word of the call.
        Assert.True(float.Parse(world.Services.Calls[15].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture) > 100);

        AchievementManager.level_unlocked(dificulties.medium);
        Assert.Equal("""{"easy":0,"medium":1,"hard":3,"extreme":16}""", Read(world)["unlocked_levels"].ToString());
    }

    [Fact]
    public void BuyingEasyCountsNothingButRewritesTheFile()
    {
        using var world = new ProgressWorld();
        AchievementManager.init_achievement_manager();
        var path = world.PathOf(PlayerFiles.achmgr_data_file);
        var before = File.ReadAllBytes(path);
        // There is no backup after the first write, so finding one later proves that the file was
        // written again, even though its bytes are the same.
        Assert.False(File.Exists(AtomicFile.BackupPathFor(path)));

        AchievementManager.level_unlocked(dificulties.easy);

        Assert.Empty(world.Services.Calls);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(before, File.ReadAllBytes(AtomicFile.BackupPathFor(path))); // the write happened
    }

    [Fact]
    public void WhileNotSignedInReportsLeaveTheFileByteForByteUnchanged()
    {
        using var world = new ProgressWorld();
        AchievementManager.init_achievement_manager();
        // Done while signed in, so that both the file and its backup exist before the service goes
        // away.
        AchievementManager.level_completed("first_song", 130000, dificulties.extreme);
        var path = world.PathOf(PlayerFiles.achmgr_data_file);
        var before = File.ReadAllBytes(path);
        var backupBefore = File.ReadAllBytes(AtomicFile.BackupPathFor(path));
        // The time stamp would give away a rewrite with identical bytes, which the comparison of
        // contents cannot see.
        var stamp = File.GetLastWriteTimeUtc(path);
        world.Services.Calls.Clear();

        world.Services.IsInitialized = false;
        // 200000 is above all four thresholds, so only the missing sign-in can keep these reports
        // back.
        foreach (var d in Enum.GetValues<dificulties>())
        {
            AchievementManager.level_completed("first_song", 200000, d);
            AchievementManager.level_unlocked(d);
        }

        Assert.Empty(world.Services.Calls);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(backupBefore, File.ReadAllBytes(AtomicFile.BackupPathFor(path)));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
        // Also shows that no temporary file is left beside the two.
        Assert.Equal(["achmgr_data.json", "achmgr_data.json.bak"], Directory.GetFiles(world.DataPath, "achmgr*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AReportFindingTheFileBrokenRestoresItsBackupAndCountsOn()
    {
        using var world = new ProgressWorld();
        AchievementManager.init_achievement_manager();
        AchievementManager.level_completed("first_song", 0, dificulties.extreme);
        AchievementManager.level_completed("first_song", 0, dificulties.extreme); // file 2, backup 1
        // JSON that breaks off in the middle of a value, as an interrupted write might leave it.
        File.WriteAllText(world.PathOf(PlayerFiles.achmgr_data_file), "{\"Init\":\"Ye");

        using var log = Log.Capture();
        AchievementManager.level_completed("first_song", 0, dificulties.extreme);
        Assert.Single(log.Entries);
        // The backup's 1 plus this completion makes 2. Starting over from an empty file would give
        // 1.
        Assert.Equal(2, Read(world)["extreme_levels_completed"].AsInt);
    }

    private static JsonNode Read(ProgressWorld world) => JsonNode.Parse(world.Text(PlayerFiles.achmgr_data_file));
}
