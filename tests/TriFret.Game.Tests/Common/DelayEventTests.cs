using TriFret.Game.Visuals;
using TriFret.Game.Common;
using TriFret.Platform;

namespace TriFret.Game.Tests.Common;

public class DelayEventTests
{
    // Frames of 1/60 s; "activate at k" calls activate_delay_event() just before frame k runs, when
    // game time is (k − 1)/60. A firing happens in the first frame whose game time reaches its end.
    [Theory]
    // Fires by itself: the component starts in frame 1 (game time 1/60), 0.5 s later is frame 31.
    [InlineData(false, 0.5f, "", "", "31")]
    // Waits to be activated: twice, 1 s apart, with a delay of 2 s: at 2 s and at 3 s.
    [InlineData(true, 2f, "1 61", "", "120 180")]
    [InlineData(true, 2f, "", "", "")]
    // Activating again while one waits adds a firing; it replaces nothing.
    [InlineData(false, 0.5f, "11", "", "31 40")]
    // Game time: frames 1–30 paused, so the self-started wait of 0.5 s ends in frame 60.
    [InlineData(false, 0.5f, "", "1-30", "60")]
    public void FiresOnceForEveryActivationAfterTheDelayInGameTime(bool needToActivate, float delay, string activations, string pausedFrames, string expectedFrames)
    {
        var host = new HeadlessHost();
        var fired = new List<int>();
        var holder = new GameObject("background").AddComponent<DelayEvent>();
        holder.needToActivate = needToActivate;
        holder.delay = delay;
        holder.delay_event.Add(() => fired.Add(Time.FrameCount));
        var activateAt = Numbers(activations);
        var paused = pausedFrames.Length == 0 ? (0, -1) : (int.Parse(pausedFrames.Split('-')[0]), int.Parse(pausedFrames.Split('-')[1]));

        for (var frame = 1; frame <= 200; frame++)
        {
            Time.TimeScale = frame >= paused.Item1 && frame <= paused.Item2 ? 0f : 1f;
            if (activateAt.Contains(frame))
            {
                holder.activate_delay_event();
            }

            host.Step();
        }

        Assert.Equal(Numbers(expectedFrames), fired);
    }

    private static List<int> Numbers(string text) =>
        [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
}
