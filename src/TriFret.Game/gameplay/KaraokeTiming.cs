namespace TriFret.Game.Gameplay;

/// <summary>Karaoke timing the gameplay scene and the lyrics documents agree on.</summary>
public static class KaraokeTiming
{
    /// <summary>
    /// Seconds after the audible song starts before the karaoke reads its first line (the scene's
    /// lyric delay). A lyrics document's first line starts later than this plus its 0.1 s window.
    /// </summary>
    public const float lyric_delay = 0.2f;
}
