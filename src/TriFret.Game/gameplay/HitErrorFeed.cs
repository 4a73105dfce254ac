using TriFret.Game.Feel;
using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>
/// Hands each new hit's early/late offset from the play's record to the hit-error bar, once per frame.
/// The record keeps every offset for the results, so the bar reads it rather than the scoring calling out.
/// </summary>
public sealed class HitErrorFeed : Behaviour
{
    public GameplayManager? Manager;
    public HitErrorBar? Bar;

    private PlayRecord? seen;
    private int shown;

    protected override void LateUpdate()
    {
        if (Manager?.record is not { } record || Bar is null)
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
            Bar.Add(offsets[shown] * 1000f);
        }
    }
}
