/*
 * Checks the analytics writer and the haptics recorder against a headless engine. The analytics
 * tests log events through JsonLinesAnalytics and then compare the file it leaves, or the warning
 * it logs when the file cannot be written. The haptics tests call RecordingHaptics and read back
 * its list of records, whose times come from the engine's clock, so frames have to be stepped for
 * two calls to differ in time.
 */
using TriFret.Platform.Outside;

namespace TriFret.Platform.Tests.Outside;

public class AnalyticsAndHapticsTests
{
    [Fact]
    public void EachEventIsAppendedAsOneJsonLine()
    {
        using var f = new OutsideFixture();
        // The +02:00 offset proves that times are written in UTC: 18:04:05.123 becomes
        // 16:04:05.123Z, and 200 s later 16:07:25.123Z.
        var clock = new FixedClock(new DateTimeOffset(2025, 3, 1, 18, 4, 5, 123, TimeSpan.FromHours(2)));
        var analytics = new JsonLinesAnalytics(f.Engine, clock);

        analytics.LogEvent("song_a", "Difficult", "easy");
        clock.Now = clock.Now.AddSeconds(200);
        analytics.LogEvent("say \"hi\"\n", "Difficult", "extreme");

        Assert.Equal(f.DataFile(JsonLinesAnalytics.FileName), analytics.FilePath);
        Assert.Equal(
            """
            {"time":"2025-03-01T16:04:05.123Z","event":"song_a","parameters":{"Difficult":"easy"}}
            {"time":"2025-03-01T16:07:25.123Z","event":"say \"hi\"\n","parameters":{"Difficult":"extreme"}}

            """.ReplaceLineEndings("\n"),
            File.ReadAllText(analytics.FilePath));
    }

    [Fact]
    public void AnEventThatCannotBeWrittenIsLoggedAndDropped()
    {
        using var f = new OutsideFixture();
        var analytics = new JsonLinesAnalytics(f.Engine);
        // A directory at the file's own path makes the write fail without relying on file
        // permissions.
        Directory.CreateDirectory(analytics.FilePath);

        using var log = Log.Capture();
        analytics.LogEvent("song_a", "Difficult", "easy");

        Assert.Contains("song_a", Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HapticsAreUnsupportedOnADesktopAndEveryCallIsRecordedWithItsTime()
    {
        using var f = new OutsideFixture();
        var haptics = Assert.IsType<RecordingHaptics>(f.Engine.Haptics);
        Assert.False(haptics.IsSupported);
        haptics.Initialize();

        haptics.Continuous(0.025f, 0f, 0.5f);
        // Six frames bring unscaled time to 0.1 s, the time expected of the second record.
        f.Host.StepFrames(6);
        haptics.Pulse(0.1f, 0.1f);

        Assert.True(haptics.Initialized);
        Assert.Equal(
            [new HapticRecord(HapticKind.Continuous, 0.025f, 0f, 0.5f, 0), new HapticRecord(HapticKind.Pulse, 0.1f, 0.1f, 0f, f.Engine.Time.UnscaledTime)],
            haptics.Records);
        Assert.Equal(0.1, haptics.Records[1].Time, 6);
    }

    [Fact]
    public void TheRecordKeepsTheLatestCallsWhenFull()
    {
        using var f = new OutsideFixture();
        var haptics = new RecordingHaptics(f.Engine) { Capacity = 8 };
        for (var i = 1; i <= 11; i++)
        {
            haptics.Pulse(i, 0);
        }

        // Dropping one entry at a time would leave eight, 4 to 11; seven remain, so a full record
        // gives up several old entries at once.
        Assert.Equal([5f, 6f, 7f, 8f, 9f, 10f, 11f], haptics.Records.Select(r => r.Intensity));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();
    }
}
