using TriFret.Platform;

namespace TriFret.Game.Menu;

/// <summary>
/// Turns one stored on/off preference into one of two event lists (a switch's look, the
/// controller's call). Fires the matching list when it becomes active and writes the missing
/// defaults of all three preferences on its first frame.
/// </summary>
public sealed class PreferencesScript : Behaviour
{
#pragma warning disable CS8981 // the value names are the stored-settings keys
    public enum preference
    {
        high_performance = 0,
        vibration = 1,
        buttons_height = 2,
        reduce_flashing = 3,
    }
#pragma warning restore CS8981

    /// <summary>The default of each preference, in enumeration order.</summary>
    public bool[] values = [false, true, false, false];

    public preference pref;
    public EventList on_true = new();
    public EventList on_false = new();

    /// <summary>Stores 1 for true, 0 for false under this preference's key and saves.</summary>
    public void set_preference(bool value)
    {
        var settings = Engine!.Settings;
        settings.SetInt(pref.ToString(), value ? 1 : 0);
        settings.Save();
    }

    /// <summary>As <see cref="set_preference"/>, then fires the list that matches the stored value.</summary>
    public void set_preference_and_update_component(bool value)
    {
        set_preference(value);
        fire();
    }

    /// <summary>Writes the default of every preference whose key is absent, and saves when one was.</summary>
    public void manage_preferences()
    {
        var settings = Engine!.Settings;
        var added = false;
        foreach (var p in Enum.GetValues<preference>())
        {
            if (!settings.HasKey(p.ToString()))
            {
                settings.SetInt(p.ToString(), (int)p < values.Length && values[(int)p] ? 1 : 0);
                added = true;
            }
        }

        // Saved only when a default was missing (a first run): every switch runs this as its scene
        // builds, and a save each time wrote out whatever else was pending, durably, in the build frame.
        if (added)
        {
            settings.Save();
        }
    }

    protected override void OnEnable() => fire();

    protected override void Start() => manage_preferences();

    private void fire()
    {
        if (Engine!.Settings.GetInt(pref.ToString()) == 1)
        {
            on_true.Invoke();
        }
        else
        {
            on_false.Invoke();
        }
    }
}
