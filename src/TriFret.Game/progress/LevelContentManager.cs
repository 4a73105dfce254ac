using TriFret.Platform;

namespace TriFret.Game.Progress;

/// <summary>
/// The song catalogue: every song in catalogue order and the general gameplay background. A song
/// is known across scenes by its index in <see cref="level_content_array"/> and in the player files
/// by its id. Loaded once (see <see cref="Load(AppServices, Func{string, GameObject?}?)"/>) and never
/// changed after; main thread.
/// </summary>
public sealed partial class LevelContentManager
{
    /// <summary>All songs, in catalogue order.</summary>
    public LevelContent[] level_content_array = [];

    /// <summary>The gameplay background of songs that have none of their own.</summary>
    public GameObject? general_background;

    /// <summary>The number of songs.</summary>
    public int get_level_amount() => level_content_array.Length;

    /// <summary>The number of songs not marked <see cref="LevelContent.lock_in_ios"/>.</summary>
    public int get_level_amount_ios()
    {
        var count = 0;
        foreach (var song in level_content_array)
        {
            if (!song.lock_in_ios)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The song with <paramref name="id"/>, or null.</summary>
    public LevelContent? find(string id) => Array.Find(level_content_array, s => s.id == id);
}
