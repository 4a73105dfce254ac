using System.Globalization;
using TriFret.Game.Gameplay;
using TriFret.Game.Rules;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>The scene's small status texts: "preparing" while the song's audio is readied, and the hit timing on the results.</summary>
public sealed class GameplayStatus : Behaviour
{
    public GameplayManager? manager;
    public Label? preparing;
    public Label? timing;
    public Label? grade;
    public Label? judgements;
    public Label? summary;
    public OffsetGraph? graph;

    private bool timingShown;

    protected override void Update()
    {
        if (manager is null)
        {
            return;
        }

        if (preparing is not null)
        {
            var text = manager.preparing ? string.Create(CultureInfo.InvariantCulture, $"Preparing the song… {manager.preparing_progress * 100:0}%") : string.Empty;
            if (preparing.Text != text)
            {
                preparing.Text = text;
            }
        }

        if (manager.results_shown && summary is not null)
        {
            var text = SummaryLine(manager);
            if (summary.Text != text)
            {
                summary.Text = text;
            }
        }

        if (!timingShown && manager.results_shown && timing is not null)
        {
            timingShown = true;
            timing.Text = TimingLine(manager.record);
            graph?.Show(manager.record, manager.theme_audio_source?.Clip?.Length ?? 0f);
            if (grade is not null)
            {
                grade.Text = GradeLine(manager.keeper);
            }

            if (judgements is not null)
            {
                judgements.Text = JudgementLine(manager.keeper);
            }
        }
    }

    /// <summary>The results' top line, on every page: "Score 1,234 · 24 coins · HARD" (the practice's speed and section for a practice play).</summary>
    public static string SummaryLine(GameplayManager gm)
    {
        ArgumentNullException.ThrowIfNull(gm);
        return gm.is_practice
            ? $"Score {NumberText.N0(gm.score)} · {gm.difficulty_line()}"
            : $"Score {NumberText.N0(gm.score)} · {NumberText.N0(gm.coins_earned)} coins · {gm.difficulty_line()}";
    }

    /// <summary>The results' judgement counts: "Perfect 120 · Great 8 · Good 2 · Poor 0 · Miss 1".</summary>
    public static string JudgementLine(ScoreKeeper k) => string.Create(CultureInfo.InvariantCulture,
        $"Perfect {k.Count(Judgement.Perfect)} · Great {k.Count(Judgement.Great)} · Good {k.Count(Judgement.Good)} · Poor {k.Count(Judgement.Poor)} · Miss {k.Misses}");

    /// <summary>The results' grade line: "Grade S · accuracy 97.3 % · max chain 87".</summary>
    public static string GradeLine(ScoreKeeper k) => string.Create(CultureInfo.InvariantCulture,
        $"Grade {k.Grade} · accuracy {k.Accuracy * 100:0.0} % · max chain {k.MaxChain}");

    /// <summary>The results' timing line: mean offset early or late and its spread, in milliseconds.</summary>
    public static string TimingLine(PlayRecord record)
    {
        if (record.hit_offsets.Count == 0)
        {
            return string.Empty;
        }

        var c = CultureInfo.InvariantCulture;
        var mean = record.mean_offset_ms;
        var side = Math.Abs(mean) < 0.5 ? "on time" : mean < 0 ? string.Create(c, $"{-mean:0} ms early") : string.Create(c, $"{mean:0} ms late");
        return string.Create(c, $"Timing: {side} on average · spread {record.offset_spread_ms:0} ms · {record.hit_offsets.Count} hits");
    }
}
