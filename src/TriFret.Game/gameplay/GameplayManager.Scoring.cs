using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>Score, hit chain and multiplier.</summary>
public sealed partial class GameplayManager
{
    private static readonly string[] multiplier_texts = ["x1", "x2", "x3", "x4", "x8"];

    // The chain display is updated on every report; cached texts keep that free of allocations.
    private static readonly string[] small_numbers = [.. Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>A hit: the points times the multiplier as it was before this hit.</summary>
    public void beat_got(beat_values value) => got((int)value * multiplier_value, value);

    /// <summary>A hit of a golden note ("POWER_A"): four times the points.</summary>
    public void beat_got(beat_values value, string powerup)
    {
        var factor = powerup == POWER_A ? powerup_A_value : 1;
        got((int)value * multiplier_value * factor, value);
    }

    /// <summary>A miss: the penalty (never below 0), the chain broken, a miss sound and a shake.</summary>
    public void beat_missed(beat_values missed)
    {
        score = Math.Max(0, score - (int)missed);
        show_score();
        calculate_multiplier(false);
        sfx(Random.Shared.Next(2) == 0 ? sfx_miss_a : sfx_miss_b);
        camera_animator?.SetTrigger("Shake");
    }

    /// <summary>Breaks the chain without costing points.</summary>
    public void empty_tap() => calculate_multiplier(false);

    public void calculate_multiplier(bool isGot)
    {
        if (isGot)
        {
            var k = multiplier_counter;
            multiplier_counter = k + 1;
            switch (k)
            {
                case 9:
                    set_multiplier(2, 1);
                    break;
                case 19:
                    set_multiplier(3, 2);
                    break;
                case 29:
                    set_multiplier(4, 3);
                    start_powerup_loader();
                    break;
                case 49:
                    set_multiplier(8, 4);
                    break;
                default:
                    if (k + 1 >= 51)
                    {
                        start_powerup_loader();
                    }

                    break;
            }

            record.chain(multiplier_counter);
        }
        else
        {
            multiplier_counter = 0;
            set_multiplier(1, 0);
            stop_powerup_loader();
        }

        if (taps_amount_text is not null)
        {
            var c = multiplier_counter;
            taps_amount_text.Text = c < small_numbers.Length ? small_numbers[c] : c.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void got(int points, beat_values value)
    {
        score += points;
        show_score();
        if (value != beat_values.hold_tap)
        {
            simple_tap_vibration();
            calculate_multiplier(true);
        }
        else
        {
            record.tick();
        }
    }

    private void set_multiplier(int value, int text)
    {
        multiplier_value = value;
        if (multiplier_text is not null)
        {
            multiplier_text.Text = multiplier_texts[text];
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
