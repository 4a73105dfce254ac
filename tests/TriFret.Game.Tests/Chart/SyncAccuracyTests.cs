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
        Assert.True(result.WithinFraction >= 0.95, result.Describe());
        // A loaded machine may starve the device's thread; the frames around such an underrun follow a
        // stall and a jump of the reported position and are held only to the correction by the next frame.
        Assert.True(result.MaxLeadAwayFromUnderruns < 2 * result.Options.SyncThreshold, result.Describe());
        Assert.Equal(0, result.Uncorrected);
        Assert.Equal(result.NotesInChart, result.NotesRaised);
    }
}
