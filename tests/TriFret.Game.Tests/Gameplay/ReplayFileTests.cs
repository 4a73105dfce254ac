/*
 * Pins the replay text format and the rule for which replays stay in a folder. Sample builds one
 * fixed replay in which only the score and the coins derived from it vary. The first test sends it
 * through write and parse, and the second holds it against the literal text in Stored, so Sample
 * and Stored must be edited together. The last test keeps several samples in a new temporary
 * folder and reads their scores back from disk.
 */
using TriFret.Game.Gameplay;

namespace TriFret.Game.Tests.Gameplay;

/// <summary>The replay file: its text reads back to the same replay, and the best play by score keeps its file.</summary>
public class ReplayFileTests
{
    private static Replay Sample(int score)
    {
        // The practice section is counted from zero here and from one in the text: 2 is written as
        // 3. With a score of 1234 the coins are 1234 / 50 = 24 by integer division, the number
        // Stored carries.
        var r = new Replay
        {
            song = "thunder_alley",
            difficulty = GameplayManager.dificulties.hard,
            chart_hash = 0xbe058a1e4ec56962,
            seed = -17,
            fps = 144,
            audio_offset_ms = 12,
            visual_offset_ms = -3,
            strict_timing = true,
            practice = new PracticeOptions(0.75, 2, true),
            title_wait = 1.5333333333333334,
            result = new ReplayResult(score, 3, 1, 1, 1, 0, 1, 2, 3, score / 50),
        };
        // As a double, 0.1 + 0.2 is 0.30000000000000004, so writing fewer digits than a round trip
        // needs would change it. Several events share a time, so their order in the list has to
        // survive as well.
        r.events.AddRange([
            new(0.1 + 0.2, ReplayAction.Tap, 0),
            new(7.8166666666666655, ReplayAction.Press, 1),
            new(7.8166666666666655, ReplayAction.Move, 1, -0.5f, 60),
            new(7.9, ReplayAction.Pause),
            new(7.9, ReplayAction.Release, 1, paused: true),
            new(7.9, ReplayAction.Resume, value: 41),
            new(8.2, ReplayAction.Sync, value: 0.03333328564961757),
            new(9, ReplayAction.PowerUp),
        ]);
        return r;
    }

    [Fact]
    public void A_replay_reads_back_to_the_same_bits()
    {
        var written = Sample(1234);
        var read = Replay.parse(written.write(), "x.replay");
        Assert.Equal(written.write(), read.write());
        Assert.Equal(written.events, read.events);
        Assert.Equal((written.seed, written.practice, written.result, written.title_wait), (read.seed, read.practice, read.result, read.title_wait));
    }

    // A replay file as the game has always written it: the words are the file's, not the members'
    // names, so renaming a member must leave these bytes and their reading alone.
    private const string Stored = """
        TriFret replay 1
        song thunder_alley
        difficulty hard
        chart be058a1e4ec56962
        seed -17
        fps 144
        offsets 12 -3
        strict_timing 1
        practice 0.75 3 loop
        title_wait 1.5333333333333334
        result score=1234 hits=3 perfect=1 great=1 good=1 poor=0 misses=1 wrong_taps=2 max_chain=3 coins=24
        events 8
        0.30000000000000004 tap A
        7.8166666666666655 press B
        7.8166666666666655 move B -0.5 60
        7.9 pause
        7.9 release B paused
        7.9 resume 41
        8.2 sync 0.03333328564961757
        9 powerup
        end

        """;

    [Fact]
    public void A_kept_replay_file_still_reads_and_is_written_to_the_same_bytes()
    {
        var read = Replay.parse(Stored, "kept.replay");
        Assert.Equal(Sample(1234).events, read.events);
        Assert.Equal((1234, 24, 2), (read.result.score, read.result.coins, read.result.wrong_taps));
        Assert.Equal(Stored, read.write());
        Assert.Equal(Stored, Sample(1234).write());
    }

    [Fact]
    public void The_last_play_is_always_kept_and_the_best_by_score()
    {
        var dir = Path.Combine(Path.GetTempPath(), "trifret-replays-" + Guid.NewGuid().ToString("N"));
        var best = ReplayFiles.path_of(dir, "thunder_alley", GameplayManager.dificulties.hard, "best");
        var last = ReplayFiles.path_of(dir, "thunder_alley", GameplayManager.dificulties.hard, "last");
        int Score(string path) => ReplayFiles.read(path).result.score;

        Assert.True(ReplayFiles.keep(dir, Sample(500)));
        // The lower score is kept without failing: 300 becomes the last play while the best stays
        // at 500.
        Assert.True(ReplayFiles.keep(dir, Sample(300)));
        Assert.Equal((500, 300), (Score(best), Score(last)));
        Assert.True(ReplayFiles.keep(dir, Sample(800)));
        Assert.Equal((800, 800), (Score(best), Score(last)));

        // A best file that no longer reads is replaced by the next play.
        File.WriteAllText(best, "TriFret replay 1\nsong");
        // A score of 10 is far below the earlier 800, so it can become the best only because the
        // unreadable file counts as no best at all.
        Assert.True(ReplayFiles.keep(dir, Sample(10)));
        Assert.Equal(10, Score(best));
    }
}
