using TriFret.Testing;

namespace TriFret.Bench.Chart;

/// <summary>One chart file given to the loading benchmarks.</summary>
public sealed class ChartCase(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public override string ToString() => Name;
}

/// <summary>
/// Chart files for the benchmarks: generated game-like charts from a few KB to 5 MB, plus every
/// .mid file in the folder named by TRIFRET_BENCH_MIDI_DIR, if set.
/// </summary>
public static class BenchCharts
{
    public const string FolderVariable = "TRIFRET_BENCH_MIDI_DIR";

    public static IEnumerable<ChartCase> All()
    {
        foreach (var target in new[] { 4 << 10, 64 << 10, 1 << 20, 5 << 20 })
        {
            var bytes = Generate(target, seed: target);
            yield return new ChartCase($"generated {Size(bytes.Length)}", bytes);
        }

        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrEmpty(folder) && Directory.Exists(folder))
        {
            foreach (var path in Directory.EnumerateFiles(folder, "*.mid", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                yield return new ChartCase($"{Path.GetFileName(path)} {Size((int)new FileInfo(path).Length)}", File.ReadAllBytes(path));
            }
        }
    }

    /// <summary>
    /// A format 1 chart of about <paramref name="targetBytes"/>: a conductor track with a tempo
    /// map, a lyrics track, and note tracks of the game's lane notes 60–65 (taps, holds, chords)
    /// written with running status, as chart editors do.
    /// </summary>
    public static byte[] Generate(int targetBytes, int seed, int noteTracks = 4)
    {
        var random = new Random(seed);
        var file = new MidiFileBuilder(1, 480);
        var conductor = file.AddTrack().TrackName(0, "Conductor").TimeSignature(0, 4, 2).Tempo(0, 500000);
        var lyrics = file.AddTrack();
        lyrics.TrackName(0, "Lyrics");
        var tracks = Enumerable.Range(0, noteTracks).Select(i =>
        {
            var track = file.AddTrack();
            track.RunningStatus = true;
            track.TrackName(0, $"Lane part {i + 1}");
            return track;
        }).ToArray();

        var total = 0;
        var bar = 0;
        while (total < targetBytes)
        {
            if (bar % 8 == 0)
            {
                conductor.Tempo(bar == 0 ? 0 : 1920 * 8, random.Next(400_000, 650_000));
                lyrics.Text(bar == 0 ? 0 : 1920 * 8, 5, "la la la ");
            }

            foreach (var track in tracks)
            {
                // Eight notes a bar; some long holds, some two-note chords.
                for (var beat = 0; beat < 8; beat++)
                {
                    var note = 60 + random.Next(6);
                    var length = random.Next(6) == 0 ? 720 : 120;
                    track.NoteOn(beat == 0 ? 0 : 120, note, 100);
                    if (random.Next(5) == 0)
                    {
                        track.NoteOn(0, 60 + ((note - 60 + 2) % 6), 90);
                        track.NoteOn(length, 60 + ((note - 60 + 2) % 6), 0);
                        track.NoteOn(0, note, 0);
                    }
                    else
                    {
                        track.NoteOn(length, note, 0);
                    }
                }
            }

            bar++;
            total = tracks.Sum(t => t.Length) + conductor.Length + lyrics.Length;
        }

        conductor.EndOfTrack();
        lyrics.EndOfTrack();
        foreach (var track in tracks)
        {
            track.EndOfTrack();
        }

        return file.ToBytes();
    }

    private static string Size(int bytes) => bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.0} MB" : $"{bytes / 1024.0:0} KB";
}
