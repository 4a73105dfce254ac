/*
 * Drives the menu in a real window and checks the screenshots, once through a whole round of the
 * game and once in a wide window. In the first test, Tour is an iterator that is advanced by one
 * step after each frame: it presses buttons through the managers' methods, waits with yields and
 * stores each picture under a numbered name. The test writes and checks the pictures after the
 * window has closed. The second test has one screen to reach and counts frames instead. Each test
 * works on its own temporary data folder, which DeleteWhenIdle removes at the end.
 */
using System.Collections;
using System.Globalization;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Outside;
using TriFret.Platform.Window;
using TriFret.Scenes;
using Xunit.Abstractions;
using TriFret.Testing;

namespace TriFret.Tests;

/// <summary>
/// The game loop's screens in a real window: splash, home with the terms and the daily bonus, the
/// carousel, the level settings with a locked difficulty, the purchase prompt and a promotion card.
/// Each screenshot is written to the temporary folder and must not be blank.
/// </summary>
[Trait("Category", "Device")]
[DeviceLock]
[Collection(WindowCollection.Name)]
public class MenuWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void TheMenuScreensDrawInTheWindow()
    {
        var data = Directory.CreateTempSubdirectory("trifret-menu-window-").FullName;
        // The songs are copied before the engine exists, so they are in place by the time the game
        // reads its data folder.
        CopyFixtures(Path.Combine(data, "songs"));
        var engine = new Engine
        {
            App = new AppServices(new AppServicesOptions { DataDirectory = data, Launcher = new RecordingUrlLauncher(), Environment = _ => null }),
        };
        // With yesterday as the last day, a daily bonus is due at this start. Tour needs that for
        // its bonus screenshot and for the claim that follows it.
        var yesterday = DateTime.Now.Date.AddDays(-1).ToString(DayText.format, CultureInfo.InvariantCulture);
        engine.Settings.SetString(StoredKeys.LAST_INIT, yesterday);
        engine.Settings.SetInt(StoredKeys.DB_AMOUNT, 50);
        GameScenes.RegisterAll(engine.Scenes);
        // This comes after RegisterAll and uses the same scene name, so that opening the gameplay
        // scene gives the autoplaying version. Tour never hits a note itself.
        engine.Scenes.Register(TriFret.Scenes.Gameplay.GameplayScene.Name, scene => TriFret.Scenes.Gameplay.GameplayScene.Build(scene, new TriFret.Scenes.Gameplay.GameplaySceneOptions(null, Autoplay: true)));
        var shots = new Dictionary<string, byte[]>();
        IEnumerator? tour = null;
        var code = WindowHost.Run(engine, GameScenes.First, new WindowOptions
        {
            MaxFrames = 6000,
            Sound = false,
            AfterFrame = (host, frame) =>
            {
                // Created on the first frame, because the host is not available earlier; each
                // later frame resumes the same tour.
                tour ??= Tour(host, shots);
                if (!tour.MoveNext())
                {
                    engine.App.Quit();
                }
            },
        });

        Assert.Equal(0, code);
        output.WriteLine(Debug);
        foreach (var (name, png) in shots)
        {
            var path = Path.Combine(Path.GetTempPath(), $"trifret-menu-{name}.png");
            File.WriteAllBytes(path, png);
            output.WriteLine($"screenshot: {path}");
            using var shot = new Screenshot(png);
            Assert.True(shot.DistinctColors() > 40, $"{name} is nearly blank");
        }

        // The full list shows that no step was skipped and that the tour reached its end. Ordinal
        // order puts "07-level-settings" before "07b-practice", because the hyphen sorts before
        // the letter b. A new screenshot in Tour must be added here as well.
        Assert.Equal(["01-splash", "02-controls", "03-terms", "04-daily-bonus", "05-home", "06-carousel", "07-level-settings", "07b-practice", "08-purchase", "09-promotion", "10-results", "11-back-at-the-carousel"], shots.Keys.Order(StringComparer.Ordinal));
        DeleteWhenIdle(data);
    }

    /// <summary>
    /// Tour fills this with the title and position of each active song title at the carousel, and
    /// the test prints it after the run.
    /// </summary>
    private static string Debug = "";

    // The menu renders song previews on workers that may still be writing into the cache when the
    // window closes; the folder goes once they are done.
    private static void DeleteWhenIdle(string folder)
    {
        // A failed attempt is repeated after 100 ms, up to 50 times, so the workers get about 5 s.
        // The next failure no longer matches the filter, and its exception fails the test.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
                return;
            }
            catch (IOException) when (attempt < 50)
            {
                Thread.Sleep(100);
            }
        }
    }

    [WindowFact]
    public void TheMenuIsFittedToAWideWindow()
    {
        var data = Directory.CreateTempSubdirectory("trifret-menu-wide-").FullName;
        var engine = new Engine
        {
            App = new AppServices(new AppServicesOptions { DataDirectory = data, Launcher = new RecordingUrlLauncher(), Environment = _ => null }),
        };
        // This test has no step for the terms, so they count as accepted from the start.
        engine.Settings.SetInt(StoredKeys.TERMS_ACCEPTED, 1);
        GameScenes.RegisterAll(engine.Scenes);
        byte[]? png = null;
        var ready = 0;
        // It starts at the main scene instead of the first one, so there is no splash to wait for.
        var code = WindowHost.Run(engine, TriFret.Scenes.Main.MainScene.Name, new WindowOptions
        {
            Width = 1200,
            Height = 700,
            MaxFrames = 1200,
            Sound = false,
            AfterFrame = (host, frame) =>
            {
                // The counter rises only on frames where this engine's menu takes taps, because
                // the increment stands last in the condition. At 1 the song selection is opened,
                // and the picture is taken at 60. Frames in which a transition blocks taps are not
                // counted, which gives the carousel time to settle.
                if (MainManager.instance is { canTap: true } menu && menu.Engine == engine && ++ready == 1)
                {
                    menu.open_song_selection();
                }

                if (ready == 60)
                {
                    png = host.CaptureScreenPng();
                    engine.App.Quit();
                }
            },
        });

        Assert.Equal(0, code);
        Assert.NotNull(png);
        var path = Path.Combine(Path.GetTempPath(), "trifret-menu-12-wide-window.png");
        File.WriteAllBytes(path, png);
        output.WriteLine($"screenshot: {path}");
        using var shot = new Screenshot(png);
        Assert.Equal(1200, shot.Width);

        // The canvas is letterboxed in the middle: the window's clear colour at the sides, the menu between.
        Assert.True(shot.IsNear(8, 350, new WindowOptions().ClearColor), "left border");
        Assert.True(shot.DistinctColors() > 100, "the menu is nearly blank");
        DeleteWhenIdle(data);
    }

    /// <summary>
    /// Each yield lets one frame run, and the presses between two yields happen in the same gap
    /// between frames. The steps build on one another: coins, purchases and the open panel carry
    /// over to the next step, so moving one can break those after it.
    /// </summary>
    private static IEnumerator Tour(WindowHost host, Dictionary<string, byte[]> shots)
    {
        for (var i = 0; i < 20; i++)
        {
            yield return null;
        }

        shots["01-splash"] = host.CaptureScreenPng();
        // The page is looked up again on each pass, since it may not exist yet on the early
        // frames.
        while (host.Engine.Objects.FirstOrDefault(o => o.Name == "controls_page") is not { ActiveInHierarchy: true })
        {
            yield return null;
        }

        for (var i = 0; i < 30; i++)
        {
            yield return null;
        }

        shots["02-controls"] = host.CaptureScreenPng();
        // The static instance may still belong to another run's engine, so a manager that takes
        // taps is accepted only if its engine is this window's.
        while (MainManager.instance is not { canTap: true } live || live.Engine != host.Engine)
        {
            yield return null;
        }

        var menu = MainManager.instance!;
        shots["03-terms"] = host.CaptureScreenPng();
        menu.terms_accept_button_pressed();
        // The bonus appears after the terms are accepted, and two frames pass so that it is drawn
        // before the shot.
        yield return null;
        yield return null;
        shots["04-daily-bonus"] = host.CaptureScreenPng();
        menu.claim_daily_bonus();
        for (var i = 0; i < 5; i++)
        {
            yield return null;
        }

        shots["05-home"] = host.CaptureScreenPng();
        menu.open_song_selection();
        // The yields of Settle have to be passed on one at a time, because only this outer
        // iterator is advanced after each frame.
        foreach (var w in Settle(menu, 60))
        {
            yield return w;
        }

        // Two steps right: the first built-in song (the data folder's two test songs come last, so first).
        for (var k = 0; k < 2; k++)
        {
            // Each step has to settle before the next press, as the menu does not take taps while
            // it is moving.
            menu.next_song();
            foreach (var w in Settle(menu, 2))
            {
                yield return w;
            }
        }

        shots["06-carousel"] = host.CaptureScreenPng();
        Debug = string.Join(" | ", host.Engine.Objects.Where(o => o.Name == "song_title" && o.ActiveInHierarchy).Select(o => $"{o.GetComponent<TriFret.Platform.UI.Label>()!.Text}@{o.Transform.Position}"));
        menu.play_song_pressed();
        foreach (var w in Settle(menu, 10))
        {
            yield return w;
        }

        shots["07-level-settings"] = host.CaptureScreenPng();

        // Easy chosen: the confirmation with the practice row, set to 75 %, the second section, looping.
        var panel = LevelSettings.instance!;
        panel.easy_button_pressed();
        panel.practice_speed_pressed();
        panel.practice_speed_pressed();
        panel.practice_section_pressed();
        panel.practice_loop_pressed();
        for (var i = 0; i < 10; i++)
        {
            yield return null;
        }

        shots["07b-practice"] = host.CaptureScreenPng();
        panel.choose_again();
        foreach (var w in Settle(menu, 5))
        {
            yield return w;
        }

        LevelSettings.instance!.medium_button_pressed();
        LevelSettings.instance.easy_button_pressed();
        yield return null;
        yield return null;
        shots["08-purchase"] = host.CaptureScreenPng();
        // The prompt is hidden without buying, so the coins are still there for the purchase near
        // the end of the tour.
        LevelSettings.instance.buy_level_prompt!.SetActive(false);
        menu.go_back_from_play();
        foreach (var w in Settle(menu, 5))
        {
            yield return w;
        }

        menu.more_disks_button_pressed();
        // The advertisement becomes ready some frames later, so the button is pressed only after
        // this wait.
        while (!host.Engine.Ads.IsReady(AdKind.Rewarded))
        {
            yield return null;
        }

        menu.rewarded_ad_button_pressed();
        for (var i = 0; i < 20; i++)
        {
            yield return null;
        }

        shots["09-promotion"] = host.CaptureScreenPng();
        ((LocalAdvertising)host.Engine.Ads).Showing?.Close();
        menu.close_prompt(host.Engine.Objects.First(o => o.Name == "rewarded_ad_panel"));
        foreach (var w in Settle(menu, 5))
        {
            yield return w;
        }

        // The shortest song (a test song a quarter of a second long), bought and played by the autoplay.
        menu.open_song_selection();
        foreach (var w in Settle(menu, 2))
        {
            yield return w;
        }

        menu.play_song_pressed();
        foreach (var w in Settle(menu, 2))
        {
            yield return w;
        }

        // The first press on easy leads to the purchase and the second one, 20 frames later,
        // chooses the level that is now owned. Only after that can play be pressed.
        LevelSettings.instance!.easy_button_pressed();
        LevelSettings.instance.buy_level();
        for (var i = 0; i < 20; i++)
        {
            yield return null;
        }

        LevelSettings.instance.easy_button_pressed();
        LevelSettings.instance.level_settings_play_pressed();
        // The gameplay manager is static too, so the same engine test applies before it is used.
        while (TriFret.Game.Gameplay.GameplayManager.instance is not { canTap: true } played || played.Engine != host.Engine)
        {
            yield return null;
        }

        var game = TriFret.Game.Gameplay.GameplayManager.instance!;
        game.play_button_pressed();
        // The reader is given a way to press Enter and is called once per frame with the unscaled
        // clock until the results are done. Enter goes through the host like a real key.
        var reader = new TriFret.Scenes.Gameplay.ResultsReader(() => host.PressKey(TriFret.Platform.Input.Key.Enter));
        while (!game.results_done)
        {
            reader.Frame(game, host.Engine.Time.UnscaledTime);
            yield return null;
        }

        for (var i = 0; i < 30; i++)
        {
            yield return null;
        }

        shots["10-results"] = host.CaptureScreenPng();
        // The extra page is there only when the play set a new high score, so its button is
        // pressed only in that case.
        if (game.new_highscore)
        {
            game.new_highscore_continue_pressed();
            for (var i = 0; i < 120; i++)
            {
                yield return null;
            }
        }

        game.menu_button_pressed();
        // The wait ends when this engine's menu takes taps with the carousel as its current panel.
        // The card is closed inside the loop because frames have to go on running for its
        // countdown to end.
        while (MainManager.instance is not { canTap: true, current_panel: MainManager.carousel_panel } back || back.Engine != host.Engine)
        {
            // The first return from a play shows a promotion card; it closes once its countdown is over.
            if (((LocalAdvertising)host.Engine.Ads).Showing is { CanClose: true } shown)
            {
                shown.Close();
            }

            yield return null;
        }

        // Returning from the results shows an interstitial promotion now and then; close it first.
        while (((LocalAdvertising)host.Engine.Ads).Showing is { } card)
        {
            card.Close();
            yield return null;
        }

        for (var i = 0; i < 20; i++)
        {
            yield return null;
        }

        shots["11-back-at-the-carousel"] = host.CaptureScreenPng();
    }

    /// <summary>
    /// Lets at least one frame pass before it looks, since a press just made may not have blocked
    /// taps or started a fade yet. It then waits until both are over and adds the extra frames for
    /// animations: Settle(menu, 60) lasts 61 frames or more.
    /// </summary>
    private static IEnumerable<object?> Settle(MainManager menu, int extra)
    {
        do
        {
            yield return null;
        }
        while (!menu.canTap || TriFret.Game.Common.FaderGate.covering());

        for (var i = 0; i < extra; i++)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Copies each song folder of the fixtures into the given root, with the files directly inside
    /// it; deeper folders are not followed. Creating a target also creates the root. File.Copy
    /// fails on an existing file, so the root has to be fresh, as it is in a new temporary folder.
    /// </summary>
    private static void CopyFixtures(string root)
    {
        var fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "songs");
        foreach (var folder in Directory.GetDirectories(fixtures))
        {
            var target = Path.Combine(root, Path.GetFileName(folder));
            Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(folder))
            {
                File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
            }
        }
    }
}
