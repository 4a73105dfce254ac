using System.Runtime.CompilerServices;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Progress;

/// <summary>
/// The song catalogue: every song in catalogue order and the general gameplay background. A song
/// is known across scenes by its index in <see cref="level_content_array"/> and in the player files
/// by its id. Loaded once per run (see <see cref="shared"/>) and never changed after; main thread.
/// </summary>
public sealed partial class LevelContentManager
{
    /// <summary>The name under which the scenes know the general gameplay background.</summary>
    public const string general_background_name = "general";

    private static readonly ConditionalWeakTable<AppServices, LevelContentManager> per_app = [];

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
    public bool previews_ready => level_content_array.All(s => s.preview_done);

    /// <summary>How far the previews have come, 0..1, for a loading screen.</summary>
    public float previews_progress => level_content_array.Length == 0 ? 1 : level_content_array.Average(s => s.prepare_preview().Progress);

    /// <summary>
    /// The app's catalogue: loaded on the first call (see <see cref="load(AppServices, Func{string, GameObject?}?)"/>),
    /// then the same object for every scene for the rest of the run, so a stored song index keeps
    /// naming the same song. The first call also starts making every preview off the main thread
    /// (rendered excerpts are kept on disk, so later starts only read them back).
    /// </summary>
    /// <remarks>
    /// The backgrounds are resolved by the first call that gives <paramref name="findBackground"/>
    /// (the menu may load the catalogue before the gameplay scene knows its backgrounds); that changes
    /// no index.
    /// </remarks>
    public static LevelContentManager shared(AppServices app, Func<string, GameObject?>? findBackground = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (per_app.TryGetValue(app, out var catalogue))
        {
            if (findBackground is not null && !catalogue.backgrounds_resolved)
            {
                catalogue.resolve_backgrounds(findBackground);
            }

            return catalogue;
        }

        if (in_preparation.TryGetValue(app, out var pending))
        {
            // Being read on a worker: waiting costs less than reading it all again here.
            pending.Wait();
            return shared(app, findBackground);
        }

        catalogue = load(app, findBackground);
        adopt(app, catalogue);
        return catalogue;
    }

    /// <summary>Previews made at once by <see cref="prepare_previews_in_turn"/>.</summary>
    public const int previews_at_once = 2;

    private readonly Queue<LevelContent> preview_turns = new();
    private int previews_making;

    /// <summary>
    /// Makes every song's preview, <see cref="previews_at_once"/> at a time, beginning with the songs the
    /// carousel shows first (the last catalogue entries): a first start with 200 songs rendered them
    /// all at once on every core, and the menu's frames waited. A preview asked for by
    /// <see cref="LevelContent.prepare_preview"/> starts at once all the same. Main thread.
    /// </summary>
    public void prepare_previews_in_turn()
    {
        for (var i = level_content_array.Length - 1; i >= 0; i--)
        {
            var song = level_content_array[i];
            if (!song.preview_done)
            {
                song.queue_preview();
                preview_turns.Enqueue(song);
            }
        }

        start_preview_turns();
    }

    private void start_preview_turns()
    {
        while (previews_making < previews_at_once && preview_turns.TryDequeue(out var song))
        {
            var preparation = song.prepare_preview();
            if (!preparation.IsDone)
            {
                previews_making++;
                preparation.Then(_ =>
                {
                    previews_making--;
                    start_preview_turns();
                });
            }
        }
    }

    /// <summary>The song with <paramref name="id"/>, or null.</summary>
    public LevelContent? find(string id) => Array.Find(level_content_array, s => s.id == id);
}
