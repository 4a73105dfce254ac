/*
 * Follows GameplayManager's phase from loading to leaving and checks when the ending begins. The
 * first test records the phase and its flags as text at each step and compares the whole sequence.
 * The other two measure game time from the frame where the song is seen to start until the ending,
 * for songs held whole and for streamed ones, once with a given end of the music and once with the
 * sound held up on the way.
 */
using TriFret.Game.Gameplay;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>One phase value through a play, and the controller's old flags as its views.</summary>
public class PhaseTests
{
    /// <summary>
    /// Puts the phase and the flags into one line, so a flag that disagrees with its phase shows up
    /// as a differing row.
    /// </summary>
    private static string Views(GameplayManager m) =>
        $"{m.phase} started={m.started} paused={m.is_paused} countdown={m.countdown_started} song={m.song_started} results={m.results_shown} leaving={m.leaving}";

    [Fact]
    public void The_phase_moves_through_a_play_and_a_pause_returns_where_it_came_from()
    {
        using var h = GameplayHarness.Start([GameplayHarness.Song("phases", 3, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "easy");
        var m = h.Manager;
        // Taken before any further step, which is what catches the loading phase.
        var seen = new List<string> { Views(m) };
        h.StepUntil(() => m.canTap && m.started, 10);
        seen.Add(Views(m));
        m.pause_game();
        seen.Add(Views(m));
        // No snapshot is taken between these two calls. The return to the title shows in the next
        // row: the play button takes effect, and the countdown begins.
        m.unpause_game();
        m.play_button_pressed();
        seen.Add(Views(m));
        h.StepUntil(() => m.song_started, 20);
        seen.Add(Views(m));
        m.pause_game();
        seen.Add(Views(m));
        m.unpause_game();
        h.StepUntil(() => m.phase == play_phase.results, 20);
        // At the results started turns false again, while the countdown and song flags stay true
        // to record that those stages were passed.
        seen.Add(Views(m));
        m.back_button_pressed();
        seen.Add(Views(m));
        Assert.Equal(
        [
            "loading started=False paused=False countdown=False song=False results=False leaving=False",
            "title started=True paused=False countdown=False song=False results=False leaving=False",
            "paused started=True paused=True countdown=False song=False results=False leaving=False",
            "countdown started=True paused=False countdown=True song=False results=False leaving=False",
            "playing started=True paused=False countdown=True song=True results=False leaving=False",
            "paused started=True paused=True countdown=True song=True results=False leaving=False",
            "results started=False paused=False countdown=True song=True results=True leaving=False",
            "leaving started=False paused=False countdown=True song=True results=True leaving=True",
        ], seen);
    }

    /// <summary>
    /// The song is 6 seconds long. Without a MusicEnd the ending comes at that length; with 2.0 it
    /// comes at 2 seconds, though the audio goes on.
    /// </summary>
    [Theory]
    [InlineData(null, 6.0, false)]
    // A rendered song: its tail rings on under the ending, which starts where the music ends.
    [InlineData(2.0, 2.0, false)]
    // A long one, streamed from its render, the same.
    [InlineData(2.0, 2.0, true)]
    [InlineData(null, 6.0, true)]
    public void The_ending_starts_where_the_songs_music_ends(double? musicEnd, double expected, bool streamed)
    {
        var song = GameplayHarness.Song("tail", 6, GameplayHarness.Chart(new ChartNote(1, 60)));
        // Set before the song is turned into a streamed one, so the streamed version is made from
        // a song that already carries it.
        song.song!.MusicEnd = musicEnd;
        song = streamed ? GameplayHarness.Streamed(song) : song;
        using var h = GameplayHarness.Start([song], 0, "easy");
        var m = h.Manager;
        h.StepUntil(() => m.canTap && m.started, 10);
        m.play_button_pressed();
        h.StepUntil(() => m.song_started, 20);
        var start = h.Host.Engine.Time.GameTime;
        h.StepUntil(() => m.phase == play_phase.ending, 20);
        Assert.InRange(h.Host.Engine.Time.GameTime - start, expected - 0.1, expected + 0.1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_song_heard_behind_the_games_clock_plays_its_last_notes_before_the_ending(bool streamed)
    {
        // The sound stalls for 1.5 s mid-song (as a device that underruns does): the heard song, and
        // the chart that follows it, end 1.5 s after the game's clock says they should.
        var song = GameplayHarness.Song("late", 6, GameplayHarness.Chart(new ChartNote(1, 60), new ChartNote(5.5, 62)));
        song = streamed ? GameplayHarness.Streamed(song) : song;
        using var h = GameplayHarness.Start([song], 0, "easy");
        var m = h.Manager;
        h.StepUntil(() => m.canTap && m.started, 10);
        m.play_button_pressed();
        h.StepUntil(() => m.song_started, 20);
        var start = h.Host.Engine.Time.GameTime;
        var source = m.theme_audio_source!;
        h.StepUntil(() => source.Time >= 2, 10);
        // Pauses the audio source alone and not the game, so the game's clock runs on while the
        // heard position stands at about 2 seconds.
        source.Pause();
        h.Host.StepSeconds(1.5);
        source.UnPause();
        h.StepUntil(() => m.phase == play_phase.ending, 20);
        // 6 seconds of song and 1.5 of stall make 7.5. An ending timed by the game's clock would
        // come at 6, before the note at 5.5 is heard, which the stall moves to about 7.
        Assert.InRange(h.Host.Engine.Time.GameTime - start, 7.4, 7.7);
    }
}
