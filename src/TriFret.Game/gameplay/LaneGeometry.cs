namespace TriFret.Game.Gameplay;

/// <summary>
/// Lane measures that the gameplay scene builds and the charter plans around. One place, so a chart
/// the charter calls playable is playable in the scene.
/// </summary>
public static class LaneGeometry
{
    /// <summary>Distance from a spawn point to its button's target line, in scene units.</summary>
    public const float SpawnDistance = 440f;

    /// <summary>
    /// How far above the target line a button's trigger area reaches, in scene units: a note becomes
    /// its button's current (or queued) note once its centre is this close to the line.
    /// </summary>
    public const float TriggerReach = 70f;

    /// <summary>
    /// Longest time, in seconds, that a tap or swipe note that nobody played stays in its button's
    /// trigger area after it stopped at the line (its shrink before the miss is reported, plus margin).
    /// </summary>
    public const float MissLinger = 0.6f;
}
