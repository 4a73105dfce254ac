using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>
/// Reports achievements to the player's game-services account and keeps the counters they need in
/// "/achmgr_data.json". Holds no state: each report reads the file, changes it and writes it back.
/// While the game services are not initialised (the player is not signed in) reports do nothing and
/// the file is not touched. Static; main thread; reaches the engine through <see cref="Engine.Current"/>.
/// </summary>
internal static class AchievementManager
{
    public const int pro_easy_ach = 30000;
    public const int pro_medium_ach = 60000;
    public const int pro_hard_ach = 90000;
    public const int pro_extreme_ach = 120000;

    /// <summary>Purchases that make 100 % of "Medium Levels".</summary>
    public const int unlock_levels = 15;

    /// <summary>Completions on extreme that must be exceeded for "Extreme Experience I".</summary>
    public const int extreme_exp_I_ach = 1;
    public const int extreme_exp_II_ach = 5;
    public const int extreme_exp_III_ach = 10;

    /// <summary>Percent of "Medium Levels" per purchase, in single precision: 15 purchases make exactly 100.</summary>
    private const float percent_per_purchase = 6.6666665f;

    private static Engine current_engine => Engine.Current ?? throw new InvalidOperationException("AchievementManager needs the engine of the main thread.");

    /// <summary>
    /// Creates the file when it does not exist; an existing file is left as it is, and a missing one
    /// with a good backup is restored from it (logged) rather than started afresh. Called at every menu start.
    /// </summary>
    public static void init_achievement_manager()
    {
        var engine = current_engine;
        var files = PlayerFiles.of(engine);
        if (files.exists(PlayerFiles.achmgr_data_file))
        {
            return;
        }

        if (files.any_readable(PlayerFiles.achmgr_data_file))
        {
            read(engine);
            return;
        }

        save_data(PlayerDocuments.new_achievements(engine.App.Version));
    }

    /// <summary>Writes <paramref name="data"/> to "/achmgr_data.json" (compact, atomic, previous version kept as backup).</summary>
    public static void save_data(JsonNode data) => PlayerFiles.of(current_engine).write(PlayerFiles.achmgr_data_file, data);

    /// <summary>
    /// A song was completed with <paramref name="score"/> (after any doubling) on <paramref name="dificult"/>.
    /// Unlocks the difficulty's "Pro" achievement at its threshold; on extreme also counts the
    /// completion and unlocks "Extreme Experience I/II/III" once the count exceeds 1, 5 and 10.
    /// <paramref name="id"/> is not used. The file is rewritten for every difficulty.
    /// </summary>
    public static void level_completed(string id, int score, GameplayManager.dificulties dificult)
    {
        if (count_completed(dificult) is { } data)
        {
            report_completed(score, dificult, data);
            save_data(data);
        }
    }

    /// <summary>
    /// The counting half of <see cref="level_completed"/>: the file's document with an extreme
    /// completion counted, for the end of the song to save together with its coins; null (the file
    /// untouched) while the game services are not initialised.
    /// </summary>
    public static JsonObject? count_completed(GameplayManager.dificulties dificult)
    {
        var engine = current_engine;
        if (!engine.GameServices.IsInitialized)
        {
            return null;
        }

        var data = read(engine);
        if (dificult == GameplayManager.dificulties.extreme)
        {
            data["extreme_levels_completed"] = data["extreme_levels_completed"].AsInt + 1;
        }

        return data;
    }

    /// <summary>The reporting half of <see cref="level_completed"/>, from a document <see cref="count_completed"/> gave.</summary>
    public static void report_completed(int score, GameplayManager.dificulties dificult, JsonNode data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var services = current_engine.GameServices;
        if (!services.IsInitialized)
        {
            return;
        }

        switch (dificult)
        {
            case GameplayManager.dificulties.easy:
                if (score >= pro_easy_ach)
                {
                    services.UnlockAchievement("Pro Easy");
                }

                break;
            case GameplayManager.dificulties.medium:
                if (score >= pro_medium_ach)
                {
                    services.UnlockAchievement("Pro Medium");
                }

                break;
            case GameplayManager.dificulties.hard:
                if (score >= pro_hard_ach)
                {
                    services.UnlockAchievement("Pro Hard");
                }

                break;
            case GameplayManager.dificulties.extreme:
                if (score >= pro_extreme_ach)
                {
                    services.UnlockAchievement("Pro Extreme");
                }

                var completed = data["extreme_levels_completed"].AsInt;
                if (completed > extreme_exp_I_ach)
                {
                    services.UnlockAchievement("Extreme Experience I");
                }

                if (completed > extreme_exp_II_ach)
                {
                    services.UnlockAchievement("Extreme Experience II");
                }

                if (completed > extreme_exp_III_ach)
                {
                    services.UnlockAchievement("Extreme Experience III");
                }

                break;
        }
    }

    /// <summary>
    /// A difficulty was bought. For medium, hard and extreme, counts the purchase under
    /// "unlocked_levels" and reports "Medium Levels" at the new count × 6.6666665 percent; easy
    /// changes no counter. The file is rewritten in every case.
    /// </summary>
    public static void level_unlocked(GameplayManager.dificulties dificult)
    {
        if (count_unlocked(dificult) is { } data)
        {
            report_unlocked(dificult, data);
            save_data(data);
        }
    }

    /// <summary>
    /// The counting half of <see cref="level_unlocked"/>: the file's document with the purchase
    /// counted, for the purchase to save together with its unlock; null (the file untouched) while
    /// the game services are not initialised.
    /// </summary>
    public static JsonObject? count_unlocked(GameplayManager.dificulties dificult)
    {
        var engine = current_engine;
        if (!engine.GameServices.IsInitialized)
        {
            return null;
        }

        var data = read(engine);
        if (dificult != GameplayManager.dificulties.easy)
        {
            var name = dificult.ToString();
            data["unlocked_levels"][name] = data["unlocked_levels"][name].AsInt + 1;
        }

        return data;
    }

    /// <summary>The reporting half of <see cref="level_unlocked"/>, from a document <see cref="count_unlocked"/> gave.</summary>
    public static void report_unlocked(GameplayManager.dificulties dificult, JsonNode data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var services = current_engine.GameServices;
        if (services.IsInitialized && dificult != GameplayManager.dificulties.easy)
        {
            var count = data["unlocked_levels"][dificult.ToString()].AsInt;
            services.ReportAchievementProgress("Medium Levels", (float)(count * percent_per_purchase));
        }
    }

    /// <summary>The counters' document as one record of a save of several files.</summary>
    public static SaveRecord record_of(JsonNode data) => PlayerFiles.of(current_engine).record_of(PlayerFiles.achmgr_data_file, data);

    /// <summary>The file's document; a missing or broken file is restored from its backup or made afresh.</summary>
    private static JsonObject read(Engine engine) =>
        PlayerFiles.of(engine).read(PlayerFiles.achmgr_data_file, () => PlayerDocuments.new_achievements(engine.App.Version));
}
