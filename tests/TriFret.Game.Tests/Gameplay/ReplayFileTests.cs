using TriFret.Game.Gameplay;

namespace TriFret.Game.Tests.Gameplay;

/// <summary>The replay file: its text reads back to the same replay, and the best play by score keeps its file.</summary>
public class ReplayFileTests
{
    private static Replay Sample(int score)
    {
        var r = new Replay
        {
            Song = "thunder_alley",
            Difficulty = GameplayManager.dificulties.hard,
            ChartHash = 0xbe058a1e4ec56962,
            Seed = -17,
            Fps = 144,
            AudioOffsetMs = 12,
            VisualOffsetMs = -3,
            StrictTiming = true,
            Practice = new PracticeOptions(0.75, 2, true),
            TitleWait = 1.5333333333333334,
            Result = new ReplayResult(score, 3, 1, 1, 1, 0, 1, 2, 3, score / 50),
        };
        r.Events.AddRange([
            new(0.1 + 0.2, ReplayAction.Tap, 0),
            new(7.8166666666666655, ReplayAction.Press, 1),
            new(7.8166666666666655, ReplayAction.Move, 1, -0.5f, 60),
            new(7.9, ReplayAction.Pause),
            new(7.9, ReplayAction.Release, 1, Paused: true),
            new(7.9, ReplayAction.Resume, Value: 41),
            new(8.2, ReplayAction.Sync, Value: 0.03333328564961757),
            new(9, ReplayAction.PowerUp),
        ]);
        return r;
    }

    [Fact]
    public void A_replay_reads_back_to_the_same_bits()
    {
        var written = Sample(1234);
        var read = Replay.Parse(written.Write(), "x.replay");
        Assert.Equal(written.Write(), read.Write());
        Assert.Equal(written.Events, read.Events);
        Assert.Equal((written.Seed, written.Practice, written.Result, written.TitleWait), (read.Seed, read.Practice, read.Result, read.TitleWait));
    }

    [Fact]
    public void The_last_play_is_always_kept_and_the_best_by_score()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-replays-" + Guid.NewGuid().ToString("N"));
        var best = ReplayFiles.PathOf(dir, "thunder_alley", GameplayManager.dificulties.hard, "best");
        var last = ReplayFiles.PathOf(dir, "thunder_alley", GameplayManager.dificulties.hard, "last");
        int Score(string path) => ReplayFiles.Read(path).Result.Score;

        Assert.True(ReplayFiles.Keep(dir, Sample(500)));
        Assert.True(ReplayFiles.Keep(dir, Sample(300)));
        Assert.Equal((500, 300), (Score(best), Score(last)));
        Assert.True(ReplayFiles.Keep(dir, Sample(800)));
        Assert.Equal((800, 800), (Score(best), Score(last)));

        // A best file that no longer reads is replaced by the next play.
        File.WriteAllText(best, "TriFret replay 1\nsong");
        Assert.True(ReplayFiles.Keep(dir, Sample(10)));
        Assert.Equal(10, Score(best));
    }
}
