using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>
/// A player in code: presses each note as it reaches its target line, holds a hold until its bar
/// is about to run out (or the next note of its lane needs the button) and swipes each swipe note
/// in its direction, all as touches through <see cref="GameplayInput"/>.
/// </summary>
internal sealed class Autoplayer
{
    public void plan(GameplayInput input)
    {
        if (GameplayManager.instance is not { is_paused: false } manager || !manager.song_started && !manager.started)
        {
            return;
        }

        var dt = Math.Max(Time.DeltaTime, 1e-4f);
        for (var lane = 0; lane < 3; lane++)
        {
            var button = lane switch { 0 => FretButton.instance_A, 1 => FretButton.instance_B, _ => FretButton.instance_C };
            if (button is null || !button.canTap)
            {
                continue;
            }

            var note = button.current;
            if (input.lifted_this_poll(lane))
            {
                // A swipe lifts now; its note is played by this poll's events, not yet seen here.
                continue;
            }

            if (input.is_down(lane))
            {
                if (note is not { isHold: true, is_hold_pressed: true })
                {
                    input.release(lane);
                }
                else if (hold_ends_next_frame(note, dt) || note.next_object is { } next && GameObject.Exists(next.GameObject) && next.signed_seconds_to_line <= 1.5f * dt)
                {
                    input.release(lane);
                }

                continue;
            }

            if (note is null)
            {
                continue;
            }

            var due = note.signed_seconds_to_line;
            if (note.isSwipe && !note.isHold)
            {
                // The swipe lifts in the next poll: start it a frame ahead.
                if (due <= 1.5f * dt)
                {
                    input.swipe(lane, note.direction);
                }
            }
            else if (due <= 0.5f * dt)
            {
                input.press(lane);
                if (!note.isHold)
                {
                    input.release(lane);
                }
            }
        }
    }

    /// <summary>The hold bar's routine would use it up at the end of this frame.</summary>
    private static bool hold_ends_next_frame(FretObject note, float dt) =>
        note.hold_bar is not null && note.hold_progress + (dt / Math.Max(note.duration, 1e-3f)) >= 1f - 1e-4f;
}
