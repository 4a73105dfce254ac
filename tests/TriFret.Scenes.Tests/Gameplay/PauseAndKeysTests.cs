/*
 * Drives whole plays through simulated keys and checks what a pause, a focus change or a key press
 * may alter. Play runs one song with or without a pause and condenses it into an Outcome, so that
 * two runs can be compared as values; its Watch callback both observes the theme audio and presses
 * the pause key. The remaining tests step the harness to a given moment, press keys there and read
 * the manager's state. PanelKeysTests does the same for the pause panel, the results and the
 * interstitial, through its Tap helper.
 */
using TriFret.Game.Gameplay;
using TriFret.Platform.Input;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>Pause and resume wherever the game allows them, and the keys' rules.</summary>
public class PauseAndKeysTests
{
    /// <summary>
    /// Ordered by time. Other tests take the first two or three notes as a slice, and one expects
    /// exactly 2 notes and 20 points from the first two, so a change here reaches them as well.
    /// </summary>
    private static readonly ChartNote[] Notes = [new(0.5, 60), new(1.5, 62), new(2.5, 63), new(3, 64), new(4, 60, 1.5)];

    /// <summary>What a play came to: the notes spawned, the score, and how the song was heard.</summary>
    private sealed record Outcome(string Notes, int Score, int SongStarts, bool SongWentBack, double ResultsAt);

