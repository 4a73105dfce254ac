/*
 * Drives two notes with pointer input alone, a hold on button B and then a swipe on button C, and
 * reads the outcome from the manager's record. Each press waits until the note is nearly at its
 * line, because the pointer has to go down in time with it.
 */
using System.Numerics;
using TriFret.Game.Gameplay;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>The mouse reaches the buttons through their recognisers: press and hold, drag to swipe.</summary>
public class MouseTests
{
    [Fact]
    public void A_held_press_plays_a_hold_and_a_drag_plays_a_swipe()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 6, GameplayHarness.Chart(new ChartNote(1, 62, 1.5), new ChartNote(3, 65)))], 0, "easy");
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Manager.play_button_pressed();
        var b = FretButton.instance_B!.Transform.Position;
        // 1.5 / 60 is 0.025 s, one and a half frames, so the press made next is read close to the
        // moment the note reaches its line.
        h.StepUntil(() => FretButton.instance_B!.current is { } n && n.signed_seconds_to_line < 1.5f / 60, 20);
        h.Host.Input.PointerDown(b.X, b.Y);
        // The hold lasts 1.5 s in the chart but is released after 0.9 s, which must still give one
        // hold hit and four ticks.
        h.Host.StepSeconds(0.9);
        h.Host.Input.PointerUp(b.X, b.Y);
        h.Host.Step();
        Assert.Equal((1, 4), (h.Manager.record.hold_hits, h.Manager.record.hold_ticks));

        var c = FretButton.instance_C!.Transform.Position;
        h.StepUntil(() => FretButton.instance_C!.current is { } n && n.signed_seconds_to_line < 1.5f / 60, 20);
        var note = FretButton.instance_C.current!;
        // The drag is 80 units along the note's own direction, with Y growing upwards. It is made
        // in two halves over two frames, so the recogniser sees movement while the pointer is
        // still down.
        var to = note.direction switch
        {
            FretObject.slide_direction.up => new Vector2(0, 80),
            FretObject.slide_direction.down => new Vector2(0, -80),
            FretObject.slide_direction.left => new Vector2(-80, 0),
            _ => new Vector2(80, 0),
        };
        h.Host.Input.PointerDown(c.X, c.Y);
        h.Host.Input.PointerMove(c.X + (to.X / 2), c.Y + (to.Y / 2));
        h.Host.Step();
        h.Host.Input.PointerUp(c.X + to.X, c.Y + to.Y);
        h.Host.Step();
        Assert.Equal((1, 0), (h.Manager.record.swipe_hits, h.Manager.record.wrong_taps));
    }
}
