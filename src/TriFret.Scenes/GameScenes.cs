using TriFret.Platform;
using TriFret.Scenes.Boot;

namespace TriFret.Scenes;

/// <summary>Every scene of the game, registered by name with its builder.</summary>
public static class GameScenes
{
    /// <summary>The scene the program opens when none is named.</summary>
    public const string First = EmptyScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(EmptyScene.Name, EmptyScene.Build);
    }
}
