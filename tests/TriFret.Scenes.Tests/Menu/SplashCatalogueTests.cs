/*
 * Starts the game from its splash scene over a temporary data folder and checks that the menu
 * comes up on the shared song catalogue. The folder holds a copy of a built-in song under a new
 * id, so the catalogue has a player's song to find. Frames are stepped until the menu takes taps,
 * and only then are the catalogue, the menu's count and the cache file compared.
 */
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Scenes.Splash;

namespace TriFret.Scenes.Tests.Menu;

public class SplashCatalogueTests
{
    [Fact]
    public void TheSplashReadsTheCatalogueOnAWorkerAndTheMenuIsBuiltFromIt()
    {
        var data = Directory.CreateTempSubdirectory("trifret-splash-catalogue-").FullName;
        var host = new HeadlessHost();
        try
        {
            // One of the built-in songs again, as a player's own: a song folder the menu must wait for.
            var built = Path.Combine(new AppServices(new AppServicesOptions { Environment = _ => null }).AssetsPath, "songs", "04-prairie-wind");
            var own = Directory.CreateDirectory(Path.Combine(data, "songs", "own")).FullName;
            foreach (var file in Directory.GetFiles(built))
            {
                File.Copy(file, Path.Combine(own, Path.GetFileName(file)));
            }

            // Without a new id the copy would share the built-in song's, and the last entry could
            // not be told from it.
            File.WriteAllText(Path.Combine(own, "song.json"), File.ReadAllText(Path.Combine(own, "song.json")).Replace("\"prairie_wind\"", "\"own\"", StringComparison.Ordinal));
            var app = new AppServices(new AppServicesOptions { DataDirectory = data, Launcher = new RecordingUrlLauncher(), Environment = _ => null });
            host.Engine.App = app;
            host.Engine.Settings.SetInt(StoredKeys.TERMS_ACCEPTED, 1);
            GameScenes.RegisterAll(host.Engine.Scenes);

            // Frames a little apart in real time, so the worker's reading overlaps them as in a window.
            host.BeforeFrame += _ => Thread.Sleep(1);
            host.LoadScene(SplashScene.Name);
            // The engine comparison rejects a manager left in the static field by another host.
            Assert.True(host.StepUntil(() => MainManager.instance is { canTap: true } m && m.Engine == host.Engine, 20_000), "the menu never took taps");

            var catalogue = LevelContentManager.shared(app);
            Assert.Same(catalogue, MainManager.instance!.level_manager);
            Assert.Equal("own", catalogue.level_content_array[^1].id);
            Assert.Equal(catalogue.get_level_amount(), MainManager.instance.level_amount);
            Assert.True(File.Exists(Path.Combine(data, "cache", "catalogue.json")));
        }
        finally
        {
            // The engine stops before its folder is deleted, and the statics are cleared so that
            // no later test meets this one's menu.
            host.Engine.Shutdown();
            Engine.Current = null;
            MainManager.instance = null;
            Directory.Delete(data, recursive: true);
        }
    }
}
