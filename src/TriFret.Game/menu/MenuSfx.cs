namespace TriFret.Game.Menu;

/// <summary>
/// The menu's indices into the scene's sound effects (<see cref="Common.AudioManager.sound_effects"/>,
/// played with <see cref="Common.AudioManager.play_SFX"/>): one name per sound, each used in several situations.
/// </summary>
internal static class MenuSfx
{
    /// <summary>A purchase or a song start refused for lack of coins.</summary>
    public const int refused = 1;

    /// <summary>A difficulty button, the credits, a song chosen in the carousel.</summary>
    public const int select = 2;

    /// <summary>Opening the song selection, claiming the daily bonus, accepting the terms.</summary>
    public const int confirm = 3;

    /// <summary>The play button that starts a song, starting a practice.</summary>
    public const int start = 5;

    /// <summary>Leaving the song selection, going back, the back key.</summary>
    public const int back = 6;
}
