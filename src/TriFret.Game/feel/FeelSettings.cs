using TriFret.Platform;

namespace TriFret.Game.Feel;

/// <summary>
/// The player's timing settings, kept in the stored settings in whole milliseconds. The audio offset
/// is what is left after the engine's own latency compensation (the heard position already subtracts
/// the device's measured output latency): positive when the player hears the song later than the
/// engine thinks. The visual offset is how much later than the sound the player sees a frame.
/// </summary>
public static class FeelSettings
{
    public const string AudioOffsetKey = "audio_offset_ms";
    public const string VisualOffsetKey = "visual_offset_ms";
    public const string HitErrorBarKey = "hit_error_bar";

    /// <summary>Offsets are kept within ±this many ms: beyond it the measurement, not the device, is wrong.</summary>
    public const int MaxOffsetMs = 500;

    public static int AudioOffsetMs(StoredSettings settings) => Clamp(settings.GetInt(AudioOffsetKey));

    public static int VisualOffsetMs(StoredSettings settings) => Clamp(settings.GetInt(VisualOffsetKey));

    public static bool HitErrorBar(StoredSettings settings) => settings.GetInt(HitErrorBarKey) == 1;

    /// <summary>Stores an offset (clamped) and saves; false when the save failed.</summary>
    public static bool Store(StoredSettings settings, string key, int ms)
    {
        settings.SetInt(key, Clamp(ms));
        return settings.Save();
    }

    public static int Clamp(int ms) => Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs);
}
