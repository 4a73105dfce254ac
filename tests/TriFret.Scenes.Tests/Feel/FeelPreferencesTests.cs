/*
 * Works the settings panel of the menu by tapping objects by name and pressing keys, then compares
 * the labels on screen with what the settings hold. Each test starts from a rig already moved to
 * that panel and disposes it at the end. Two of them go on to other scenes on the same engine,
 * which shows that the return panel and the key bindings carry over from the menu.
 */
using TriFret.Game.Feel;
using TriFret.Platform.Input;
using TriFret.Scenes.Tests.Menu;

namespace TriFret.Scenes.Tests.Feel;

/// <summary>The play-feel rows of the menu's settings, through taps and keys.</summary>
public class FeelPreferencesTests
{
    /// <summary>
    /// The caller owns the returned rig and has to dispose it. Settling comes after the panel
    /// change, so a test's first tap meets the settings rather than the panel being left.
    /// </summary>
    private static MenuRig Settings()
    {
        var rig = new MenuRig();
        rig.OpenMenu();
        rig.Menu.go_to_fading_scene(2);
        rig.Settle();
        return rig;
    }

    [Fact]
    public void Offsets_move_a_millisecond_a_tap_and_the_bar_switch_is_stored()
    {
        using var rig = Settings();
        rig.Tap("audio_offset_plus");
        rig.Tap("audio_offset_plus");
        rig.Tap("audio_offset_plus");
        rig.Tap("audio_offset_minus");
        rig.Tap("visual_offset_minus");
        // Three taps up and one down give +2, while the single visual tap gives -1: the offsets
        // move independently and may go below zero.
        Assert.Equal((2, -1), (rig.Engine.Settings.GetInt(FeelSettings.AudioOffsetKey), rig.Engine.Settings.GetInt(FeelSettings.VisualOffsetKey)));
        Assert.Equal(("+2 ms", "-1 ms"), (rig.Text("audio_offset_value"), rig.Text("visual_offset_value")));

        Assert.False(FeelSettings.HitErrorBar(rig.Engine.Settings));
        rig.Tap("hit_error_bar_switch");
        Assert.True(FeelSettings.HitErrorBar(rig.Engine.Settings));

        // Strict timing is off by default and a tap turns it on.
        Assert.False(FeelSettings.StrictTiming(rig.Engine.Settings));
        rig.Tap("strict_timing_switch");
        Assert.True(FeelSettings.StrictTiming(rig.Engine.Settings));
        // Checked again after the second switch, because turning on strict timing must leave the
        // error bar's setting alone.
        Assert.True(FeelSettings.HitErrorBar(rig.Engine.Settings));
    }

    [Fact]
    public void A_key_is_bound_a_refused_one_says_why_and_reset_restores_the_defaults()
    {
        using var rig = Settings();
        rig.Tap("keys_button");
        Assert.True(rig.IsShown("keys_panel"));

        // An arrow cannot be a lane; Enter is the game's and does not reach the menu either.
        rig.Tap("LaneA_key");
        // A refused key changes no binding and explains itself in the message line, so each
        // refusal below is told apart by its text.
        rig.Key(Key.Left);
        Assert.Contains("swipe keys", rig.Text("keys_message"), StringComparison.Ordinal);
        rig.Tap("Pause_key");
        rig.Key(Key.Enter);
        Assert.Equal("Enter is kept by the game.", rig.Text("keys_message"));
        Assert.True(rig.IsShown("settings_panel"));

        rig.Tap("LaneA_key");
        rig.Key(Key.A);
        Assert.Equal("Lane 1: A.", rig.Text("keys_message"));
        Assert.Equal("A", rig.Text("LaneA_key"));
        // Loading the bindings afresh from the settings proves the key was stored, not just
        // written on the button.
        Assert.Equal(Key.A, KeyBindings.Load(rig.Engine.Settings)[KeyAction.LaneA]);
        rig.Tap("LaneB_key");
        rig.Key(Key.A);
        Assert.Equal("A is already the key for Lane 1.", rig.Text("keys_message"));
        rig.Tap("LaneB_key");
        rig.Key(Key.Digit1);
        Assert.Equal("1 is kept by the game.", rig.Text("keys_message"));
        // Lane 2 still has its default K after two refusals, one for a key another lane holds and
        // one for a reserved key.
        Assert.Equal(Key.K, KeyBindings.Load(rig.Engine.Settings)[KeyAction.LaneB]);

        rig.Tap("keys_reset");
        Assert.Equal(Key.J, KeyBindings.Load(rig.Engine.Settings)[KeyAction.LaneA]);
        Assert.Equal("J", rig.Text("LaneA_key"));

        // Escape closes the panel only; the next one leaves the settings.
        rig.Key(Key.Escape);
        Assert.False(rig.IsShown("keys_panel"));
        Assert.True(rig.IsShown("settings_panel"));
    }

