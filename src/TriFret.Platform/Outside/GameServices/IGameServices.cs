namespace TriFret.Platform.Outside;

/// <summary>
/// The player's game-services account: sign-in, leaderboards and achievements. Calls are made on the
/// main thread; events are raised on the main thread. Requests are fire-and-forget: nothing waits for
/// their outcome.
/// </summary>
public interface IGameServices
{
    /// <summary>True once initialised and signed in; reports made before that are dropped.</summary>
    bool IsInitialized { get; }

    /// <summary>Initialises the package, which signs the player in: one of the sign-in events follows.</summary>
    void Initialize();

    /// <summary>Starts a sign-in; one of <see cref="SignInSucceeded"/> or <see cref="SignInFailed"/> follows.</summary>
    void SignIn();

    event Action? SignInSucceeded;

    event Action? SignInFailed;

    /// <summary>Submits a score to the leaderboard named <paramref name="leaderboard"/>.</summary>
    void ReportScore(string leaderboard, long score);

    /// <summary>Opens the view of one leaderboard.</summary>
    void ShowLeaderboard(string leaderboard);

    /// <summary>Opens the view of every leaderboard.</summary>
    void ShowLeaderboards();

    /// <summary>Unlocks an achievement by name; an unlocked one stays unlocked.</summary>
    void UnlockAchievement(string name);

    /// <summary>Reports an incremental achievement's progress in percent (100 and more completes it).</summary>
    void ReportAchievementProgress(string name, float percent);

    /// <summary>Opens the view of the achievements.</summary>
    void ShowAchievements();
}
