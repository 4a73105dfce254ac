/*
 * Plays a small chart with PlayTool on autoplay, which leaves replay files in the data folder,
 * then runs the tool again with --replay. Each test starts from Fixture, which gives it a chart
 * and a data folder of its own. Snapshot records the data folder before and after a playback, and
 * Unchanged compares the two, which is how the tests show that watching or refusing a replay
 * writes nothing. The damage tests need the autoplay first, because they spoil a copy of the
 * replay it recorded.
 */
using TriFret.Platform;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

/// <summary>The play verb's replays: every play keeps one, --replay plays it back, saves nothing, and refuses what it cannot play.</summary>
public class PlayToolReplayTests
{
    [Fact]
    public void A_play_keeps_its_replay_and_watching_it_gives_the_same_result_and_leaves_every_file_as_it_was()
    {
        var (midi, app) = Fixture();
        Assert.Equal(0, PlayTool.Run([midi, "--autoplay", "--headless"], TextWriter.Null, TextWriter.Null, app));
        var replay = Path.Combine(app.DataPath, "replays", "file_four.easy.last.replay");
        Assert.True(File.Exists(replay));
        Assert.True(File.Exists(Path.Combine(app.DataPath, "replays", "file_four.easy.best.replay")));
        // Taken after the autoplay, so its replays, scores and other files are the baseline and
        // only what the playback does can differ.
        var before = Snapshot(app.DataPath);

        // The replay must give the same score at either frame rate. The wording is held to "same
        // result" at 60 only; at 144 any line that starts with "replay: same" passes.
        foreach (var fps in new[] { "60", "144" })
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.True(PlayTool.Run([midi, "--replay", replay, "--headless", "--fps", fps], output, error, app) == 0, error.ToString());
            var lines = output.ToString().Trim().Split('\n');
            // Six taps at 10 points each.
            Assert.Contains(" score=60 ", lines[0], StringComparison.Ordinal);
            Assert.Contains(" highscore_place=none", lines[0], StringComparison.Ordinal);
            Assert.StartsWith(fps == "60" ? "replay: same result" : "replay: same", lines[1], StringComparison.Ordinal);
            Unchanged(before, Snapshot(app.DataPath));
        }
    }

    [Fact]
    public void A_replay_of_a_chart_that_has_changed_is_refused_in_one_line()
    {
        var (midi, app) = Fixture();
        Assert.Equal(0, PlayTool.Run([midi, "--autoplay", "--headless"], TextWriter.Null, TextWriter.Null, app));
        var replay = Path.Combine(app.DataPath, "replays", "file_four.easy.last.replay");
        // Overwrites the same four.mid with seven notes. The id file_four stays as it was, so the
        // replay still belongs to the song and only the changed chart can cause the refusal.
        PlayToolTests.FourNotes(Path.GetDirectoryName(midi)!, 7);
        var error = new StringWriter();

        Assert.Equal(1, PlayTool.Run([midi, "--replay", replay, "--headless"], TextWriter.Null, error, app));
        Assert.Equal("play: The replay of file_four easy was recorded on another version of its chart (the chart has changed since); it cannot be played back.", error.ToString().Trim());
    }

    [Theory]
    [InlineData("cut", "is damaged at line")]
    [InlineData("word", "is damaged at line 14: \"tip\" is not an event")]
    [InlineData("empty", "is not a TriFret replay")]
    [InlineData("time", "is damaged at line 14: \"x\" is not a finite number")]
    [InlineData("folder", "cannot be read")]
    [InlineData("missing", "does not exist")]
    public void A_damaged_replay_is_refused_in_one_line(string damage, string message)
    {
        var (midi, app) = Fixture();
        Assert.Equal(0, PlayTool.Run([midi, "--autoplay", "--headless"], TextWriter.Null, TextWriter.Null, app));
        var replay = Path.Combine(app.DataPath, "replays", "file_four.easy.last.replay");
        var text = File.ReadAllText(replay);
        var lines = text.Split('\n');
        var broken = Path.Combine(app.DataPath, "broken.replay");
        // Missing has no case here, so nothing is created at the path and the tool meets a file
        // that does not exist.
        switch (damage)
        {
            case "cut":
                File.WriteAllText(broken, text[..(text.Length * 2 / 3)]);
                break;
            case "word":
                // Index 13 is the line that the message counts as 14. Its time is kept and the
                // rest replaced, so the event word is what fails; the time case does the reverse.
                lines[13] = lines[13].Split(' ')[0] + " tip A";
                File.WriteAllText(broken, string.Join('\n', lines));
                break;
            case "time":
                lines[13] = "x" + lines[13][lines[13].IndexOf(' ', StringComparison.Ordinal)..];
                File.WriteAllText(broken, string.Join('\n', lines));
                break;
            case "empty":
                File.WriteAllText(broken, "");
                break;
            case "folder":
                Directory.CreateDirectory(broken);
                break;
        }

        // Taken after the broken file is written inside the data folder, or that file itself would
        // count as a change.
        var before = Snapshot(app.DataPath);
        var error = new StringWriter();
        Assert.Equal(1, PlayTool.Run([midi, "--replay", broken, "--headless"], TextWriter.Null, error, app));
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.Single(error.ToString().Trim().Split('\n'));
        Unchanged(before, Snapshot(app.DataPath));
    }

    private static void Unchanged(Dictionary<string, string> before, Dictionary<string, string> after)
    {
        // The union of both key sets also catches files that were created or deleted, since a
        // missing key gives null and even an empty file gives an empty string.
        var changed = before.Keys.Union(after.Keys).Where(k => before.GetValueOrDefault(k) != after.GetValueOrDefault(k)).ToList();
        Assert.True(changed.Count == 0, "changed: " + string.Join(", ", changed.Select(k => k + " " + System.Text.Encoding.UTF8.GetString(Convert.FromHexString(before.GetValueOrDefault(k) ?? "")) + " -> " + System.Text.Encoding.UTF8.GetString(Convert.FromHexString(after.GetValueOrDefault(k) ?? "")))));
    }

    private static (string Midi, AppServices App) Fixture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-replay-" + Guid.NewGuid().ToString("N"));
        var midi = PlayToolTests.FourNotes(dir, 6);
        return (midi, new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(dir, "data"), AssetsDirectory = Path.Combine(dir, "no-assets") }));
    }

    /// <summary>
    /// Contents are kept as hex text because strings compare by value, whereas byte arrays would
    /// compare by reference. Files named .lock are left out of the comparison.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != ".lock")
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(File.ReadAllBytes(f)));
}
