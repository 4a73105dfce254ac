/*
 * Checks the player files by their exact text on disk and by what a later start reads back from
 * them. The disk tests build their own ProgressWorld, and those with a menu call check_data before
 * they touch data or score_data. That call returns false when it creates the files and true when
 * it finds them. Restart swaps in a new engine on the same folder, so values seen after it come
 * from disk and not from the earlier menu. The coin tests check the balance limits by direct calls
 * and through a rewarded ad.
 */
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Tests.Progress;

public class PlayerDataTests
{
    /// <summary>
    /// Compared as text, so key order and spacing count as well as values. The version must match
    /// ProgressWorld.Version, and the songs and flags must match Catalogues.TwoSongs.
    /// </summary>
    private const string FirstRunData =
        """{"Init":"Yes","money":275,"level":1,"level_points":0,"logged":false,"vip":false,"last_version":"1.2.3","unlocked_songs":{"first_song":{"easy":true,"medium":false,"hard":false,"extreme":false},"second_song":{"easy":false,"medium":false,"hard":false,"extreme":false}}}""";

    /// <summary>
    /// One song's score table. The tests read places 1 to 3 by index, so entry 0 is not among them.
    /// Entry 1 has a name but no score, and its score still reads as 0.
    /// </summary>
    private const string FreshTable = """[{"score":0},{"name":"-"},{"score":0,"name":"-"},{"score":0,"name":"-"}]""";

    private const string FirstRunScores = "{\"Init\":\"Yes\",\"first_song\":" + FreshTable + ",\"second_song\":" + FreshTable + "}";

