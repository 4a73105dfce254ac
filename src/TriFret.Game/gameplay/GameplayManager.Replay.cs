using TriFret.Game.Feel;
using TriFret.Game.Rules;
using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>
/// Replays: every play records its input as a timeline (<see cref="Replay"/>), and a replay is watched
/// by feeding that timeline back through the same input path, so the buttons cannot tell it from a
/// player. Watching pays nothing and saves nothing: no coins, scores, achievements, leaderboard, best
/// accuracy, analytics or replay files.
/// </summary>
public sealed partial class GameplayManager
{
    // Per thread, like the engine: set by the results or the play verb just before the scene loads.
    [ThreadStatic]
    private static Replay? requested_replay;

    /// <summary>Asks the next gameplay scene to play <paramref name="replay"/> back (null: a play). Taken once, at set-up.</summary>
    public static void request_replay(Replay? replay) => requested_replay = replay;

    /// <summary>The replay being watched; null for a play.</summary>
    public Replay? watching => replay_player?.replay;

    public bool is_watching => replay_player is not null;

    /// <summary>This play's replay once the song has ended (the one watched, when watching).</summary>
    public Replay? finished_replay { get; private set; }

    /// <summary>The synchroniser's corrections seen while watching, to compare with the recording's.</summary>
    public IReadOnlyList<ReplayEvent> watched_corrections => watched_sync;

    /// <summary>Draws the swipe notes' directions: seeded per play, so a replay gets the same ones.</summary>
    public Random swipe_random { get; private set; } = new(0);

    private ReplayPlayer? replay_player;
    private readonly List<ReplayEvent> replay_log = [];
    private readonly List<ReplayEvent> watched_sync = [];
    private int swipe_seed;
    private double title_ready_at = double.NaN;
    private double replay_anchor = double.NaN;
    private long replay_anchor_frame;
    private double replay_anchor_unscaled;
    private long replay_paused_at = -1;

    /// <summary>Seconds a replayed power-up press waits for a gauge that is not yet full.</summary>
    public const double power_up_wait = 0.5;

    /// <summary>The replay player while watching, for the input.</summary>
    internal ReplayPlayer? replay_input => replay_player;

    /// <summary>Seconds of game time since the play button was pressed; NaN before.</summary>
    public double replay_clock => Time.GameTime - replay_anchor;

    /// <summary>Lane input is being recorded: a play (not a replay) between its play button and its end.</summary>
    internal bool recording_input => replay_player is null && !double.IsNaN(replay_anchor) && !results_shown;

    // Takes the request; false (with the way back) when the replay is not of this song, difficulty and chart.
    private bool take_replay(dificulties difficult)
    {
        var replay = requested_replay;
        requested_replay = null;
        if (replay is not null)
        {
            var chart = song_content!.midi(difficult)!;
            if (replay.song != song_content.id || replay.difficulty != difficult)
            {
                leave_after_fault($"The replay is of {replay.song} {replay.difficulty}, not of {song_content.id} {difficult}; back to the menu.");
                return false;
            }

            if (Replay.hash_of(chart) != replay.chart_hash)
            {
                leave_after_fault(chart_changed(replay));
                return false;
            }

            replay_player = new ReplayPlayer(replay);
            strict_timing = replay.strict_timing;
        }

        swipe_seed = replay?.seed ?? Random.Shared.Next();
        swipe_random = new Random(swipe_seed);
        return true;
    }

    /// <summary>The line that refuses a replay recorded on another version of its chart.</summary>
    public static string chart_changed(Replay replay) =>
        $"The replay of {replay.song} {replay.difficulty} was recorded on another version of its chart (the chart has changed since); it cannot be played back.";

    /// <summary>The audio and visual offsets of this play, ms: the replay's when watching, else the player's.</summary>
    private (int Audio, int Visual) play_offsets(Engine engine) => watching is { } r
        ? (r.audio_offset_ms, r.visual_offset_ms)
        : (FeelSettings.AudioOffsetMs(engine.Settings), FeelSettings.VisualOffsetMs(engine.Settings));

    /// <summary>The title panel can take the play button from now.</summary>
    private void title_ready() => title_ready_at = Time.GameTime;

    /// <summary>The play button was taken: the timeline's zero.</summary>
    private void replay_started()
    {
        replay_anchor = Time.GameTime;
        replay_anchor_frame = Time.FrameCount;
        replay_anchor_unscaled = Time.UnscaledTime;
        replay_log.Clear();
        watched_sync.Clear();
        if (audio_midi_sync is { } sync)
        {
            sync.corrected = on_sync_corrected;
        }
    }

