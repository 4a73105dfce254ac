/*
 * Starts the game twice in a real window on one data folder, so the second start finds what the
 * first one saved. Run opens the window and advances an iterator by one step after each frame;
 * FirstStart or SecondStart presses the menu's methods from there and puts screenshots into a
 * shared dictionary. A yield therefore means "let one more frame run", and the end of the iterator
 * quits the game. The pictures are written and checked only after both windows have closed.
 */
using System.Collections;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Window;
using TriFret.Scenes;
using Xunit.Abstractions;

namespace TriFret.Tests;

/// <summary>
/// The start and the purchase flow in a real window, as a player meets them: the splash once a second
/// on a first start and on a second start, a purchase, "Not enough coins", the settings and the Keys
/// panel. Each screenshot goes to the temporary folder and must not be blank.
/// </summary>
[Trait("Category", "Device")]
[Collection(WindowCollection.Name)]
public class MenuTourWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void TheStartAndThePurchaseFlowDrawInTheWindow()
    {
        var data = Directory.CreateTempSubdirectory("trifret-menu-tour-").FullName;
        var shots = new Dictionary<string, byte[]>();
        // The order matters: the first run creates the saved state that the second one starts
        // from.
        Run(data, shots, first: true);
        Run(data, shots, first: false);
        foreach (var (name, png) in shots)
        {
            var path = Path.Combine(Path.GetTempPath(), $"trifret-tour-{name}.png");
            File.WriteAllBytes(path, png);
            output.WriteLine($"screenshot: {path}");
            using var shot = new Screenshot(png);

            // A splash frame may fall between two pages, where the screen is its plain background.
            Assert.True(name.Contains("splash", StringComparison.Ordinal) || shot.DistinctColors() > 20, $"{name} is nearly blank");
            // This looks at the centre pixel alone and holds for splash frames too, which the
            // colour count above lets through.
            Assert.False(shot.IsNear(shot.Width / 2, shot.Height / 2, Color.FromBytes(0, 0, 0), 8), $"{name} is black");
        }

        // The first name shows that the menu did not yet take taps on the second start's first
        // frame. The other is the last shot of the first tour, so it is there only if that tour
        // came to its end.
        Assert.Contains("second-splash-00", shots.Keys);
        Assert.Contains("keys-panel", shots.Keys);
        try
        {
            // If a file in the folder is still in use, the folder is left behind and the test
            // passes all the same.
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Run(string data, Dictionary<string, byte[]> shots, bool first)
    {
        var engine = new Engine
        {
            App = new AppServices(new AppServicesOptions { DataDirectory = data, Launcher = new RecordingUrlLauncher(), Environment = _ => null }),
        };
        // Neither tour has a step that accepts the terms, so they are marked as accepted before
        // the start.
        engine.Settings.SetInt(StoredKeys.TERMS_ACCEPTED, 1);
        GameScenes.RegisterAll(engine.Scenes);
        IEnumerator? tour = null;
        var code = WindowHost.Run(engine, GameScenes.First, new WindowOptions
        {
            MaxFrames = 4000,
            Sound = false,
            AfterFrame = (host, frame) =>
            {
                // The tour needs the host, which is first available in this callback, so it is
                // created on the first frame and reused on the later ones.
                tour ??= first ? FirstStart(host, shots) : SecondStart(host, shots);
                if (!tour.MoveNext())
                {
                    engine.App.Quit();
                }
            },
        });
        Assert.Equal(0, code);
    }

    // The splash every second (60 frames) until the menu takes taps.
    private static IEnumerable<object?> SplashEverySecond(WindowHost host, Dictionary<string, byte[]> shots, string prefix)
    {
        // The manager is held in a static member, so one left by an earlier run could pass for
        // this one; comparing engines rules that out. The inner loop repeats the test to stop
        // waiting as soon as the menu is ready. If that takes 150 frames, there are shots at
        // frames 0, 60 and 120, and the home shot follows at 150.
        for (var second = 0; MainManager.instance is not { canTap: true } m || m.Engine != host.Engine; second++)
        {
            shots[$"{prefix}-{second:00}"] = host.CaptureScreenPng();
            for (var i = 0; i < 60 && (MainManager.instance is not { canTap: true } n || n.Engine != host.Engine); i++)
            {
                yield return null;
            }
        }

        shots[prefix + "-home"] = host.CaptureScreenPng();
    }

    private static IEnumerator SecondStart(WindowHost host, Dictionary<string, byte[]> shots)
    {
        // Every frame of a second start, as it is quick: the loading, then the home panel.
        for (var frame = 0; MainManager.instance is not { canTap: true } m || m.Engine != host.Engine; frame++)
        {
            // Every sixth frame is kept and numbered without gaps: frames 0, 6 and 12 become 00,
            // 01 and 02.
            if (frame % 6 == 0)
            {
                shots[$"second-splash-{frame / 6:00}"] = host.CaptureScreenPng();
            }

            yield return null;
        }

        shots["second-home"] = host.CaptureScreenPng();
    }

    private static IEnumerator FirstStart(WindowHost host, Dictionary<string, byte[]> shots)
    {
        // Only the outer iterator is advanced after a frame, so the steps of a nested one must be
        // passed on one by one. Yielding the nested sequence itself would last a single frame and
        // run none of it.
        foreach (var w in SplashEverySecond(host, shots, "first-splash"))
        {
            yield return w;
        }

        var menu = MainManager.instance!;
        menu.claim_daily_bonus();
        // The balance is set after the bonus is claimed, so it replaces whatever that call has
        // added by then. The tour relies on 520 being enough for medium but not for hard
        // afterwards.
        menu.data["money"] = 520;
        menu.save_data();
        menu.refresh_coins();
        menu.open_song_selection();
        foreach (var w in Settle(menu, 30))
        {
            yield return w;
        }

        menu.play_song_pressed();
        foreach (var w in Settle(menu, 10))
        {
            yield return w;
        }

        var panel = LevelSettings.instance!;
        shots["purchase-1-level-settings"] = host.CaptureScreenPng();
        panel.medium_button_pressed();
        // The press comes after a frame has run, so two more frames pass before the prompt is
        // captured.
        yield return null;
        yield return null;
        shots["purchase-2-prompt"] = host.CaptureScreenPng();
        panel.buy_level();
        foreach (var w in Settle(menu, 20))
        {
            yield return w;
        }

        shots["purchase-3-bought"] = host.CaptureScreenPng();
        panel.hard_button_pressed();
        panel.buy_level();
        yield return null;
        yield return null;
        shots["purchase-4-not-enough-coins"] = host.CaptureScreenPng();
        // Both prompts are hidden by hand, since the refused purchase is not carried on, and only
        // then does the tour go back.
        panel.no_money_prompt!.SetActive(false);
        panel.buy_level_prompt!.SetActive(false);
        menu.go_back_from_play();
        foreach (var w in Settle(menu, 5))
        {
            yield return w;
        }

        menu.exit_song_selection();
        foreach (var w in Settle(menu, 5))
        {
            yield return w;
        }

        menu.more_disks_button_pressed();
        for (var i = 0; i < 60; i++)
        {
            yield return null;
        }

        shots["free-coins"] = host.CaptureScreenPng();
        menu.close_prompt(host.Engine.Objects.First(o => o.Name == "rewarded_ad_panel"));
        menu.data["money"] = 12345;
        menu.refresh_coins();
        menu.go_to_fading_scene(MainManager.settings_panel);
        foreach (var w in Settle(menu, 10))
        {
            yield return w;
        }

        shots["settings-panel"] = host.CaptureScreenPng();
        host.Engine.Objects.Select(o => o.GetComponent<TriFret.Game.Feel.FeelPreferences>()).First(p => p is not null)!.OpenKeys();
        for (var i = 0; i < 5; i++)
        {
            yield return null;
        }

        shots["keys-panel"] = host.CaptureScreenPng();
    }

    /// <summary>
    /// Waits until the menu takes taps and no fade covers it, then for the extra frames. The first
    /// yield comes before the test, so that a change just asked for has a frame in which to begin.
    /// With 10 extra frames the wait is at least 11.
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
}
