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

        // A starved run still heard the song and measured frames through it (seen at a peak load: 88
        // frames in 22 s, 72 of them measured, 144 underruns).
        Assert.True(result.Frames >= 20, $"only {result.Frames} frames measured: {result.Describe()}");

        // The timing is the device's and this thread's only while the machine gives them their time. A
        // machine several times over its cores starves both (seen at a load of 62 on 15 cores: frames of
        // 78 ms asked at 24, 69 underruns in 20 s): such a run says nothing of the synchroniser, and its
        // figures are printed, not held.
        var frameSeconds = (result.Options.SongSeconds + result.Options.AudioDelay) / result.TotalFrames;
        var keptUp = result.Underruns <= result.Options.SongSeconds && frameSeconds <= 2 * (result.Options.MinFrameSeconds + result.Options.MaxFrameSeconds) / 2;
        output.WriteLine(keptUp ? "the machine kept up: timing held" : $"the machine did not keep up (frames of {frameSeconds * 1000:0} ms, {result.Underruns} underruns): timing not held");
        if (keptUp)
        {
            // Every frame run while both played is measured, however slowly a loaded machine ran them.
            Assert.True(result.Frames >= 100, $"only {result.Frames} frames measured: {result.Describe()}");
            Assert.True(result.Frames >= 0.8 * (result.TotalFrames - result.FirstHeardFrame), $"only {result.Frames} frames measured: {result.Describe()}");

            // Even so a busy machine stalls the heard position now and then (seen at a load of 45: 34
            // underruns, 4 of 489 frames past the threshold, the worst 67 ms, one outside two frames
            // running): the bound is on the 99th percentile, and a drift that outlasts a frame stays rare.
            Assert.True(result.WithinFraction >= 0.95, result.Describe());
            Assert.True(result.Percentile(99) < 2 * result.Options.SyncThreshold, result.Describe());
            Assert.True(result.Uncorrected <= result.Frames / 100, result.Describe());
        }

        Assert.Equal(result.NotesInChart, result.NotesRaised);
    }
}
