using System.Collections;
using TriFret.Game.Rules;
using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>The button's judgements: the words over it after each note, and strict timing's misses.</summary>
public sealed partial class FretButton
{
    /// <summary>Under strict timing, a press outside Good misses the note it would have played.</summary>
    private static bool strict_miss(FretObject note, double at)
    {
        if (GameplayManager.instance is not { strict_timing: true } || Math.Abs(at - note.target_time) <= TimingWindows.Good + 1e-9)
        {
            return false;
        }

        note.report_miss(note.isSwipe && !note.isHold ? GameplayManager.beat_values.swipe_tap_missed : GameplayManager.beat_values.simple_tap_missed);
        return true;
    }

    /// <summary>
    /// Shows a judgement over the button ("Perfect", "Great early", "Good late", "Poor", "Miss"),
    /// fading out; <paramref name="offset"/> in seconds says the side.
    /// </summary>
    public void show_judgement(Judgement j, double offset)
    {
        if (judgement_label is null)
        {
            return;
        }

        last_judgement = j;
        judgement_label.Text = judgement_text(j, offset);
        judgement_label.Color = judgement_label.Color with { A = 1 };
        StopCoroutine(judgement_fade);
        judgement_fade = StartCoroutine(fade_judgement());
    }

    /// <summary>The latest judgement shown over this button.</summary>
    public Judgement? last_judgement { get; private set; }

    /// <summary>The words of a judgement: the name, and "early" or "late" beside Great and Good.</summary>
    public static string judgement_text(Judgement j, double offset) => j switch
    {
        Judgement.Great => offset < 0 ? "Great early" : "Great late",
        Judgement.Good => offset < 0 ? "Good early" : "Good late",
        Judgement.Perfect => "Perfect",
        Judgement.Poor => "Poor",
        _ => "Miss",
    };

    private IEnumerator fade_judgement()
    {
        yield return new WaitForSeconds(0.25f);
        while (judgement_label is { } label && label.Color.A > 0)
        {
            yield return null;
            label.Color = label.Color with { A = MathF.Max(0f, label.Color.A - (Time.DeltaTime * 4f)) };
        }
    }
}
