/*
 * Exercises the JSON file that holds a player's best accuracy for each song and difficulty. Each
 * test writes through BestAccuracy.record or places raw text in the file, then loads it again and
 * looks values up with BestAccuracy.of. Log.Capture shows what the code reports: nothing on a
 * first run, one error for a file that cannot be used.
 */
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;

namespace TriFret.Game.Tests.Progress;

public sealed class BestAccuracyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory case, so every one starts with an
    /// empty folder, which Dispose removes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-accuracy-").FullName;

    [Fact]
    public void The_best_accuracy_is_kept_per_song_and_difficulty()
    {
        var files = new PlayerFiles(folder);
        using var log = Log.Capture();
        Assert.Null(BestAccuracy.of(BestAccuracy.load(files), "alpha", GameplayManager.dificulties.easy));
        // The result tells whether a new best was stored: the first value is, the lower 88.0 is
        // not, and hard is judged apart from easy.
        Assert.True(BestAccuracy.record(files, "alpha", GameplayManager.dificulties.easy, 91.26));
        Assert.False(BestAccuracy.record(files, "alpha", GameplayManager.dificulties.easy, 88.0));
        Assert.True(BestAccuracy.record(files, "alpha", GameplayManager.dificulties.hard, 70));
        Assert.True(BestAccuracy.record(files, "alpha", GameplayManager.dificulties.easy, 97.0));
        // A second PlayerFiles on the same folder makes the values come from disk, not from
        // anything the first one might hold.
        var doc = BestAccuracy.load(new PlayerFiles(folder));
        Assert.Equal((97.0, 70.0), (BestAccuracy.of(doc, "alpha", GameplayManager.dificulties.easy), BestAccuracy.of(doc, "alpha", GameplayManager.dificulties.hard)));
        Assert.Null(BestAccuracy.of(doc, "alpha", GameplayManager.dificulties.medium));
        Assert.Empty(log.Entries); // a first run is quiet
    }

    [Fact]
    public void The_file_keeps_its_member_names_and_an_earlier_file_still_reads()
    {
        // Accuracies are stored to one decimal, so the 91.26 recorded below appears as 91.3, and
        // whole numbers carry no decimal point. The text is compared exactly, so member order and
        // spacing count too.
        const string stored = """{"alpha":{"easy":91.3,"hard":70},"beta":{"extreme":100}}""";
        var files = new PlayerFiles(folder);
        BestAccuracy.record(files, "alpha", GameplayManager.dificulties.easy, 91.26);
        BestAccuracy.record(files, "alpha", GameplayManager.dificulties.hard, 70);
        BestAccuracy.record(files, "beta", GameplayManager.dificulties.extreme, 100);
        Assert.Equal(stored, File.ReadAllText(files.path_of(BestAccuracy.accuracy_file)));

        var other = Directory.CreateTempSubdirectory("trifret-accuracy-").FullName;
        try
        {
            var earlier = new PlayerFiles(other);
            File.WriteAllText(earlier.path_of(BestAccuracy.accuracy_file), stored);
            var doc = BestAccuracy.load(earlier);
            Assert.Equal((91.3, 100.0), (BestAccuracy.of(doc, "alpha", GameplayManager.dificulties.easy), BestAccuracy.of(doc, "beta", GameplayManager.dificulties.extreme)));
        }
        finally
        {
            Directory.Delete(other, true);
        }
    }

    [Theory]
    [InlineData("{\"alpha\":")] // cut short
    [InlineData("[1,2]")] // not an object
    public void A_broken_file_is_set_aside_with_one_line_and_the_next_best_is_kept(string text)
    {
        var files = new PlayerFiles(folder);
        File.WriteAllText(files.path_of(BestAccuracy.accuracy_file), text);
        using var log = Log.Capture();
        // Nothing can be recovered from the broken text, so 80 has no rival and is stored. The
        // single error has to cover the whole call, with no second complaint when the new file is
        // written.
        Assert.True(BestAccuracy.record(files, "alpha", GameplayManager.dificulties.easy, 80));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(80.0, BestAccuracy.of(BestAccuracy.load(files), "alpha", GameplayManager.dificulties.easy));
    }

    [Theory]
    [InlineData("{\"alpha\":{\"easy\":\"lots\"}}")]
    [InlineData("{\"alpha\":{\"easy\":250}}")]
    [InlineData("{\"alpha\":7}")]
    public void A_value_that_is_not_a_percent_counts_as_none(string text)
    {
        var files = new PlayerFiles(folder);
        File.WriteAllText(files.path_of(BestAccuracy.accuracy_file), text);
        Assert.Null(BestAccuracy.of(BestAccuracy.load(files), "alpha", GameplayManager.dificulties.easy));
        // Had the stored 250 counted as a best, 50 would be refused and this would return false.
        Assert.True(BestAccuracy.record(files, "alpha", GameplayManager.dificulties.easy, 50));
        Assert.Equal(50.0, BestAccuracy.of(BestAccuracy.load(files), "alpha", GameplayManager.dificulties.easy));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
