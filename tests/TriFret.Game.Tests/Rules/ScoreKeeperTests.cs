using TriFret.Game.Rules;

namespace TriFret.Game.Tests.Rules;

public class ScoreKeeperTests
{
    /// <summary>
    /// Plays a script: "h" a tap hit (10), "g" a golden tap hit (10 × 4), "s" a swipe hit (30), "t" a
    /// hold tick (4), "m" a tap miss (−5), "M" a swipe miss (−60), "w" a wrong tap (−5), "e" an empty tap;
    /// a number before a letter repeats it.
    /// </summary>
    private static (ScoreKeeper Keeper, List<string> Events) Play(string script)
    {
        var k = new ScoreKeeper();
        var events = new List<string>();
        k.ChargeWanted += () => events.Add("charge@" + k.Chain);
        k.ChainBroken += () => events.Add("drop");
        var repeat = 0;
        foreach (var c in script)
        {
            if (char.IsDigit(c))
            {
                repeat = (repeat * 10) + (c - '0');
                continue;
            }

            for (var i = 0; i < Math.Max(1, repeat); i++)
            {
                switch (c)
                {
                    case 'h': k.Got(10); break;
                    case 'g': k.Got(10, 4); break;
                    case 's': k.Got(30); break;
                    case 't': k.Got(4, tick: true); break;
                    case 'm': k.NoteMissed(5); break;
                    case 'M': k.NoteMissed(60); break;
                    case 'w': k.WrongTap(5); break;
                    case 'e': k.BreakChain(); break;
                }
            }

            repeat = 0;
        }

        return (k, events);
    }

    [Theory]
    [InlineData("10h", 100, 10, 10, 2)] // the 10th hit scores at ×1 and sets ×2
    [InlineData("11h", 120, 11, 11, 2)] // the 11th scores 20
    [InlineData("30h", 600, 30, 30, 4)] // 10 hits at ×1, 10 at ×2, 10 at ×3; the 30th sets ×4
    [InlineData("50h", 1400, 50, 50, 8)] // then 20 at ×4
    [InlineData("51h", 1480, 51, 51, 8)]
    [InlineData("3h2t", 38, 3, 3, 1)] // ticks score 4 × m and leave the chain
    [InlineData("2hm", 15, 0, 2, 1)] // a miss costs 5 and resets chain and multiplier
    [InlineData("hM", 0, 0, 1, 1)] // never below 0
    [InlineData("50hg", 1400 + 320, 51, 51, 8)] // a golden hit at ×8 scores 320
    [InlineData("5hw3h", 50 - 5 + 30, 3, 5, 1)] // a wrong tap breaks the chain too
    [InlineData("5he2h", 70, 2, 5, 1)] // an empty tap breaks it without a cost
    public void Points_chain_and_multiplier_follow_the_rules(string script, int score, int chain, int maxChain, int multiplier)
    {
        var (k, _) = Play(script);
        Assert.Equal((score, chain, maxChain, multiplier), (k.Score, k.Chain, k.MaxChain, k.Multiplier));
    }

    [Theory]
    [InlineData("29h", "")]
    [InlineData("30h", "charge@30")]
    [InlineData("52h", "charge@30 charge@51 charge@52")]
    [InlineData("30hm", "charge@30 drop")]
    public void The_chain_asks_the_power_up_to_charge_at_30_and_from_51(string script, string expected)
    {
        var (_, events) = Play(script);
        Assert.Equal(expected, string.Join(' ', events));
    }

    [Fact]
    public void Labels_follow_the_change_events()
    {
        var k = new ScoreKeeper();
        var shown = new List<string>();
        k.ScoreChanged += s => shown.Add("score " + s.Score);
        k.ChainChanged += s => shown.Add($"chain {s.Chain} x{s.Multiplier}");
        k.Judged += (j, _) => shown.Add(j.ToString());
        k.Got(10);
        k.Judge(0.05);
        k.NoteMissed(5);
        Assert.Equal(["score 10", "chain 1 x1", "Great", "Miss", "score 5", "chain 0 x1"], shown);
    }

    [Theory]
    [InlineData(0.0, Judgement.Perfect)]
    [InlineData(-0.040, Judgement.Perfect)]
    [InlineData(0.0401, Judgement.Great)]
    [InlineData(-0.080, Judgement.Great)]
    [InlineData(0.0801, Judgement.Good)]
    [InlineData(0.130, Judgement.Good)]
    [InlineData(-0.1301, Judgement.Poor)]
    [InlineData(0.5, Judgement.Poor)]
    public void A_hit_is_judged_by_its_offset_the_same_early_or_late(double offset, Judgement expected) =>
        Assert.Equal(expected, TimingWindows.Judge(offset));

    [Theory]
    [InlineData(new[] { 10, 0, 0, 0, 0 }, 1.0, "S")]
    [InlineData(new[] { 0, 0, 0, 0, 0 }, 1.0, "S")] // nothing judged yet
    [InlineData(new[] { 8, 2, 0, 0, 0 }, 0.94, "A")]
    [InlineData(new[] { 6, 2, 1, 0, 1 }, 0.78, "C")]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, 0.44, "D")]
    [InlineData(new[] { 9, 0, 0, 0, 1 }, 0.90, "A")]
    public void Accuracy_weighs_each_judgement_and_sets_the_grade(int[] counts, double accuracy, string grade)
    {
        var k = new ScoreKeeper();
        double[] offsets = [0, 0.06, 0.1, 0.3];
        for (var j = 0; j < 4; j++)
        {
            for (var i = 0; i < counts[j]; i++)
            {
                k.Judge(offsets[j]);
            }
        }

        for (var i = 0; i < counts[4]; i++)
        {
            k.NoteMissed(5);
        }

        Assert.Equal(accuracy, k.Accuracy, 6);
        Assert.Equal(grade, k.Grade);
    }

    [Theory]
    [InlineData(new[] { 1.0, 1.3 }, 1.29, 1)] // the nearer note, though the first is still there
    [InlineData(new[] { 1.0, 1.3 }, 1.14, 0)]
    [InlineData(new[] { 1.0, 1.3 }, 1.15, 0)] // a tie goes to the earlier
    [InlineData(new[] { 1.0, double.NaN }, 1.3, 0)] // a note that no longer accepts is passed over
    [InlineData(new[] { 1.0 }, 1.526, -1)] // past the late edge
    [InlineData(new[] { 1.0 }, 1.524, 0)]
    public void A_press_plays_the_nearest_accepting_note(double[] targets, double at, int expected) =>
        Assert.Equal(expected, TimingWindows.Nearest(targets, at));
}
