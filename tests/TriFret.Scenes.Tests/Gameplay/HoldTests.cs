using TriFret.Game.Gameplay;
using TriFret.Platform;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>A hold lasts three times its chart hold time, and its bar runs down with it.</summary>
public class HoldTests
{
    [Fact]
    public void A_held_hold_lasts_three_times_its_chart_time_and_its_bar_runs_down_evenly()
    {
        // Lane B: a hold of 1.5 s at 1 s, pressed on time and never released: it lasts 4.5 s.
        using var h = GameplayHarness.Start([GameplayHarness.Song("hold", 8, GameplayHarness.Chart(new ChartNote(1, 62, 1.5)))], 0, "medium");
        FretObject? hold = null;
        float full = 0, half = 0;
        double pressedAt = double.NaN, goneAt = double.NaN;
        new InputTimeline(h, [new(1, 1, LaneAct.Press), new(7, 1, LaneAct.Release)]).PlayToResults(eachFrame: () =>
        {
            hold ??= FretButton.instance_B?.current;
            if (hold is null || !double.IsNaN(goneAt))
            {
                return;
            }

            if (!GameObject.Exists(hold.GameObject))
            {
                goneAt = h.Manager.theme_audio_source!.Time;
                return;
            }

            if (hold.is_hold_pressed && double.IsNaN(pressedAt))
            {
                pressedAt = h.Manager.theme_audio_source!.Time;
                full = hold.hold_bar!.SizeDelta.Y;
            }

            if (!double.IsNaN(pressedAt) && half == 0 && h.Manager.theme_audio_source!.Time >= pressedAt + 2.25)
            {
                half = hold.hold_bar!.SizeDelta.Y;
            }
        });
        Assert.Equal(4.5 * GameplayManager.medium_speed, full, 1);
        Assert.InRange(half / full, 0.48, 0.52);
        Assert.InRange(goneAt - pressedAt, 4.5 - (1 / 60.0), 4.5 + (2 / 60.0));
        // A tick every 0.2 s of holding, on the frame grid of the waits.
        Assert.InRange(h.Manager.record.hold_ticks, 20, 22);
    }
}
