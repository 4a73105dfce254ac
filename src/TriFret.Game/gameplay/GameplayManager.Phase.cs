using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>The play's phase: one value where the controller's flags used to be, and those flags as views of it.</summary>
public sealed partial class GameplayManager
{
#pragma warning disable CS8981 // the lower-case names follow the controller's own
    /// <summary>
    /// Phases of one play, in the order a play goes through them; <see cref="paused"/> and
    /// <see cref="leaving"/> can come from several and remember where they came from.
    /// </summary>
    public enum play_phase
    {
        /// <summary>The controller is setting the scene up.</summary>
        loading,

        /// <summary>The title panel waits for play.</summary>
        title,

        /// <summary>Play was pressed: the countdown, the song's preparation and the start delay.</summary>
        countdown,

        /// <summary>The audible song runs.</summary>
        playing,

        /// <summary>The song's length has run: buttons off, the results on their way.</summary>
        ending,

        /// <summary>The results panel is shown.</summary>
        results,

        /// <summary>The game is paused (from the title, the countdown or the song).</summary>
        paused,

        /// <summary>The way back to the menu has begun.</summary>
        leaving,
    }
#pragma warning restore CS8981

    private play_phase before_pause;
    private play_phase before_leaving;

    /// <summary>The play's phase.</summary>
    public play_phase phase { get; private set; }

    /// <summary>The furthest phase of the play itself: where a pause or the way back came from.</summary>
    private play_phase reached => phase switch
    {
        play_phase.paused => before_pause,
        play_phase.leaving => before_leaving == play_phase.paused ? before_pause : before_leaving,
        _ => phase,
    };

    /// <summary>The scene is set up and the song has not ended (title, countdown, song, or paused in one of them).</summary>
    public bool started => phase is play_phase.title or play_phase.countdown or play_phase.playing
        || (phase == play_phase.paused && before_pause is play_phase.title or play_phase.countdown or play_phase.playing);

    /// <summary>The game is paused.</summary>
    public bool is_paused => phase == play_phase.paused;

    /// <summary>The countdown has begun (play was pressed).</summary>
    public bool countdown_started => reached >= play_phase.countdown;

    /// <summary>The audible song has started.</summary>
    public bool song_started => reached >= play_phase.playing;

    /// <summary>The results are shown (or being shown): the play is over.</summary>
    public bool results_shown => reached >= play_phase.ending;

    /// <summary>The way back to the menu has begun.</summary>
    public bool leaving => phase == play_phase.leaving;

    /// <summary>
    /// Moves the play on to <paramref name="next"/>. Under a pause the play moves on behind it (the
    /// pause returns there); once leaving, nothing moves.
    /// </summary>
    private void advance(play_phase next)
    {
        switch (phase)
        {
            case play_phase.leaving:
                return;
            case play_phase.paused when next is not play_phase.leaving:
                before_pause = next;
                return;
        }

        switch (next)
        {
            case play_phase.paused:
                before_pause = phase;
                break;
            case play_phase.leaving:
                before_leaving = phase;
                break;
        }

        phase = next;
    }

    /// <summary>The pause ends: back to the phase it came from.</summary>
    private void end_pause()
    {
        if (phase == play_phase.paused)
        {
            phase = before_pause;
        }
    }
}
