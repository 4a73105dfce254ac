using TriFret.Game.Feel;
using TriFret.Platform.Audio;
using TriFret.Scenes.Tests.Gameplay;

namespace TriFret.Scenes.Tests.Feel;

/// <summary>The output latency and the player's offsets against when notes reach their line.</summary>
public class OffsetArrivalTests(Xunit.Abstractions.ITestOutputHelper output)
{
    public static TheoryData<double, int, int, string, double> Cases => new()
    {
        // latency s, audio offset ms, visual offset ms, difficulty, expected arrival after the heard song (s)
        { 0, 50, 0, "easy", 0.05 },
        { 0, 50, 0, "extreme", 0.05 },
        { 0, 23, 0, "easy", 0.023 },
        { 0, 0, 20, "easy", -0.02 },
        { 0.04, 0, 0, "easy", 0 },
        { 0.04, 50, 10, "extreme", 0.04 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Notes_reach_their_line_the_offset_after_the_heard_song_reaches_their_time(double latency, int audioMs, int visualMs, string difficulty, double expected)
    {
        // Each arrival is the theme's heard position then, less the note's chart time. Against the
        // scene's own frame-grid measure (within a frame), and against the same play without
        // latency or offsets, note by note, to the sample.
        var errors = Arrivals(latency, audioMs, visualMs, difficulty);
        var plain = Arrivals(0, 0, 0, difficulty);
        output.WriteLine($"mean {errors.Average() * 1000:0.00} ms (plain {plain.Average() * 1000:0.00} ms), from {errors.Min() * 1000:0.00} to {errors.Max() * 1000:0.00} ms");
        var frame = 1 / 60.0;
        Assert.All(errors, e => Assert.InRange(e - expected, -frame, frame));
        Assert.InRange(errors.Average() - expected, -(frame / 2) - 1e-3, (frame / 2) + 1e-3);
        Assert.Equal(plain.Count, errors.Count);
        Assert.All(errors.Zip(plain), p => Assert.InRange(p.First - p.Second - expected, -1e-4, 1e-4));
    }

    private static List<float> Arrivals(double latency, int audioMs, int visualMs, string difficulty)
    {
        var notes = Enumerable.Range(0, 16).Select(i => new ChartNote(0.5 + (i * 0.537), 60 + (i % 6))).ToArray();
        var song = GameplayHarness.Song("offset", 12, GameplayHarness.Chart(notes));
        using var h = GameplayHarness.Start([song], 0, difficulty, autoplay: true, before: e =>
        {
            e.Audio = AudioSystem.CreateManual(latencySeconds: latency);
            e.Settings.SetInt(FeelSettings.AudioOffsetKey, audioMs);
            e.Settings.SetInt(FeelSettings.VisualOffsetKey, visualMs);
        });
        h.StepUntil(() => h.Manager.record.arrival_errors.Count == notes.Length, 60);
        Assert.Equal(notes.Length, h.Manager.record.hits);
        return [.. h.Manager.record.arrival_errors];
    }
}
