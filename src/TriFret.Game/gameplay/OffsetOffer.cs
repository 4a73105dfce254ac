using TriFret.Game.Feel;
using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>
/// On the results, a button that moves the audio offset by the play's mean hit offset when a steady
/// player's hits were consistently early or late: at least <see cref="min_hits"/> hits, a spread of at
/// most <see cref="max_spread_ms"/> (a scattered player's mean says nothing about the device), a mean
/// beyond <see cref="min_mean_ms"/>, and a mean well outside its own uncertainty (three standard errors).
/// It lives on the results panel, so it decides once, when the results show.
/// </summary>
public sealed class OffsetOffer : Behaviour
{
    public const int min_hits = 20;
    public const double min_mean_ms = 15;

    /// <summary>Largest spread (standard deviation) of the hits, ms, for which the mean is taken to be the device's: a steady player's.</summary>
    public const double max_spread_ms = 45;

    public GameplayManager? manager;
    public Button? button;

    private bool decided;
    private int offered;

    /// <summary>Milliseconds to add to the audio offset after <paramref name="record"/>, or null when the play does not show a steady lean.</summary>
    public static int? suggestion(PlayRecord record) => suggestion(record.hit_offsets.Count, record.mean_offset_ms, record.offset_spread_ms);

    /// <summary>The same from <paramref name="n"/> hits with their mean and standard deviation in milliseconds.</summary>
    public static int? suggestion(int n, double mean, double spread)
    {
        if (n < min_hits || spread > max_spread_ms || Math.Abs(mean) <= min_mean_ms || Math.Abs(mean) <= 3 * spread / Math.Sqrt(n))
        {
            return null;
        }

        // Late taps mean the song is heard later than the engine thinks: a larger offset moves the notes later.
        return (int)Math.Round(mean);
    }

    protected override void Update()
    {
        if (decided || manager is not { results_shown: true } gm || button is null)
        {
            return;
        }

        decided = true;

        // A replay watched is not the watcher's timing, and watching stores nothing.
        if (gm.is_watching || suggestion(gm.record) is not { } ms || Engine is not { } engine)
        {
            return;
        }

        var current = FeelSettings.AudioOffsetMs(engine.Settings);
        if (FeelSettings.Clamp(current + ms) == current)
        {
            return;
        }

        offered = ms;
        caption(string.Create(CultureInfo.InvariantCulture, $"Adjust audio offset by {FeelPreferences.Ms(ms)}"));
        button.GameObject.SetActive(true);
    }

    /// <summary>The button: stores the adjusted offset once.</summary>
    public void accept()
    {
        if (offered == 0 || Engine is not { } engine || button is null)
        {
            return;
        }

        var settings = engine.Settings;
        var now = FeelSettings.Clamp(FeelSettings.AudioOffsetMs(settings) + offered);
        offered = 0;
        var saved = FeelSettings.Store(settings, FeelSettings.AudioOffsetKey, now);
        caption(saved ? $"Audio offset now {FeelPreferences.Ms(now)}" : "The offset could not be saved.");
        button.Interactable = false;
    }

    private void caption(string text)
    {
        if (button?.Transform.Find("Text")?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
