using TriFret.Platform;
using TriFret.Scenes.Boot;
using TriFret.Scenes.Calibrate;
using TriFret.Scenes.Sandbox;

namespace TriFret.Scenes;

/// <summary>Every scene of the game, registered by name with its builder.</summary>
public static class GameScenes
{
    /// <summary>The scene the window opens when none is named.</summary>
    public const string First = SandboxScene.Name;

    /// <summary>The scene a headless run steps when none is named: nothing but the frame loop.</summary>
    public const string Headless = EmptyScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(EmptyScene.Name, EmptyScene.Build);
        SandboxScene.Register(scenes);
        CalibrateScene.Register(scenes);
    }
}
