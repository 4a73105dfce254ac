using TriFret.Game.Rules;
using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>The gameplay scene's controller; this part holds the types and constants other subsystems share with it.</summary>
public sealed partial class GameplayManager : Behaviour
{
#pragma warning disable CS8981 // the lower-case names are the ones the other subsystems and stored values use
    /// <summary>The four difficulties; their member names are also the stored "difficult" values and the keys of the unlock flags.</summary>
    public enum dificulties
    {
        easy = 0,
        medium = 1,
        hard = 2,
        extreme = 3,
    }

    /// <summary>Points of a hit or a miss.</summary>
#pragma warning disable CA1069 // two misses cost the same 5 points; the names, not the values, tell them apart
    public enum beat_values
    {
        simple_tap = 10,
        simple_tap_missed = 5,
        hold_tap = 4,
        hold_tap_missed = 5,
        swipe_tap = 30,
        swipe_tap_missed = 60,
    }
#pragma warning restore CA1069
#pragma warning restore CS8981

    public const float easy_speed = LaneGeometry.EasySpeed;
    public const float medium_speed = LaneGeometry.MediumSpeed;
    public const float hard_speed = LaneGeometry.HardSpeed;
    public const float extreme_speed = LaneGeometry.ExtremeSpeed;
    public const float medium_multiplier = 1.25f;
    public const float hard_multiplier = 2.0f;
    public const float extreme_multiplier = 2.5f;
    public const float audio_delay = 4.0f;
    public const int experience_money_divider = 50;
    public const float powerup_load_time = 8.0f;
    public const float powerup_reload_time = 8.0f;
    public const int powerup_A_value = 4;

    /// <summary>The powerup argument of a golden hit.</summary>
    public const string POWER_A = "POWER_A";

    // Indices into the scene's sound effects (AudioManager.sound_effects).
    public const int sfx_miss_a = 0;
    public const int sfx_miss_b = 1;
    public const int sfx_select = 2;
    public const int sfx_pause = 3;
    public const int sfx_powerup_charged = 4;
    public const int sfx_play = 5;
    public const int sfx_powerup_empty = 6;
    public const int sfx_count_last = 7;
    public const int sfx_count_beat = 8;

    /// <summary>Number of sound effects the scene provides.</summary>
    public const int sfx_count = 9;

    /// <summary>The scene this controller lives in.</summary>
    public const string scene_name = "Gameplay";

    /// <summary>The menu scene the way back loads.</summary>
    public const string menu_scene_name = "Main";

    /// <summary>The chart speed value written for <paramref name="d"/>.</summary>
    public static float chart_speed(dificulties d) => d switch
    {
        dificulties.medium => medium_multiplier,
        dificulties.hard => hard_multiplier,
        dificulties.extreme => extreme_multiplier,
        _ => 1.0f,
    };

    /// <summary>Note speed of <paramref name="d"/>.</summary>
    public static float speed_of(dificulties d) => LaneGeometry.Speed((Difficulty)d);

    /// <summary>
    /// Seconds from the chart's start to the audible song's start: a note's travel time from its spawn
    /// point to its line at the difficulty's speed (4 s, 3.2 s, 2 s, 1.6 s), so a note spawned for chart
    /// time T reaches its line as the heard song reaches T. Practice reuses it.
    /// </summary>
    public static float start_delay(dificulties d) => LaneGeometry.SpawnDistance / speed_of(d);

    /// <summary>The difficulty named exactly <paramref name="name"/> (case-sensitive); false for any other text.</summary>
    public static bool try_parse_difficult(string name, out dificulties d)
    {
        switch (name)
        {
            case "easy": d = dificulties.easy; return true;
            case "medium": d = dificulties.medium; return true;
            case "hard": d = dificulties.hard; return true;
            case "extreme": d = dificulties.extreme; return true;
            default: d = dificulties.easy; return false;
        }
    }
}