    /// <summary>
    /// Plays the song once to its results. With pauseWhen null there is no pause; otherwise the
    /// game is paused once, at the first moment the condition holds, and resumed after
    /// pauseSeconds. The condition is tried right after the start, for the title panel, and then on
    /// each call of Watch.
    /// </summary>
    private static Outcome Play(Func<GameplayManager, bool>? pauseWhen, double pauseSeconds)
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 7, GameplayHarness.Chart(Notes))], 0, "easy");
        var p = new KeyPlayer(h) { WrongSwipes = _ => false };
        var paused = false;
        var resumeAt = double.NaN;
        var starts = 0;
        var wentBack = false;
        // The -1 means that the theme has not been heard yet. Once it has, last holds its latest
        // position, so a resume cannot count as a start.
        var last = -1f;
        var wasPlaying = false;
        var resultsAt = double.NaN;
        void Watch()
        {
            var m = h.Manager;
            var theme = m.theme_audio_source;
            var playing = theme is { IsPlaying: true };
            if (playing && !wasPlaying && !m.is_paused && theme!.Time < 0.05f && last < 0)
            {
                starts++;
            }

            // The margin of 1e-4 absorbs rounding in the float position. A theme last heard at 2.0
            // s and now at 1.5 s has gone back; one that merely stood still has not.
            if (playing && theme!.Time + 1e-4f < last)
            {
                wentBack = true;
            }

            if (playing)
            {
                last = theme!.Time;
            }

            // The old value is held during a pause, so the silence of the pause does not read as
            // the song stopping and the resume does not read as it starting.
            wasPlaying = playing || (wasPlaying && m.is_paused);
            if (!paused && pauseWhen?.Invoke(m) == true)
            {
                paused = true;
                // The key goes down on the call where the condition first holds and comes up on
                // the next one, which makes a single press.
                h.Host.Input.KeyDown(Key.P);
            }
            else
            {
                h.Host.Input.KeyUp(Key.P);
            }

            // Set once, on the first call that sees the pause. The wait depends on UnscaledTime,
            // which runs on while the game is paused.
            if (m.is_paused && double.IsNaN(resumeAt))
            {
                resumeAt = h.Engine.Time.UnscaledTime + pauseSeconds;
            }

            if (m.is_paused && h.Engine.Time.UnscaledTime >= resumeAt)
            {
                // Resumes through the panel's own button, so the path a player takes is covered
                // and not just unpause_game.
                m.pause_scene!.Transform.Find("card/resume_button")!.GetComponent<TriFret.Platform.UI.Button>()!.Click();
            }

            if (m.results_shown && double.IsNaN(resultsAt))
            {
                resultsAt = h.Engine.Time.UnscaledTime;
            }
        }

        // Straight after the start only the title condition can be true, since the other two need
        // the countdown or the song to have begun. Setting paused below keeps Watch from pausing a
        // second time.
        if (pauseWhen is not null && pauseWhen(h.Manager))
        {
            // A pause on the title panel: before play, through the back key.
            h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
            h.Host.Input.KeyDown(Key.Escape);
            h.Host.Step();
            h.Host.Input.KeyUp(Key.Escape);
            Assert.True(h.Manager.is_paused);
            h.Host.StepSeconds(pauseSeconds);
            h.Manager.unpause_game();
            paused = true;
        }

        p.PlayToResults(Watch);
        // If the condition never held, the run would equal the plain one without testing anything,
        // so the pause itself is checked.
        if (pauseWhen is not null)
        {
            Assert.True(paused);
        }

        // The notes are joined into a string because record equality compares strings by content
        // but a list by reference. Times are rounded to a tenth, which leaves room for small
        // differences between frames.
        var notes = string.Join(" ", h.Manager.record.spawned_notes.Select(n => $"{n.time:0.0}/{n.lane}/{n.kind}"));
        return new Outcome(notes, h.Manager.score, starts, wentBack, resultsAt);
    }

    public static TheoryData<string> Moments => ["title", "start delay", "mid-song"];

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_pause_and_resume_change_nothing_but_the_time(string moment)
    {
        // Each moment becomes a condition on the manager. The start delay is the stretch where the
        // countdown has begun and the midi source runs but the song does not yet; the last arm
        // pauses past 2.0 s, between the notes at 1.5 and 2.5.
        Func<GameplayManager, bool> when = moment switch
        {
            "title" => m => !m.countdown_started,
            "start delay" => m => m.countdown_started && !m.song_started && m.midi_source is { isPlaying: true },
            _ => m => m.song_started && m.theme_audio_source!.Time > 2.0,
        };
        var plain = Play(null, 0);
        var paused = Play(when, 3);
        // Pinning the plain run to one start matters, because the comparison below would also
        // accept two runs that both had none.
        Assert.Equal(1, plain.SongStarts);
        // ResultsAt is zeroed on both sides since the pause has to move it; notes, score, starts
        // and going back must be equal.
        Assert.Equal(plain with { ResultsAt = 0 }, paused with { ResultsAt = 0 });

        // The title pause happens before the countdown, which then runs as usual; the others delay the results.
        var delay = paused.ResultsAt - plain.ResultsAt;
        // The pause lasts 3 seconds, so the results should come about 3 seconds later; the bounds
        // leave room for a few frames.
        Assert.InRange(delay, moment == "title" ? 2.9 : 2.95, 3.1);
    }

    [Fact]
    public void Enter_mid_song_and_P_on_the_results_do_nothing()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 4, GameplayHarness.Chart(Notes[..2]))], 0, "easy");
        var p = new KeyPlayer(h);
        var entered = false;
        p.PlayToResults(() =>
        {
            if (!entered && h.Manager.song_started)
            {
                // Pressed once, on the first call after the song has begun, and released on the
                // next. Enter is the key that starts play on the title, so here it must not start
                // anything again.
                entered = true;
                h.Host.Input.KeyDown(Key.Enter);
            }
            else
            {
                h.Host.Input.KeyUp(Key.Enter);
            }
        });
        // Two notes at 10 points each give 20; a restart or an extra touch caused by Enter would
        // change one of the two numbers.
        Assert.Equal(2, h.Manager.record.spawned_notes.Count);
        Assert.Equal(20, h.Manager.score);
        h.Host.Input.KeyDown(Key.P);
        h.Host.Input.KeyDown(Key.Escape);
        h.Host.Step();
        Assert.False(h.Manager.is_paused);
    }

    [Fact]
    public void Lane_and_arrow_keys_do_nothing_under_the_pause_panel_and_arrows_alone_are_no_lane()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 5, GameplayHarness.Chart(new ChartNote(2, 61)))], 0, "easy");
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Manager.play_button_pressed();
        // Waits until the note is within 0.2 s of the line, close enough that a touch reaching the
        // lane would be judged.
        h.StepUntil(() => FretButton.instance_A?.current is { } n && n.signed_seconds_to_line < 0.2, 20);

        // Arrows without a lane key: no touch at all.
        h.Host.Input.KeyDown(Key.Left);
        h.Host.Step();
        h.Host.Input.KeyUp(Key.Left);
        h.Manager.pause_game();
        var note = FretButton.instance_A!.current!;
        h.Host.Input.KeyDown(Key.J);
        // Up and Down follow the note's own direction and Left serves for the rest, so input
        // leaking through the panel would be a proper swipe and show in the score or the swipe
        // hits.
        h.Host.Input.KeyDown(note.direction switch { FretObject.slide_direction.up => Key.Up, FretObject.slide_direction.down => Key.Down, _ => Key.Left });
        h.Host.StepFrames(3);
        // All three must be 0. This covers the earlier lone arrow too, as a touch from it would
        // have left a hit or a wrong tap.
        Assert.Equal((0, 0, 0), (h.Manager.score, h.Manager.record.wrong_taps, h.Manager.record.swipe_hits));
        Assert.True(TriFret.Platform.GameObject.Exists(note.GameObject));
    }

    [Fact]
    public void Focus_changes_pause_only_during_play_and_regaining_it_does_not_resume()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 6, GameplayHarness.Chart(Notes[..3]))], 0, "easy");
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);

        // On the title panel play has not been pressed: the focus handlers leave the game alone.
        h.Engine.NotifyFocus(false);
        Assert.False(h.Manager.is_paused);
        h.Manager.play_button_pressed();
        h.StepUntil(() => h.Manager.song_started, 20);
        h.Engine.NotifyFocus(false);
        Assert.True(h.Manager.is_paused);
        // Regaining focus must leave the pause in place, so the song does not run on before the
        // player asks for it.
        h.Engine.NotifyFocus(true);
        Assert.True(h.Manager.is_paused);
    }
}

