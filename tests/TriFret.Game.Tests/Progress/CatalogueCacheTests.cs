/*
 * Tests how the song catalogue is loaded, cached and prepared in the background.
 * CatalogueCacheTests builds a small library on disk, loads it repeatedly through new cache
 * objects over one file, and judges each load by songs charted, cache hits and a text description
 * compared with an uncached load. The other classes step an engine by hand to follow the
 * catalogue's preparation on a worker and the rationing of previews, and check the arithmetic of
 * the analysis progress. SongCharts.Counter and Engine.Current outlive a single call, so they are
 * reset in finally blocks.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Testing;

namespace TriFret.Game.Tests.Progress;

public class CatalogueCacheTests
{
    /// <summary>
    /// A cache is reused only under the version that wrote it, so the helpers all pass this fixed
    /// one.
    /// </summary>
    private const string Version = "test-version";

    [Fact]
    public void ASecondLoadReadsTheCacheChartsNothingAndGivesTheSameCatalogue()
    {
        using var dir = new TempDir();
        var root = Library(dir);
        // The baseline uses the same covers folder as Load does, because the description includes
        // cover paths and would differ otherwise.
        var uncached = Describe(LevelContentManager.load([root], coverCache: dir.Sub("covers")));

        var cache = Cache(dir);
        var (first, firstCharted) = Load(root, cache, dir);
        Assert.Equal(3, firstCharted); // the arranged folder and the two MIDI files
        // All five songs miss, but only three are charted: the two fixture folders bring their own
        // chart files and merely have to be read.
        Assert.Equal((0, 5), (cache.hits, cache.misses));
        Assert.True(File.Exists(cache.path));

        var (second, secondCharted) = Load(root, Cache(dir), dir, out var again);
        Assert.Equal(0, secondCharted);
        Assert.Equal((5, 0), (again.hits, again.misses));
        Assert.Equal(uncached, Describe(first));
        Assert.Equal(uncached, Describe(second));
    }

    /// <summary>
    /// Charted and hits do not add up to five in every row. A loose MIDI file with a new time but
    /// the same bytes is still a hit, while any touched file in a folder makes that folder a miss.
    /// Touching a chart file therefore gives four hits and nothing charted, since the folder is
    /// read again but its charts already exist.
    /// </summary>
    [Theory]
    [InlineData("touch the MIDI file", 0, 5)]
    [InlineData("rewrite the MIDI file with other music", 1, 4)]
    [InlineData("touch song.json of the arranged folder", 1, 4)]
    [InlineData("retitle the arranged folder", 1, 4)]
    [InlineData("touch a chart file", 0, 4)]
    public void AChangedFileIsReadAgainAndOnlyThatSong(string change, int charted, int hits)
    {
        using var dir = new TempDir();
        var root = Library(dir);
        Load(root, Cache(dir), dir);
        // Five minutes ahead, so the new time differs from the old one even on a file system with
        // coarse timestamps.
        var later = DateTime.UtcNow.AddMinutes(5);
        var midi = Path.Combine(root, "b-loose.mid");
        var arranged = Path.Combine(root, "03-arranged", "song.json");
        switch (change)
        {
            case "touch the MIDI file":
                File.SetLastWriteTimeUtc(midi, later);
                break;
            case "rewrite the MIDI file with other music":
                File.WriteAllBytes(midi, BandMidi.Build(14));
                break;
            case "touch song.json of the arranged folder":
                File.SetLastWriteTimeUtc(arranged, later);
                break;
            case "retitle the arranged folder":
                File.WriteAllText(arranged, File.ReadAllText(arranged).Replace("Arranged", "Renamed", StringComparison.Ordinal));
                break;
            default:
                File.SetLastWriteTimeUtc(Path.Combine(root, "01-first-song", "easy.mid"), later);
                break;
        }

        var (catalogue, made) = Load(root, Cache(dir), dir, out var cache);
        Assert.Equal(charted, made);
        Assert.Equal(hits, cache.hits);
        // An uncached load of the changed library is the reference, so a stale entry shows up even
        // when the counts are right.
        Assert.Equal(Describe(LevelContentManager.load([root], coverCache: dir.Sub("covers"))), Describe(catalogue));

        // What was read again is kept: the next start takes everything from the cache.
        Assert.Equal(0, Load(root, Cache(dir), dir, out var third).Charted);
        Assert.Equal(5, third.hits);
    }

    [Fact]
    public void AnAudioSongIsAnalysedOnceAndAgainOnlyWhenItsMusicChanges()
    {
        using var dir = new TempDir();
        var root = Library(dir);
        var wav = Path.Combine(root, "c-tune.wav");
        WavFile.Write(wav, ListenAudio.Tune(12, 120, seed: 1));
        var uncached = Describe(LevelContentManager.load([root], coverCache: dir.Sub("covers")));
        Assert.Contains(uncached, s => s.StartsWith("audio_", StringComparison.Ordinal));

        // The analysis reports how far it is; a start that analyses nothing reports nothing.
        var progress = new AnalysisProgress();
        Assert.Equal(4, Load(root, Cache(dir), dir, out _, progress).Charted); // three charted from MIDI, one analysed
        // The share reaches exactly 1 once the only audio file has been analysed, with the other
        // songs counted as settled.
        Assert.Equal(1f, progress.value);
        progress = new AnalysisProgress();
        var (second, charted) = Load(root, Cache(dir), dir, out var cache, progress);
        Assert.Equal((0, 6), (charted, cache.hits));
        // Null, not 1, when everything came from the cache, so a caller can tell that there was no
        // analysis to show.
        Assert.Null(progress.value);
        Assert.Equal(uncached, Describe(second));
        var heard = second.level_content_array.Single(s => s.id.StartsWith("audio_", StringComparison.Ordinal));
        Assert.Equal(wav, heard.song_file);
        // A loose audio file has no separate preview, so the song file serves for both.
        Assert.Equal(wav, heard.song_preview_file);

        // Touched with the same bytes: hashed, not analysed.
        File.SetLastWriteTimeUtc(wav, DateTime.UtcNow.AddMinutes(5));
        Assert.Equal(0, Load(root, Cache(dir), dir).Charted);

        // Other music under the same name: analysed again, then kept.
        WavFile.Write(wav, ListenAudio.Tune(12, 132, seed: 2));
        var (changed, again) = Load(root, Cache(dir), dir);
        Assert.Equal(1, again);
        Assert.Equal(Describe(LevelContentManager.load([root], coverCache: dir.Sub("covers"))), Describe(changed));
        // The id follows the music, not the file name: the same path with another tune gets a new
        // id and the old one disappears.
        Assert.DoesNotContain(heard.id, changed.level_content_array.Select(s => s.id));
        Assert.Equal(0, Load(root, Cache(dir), dir).Charted);
    }

    /// <summary>
    /// The cases are text cut off in the middle, valid JSON of the wrong shape, and a version of
    /// the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":\"test-version\",\"songs\":[{\"sou")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\":7,\"songs\":[]}")]
    public void ADamagedCacheIsRebuiltWithOneWarning(string damaged)
    {
        using var dir = new TempDir();
        var root = Library(dir);
        // This first load creates the cache file and its folder, which the damaged text then
        // overwrites.
        Load(root, Cache(dir), dir);
        File.WriteAllText(Cache(dir).path, damaged);

        using (var log = Log.Capture())
        {
            var (catalogue, charted) = Load(root, Cache(dir), dir);
            Assert.Equal(3, charted);
            Assert.Equal(5, catalogue.get_level_amount());
            var warning = Assert.Single(log.Messages, m => m.Contains("catalogue cache", StringComparison.Ordinal));
            Assert.Contains("made again", warning, StringComparison.Ordinal);
        }

        // The rebuilt cache was saved over the damaged one, so the next load charts nothing.
        Assert.Equal(0, Load(root, Cache(dir), dir).Charted);
    }

    [Fact]
    public void AnotherGameVersionStartsAfreshWithoutAWarning()
    {
        using var dir = new TempDir();
        var root = Library(dir);
        Load(root, Cache(dir), dir);

        using var log = Log.Capture();
        // The file is sound and only its version differs. It is discarded just as a damaged one
        // is, with three songs charted again, but that is expected after an update and so is not
        // logged.
        var (_, charted) = Load(root, new CatalogueCache(Cache(dir).path, "another-version"), dir);
        Assert.Equal(3, charted);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void TheWarningsOfAReadingAreGivenAgainFromTheCache()
    {
        using var dir = new TempDir();
        var root = Library(dir);
        var json = Path.Combine(root, "03-arranged", "song.json");
        // An unknown member makes the reader warn without rejecting the song.
        File.WriteAllText(json, File.ReadAllText(json).Replace("\"id\"", "\"colour\":\"red\",\"id\"", StringComparison.Ordinal));
        List<string> Warnings()
        {
            using var log = Log.Capture();
            Load(root, Cache(dir), dir);
            return [.. log.Messages];
        }

        var first = Warnings();
        Assert.Contains(first, m => m.Contains("colour", StringComparison.Ordinal));
        // The second load takes the songs from the cache, so the warnings must have been stored
        // with them. The comparison covers wording and order.
        Assert.Equal(first, Warnings());
    }

    /// <summary>Two folders with chart files, one folder with only an arrangement, two loose MIDI files.</summary>
    private static string Library(TempDir dir)
    {
        // The tests' numbers rest on this layout: five songs, three of them charted from MIDI.
        // Adding a song here changes the expected counts in nearly every test of the class.
        var root = Catalogues.CopyFixtures(dir.Sub("songs"));
        var arranged = Directory.CreateDirectory(Path.Combine(root, "03-arranged")).FullName;
        File.WriteAllBytes(Path.Combine(arranged, "arrangement.mid"), BandMidi.Build(12));
        File.WriteAllText(Path.Combine(arranged, "song.json"), """
            {"id":"arranged","title":"Arranged","arrangement":"arrangement.mid","preview":{"start":3.3,"length":15},
             "costs":{"easy":0,"medium":10,"hard":20,"extreme":30},"play_costs":{"easy":0,"medium":1,"hard":2,"extreme":3}}
            """);
        File.WriteAllBytes(Path.Combine(root, "a-loose.mid"), BandMidi.Build(10));
        File.WriteAllBytes(Path.Combine(root, "b-loose.mid"), BandMidi.Build(11));
        return root;
    }

    /// <summary>
    /// Each call makes a new object over the same file, so its hit and miss counts start at zero
    /// and it knows only what an earlier load saved.
    /// </summary>
    private static CatalogueCache Cache(TempDir dir) => new(Path.Combine(dir.Path, "data", "cache", CatalogueCache.file_name), Version);

    private static (LevelContentManager Catalogue, int Charted) Load(string root, CatalogueCache cache, TempDir dir) => Load(root, cache, dir, out _);

    /// <summary>
    /// Runs one load and returns the catalogue with the number of songs charted during it. The out
    /// parameter hands back the cache that was passed in, so a caller can create it inside the call
    /// and still read its counts.
    /// </summary>
    private static (LevelContentManager Catalogue, int Charted) Load(string root, CatalogueCache cache, TempDir dir, out CatalogueCache used, AnalysisProgress? progress = null)
    {
        var counter = new StrongBox<int>();
        SongCharts.Counter.Value = counter;
        try
        {
            used = cache;
            // Tuple elements are evaluated from left to right, so the counter is read after the
            // load has finished. Swapping the two would report zero each time.
            return (LevelContentManager.load([root], null, Path.Combine(dir.Path, "covers"), cache, progress: progress), counter.Value);
        }
        finally
        {
            SongCharts.Counter.Value = null;
        }
    }

    /// <summary>Everything a scene reads of each song, in catalogue order.</summary>
    private static List<string> Describe(LevelContentManager catalogue) =>
        [.. catalogue.level_content_array.Select(s => string.Join(" | ", new object?[]
        {
            s.id, s.song_name, s.background_name, s.leaderboard_name, s.youtube_link, s.lock_in_ios, s.folder,
            string.Join(",", s.easy_cost, s.medium_cost, s.hard_cost, s.extreme_cost, s.easy_play_cost, s.medium_play_cost, s.hard_play_cost, s.extreme_play_cost),
            s.song_file, s.song_preview_file, s.arrangement_file, s.sprite_preview_file, s.lyrics_file,
            s.preview_span is { } span ? string.Create(CultureInfo.InvariantCulture, $"{span.Start:R}+{span.Length:R}") : "no span",
            string.Join(",", new[] { s.easy_midi, s.medium_midi, s.hard_midi, s.extreme_midi }.Select(c => $"{c!.midiFile}:{c.noteCount}:{c.length:R}")),
            s.charted_files is { } files ? string.Join(",", files.Select(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(f))[..12])) : "chart files",
        }.Select(v => v?.ToString() ?? "null")))];
}

/// <summary>
/// Follows one background preparation from request to the shared catalogue, with the test thread
/// playing the main thread by calling Step.
/// </summary>
public class CataloguePreparationTests
{
    [Fact]
    public void TheCatalogueIsReadOnAWorkerAndBecomesTheRunsOneOnTheMainThread()
    {
        using var dir = new TempDir();
        Catalogues.CopyFixtures(dir.Sub("assets/songs"));
        File.WriteAllBytes(Path.Combine(dir.Sub("data/songs"), "loose.mid"), BandMidi.Build(10));
        var app = new AppServices(new AppServicesOptions { AssetsDirectory = dir.Sub("assets"), DataDirectory = dir.Sub("data"), Launcher = new RecordingUrlLauncher() });
        var engine = new Engine { App = app };
        var mainThread = Environment.CurrentManagedThreadId;
        var readOn = -1;
        var counter = new System.Runtime.CompilerServices.StrongBox<int>();
        // The box is an object shared by reference, so charting done on the worker is still
        // counted where this thread can see it.
        SongCharts.Counter.Value = counter;
        try
        {
            var preparation = LevelContentManager.prepare(app, engine);
            // A second request joins the preparation already under way instead of reading the
            // library twice.
            Assert.Same(preparation, LevelContentManager.prepare(app, engine));
            preparation.Then(done => readOn = Environment.CurrentManagedThreadId);
            // The preparation completes within a step, and the short sleep gives the worker time.
            // After 2000 frames the loop ends and the IsDone assertion fails instead of hanging.
            for (var frame = 0; frame < 2000 && !preparation.IsDone; frame++)
            {
                engine.Step(1 / 60.0);
                Thread.Sleep(1);
            }

            Assert.True(preparation.IsDone);
            // Despite its name, readOn holds the thread that ran the Then callback. It starts at
            // -1, so a callback that was never called fails here too.
            Assert.Equal(mainThread, readOn);
            // Only loose.mid needs charting; the two fixture songs have chart files.
            Assert.Equal(1, counter.Value);
            var catalogue = preparation.Result!;
            Assert.Same(catalogue, LevelContentManager.shared(app));
            Assert.Equal(["first_song", "second_song", catalogue.level_content_array[2].id], catalogue.level_content_array.Select(s => s.id));
            // Covers were checked (or drawn) on the worker; the main thread only takes them.
            Assert.All(catalogue.level_content_array, s => Assert.NotNull(s.sprite_preview_file));
            Assert.True(File.Exists(Path.Combine(app.DataPath, "cache", CatalogueCache.file_name)));
        }
        finally
        {
            SongCharts.Counter.Value = null;
            Engine.Current = null;
        }
    }
}

/// <summary>
/// Shows that previews start from the end of the catalogue and that no more than previews_at_once
/// are in progress together.
/// </summary>
public class PreviewTurnTests
{
    [Fact]
    public void PreviewsAreMadeTwoAtATimeTheCarouselsFirstSongsFirst()
    {
        using var dir = new TempDir();
        var root = dir.Sub("songs");
        var fixture = Path.Combine(Catalogues.FixtureSongs, "02-second-song");
        for (var i = 0; i < 5; i++)
        {
            var folder = dir.Sub($"songs/{i:D2}");
            foreach (var file in Directory.GetFiles(fixture))
            {
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
            }

            var json = Path.Combine(folder, "song.json");
            // The five folders are copies of one fixture, so each needs an id of its own. The
            // folder names 00 to 04 fix their order in the catalogue.
            File.WriteAllText(json, File.ReadAllText(json).Replace("\"second_song\"", $"\"song_{i}\"", StringComparison.Ordinal));
        }

        var catalogue = LevelContentManager.load([root]);
        var songs = catalogue.level_content_array;
        var engine = new Engine { ScratchDataAllowed = true };
        try
        {
            catalogue.prepare_previews_in_turn();
            // The carousel shows the last entries first.
            Assert.Equal([false, false, false, true, true], songs.Select(s => s.preview_started));

            // A queued preview asked for by the carousel waits its turn instead of starting.
            Assert.Null(songs[0].song_preview);
            // Reading song_preview just above must not have started the queued preview, or
            // scrolling through the carousel would get round the limit.
            Assert.False(songs[0].preview_started);

            for (var frame = 0; frame < 2000 && !catalogue.previews_ready; frame++)
            {
                // Counts previews started but not finished, before each step, so a limit broken at
                // any point during the run is caught and not only at the end.
                Assert.InRange(songs.Count(s => s.preview_started && !s.preview_done), 0, LevelContentManager.previews_at_once);
                engine.Step(1 / 60.0);
                Thread.Sleep(1);
            }

            Assert.True(catalogue.previews_ready);
            Assert.All(songs, s => Assert.NotNull(s.song_preview));
        }
        finally
        {
            Engine.Current = null;
        }
    }
}

/// <summary>
/// Works through the progress sum for four files, two taken as already settled and two analysed
/// with partial reports.
/// </summary>
public class AnalysisProgressTests
{
    [Fact]
    public void TheShareDoneCountsCachedFilesAtOnceAndNeverGoesBack()
    {
        var progress = new AnalysisProgress();
        // The total is announced first, since it is the divisor for every share that follows.
        progress.expect(4);
        progress.settled();
        Assert.Null(progress.value); // nothing analysed yet: nothing to show

        // Each start returns a separate reporter, so parallel analyses keep their own shares and
        // cannot overwrite each other.
        var first = progress.start();
        var second = progress.start();
        first(0.5f);
        second(0.25f);
        first(0.4f); // a late, smaller report is not a step back
        // One settled file plus 0.5 and 0.25 makes 1.75 of 4, or 0.4375. Had the late 0.4 replaced
        // the 0.5, the sum would be 1.65.
        Assert.Equal(1.75f / 4, progress.value!.Value, 3);
        first(1);
        second(1);
        // A repeated final report adds nothing: the two analyses count one each, and with the two
        // settled files the sum is 4 of 4.
        second(1);
        progress.settled();
        Assert.Equal(1f, progress.value);
    }
}
