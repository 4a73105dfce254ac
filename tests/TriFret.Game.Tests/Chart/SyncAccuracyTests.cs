using Xunit.Abstractions;
using TriFret.Platform.Tests.Audio;
using TriFret.Testing;

namespace TriFret.Game.Tests.Chart;

/// <summary>
/// The synchroniser over a whole song with uneven frames and hitches. The distribution is printed
/// by `dotnet run -c Release --project bench/TriFret.Bench -- sync-accuracy [--device]`.
/// </summary>
public class SyncAccuracyTests(ITestOutputHelper output)
{
    [Fact]
    public void Over_a_three_minute_song_the_chart_stays_within_the_threshold_and_every_drift_is_corrected_by_the_next_frame()
    {
        var result = SyncAccuracyRun.Run(new SyncAccuracyOptions());
        output.WriteLine(result.Describe());

        Assert.True(result.Frames > 5000, $"only {result.Frames} frames measured");
        Assert.True(result.WithinFraction >= 0.99, result.Describe());
        Assert.Equal(0, result.Uncorrected);
        Assert.Equal(result.NotesInChart, result.NotesRaised);
    }

    /// <summary>
    /// The device's heard position carries an offset fixed at the start (when the delayed play
    /// meets the next callback, up to one callback period) and a little jitter; the threshold
    /// leaves both alone, so this asks for less than the headless run.
    /// </summary>
    [SoundServerFact]
    [Trait("Category", "Device")]
    [DeviceLock]
    public void Through_the_sound_device_the_chart_follows_the_reported_audio_position()
    {
        var result = SyncAccuracyRun.Run(new SyncAccuracyOptions { SongSeconds = 20, Device = true });
        output.WriteLine(result.Describe());

        Assert.Equal("Device", result.Output);
        // Every frame run while both played is measured, however slowly a loaded machine ran them.
        Assert.True(result.Frames >= 100 && result.Frames >= 0.8 * (result.TotalFrames - result.FirstHeardFrame), $"only {result.Frames} frames measured: {result.Describe()}");
        // A loaded machine starves the device's thread and this one now and then, and the heard position
        // stalls and jumps with them (seen at a load of 45 on 15 cores: 34 underruns, 4 of 489 frames past
        // the threshold, the worst 67 ms, one of them outside two frames running). So the bound is on the
        // 99th percentile, not the worst frame, and a drift that outlasts a frame must stay as rare.
        Assert.True(result.WithinFraction >= 0.95, result.Describe());
        Assert.True(result.Percentile(99) < 2 * result.Options.SyncThreshold, result.Describe());
        Assert.True(result.Uncorrected <= result.Frames / 100, result.Describe());
        Assert.Equal(result.NotesInChart, result.NotesRaised);
    }
}
