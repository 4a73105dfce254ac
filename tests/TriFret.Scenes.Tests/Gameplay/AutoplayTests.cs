using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Game.Rules;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Scenes.Gameplay;

namespace TriFret.Scenes.Tests.Gameplay;

/// <summary>The autoplay on charts built here (note timing per difficulty) and on every built-in chart.</summary>
public class AutoplayTests
{
    private static GameplayManager Autoplay(LevelContent song, string difficulty, Action<GameplayHarness>? eachFrame = null)
    {
        var h = GameplayHarness.Start([song], 0, difficulty, autoplay: true);
        for (var i = 0; i < 60 * 600 && !h.Manager.results_done; i++)
        {
            eachFrame?.Invoke(h);
            h.Host.Step();
        }

        Assert.True(h.Manager.results_done);
        h.Dispose();
        return h.Manager;
    }

    [Theory]
    [InlineData("easy", false)]
    [InlineData("medium", false)]
    [InlineData("hard", false)]
    [InlineData("extreme", false)]
    // A long song streamed from its render keeps the same time.
    [InlineData("hard", true)]
    public void Notes_reach_their_line_as_the_song_reaches_their_time(string difficulty, bool streamed)
    {
        // Notes at times off the frame grid, on every lane and kind; each arrival is compared with the
        // song's position of the note's chart time: within one frame on every difficulty (medium and
        // hard were 0.05 s and 0.1 s early while their start delays outlasted the travel).
        const double expected = 0;
        var notes = Enumerable.Range(0, 24).Select(i => new ChartNote(0.5 + (i * 0.537), 60 + (i % 6))).ToArray();
        var song = GameplayHarness.Song("timing", 15, GameplayHarness.Chart(notes));
        var gm = Autoplay(streamed ? GameplayHarness.Streamed(song) : song, difficulty);
        var errors = gm.record.arrival_errors;
        Assert.Equal(24, errors.Count);
        var frame = 1 / 60.0;
        Assert.All(errors, e => Assert.InRange(e - expected, -frame, frame));
        Assert.InRange(errors.Average() - expected, -frame / 2 - 1e-3, frame / 2 + 1e-3);
        Assert.Equal((24, 0), (gm.record.hits, gm.record.misses));
    }

    public static TheoryData<string, string> BuiltInCharts()
    {
        var data = new TheoryData<string, string>();
        var catalogue = LevelContentManager.load([Path.Combine(RepositoryRoot(), "assets", "songs")]);
        foreach (var song in catalogue.level_content_array)
        {
            foreach (var d in new[] { "easy", "medium", "hard", "extreme" })
            {
                data.Add(song.id, d);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BuiltInCharts))]
    public void The_autoplay_clears_every_built_in_chart(string id, string difficulty)
    {
        var catalogue = LevelContentManager.load([Path.Combine(RepositoryRoot(), "assets", "songs")]);
        var song = catalogue.find(id)!;
        Assert.True(GameplayManager.try_parse_difficult(difficulty, out var d));
        var report = ChartCheck.Check(song.midi(d)!, (Difficulty)d);

        // The audio is not rendered here: a silent song of the chart's length plays it.
        song.song = TriFret.Platform.Audio.AudioClip.CreateSilent(id, (int)((song.midi(d)!.length + 1) * 48_000), 2, 48_000);
        var gm = Autoplay(song, difficulty);
        var expected = report.Notes.Where(n => n.FromNoteOn).Select(n => $"{n.Time:0.000}/{n.Button}/{n.Kind}").ToList();
        var spawned = gm.record.spawned_notes.Select(n => $"{n.time:0.000}/{n.lane}/{n.kind}").ToList();
        Assert.Equal(expected, spawned);
        Assert.Equal(report.PlayableNotes, gm.record.hits + gm.record.misses);
        Assert.Equal((0, 0), (gm.record.misses, gm.record.wrong_taps));

        // Pressing as each note reaches its line is Perfect, every note.
        Assert.Equal((gm.record.hits, 0, 0, 0), (gm.keeper.Count(Judgement.Perfect), gm.keeper.Count(Judgement.Great), gm.keeper.Count(Judgement.Good), gm.keeper.Count(Judgement.Poor)));
        Assert.Equal("S", gm.keeper.Grade);
    }

    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the nearest ancestor that holds assets/songs.
        // Past the drive's root the parent is null, the loop ends and the method throws.
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "songs")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("no repository root with assets/songs");
    }
}
