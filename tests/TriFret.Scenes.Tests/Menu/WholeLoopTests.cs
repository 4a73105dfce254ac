using TriFret.Game.Gameplay;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform.Input;
using TriFret.Platform.UI;
using TriFret.Scenes.Gameplay;
using TriFret.Scenes.Splash;

namespace TriFret.Scenes.Tests.Menu;

/// <summary>The gameplay scene's singletons are shared by the process, so a whole loop runs apart from the gameplay tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeLoopCollection
{
    public const string Name = "Whole loop";
}

[Collection(WholeLoopCollection.Name)]
public class WholeLoopTests
{
    /// <summary>
    /// A fresh data folder: splash, menu, the starter song (the last catalogue entry, shown first),
    /// its medium bought with the first-run coins, played by the autoplay to the results, back at the
    /// carousel on that song; then a second start finds everything as it was left.
    /// </summary>
    [Fact]
    public void TheWholeLoopKeepsCoinsUnlocksScoresAndAchievements()
    {
        using var rig = new MenuRig(acceptTerms: false, builtInSongs: true);
        var songs = rig.Catalogue.level_content_array;
        var starter = songs[^1];
        rig.Host.LoadScene(SplashScene.Name);
        Assert.True(rig.StepUntilReal(() => MainManager.instance is { canTap: true } m && m.Engine == rig.Engine), "the menu never took taps");
        Assert.True(rig.IsShown("terms_prompt"));
        rig.Key(Key.Enter);
        Assert.Equal(275, rig.DataOnDisk.Coins);

        // The carousel opens on the starter; its medium costs its unlock price, then its play cost.
        rig.Key(Key.Enter);
        rig.Settle();
        Assert.Equal(starter.song_name, rig.Menu.current_song_item!.ToString());
        rig.Key(Key.Enter);
        rig.Settle();
        rig.Key(Key.Digit2);
        Assert.True(rig.IsShown("buy_level_prompt"));
        rig.Key(Key.Enter);
        rig.Settle();
        var afterPurchase = 275 - starter.medium_cost;
        Assert.Equal(afterPurchase, rig.DataOnDisk.Coins);
        rig.Key(Key.Digit2);
        rig.Key(Key.Enter);
        var afterPlay = afterPurchase - starter.medium_play_cost;
        Assert.True(rig.Host.StepUntil(() => rig.GameplayLoads == 1 && GameplayManager.instance is { canTap: true }, 1200), "the gameplay scene did not open");
        Assert.Equal(afterPlay, rig.DataOnDisk.Coins);
        Assert.Equal(songs.Length - 1, rig.Engine.Settings.GetInt(StoredKeys.LevelManagerSelected));
        Assert.Equal("medium", rig.Engine.Settings.GetString(StoredKeys.difficult));

        var game = GameplayManager.instance!;
        game.play_button_pressed();

        // The song's audio is rendered on a worker; frames go on while it is prepared.
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while ((game.preparing || !game.song_started) && wait.Elapsed < TimeSpan.FromSeconds(180))
        {
            Thread.Sleep(5);
            rig.Host.Step();
        }

        // The results pages wait for a key: Enter on each, as a player reading them would press it.
        var reader = new ResultsReader(() =>
        {
            rig.Host.Input.KeyDown(Key.Enter);
            rig.Host.Input.KeyUp(Key.Enter);
        });
        Assert.True(rig.Host.StepUntil(() => { reader.Frame(game, rig.Engine.Time.UnscaledTime); return game.results_done; }, 60 * 400), $"the song never reached its results: started={game.started} countdown={game.countdown_started} song={game.song_started} preparing={game.preparing} score={game.score} t={rig.Engine.Time.GameTime} destroyed={game.IsDestroyed} scene={rig.Engine.Scenes.ActiveScene.Name}");
        var earned = game.coins_earned;
        var score = game.score;
        Assert.True(score > 0 && game.new_highscore, $"score {score}");
        game.scenes[3]!.Transform.Find("panel/content/panel_D/name_inputfield")!.GetComponent<InputField>()!.Text = "Autoplay";
        game.new_highscore_continue_pressed();
        rig.Host.StepSeconds(3);
        game.menu_button_pressed();

        // The first return from a play shows a promotion card; it closes once its countdown is over.
        if (((TriFret.Platform.Outside.LocalAdvertising)rig.Engine.Ads).Showing is { } card)
        {
            Assert.True(rig.Host.StepUntil(() => card.CanClose, 600), "the promotion card never let itself be closed");
            card.Close();
        }

        // Back at the carousel, on the song just played.
        Assert.True(rig.Host.StepUntil(() => MainManager.instance is { canTap: true } m && m.Engine == rig.Engine && m.current_panel == MainManager.carousel_panel, 1200), $"the menu did not reopen on the carousel");
        Assert.Equal(starter.song_name, rig.Menu.current_song_item!.ToString());
        Assert.Equal(("Autoplay", NumberText.N0(score)), (rig.Menu.current_song_item.name_text!.Text, rig.Menu.current_song_item.score_text!.Text));
        Assert.Equal(afterPlay + earned, rig.Coins);
        Assert.Equal(afterPlay + earned, rig.DataOnDisk.Coins);

        // A second start of the program keeps it all.
        rig.Restart();
        rig.OpenMenu();
        Assert.Equal(afterPlay + earned, rig.Coins);
        Assert.True(rig.Menu.data["unlocked_songs"][starter.id]["medium"].AsBool);
        Assert.Equal(("Autoplay", score), (rig.Menu.score_data[starter.id][1]["name"].AsString, rig.Menu.score_data[starter.id][1]["score"].AsInt));
        var achievements = TriFret.Platform.Json.JsonNode.Parse(File.ReadAllText(Path.Combine(rig.DataPath, "achmgr_data.json")));
        Assert.Equal(1, achievements["unlocked_levels"]["medium"].AsInt);
        Assert.False(rig.IsShown("terms_prompt"));
    }
}
