using TriFret.Game.Rules;
using BenchmarkDotNet.Attributes;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Compose;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Bench.Songs;

/// <summary>
/// Charting a built-in song: reading its arrangement, four charts planned, written and loaded, as the
/// catalogue does at load; and planning one chart alone.
/// </summary>
[MemoryDiagnoser]
public class SongBenchmarks
{
    private byte[] arrangement = [];

    [Params("01-thunder-alley", "05-paper-lanterns")]
    public string Song { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        arrangement = Composer.Arrangement(BuiltInSongs.All.Single(s => s.Folder == Song));
    }

    [Benchmark]
    public object ChartOneSong() => SongCharts.FromArrangement(arrangement, Song, out _)!;

    [Benchmark]
    public object PlanExtreme() => Charter.Plan(Arrangement.Read(arrangement, Song, out _)!, Difficulty.extreme);

    internal static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TriFret.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("TriFret.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Loading the built-in catalogue: six song folders, each charted from its arrangement.</summary>
[MemoryDiagnoser]
public class CatalogueLoadBenchmarks
{
    private readonly string songsRoot = Path.Combine(SongBenchmarks.FindRoot(), "assets", "songs");

    [Benchmark]
    public int LoadCatalogue() => LevelContentManager.load([songsRoot]).get_level_amount();
}