    [Fact]
    public void Calibrate_opens_the_calibration_screen_and_escape_comes_back_to_the_menu()
    {
        using var rig = Settings();
        rig.Tap("calibrate_button");
        // The wait is bounded in frames and its result asserted, so a scene that does not open
        // fails the test here instead of hanging it.
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveScene.Name == "Calibrate", 120));
        rig.Key(Key.Escape);
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveScene.Name == "Main", 300));
        Assert.True(rig.StepUntilReal(() => rig.Menu.canTap));
        Assert.Equal(Game.Menu.MainManager.settings_panel, rig.Menu.current_panel);
        Assert.True(rig.IsShown("settings_panel"));
        Assert.False(rig.IsShown("home_panel"));

        // Only the return from calibration opens on the settings, not the next start after a run that ended in it.
        rig.OpenMenu();
        Assert.True(rig.IsShown("home_panel"));
        // Writes the return panel by hand, as a run that ended in calibration would leave it. It
        // is saved before the restart so that the next run finds it in storage.
        rig.Engine.Settings.SetInt(Game.Menu.MainManager.return_panel_key, Game.Menu.MainManager.settings_panel);
        rig.Engine.Settings.Save();
        rig.Restart();
        rig.Host.LoadScene(TriFret.Scenes.Splash.SplashScene.Name);
        // The menu's instance is static and may still be the one from before the restart, so the
        // wait also requires it to belong to the rig's current engine.
        Assert.True(rig.StepUntilReal(() => Game.Menu.MainManager.instance is { canTap: true } m && m.Engine == rig.Engine));
        Assert.True(rig.IsShown("home_panel"));
    }

    /// <summary>Lane 1 rebound to A: the calibration screen names A and taps with it; the lane buttons of a play show A, K, L.</summary>
    [Fact]
    public void Calibration_and_the_lane_buttons_show_the_bound_keys()
    {
        using var rig = Settings();
        rig.Tap("keys_button");
        rig.Tap("LaneA_key");
        rig.Key(Key.A);
        // Closes the keys panel, leaving the settings and their calibrate button in front.
        rig.Key(Key.Escape);
        rig.Host.StepFrames(2);
        rig.Tap("calibrate_button");
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveScene.Name == "Calibrate", 120));
        rig.Host.StepFrames(2);
        Assert.Equal("Tap here, or Space · A · K · L", rig.Text("Pad hint"));
        var calibration = rig.Engine.Objects.Select(o => o.GetComponent<CalibrationController>()).First(c => c is not null)!;
        calibration.BeginTapping();
        Assert.Contains("Space, A, K, L", rig.Text("Message"), StringComparison.Ordinal);
        rig.Key(Key.A);
        // One press of A gives exactly one tap, so the rebound key works as well as being named in
        // the texts.
        Assert.Single(calibration.Taps);

        // The play scene is registered on the same engine, so its lane buttons read the binding
        // made in the menu; lanes 2 and 3 keep their defaults, K and L.
        rig.Engine.Scenes.Register("Lanes", s => TriFret.Scenes.Gameplay.GameplayScene.Build(s, new TriFret.Scenes.Gameplay.GameplaySceneOptions(rig.Catalogue, Autoplay: true)));
        rig.Engine.Scenes.LoadScene("Lanes");
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveScene.Name == "Lanes", 60));
        Assert.Equal(["A", "K", "L"], new[] { "fret_a", "fret_b", "fret_c" }.Select(f => rig.Find(f).Transform.Find("face_image/key")!.GetComponent<Platform.UI.Label>()!.Text));
    }
}
