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

    /// <summary>
    /// A note's extent along its lane, in scene units: notes are drawn as gems this tall (and wider
    /// than tall), so that two notes of one lane at the charter's spacing stay apart.
    /// </summary>
    public const float NoteLength = 36f;

    /// <summary>The least clear space between two notes of one lane on screen, in scene units.</summary>
    public const float NoteClearance = 6f;

    /// <summary>
    /// The least time, in seconds, between two notes of one lane (or between a hold's end and the lane's
    /// next note) at <paramref name="d"/>'s note speed for their gems not to touch: the rule the charter's
    /// same-lane gap keeps and the drawing relies on.
    /// </summary>
    public static double SameLaneSeconds(GameplayManager.dificulties d) => (NoteLength + NoteClearance) / GameplayManager.speed_of(d);
}