    private void on_sync_corrected(double drift)
    {
        var e = new ReplayEvent(replay_clock, ReplayAction.Sync, value: drift);
        if (replay_player is not null)
        {
            watched_sync.Add(e);
        }
        else if (recording_input)
        {
            replay_log.Add(e);
        }
    }

    /// <summary>Records a lane's touch seen by a poll at <paramref name="pollTime"/> (game time).</summary>
    internal void record_lane(double pollTime, ReplayAction action, int lane, float x = 0, float y = 0)
    {
        if (!recording_input)
        {
            return;
        }

        var e = new ReplayEvent(pollTime - replay_anchor, action, lane, x, y, paused: is_paused);
        if (action == ReplayAction.Release && replay_log.Count > 0 && replay_log[^1] is { action: ReplayAction.Press } last
            && last.lane == lane && last.t == e.t && last.paused == e.paused)
        {
            // A press and a release in one poll: one line.
            replay_log[^1] = last with { action = ReplayAction.Tap };
            return;
        }

        replay_log.Add(e);
    }

    private void record_action(ReplayAction action, double value = 0)
    {
        if (recording_input)
        {
            replay_log.Add(new ReplayEvent(replay_clock, action, value: value));
        }
    }

    /// <summary>
    /// While watching, once a frame (from the controls' step): presses play when the title panel has
    /// been up as long as it was, then fires the power-up, pauses and resumes as the play did.
    /// </summary>
    public void replay_step()
    {
        if (replay_player is not { } player)
        {
            return;
        }

        if (phase == play_phase.title && canTap && !double.IsNaN(title_ready_at) && Time.GameTime - title_ready_at >= player.replay.title_wait - 1e-9)
        {
            play_button_pressed();
            return;
        }

        if (double.IsNaN(replay_anchor))
        {
            return;
        }

        var pausedFrames = replay_paused_at < 0 ? 0 : Time.FrameCount - replay_paused_at;
        while (player.next_action(replay_clock, is_paused, pausedFrames, out var e))
        {
            switch (e.action)
            {
                case ReplayAction.Pause:
                    pause_game();
                    replay_paused_at = Time.FrameCount;
                    return;
                case ReplayAction.Resume:
                    replay_paused_at = -1;
                    unpause_game();
                    return;
                default:
                    // At another frame rate the gauge may fill a frame later than it did: the press waits for it, a little.
                    if (!isPowerupAvailable && replay_clock - e.t < power_up_wait)
                    {
                        player.hold_back();
                        return;
                    }

                    powerup_button_pressed();
                    break;
            }
        }
    }

    /// <summary>
    /// The song has ended: the play's replay is complete. A play keeps it beside the player files (a
    /// practice keeps it only for "Watch replay"); a replay being watched keeps nothing.
    /// </summary>
    private void finish_replay()
    {
        if (replay_player is { } player)
        {
            finished_replay = player.replay;
            return;
        }

        if (double.IsNaN(replay_anchor) || song_content is not { } song || Engine is not { } engine)
        {
            return;
        }

        var frames = Time.FrameCount - replay_anchor_frame;
        var seconds = Time.UnscaledTime - replay_anchor_unscaled;
        var (audio, visual) = play_offsets(engine);
        var replay = new Replay
        {
            song = song.id,
            difficulty = current_dificult,
            chart_hash = song.midi(current_dificult) is { } chart ? Replay.hash_of(chart) : 0,
            seed = swipe_seed,
            fps = seconds > 0 ? Math.Round(frames / seconds, 3) : 0,
            audio_offset_ms = audio,
            visual_offset_ms = visual,
            strict_timing = strict_timing,
            practice = practice,
            title_wait = replay_anchor - title_ready_at,
            result = result_of_play(),
        };
        replay.events.AddRange(replay_log);
        finished_replay = replay;
        if (!is_practice)
        {
            ReplayFiles.keep(engine.App.DataPath, replay);
        }
    }

    /// <summary>What this play came to: the score as played (before a double-score day) and its coins.</summary>
    public ReplayResult result_of_play() => new(
        keeper.Score,
        keeper.Hits,
        keeper.Count(Judgement.Perfect),
        keeper.Count(Judgement.Great),
        keeper.Count(Judgement.Good),
        keeper.Count(Judgement.Poor),
        keeper.Misses,
        record.wrong_taps,
        keeper.MaxChain,
        keeper.Score / experience_money_divider);

    /// <summary>The results' "Watch replay": plays this play's replay back in a new copy of the scene.</summary>
    public void watch_replay_pressed()
    {
        if (finished_replay is not { } replay || leaving)
        {
            return;
        }

        // The reload asks for this play's practice again, which is the replay's.
        request_replay(replay);
        reload_scene();
    }
}
