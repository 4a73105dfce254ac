using System.Runtime.CompilerServices;
using TriFret.Platform;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Game.Progress;

/// <summary>Reading the catalogue on a worker while the splash shows.</summary>
public sealed partial class LevelContentManager
{
    private static readonly ConditionalWeakTable<AppServices, Preparation<LevelContentManager>> in_preparation = [];
    private static readonly ConditionalWeakTable<AppServices, AnalysisProgress> analysing = [];

    /// <summary>
    /// While the catalogue preparation of <paramref name="app"/> (<see cref="prepare"/>) analyses
    /// audio songs the cache does not have, the share of its audio songs done (0–1); null otherwise
    /// (a start that takes every song from the cache shows nothing). Any thread.
    /// </summary>
    public static float? analysis_done(AppServices app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return analysing.TryGetValue(app, out var progress) ? progress.value : null;
    }

    /// <summary>
    /// Starts reading the app's catalogue on a worker of <paramref name="engine"/> (song folders,
    /// charts from the catalogue cache or the charter, covers checked or drawn) and returns the
    /// preparation: poll <see cref="Preparation{T}.IsDone"/>, or let the background load of the scene
    /// that shows the songs wait for it (<see cref="SceneLoadOperation.WaitFor"/>). When it is done, on
    /// the main thread, its result is the run's catalogue (<see cref="shared"/> gives it from then on,
    /// and waits for it when asked sooner) and the previews start. Once per app: a later call gives
    /// the same preparation, or one that ends at once when the catalogue is already there. Main thread.
    /// </summary>
    public static Preparation<LevelContentManager> prepare(AppServices app, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(engine);
        if (in_preparation.TryGetValue(app, out var pending))
        {
            return pending;
        }

        if (per_app.TryGetValue(app, out var loaded))
        {
            return engine.Prepare("the song catalogue", () => loaded);
        }

        var progress = new AnalysisProgress();
        analysing.AddOrUpdate(app, progress);
        var preparation = engine.Prepare("the song catalogue", () => load(app, findBackground: null, warmCovers: true, progress));
        in_preparation.Add(app, preparation);
        preparation.Then(done =>
        {
            in_preparation.Remove(app);
            analysing.Remove(app);
            // Read on a worker that failed (logged by the preparation): the main thread reads it, as before.
            adopt(app, done.Result ?? load(app));
        });
        return preparation;
    }

    /// <summary>Makes <paramref name="catalogue"/> the app's, fits the kept previews to it and starts the previews. Main thread.</summary>
    private static void adopt(AppServices app, LevelContentManager catalogue)
    {
        if (!per_app.TryAdd(app, catalogue))
        {
            return;
        }

        RenderCache.FitPreviews(catalogue.get_level_amount());
        catalogue.prepare_previews_in_turn();
    }
}
