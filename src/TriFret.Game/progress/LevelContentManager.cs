using System.Runtime.CompilerServices;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Progress;

/// <summary>
/// The song catalogue: every song in catalogue order and the general gameplay background. A song
/// is known across scenes by its index in <see cref="level_content_array"/> and in the player files
/// by its id. Loaded once per run (see <see cref="Shared"/>) and never changed after; main thread.
/// </summary>
public sealed partial class LevelContentManager
{
    /// <summary>The name under which the scenes know the general gameplay background.</summary>
    public const string GeneralBackgroundName = "general";

    private static readonly ConditionalWeakTable<AppServices, LevelContentManager> PerApp = [];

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

    /// <summary>True once every song's preview clip has been made (or has failed); the menu's carousel waits for it.</summary>
    public bool previews_ready => level_content_array.All(s => s.PreparePreview().IsDone);

    /// <summary>How far the previews have come, 0..1, for a loading screen.</summary>
    public float previews_progress => level_content_array.Length == 0 ? 1 : level_content_array.Average(s => s.PreparePreview().Progress);

    /// <summary>
    /// The app's catalogue: loaded on the first call (see <see cref="Load(AppServices, Func{string, GameObject?}?)"/>),
    /// then the same object for every scene for the rest of the run, so a stored song index keeps
    /// naming the same song. The first call also starts making every preview off the main thread
    /// (rendered excerpts are kept on disk, so later starts only read them back).
    /// </summary>
    /// <remarks>
    /// The backgrounds are resolved by the first call that gives <paramref name="findBackground"/>
    /// (the menu may load the catalogue before the gameplay scene knows its backgrounds); that changes
    /// no index.
    /// </remarks>
    public static LevelContentManager Shared(AppServices app, Func<string, GameObject?>? findBackground = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (PerApp.TryGetValue(app, out var catalogue))
        {
            if (findBackground is not null && !catalogue.backgroundsResolved)
            {
                catalogue.ResolveBackgrounds(findBackground);
            }

            return catalogue;
        }

        if (Pending.TryGetValue(app, out var pending))
        {
            // Being read on a worker: waiting costs less than reading it all again here.
            pending.Wait();
            return Shared(app, findBackground);
        }

        catalogue = Load(app, findBackground);
        Adopt(app, catalogue);
        return catalogue;
    }

    /// <summary>Starts making every song's preview (each only once) and returns their preparations in catalogue order.</summary>
    public IReadOnlyList<AudioPreparation> PreparePreviews() => [.. level_content_array.Select(s => s.PreparePreview())];

    /// <summary>The song with <paramref name="id"/>, or null.</summary>
    public LevelContent? find(string id) => Array.Find(level_content_array, s => s.id == id);
}
