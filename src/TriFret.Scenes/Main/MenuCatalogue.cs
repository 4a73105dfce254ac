using System.Runtime.CompilerServices;
using TriFret.Game.Progress;
using TriFret.Platform;

namespace TriFret.Scenes.Main;

/// <summary>
/// The song catalogue of an engine, loaded once and shared by every scene that needs it: the menu is
/// rebuilt after each song and must not read the song folders again each time.
/// </summary>
public static class MenuCatalogue
{
    private static readonly ConditionalWeakTable<Engine, LevelContentManager> Loaded = [];

    public static LevelContentManager For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Loaded.GetValue(engine, e => SongCatalogue.For(e.App));
    }

    /// <summary>Starts reading the catalogue on a worker (<see cref="SongCatalogue.Prepare"/>) unless the engine has one already; null when it has.</summary>
    public static Preparation<LevelContentManager>? Prepare(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Loaded.TryGetValue(engine, out _) ? null : SongCatalogue.Prepare(engine);
    }

    /// <summary>Uses <paramref name="catalogue"/> for <paramref name="engine"/> (tests, tools).</summary>
    public static void Set(Engine engine, LevelContentManager catalogue)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Loaded.AddOrUpdate(engine, catalogue);
    }
}
