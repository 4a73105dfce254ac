/*
 * Plays a three-note chart with rebound keys to show that gameplay reads the stored bindings. The
 * keys are saved before the scene starts; the test then waits for each note to near its line and
 * presses a key. Hits, misses and wrong taps in the manager's record tell which keys were heard.
 */
using TriFret.Game.Feel;
using TriFret.Game.Gameplay;
using TriFret.Platform.Input;
using TriFret.Scenes.Tests.Gameplay;

namespace TriFret.Scenes.Tests.Feel;

/// <summary>The gameplay plays the player's stored keys, and the default keys they replaced do nothing.</summary>
public class BoundKeysTests
{
    [Fact]
    public void Stored_keys_play_lanes_swipes_and_pause_and_the_replaced_defaults_do_nothing()
    {
        // Pitch 62 comes down lane B as a tap and 65 down lane C as a swipe.
        var chart = GameplayHarness.Chart(new ChartNote(1, 62), new ChartNote(2.5, 62), new ChartNote(4, 65));
        using var h = GameplayHarness.Start([GameplayHarness.Song("keys", 8, chart)], 0, "easy", before: e =>
        {
            var keys = new KeyBindings();
            // TryBind returns null when it accepts the key.
            Assert.Null(keys.TryBind(KeyAction.LaneB, Key.S));
            Assert.Null(keys.TryBind(KeyAction.LaneC, Key.D));
            Assert.Null(keys.TryBind(KeyAction.SwipeUp, Key.W));
            Assert.Null(keys.TryBind(KeyAction.SwipeDown, Key.X));
            Assert.Null(keys.TryBind(KeyAction.SwipeLeft, Key.A));
            Assert.Null(keys.TryBind(KeyAction.SwipeRight, Key.E));
            Assert.Null(keys.TryBind(KeyAction.Pause, Key.Q));
            Assert.True(keys.Save(e.Settings));
        });
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Manager.play_button_pressed();

        void Tap(Key key)
        {
            h.Host.Input.KeyDown(key);
            h.Host.Step();
            h.Host.Input.KeyUp(key);
            h.Host.Step();
        }

        // True from 25 ms before the line, one and a half frames, because a pressed key counts in
        // the next frame.
        bool Due(FretButton? b) => b?.current is { } n && n.signed_seconds_to_line < 1.5f / 60;

        // The old lane key leaves the first note to its miss; the new one plays the second.
        h.StepUntil(() => Due(FretButton.instance_B), 20);
        Tap(Key.K);
        // Waits for the miss, so that the next Due is about the second note and not the first.
        h.StepUntil(() => h.Manager.record.misses == 1, 5);
        h.StepUntil(() => Due(FretButton.instance_B), 20);
        Tap(Key.S);
        Assert.Equal(1, h.Manager.record.tap_hits);

        h.StepUntil(() => Due(FretButton.instance_C), 20);
        // The swipe's direction is read from the note itself, since the chart does not set it.
        var swipe = FretButton.instance_C!.current!.direction switch
        {
            FretObject.slide_direction.up => Key.W,
            FretObject.slide_direction.down => Key.X,
            FretObject.slide_direction.left => Key.A,
            _ => Key.E,
        };
        // Lane and swipe keys go down in the same frame, with the lane held through the swipe.
        h.Host.Input.KeyDown(Key.D);
        h.Host.Input.KeyDown(swipe);
        h.Host.Step();
        h.Host.Input.KeyUp(swipe);
        h.Host.Input.KeyUp(Key.D);
        h.Host.Step();
        // Zero wrong taps also shows that the replaced K was ignored, not judged as a bad tap.
        Assert.Equal((1, 0), (h.Manager.record.swipe_hits, h.Manager.record.wrong_taps));

        Tap(Key.P);
        Assert.False(h.Manager.is_paused);
        Tap(Key.Q);
        Assert.True(h.Manager.is_paused);
    }
}
