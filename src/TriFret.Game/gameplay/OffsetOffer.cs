using TriFret.Game.Feel;
using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>
/// On the results, a button that moves the audio offset by the play's mean hit offset when a steady
/// player's hits were consistently early or late: at least <see cref="MinHits"/> hits, a spread of at
/// most <see cref="MaxSpreadMs"/> (a scattered player's mean says nothing about the device), a mean
/// beyond <see cref="MinMeanMs"/>, and a mean well outside its own uncertainty (three standard errors).
/// It lives on the results panel, so it decides once, when the results show.
/// </summary>
public sealed class OffsetOffer : Behaviour
{
    public const int MinHits = 20;
    public const double MinMeanMs = 15;

    /// <summary>Largest spread (standard deviation) of the hits, ms, for which the mean is taken to be the device's: a steady player's.</summary>
    public const double MaxSpreadMs = 45;

    public GameplayManager? Manager;
    public Button? Button;

    private bool decided;
    private int offered;

    /// <summary>Milliseconds to add to the audio offset after <paramref name="record"/>, or null when the play does not show a steady lean.</summary>
    public static int? Suggestion(PlayRecord record) => Suggestion(record.hit_offsets.Count, record.mean_offset_ms, record.offset_spread_ms);

    /// <summary>The same from <paramref name="n"/> hits with their mean and standard deviation in milliseconds.</summary>
    public static int? Suggestion(int n, double mean, double spread)
    {
        if (n < MinHits || spread > MaxSpreadMs || Math.Abs(mean) <= MinMeanMs || Math.Abs(mean) <= 3 * spread / Math.Sqrt(n))
        {
            return null;
        }

        // Late taps mean the song is heard later than the engine thinks: a larger offset moves the notes later.
        return (int)Math.Round(mean);
    }

    protected override void Update()
    {
        if (decided || Manager is not { results_shown: true } gm || Button is null)
        {
            return;
        }

        decided = true;

        // A replay watched is not the watcher's timing, and watching stores nothing.
        if (gm.is_watching || Suggestion(gm.record) is not { } ms || Engine is not { } engine)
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
        Button.GameObject.SetActive(true);
    }

    /// <summary>The button: stores the adjusted offset once.</summary>
    public void Accept()
    {
        if (offered == 0 || Engine is not { } engine || Button is null)
        {
            return;
        }

        var settings = engine.Settings;
        var now = FeelSettings.Clamp(FeelSettings.AudioOffsetMs(settings) + offered);
        offered = 0;
        var saved = FeelSettings.Store(settings, FeelSettings.AudioOffsetKey, now);
        caption(saved ? $"Audio offset now {FeelPreferences.Ms(now)}" : "The offset could not be saved.");
        Button.Interactable = false;
    }

    private void caption(string text)
    {
        if (Button?.Transform.Find("Text")?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
