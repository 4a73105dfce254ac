using TriFret.Game.Feel;
using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>
/// Hands each new hit's early/late offset from the play's record to the hit-error bar, once per frame.
/// The record keeps every offset for the results, so the bar reads it rather than the scoring calling out.
/// </summary>
public sealed class HitErrorFeed : Behaviour
{
    public GameplayManager? manager;
    public HitErrorBar? bar;

    private PlayRecord? seen;
    private int shown;

    protected override void LateUpdate()
    {
        if (manager?.record is not { } record || bar is null)
        {
            return;
        }

        if (!ReferenceEquals(record, seen))
        {
            seen = record;
            shown = 0;
        }

        var offsets = record.hit_offsets;
        for (; shown < offsets.Count; shown++)
        {
            bar.Add(offsets[shown] * 1000f);
        }
    }
}
