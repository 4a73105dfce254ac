namespace TriFret.Game.Chart;

/// <summary>
/// A sequencer's play state. <see cref="Play"/>, <see cref="Stop"/>, <see cref="End"/> and
/// <see cref="Pause"/> name changes being announced; <see cref="Playing"/> is the value between
/// announcements.
/// </summary>
public enum PlayState
{
    Playing = 0,
    Play = 1,
    Stop = 2,
    End = 3,
    Pause = 4,
}
