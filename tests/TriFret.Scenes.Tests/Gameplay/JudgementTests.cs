/*
 * Plays short charts and a built-in song through the whole game and checks how each press is
 * judged, shown, counted and scored. The first two tests share Play, which turns a list of timing
 * offsets into notes and key presses, runs them to the results and returns the harness so the
 * caller can read its keeper and record. The last test builds its inputs from the song's own chart
 * instead, and compares simulated players of differing accuracy.
 */
using TriFret.Game.Feel;
using TriFret.Game.Gameplay;
using TriFret.Game.Rules;
using TriFret.Game.Songs;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>Judgements of hits in play, the words at the button, the results and strict timing.</summary>
[Collection(nameof(BuiltInSongPlayTests))]
public class JudgementTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // Five taps on lane B, one a second, each pressed at its own offset (seconds, negative early).
    private static readonly double[] Offsets = [0.0, 0.03, 0.06, -0.1, 0.2];

    /// <summary>
    /// The caller owns the returned harness and must dispose it. When given, shown collects the
    /// judgement texts in the order they appear.
    /// </summary>
    private static GameplayHarness Play(bool strict, double[] offsets, List<string>? shown = null)
    {
        var notes = offsets.Select((_, i) => new ChartNote(1 + i, 62)).ToArray();
        // The strict setting is written in the before callback, so it is in place when the game
        // starts.
        var h = GameplayHarness.Start([GameplayHarness.Song("judged", offsets.Length + 2, GameplayHarness.Chart(notes))], 0, "medium",
            before: e => e.Settings.SetInt(FeelSettings.StrictTimingKey, strict ? 1 : 0));
        // Note i lies at 1 + i seconds, so offset -0.1 at index 3 presses at 3.9 s and releases at
        // 3.95 s.
        var inputs = offsets.SelectMany((o, i) => new[] { new TimedInput(1 + i + o, 1, LaneAct.Press), new TimedInput(1 + i + o + 0.05, 1, LaneAct.Release) });
        var seen = "";
        new InputTimeline(h, inputs).PlayToResults(eachFrame: () =>
        {
            var text = FretButton.instance_B?.judgement_label?.Text ?? "";
            if (text != seen && text.Length > 0)
            {
                shown?.Add(text);
            }

            // Blank text is remembered too, so the same words count as new once the label has
            // cleared between two hits.
            seen = text;
        });
        return h;
    }

    [Fact]
    public void Each_hit_is_judged_and_named_at_its_button_and_counted_on_the_results()
    {
        var shown = new List<string>();
        using var h = Play(strict: false, Offsets, shown);
        // Offsets 0 and 30 ms both give Perfect, which Distinct folds into one; 60 ms late is
        // Great, 100 ms early Good and 200 ms late Poor, which names no side.
        Assert.Equal(["Perfect", "Great late", "Good early", "Poor"], shown.Distinct());
        var k = h.Manager.keeper;
        Assert.Equal((2, 1, 1, 1, 0), (k.Count(Judgement.Perfect), k.Count(Judgement.Great), k.Count(Judgement.Good), k.Count(Judgement.Poor), k.Misses));
        h.Host.Step();
        var results = h.Manager.scenes[3]!.Transform;
        Assert.Equal("Perfect 2 · Great 1 · Good 1 · Poor 1 · Miss 0", results.Find("judgements")!.GetComponent<Label>()!.Text);
        Assert.Equal("Grade D · accuracy 64.0 % · max chain 5", results.Find("grade")!.GetComponent<Label>()!.Text);

        // The score rules are untouched: five hits at ×1.
        Assert.Equal(50, h.Manager.score);

        // The play's accuracy is the song's best on medium now.
        h.StepUntil(() => h.Manager.results_done, 30);
        var best = TriFret.Game.Progress.BestAccuracy.load(TriFret.Game.Progress.PlayerFiles.of(h.Engine));
        Assert.Equal(64.0, TriFret.Game.Progress.BestAccuracy.of(best, "judged", GameplayManager.dificulties.medium));
    }

    [Fact]
    public void Under_strict_timing_a_press_outside_good_misses_its_note()
    {
        using var h = Play(strict: true, Offsets);
        var k = h.Manager.keeper;
        var r = h.Manager.record;
        // Only the 0.2 s press falls outside Good. It costs its note a miss but is not also
        // counted as a wrong tap.
        Assert.Equal((4, 1, 0), (k.Hits, k.Misses, r.wrong_taps));
        Assert.Equal((4, 1), (r.hits, r.misses));
        // Four hits at 10 points, less 5 for the miss.
        Assert.Equal(40 - 5, h.Manager.score);
    }

    [Theory]
    [InlineData("on time")]
    [InlineData("30 ms late")]
    [InlineData("random")]
    public void Players_on_one_song(string player)
    {
        var song = ArrivalTests.BuiltIn("01-thunder-alley", "medium");
        var chart = ChartCheck.Check(song.midi(Difficulty.medium)!, Difficulty.medium).Notes.Where(n => n.FromNoteOn).ToList();
        var rng = new Random(7);
        // The random player shifts each input by up to 0.2 s either way, the same on each run
        // because the seed is fixed. Press and release shift separately, so a release can come
        // before its press.
        var inputs = player switch
        {
            "on time" => LaneTests.OnTime(chart, _ => false),
            "30 ms late" => LaneTests.OnTime(chart, _ => false, late: 0.03),
            _ => LaneTests.OnTime(chart, _ => false).Select(i => i with { Time = i.Time + ((rng.NextDouble() - 0.5) * 0.4) }).ToList(),
        };
        using var h = GameplayHarness.Start([song], 0, "medium");
        new InputTimeline(h, inputs).PlayToResults();
        var k = h.Manager.keeper;
        var r = h.Manager.record;
        output.WriteLine($"{player}: perfect={k.Count(Judgement.Perfect)} great={k.Count(Judgement.Great)} good={k.Count(Judgement.Good)} poor={k.Count(Judgement.Poor)} misses={k.Misses} wrong_taps={r.wrong_taps} accuracy={k.Accuracy * 100:0.0}% grade={k.Grade} max_chain={k.MaxChain} mean={r.mean_offset_ms:0.0} ms spread={r.offset_spread_ms:0.0} ms");
        // Holds for all three players: each note ends as one hit or one miss, however badly timed
        // the input.
        Assert.Equal(chart.Count, k.Hits + k.Misses);
        if (player == "on time")
        {
            Assert.Equal(chart.Count, k.Count(Judgement.Perfect));
        }
        else if (player == "30 ms late")
        {
            Assert.Equal(chart.Count, k.Count(Judgement.Perfect) + k.Count(Judgement.Great));
            Assert.InRange(r.mean_offset_ms, 25, 35);
        }
    }
}