/// <summary>The keyboard on the pause panel, the results and the interstitial.</summary>
public class PanelKeysTests
{
    /// <summary>
    /// Steps once after the press and once after the release, so the game sees both edges in
    /// separate frames. Two taps of the same key, such as P to pause and P to resume, then count as
    /// two presses.
    /// </summary>
    private static void Tap(GameplayHarness h, Key key)
    {
        h.Host.Input.KeyDown(key);
        h.Host.Step();
        h.Host.Input.KeyUp(key);
        h.Host.Step();
    }

    [Theory]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.P, Key.Escape)]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.Escape, Key.P)]
    public void The_pause_key_or_escape_resumes_from_the_pause_panel(Key pause, Key resume)
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 4, GameplayHarness.Chart(new ChartNote(2, 60)))], 0, "easy");
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Manager.play_button_pressed();
        h.StepUntil(() => h.Manager.song_started, 20);
        Tap(h, pause);
        Assert.True(h.Manager.is_paused);
        Tap(h, resume);
        Assert.False(h.Manager.is_paused);
        // The flag and the panel are checked separately, since a resumed game with its panel still
        // showing would pass on the flag alone.
        Assert.False(h.Manager.pause_scene!.ActiveSelf);
    }

    [Fact]
    public void Enter_continues_the_new_high_score_under_the_default_name_leaves_the_results_and_closes_the_interstitial()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 3, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "easy");
        // One press in lane 0 at 1 s, released 0.05 s later, hits the only note for 10 points,
        // which is enough for a new high score in an empty table.
        new InputTimeline(h, [new(1, 0, LaneAct.Press), new(1.05, 0, LaneAct.Release)]).PlayToResults();
        h.StepUntil(() => h.Manager.results_done, 30);
        Assert.True(h.Manager.new_highscore);
        Tap(h, Key.Enter);
        h.Host.StepSeconds(2);
        // The two seconds before this let the entry be stored; the table is then read from the
        // player's files, not from the manager. The song's first place is at index 1.
        var table = TriFret.Game.Progress.PlayerFiles.of(h.Engine).read(TriFret.Game.Progress.PlayerFiles.score_data_file, () => new TriFret.Platform.Json.JsonObject())["song"];
        Assert.Equal((10, GameplayManager.default_player_name), (table[1]["score"].AsInt, table[1]["name"].AsString));

        // The first return after a start shows the interstitial; Enter closes it once it may.
        Tap(h, Key.Enter);
        var ads = (TriFret.Platform.Outside.LocalAdvertising)h.Engine.Ads;
        Assert.NotNull(ads.Showing);
        // While the card is up the manager must not be leaving yet; the next Enter closes the
        // card, and only then does the return go on.
        Assert.False(h.Manager.leaving);
        h.StepUntil(() => ads.Showing is { CanClose: true }, 30);
        Tap(h, Key.Enter);
        Assert.Null(ads.Showing);
        h.StepUntil(() => h.Manager.leaving, 5);
    }

    [Fact]
    public void M_on_the_pause_panel_goes_back_to_the_menu()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 4, GameplayHarness.Chart(new ChartNote(2, 60)))], 0, "easy");
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Manager.play_button_pressed();
        h.StepUntil(() => h.Manager.song_started, 20);
        Tap(h, Key.P);
        // M is pressed with the game still paused, so leaving must not need a resume first.
        Tap(h, Key.M);
        Assert.True(h.Manager.leaving);
    }

    [Fact]
    public void The_results_are_driven_by_keys_and_a_name_is_typed_without_the_mouse()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 3, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "easy");
        new InputTimeline(h, [new(1, 0, LaneAct.Press), new(1.05, 0, LaneAct.Release)]).PlayToResults();
        h.StepUntil(() => h.Manager.results_done, 30);
        h.Host.Step();

        // The name field has the keyboard: letters are the name's, not the results' keys.
        h.Host.Input.Type("Sam");
        // "Sam" begins with S, which is also the results' share key. Were the letters passed on to
        // the results, the stored name below would suffer or a share would start early.
        h.Host.Step();
        Tap(h, Key.Enter);
        h.Host.StepSeconds(2);
        var table = TriFret.Game.Progress.PlayerFiles.of(h.Engine).read(TriFret.Game.Progress.PlayerFiles.score_data_file, () => new TriFret.Platform.Json.JsonObject())["song"];
        Assert.Equal((10, "Sam"), (table[1]["score"].AsInt, table[1]["name"].AsString));

        // With the name entered the field gives up the keyboard, and the same letter now shares
        // the result.
        Tap(h, Key.S);
        h.Host.StepSeconds(1);
        Assert.NotNull(h.Manager.last_shared_path);

        // Watching starts a new play with its own manager, so the old one is kept to tell when
        // instance has been replaced.
        var first = h.Manager;
        Tap(h, Key.W);
        h.StepUntil(() => GameplayManager.instance is { } gm && gm != first && gm.is_watching, 10);
    }
}
