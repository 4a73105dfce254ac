namespace TriFret.Platform.Outside;

/// <summary>A haptics library. Main thread.</summary>
public interface IHaptics
{
    /// <summary>True when the device can play haptics; callers that check it skip their pulses when false.</summary>
    bool IsSupported { get; }

    /// <summary>Prepares the library (at start-up).</summary>
    void Initialize();

    /// <summary>One short pulse; <paramref name="intensity"/> and <paramref name="sharpness"/> from 0 to 1.</summary>
    void Pulse(float intensity, float sharpness);

    /// <summary>A continuous vibration for <paramref name="duration"/> seconds; intensity and sharpness from 0 to 1.</summary>
    void Continuous(float intensity, float sharpness, float duration);
}

/// <summary>The two kinds of haptic.</summary>
public enum HapticKind
{
    Pulse = 0,
    Continuous = 1,
}

/// <summary>One haptic as asked for.</summary>
/// <param name="Duration">Seconds; 0 for a pulse.</param>
/// <param name="Time">The engine's real time of the call, in seconds.</param>
public readonly record struct HapticRecord(HapticKind Kind, float Intensity, float Sharpness, float Duration, double Time);
