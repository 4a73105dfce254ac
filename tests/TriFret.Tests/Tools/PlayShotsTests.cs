/*
 * Checks how PlayShots picks the moments to shoot: Auto finds them in a song's chart and lyrics,
 * and Parse reads them from a comma-separated list. Auto gets a chart and lyrics built in memory,
 * with lesser candidates it must pass over, while Parse gets a song that has only an id. The
 * labels of the moments are compared in time order.
 */
using TriFret.Game.Chart;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Testing;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

public class PlayShotsTests
{
    [Fact]
    public void Auto_shoots_the_densest_second_the_longest_hold_while_held_and_the_first_long_lyric_line()
    {
        // (seconds, note, length): sparse taps, a 2 s hold at 6 s, a shorter hold at 9 s, five taps in 10.0–10.8 s.
        (double At, int Note, double Length)[] notes =
        [
            (1, 60, 0.1), (3, 62, 0.1), (6, 64, 2), (9, 60, 0.8),
            (10, 60, 0.1), (10.2, 62, 0.1), (10.4, 64, 0.1), (10.6, 60, 0.1), (10.8, 62, 0.1),
        ];
        var builder = new MidiFileBuilder(format: 0, division: 480);
        var track = builder.AddTrack().Tempo(0, 500_000);
        var now = 0;
        foreach (var (at, note, length) in notes)
        {
            // At 0.5 s per quarter of 480 ticks, a second is 960 ticks. The builder takes deltas,
            // so the notes must be in order and not overlap: the hold at 6 s ends at tick 7680,
            // and the next note at 8640 gets a delta of 960.
            var on = (int)Math.Round(at * 960);
            var off = (int)Math.Round((at + length) * 960);
            track.NoteOn(on - now, note, 100).NoteOff(off - on, note);
            now = off;
        }

        track.EndOfTrack(0);
        var chart = MidiClip.Load(builder.ToBytes(), "shots").Clip!;
        var song = new LevelContent { id = "shots", song_name = "Shots", hard_midi = chart, leaderboard_name = "shots" };
        song.lyrics = """
            {"lyric":[
            {"lyric":"Hi","start_time":"2","end_time":"3","color_r":"1","color_g":"1","color_b":"1"},
            {"lyric":"A line long enough","start_time":"12","end_time":"14","color_r":"1","color_g":"1","color_b":"1"}]}
            """;

        var moments = PlayShots.Auto(song, GameplayManager.dificulties.hard);

        // The 2 s hold wins over the 0.8 s one and is shot 0.4 s in; "Hi" is too short, so the
        // line at 12 s is taken, 0.6 s in.
        Assert.Equal(["hold-6.4", "dense-10.2", "lyric-12.6"], moments.Select(m => m.Label));
        Assert.Equal([6.4, 10.2, 12.6], moments.Select(m => Math.Round(m.Time, 2)));
    }

    [Theory]
    [InlineData("30,12.5", "t12.5 t30")]
    [InlineData("0", "t0")]
    public void Listed_times_are_shot_in_order(string text, string labels)
    {
        var moments = PlayShots.Parse(text, new LevelContent { id = "x" }, GameplayManager.dificulties.easy, out var problem);
        Assert.Null(problem);
        Assert.Equal(labels, string.Join(' ', moments!.Select(m => m.Label)));
    }

    [Theory]
    [InlineData("12,soon")]
    [InlineData("-1")]
    public void A_time_that_is_not_seconds_is_refused_in_one_line(string text)
    {
        // One bad entry refuses the whole list, even when another, such as 12, is good.
        Assert.Null(PlayShots.Parse(text, new LevelContent { id = "x" }, GameplayManager.dificulties.easy, out var problem));
        Assert.Contains("is not a number of seconds", problem, StringComparison.Ordinal);
    }
}
