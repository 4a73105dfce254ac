/*
 * Exercises small parts of the menu: the choice of language and text, the opening of links, the
 * version label and the vibration preference. Tests that need an engine make their own MenuRig
 * first, because its constructor sets Engine.Current and the objects come after it. Some build a
 * single object and fill in its fields before activating it; others open the whole menu and tap it
 * by element name. Results are read back from the recording launcher, the captured log, the
 * settings, the haptics records or a label.
 */
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Tests.Menu;

public class MenuComponentTests
{
    /// <summary>Columns: LC_ALL, LC_MESSAGES, LANG; the runtime's language; the language chosen.</summary>
    [Theory]
    [InlineData("es_ES.UTF-8", "en_US.UTF-8", "en_US.UTF-8", "English", "Spanish")]
    [InlineData(null, "es_MX.UTF-8", "en_US.UTF-8", "English", "Spanish")]
    [InlineData(null, null, "es_AR.UTF-8@euro", "English", "Spanish")]
    [InlineData(null, null, null, "Spanish", "Spanish")]
    [InlineData("", "", "", "English", "English")]
    [InlineData(null, null, "ca_ES.UTF-8", "Spanish", "Catalan")]
    [InlineData(null, null, "pt_BR.UTF-8", "English", "Portuguese")]
    [InlineData("C", null, "es_ES.UTF-8", "English", "English")]
    [InlineData("POSIX", null, null, "Spanish", "Spanish")]
    public void TheSystemLanguageComesFromTheLocaleVariablesThenTheRuntime(string? all, string? messages, string? lang, string runtime, string expected)
    {
        // A null value and a missing key both read as null through GetValueOrDefault, so a row's
        // null stands for an unset variable. In the "C" row the runtime's English wins over LANG's
        // es_ES: the first variable that is set decides, and "C" or "POSIX" hands the choice to
        // the runtime.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, TranslateScript.language_from(k => env.GetValueOrDefault(k), runtime));
    }

    [Theory]
    [InlineData("Spanish", "Jugar")]
    [InlineData("Catalan", "Play")]
    [InlineData("Portuguese", "Play")]
    [InlineData("English", "Play")]
    public void OnlySpanishGetsTheSpanishText(string language, string shown)
    {
        using var rig = new MenuRig();
        var label = Ui.Label(Ui.Canvas().Transform, "label", string.Empty);
        var script = label.GameObject.AddComponent<TranslateScript>();
        script.spanish_text = "Jugar";
        script.english_text = "Play";
        // The lookup is static and outlives the rig, so it is put back in the finally even when
        // the script throws; otherwise later tests would run in this row's language.
        var previous = TranslateScript.environment;
        // Only LANG answers. LC_ALL and LC_MESSAGES would take precedence, so they read as null.
        TranslateScript.environment = k => k == "LANG" ? language switch { "Spanish" => "es_ES", "Catalan" => "ca_ES", "Portuguese" => "pt_PT", _ => "en_GB" } : null;
        try
        {
            script.run_language_functions();
        }
        finally
        {
            TranslateScript.environment = previous;
        }

        Assert.Equal(shown, label.Text);
    }

    /// <summary>Columns: the link; what the launcher opens (none: nothing).</summary>
    [Theory]
    [InlineData("https://example.com/page", "https://example.com/page")]
    [InlineData("http://example.com/", "http://example.com/")]
    [InlineData("mailto:team@example.com", "mailto:team@example.com")]
    [InlineData("fb://page/123", "https://www.facebook.com/trifretgame")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("", null)]
    public void OnlyWebAndMailAddressesAreOpenedAndAppLinksFallBackToTheirPage(string url, string? opened)
    {
        using var rig = new MenuRig();
        using var log = Log.Capture();
        // Only the fb: row passes a fallback page, so the refused rows have nothing else that
        // could be opened.
        var result = MenuLinks.open(url, url.StartsWith("fb:", StringComparison.Ordinal) ? "https://www.facebook.com/trifretgame" : null);
        Assert.Equal(opened is not null, result);
        Assert.Equal(opened is null ? [] : [opened], rig.Links.Opened);
        if (opened is null)
        {
            Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        }
    }

    [Fact]
    public void TheFacebookButtonOpensThePageOnceOnTheDesktop()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Tap("facebook_button");
        // Three more seconds give a delayed second opening time to show up in the list.
        rig.Host.StepSeconds(3);
        Assert.Equal([Main.MainScene.FacebookPage], rig.Links.Opened);
    }

    [Theory]
    [InlineData(true, "v1.0.0")]
    [InlineData(false, "1.0.0")]
    public void TheVersionLabelReadsTheAppVersion(bool letter, string expected)
    {
        using var rig = new MenuRig();
        var go = new GameObject("version", null, new RectTransform());
        // The object stays inactive until v_letter is set, since the label text is read straight
        // after activation with no frame in between.
        go.SetActive(false);
        go.AddComponent<Label>();
        go.AddComponent<VersionScript>().v_letter = letter;
        go.SetActive(true);
        Assert.Equal(expected, go.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void OnAFirstRunTheVibrationPreferenceFiresOffThenOnAtItsNextActivation()
    {
        using var rig = new MenuRig();
        var fired = new List<bool>();
        var go = new GameObject("pref");
        // The listeners must be in place before activation, or its first event would be missed.
        go.SetActive(false);
        var pref = go.AddComponent<PreferencesScript>();
        pref.pref = PreferencesScript.preference.vibration;
        pref.on_true.Add(() => fired.Add(true));
        pref.on_false.Add(() => fired.Add(false));
        go.SetActive(true);
        rig.Host.Step();
        Assert.Equal(1, rig.Engine.Settings.GetInt(StoredKeys.vibration));
        Assert.Equal(0, rig.Engine.Settings.GetInt(StoredKeys.high_performance));
        Assert.True(rig.Engine.Settings.HasKey(StoredKeys.buttons_height));
        go.SetActive(false);
        go.SetActive(true);
        // Checked after both activations: false came first although the store already held 1 by
        // then, and true followed.
        Assert.Equal([false, true], fired);

        pref.set_preference_and_update_component(false);
        Assert.Equal([false, true, false], fired);
        Assert.Equal(0, rig.Engine.Settings.GetInt(StoredKeys.vibration));
    }

    [Fact]
    public void TheVibrationSwitchTurnsTheMenusHapticsOff()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Menu.go_to_fading_scene(2);
        rig.Settle();
        Assert.True(rig.Menu.vibration_enabled);
        rig.Tap("vibration_switch");
        Assert.False(rig.Menu.vibration_enabled);
        var haptics = (Platform.Outside.RecordingHaptics)rig.Engine.Haptics;
        // Counted after the switch is tapped, so a haptic caused by the tap itself does not
        // matter.
        var before = haptics.Records.Count;
        rig.Menu.play_vibration(0.5f, 0);
        Assert.Equal(before, haptics.Records.Count);
    }
}
