/*
 * Turns the profile's entries into rows of text and hands them to the presenter as a panel. Each
 * view first asks Accepts, so nothing opens before sign-in, and a panel without rows carries a
 * text to show instead. Rows are built when the view opens and follow the order of the profile's
 * members.
 */
using System.Globalization;
using TriFret.Platform.Json;

namespace TriFret.Platform.Outside;

/// <summary>The leaderboard and achievement views, as panels.</summary>
public sealed partial class LocalGameServices
{
    public void ShowLeaderboard(string leaderboard)
    {
        if (!Accepts("the leaderboard view", leaderboard))
        {
            return;
        }

        var best = BestScore(leaderboard);
        OutsidePanelRow[] rows = best is { } score ? [new(PlayerName, Score(score))] : [];
        engine.OutsidePresenter.ShowPanel(new OutsidePanel(Title(leaderboard), rows, "No scores yet."));
    }

    public void ShowLeaderboards()
    {
        if (!Accepts("the leaderboards view", "all"))
        {
            return;
        }

        var rows = Members(LeaderboardsKey).Select(m => new OutsidePanelRow(Title(m.Key), Score(m.Value[BestKey].AsLong))).ToList();
        engine.OutsidePresenter.ShowPanel(new OutsidePanel("Leaderboards", rows, "No scores yet."));
    }

    public void ShowAchievements()
    {
        if (!Accepts("the achievements view", "all"))
        {
            return;
        }

        // Floor keeps a locked achievement from reading as complete: 99.6 shows as "99 %", where
        // rounding would give "100 %".
        var rows = Members(AchievementsKey).Select(m => new OutsidePanelRow(m.Key, m.Value[UnlockedKey].AsBool
            ? "Unlocked"
            : Math.Floor(m.Value[ProgressKey].AsFloat).ToString("0", CultureInfo.CurrentCulture) + " %")).ToList();
        engine.OutsidePresenter.ShowPanel(new OutsidePanel("Achievements", rows, "No achievements yet."));
    }

    private string Title(string leaderboard) => LeaderboardTitles.TryGetValue(leaderboard, out var title) ? title : leaderboard;

    private static string Score(long score) => score.ToString("n0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Unlike Section, this does not create a missing section, so opening a view adds nothing to
    /// the profile.
    /// </summary>
    private IEnumerable<KeyValuePair<string, JsonNode>> Members(string section) =>
        Profile()[section] is JsonObject o ? o.Members : [];
}
