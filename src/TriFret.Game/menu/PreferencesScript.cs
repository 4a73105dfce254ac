using TriFret.Platform;

namespace TriFret.Game.Menu;

/// <summary>
/// Turns one stored on/off preference into one of two event lists (a switch's look, the call that
/// enables vibration …), and writes the preferences' defaults on its first frame.
/// </summary>
public sealed class PreferencesScript : Behaviour
{
    /// <summary>The preferences; their names are the stored-settings keys.</summary>
#pragma warning disable CS8981 // the lower-case names are the stored keys
    public enum preference
    {
        high_performance = 0,
        vibration = 1,
        buttons_height = 2,
    }
#pragma warning restore CS8981

    /// <summary>The default of each preference, in enumeration order.</summary>
    public bool[] values = [false, true, false];
    public preference pref;
    public SimpleEvent on_true = new();
    public SimpleEvent on_false = new();

    /// <summary>Stores 1 for true, 0 for false under the preference's key, and flushes.</summary>
    public void set_preference(bool value)
    {
        var settings = Engine!.Settings;
        settings.SetInt(pref.ToString(), value ? 1 : 0);
        settings.Save();
    }

    /// <summary>Stores the value, then fires the list that matches what is stored.</summary>
    public void set_preference_and_update_component(bool value)
    {
        set_preference(value);
        fire();
    }

    /// <summary>Writes the default of every preference that has no stored value, then flushes.</summary>
    public void manage_preferences()
    {
        var settings = Engine!.Settings;
        foreach (var p in Enum.GetValues<preference>())
        {
            if (!settings.HasKey(p.ToString()))
            {
                settings.SetInt(p.ToString(), values[(int)p] ? 1 : 0);
            }
        }

        settings.Save();
    }

    protected override void OnEnable() => fire();

    protected override void Start() => manage_preferences();

    private void fire() => (Engine!.Settings.GetInt(pref.ToString()) == 1 ? on_true : on_false).Invoke();
}
