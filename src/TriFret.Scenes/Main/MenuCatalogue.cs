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

    /// <summary>Whether the catalogue of <paramref name="engine"/> has been loaded (the menu needs nothing else to come in).</summary>
    public static bool IsLoaded(Engine engine) => Loaded.TryGetValue(engine, out _);

    /// <summary>
    /// Starts reading the catalogue on a worker (<see cref="SongCatalogue.Prepare"/>) unless the engine
    /// has one already (null then); once handed over it is the engine's (<see cref="IsLoaded"/>).
    /// </summary>
    public static Preparation<LevelContentManager>? Prepare(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Loaded.TryGetValue(engine, out _))
        {
            return null;
        }

        // The catalogue read becomes the engine's as it is handed over, so the splash knows the menu can come in.
        var preparation = SongCatalogue.Prepare(engine);
        preparation.Then(p =>
        {
            if (p.Result is { } catalogue)
            {
                Loaded.AddOrUpdate(engine, catalogue);
            }
        });
        return preparation;
    }

    /// <summary>Uses <paramref name="catalogue"/> for <paramref name="engine"/> (tests, tools).</summary>
    public static void Set(Engine engine, LevelContentManager catalogue)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Loaded.AddOrUpdate(engine, catalogue);
    }
}