    [Fact]
    public void AFirstRunWritesTheExactFilesAndSettings()
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());

        Assert.False(menu.check_data());

        Assert.Equal(FirstRunData, world.Text(PlayerFiles.data_file));
        Assert.Equal(FirstRunScores, world.Text(PlayerFiles.score_data_file));
        // The documents in memory must equal the files, so the menu can go on without reading them
        // back.
        Assert.Equal(FirstRunData, menu.data.ToString());
        Assert.Equal(FirstRunScores, menu.score_data.ToString());

        // Plain UTF-8, no byte-order mark, no line break at the end.
        Assert.Equal((byte)'{', world.Bytes(PlayerFiles.data_file)[0]);
        Assert.Equal((byte)'}', world.Bytes(PlayerFiles.score_data_file)[^1]);

        // The settings were flushed: a restart sees them.
        world.Restart();
        var settings = world.Settings;
        Assert.Equal([1, 0, 0, 0], [settings.GetInt("Init"), settings.GetInt("logged"), settings.GetInt("vip"), settings.GetInt("ON_MENU")]);
        // The expected value of ON_MENU is 0, so this also checks that the key was really stored.
        Assert.True(settings.HasKey("ON_MENU"));

        // The next menu start reads the files as they are.
        var again = world.Menu(Catalogues.TwoSongs());
        Assert.True(again.check_data());
        Assert.Equal(FirstRunData, again.data.ToString());
        for (var place = 1; place <= 3; place++)
        {
            Assert.Equal(0, again.score_data["second_song"][place]["score"].AsInt);
            Assert.Equal("-", again.score_data["second_song"][place]["name"].AsString);
        }
    }

    [Fact]
    public void TheAchievementsFileIsCreatedOnceWithItsLayout()
    {
        using var world = new ProgressWorld();
        world.Services.IsInitialized = false; // creation does not need the game services
        AchievementManager.init_achievement_manager();
        Assert.Equal(
            """{"Init":"Yes","unlocked_levels":{"easy":0,"medium":0,"hard":0,"extreme":0},"extreme_levels_completed":0,"last_version":"1.2.3"}""",
            world.Text(PlayerFiles.achmgr_data_file));

        // This text lacks unlocked_levels and last_version, so a second call that recreated the
        // file or filled in its gaps would change it and fail the comparison.
        File.WriteAllText(world.PathOf(PlayerFiles.achmgr_data_file), """{"Init":"Yes","extreme_levels_completed":4}""");
        AchievementManager.init_achievement_manager();
        Assert.Equal("""{"Init":"Yes","extreme_levels_completed":4}""", world.Text(PlayerFiles.achmgr_data_file));
    }

    [Fact]
    public void ASongAddedAfterCreationOpensWithItsFreeDifficultiesUnlockedAndGrowsItsTableByReads()
    {
        using var world = new ProgressWorld();
        // The first run knows one song only, so neither file has an entry for late_song.
        world.Menu(Catalogues.Of(Catalogues.Song("first_song", 0, 100, 200, 300))).check_data();

        world.Restart();
        // Costs 0, 0, 50 and 100 give the flags true, true, false and false expected below.
        var late = Catalogues.Song("late_song", 0, 0, 50, 100);
        var menu = world.Menu(Catalogues.Of(Catalogues.Song("first_song", 0, 100, 200, 300), late));
        Assert.True(menu.check_data());

        // Unlocked where its cost is 0, as a first run would have it, and saved at once.
        var flags = """{"easy":true,"medium":true,"hard":false,"extreme":false}""";
        Assert.Equal(flags, menu.data["unlocked_songs"]["late_song"].ToString());
        // Parsed from disk before any call to save_data, so check_data itself must have saved the
        // new flags.
        Assert.Equal(flags, JsonNode.Parse(world.Text(PlayerFiles.data_file))["unlocked_songs"]["late_song"].ToString());
        Assert.Equal(275, menu.data["money"].AsInt);

        // Its places read as score 0 with no name; each read of a missing place appends one.
        for (var place = 1; place <= 3; place++)
        {
            Assert.Equal(0, menu.score_data["late_song"][place]["score"].AsInt);
            Assert.Equal("", menu.score_data["late_song"][place]["name"].AsString);
        }

        // Writes out the entries that the reads above added in memory.
        menu.save_data(menu.data, menu.score_data);
        // The three score reads leave three entries holding 0. The name reads leave no trace,
        // neither a name member nor a fourth entry.
        Assert.EndsWith(",\"late_song\":[{\"score\":0},{\"score\":0},{\"score\":0}]}", world.Text(PlayerFiles.score_data_file), StringComparison.Ordinal);
    }

    /// <summary>
    /// Verbatim strings double each quote. The last name is therefore two backslashes and two
    /// quotes, and its written form has eight characters between the outer quotes, since each of
    /// the four gains a backslash.
    /// </summary>
    [Theory]
    [InlineData(@"Ana ""the Ace""", @"""Ana \""the Ace\""""")]
    [InlineData(@"back\slash \"" end", @"""back\\slash \\\"" end""")]
    [InlineData(@"\\""""", @"""\\\\\""\""""")]
    public void ANameWithQuotesAndBackslashesIsWrittenEscapedAndReadsBackUnchanged(string name, string written)
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        menu.score_data["first_song"][1]["score"] = 120;
        menu.score_data["first_song"][1]["name"] = name;
        menu.save_data();

        // Place 1 starts as {"name":"-"}, so its score follows the name.
        Assert.Contains("{\"name\":" + written + ",\"score\":120}", world.Text(PlayerFiles.score_data_file), StringComparison.Ordinal);
        // Without a new engine and menu the name could come from memory, and the reading of
        // escapes would go untested.
        world.Restart();
        var next = world.Menu(Catalogues.TwoSongs());
        Assert.True(next.check_data());
        Assert.Equal(name, next.score_data["first_song"][1]["name"].AsString);
    }
}

public class CoinLimitTests
{
    /// <summary>
    /// The sum has to be made in a type wider than int before it is limited. 2,000,000,000 twice is
    /// 4,000,000,000, which gives 2,147,483,647, while in int it would wrap to a negative number.
    /// 30 - 50 is -20 and gives 0, and 275 - 75 stays 200.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 100L, int.MaxValue)]
    [InlineData(int.MaxValue - 40, 100L, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000L, int.MaxValue)]
    [InlineData(30, -50L, 0)]
    [InlineData(0, -(long)int.MaxValue, 0)]
    [InlineData(275, -75L, 200)]
    public void CoinsStayFromZeroToTheLargestWholeNumber(int money, long change, int expected) =>
        Assert.Equal(expected, PlayerDocuments.money_after(money, change));

    /// <summary>A reward on a full purse used to wrap round to a negative balance, which the next read then refused as a broken file.</summary>
    [Fact]
    public void ARewardOnAFullPurseKeepsTheLargestBalance()
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        // Leaves room for 40 coins, so the test needs a reward of at least 40 to reach the limit.
        menu.data["money"] = int.MaxValue - 40;
        Assert.True(menu.save_data());

        // No save_data call follows, so the balance found in the file after the restart shows that
        // the handler saves by itself.
        menu.RewardedAdCompletedHandler("network", "placement");

        Assert.Equal(int.MaxValue, menu.data["money"].AsInt);
        using var log = Log.Capture();
        world.Restart();
        Assert.True(world.Menu(Catalogues.TwoSongs()).check_data());
        Assert.Contains("\"money\":2147483647,", world.Text(PlayerFiles.data_file), StringComparison.Ordinal);
        // A balance at the very limit must read as valid, without a warning or a recovery.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
