/*
 * Checks how the menu comes up: from the splash, from odd song folders, after a remote fetch, and
 * on return from a song. Most tests prepare stored settings, a remote file or a catalogue on a
 * MenuRig before the scene loads, because the menu reads them while starting. They then step
 * frames until the menu takes taps and compare panels, prompts and stored keys. Tests that begin
 * at the splash load it themselves, since OpenMenu goes straight to the main scene.
 */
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
        // These three values are in place as soon as the splash has loaded, before a frame is
        // stepped. The cleared ON_MENU and the -1 selection make the menu start on the home panel.
        Assert.Equal(0, rig.Engine.Settings.GetInt(StoredKeys.ON_MENU));
        Assert.Equal(-1, rig.Engine.Settings.GetInt(StoredKeys.LevelManagerSelected));
        Assert.Equal(3, rig.Engine.Settings.GetInt(StoredKeys.INTERSTITIAL_AD_COUNT));
        // MainManager.instance is static and may still hold the menu of another engine, so the
        // engine is compared as well as canTap.
        Assert.True(rig.Host.StepUntil(() => MainManager.instance is { canTap: true } m && m.Engine == rig.Engine, 1200), "the menu never took taps");
        Assert.Equal(MainManager.home_panel, rig.Menu.current_panel);
        Assert.True(rig.IsShown("home_panel"), string.Join(",", rig.Engine.Objects.Where(o => o.Name == "home_panel" || o.Name == "Menu").Select(o => $"{o.Name}:{o.ActiveSelf}:{o.ActiveInHierarchy}:{o.Scene?.Name}:{o.IsDestroyed}")));
        Assert.True(rig.IsShown("backdrop_home"));
        Assert.False(rig.IsShown("level_settings_panel"));
        // A new data folder starts with 275 coins, and the file on disk and the label must agree.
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
            // A default AppServices, with an environment that returns nothing, is used here just
            // to find the built-in assets folder.
            var built = Path.Combine(new AppServices(new AppServicesOptions { Environment = _ => null }).AssetsPath, "songs", "04-prairie-wind");
            // Copies the built-in song into a numbered folder and gives it its own id, so the
            // copies differ by id and load in folder order. Returns the new folder.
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
            // Adds a cover entry in front of the arrangement, so the song refers to the cover.png
            // written next.
            File.WriteAllText(Path.Combine(huge, "song.json"), File.ReadAllText(Path.Combine(huge, "song.json")).Replace("\"arrangement\"", "\"cover\":\"cover.png\",\"arrangement\"", StringComparison.Ordinal));
            byte[] header = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x2E, 0xE0, 0, 0, 0x2E, 0xE0, 8, 2, 0, 0, 0];
            File.WriteAllBytes(Path.Combine(huge, "cover.png"), header);
            var fifo = Path.Combine(Copy("4-fifo", "fifo"), "song.json");
            // The copied song.json has to go first, because mkfifo fails when the path already
            // exists.
            File.Delete(fifo);
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
            {
                // Waits until the pipe exists. Opening a pipe that has no writer blocks, so a
                // loader that simply read this file would hang.
                mkfifo.WaitForExit();
            }

            var zero = Path.Combine(Copy("5-zero", "zero"), "song.json");
            File.Delete(zero);
            // Reading /dev/zero never reaches an end, so a loader without a size or file type
            // check would read on for ever.
            File.CreateSymbolicLink(zero, "/dev/zero");

            LevelContentManager catalogue;
            using (var log = Log.Capture())
            {
                // The cover cache is put under the same temporary root, so the final delete
                // removes it too.
                catalogue = LevelContentManager.load([root], coverCache: Path.Combine(root, "covers"));
                // Five folders are loaded and four were altered, which matches the four entries
                // expected at Warning or above.
                Assert.Equal(4, log.Entries.Count(e => e.Level >= LogLevel.Warning));
            }

            // The late preview and the huge cover cost the song nothing but a warning, while the
            // pipe and the endless file are left out of the catalogue.
            Assert.Equal(["good", "late", "huge"], catalogue.level_content_array.Select(s => s.id));
            using var rig = new MenuRig(catalogue);
            rig.Host.LoadScene(SplashScene.Name);
            Assert.True(rig.Host.StepUntil(() => MainManager.instance is { canTap: true } m && m.Engine == rig.Engine, 1200), "the menu never took taps");
            rig.Menu.open_song_selection();
            Assert.True(rig.Host.StepUntil(() => rig.Menu.canTap, 600));
            Assert.Equal(3, rig.Menu.level_amount);
            // The huge cover still gets a preview, 256 wide instead of the 12000 its header
            // claims.
            Assert.Equal(256, catalogue.find("huge")!.sprite_preview!.Width);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The first start of a version shows the pages, long enough to read "How to play" (which names
    /// the bound keys); a key or a click of any length, even one that goes down and up within a
    /// frame, skips them. Later starts go straight to the loading animation, never under the fader.
    /// Columns: how the pages are skipped (none: they run out); the game time by which the menu is in.
    /// </summary>
    [Theory]
    [InlineData("none", 10.0, 11.0)]
    [InlineData("key", 0.0, 0.6)]
    [InlineData("short_click", 0.0, 0.6)]
    [InlineData("second_start", 0.0, 0.3)]
    public void TheSplashPagesShowOnAVersionsFirstStartAndAnyPressSkipsThem(string how, double from, double to)
    {
        using var rig = new MenuRig();
        if (how == "second_start")
        {
            rig.Host.LoadScene(SplashScene.Name);
            Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveScene.Name == "Main", 2000));
            // The first run goes through to the menu, then a new engine opens the same data
            // folder, so what that run stored is found again.
            rig.Restart();
        }

        // Read after any restart, because a restart replaces the engine and its clock.
        var started = rig.Engine.Time.GameTime;
        rig.Host.LoadScene(SplashScene.Name);
        var splash = rig.Engine.Objects.Select(o => o.GetComponent<SplashManager>()).First(m => m is not null)!;
        Assert.Equal(how != "second_start", splash.shows_pages);
        // Twelve frames are 0.2 s, which brings the title page up and still fits the 0.3 s allowed
        // for a second start.
        rig.Host.StepFrames(12);
        if (how != "second_start")
        {
            Assert.True(rig.IsShown("title_page"));
        }

        switch (how)
        {
            case "key":
                rig.Key(Key.A);
                break;
            case "short_click":
                rig.Host.Input.PointerDown(270, 480);
                // Down and up are both sent before the next step, so the press is never seen as
                // held at a frame's end.
                rig.Host.Input.PointerUp(270, 480);
                rig.Host.Step();
                break;
            case "none":
                Assert.True(rig.Host.StepUntil(() => rig.IsShown("controls_page"), 600));
                Assert.Contains("J K L", rig.Find("controls_page").GetComponentsInChildren<Platform.UI.Label>().Select(l => l.Text), StringComparer.Ordinal);
                // Stops one second before the page's time is up, so the page must still be
                // showing.
                rig.Host.StepSeconds(SplashScene.ControlsSeconds - 1);
                Assert.True(rig.IsShown("controls_page"), "How to play left before it could be read");
                break;
        }

        // The loading animation shows before the menu, over the fader.
        Assert.True(rig.Host.StepUntil(() => rig.IsShown("loading") || rig.Engine.Scenes.ActiveScene.Name == "Main", 2000));
        // The wait above also ends when the main scene is already active, and then there is no
        // loading animation to check.
        if (rig.IsShown("loading"))
        {
            Assert.True(MainManager.drawn_above(rig.Find("loading").Transform, rig.Find("fading_screen").Transform));
        }

        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveScene.Name == "Main", 2000));
        // With no press the pages run for 10 to 11 s of game time; a press at about 0.2 s must
        // bring the menu in by 0.6 s.
        Assert.InRange(rig.Engine.Time.GameTime - started, from, to);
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
            // A negative storedBefore leaves the key unset, which is a different case from a
            // stored 0.
            rig.Engine.Settings.SetInt(StoredKeys.UPDATED, storedBefore);
        }

        if (succeeds)
        {
            var source = Path.Combine(rig.DataPath, "remote.json");
            // A successful fetch overrides the stored flag: an equal version stores 1 and hides
            // the prompt, another version stores 0 and shows it, even over a stored 1. When the
            // fetch fails, the stored flag decides and stays as it was, and a missing one shows
            // nothing.
            File.WriteAllText(source, $$"""{"last_build":"{{lastBuild}}","double_event":"beta"}""");
            ((LocalRemoteConfig)rig.Engine.RemoteConfig).Source = source;
        }

        rig.OpenMenu();

        Assert.Equal(shown, rig.IsShown("update_prompt"));
        // HasKey tells a missing flag from a stored 0, which GetInt alone might not.
        Assert.Equal(storedAfter, rig.Engine.Settings.HasKey(StoredKeys.UPDATED) ? rig.Engine.Settings.GetInt(StoredKeys.UPDATED) : -1);
        Assert.Equal(succeeds ? "beta" : "NONE", MainManager.double_event());
    }

    /// <summary>Without a store page (this build has none) the update prompt has no Update button that opens nothing; Enter closes it.</summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("https://downloads.trifret.test/latest", true)]
    public void TheUpdateButtonShowsOnlyWithAStorePage(string store, bool button)
    {
        using var rig = new MenuRig();
        // There is no remote source here, so the fetch fails and the stored 0 brings up the
        // prompt.
        rig.Engine.Settings.SetInt(StoredKeys.UPDATED, 0);
        rig.Host.LoadScene(Main.MainScene.Name);
        // The address must be set after the scene has created the menu and before frames run,
        // which is why OpenMenu is not used.
        rig.Menu.store_url = store;
        Assert.True(rig.StepUntilReal(() => MainManager.instance is { canTap: true } m && m.Engine == rig.Engine));
        Assert.True(rig.IsShown("update_prompt"));
        Assert.Equal(button, rig.IsShown("update_button"));
        rig.Key(Key.Enter);
        Assert.Equal(button ? 1 : 0, rig.Links.Opened.Count);
        // With a store page Enter opens the link and leaves the prompt up; without one it closes
        // the prompt and opens nothing.
        Assert.Equal(button, rig.IsShown("update_prompt"));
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
        // The source is given through the stored setting here, not through the Source property.
        rig.Engine.Settings.SetString(LocalRemoteConfig.SourceSettingKey, source);
        rig.OpenMenu();

        // The carousel is still hidden, so the mark's own active flag is read, not its state in
        // the hierarchy. Three parents up from the mark is the entry, named by its position.
        var marked = rig.Engine.Objects.Where(o => o.Name == "promo_text" && o.ActiveSelf).Select(o => o.Transform.Parent!.Parent!.Parent!.GameObject.Name).ToList();
        Assert.Equal(markedPosition < 0 ? [] : ["song_" + markedPosition], marked);
        for (var position = 0; position < 3; position++)
        {
            rig.OpenLevelSettings(position);
            Assert.Equal(position == markedPosition, rig.Settings.confetti!.ActiveSelf);
            // Two steps lead back, to the carousel and then home, because OpenLevelSettings begins
            // by opening the song selection again.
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
        // With three songs the position is 2 minus the catalogue index, so index 0 opens at
        // position 2 and index 2 at position 0.
        rig.Engine.Settings.SetInt(StoredKeys.LevelManagerSelected, catalogueIndex);
        rig.OpenMenu();

        Assert.Equal(MainManager.carousel_panel, rig.Menu.current_panel);
        Assert.Equal(position, rig.Menu.current_level);
        Assert.Equal(rig.Catalogue.level_content_array[catalogueIndex].song_name, rig.Menu.current_song_item!.ToString());
        Assert.Equal(-1000f * position, rig.Menu.level_viewer!.AnchoredPosition.X);
        // The menu clears the flag once it has used it, so a later start does not jump to the
        // carousel again.
        Assert.Equal(0, rig.Engine.Settings.GetInt(StoredKeys.ON_MENU));
    }

    /// <summary>
    /// Index 3 is the first one past the three songs, -1 is the value the splash stores, and 99 is
    /// far outside.
    /// </summary>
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
        // Capture starts after the first opening, so the one message expected comes from the
        // opening with the bad index.
        using var log = Log.Capture();
        rig.OpenMenu();

        Assert.Equal(MainManager.home_panel, rig.Menu.current_panel);
        Assert.True(rig.IsShown("home_panel"));
        Assert.Single(log.Messages, m => m.Contains($"index {catalogueIndex} is outside", StringComparison.Ordinal));
    }
}
