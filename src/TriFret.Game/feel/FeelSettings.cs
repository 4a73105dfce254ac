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

    /// <summary>Integer 0/1, 0 by default: a press outside Good misses its note instead of scoring.</summary>
    public const string StrictTimingKey = "strict_timing";

    /// <summary>
    /// Integer, 1 once an audio offset stored before the start delays matched the notes' travel times has
    /// been reset. Those offsets were measured against notes that reached the line 50 or 100 ms early.
    /// </summary>
    public const string OffsetTimingKey = "audio_offset_timing";

    /// <summary>The timing the stored audio offset was measured against.</summary>
    public const int OffsetTiming = 1;

    /// <summary>Offsets are kept within ±this many ms: beyond it the measurement, not the device, is wrong.</summary>
    public const int MaxOffsetMs = 500;

    public static int AudioOffsetMs(StoredSettings settings) => Clamp(settings.GetInt(AudioOffsetKey));

    /// <summary>
    /// Once: an audio offset stored against the old timing is deleted, with a line in the log, and the
    /// marker is stored so it never happens again. Run at the app's start (the splash), at a play
    /// started from the command line, and at the gameplay scene's set-up. True when an offset was reset.
    /// </summary>
    public static bool ResetOldAudioOffset(StoredSettings settings)
    {
        if (settings.GetInt(OffsetTimingKey) == OffsetTiming)
        {
            return false;
        }

        var old = settings.HasKey(AudioOffsetKey) ? settings.GetInt(AudioOffsetKey) : 0;
        settings.DeleteKey(AudioOffsetKey);
        settings.SetInt(OffsetTimingKey, OffsetTiming);
        settings.Save();
        if (old == 0)
        {
            return false;
        }

        Log.Info($"The stored audio offset of {old} ms was measured against the old note timing and is reset to 0 ms; calibrate again to set one.");
        return true;
    }

    public static int VisualOffsetMs(StoredSettings settings) => Clamp(settings.GetInt(VisualOffsetKey));

    public static bool HitErrorBar(StoredSettings settings) => settings.GetInt(HitErrorBarKey) == 1;

    public static bool StrictTiming(StoredSettings settings) => settings.GetInt(StrictTimingKey) == 1;

    /// <summary>Stores an offset (clamped) and saves; false when the save failed.</summary>
    public static bool Store(StoredSettings settings, string key, int ms)
    {
        settings.SetInt(key, Clamp(ms));
        return settings.Save();
    }

    public static int Clamp(int ms) => Math.Clamp(ms, -MaxOffsetMs, MaxOffsetMs);
}
