using TriFret.Game.Rules;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>
/// Replays: a play's input recorded as a timeline and fed back through the same input path gives the
/// same play. At the frame rate it was recorded at: the same score, judgements, chain and coins to the
/// last point; at another: the same hits, misses and wrong taps.
/// </summary>
[Collection(nameof(BuiltInSongPlayTests))]
public class ReplayTests
{
    public static TheoryData<string, string, bool, int, double> Plays => new()
    {
        // folder, difficulty, autoplay (else a scripted player with misses and timing spread), let-go period, other frame rate
        { "01-thunder-alley", "medium", true, 0, 144 },
        { "01-thunder-alley", "medium", false, 7, 50 },
        { "03-brass-tacks", "extreme", false, 5, 144 },
        { "10-first-light", "easy", false, 4, 30 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_replay_gives_the_same_play_at_its_frame_rate_and_the_same_hits_at_another(string folder, string difficulty, bool autoplay, int every, double otherFps)
    {
        var song = ArrivalTests.BuiltIn(folder, difficulty);
        var recorded = Record(song, difficulty, autoplay, every);
        Assert.True(recorded.Result.misses > 0 == !autoplay, $"the scripted player should miss: {recorded.Result}");

        var same = Watch(song, difficulty, recorded, 60);
        Assert.Equal(recorded.Result, same.Result);
        Assert.Equal(recorded.Offsets, same.Offsets);
        Assert.Equal(recorded.Replay.corrections.Select(c => c.value), same.Corrections);

        // At another frame rate the gauge may fill a frame later; the replayed press waits for it.
        var other = Watch(song, difficulty, recorded, otherFps);
        Assert.Equal(recorded.Result.outcomes, other.Result.outcomes);
        Assert.Equal(recorded.Powerups, other.Powerups);
    }

    [Fact]
    public void A_replay_with_a_pause_and_swipes_by_mouse_plays_back_the_same()
    {
        // Lane C: a tap at 1 s, a swipe note at 2 s (its direction from the play's seed), a tap at 3 s.
        // The mouse presses the first tap, drags the swipe, pauses for 40 frames between, and lets the last go.
        var chart = GameplayHarness.Chart(new ChartNote(1, 64), new ChartNote(2, 65), new ChartNote(3, 64));
        var song = GameplayHarness.Song("mouse", 5, chart);
        Replay replay;
        ReplayResult result;
        using (var h = GameplayHarness.Start([song], 0, "easy"))
        {
            h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
            h.Host.Input.KeyDown(Key.Enter);
            h.Host.Step();
            h.Host.Input.KeyUp(Key.Enter);
            h.StepUntil(() => h.Manager.song_started, 20);
            var c = Centre(FretButton.instance_C!);
            var song_time = () => h.Manager.theme_audio_source!.Time;
            h.StepUntil(() => song_time() >= 1f, 5);
            h.Host.Input.PointerDown(c.X, c.Y);
            h.Host.Step();
            h.Host.Input.PointerUp(c.X, c.Y);
            h.StepUntil(() => song_time() >= 1.5f, 5);
            h.Host.Input.KeyDown(Key.P);
            h.Host.Step();
            h.Host.Input.KeyUp(Key.P);
            Assert.True(h.Manager.is_paused);
            h.Host.StepFrames(40);
            h.Host.Input.KeyDown(Key.P);
            h.Host.Step();
            h.Host.Input.KeyUp(Key.P);
            h.StepUntil(() => song_time() >= 1.95f, 5);
            var swipe = GameObject.FindGameObjectsWithTag("Beat").Select(o => o.GetComponent<FretObject>()).Single(n => n is { isSwipe: true });
            var (dx, dy) = swipe!.direction switch { FretObject.slide_direction.up => (0f, 60f), FretObject.slide_direction.down => (0f, -60f), _ => (60f, 0f) };
            h.Host.Input.PointerDown(c.X, c.Y);
            h.Host.Step();
            h.Host.Input.PointerMove(c.X + (dx / 2), c.Y + (dy / 2));
            h.Host.Step();
            h.Host.Input.PointerMove(c.X + dx, c.Y + dy);
            h.Host.Step();
            h.Host.Input.PointerUp(c.X + dx, c.Y + dy);
            h.StepUntil(() => h.Manager.results_done, 30);
            replay = h.Manager.finished_replay!;
            result = h.Manager.result_of_play();
        }

        Assert.True((2, 1) == (result.hits, result.misses), replay.write());
        Assert.True(replay.events.Any(e => e.action == ReplayAction.Resume && e.value == 41), replay.write());
        Assert.Contains(replay.events, e => e.action == ReplayAction.Move && e.lane == 2);
        var watched = Watch(song, "easy", new Recorded(replay, result, []), 60);
        Assert.Equal(result, watched.Result);
    }

    [Fact]
    public void Watch_replay_on_the_results_plays_the_play_again_and_pays_and_keeps_nothing()
    {
        var song = GameplayHarness.Song("watch", 6, GameplayHarness.Chart(new ChartNote(1, 60), new ChartNote(1.5, 62), new ChartNote(2, 63), new ChartNote(2.5, 64)));
        using var h = GameplayHarness.Start([song], 0, "medium", autoplay: true);
        h.StepUntil(() => h.Manager.results_done, 40);
        h.Host.Step();
        var played = h.Manager.result_of_play();

        // The new high score's name first (the name field has the keyboard until then).
        h.Host.Input.KeyDown(Key.Enter);
        h.Host.Step();
        h.Host.Input.KeyUp(Key.Enter);
        h.Host.StepSeconds(1.5);
        var files = Snapshot(h.Engine.App.DataPath);
        var controls = h.Engine.Objects.Select(o => o.GetComponent<GameplayControls>()).First(c => c is not null)!;
        Assert.True(controls.watch_button!.IsActiveAndEnabled, "Watch replay is shown on the results");

        h.Host.Input.KeyDown(Key.W);
        h.Host.Step();
        h.Host.Input.KeyUp(Key.W);
        var first = h.Manager;
        h.StepUntil(() => GameplayManager.instance is { } gm && gm != first && gm.results_done, 40);
        var watched = GameplayManager.instance!;
        Assert.True(watched.is_watching);
        Assert.Equal(played, watched.result_of_play());
        Assert.Equal("Replay", watched.scenes[3]!.Transform.Find("title")!.GetComponent<Label>()!.Text);
        h.Engine.Settings.Save();
        Assert.Equal(files, Snapshot(h.Engine.App.DataPath));
    }

    internal sealed record Recorded(Replay Replay, ReplayResult Result, IReadOnlyList<float> Offsets)
    {
        public IEnumerable<double> Corrections { get; init; } = [];

        public int Powerups { get; init; }
    }

    private static Recorded Record(LevelContent song, string difficulty, bool autoplay, int every)
    {
        using var h = GameplayHarness.Start([song], 0, difficulty, autoplay);
        if (autoplay)
        {
            h.StepUntil(() => h.Manager.results_done, 400);
        }
        else
        {
            // Every n-th note let go; the others pressed up to ±60 ms off.
            var d = Enum.Parse<GameplayManager.dificulties>(difficulty);
            var chart = ChartCheck.Check(song.midi(d)!, (Difficulty)d).Notes.Where(n => n.FromNoteOn).ToList();
            var rng = new Random(every);
            var inputs = LaneTests.OnTime(chart, i => i % every == every - 1).Select(i => i with { Time = i.Time + ((rng.NextDouble() - 0.5) * 0.12) }).ToList();
            new InputTimeline(h, inputs).PlayToResults();
            h.StepUntil(() => h.Manager.results_done, 20);
        }

        return new Recorded(h.Manager.finished_replay!, h.Manager.result_of_play(), [.. h.Manager.record.hit_offsets]) { Powerups = h.Manager.record.powerups_fired };
    }

    private static Recorded Watch(LevelContent song, string difficulty, Recorded recorded, double fps)
    {
        using var h = GameplayHarness.Start([song], 0, difficulty, before: _ => GameplayManager.request_replay(recorded.Replay), fps: fps);
        h.StepUntil(() => h.Manager.results_done, 400 * fps / 60);
        Assert.True(h.Manager.is_watching);
        return new Recorded(recorded.Replay, h.Manager.result_of_play(), [.. h.Manager.record.hit_offsets]) { Corrections = [.. h.Manager.watched_corrections.Select(c => c.value)], Powerups = h.Manager.record.powerups_fired };
    }

    private static System.Numerics.Vector2 Centre(FretButton b) => new(b.Transform.Position.X, b.Transform.Position.Y);

    /// <summary>Every file of the data folder but the lock, with its bytes.</summary>
    internal static Dictionary<string, string> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != ".lock")
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(File.ReadAllBytes(f)));
}
