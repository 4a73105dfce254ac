using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Outside;

namespace TriFret.Game.Gameplay;

/// <summary>Starting a play without the menu (the command line, tests).</summary>
public static class PlayLaunch
{
    /// <summary>
    /// What the splash and the menu's start do before a song is played: the stored-settings resets,
    /// the menu's own start-up of the player files (<see cref="PlayerStartUp.check_data"/>: a
    /// missing "Init" marker never resets a player whose files still read), and the services.
    /// The caller holds the data folder.
    /// </summary>
    public static void start_like_the_menu(Engine engine, LevelContentManager catalogue)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(catalogue);
        var settings = engine.Settings;
        settings.SetInt(StoredKeys.ON_MENU, 0);
        settings.SetInt(StoredKeys.INTERSTITIAL_AD_COUNT, 3);
        settings.SetInt(StoredKeys.LevelManagerSelected, -1);
        PlayerStartUp.check_data(engine, catalogue.level_content_array);
        settings.Save();
        TriFret.Game.Feel.FeelSettings.ResetOldAudioOffset(settings);
        var previous = Engine.Current;
        Engine.Current = engine;
        try
        {
            engine.GameServices.Initialize();
            AchievementManager.init_achievement_manager();
            engine.Ads.Load(AdKind.Interstitial);
        }
        finally
        {
            Engine.Current = previous;
        }
    }

}
