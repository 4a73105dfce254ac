using TriFret.Game.Gameplay;
using TriFret.Platform.Input;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>Hits are timed by the poll that saw the input, not by the frame that handled it.</summary>
public class InputTimeTests
{
    [Theory]
    [InlineData("J")] // a lane key: its touch keeps the key's time
    [InlineData("mouse")] // a pointer press on the button
    public void A_press_seen_8_ms_before_its_frame_is_judged_8_ms_earlier(string by)
    {
        var atFrame = Offset(by, 0);
        var early = Offset(by, 0.008);
        Assert.InRange(early - atFrame, -0.008 - 1e-5, -0.008 + 1e-5);
    }

    private static double Offset(string by, double seenBefore)
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 4, GameplayHarness.Chart(new ChartNote(1, 62)))], 0, "easy");
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Manager.play_button_pressed();
        h.StepUntil(() => FretButton.instance_B?.current is { } n && n.signed_seconds_to_line < 0.03, 20);
        var seen = seenBefore == 0 ? double.NaN : h.Engine.Time.UnscaledTime + h.Host.FrameSeconds - seenBefore;
        if (by == "J")
        {
            h.Host.Input.KeyDown(Key.K, seen);
            h.Host.Step();
            h.Host.Input.KeyUp(Key.K);
        }
        else
        {
            var b = FretButton.instance_B!.Transform.Position;
            h.Host.Input.PointerDown(b.X, b.Y, time: seen);
            h.Host.Step();
            h.Host.Input.PointerUp(b.X, b.Y);
        }

        h.Host.Step();
        return Assert.Single(h.Manager.record.hit_offsets);
    }
}
