using TriFret.Platform.Json;
using TriFret.Platform.Outside;
using TriFret.Platform.Tests.Services;

namespace TriFret.Platform.Tests.Outside;

public class GameServicesTests
{
    /// <summary>
    /// Each call builds a new service over the same data folder, so a second call within a test
    /// acts as a restart and loads the saved profile.
    /// </summary>
    private static LocalGameServices SignedIn(OutsideFixture f)
    {
        var services = new LocalGameServices(f.Engine) { PlayerName = "Tester" };
        services.Initialize();
        f.Host.Step();
        Assert.True(services.IsInitialized);
        return services;
    }

    [Theory]
    [InlineData(true, "succeeded")]
    [InlineData(false, "failed")]
    public void SignInReportsOnceOnTheMainThreadAtTheNextFrame(bool allowed, string expected)
    {
        using var f = new OutsideFixture();
        var services = new LocalGameServices(f.Engine) { SignInAllowed = allowed };
        // Thread and frame are noted with each event, so one comparison proves the outcome, the
        // thread, the frame and that it came once.
        var events = new List<(string Event, int Thread, int Frame)>();
        services.SignInSucceeded += () => events.Add(("succeeded", Environment.CurrentManagedThreadId, f.Engine.Time.FrameCount));
        services.SignInFailed += () => events.Add(("failed", Environment.CurrentManagedThreadId, f.Engine.Time.FrameCount));

        services.Initialize();
        // A second call while the first is still pending must not produce a second event.
        services.Initialize();
        Assert.Empty(events);
        Assert.False(services.IsInitialized);

        // Three frames pass though the event is due in frame 1, which would bring out a late or
        // repeated report.
        f.Host.StepFrames(3);
        Assert.Equal([(expected, f.MainThreadId, 1)], events);
        Assert.Equal(allowed, services.IsInitialized);
    }

    [Fact]
    public void InitializingWhenSignedInDoesNothingButAnExplicitSignInReportsAgain()
    {
        using var f = new OutsideFixture();
        var services = SignedIn(f);
        var count = 0;
        // The handler is added after the first sign-in has been reported, so it counts only what
        // the calls below cause.
        services.SignInSucceeded += () => count++;

        services.Initialize();
        f.Host.Step();
        Assert.Equal(0, count);

        services.SignIn();
        f.Host.Step();
        Assert.Equal(1, count);
    }

    [Fact]
    public void LeaderboardsKeepTheBestScoreEachAndSurviveARestart()
    {
        using var f = new OutsideFixture();
        var services = SignedIn(f);
        services.ReportScore("Song A", 500);
        // The value is beyond the 32-bit limit of 2,147,483,647, so a score cut to int anywhere on
        // its way to the file would show.
        services.ReportScore("Song A", 12345678901);
        services.ReportScore("Song A", 300);
        // Zero is a real score: it creates an entry and reads back as 0, while a song never
        // reported reads back as null.
        services.ReportScore("Song B", 0);

        Assert.Equal(12345678901, services.BestScore("Song A"));
        Assert.Equal(0, services.BestScore("Song B"));
        Assert.Null(services.BestScore("Song C"));
        // All three reports for Song A are counted, the lower ones too, but only the highest is
        // kept as best.
        Assert.Equal(
            """{"player":"Tester","leaderboards":{"Song A":{"best":12345678901,"reports":3},"Song B":{"best":0,"reports":1}}}""",
            File.ReadAllText(services.FilePath));

        var again = SignedIn(f);
        Assert.Equal(12345678901, again.BestScore("Song A"));
        again.ReportScore("Song A", 7);
        Assert.Equal(12345678901, again.BestScore("Song A"));
    }

    [Fact]
    public void AchievementsKeepUnlocksAndTheHighestProgressAcrossARestart()
    {
        using var f = new OutsideFixture();
        var services = SignedIn(f);
        services.ReportAchievementProgress("Medium Levels", 6.6666665f);
        services.ReportAchievementProgress("Medium Levels", 20f);
        // Progress only rises: after 20, neither 13.33 nor NaN changes the stored value.
        services.ReportAchievementProgress("Medium Levels", 13.333333f);
        services.ReportAchievementProgress("Medium Levels", float.NaN);
        services.UnlockAchievement("Pro Easy");
        services.UnlockAchievement("Pro Easy");
        // Reaching 100 by progress unlocks just as UnlockAchievement does, and that call in turn
        // sets progress to 100.
        services.ReportAchievementProgress("Extreme Experience I", 100f);

        var again = SignedIn(f);
        Assert.Equal(20f, again.AchievementProgress("Medium Levels"));
        Assert.False(again.IsUnlocked("Medium Levels"));
        Assert.True(again.IsUnlocked("Pro Easy"));
        Assert.Equal(100f, again.AchievementProgress("Pro Easy"));
        Assert.True(again.IsUnlocked("Extreme Experience I"));
        Assert.False(again.IsUnlocked("Pro Hard"));

        // A value above 100 unlocks the achievement and is stored as given, not cut back to 100.
        again.ReportAchievementProgress("Medium Levels", 106.66667f);
        Assert.True(again.IsUnlocked("Medium Levels"));
        Assert.Equal(106.66667f, again.AchievementProgress("Medium Levels"));
        var doc = JsonNode.Parse(File.ReadAllText(again.FilePath));
        Assert.Equal("""{"unlocked":true,"progress":106.66667}""", doc["achievements"]["Medium Levels"].ToString());
    }

