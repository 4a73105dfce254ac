using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Outside;

namespace TriFret.Game.Gameplay;

/// <summary>Starting a play without the menu (the command line, tests).</summary>
public static class PlayLaunch
{
    /// <summary>
    /// What the splash and the menu's start do before a song is played: the stored-settings resets,
    /// the first-run player files, and the services.
    /// </summary>
    public static void StartLikeTheMenu(Engine engine, LevelContentManager catalogue)
    {
        var settings = engine.Settings;
        settings.SetInt(StoredKeys.ON_MENU, 0);
        settings.SetInt(StoredKeys.INTERSTITIAL_AD_COUNT, 3);
        settings.SetInt(StoredKeys.LevelManagerSelected, -1);
        var files = PlayerFiles.Of(engine);
        if (!settings.HasKey(StoredKeys.Init))
        {
            settings.SetInt(StoredKeys.Init, 1);
            settings.SetInt(StoredKeys.logged, 0);
            settings.SetInt(StoredKeys.vip, 0);
            files.Write(PlayerFiles.data_file, PlayerDocuments.NewData(catalogue.level_content_array, engine.App.Version));
            files.Write(PlayerFiles.score_data_file, PlayerDocuments.NewScoreData(catalogue.level_content_array));
        }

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
