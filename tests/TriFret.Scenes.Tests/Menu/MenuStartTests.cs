using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Outside;
using TriFret.Scenes.Splash;

namespace TriFret.Scenes.Tests.Menu;

public class MenuStartTests
{
    [Fact]
    public void TheSplashHandsOverToTheMenuWhichTakesTapsOnTheHomePanel()
    {
        using var rig = new MenuRig();
        rig.Host.LoadScene(SplashScene.Name);
        Assert.Equal(0, rig.Engine.Settings.GetInt(StoredKeys.ON_MENU));
        Assert.Equal(-1, rig.Engine.Settings.GetInt(StoredKeys.LevelManagerSelected));
        Assert.Equal(3, rig.Engine.Settings.GetInt(StoredKeys.INTERSTITIAL_AD_COUNT));
        Assert.True(rig.Host.StepUntil(() => MainManager.instance is { canTap: true } m && m.Engine == rig.Engine, 1200), "the menu never took taps");
        Assert.Equal(MainManager.home_panel, rig.Menu.current_panel);
        Assert.True(rig.IsShown("home_panel"), string.Join(",", rig.Engine.Objects.Where(o => o.Name == "home_panel" || o.Name == "Menu").Select(o => $"{o.Name}:{o.ActiveSelf}:{o.ActiveInHierarchy}:{o.Scene?.Name}:{o.IsDestroyed}")));
        Assert.True(rig.IsShown("backdrop_home"));
        Assert.False(rig.IsShown("level_settings_panel"));
        Assert.Equal(275, rig.DataOnDisk.Coins);
        Assert.Equal("275", rig.Text("coins"));
        Assert.NotNull(LevelSettings.instance);
    }

    [Fact]
    public void SongFoldersOfTheWrongShapeLeaveTheSplashAndTheMenuComingUp()
    {
        // Copies of one built-in song: as it is, with a preview starting at 1e7 s, with a cover whose
        // header says 12000 × 12000, with a FIFO for its song.json, and with song.json a link to /dev/zero.
        var root = Directory.CreateTempSubdirectory("trifret-menu-songs-").FullName;
        try
        {
            var built = Path.Combine(new AppServices(new AppServicesOptions { Environment = _ => null }).AssetsPath, "songs", "04-prairie-wind");
            string Copy(string name, string id)
            {
                var folder = Path.Combine(root, name);
                Directory.CreateDirectory(folder);
                foreach (var file in Directory.GetFiles(built))
                {
                    File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
                }

                var json = Path.Combine(folder, "song.json");
                File.WriteAllText(json, File.ReadAllText(json).Replace("\"prairie_wind\"", $"\"{id}\"", StringComparison.Ordinal));
                return folder;
            }

            Copy("1-good", "good");
            var late = Path.Combine(Copy("2-late", "late"), "song.json");
            File.WriteAllText(late, File.ReadAllText(late).Replace("\"start\":20", "\"start\":1e7", StringComparison.Ordinal));
            var huge = Copy("3-huge-cover", "huge");
            File.WriteAllText(Path.Combine(huge, "song.json"), File.ReadAllText(Path.Combine(huge, "song.json")).Replace("\"arrangement\"", "\"cover\":\"cover.png\",\"arrangement\"", StringComparison.Ordinal));
            byte[] header = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x2E, 0xE0, 0, 0, 0x2E, 0xE0, 8, 2, 0, 0, 0];
            File.WriteAllBytes(Path.Combine(huge, "cover.png"), header);
            var fifo = Path.Combine(Copy("4-fifo", "fifo"), "song.json");
            File.Delete(fifo);
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
            {
                mkfifo.WaitForExit();
            }

            var zero = Path.Combine(Copy("5-zero", "zero"), "song.json");
            File.Delete(zero);
            File.CreateSymbolicLink(zero, "/dev/zero");

            LevelContentManager catalogue;
            using (var log = Log.Capture())
            {
                catalogue = LevelContentManager.Load([root], coverCache: Path.Combine(root, "covers"));
                Assert.Equal(4, log.Entries.Count(e => e.Level >= LogLevel.Warning));
            }

            Assert.Equal(["good", "late", "huge"], catalogue.level_content_array.Select(s => s.id));
            using var rig = new MenuRig(catalogue);
            rig.Host.LoadScene(SplashScene.Name);
            Assert.True(rig.Host.StepUntil(() => MainManager.instance is { canTap: true } m && m.Engine == rig.Engine, 1200), "the menu never took taps");
            rig.Menu.open_song_selection();
            Assert.True(rig.Host.StepUntil(() => rig.Menu.canTap, 600));
            Assert.Equal(3, rig.Menu.level_amount);
            Assert.Equal(256, catalogue.find("huge")!.sprite_preview!.Width);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void AKeySkipsTheSplashPagesButNotTheLoadingAnimation()
    {
        double TimeToMenu(bool skip)
        {
            using var rig = new MenuRig();
            rig.Host.LoadScene(SplashScene.Name);
            rig.Host.StepFrames(12);
            if (skip)
            {
                rig.Key(Key.Space);
            }

            Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveScene.Name == "Main", 1200));
            return rig.Engine.Time.GameTime;
        }