    [Fact]
    public void WhileNotSignedInReportsAndViewsAreDroppedAndNoFileIsWritten()
    {
        using var f = new OutsideFixture();
        var services = new LocalGameServices(f.Engine) { SignInAllowed = false };
        // Sign-in is refused, so the service stays uninitialized after the frame and each call
        // below must leave no trace.
        services.Initialize();
        f.Host.Step();

        services.ReportScore("Song A", 100);
        services.UnlockAchievement("Pro Easy");
        services.ReportAchievementProgress("Medium Levels", 50);
        services.ShowLeaderboard("Song A");
        services.ShowLeaderboards();
        services.ShowAchievements();

        Assert.False(File.Exists(services.FilePath));
        Assert.Empty(f.Presenter.ShownPanels);
    }

    [Fact]
    public void ViewsListTheProfileInPanels()
    {
        // Scores and percentages are formatted by the current culture, so it is fixed here to get
        // "1,234,567" and "6 %" on every machine.
        using var culture = new CultureScope("en-US");
        using var f = new OutsideFixture();
        var services = SignedIn(f);
        // Shown before any score exists, this becomes panels[0], with no rows and only the empty
        // text.
        services.ShowLeaderboard("Song A");
        services.ReportScore("Song A", 1234567);
        services.ReportScore("Song B", 50);
        services.UnlockAchievement("Pro Easy");
        services.ReportAchievementProgress("Medium Levels", 6.6666665f);

        services.ShowLeaderboard("Song A");
        services.ShowLeaderboards();
        services.ShowAchievements();

        var panels = f.Presenter.ShownPanels;
        Assert.Equal(4, panels.Count);
        Assert.Equal(("Song A", "No scores yet."), (panels[0].Title, panels[0].EmptyText));
        Assert.Empty(panels[0].Rows);
        // A single leaderboard lists the player by name, while the overview of all leaderboards
        // below lists song names.
        Assert.Equal([new OutsidePanelRow("Tester", "1,234,567")], panels[1].Rows);
        Assert.Equal("Leaderboards", panels[2].Title);
        Assert.Equal([new("Song A", "1,234,567"), new OutsidePanelRow("Song B", "50")], panels[2].Rows);
        Assert.Equal("Achievements", panels[3].Title);
        // Progress of 6.67 shows as "6 %": the percentage is cut down, not rounded, so an
        // achievement just short of its goal does not read as 100 %.
        Assert.Equal([new("Pro Easy", "Unlocked"), new OutsidePanelRow("Medium Levels", "6 %")], panels[3].Rows);
        Assert.Same(panels[3], f.Presenter.Panel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnreadableProfileIsMovedAsideAndItsBackupUsedWhenThatReads(bool goodBackup)
    {
        using var f = new OutsideFixture();
        var first = SignedIn(f);
        first.ReportScore("Song A", 100);
        // The second save turns the first into the backup, so the file holds 200 and the backup
        // 100; the different values tell which one was loaded.
        first.ReportScore("Song A", 200);
        // This is well-formed JSON with text where a number belongs, so the failure comes from
        // checking the entry and the log can name it.
        File.WriteAllText(first.FilePath, """{"player":"Tester","leaderboards":{"Song A":{"best":"lots"}}}""");
        if (!goodBackup)
        {
            // Cut-off JSON spoils the backup as well, which leaves the service with an empty
            // profile and a null best score.
            File.WriteAllText(AtomicFile.BackupPathFor(first.FilePath), "{\"player\":");
        }

        using var log = Log.Capture();
        var again = SignedIn(f);

        Assert.Equal(goodBackup ? 100 : null, again.BestScore("Song A"));
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("entry \"Song A\" of \"leaderboards\"", line, StringComparison.Ordinal);
        // The unreadable file is kept under a new name with its content intact, and the one error
        // line tells where it went.
        var aside = Assert.Single(Directory.GetFiles(f.Engine.App.DataPath, LocalGameServices.FileName + ".corrupt-*"));
        Assert.Contains("\"lots\"", File.ReadAllText(aside), StringComparison.Ordinal);
        Assert.Contains(aside, line, StringComparison.Ordinal);
    }
}
