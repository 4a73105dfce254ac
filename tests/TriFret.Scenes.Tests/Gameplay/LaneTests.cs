using TriFret.Game.Gameplay;
using TriFret.Game.Rules;
using TriFret.Game.Songs;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>
/// Which note a press plays and how each note ends: presses go to the nearest accepting note of their
/// lane, a note is missed only at the late edge of its window, and every note has exactly one outcome.
/// Plays are timelines of (song time, lane, press / release / swipe).
/// </summary>
[Collection(nameof(BuiltInSongPlayTests))]
public class LaneTests
{
    /// <summary>A player on time on every note of <paramref name="chart"/> but those <paramref name="letGo"/> picks.</summary>
    internal static List<TimedInput> OnTime(IReadOnlyList<TriFret.Game.Songs.SpawnedNote> chart, Func<int, bool> letGo, double late = 0)
    {
        var inputs = new List<TimedInput>();
        for (var i = 0; i < chart.Count; i++)
        {
            var n = chart[i];
            if (letGo(i))
            {
                continue;
            }

            var lane = ChartRules.Lane(n.Number);
            var at = n.Time + late;
            if (n.Kind == ChartNoteKind.Swipe)
            {
                inputs.Add(new TimedInput(at, lane, LaneAct.Swipe));
                continue;
            }

            // Let go before the lane's next note.
            var next = chart.Skip(i + 1).FirstOrDefault(m => ChartRules.Lane(m.Number) == lane);
            var hold = n.Kind == ChartNoteKind.Hold ? 0.5 : 0.05;
            var release = Math.Min(at + hold, next.Number == 0 ? double.MaxValue : next.Time + late - 0.02);
            inputs.Add(new TimedInput(at, lane, LaneAct.Press));
            inputs.Add(new TimedInput(Math.Max(at + 0.001, release), lane, LaneAct.Release));
        }

        return inputs;
    }

    [Theory]
    [InlineData("01-thunder-alley", "medium", 10)]
    [InlineData("02-neon-boulevard", "hard", 10)]
    [InlineData("03-brass-tacks", "extreme", 7)]
    [InlineData("10-first-light", "easy", 3)]
    public void Letting_k_notes_go_costs_k_misses_and_nothing_else(string folder, string difficulty, int every)
    {
        // Every n-th note is let go, the others pressed on time: the next note on the lane used to go
        // with the one missed (medium, every 10th: 22 let go gave 33 misses and 11 wrong taps).
        var song = ArrivalTests.BuiltIn(folder, difficulty);
        var d = Enum.Parse<GameplayManager.dificulties>(difficulty);
        var chart = ChartCheck.Check(song.midi(d)!, (Difficulty)d).Notes.Where(n => n.FromNoteOn).ToList();
        using var h = GameplayHarness.Start([song], 0, difficulty);
        new InputTimeline(h, OnTime(chart, i => i % every == every - 1)).PlayToResults();
        var r = h.Manager.record;
        var letGo = chart.Count / every;
        Assert.Equal((chart.Count - letGo, letGo, 0), (r.hits, r.misses, r.wrong_taps));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_note_has_one_outcome_whatever_is_pressed(int seed)
    {
        // Dense notes on all lanes and kinds, and a random player: presses, releases and swipes at
        // random times. Each note is hit or missed, never both, never neither.
        var rng = new Random(seed);
        var notes = new List<ChartNote>();
        for (var t = 0.6; notes.Count < 40; t += notes[^1].Hold + 0.02 + (rng.NextDouble() * 0.1))
        {
            notes.Add(new ChartNote(t, 60 + rng.Next(6), rng.Next(6) == 0 ? 1.2 : 0.1 + (rng.NextDouble() * 0.2)));
        }

        var inputs = Enumerable.Range(0, 120)
            .Select(_ => new TimedInput(0.3 + (rng.NextDouble() * (notes[^1].Time + 1)), rng.Next(3), (LaneAct)rng.Next(3)))
            .ToList();
        using var h = GameplayHarness.Start([GameplayHarness.Song("random", notes[^1].Time + 3, GameplayHarness.Chart([.. notes]))], 0, new[] { "easy", "medium", "hard", "extreme" }[seed - 1]);
        new InputTimeline(h, inputs).PlayToResults();
        var r = h.Manager.record;
        Assert.Equal(r.spawned_notes.Count, r.hits + r.misses);
        Assert.Equal(40, r.spawned_notes.Count);
    }

    [Fact]
    public void A_press_up_to_the_late_edge_is_a_hit_and_after_it_the_note_is_already_missed()
    {
        // One tap at 1 s, pressed 0.45 to 0.60 s late in 5 ms steps: a hit while the note shrinks before
        // its late edge, then a miss and a wrong tap; never a hit and a miss for one note.
        for (var ms = 450; ms <= 600; ms += 5)
        {
            using var h = GameplayHarness.Start([GameplayHarness.Song("edge", 3, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "easy");
            new InputTimeline(h, [new(1 + (ms / 1000.0), 0, LaneAct.Press), new(1.7, 0, LaneAct.Release)]).PlayToResults();
            var r = h.Manager.record;
            var hit = ms / 1000.0 <= TimingWindows.LateEdge - (1 / 60.0);
            var missed = ms / 1000.0 > TimingWindows.LateEdge + (1 / 60.0);
            Assert.Equal(1, r.hits + r.misses);
            if (hit || missed)
            {
                Assert.Equal((hit ? 1 : 0, hit ? 0 : 1, hit ? 0 : 1), (r.hits, r.misses, r.wrong_taps));
            }
        }
    }

    [Fact]
    public void A_press_plays_the_nearest_note_not_the_one_shrinking_at_the_line()
    {
        // Lane A: taps at 1.0 and 1.3 s. The first is let go; the press at 1.3 s plays the second on
        // time while the first still shrinks at the line (its window is open until 1.525 s).
        using var h = GameplayHarness.Start([GameplayHarness.Song("near", 3, GameplayHarness.Chart(new ChartNote(1, 60), new ChartNote(1.3, 60)))], 0, "easy");
        new InputTimeline(h, [new(1.3, 0, LaneAct.Press), new(1.35, 0, LaneAct.Release)]).PlayToResults();
        var r = h.Manager.record;
        Assert.Equal((1, 1, 0), (r.hits, r.misses, r.wrong_taps));
        Assert.InRange(Assert.Single(r.hit_offsets), -0.001, 0.001);
    }
}
