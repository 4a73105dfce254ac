using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform.Input;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>Whole plays of small charts on easy, played on the keyboard; expected figures worked out by hand.</summary>
public class WholePlayTests
{
    private static (GameplayHarness H, KeyPlayer P) Start(double seconds, ChartNote[] notes, string difficulty = "easy", Action<TriFret.Platform.Engine>? before = null)
    {
        var h = GameplayHarness.Start([GameplayHarness.Song("song", seconds, GameplayHarness.Chart(notes))], 0, difficulty, before: before);
        return (h, new KeyPlayer(h));
    }

    private static (int Score, string Name)[] Table(GameplayHarness h)
    {
        var doc = PlayerFiles.of(h.Engine).read(PlayerFiles.score_data_file, () => throw new InvalidOperationException("no score file"));
        return [.. Enumerable.Range(1, 3).Select(i => (doc["song"][i]["score"].AsInt, doc["song"][i]["name"].AsString))];
    }

    private static int Money(GameplayHarness h) =>
        PlayerFiles.of(h.Engine).read(PlayerFiles.data_file, () => throw new InvalidOperationException("no data file"))["money"].AsInt;

    [Fact]
    public void All_taps_hit_then_a_name_enters_the_table()
    {
        // Three taps at ×1: 3 × 10 = 30 points, 30 / 50 = 0 coins, chain 3. The empty table (0, 0, 0)
        // takes 30 at place 1; the others move down: (30 Ann, 0 -, 0 -).
        var (h, p) = Start(5, [new(1, 60), new(2, 62), new(3, 64)]);
        using var _ = h;
        var money = Money(h);
        p.PlayToResults();
        Assert.Equal((30, 0, 3, 3, 0), (h.Manager.score, h.Manager.coins_earned, h.Manager.record.longest_chain, h.Manager.record.hits, h.Manager.record.misses));
        Assert.Equal(money, Money(h));
        Assert.True(h.Manager.new_highscore);
        var field = h.Manager.scenes[3]!.Transform.Find("panel/content/panel_D/name_inputfield")!.GetComponent<TriFret.Platform.UI.InputField>()!;
        field.Text = "Ann";
        h.Manager.new_highscore_continue_pressed();
        h.Host.StepSeconds(3);
        Assert.Equal([(30, "Ann"), (0, "-"), (0, "-")], Table(h));
    }

    [Fact]
    public void A_miss_in_the_middle_costs_five_and_breaks_the_chain()
    {
        // +10, then the second note is missed (−5, chain 0), then +10 at ×1: 15; longest chain 1.
        var (h, p) = Start(5, [new(1, 60), new(2, 62), new(3, 64)]);
        using var _ = h;
        p.Skip = n => n.chart_time == 2;
        p.PlayToResults();
        Assert.Equal((15, 1, 2, 1), (h.Manager.score, h.Manager.record.longest_chain, h.Manager.record.hits, h.Manager.record.misses));
        Assert.Equal(1, h.Manager.highscore_place);
    }

    [Fact]
    public void A_held_hold_earns_its_ticks_and_a_short_one_none()
    {
        // Chart hold 1.5 s (a 4.5 s bar). Held 0.9 s: the press scores 10, ticks come one frame plus
        // 0.2 s after it and every 0.2 s: at 0.217, 0.417, 0.617, 0.817 s: 4 × 4 = 16; 26 in all.
        // The second hold, released after one frame: 10 at ×1 and no tick. Total 36, chain 2.
        var (h, p) = Start(8, [new(1, 60, 1.5), new(3.5, 62, 1.5)]);
        using var _ = h;
        p.HoldSeconds = 0.9;
        var first = true;
        p.PlayToResults(() =>
        {
            if (first && FretButton.instance_B?.current is { } second && second.chart_time > 3)
            {
                p.HoldSeconds = 1.0 / 60;
                first = false;
            }
        });
        Assert.Equal((36, 4, 2, 0), (h.Manager.score, h.Manager.record.hold_ticks, h.Manager.record.hold_hits, h.Manager.record.misses));
    }

