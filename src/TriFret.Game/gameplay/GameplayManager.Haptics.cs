/*
 * Passes vibration requests on to the engine's haptics with their values unchanged, and drops them
 * when there is no engine.
 */
namespace TriFret.Game.Gameplay;

/// <summary>Haptic helpers of every gameplay part; none does anything while vibration is off.</summary>
public sealed partial class GameplayManager
{
    public void play_vibration(float intense, float roughness)
    {
        if (vibration_enabled)
        {
            Engine?.Haptics.Pulse(intense, roughness);
        }
    }

    public void play_continuous_vibration(float intense, float roughness, float duration)
    {
        if (vibration_enabled)
        {
            Engine?.Haptics.Continuous(intense, roughness, duration);
        }
    }

    /// <summary>
    /// Sends a fixed, faint pulse, and only when the haptics report support, which the two methods
    /// above do not ask.
    /// </summary>
    public void simple_tap_vibration()
    {
        if (vibration_enabled && Engine?.Haptics.IsSupported == true)
        {
            Engine.Haptics.Pulse(0.025f, 0f);
        }
    }
}
