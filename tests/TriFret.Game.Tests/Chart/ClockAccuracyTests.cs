/*
 * Steps a headless host through 180 simulated seconds at each frame rate, then compares two clocks
 * of the chart source and two of the engine with frames divided by fps. An error added once per
 * frame would pile up over the run and show here as drift.
 */
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Testing;

namespace TriFret.Game.Tests.Chart;

/// <summary>Clocks summed from frames over a whole song, at the frame rates players run.</summary>
public class ClockAccuracyTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(240)]
    [InlineData(360)]
    public void Over_three_minutes_the_chart_and_engine_clocks_end_on_the_true_time(int fps)
    {
        var host = new HeadlessHost(1.0 / fps);
        try
        {
            var midi = new GameObject("chart").AddComponent<MidiSource>();
            midi.clip = SyncAccuracyRun.Chart(200);
            midi.loop = false;
            // 5,400 frames at 30 fps and 64,800 at 360 fps, so the higher rates sum more and
            // smaller steps to reach the same 180 s.
            var frames = 180 * fps;
            host.StepFrames(frames);

            var truth = frames / (double)fps;
            Assert.InRange(midi.timeSeconds - truth, -1e-6, 1e-6);
            Assert.InRange(midi.time - truth, -1e-3, 1e-3);
            Assert.InRange(host.Engine.Time.GameTime - truth, -1e-6, 1e-6);
            Assert.InRange(host.Engine.Time.UnscaledTime - truth, -1e-6, 1e-6);
        }
        finally
        {
            host.Engine.Shutdown();
        }
    }
}