    [Fact]
    public void Swipes_in_the_right_direction_score_and_a_wrong_one_misses()
    {
        // A right swipe on lane A: +30. A wrong swipe on lane C is ignored and the note is missed:
        // 30 − 60 floors at 0. Chain 1 then 0.
        var (h, p) = Start(5, [new(1, 61), new(2.5, 65)]);
        using var _ = h;
        p.WrongSwipes = n => n.chart_time > 2;
        p.PlayToResults();
        Assert.Equal((0, 1, 1, 1), (h.Manager.score, h.Manager.record.swipe_hits, h.Manager.record.swipe_misses, h.Manager.record.longest_chain));
    }

    [Fact]
    public void The_power_up_charges_fires_golden_and_scores_four_times()
    {
        // Sixty taps every 0.5 s from 1 s (A, B, C in turn), then four taps at 56 to 57.5 s.
        // Hits 1–10 at ×1: 100; 11–20 at ×2: 200; 21–30 at ×3: 300 (the 30th sets ×4 and starts the
        // charge); 31–50 at ×4: 800 (the 50th sets ×8); 51–60 at ×8: 800. The gauge needs about
        // 8 × ln 71 ≈ 34 s: charged near 50 s. Space at 54 s turns the four notes then on screen
        // golden (spawned 52–53.5 s): 4 × 10 × 8 × 4 = 1280. Total 3480; 69 coins; chain 64.
        var notes = Enumerable.Range(0, 60).Select(i => new ChartNote(1 + (0.5 * i), 60 + (2 * (i % 3)))).ToList();
        notes.AddRange(Enumerable.Range(0, 4).Select(i => new ChartNote(56 + (0.5 * i), 60 + (2 * (i % 3)))));
        var (h, p) = Start(60, [.. notes]);
        using var _ = h;
        var fired = false;
        var chargedBy = double.NaN;
        p.PlayToResults(() =>
        {
            if (h.Manager.isPowerupAvailable && double.IsNaN(chargedBy))
            {
                chargedBy = h.Manager.theme_audio_source!.Time;
            }

            if (!fired && h.Manager.song_started && h.Manager.theme_audio_source!.Time >= 54)
            {
                fired = true;
                h.Host.Input.KeyDown(Key.Space);
            }
            else
            {
                h.Host.Input.KeyUp(Key.Space);
            }
        });
        Assert.InRange(chargedBy, 48, 52);
        Assert.Equal((3480, 69, 64, 1), (h.Manager.score, h.Manager.coins_earned, h.Manager.record.longest_chain, h.Manager.record.powerups_fired));
    }

    [Fact]
    public void A_miss_while_charging_drops_the_power_up_and_the_next_thirty_wait_for_the_cool_down()
    {
        // 30 hits start the charge; a miss at 17 s drops it (panel out, 8 s cool-down). The next 30th
        // hit comes 15.5 s later, after the cool-down, so it charges again.
        var notes = Enumerable.Range(0, 30).Select(i => new ChartNote(1 + (0.5 * i), 60)).ToList();
        notes.Add(new ChartNote(17, 62));
        notes.AddRange(Enumerable.Range(0, 30).Select(i => new ChartNote(18 + (0.5 * i), 64)));
        var (h, p) = Start(36, [.. notes]);
        using var _ = h;
        p.Skip = n => n.chart_time == 17;
        var states = new List<string>();
        p.PlayToResults(() =>
        {
            var s = h.Manager.isLoadingPowerup ? "charging" : h.Manager.canLoad ? "idle" : "cooling";
            if (states.Count == 0 || states[^1] != s)
            {
                states.Add(s);
            }
        });
        // The end of the song drops the second charge; its cool-down ends during the results.
        Assert.Equal(["idle", "charging", "cooling", "idle", "charging", "cooling", "idle"], states);
    }

    [Fact]
    public void Double_score_day_doubles_the_score_coins_and_shows_its_effects()
    {
        // 3 taps = 30, doubled to 60 on the results: 1 coin.
        var (h, p) = Start(5, [new(1, 60), new(2, 62), new(3, 64)], before: e => e.RemoteConfig.SetDefaults([new("double_event", "song")]));
        using var _ = h;
        p.PlayToResults();
        Assert.Equal((60, 1), (h.Manager.score, h.Manager.coins_earned));
        Assert.True(h.Manager.scenes[3]!.Transform.Find("confetti")!.GameObject.ActiveSelf);
    }
}
