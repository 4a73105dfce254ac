namespace TriFret.Game.Progress;

/// <summary>
/// Every key the game keeps in the engine's stored settings. An integer read of an absent key
/// gives 0 and a text read gives "". Each writer flushes the store right after its writes.
/// </summary>
public static class StoredKeys
{
    /// <summary>Integer, 1 once the two main player files exist; absent means they are created at the next menu start.</summary>
    public const string Init = "Init";

    /// <summary>Integer, 0; written at first run only.</summary>
    public const string logged = "logged";

    /// <summary>Integer, 0; written at first run only.</summary>
    public const string vip = "vip";

    /// <summary>Integer; 1 means the menu opens the carousel directly at the last played song. 0 at first run and every app start.</summary>
    public const string ON_MENU = "ON_MENU";

    /// <summary>Integer, interstitial pacing: 3 at every app start, +1 per return from the results, 0 when it reaches 4.</summary>
    public const string INTERSTITIAL_AD_COUNT = "INTERSTITIAL_AD_COUNT";

    /// <summary>Integer, the catalogue index of the song about to be played; -1 at every app start.</summary>
    public const string LevelManagerSelected = "LevelManagerSelected";

    /// <summary>Text, the chosen difficulty's name ("easy", "medium", "hard", "extreme"); absent until the first play.</summary>
    public const string difficult = "difficult";

    /// <summary>Integer, rewarded ads left today; absent until the rewarded-ad panel first opens.</summary>
    public const string Reward_Ad_Remaining = "Reward_Ad_Remaining";

    /// <summary>Text, the day of the last rewarded-ad allowance reset.</summary>
    public const string Last_Session = "Last_Session";

    /// <summary>Integer, 1 when the installed version equals the latest published build; absent until the first successful remote fetch.</summary>
    public const string UPDATED = "UPDATED";

    /// <summary>Text, the day of the last daily-bonus claim (or of the first start, before any claim).</summary>
    public const string LAST_INIT = "LAST_INIT";

    /// <summary>Integer, coins of the next daily bonus; 25 at first and after a missed day, raised by 25 with each claim.</summary>
    public const string DB_AMOUNT = "DB_AMOUNT";

    /// <summary>Integer, 1 once the terms are accepted; only its presence is read.</summary>
    public const string TERMS_ACCEPTED = "TERMS_ACCEPTED";

    /// <summary>Integer 0/1 preference, 0 by default.</summary>
    public const string high_performance = "high_performance";

    /// <summary>Integer 0/1 preference, 0 by default: 1 turns every beat flash of the backgrounds off.</summary>
    public const string reduce_flashing = "reduce_flashing";

    /// <summary>Integer 0/1 preference (haptics on), 1 by default.</summary>
    public const string vibration = "vibration";

    /// <summary>Integer 0/1 preference (raised tap buttons), 0 by default.</summary>
    public const string buttons_height = "buttons_height";

    /// <summary>Text, the path of a SoundFont file MIDI is rendered with instead of an installed one or the game's own; absent by default.</summary>
    public const string sound_font = TriFret.Platform.Audio.Synth.MidiSynth.SoundFontSetting;
}
