using System.Collections;
using System.Numerics;
using TriFret.Game.Common;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>End of the song and the results strip: score, coins, the top three or a new high score.</summary>
public sealed partial class GameplayManager
{
    /// <summary>Coins this play earned (set when they are counted).</summary>
    public int coins_earned { get; private set; }

    /// <summary>The results showed the name entry for a new high score.</summary>
    public bool new_highscore { get; private set; }

    /// <summary>The place (1 to 3) the score takes in the song's table, or 0 when it enters none.</summary>
    public int highscore_place { get; private set; }

    /// <summary>The results' last step ran: coins added, reports made.</summary>
    public bool results_done { get; private set; }

    /// <summary>Longest wait, in seconds of game time, for a heard song behind the game's clock to reach its end.</summary>
    public const float max_audio_lag = 5f;

    /// <summary>The end-of-song sequence, started when the audible song starts.</summary>
    public IEnumerator check_end()
    {
        // A rendered song's tail rings on under the ending: the results count from its music's end.
        var source = theme_audio_source;
        var clip = source?.Clip;
        var end = clip is null ? 0f : (float)Math.Min(clip.Length, clip.MusicEnd ?? clip.Length);
        yield return new WaitForSeconds(end);

        // That timer runs on the game's clock. A sound device that fell behind (underruns, a stalled
        // output) is still playing the last notes then, and the chart follows the heard song: wait for
        // the song itself to reach its end, a few seconds at most.
        for (var late = 0f; source is { Clip: not null } && (source.IsPlaying || source.IsPaused) && source.Time < end - 0.001f && late < max_audio_lag; late += Time.DeltaTime)
        {
            yield return null;
        }
        stop_powerup_loader();
        set_fret_can_tap(false);
        advance(play_phase.ending);
        finish_replay();
        yield return new WaitForSeconds(3f);

        var engine = Engine!;
        var results = scenes[3];
        if (results?.Transform.Find("panel/content/panel_C/leaderboard_button")?.GetComponent<Button>() is { } leaderboard)
        {
            leaderboard.Interactable = engine.GameServices.IsInitialized;
        }

        GameTools.fadein();
        yield return new WaitForSeconds(0.4f);
        foreach (var panel in scenes)
        {
            panel?.SetActive(false);
        }

        results?.SetActive(true);
        advance(play_phase.results);
        var song = song_content!;
        if (!is_practice && !is_watching && engine.RemoteConfig.GetString("double_event") == song.id)
        {
            results_holder("confetti_data")?.SetActive(true);
            results_holder("double_promo_data")?.SetActive(true);
            score *= 2;
        }

        GameTools.fadeout();
        yield return new WaitForSeconds(0.4f);

        var strip = results?.Transform.Find("panel/content") as RectTransform;
        if (end_theme is not null)
        {
            AudioManager.instance?.fadein_this_audio(end_theme);
        }

        if (is_watching)
        {
            yield return watched_results(strip);
            yield break;
        }

        if (is_practice)
        {
            yield return practice_results(strip);
            yield break;
        }

        // Everything the play earned is saved before the first page shows: closing the window on
        // any page loses nothing. The pages then only show it.
        save_results(engine, song);
        yield return count_up(strip?.Find("panel_A/score_text")?.GetComponent<Label>(), score);
        yield return reading_time();
        yield return slide(strip, -550f);
        yield return count_up(strip?.Find("panel_B/disks_text")?.GetComponent<Label>(), coins_earned);
        yield return reading_time();
        if (new_highscore)
        {
            place(strip?.Find("panel_D"), 1100f);
            place(strip?.Find("panel_C"), 1650f);
        }

        yield return slide(strip, -1100f);
        results_done = true;
    }

    private bool results_next;

    /// <summary>The player asks for the next results page (a key or a click on the results).</summary>
    public void results_next_pressed() => results_next = true;

    /// <summary>A results page is up and waits for the player's key or click to move on.</summary>
    public bool results_waiting { get; private set; }

