using TriFret.Platform;
using TriFret.Scenes.Boot;
using TriFret.Scenes.Calibrate;
using TriFret.Scenes.Gameplay;
using TriFret.Scenes.Main;
using TriFret.Scenes.Rhythm;
using TriFret.Scenes.Sandbox;
using TriFret.Scenes.Splash;
using TriFret.Scenes.Visuals;

namespace TriFret.Scenes;

/// <summary>Every scene of the game, registered by name with its builder.</summary>
public static class GameScenes
{
    /// <summary>The scene the window opens when none is named: the splash, which hands over to the menu.</summary>
    public const string First = SplashScene.Name;

    /// <summary>The scene a headless run steps when none is named: nothing but the frame loop.</summary>
    public const string Headless = EmptyScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(EmptyScene.Name, EmptyScene.Build);
        SandboxScene.Register(scenes);
        VisualsScene.Register(scenes);
        BackgroundsScene.Register(scenes);
        RhythmScene.Register(scenes);
        SplashScene.Register(scenes);
        MainScene.Register(scenes);
        GameplayScene.Register(scenes);
        CalibrateScene.Register(scenes);
    }
}
