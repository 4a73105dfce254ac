using TriFret.Game.Rules;
using TriFret.Game.Progress;
using TriFret.Game.Songs;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>
/// Runs alone: the gameplay scene's singletons (<c>GameplayManager.instance</c>, the buttons') are
/// process-wide, so a scene built by a parallel test would take this one's notes.
/// </summary>
[CollectionDefinition(nameof(BuiltInSongPlayTests), DisableParallelization = true)]
public class BuiltInSongPlayCollection;

/// <summary>
/// Every built-in chart played in the gameplay scene by the autoplayer, against a silent song of its
/// length: each note the checker predicts spawns, and none is out of its button's reach.
/// </summary>
[Collection(nameof(BuiltInSongPlayTests))]
public class BuiltInSongPlayTests
{
    public static TheoryData<string, string> Plays()
    {
        var data = new TheoryData<string, string>();
        foreach (var f in new[] { "01-thunder-alley", "02-neon-boulevard", "03-brass-tacks", "04-prairie-wind", "05-paper-lanterns", "06-iron-tide", "07-voltage-bloom", "08-blue-hour-shuffle", "09-harbour-waltz", "10-first-light" })
        {
            foreach (var d in new[] { "easy", "medium", "hard", "extreme" })
            {
                data.Add(f, d);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void The_autoplayer_hits_every_note(string folder, string difficulty)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "TriFret.slnx")))
        {
            root = Path.GetDirectoryName(root)!;
        }

        var built = SongFolder.read(Path.Combine(root, "assets", "songs", folder));
        var d = Enum.Parse<TriFret.Game.Gameplay.GameplayManager.dificulties>(difficulty);
        var chart = built.midi(d)!;
        var expected = ChartCheck.Check(chart, (Difficulty)d).Notes.Count;
        var song = GameplayHarness.Song(built.id, chart.length + 1, chart);
        using var h = GameplayHarness.Start([song], 0, difficulty, autoplay: true);
        h.StepUntil(() => h.Manager.results_shown, 400);
        var r = h.Manager.record;
        Assert.Equal((expected, expected, 0), (r.spawned_notes.Count, r.hits, r.misses));
    }
}