    // A page stays until the player moves on: it never slides away before it is read. Runs with
    // nobody at the keys (tools, tests, tours) press Enter through their input, as a player would.
    private IEnumerator reading_time()
    {
        results_next = false;
        results_waiting = true;
        while (!results_next)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        results_waiting = false;
        results_next = false;
    }

    // The coins, the top-three entry (under the default name until one is typed), the best accuracy,
    // the achievements and the leaderboard score, all at once.
    private void save_results(Engine engine, Progress.LevelContent song)
    {
        coins_earned = score / experience_money_divider;
        var files = PlayerFiles.of(engine);
        var data = files.read(PlayerFiles.data_file, () => PlayerDocuments.new_data(level_manager!.level_content_array, engine.App.Version));
        data["money"] = PlayerDocuments.money_after(data["money"].AsInt, coins_earned);

        // The coins and the completion's achievement count are one save: a kill between them would keep one without the other.
        var counted = AchievementManager.count_completed(current_dificult);
        files.save(files.record_of(PlayerFiles.data_file, data), counted is null ? null : AchievementManager.record_of(counted));

        var scores = files.read(PlayerFiles.score_data_file, () => PlayerDocuments.new_score_data(level_manager!.level_content_array));
        var table = scores[song.id];
        if (score > table[1]["score"].AsInt || score > table[2]["score"].AsInt || score > table[3]["score"].AsInt)
        {
            new_highscore = true;
            highscore_place = score > table[1]["score"].AsInt ? 1 : score > table[2]["score"].AsInt ? 2 : 3;
            for (var p = 3; p > highscore_place; p--)
            {
                take(table, p, p - 1);
            }

            set_place(table, highscore_place, default_player_name);
            files.write(PlayerFiles.score_data_file, scores);
        }

        fill_table(table);
        if (keeper.Hits + keeper.Misses > 0)
        {
            BestAccuracy.record(files, song.id, current_dificult, keeper.Accuracy * 100);
        }

        if (counted is not null)
        {
            AchievementManager.report_completed(score, current_dificult, counted);
        }

        if (engine.GameServices.IsInitialized)
        {
            engine.GameServices.ReportScore(song.leaderboard_name, score);
        }
    }

    /// <summary>The results of a replay watched: its score and the coins it earned, under "Replay"; nothing is paid or stored.</summary>
    private IEnumerator watched_results(RectTransform? strip)
    {
        if (scenes[3]?.Transform.Find("title")?.GetComponent<Label>() is { } title)
        {
            title.Text = is_practice ? "Replay · Practice" : "Replay";
        }

        yield return count_up(strip?.Find("panel_A/score_text")?.GetComponent<Label>(), score);
        yield return reading_time();
        yield return slide(strip, -550f);
        coins_earned = is_practice ? 0 : score / experience_money_divider;
        yield return count_up(strip?.Find("panel_B/disks_text")?.GetComponent<Label>(), coins_earned);
        results_done = true;
    }

    public void new_highscore_continue_pressed()
    {
        // Once: a second press (a key, a click) would enter the score twice.
        if (name_entered)
        {
            return;
        }

        name_entered = true;
        StartCoroutine(highscore_entered());
    }

    /// <summary>The new high score's name was entered (its continue pressed).</summary>
    public bool name_entered { get; private set; }

    /// <summary>The name a new high score is entered under when the field is left empty.</summary>
    public const string default_player_name = "Player";

    private IEnumerator highscore_entered()
    {
        yield return null;
        var engine = Engine!;
        var song = song_content!;
        var files = PlayerFiles.of(engine);
        var scores = files.read(PlayerFiles.score_data_file, () => PlayerDocuments.new_score_data(level_manager!.level_content_array));
        var table = scores[song.id];
        var strip = scenes[3]?.Transform.Find("panel/content") as RectTransform;
        var name = (strip?.Find("panel_D/name_inputfield")?.GetComponent<InputField>()?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            // An empty name used to drop the score; it enters under a default name instead.
            name = default_player_name;
        }

        // The entry was made when the song ended; the typed name replaces the default one.
        if (highscore_place is >= 1 and <= 3 && table[highscore_place]["score"].AsInt == score)
        {
            table[highscore_place]["name"] = name;
        }

        files.write(PlayerFiles.score_data_file, scores);
        fill_table(table);
        yield return slide(strip, -1650f);
    }

