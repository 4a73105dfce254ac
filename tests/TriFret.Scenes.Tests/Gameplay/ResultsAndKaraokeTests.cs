/*
 * Runs one-note songs on autoplay and checks two things: how a score enters the saved top-three
 * table, and which lyric line is on screen at a given song position. The table test seeds the
 * score file in the before callback, steps to the results and reads the file back through
 * PlayerFiles. The lyric tests set the JSON on the song before the harness starts, then step
 * frames and read the manager's label, its parsed lyrics or the captured log.
 */
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>The top-three insertion and the karaoke line sequence.</summary>
public class ResultsAndKaraokeTests
{
    /// <summary>
    /// The expected text lists places 1 to 3 as score and name. With 600 against 900, 500 and 100,
    /// the new entry takes place 2, 500 moves to place 3 and 100 drops out.
    /// </summary>
    [Theory]
    [InlineData(500, "900 A,500 B,500 New")]  // ties with place 2 do not displace it
    [InlineData(950, "950 New,900 A,500 B")]
    [InlineData(600, "900 A,600 New,500 B")]
    [InlineData(100, "900 A,500 B,100 C")]    // not above place 3: no name entry, the table stays
    public void A_new_score_enters_the_table_below_equal_scores(int score, string expected)
    {
        var chart = GameplayHarness.Chart(new ChartNote(1, 60));
        using var h = GameplayHarness.Start([GameplayHarness.Song("song", 2, chart)], 0, "easy", autoplay: true, before: e =>
        {
            var files = PlayerFiles.of(e);
            var doc = files.read(PlayerFiles.score_data_file, () => new JsonObject());
            (int S, string N)[] table = [(900, "A"), (500, "B"), (100, "C")];
            for (var i = 0; i < 3; i++)
            {
                // Places are numbered from 1 in the file, so table[0] is written to place 1.
                doc["song"][i + 1]["score"] = table[i].S;
                doc["song"][i + 1]["name"] = table[i].N;
            }

            files.write(PlayerFiles.score_data_file, doc);
        });

        // The score is set as the results begin, before the table is read.
        h.StepUntil(() => h.Manager.results_shown, 30);
        // Replaces the points autoplay earned, so that each case ranks exactly its own number.
        h.Manager.score = score;
        h.StepUntil(() => h.Manager.results_done, 30);
        // A score of 100 earns no place, so the name step is skipped and the seeded table has to
        // come back unchanged.
        if (h.Manager.new_highscore)
        {
            h.Manager.scenes[3]!.Transform.Find("panel/content/panel_D/name_inputfield")!.GetComponent<InputField>()!.Text = "New";
            h.Manager.new_highscore_continue_pressed();
            h.Host.StepSeconds(3);
        }

        var saved = PlayerFiles.of(h.Engine).read(PlayerFiles.score_data_file, () => new JsonObject())["song"];
        Assert.Equal(expected, string.Join(",", Enumerable.Range(1, 3).Select(i => $"{saved[i]["score"].AsInt} {saved[i]["name"].AsString}")));
        var shown = h.Manager.scenes[3]!.Transform.Find("panel/content/panel_C")!;
        // The first word after the top score is the name the page must show: "950 New" gives
        // "New", the other cases "A".
        Assert.Equal(expected.Split(',')[0].Split(' ')[1], shown.Find("first_text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Lyrics_with_a_time_too_large_for_a_number_leave_the_song_playing_without_karaoke()
    {
        var song = GameplayHarness.Song("song", 4, GameplayHarness.Chart(new ChartNote(1, 60)));
        // 400 nines lie far beyond the largest double (about 1.8 × 10^308), so the text is made of
        // digits but has no finite value.
        song.lyrics = $$"""{"lyric":[{"lyric":"a","start_time":"1","end_time":"{{new string('9', 400)}}","color_r":"1","color_g":"1","color_b":"1"}]}""";
        // Capture begins before the harness starts, so messages logged while the song loads are
        // included.
        using var log = Log.Capture();
        using var h = GameplayHarness.Start([song], 0, "easy", autoplay: true);
        h.StepUntil(() => h.Manager.song_started, 20);

        Assert.Null(h.Manager.lyric);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"end_time\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Lyric_lines_that_start_after_the_song_ends_are_left_out_with_one_warning()
    {
        // A 4 s song: the line at 1.0 s shows; those at 4.0 s and 90000 s can never start.
        var song = GameplayHarness.Song("song", 4, GameplayHarness.Chart(new ChartNote(1, 60)));
        song.lyrics = """
            {"lyric":[
              {"lyric":"sung","start_time":"1.0","end_time":"2.0","color_r":"1","color_g":"1","color_b":"1"},
              {"lyric":"late","start_time":"4.0","end_time":"5.0","color_r":"1","color_g":"1","color_b":"1"},
              {"lyric":"never","start_time":"90000","end_time":"90001","color_r":"1","color_g":"1","color_b":"1"}
            ]}
            """;
        using var log = Log.Capture();
        using var h = GameplayHarness.Start([song], 0, "easy", autoplay: true);
        h.StepUntil(() => h.Manager.song_started, 20);
        h.StepUntil(() => h.Manager.lyric_text!.Text == "sung", 3);

        // The late lines are gone from the parsed lyrics themselves, not just kept off the label.
        Assert.Equal(["sung"], Enumerable.Range(0, h.Manager.lyric!["lyric"].Count).Select(i => h.Manager.lyric["lyric"][i]["lyric"].AsString));
        var line = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("lyric line", StringComparison.Ordinal));
        // The count of 2 covers the lines at 4.0 and 90000, so a line starting exactly at the
        // song's end is dropped too.
        Assert.Contains("2 lyric line(s) of the song \"song\" start after the song's end at 4 s", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Karaoke_shows_each_line_in_its_window_and_hides_the_panel_for_instrumentals()
    {
        // Lines 1.0–2.5 s and 3.0–4.0 s (the second an instrumental), as the song's position goes.
        var song = GameplayHarness.Song("song", 6, GameplayHarness.Chart(new ChartNote(1, 60)));
        song.lyrics = """
            {"lyric":[
              {"lyric":"first line","start_time":"1.0","end_time":"2.5","color_r":"1","color_g":"0.5","color_b":"0"},
              {"lyric":"(solo)","start_time":"3.0","end_time":"4.0","color_r":"1","color_g":"1","color_b":"1","is_instrumental":true}
            ]}
            """;
        using var h = GameplayHarness.Start([song], 0, "easy", autoplay: true);
        var label = h.Manager.lyric_text!;
        var panel = (RectTransform)label.Transform.Parent!;
        var seen = new List<string>();
        // Colour parts of the lyrics lie between 0 and 1, so -1 marks that no colour has been
        // taken yet.
        var firstColor = (-1f, -1f, -1f);
        h.StepUntil(() => h.Manager.song_started, 20);
        // 4.6 s lies past the second line's end at 4.0 s, so both windows are watched in full.
        while (h.Manager.theme_audio_source!.Time < 4.6f)
        {
            h.Host.Step();
            // The time is read after the step, so it belongs to the same frame as the label's text
            // and alpha.
            var t = h.Manager.theme_audio_source.Time;
            var state = $"{label.Text}|{(label.Alpha > 0.99f ? "on" : "fading")}";
            if (label.Text == "first line" && firstColor.Item1 < 0)
            {
                firstColor = (label.Color.R, label.Color.G, label.Color.B);
            }

            // Adds an entry only when the text or the fade state changes. The part after '@' is
            // cut off before comparing; otherwise the changing time would add a new entry every
            // tenth of a second.
            if (label.Text.Length > 0 && (seen.Count == 0 || seen[^1].Split('@')[0] != state))
            {
                seen.Add($"{state}@{t:0.0}");
            }
        }

        Assert.Equal("first line", seen[0].Split('|')[0]);
        // The line appears slightly ahead of its start time of 1.0 s, by about a tenth of a second
        // at most.
        Assert.InRange(float.Parse(seen[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture), 0.9f, 1.0f);
        // The fade-out is already under way before the line's end at 2.5 s.
        Assert.Contains(seen, s => s.StartsWith("first line|fading@2.4", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.StartsWith("(solo)|on@2.9", StringComparison.Ordinal));
        Assert.Equal((1f, 0.5f, 0f), firstColor);
        h.Host.StepSeconds(1.5);
        // Hiding is judged by the panel's position: it has to have moved above 150, whatever its
        // active flag says.
        Assert.True(panel.AnchoredPosition.Y > 150, $"the panel is hidden at the end (y = {panel.AnchoredPosition.Y})");
    }
}
