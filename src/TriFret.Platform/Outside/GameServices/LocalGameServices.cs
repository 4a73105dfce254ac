using TriFret.Platform.Json;

namespace TriFret.Platform.Outside;

/// <summary>
/// A local profile standing in for the game-services account. Signing in reads the profile file
/// (<see cref="FileName"/> in the data folder) and reports through <see cref="Engine.MainThread"/>, as
/// an outside package does from its own thread. Leaderboards keep the best score reported to each;
/// achievements keep unlocks and the highest progress. Every change is written at once, atomically,
/// keeping the previous version as a backup. Views are panels on <see cref="Engine.OutsidePresenter"/>.
/// While not signed in, reports and views are dropped. Main thread only.
/// </summary>
public sealed partial class LocalGameServices : IGameServices
{
    public const string FileName = "game_services.json";

    private readonly Engine engine;
    private JsonObject? profile;
    private bool signInPending;

    public LocalGameServices(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
    }

    public event Action? SignInSucceeded;

    public event Action? SignInFailed;

    /// <summary>True once a sign-in has succeeded (set when its event is delivered).</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Whether sign-ins succeed: false stands for a player who declines, or an account that cannot be
    /// reached. True by default.
    /// </summary>
    public bool SignInAllowed { get; set; } = true;

    /// <summary>The name a profile shows before the player has chosen one.</summary>
    public const string DefaultPlayerName = "Player";

    private string? playerName;

    /// <summary>
    /// The profile's display name in leaderboards: the one set, else the one the profile holds, else
    /// "Player". Never the system account's name ("root"), which older versions stored in its place.
    /// </summary>
    public string PlayerName
    {
        get => playerName ?? StoredName() ?? DefaultPlayerName;
        set => playerName = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    /// <summary>Readable names of leaderboards (a song's title for its board), shown in place of their ids.</summary>
    public IDictionary<string, string> LeaderboardTitles { get; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The profile file, in the engine's data folder.</summary>
    public string FilePath => Path.Combine(engine.App.DataPath, FileName);

    public void Initialize()
    {
        if (IsInitialized || signInPending)
        {
            return;
        }

        SignIn();
    }

    public void SignIn()
    {
        signInPending = true;
        var allowed = SignInAllowed;
        if (allowed)
        {
            profile ??= LoadProfile();
        }

        engine.MainThread.Post(() =>
        {
            signInPending = false;
            IsInitialized = allowed;
            if (allowed)
            {
                SignInSucceeded?.Invoke();
            }
            else
            {
                Log.Info("Game services: sign-in declined; leaderboards and achievements are off.");
                SignInFailed?.Invoke();
            }
        });
    }

    /// <summary>The best score reported to <paramref name="leaderboard"/>, or null when none was.</summary>
    public long? BestScore(string leaderboard)
    {
        var entry = Profile()[LeaderboardsKey][leaderboard];
        return entry.Exists ? entry[BestKey].AsLong : null;
    }

    /// <summary>Whether <paramref name="name"/> is unlocked.</summary>
    public bool IsUnlocked(string name) => Profile()[AchievementsKey][name][UnlockedKey].AsBool;

    /// <summary>The highest progress reported for <paramref name="name"/>, in percent (100 once unlocked); 0 when none was.</summary>
    public float AchievementProgress(string name)
    {
        var entry = Profile()[AchievementsKey][name];
        return entry.Exists ? entry[ProgressKey].AsFloat : 0f;
    }

    public void ReportScore(string leaderboard, long score)
    {
        if (!Accepts("a score", leaderboard))
        {
            return;
        }

        var boards = Section(LeaderboardsKey);
        if (boards[leaderboard] is not JsonObject entry)
        {
            entry = new JsonObject { [BestKey] = score, [ReportsKey] = 0 };
            boards[leaderboard] = entry;
        }

        if (score > entry[BestKey].AsLong)
        {
            entry[BestKey] = score;
        }

        entry[ReportsKey] = entry[ReportsKey].AsLong + 1;
        Save();
    }

    public void UnlockAchievement(string name)
    {
        if (!Accepts("an unlock", name))
        {
            return;
        }

        var entry = Achievement(name);
        entry[UnlockedKey] = true;
        entry[ProgressKey] = Math.Max(entry[ProgressKey].AsFloat, 100f);
        Save();
    }

    public void ReportAchievementProgress(string name, float percent)
    {
        if (!Accepts("progress", name))
        {
            return;
        }

        if (!float.IsFinite(percent))
        {
            Log.Warning($"Game services: progress {percent} of \"{name}\" is not a number; dropped.");
            return;
        }

        var entry = Achievement(name);
        if (percent > entry[ProgressKey].AsFloat)
        {
            entry[ProgressKey] = percent;
        }

        if (percent >= 100f)
        {
            entry[UnlockedKey] = true;
        }

        Save();
    }

    private bool Accepts(string what, string name)
    {
        if (!IsInitialized)
        {
            Log.Debug($"Game services: {what} for \"{name}\" dropped; the player is not signed in.");
            return false;
        }

        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning($"Game services: {what} with an empty name dropped.");
            return false;
        }

        return true;
    }

    private JsonObject Achievement(string name)
    {
        var achievements = Section(AchievementsKey);
        if (achievements[name] is not JsonObject entry)
        {
            entry = new JsonObject { [UnlockedKey] = false, [ProgressKey] = 0 };
            achievements[name] = entry;
        }

        return entry;
    }
}
