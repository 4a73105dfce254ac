namespace TriFret.Platform.Outside;

/// <summary>
/// The player's game-services account: sign-in, leaderboards and achievements. Calls are made on the
/// main thread; events are raised on the main thread. Requests are fire-and-forget: nothing waits for
/// their outcome.
/// </summary>
public interface IGameServices
{
    /// <summary>True once initialised and signed in; reports made before that are dropped by callers.</summary>
    bool IsInitialized { get; }

    /// <summary>Initialises the package (at start-up).</summary>
    void Initialize();

    /// <summary>Starts a sign-in; one of <see cref="SignInSucceeded"/> or <see cref="SignInFailed"/> follows.</summary>
    void SignIn();

    event Action? SignInSucceeded;

    event Action? SignInFailed;

    /// <summary>Submits a score to the leaderboard named <paramref name="leaderboard"/>.</summary>
    void ReportScore(string leaderboard, long score);

    void ShowLeaderboard(string leaderboard);

    void ShowLeaderboards();

    /// <summary>Unlocks an achievement by name; an unlocked one stays unlocked.</summary>
    void UnlockAchievement(string name);

    /// <summary>Reports an incremental achievement's progress in percent (100 and more completes it).</summary>
    void ReportAchievementProgress(string name, float percent);

    void ShowAchievements();
}
