using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Testing;

namespace TriFret.Bench.Songs;

/// <summary>A data folder holding a library of player MIDI songs, each a different piece of music.</summary>
internal static class PlayerLibrary
{
    /// <summary>Writes <paramref name="songs"/> two-minute band songs into <paramref name="dataFolder"/>'s songs folder.</summary>
    public static void Write(string dataFolder, int songs)
    {
        var songsFolder = Directory.CreateDirectory(Path.Combine(dataFolder, LevelContentManager.songs_folder_name)).FullName;
        var band = BandMidi.Build(60);
        var tempo = band.AsSpan().IndexOf((ReadOnlySpan<byte>)[0xFF, 0x51, 0x03]) + 3;
        for (var i = 0; i < songs; i++)
        {
            // A slightly different tempo makes different music: its own id, charts and render.
            var copy = (byte[])band.Clone();
            var microseconds = 500_000 + (i * 97);
            copy[tempo] = (byte)(microseconds >> 16);
            BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan(tempo + 1), (ushort)microseconds);
            File.WriteAllBytes(Path.Combine(songsFolder, $"song-{i:D3}.mid"), copy);
        }
    }
}

/// <summary>
/// The catalogue read as a start reads it (on the worker, covers checked or drawn) from a library of
/// 1, 40 or 200 player songs beside the six built-in ones: a first start, with no catalogue cache
/// and no drawn covers, and a second start, with both from the first.
/// </summary>
[MemoryDiagnoser]
public class CatalogueStartBenchmarks
{
    private string data = "";
    private AppServices app = null!;

    [Params(1, 40, 200)]
    public int Songs { get; set; }

    [Params("first", "second")]
    public string Start { get; set; } = "first";

    [GlobalSetup]
    public void Setup()
    {
        data = Directory.CreateTempSubdirectory("trifret-bench-catalogue-").FullName;
        PlayerLibrary.Write(data, Songs);
        app = new AppServices(new AppServicesOptions { DataDirectory = data, AssetsDirectory = Path.Combine(SongBenchmarks.FindRoot(), "assets"), Launcher = new RecordingUrlLauncher() });
        ReadCatalogue();
    }

    [IterationSetup]
    public void Forget()
    {
        if (Start == "first")
        {
            var cache = Path.Combine(data, "cache");
            File.Delete(Path.Combine(cache, CatalogueCache.file_name));
            if (Directory.Exists(Path.Combine(cache, "covers")))
            {
                Directory.Delete(Path.Combine(cache, "covers"), recursive: true);
            }
        }
    }

    [Benchmark]
    public int ReadCatalogue() =>
        LevelContentManager.load(LevelContentManager.song_roots(app), null, LevelContentManager.cover_cache(app), CatalogueCache.for_app(app), warmCovers: true).get_level_amount();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(data, recursive: true);
}