        var full = TimeToMenu(skip: false);
        var skipped = TimeToMenu(skip: true);

        // Two pages of 0.3 + 0.9 + 0.3 s after 0.1 s, then the loading lanes: 2.5 s of checks and 1.1 s of "End".
        Assert.InRange(full, 6.5, 6.8);
        Assert.InRange(skipped, 3.9, 4.4);
    }

    /// <summary>Columns: the fetch succeeds; the remote "last_build" (when it does); "UPDATED" stored before (-1: absent); prompt shown; "UPDATED" after (-1: absent).</summary>
    [Theory]
    [InlineData(true, MenuRig.Version, -1, false, 1)]
    [InlineData(true, MenuRig.Version, 0, false, 1)]
    [InlineData(true, "9.9.9", -1, true, 0)]
    [InlineData(true, "9.9.9", 1, true, 0)]
    [InlineData(false, null, -1, false, -1)]
    [InlineData(false, null, 1, false, 1)]
    [InlineData(false, null, 0, true, 0)]
    public void TheUpdatePromptFollowsTheFetchAndTheStoredFlag(bool succeeds, string? lastBuild, int storedBefore, bool shown, int storedAfter)
    {
        using var rig = new MenuRig();
        if (storedBefore >= 0)
        {
            rig.Engine.Settings.SetInt(StoredKeys.UPDATED, storedBefore);
        }

        if (succeeds)
        {
            var source = Path.Combine(rig.DataPath, "remote.json");
            File.WriteAllText(source, $$"""{"last_build":"{{lastBuild}}","double_event":"beta"}""");
            ((LocalRemoteConfig)rig.Engine.RemoteConfig).Source = source;
        }

        rig.OpenMenu();

        Assert.Equal(shown, rig.IsShown("update_prompt"));
        Assert.Equal(storedAfter, rig.Engine.Settings.HasKey(StoredKeys.UPDATED) ? rig.Engine.Settings.GetInt(StoredKeys.UPDATED) : -1);
        Assert.Equal(succeeds ? "beta" : "NONE", MainManager.double_event());
    }

    [Theory]
    [InlineData("beta", 1)]
    [InlineData("NONE", -1)]
    [InlineData("no_such_song", -1)]
    public void TheDoubleCoinsSongIsMarkedInTheCarouselAndTheLevelSettings(string doubleEvent, int markedPosition)
    {
        using var rig = new MenuRig();
        var source = Path.Combine(rig.DataPath, "remote.json");
        File.WriteAllText(source, $$"""{"double_event":"{{doubleEvent}}"}""");
        rig.Engine.Settings.SetString(LocalRemoteConfig.SourceSettingKey, source);
        rig.OpenMenu();

        var marked = rig.Engine.Objects.Where(o => o.Name == "promo_text" && o.ActiveSelf).Select(o => o.Transform.Parent!.Parent!.Parent!.GameObject.Name).ToList();
        Assert.Equal(markedPosition < 0 ? [] : ["song_" + markedPosition], marked);
        for (var position = 0; position < 3; position++)
        {
            rig.OpenLevelSettings(position);
            Assert.Equal(position == markedPosition, rig.Settings.confetti!.ActiveSelf);
            rig.Menu.go_back_from_play();
            rig.Settle();
            rig.Menu.exit_song_selection();
            rig.Settle();
        }
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    public void ReturningFromASongOpensTheCarouselAtThatSong(int catalogueIndex, int position)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Engine.Settings.SetInt(StoredKeys.ON_MENU, 1);
        rig.Engine.Settings.SetInt(StoredKeys.LevelManagerSelected, catalogueIndex);
        rig.OpenMenu();

        Assert.Equal(MainManager.carousel_panel, rig.Menu.current_panel);
        Assert.Equal(position, rig.Menu.current_level);
        Assert.Equal(rig.Catalogue.level_content_array[catalogueIndex].song_name, rig.Menu.current_song_item!.ToString());
        Assert.Equal(-1000f * position, rig.Menu.level_viewer!.AnchoredPosition.X);
        Assert.Equal(0, rig.Engine.Settings.GetInt(StoredKeys.ON_MENU));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(99)]
    public void AStoredSongOutsideTheCatalogueOpensTheHomePanel(int catalogueIndex)
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Engine.Settings.SetInt(StoredKeys.ON_MENU, 1);
        rig.Engine.Settings.SetInt(StoredKeys.LevelManagerSelected, catalogueIndex);
        using var log = Log.Capture();
        rig.OpenMenu();

        Assert.Equal(MainManager.home_panel, rig.Menu.current_panel);
        Assert.True(rig.IsShown("home_panel"));
        Assert.Single(log.Messages, m => m.Contains($"index {catalogueIndex} is outside", StringComparison.Ordinal));
    }
}
