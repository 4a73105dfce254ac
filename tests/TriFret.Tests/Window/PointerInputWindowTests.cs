using System.Numerics;
using Raylib_cs;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;
using TriFret.Platform.Window;
using TriFret.Testing;

namespace TriFret.Tests.Window;

/// <summary>Clicks sent through the X server to a real window, as a fast clicker or a touchpad tap sends them.</summary>
[Trait("Category", "Device")]
[DeviceLock]
[Collection(WindowCollection.Name)]
public class PointerInputWindowTests
{
    [WindowFact]
    public void Clicks_whose_press_and_release_share_one_poll_all_count_and_carry_the_time_they_were_seen()
    {
        var engine = new Engine { ScratchDataAllowed = true };
        var clicks = 0;
        var downTimes = new List<(double Down, double Frame)>();
        engine.Scenes.Register("Clicks", _ =>
        {
            var canvas = Ui.Canvas();
            var button = Ui.Button(canvas.Transform, "Pad", "tap", () => clicks++);
            button.Rect().Fill();
            canvas.GameObject.AddComponent<DownTimeProbe>().Seen = downTimes;
        });

        using var xtest = new XTest();
        var frameTimes = new Dictionary<int, double>();
        var code = WindowHost.Run(engine, "Clicks", new WindowOptions
        {
            MaxFrames = 40,
            Sound = false,
            AfterFrame = (host, frame) =>
            {
                frameTimes[frame] = engine.Time.UnscaledTime;
                if (frame == 5)
                {
                    var at = Raylib.GetWindowPosition() + (host.ScreenSize / 2);
                    xtest.MoveTo((int)at.X, (int)at.Y);
                    xtest.Sync();
                }

                if (frame == 15)
                {
                    // Twenty edges sent at once: they reach the window between two of its polls.
                    xtest.Clicks(10);
                    xtest.Sync();
                }
            },
        });

        Assert.Equal(0, code);
        Assert.Equal(10, clicks);
        Assert.NotEmpty(downTimes);
        foreach (var (down, frame) in downTimes)
        {
            // Seen by a poll after frame 15's step, so before the frame that handled it began.
            Assert.InRange(down, frameTimes[15] - 0.001, frame);
            Assert.True(down < frame, $"the press carries the frame's time {frame:0.0000} s, not the poll's");
        }
    }

    private sealed class DownTimeProbe : Behaviour
    {
        public List<(double Down, double Frame)> Seen { get; set; } = [];

        protected override void Update()
        {
            if (!double.IsNaN(PlayerInput.PointerDownTime))
            {
                Seen.Add((PlayerInput.PointerDownTime, Time.UnscaledTime));
            }
        }
    }
}
