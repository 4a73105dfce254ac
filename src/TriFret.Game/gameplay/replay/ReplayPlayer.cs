namespace TriFret.Game.Gameplay;

/// <summary>
/// Plays a replay's timeline back: the lane lines as touches (read by <see cref="GameplayInput"/> at
/// each poll) and the power-up, pauses and resumes as the controller's own calls (read once a frame).
/// A line is due when the play's game time since the play button reaches its time; a line seen while
/// paused waits for the replay's pause, and a resume waits the frames its pause lasted.
/// </summary>
internal sealed class ReplayPlayer(Replay replay)
{
    // Slack on "due": a line recorded at a frame's time is due in that frame, whatever the last bit of a sum.
    private const double slack = 1e-9;

    private int lane_at;
    private int action_at;

    public Replay replay { get; } = replay;

    /// <summary>The next lane line due at <paramref name="since"/> seconds after the play button, if any.</summary>
    public bool next_lane(double since, bool paused, out ReplayEvent e)
    {
        var events = replay.events;
        while (lane_at < events.Count && events[lane_at].lane < 0)
        {
            lane_at++;
        }

        return take(ref lane_at, since, paused, out e);
    }

    /// <summary>
    /// The next power-up, pause or resume due; <paramref name="paused_frames"/> is how many frames the
    /// game has been paused (a resume waits until its pause has lasted as long as it did).
    /// </summary>
    public bool next_action(double since, bool paused, long paused_frames, out ReplayEvent e)
    {
        var events = replay.events;
        while (action_at < events.Count && events[action_at].action is not (ReplayAction.PowerUp or ReplayAction.Pause or ReplayAction.Resume))
        {
            action_at++;
        }

        if (action_at < events.Count && events[action_at].action == ReplayAction.Resume && (!paused || paused_frames < (long)events[action_at].value))
        {
            e = default;
            return false;
        }

        return take(ref action_at, since, paused, out e);
    }

    /// <summary>Puts the action just taken back, to be taken again at a later frame.</summary>
    public void hold_back() => action_at--;

    private bool take(ref int at, double since, bool paused, out ReplayEvent e)
    {
        var events = replay.events;
        if (at < events.Count && events[at].t <= since + slack && (paused || !events[at].paused))
        {
            e = events[at++];
            return true;
        }

        e = default;
        return false;
    }
}
