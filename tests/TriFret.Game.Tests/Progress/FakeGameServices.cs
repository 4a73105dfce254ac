/*
 * Stands in for the platform's game services by turning each request into one line of text in
 * `Calls`, in the order made. Tests set `IsInitialized` beforehand to choose how a sign-in ends,
 * then compare the lines.
 */
using TriFret.Platform.Outside;

namespace TriFret.Game.Tests.Progress;

/// <summary>Game services that record the requests made to them.</summary>
internal sealed class FakeGameServices : IGameServices
{
    public event Action? SignInSucceeded;

    public event Action? SignInFailed;

    public bool IsInitialized { get; set; } = true;

    public List<string> Calls { get; } = [];

    public void Initialize() => Calls.Add("Initialize");

    public void SignIn()
    {
        // Recorded before the event is raised, so requests made by a handler come after "SignIn"
        // in the list.
        Calls.Add("SignIn");
        (IsInitialized ? SignInSucceeded : SignInFailed)?.Invoke();
    }

    public void ReportScore(string leaderboard, long score) => Calls.Add($"ReportScore {leaderboard} {score}");

    public void ShowLeaderboard(string leaderboard) => Calls.Add($"ShowLeaderboard {leaderboard}");

    public void ShowLeaderboards() => Calls.Add("ShowLeaderboards");

    public void UnlockAchievement(string name) => Calls.Add($"Unlock {name}");

    /// <summary>
    /// The invariant culture keeps 12.5 as "12.5" on machines that use a decimal comma.
    /// </summary>
    public void ReportAchievementProgress(string name, float percent) =>
        Calls.Add($"Progress {name} {percent.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");

    public void ShowAchievements() => Calls.Add("ShowAchievements");
}
