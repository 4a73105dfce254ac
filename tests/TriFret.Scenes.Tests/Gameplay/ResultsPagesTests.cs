using TriFret.Game.Common;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Json;
using TriFret.Platform.UI;
using TriFret.Scenes.Gameplay;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>The results pages: what is saved when, how long a page stays, and the shared card's words.</summary>
public class ResultsPagesTests
{
    private static GameplayHarness Start(int best = 0) =>
        GameplayHarness.Start([GameplayHarness.Song("song", 2, GameplayHarness.Chart(new ChartNote(1, 60)))], 0, "medium", autoplay: true, before: e =>
        {
            var files = PlayerFiles.of(e);
            var doc = files.read(PlayerFiles.score_data_file, () => new JsonObject());
            doc["song"][1]["score"] = best;
            doc["song"][1]["name"] = "Ann";
            files.write(PlayerFiles.score_data_file, doc);
        });

    private static RectTransform Strip(GameplayHarness h) => (RectTransform)h.Manager.scenes[3]!.Transform.Find("panel/content")!;

    [Fact]
    public void Everything_earned_is_saved_while_the_first_page_shows()
    {
        using var h = Start();
        var before = PlayerFiles.of(h.Engine).read(PlayerFiles.data_file, () => new JsonObject())["money"].AsInt;
        h.StepUntil(() => h.Manager.results_shown, 30);
        h.Manager.score = 1000;
        h.StepUntil(() => h.Manager.scenes[3]!.ActiveSelf, 10);
        h.Host.StepSeconds(1);

        // Still on the score page: closing the window now must lose nothing.
        Assert.True(Strip(h).AnchoredPosition.X > -1);
        var files = PlayerFiles.of(h.Engine);
        Assert.Equal(before + 20, files.read(PlayerFiles.data_file, () => new JsonObject())["money"].AsInt);
        var table = files.read(PlayerFiles.score_data_file, () => new JsonObject())["song"];
        Assert.Equal((1000, GameplayManager.default_player_name, 0, "Ann"), (table[1]["score"].AsInt, table[1]["name"].AsString, table[2]["score"].AsInt, table[2]["name"].AsString));

        // The name typed later replaces the default one, in the same place.
        h.StepUntil(() => h.Manager.results_done, 30);
        h.Manager.scenes[3]!.Transform.Find("panel/content/panel_D/name_inputfield")!.GetComponent<InputField>()!.Text = "Bo";
        h.Manager.new_highscore_continue_pressed();
        h.Host.StepSeconds(1);
        table = files.read(PlayerFiles.score_data_file, () => new JsonObject())["song"];
        Assert.Equal((1000, "Bo", 0, "Ann"), (table[1]["score"].AsInt, table[1]["name"].AsString, table[2]["score"].AsInt, table[2]["name"].AsString));
    }

    [Fact]
    public void A_page_stays_until_a_key_or_a_click_moves_on()
    {
        using var h = Start();
        h.ReadsResults = false;
        h.StepUntil(() => h.Manager.scenes[3]!.ActiveSelf, 30);

        // The score counts up, then its page waits for the player however long that takes.
        h.StepUntil(() => h.Manager.results_waiting, 5);
        h.Host.StepSeconds(30);
        Assert.True(Strip(h).AnchoredPosition.X > -1, "the score page slid away by itself");
        Press(h);
        h.StepUntil(() => Strip(h).AnchoredPosition.X <= -549, 5);
        Assert.Equal("Score 10 · 0 coins · MEDIUM", h.Manager.scenes[3]!.Transform.Find("summary")!.GetComponent<Label>()!.Text);

        // The coins page too; a click on the results' next button moves on as Enter does.
        h.StepUntil(() => h.Manager.results_waiting, 5);
        h.Host.StepSeconds(30);
        Assert.True(Strip(h).AnchoredPosition.X > -550.5f, "the coins page slid away by itself");
        Assert.False(h.Manager.results_done);
        var at = h.Host.Input.ScreenSize / 2;
        h.Host.Input.PointerDown(at.X, at.Y);
        h.Host.Step();
        h.Host.Input.PointerUp(at.X, at.Y);
        h.StepUntil(() => h.Manager.results_done, 5);
        Assert.True(Strip(h).AnchoredPosition.X < -1099);
    }

    private static void Press(GameplayHarness h)
    {
        h.Host.Input.KeyDown(Key.Enter);
        h.Host.Step();
        h.Host.Input.KeyUp(Key.Enter);
    }

    [Theory]
    [InlineData(0, "NEW BEST")]      // first place taken
    [InlineData(5000, "SCORE")]      // second place: a table entry, not a best
    public void The_shared_card_says_new_best_only_for_one(int best, string caption)
    {
        using var h = Start(best);
        h.StepUntil(() => h.Manager.results_shown, 30);
        h.Manager.score = 1000;
        h.StepUntil(() => h.Manager.results_done, 30);
        h.Manager.share_button_pressed();
        h.Host.StepFrames(3);
        var card = h.Manager.Transform.Find("sharing_content_data")!.GetComponent<AttachedData>()!.scene_object_data!.Transform;
        Assert.Equal(caption, card.Find("caption")!.GetComponent<Label>()!.Text);
        Assert.Equal("MEDIUM", card.Find("difficulty")!.GetComponent<Label>()!.Text);
        Assert.Equal("Song song", card.Find("song_title")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_timing_graph_puts_early_hits_above_late_ones_below_across_the_song()
    {
        // Hits at 10 s (40 ms early), 30 s (on time), 50 s (90 ms late) and 55 s (far late: clamped) of a 60 s song.
        var p = OffsetGraph.Points([10, 30, 50, 55], [-0.04f, 0, 0.09f, 0.4f], 60, new System.Numerics.Vector2(480, 46));
        Assert.True(p[0].Y > 0 && p[2].Y < 0 && p[1].Y == 0, string.Join(" ", p));
        Assert.True(p[0].X < p[1].X && p[1].X < p[2].X && p[2].X < p[3].X);
        Assert.InRange(p[3].Y, -23f, -20f);
        Assert.InRange(p[1].X, -1f, 1f);

        // In a play, one dot per hit and one tick per miss.
        using var h = Start();
        h.StepUntil(() => h.Manager.results_done, 30);
        var graph = h.Manager.scenes[3]!.Transform.Find("offset_graph")!;
        var children = Enumerable.Range(0, graph.ChildCount).Select(i => graph.GetChild(i).GameObject.Name).ToList();
        Assert.Equal((h.Manager.record.hits, h.Manager.record.misses), (children.Count(n => n == "hit"), children.Count(n => n == "miss")));
        Assert.True(h.Manager.record.hits > 0);
    }
}