    public void leaderboard_button_pressed()
    {
        if (song_content is { } song)
        {
            Engine?.GameServices.ShowLeaderboard(song.leaderboard_name);
        }
    }

    private void set_place(JsonNode table, int place, string name)
    {
        table[place]["score"] = score;
        table[place]["name"] = name;
    }

    /// <summary>
    /// Copies the two values and not the entry, so the places remain separate nodes and set_place
    /// can then change one alone.
    /// </summary>
    private static void take(JsonNode table, int to, int from)
    {
        table[to]["score"] = table[from]["score"].AsInt;
        table[to]["name"] = table[from]["name"].AsString;
    }

    /// <summary>
    /// Label names count from 0 in the array and table places from 1, hence i + 1. A label that is
    /// missing is skipped.
    /// </summary>
    private void fill_table(JsonNode table)
    {
        var c = scenes[3]?.Transform.Find("panel/content/panel_C");
        string[] places = ["first", "second", "third"];
        for (var i = 0; i < 3; i++)
        {
            if (c?.Find(places[i] + "_score")?.GetComponent<Label>() is { } s)
            {
                s.Text = NumberText.N0(table[i + 1]["score"].AsInt);
            }

            if (c?.Find(places[i] + "_text")?.GetComponent<Label>() is { } n)
            {
                n.Text = table[i + 1]["name"].AsString;
            }
        }
    }

    private GameObject? results_holder(string name) =>
        scenes[3]?.Transform.Find(name)?.GetComponent<AttachedData>()?.scene_object_data;

    /// <summary>
    /// Also sets the height to 0; a missing page is ignored.
    /// </summary>
    private static void place(Transform? page, float x)
    {
        if (page is RectTransform rt)
        {
            rt.AnchoredPosition = new Vector2(x, 0);
        }
    }

    /// <summary>Counts a label up from 0 over two seconds, then a sound and a pulse.</summary>
    private IEnumerator count_up(Label? label, int value)
    {
        var t = 0f;
        var shown = 0;
        while (shown < value)
        {
            yield return WaitForEndOfFrame.Instance;
            t += Time.DeltaTime * 0.5f;
            // The clamp keeps the number from passing the value when a frame overshoots. Rounding
            // can end the count slightly early: 10 is reached at 95 percent, after 1.9 seconds.
            shown = (int)MathF.Round(value * Math.Clamp(t, 0f, 1f), MidpointRounding.ToEven);
            label?.SetNumber(shown);
        }

        // Needed for a value of 0, where the loop never runs and the label would keep its old
        // text; the sound and pulse still follow.
        label?.SetNumber(value);
        sfx(sfx_count_last);
        play_vibration(0.1f, 0f);
    }

    /// <summary>
    /// Moves the strip to the left only: one already at or beyond x skips the loop and is set there
    /// at once. The fraction t grows by 1 a second, so a slide lasts at most about a second, and
    /// the final assignment removes the last unit of distance.
    /// </summary>
    private static IEnumerator slide(RectTransform? strip, float x)
    {
        if (strip is null)
        {
            yield break;
        }

        var t = 0f;
        var target = new Vector2(x, 0);
        while (strip.AnchoredPosition.X > x + 1f)
        {
            yield return WaitForEndOfFrame.Instance;
            t += Time.DeltaTime;
            strip.AnchoredPosition = Vector2.Lerp(strip.AnchoredPosition, target, t);
        }

        strip.AnchoredPosition = target;
    }
}
