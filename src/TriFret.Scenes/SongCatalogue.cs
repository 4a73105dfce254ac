using TriFret.Game.Progress;
using TriFret.Game.Visuals;
using TriFret.Platform;

namespace TriFret.Scenes;

/// <summary>
/// The run's song catalogue, with each song's background resolved to one of the music-reactive
/// templates: one catalogue per app, shared by the splash, the menu, the gameplay scene and the
/// tools, so a stored song index always names the same song.
/// </summary>
public static class SongCatalogue
{
    /// <summary>Starts reading the catalogue on a worker (see <see cref="LevelContentManager.prepare"/>); <see cref="For"/> then gives it, its backgrounds resolved.</summary>
    public static Preparation<LevelContentManager> Prepare(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return LevelContentManager.prepare(engine.App, engine);
    }

    public static LevelContentManager For(AppServices app)
    {
        var backgrounds = Backgrounds.Resolver();
        return LevelContentManager.shared(app, name => backgrounds(name == LevelContentManager.general_background_name ? Backgrounds.General : name));
    }
}
