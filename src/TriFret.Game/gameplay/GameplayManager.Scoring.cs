using System.Globalization;
using TriFret.Game.Rules;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>Score, hit chain and multiplier: the rules are <see cref="ScoreKeeper"/>'s; this part reports to it and follows its events.</summary>
public sealed partial class GameplayManager
{
    private static readonly string[] multiplier_texts = ["x1", "x2", "x3", "x4", "x8"];

    // The chain display is updated on every report; cached texts keep that free of allocations.
    private static readonly string[] small_numbers = [.. Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    private ScoreKeeper? score_keeper;

    /// <summary>The play's score rules: score, chain, multiplier, power-up charge and judgement counts.</summary>
    public ScoreKeeper keeper => score_keeper ??= follow(new ScoreKeeper());

    /// <summary>A hit: the points times the multiplier as it was before this hit.</summary>
    public void beat_got(beat_values value) => got(value, 1);

    /// <summary>A hit of a golden note ("POWER_A"): four times the points.</summary>
    public void beat_got(beat_values value, string powerup) => got(value, powerup == POWER_A ? powerup_A_value : 1);

    private void got(beat_values value, int factor)
    {
        var tick = value == beat_values.hold_tap;
        if (tick)
        {
            record.tick();
        }

        keeper.Got((int)value, factor, tick);
    }

    /// <summary>A miss: the penalty (never below 0), the chain broken, a miss sound and a shake.</summary>
    public void beat_missed(beat_values missed) => keeper.Lose((int)missed);

    /// <summary>A note missed: counted as a Miss, then as <see cref="beat_missed"/>.</summary>
    public void note_missed(beat_values missed) => keeper.NoteMissed((int)missed);

    /// <summary>A press without a note to play: as <see cref="beat_missed"/>, counted as a wrong tap.</summary>
    public void wrong_tap() => keeper.WrongTap((int)beat_values.simple_tap_missed);

    /// <summary>Under strict timing a press outside Good misses its note (the "Strict timing" setting, read at set-up).</summary>
    public bool strict_timing { get; set; }

    /// <summary>Judges a note played <paramref name="offset"/> seconds from its target.</summary>
    public Judgement judge(double offset) => keeper.Judge(offset);

    /// <summary>Breaks the chain without costing points.</summary>
    public void empty_tap() => calculate_multiplier(false);

    public void calculate_multiplier(bool isGot)
    {
        if (isGot)
        {
            keeper.ChainUp();
        }
        else
        {
            keeper.BreakChain();
        }
    }

    /// <summary>The labels, sounds, haptics, power-up and record follow the keeper's events.</summary>
    private ScoreKeeper follow(ScoreKeeper k)
    {
        k.ScoreChanged += _ => show_score();
        k.ChainChanged += show_chain;
        k.Hit += simple_tap_vibration;
        k.Missed += () =>
        {
            sfx(Random.Shared.Next(2) == 0 ? sfx_miss_a : sfx_miss_b);
            camera_animator?.SetTrigger("Shake");
        };
        k.ChargeWanted += start_powerup_loader;
        k.ChainBroken += stop_powerup_loader;
        return k;
    }

    private void show_chain(ScoreKeeper k)
    {
        record.chain(k.Chain);
        if (multiplier_text is not null)
        {
            multiplier_text.Text = multiplier_texts[k.Multiplier switch { 2 => 1, 3 => 2, 4 => 3, 8 => 4, _ => 0 }];
        }

        if (taps_amount_text is not null)
        {
            var c = k.Chain;
            taps_amount_text.Text = c < small_numbers.Length ? small_numbers[c] : c.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void show_score()
    {
        if (score_text is not null)
        {
            score_text.Text = NumberText.N0(score);
        }
    }
}
