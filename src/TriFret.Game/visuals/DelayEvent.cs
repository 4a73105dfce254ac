using System.Collections;
using TriFret.Platform;

namespace TriFret.Game.Visuals;

/// <summary>
/// Fires <see cref="delay_event"/> once, <see cref="delay"/> seconds of game time after each
/// activation (the time scale applies). Unless <see cref="needToActivate"/> is set it activates
/// itself when it starts. Firings are independent and never cancelled; they end only with the
/// object (removed or deactivated). Main thread only.
/// </summary>
public sealed class DelayEvent : Behaviour
{
    /// <summary>Wait for <see cref="activate_delay_event"/> instead of firing by itself when the component starts.</summary>
    public bool needToActivate;

    /// <summary>Seconds of game time between an activation and its firing.</summary>
    public float delay;

    /// <summary>Fired once per activation.</summary>
    public EventList delay_event = new();

    /// <summary>Starts one delayed firing, independent of any already waiting.</summary>
    public void activate_delay_event() => StartCoroutine(delay_event_enum());

    protected override void Start()
    {
        if (!needToActivate)
        {
            activate_delay_event();
        }
    }

    private IEnumerator delay_event_enum()
    {
        yield return new WaitForSeconds(delay);
        delay_event.Invoke();
    }
}
