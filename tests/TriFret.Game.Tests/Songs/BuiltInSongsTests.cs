/*
 * Holds the built-in songs to their committed files, to the rules for charts and to the order of
 * the price list. The theories run once per song folder and look the sheet up again by that name.
 * Some compose the song in memory, others read the committed files below the repository root,
 * which is found by walking up from the test's output folder. The byte comparison ties the two
 * together, since it fails as soon as a committed file differs from what the composer makes now.
 */
using TriFret.Game.Rules;
using TriFret.Game.Chart;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Compose;
using TriFret.Platform;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Game.Tests.Songs;

public class BuiltInSongsTests
{
    public static TheoryData<string> Folders() => [.. BuiltInSongs.All.Select(s => s.Folder)];

    private static SongSheet Sheet(string folder) => BuiltInSongs.All.Single(s => s.Folder == folder);

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_committed_song_folder_is_what_the_composer_makes(string folder)
    {
        var expected = Composer.Files(Sheet(folder));
        var onDisk = Directory.GetFiles(Path.Combine(Repo.Songs, folder)).Select(Path.GetFileName).Order(StringComparer.Ordinal);

        // Ordinal order on both sides makes the comparison independent of the order in which the
        // names are listed. A surplus file in the folder fails it just as a missing one does.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), onDisk);
        foreach (var (name, bytes) in expected)
        {
            // Run "TriFret compose assets/songs" after changing a sheet.
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Repo.Songs, folder, name))), $"{folder}/{name} is out of date");
        }
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void Each_song_is_a_whole_arrangement_of_the_right_length(string folder)
    {
        var sheet = Sheet(folder);
        // Reads the composer's fresh output, not the committed file, so this test judges the sheet
        // itself even while the folder is out of date.
        var arrangement = Arrangement.Read(Composer.Arrangement(sheet), folder, out var reason)!;
        Assert.Null(reason);

        Assert.InRange(arrangement.Length, 90, 180);
        Assert.InRange(sheet.Bpm, 80, 180);
        // Filters the expected names by what the arrangement contains, so a missing track shows up
        // as a gap in the list, while additional tracks are allowed.
        Assert.Equal(["Drums", "Lead", "Harmony", "Bass"], new[] { "Drums", "Lead", "Harmony", "Bass" }.Where(arrangement.TrackNames.Contains));
        Assert.Contains(arrangement.Notes, n => n.IsDrum);
        Assert.Equal(sheet.Title, arrangement.Title);
        Assert.Equal(("intro", "outro"), (sheet.Form[0], sheet.Form[^1]));
        Assert.Contains("verse", sheet.Form);
        Assert.Contains("chorus", sheet.Form);
        Assert.True(sheet.Form.Contains("bridge") || sheet.Form.Contains("break"));

        // The lead is what the charter follows.
        var lead = Charter.FindLead(arrangement)!.Value;
        Assert.Equal("Lead", arrangement.TrackNames[lead.Track]);
    }

    [Fact]
    public void The_songs_differ_in_key_and_tempo()
    {
        // Octaves don't count as a difference: tonics 60 and 72 both give 0, so two such songs
        // would fail.
        Assert.Equal(BuiltInSongs.All.Count, BuiltInSongs.All.Select(s => s.Tonic % 12).Distinct().Count());
        Assert.Equal(BuiltInSongs.All.Count, BuiltInSongs.All.Select(s => s.Bpm).Distinct().Count());
        Assert.True(BuiltInSongs.All.Max(s => s.Bpm) - BuiltInSongs.All.Min(s => s.Bpm) >= 80);
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void Every_chart_of_the_catalogue_passes_the_checker(string folder)
    {
        using var log = Log.Capture();
        var song = SongFolder.read(Path.Combine(Repo.Songs, folder));
        // The log is captured before the read, so a problem logged while loading the folder fails
        // the test here.
        Assert.Empty(log.Entries);
        var counts = new List<int>();
        var music = Playability.MusicOf(Arrangement.Read(File.ReadAllBytes(Path.Combine(Repo.Songs, folder, "arrangement.mid")), folder, out _)!);
        foreach (var d in ChartRules.Difficulties)
        {
            // Playable, and worth playing: a density in the difficulty's range and no long stretch of music without notes.
            var report = ChartCheck.Check(song.midi(d)!, d, music);
            Assert.True(report.Playable, $"{folder} {d}: {report.Verdict}");
            counts.Add(report.Notes.Count);
        }

        // Density rises with the difficulty.
        Assert.Equal(counts.Order(), counts);
        // Sorted counts may still be equal, so this asks for a real rise: with 40 notes in the
        // first chart the fourth needs at least 61.
        Assert.True(counts[3] > counts[0] * 1.5, string.Join(", ", counts));
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_charter_leaves_a_hold_s_lane_free_for_the_whole_hold(string folder)
    {
        // A hold lasts three times its chart length in play; no note of its lane comes before that.
        var song = SongFolder.read(Path.Combine(Repo.Songs, folder));
        foreach (var d in ChartRules.Difficulties)
        {
            var notes = ChartCheck.Check(song.midi(d)!, d).Notes.Where(n => n.FromNoteOn).ToList();
            foreach (var hold in notes.Where(n => n.Kind == ChartNoteKind.Hold))
            {
                var end = ChartRules.HoldEnd(hold.Time, hold.Time + hold.Hold);
                // FirstOrDefault yields an empty note when nothing matches, and its Number is 0.
                // Lane notes have numbers from 60 to 65, so 0 can only mean that the lane is free.
                var inside = notes.FirstOrDefault(n => n.Button == hold.Button && n.Time > hold.Time && n.Time < end);
                Assert.True(inside.Number == 0, $"{folder} {d}: a note at {inside.Time:0.000} s inside the hold {hold.Time:0.000}–{end:0.000} s of lane {hold.Button}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void Easy_keeps_to_strong_beats_and_extreme_stays_playable(string folder)
    {
        var arrangement = Arrangement.Read(Composer.Arrangement(Sheet(folder)), folder, out _)!;
        var easy = Charter.Plan(arrangement, Difficulty.easy);
        Assert.All(easy, n => Assert.Equal(0, n.Tick % arrangement.Division));
        // Pairs each note with the next one. Lying on beats alone would still let two notes share
        // a tick; a distance of one quarter rules that out.
        Assert.All(easy.Zip(easy.Skip(1)), p => Assert.True(p.Second.Tick - p.First.Tick >= arrangement.Division));

        foreach (var d in ChartRules.Difficulties)
        {
            var notes = Charter.Plan(arrangement, d);
            // The && binds tighter than the ||, so there are two ways to pass: 0.1 s after the
            // first note's end or, unless it is a hold, 0.1 s after its start. After a tap from
            // 1.0 to 1.3 s the next note may come at 1.1 s; after a hold of that span it must wait
            // until 1.4 s.
            Assert.All(notes.Zip(notes.Skip(1)), p => Assert.True(p.Second.Time - p.First.EndTime >= 0.1 || p.First.Kind != ChartNoteKind.Hold && p.Second.Time - p.First.Time >= 0.1, $"{d} at {p.First.Time:F2} s"));
            Assert.All(notes.Where(n => n.Kind == ChartNoteKind.Hold), n => Assert.True(n.EndTime - n.Time > ChartRules.HoldThreshold + 0.1));
            Assert.All(notes.Where(n => n.Kind != ChartNoteKind.Hold), n => Assert.True(n.EndTime - n.Time <= ChartRules.LongestShortNote));
        }
    }

    [Fact]
    public void Prices_rise_with_difficulty_and_along_the_carousel_and_the_starter_is_affordable()
    {
        var songs = BuiltInSongs.All;
        foreach (var s in songs)
        {
            Assert.All(s.Costs, c => Assert.True(c == 0 || c >= 10));
            Assert.Equal(s.Costs.Order(), s.Costs);
            Assert.Equal(s.PlayCosts.Order(), s.PlayCosts);
        }

        // The carousel shows the last entry first; further along, every price is at least as high.
        for (var i = 0; i + 1 < songs.Count; i++)
        {
            Assert.All(Enumerable.Range(0, 4), d => Assert.True(songs[i].Costs[d] >= songs[i + 1].Costs[d] && songs[i].PlayCosts[d] >= songs[i + 1].PlayCosts[d]));
        }

        var starter = songs[^1];
        Assert.Equal((0, 0), (starter.Costs[0], starter.PlayCosts[0]));
        // The starting money must cover the cost of the starter's second difficulty and one play
        // of it together.
        Assert.True(starter.Costs[1] + starter.PlayCosts[1] <= PlayerDocuments.start_money);
    }

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_preview_is_a_chorus_excerpt_inside_the_song(string folder)
    {
        var sheet = Sheet(folder);
        var length = Arrangement.Read(Composer.Arrangement(sheet), folder, out _)!.Length;
        var start = Composer.SectionStart(sheet, "chorus");
        Assert.Equal("chorus", sheet.PreviewSection);
        Assert.InRange(sheet.PreviewLength, 15, 30);
        Assert.True(start + sheet.PreviewLength < length);
    }
}

/// <summary>The repository's own folders, found from the test's output folder.</summary>
internal static class Repo
{
    /// <summary>
    /// Found once, when the type is initialized. A failed search therefore surfaces as a
    /// TypeInitializationException around the one thrown by FindRoot.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Songs => Path.Combine(Root, "assets", "songs");

    private static string FindRoot()
    {
        // Parent is null at the top of the file system, which ends the loop and leads to the
        // exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TriFret.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (TriFret.slnx) is not above " + AppContext.BaseDirectory);
    }
}
