/*
 * Runs the calibration scene on a headless host, taps along with its click, and checks the offsets
 * it measures and stores. Each test owns a temporary folder, which serves as the app's data
 * directory and is where saved settings are read back from. The audio tests follow one order:
 * begin tapping, wait on the click's own clock for each beat, tap, then finish, which fills in the
 * result; saving is a separate step after that. The visual test nudges with keys instead.
 */
using TriFret.Game.Feel;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Scenes.Calibrate;

namespace TriFret.Scenes.Tests.Calibrate;

public sealed class CalibrateSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so an offset saved by one test
    /// cannot be read by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-calibrate-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The controller comes out through the scene factory's closure and stays null until loading
    /// the scene has run that factory.
    /// </summary>
    private (HeadlessHost Host, CalibrationController Controller) Open()
    {
        // 1 ms frames, so a tap lands on the frame it was meant for.
        var host = new HeadlessHost(0.001);
        host.Engine.App = new AppServices(new AppServicesOptions { DataDirectory = folder, Launcher = new RecordingUrlLauncher() });
        CalibrationController? controller = null;
        host.Engine.Scenes.Register(CalibrateScene.Name, _ => controller = CalibrateScene.Create());
        host.LoadScene(CalibrateScene.Name);
        host.Step();
        return (host, controller!);
    }

    // Taps `lateMs` after each heard click, by key: a key pressed in one frame counts in the next.
    private static void TapAlong(HeadlessHost host, CalibrationController c, double lateMs, int count)
    {
        var beat = 60.0 / CalibrationController.Bpm;
        for (var i = 0; i < count; i++)
        {
            var due = CalibrationController.LeadIn + (i * beat) + (lateMs / 1000);
            // Stopping 1.5 ms ahead makes up for the one-frame delay of a key. With 1 ms frames
            // the loop ends between 1.5 and 0.5 ms before the due time, so the next frame, where
            // the key counts, lies within half a millisecond of it.
            host.StepUntil(() => c.Click!.Time >= due - 0.0015, 100_000);
            host.Input.KeyDown(Key.Space);
            host.Step();
            host.Input.KeyUp(Key.Space);
            host.Step();
        }
    }

    [Fact]
    public void Taps_late_by_35_ms_measure_35_ms_and_saving_stores_it()
    {
        var (host, c) = Open();
        c.BeginTapping();
        TapAlong(host, c, 35, 32);
        c.FinishTapping();

        Assert.True(c.LastResult!.Value.Accepted, c.LastResult.Value.Message);
        Assert.InRange(c.AudioOffsetMs, 33, 37);
        Assert.Equal(0, host.Engine.Settings.GetInt(FeelSettings.AudioOffsetKey)); // nothing stored before Save

        // Moves the value off the measured one, so the comparison after saving covers the player's
        // correction too.
        c.Nudge(1);
        c.Save();
        Assert.Equal(CalibrationController.CalibrationStep.Visual, c.Step);
        Assert.Equal(c.AudioOffsetMs, StoredSettings.InFolder(folder).GetInt(FeelSettings.AudioOffsetKey));
    }

    [Fact]
    public void A_tap_counts_when_the_poll_saw_it_not_when_its_frame_ran()
    {
        // 60 fps frames: without the poll times every tap would land on a 16.7 ms grid.
        var host = new HeadlessHost();
        host.Engine.App = new AppServices(new AppServicesOptions { DataDirectory = folder, Launcher = new RecordingUrlLauncher() });
        CalibrationController? c = null;
        host.Engine.Scenes.Register(CalibrateScene.Name, _ => c = CalibrateScene.Create());
        host.LoadScene(CalibrateScene.Name);
        host.Step();
        c!.BeginTapping();
        host.Step();
        var beat = 60.0 / CalibrationController.Bpm;
        for (var i = 0; i < 24; i++)
        {
            var due = CalibrationController.LeadIn + (i * beat) + 0.035;
            host.StepUntil(() => c.Click!.Time >= due);
            // The headless clock moves the click and the unscaled time together.
            var clickToUnscaled = Time.UnscaledTime - c.Click!.Time;
            // The press is stamped in unscaled time, so the due time is shifted from the click's
            // clock. If the click reads 2.040 s when unscaled time is 2.540 s, a tap due at 2.035
            // s is stamped 2.535 s, 5 ms before the frame that delivers it.
            host.Input.KeyDown(Key.Space, due + clickToUnscaled);
            host.Step();
            host.Input.KeyUp(Key.Space);
        }

        c.FinishTapping();

        Assert.True(c.LastResult!.Value.Accepted, c.LastResult.Value.Message);
        // Both ranges are far narrower than a 16.7 ms frame, so taps timed by their frames would
        // fail here.
        Assert.InRange(c.LastResult.Value.OffsetMs, 34, 36);
        Assert.InRange(c.LastResult.Value.SpreadMs, 0, 1);
    }

    [Fact]
    public void Scattered_taps_are_refused_and_keep_the_stored_offset()
    {
        var (host, c) = Open();
        host.Engine.Settings.SetInt(FeelSettings.AudioOffsetKey, 12);
        c.AudioOffsetMs = 12;
        c.BeginTapping();
        var random = new Random(3);
        var beat = 60.0 / CalibrationController.Bpm;
        for (var i = 0; i < 24; i++)
        {
            // Spreads the taps from 0.2 s early to 0.2 s late: a draw of 0.75 gives +0.1 s. The
            // fixed seed repeats the same scatter on each run.
            var due = CalibrationController.LeadIn + (i * beat) + ((random.NextDouble() - 0.5) * 0.4);
            host.StepUntil(() => c.Click!.Time >= due, 100_000);
            c.Tap();
        }

        c.FinishTapping();

        Assert.False(c.LastResult!.Value.Accepted);
        Assert.Equal(12, c.AudioOffsetMs);
        Assert.Contains("steadier", c.Message!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_visual_step_nudges_by_one_ms_and_stores_on_enter()
    {
        var (host, c) = Open();
        c.BeginVisual();
        host.Input.KeyDown(Key.Right);
        host.Step();
        host.Input.KeyUp(Key.Right);
        host.Step();
        host.Input.KeyDown(Key.Right);
        host.Step();
        host.Input.KeyUp(Key.Right);
        host.Step();
        Assert.Equal(2, c.VisualOffsetMs);
        Assert.Equal("+2 ms", c.Value!.Text);

        c.SaveVisual();
        Assert.Equal(2, StoredSettings.InFolder(folder).GetInt(FeelSettings.VisualOffsetKey));
    }
}
