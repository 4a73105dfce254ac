using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform.UI;
using TriFret.Scenes.Tests.Gameplay;

namespace TriFret.Scenes.Tests.Practice;

/// <summary>Runs with the other gameplay plays: the scene's singletons are process-wide.</summary>
[Collection(nameof(BuiltInSongPlayTests))]
public class PracticePlayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Beats at 120 bpm (every 0.5 s) from 0.5 s to 44 s over the lanes, a hold of 1.5 s every eighth
    // beat: three plain 15 s sections.
    private static ChartNote[] Beats() => Enumerable.Range(1, 88)
        .Select(i => new ChartNote(i * 0.5, 60 + (2 * (i % 3)), i % 8 == 0 ? 1.5 : 0.2))
        .Where((n, i) => i % 8 != 1 && i % 8 != 2)
        .ToArray();

    private static GameplayHarness Practise(PracticeOptions options, string difficulty = "easy")
    {
        var song = GameplayHarness.Song("beats", 45, GameplayHarness.Chart(Beats()));
        GameplayManager.request_practice(options);
        return GameplayHarness.Start([song], 0, difficulty, autoplay: true);
    }

    [Theory]
    [InlineData(0.75, 0)]
    [InlineData(0.75, 1)]
    [InlineData(0.5, 2)]
    [InlineData(1.0, 1)]
    public void A_section_at_a_practice_speed_lasts_its_length_over_the_speed_with_its_notes_on_the_beats(double speed, int section)
    {
        using var h = Practise(new PracticeOptions(speed, section, false));
        StepUntil(h, () => h.Manager.results_shown);
        var gm = h.Manager;
        var range = gm.practice_section;
        Assert.Equal((section * 15.0, Math.Min(45, (section + 1) * 15.0)), (range.start, range.end));

        // The section is its own clip, section length / speed long.
        Assert.Equal(range.length / speed, gm.theme_audio_source!.Clip!.Length, 3);

        // The notes spawned are the section's, at the slowed beat times, holds still holds.
        var expected = PracticePlan.notes_in(h.Catalogue.level_content_array[0].easy_midi!, range);
        var spawned = gm.record.spawned_notes;
        Assert.Equal(expected.Count, spawned.Count);
        Assert.Equal(expected.Count, gm.record.hits);
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal((expected[i].Time - range.start) / speed, spawned[i].time, 2e-3);
        }

        // Each note reaches its line as the slowed song reaches its beat: within a frame on easy.
        var errors = gm.record.arrival_errors;
        Assert.Equal(expected.Count, errors.Count);
        Assert.All(errors, e => Assert.InRange(e, -1 / 60.0, 1 / 60.0));
        output.WriteLine($"clip {gm.theme_audio_source.Clip.Length:0.000} s for {range.length:0.000} s; {errors.Count} arrivals, mean {errors.Average() * 1000:0.00} ms, worst {errors.Max(Math.Abs) * 1000:0.00} ms");
    }

    [Fact]
    public void A_looping_section_spawns_its_notes_again_on_every_pass()
    {
        using var h = Practise(new PracticeOptions(0.9, 1, true));
        StepUntil(h, () => h.Manager.practice_passes >= 3);
        var gm = h.Manager;
        var once = PracticePlan.notes_in(h.Catalogue.level_content_array[0].easy_midi!, gm.practice_section).Count;

        // Two whole passes are over; the third has begun.
        h.StepUntil(() => gm.record.spawned_notes.Count >= 2 * once, 5);
        Assert.InRange(gm.record.spawned_notes.Count, 2 * once, 3 * once);
        Assert.False(gm.results_shown);
        Assert.InRange(gm.record.arrival_errors.Max(Math.Abs), 0, 1 / 60.0);
    }

    [Fact]
    public void The_karaoke_shows_the_section_s_lines_at_their_slowed_times()
    {
        // Section 0:15 at 50 %: the line at 16–18 s shows at 2–6 s of the section, 20–22 s at 10–14 s;
        // the line at 5–6 s is not in it.
        var song = GameplayHarness.Song("beats", 45, GameplayHarness.Chart(Beats()));
        song.lyrics = """
            {"lyric":[
              {"lyric":"before","start_time":"5.0","end_time":"6.0","color_r":"1","color_g":"1","color_b":"1"},
              {"lyric":"first","start_time":"16.0","end_time":"18.0","color_r":"1","color_g":"1","color_b":"1"},
              {"lyric":"second","start_time":"20.0","end_time":"22.0","color_r":"1","color_g":"1","color_b":"1"}
            ]}
            """;
        GameplayManager.request_practice(new PracticeOptions(0.5, 1, false));
        using var h = GameplayHarness.Start([song], 0, "easy", autoplay: true);
        StepUntil(h, () => h.Manager.song_started);
        var shown = new List<(string Text, double At)>();
        var audio = h.Manager.theme_audio_source!;
        while (audio.Time < 15f)
        {
            h.Host.Step();
            var text = h.Manager.lyric_text!.Text;
            if (text.Length > 0 && (shown.Count == 0 || shown[^1].Text != text))
            {
                shown.Add((text, audio.Time));
            }
        }

        Assert.Equal(["first", "second"], shown.Select(s => s.Text));
        Assert.InRange(shown[0].At, 1.85, 2.05);
        Assert.InRange(shown[1].At, 9.85, 10.05);
    }

    [Fact]
    public void Playing_a_practice_again_practises_the_same_section()
    {
        var options = new PracticeOptions(0.5, 2, false);
        using var h = Practise(options);
        StepUntil(h, () => h.Manager.song_started);
        var first = h.Manager;
        first.reload_scene();
        StepUntil(h, () => GameplayManager.instance is { } now && now != first && now.song_started);
        Assert.Equal(options, GameplayManager.instance!.practice);
        Assert.Null(GameplayManager.requested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_practice_play_leaves_the_player_files_as_they_were(bool practice)
    {
        var song = GameplayHarness.Song("beats", 45, GameplayHarness.Chart(Beats()));
        GameplayManager.request_practice(practice ? new PracticeOptions(0.75, 0, false) : null);
        using var h = GameplayHarness.Start([song], 0, "easy", autoplay: true);
        var files = PlayerFiles.of(h.Engine);
        var before = Snapshot(files);
        Assert.NotEmpty(before[PlayerFiles.data_file]);
        StepUntil(h, () => h.Manager.results_done);
        var after = Snapshot(files);
        var resultsTitle = h.Manager.scenes[3]!.Transform.Find("title")!.GetComponent<Label>()!.Text;
        if (practice)
        {
            Assert.All(before, f => Assert.True(f.Value.SequenceEqual(after[f.Key]), f.Key + ": " + System.Text.Encoding.UTF8.GetString(f.Value) + " -> " + System.Text.Encoding.UTF8.GetString(after[f.Key])));
            Assert.Equal((0, false, "Practice"), (h.Manager.coins_earned, h.Manager.new_highscore, resultsTitle));
        }
        else
        {
            // The control: a normal play of the same chart changes them (coins, the score table).
            Assert.Contains(before, f => !after[f.Key].SequenceEqual(f.Value));
            Assert.NotEqual("Practice", resultsTitle);
        }
    }

    // The section's clip is made on a worker in real time while frames run far faster: the frames wait
    // for it, as a player waits on "preparing".
    private static void StepUntil(GameplayHarness h, Func<bool> condition)
    {
        for (var frame = 0; frame < 200 * 60; frame++)
        {
            if (condition())
            {
                return;
            }

            h.Host.Step();
            if (GameplayManager.instance is { preparing: true })
            {
                Thread.Sleep(2);
            }
        }

        Assert.Fail("the condition did not come in time");
    }

    // The player files (coins, scores, achievements) as bytes; a missing one as empty.
    private static Dictionary<string, byte[]> Snapshot(PlayerFiles files) =>
        new[] { PlayerFiles.data_file, PlayerFiles.score_data_file, PlayerFiles.achmgr_data_file }
            .ToDictionary(f => f, f => File.Exists(files.path_of(f)) ? File.ReadAllBytes(files.path_of(f)) : []);
}
