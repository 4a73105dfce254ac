using TriFret.Game.Rules;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TriFret.Game.Progress;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Testing;
using TriFret.Tools;
using Xunit.Abstractions;
using static TriFret.Game.Gameplay.GameplayManager;

namespace TriFret.Tests.Tools;

/// <summary>
/// Real MIDI files (the built-in songs' arrangements, generated band music and charts) mutated and
/// fed to every place a player's file reaches: the chart tool, import followed by a catalogue load,
/// and a songs folder with the file dropped in; every tenth also to the render tool, whose results
/// are counted apart and do not fail the test. Any exception escaping, any input that takes longer
/// than the bound, a refusal that is not one line naming the file, an import the catalogue then
/// refuses, or a refused import that leaves a file behind fails it.
/// TRIFRET_MIDI_MUTANTS sets the count (100 by default), TRIFRET_MIDI_SEED the seed,
/// TRIFRET_MIDI_RENDER_EVERY how often the render tool runs (0: never), TRIFRET_MIDI_PARALLEL how
/// many inputs run at once. The table goes to the test output.
/// </summary>
public sealed class MidiMutantTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly string scratch = Directory.CreateTempSubdirectory("trifret-mutants-").FullName;

    private enum Mutation
    {
        ByteFlip,
        Truncate,
        HugeDelta,
        TrackLie,
        Smpte,
        ZeroDivision,
        ZeroTracks,
    }

    private enum Outcome
    {
        Accepted,
        CleanError,
        Unclear,
        Crash,
        Hang,
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
            // A hung input may still hold a file; the test has failed then anyway.
        }
    }

    [Fact]
    public void Mutated_midi_files_never_crash_or_hang_the_chart_tool_the_import_or_the_catalogue()
    {
        var count = Setting("TRIFRET_MIDI_MUTANTS", 100);
        var seed = Setting("TRIFRET_MIDI_SEED", 20);
        var renderEvery = Setting("TRIFRET_MIDI_RENDER_EVERY", 10);
        var parallel = Setting("TRIFRET_MIDI_PARALLEL", 1);
        var seeds = Seeds();
        // One data folder for every render, so the game's own SoundFont is built once, here.
        var renderApp = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(scratch, "render-data"), AssetsDirectory = scratch });
        var warmUp = Path.Combine(scratch, "band.mid");
        File.WriteAllBytes(warmUp, BandMidi.Build(1));
        Assert.Equal(0, RenderTool.Run([warmUp, Path.Combine(scratch, "band.wav")], TextWriter.Null, TextWriter.Null, renderApp));
        var results = new ConcurrentBag<(Mutation Class, string Path, Outcome Outcome, long Bytes, double Seconds, string Note)>();
        var inputs = new ConcurrentDictionary<Mutation, int>();

        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var random = new Random(HashCode.Combine(seed, i));
            var kind = (Mutation)(i % Enum.GetValues<Mutation>().Length);
            var (seedName, original) = seeds[random.Next(seeds.Count)];
            var bytes = Mutate(kind, original, random);
            inputs.AddOrUpdate(kind, 1, (_, n) => n + 1);
            var folder = Directory.CreateDirectory(Path.Combine(scratch, i.ToString(CultureInfo.InvariantCulture))).FullName;
            var file = Path.Combine(folder, "mutant.mid");
            File.WriteAllBytes(file, bytes);
            var name = $"#{i} {kind} of {seedName}";
            void Run(string path, Func<(Outcome, string)> work)
            {
                var (outcome, bytesUsed, seconds, note) = Bounded(work);
                results.Add((kind, path, outcome, bytesUsed, seconds, outcome is Outcome.Accepted or Outcome.CleanError ? "" : $"{name}: {note}"));
            }

            Run("chart", () => ChartPath(file));
            Run("import+catalogue", () => ImportPath(file, Path.Combine(folder, "data")));
            Run("songs folder", () => DropPath(bytes, Path.Combine(folder, "drop")));
            if (renderEvery > 0 && i % renderEvery == 0)
            {
                Run("render", () => RenderPath(file, Path.Combine(folder, "out.wav"), renderApp));
            }

            if (!results.Any(r => r.Note.StartsWith(name + ":", StringComparison.Ordinal)))
            {
                Directory.Delete(folder, recursive: true);
            }
        });

        var table = new StringBuilder();
        table.AppendLine(CultureInfo.InvariantCulture, $"{count} mutants, seed {seed}, {parallel} at a time; bytes = most allocated by one input on its thread (GC.GetAllocatedBytesForCurrentThread), process peak working set {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB");
        table.AppendLine(CultureInfo.InvariantCulture, $"{"path",-17} {"class",-13} {"inputs",6} {"accepted",8} {"clean",6} {"unclear",7} {"crash",5} {"hang",4} {"max MB",7} {"max s",6}");
        foreach (var group in results.GroupBy(r => (r.Path, r.Class)).OrderBy(g => g.Key.Path, StringComparer.Ordinal).ThenBy(g => g.Key.Class))
        {
            int Of(Outcome o) => group.Count(r => r.Outcome == o);
            table.AppendLine(CultureInfo.InvariantCulture, $"{group.Key.Path,-17} {group.Key.Class,-13} {group.Count(),6} {Of(Outcome.Accepted),8} {Of(Outcome.CleanError),6} {Of(Outcome.Unclear),7} {Of(Outcome.Crash),5} {Of(Outcome.Hang),4} {group.Max(r => r.Bytes) / 1e6,7:F1} {group.Max(r => r.Seconds),6:F2}");
        }

        var failures = results.Where(r => r.Path != "render" && r.Note.Length > 0).Select(r => $"{r.Path}: {r.Note}").Order(StringComparer.Ordinal).ToList();
        // The render tool's problems by class and kind (the exception, or the bound), with one example each.
        var renderProblems = results.Where(r => r.Path == "render" && r.Note.Length > 0)
            .GroupBy(r => (r.Class, Kind: r.Note[(r.Note.IndexOf(": ", StringComparison.Ordinal) + 2)..].Split(':')[0]))
            .OrderBy(g => g.Key.Class).ThenBy(g => g.Key.Kind, StringComparer.Ordinal).ToList();
        table.AppendLine(CultureInfo.InvariantCulture, $"render problems (not failing the test): {renderProblems.Sum(g => g.Count())}");
        foreach (var group in renderProblems)
        {
            table.AppendLine(CultureInfo.InvariantCulture, $"  {group.Key.Class,-13} {group.Count(),5} × {group.Key.Kind}, e.g. {group.Min(r => r.Note)}");
        }

        output.WriteLine(table.ToString());
        Assert.True(failures.Count == 0, $"{failures.Count} failures:\n{string.Join("\n", failures.Take(30))}\n{table}");
    }

    // The chart verb: exit 0, or a refusal in one line on standard error.
    private static (Outcome, string) ChartPath(string file)
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var code = ChartTool.Run([file], stdout, stderr);
        var lines = Lines(stderr);
        return code == 0 ? (Outcome.Accepted, "")
            : lines.Length == 1 && lines[0].Contains(file, StringComparison.Ordinal) ? (Outcome.CleanError, "")
            : (Outcome.Unclear, $"exit {code}, error \"{stderr}\"");
    }

    // Import, then the catalogue of the songs folder it wrote: both must agree, and a refusal leaves nothing.
    private static (Outcome, string) ImportPath(string file, string data)
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var code = ImportTool.Run([file, "--data-dir", data], stdout, stderr);
        var songs = Path.Combine(data, LevelContentManager.songs_folder_name);
        using var log = Log.Capture();
        var catalogue = LevelContentManager.load([songs], coverCache: Path.Combine(data, "cache", "covers"));
        var lines = Lines(stderr);
        var left = Directory.Exists(songs) ? Directory.GetFileSystemEntries(songs).Length : 0;
        if (code == 0)
        {
            return catalogue.level_content_array.Length == 1 && log.Entries.Count == 0
                ? (Outcome.Accepted, "")
                : (Outcome.Unclear, $"imported, but the catalogue has {catalogue.level_content_array.Length} songs: {string.Join(" | ", log.Entries.Select(e => e.Message))}");
        }

        return code == 1 && lines.Length == 1 && lines[0].StartsWith("import: " + file + ": refused: ", StringComparison.Ordinal) && left == 0 && catalogue.level_content_array.Length == 0
            ? (Outcome.CleanError, "")
            : (Outcome.Unclear, $"exit {code}, {left} entries left in songs/, error \"{stderr}\"");
    }

    // A songs folder holding the file: a song, or one line naming the file and why not.
    private static (Outcome, string) DropPath(byte[] bytes, string folder)
    {
        var songs = Directory.CreateDirectory(Path.Combine(folder, LevelContentManager.songs_folder_name)).FullName;
        var file = Path.Combine(songs, "dropped.mid");
        File.WriteAllBytes(file, bytes);
        using var log = Log.Capture();
        var catalogue = LevelContentManager.load([songs], coverCache: Path.Combine(folder, "covers"));
        var lines = log.Entries.Select(e => e.Message).ToList();
        if (catalogue.level_content_array.Length == 1 && lines.Count == 0)
        {
            // What the game would play: the four charts, checked as the chart tool checks them.
            var song = catalogue.level_content_array[0];
            _ = ChartRules.Difficulties.Select(d => ChartCheck.Check(song.midi(d)!, d)).ToList();
            return (Outcome.Accepted, "");
        }

        return catalogue.level_content_array.Length == 0 && lines.Count == 1 && lines[0].Contains(file, StringComparison.Ordinal)
            ? (Outcome.CleanError, "")
            : (Outcome.Unclear, $"{catalogue.level_content_array.Length} songs, log: {string.Join(" | ", lines)}");
    }

    private static (Outcome, string) RenderPath(string file, string wav, AppServices app)
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var code = RenderTool.Run([file, wav], stdout, stderr, app);
        return code == 0 ? (Outcome.Accepted, "") : Lines(stderr).Length == 1 ? (Outcome.CleanError, "") : (Outcome.Unclear, $"exit {code}, error \"{stderr}\"");
    }

    // Runs one path on a thread of its own for at most the bound; what it allocates is counted on that thread.
    private static (Outcome Outcome, long Bytes, double Seconds, string Note) Bounded(Func<(Outcome, string)> work)
    {
        var watch = Stopwatch.StartNew();
        var task = Task.Factory.StartNew(
            () =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var result = work();
                return (result, GC.GetAllocatedBytesForCurrentThread() - before);
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        try
        {
            if (!task.Wait(Bound))
            {
                return (Outcome.Hang, 0, watch.Elapsed.TotalSeconds, $"still running after {Bound.TotalSeconds} s");
            }
        }
        catch (AggregateException ex)
        {
            return (Outcome.Crash, 0, watch.Elapsed.TotalSeconds, ex.InnerException!.GetType().Name + ": " + ex.InnerException.Message.ReplaceLineEndings(" ") + " " + ex.InnerException.StackTrace?.Split('\n').FirstOrDefault()?.Trim());
        }

        var ((outcome, note), bytes) = task.Result;
        return (outcome, bytes, watch.Elapsed.TotalSeconds, note);
    }

    private static string[] Lines(StringWriter writer) => writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    // The files mutated: the built-in songs' arrangements, band music, music whose notes lie far
    // apart or reach the last tick, and charts (hand-made and charter-made).
    private static List<(string Name, byte[] Bytes)> Seeds()
    {
        var assets = Path.Combine(new AppServices(new AppServicesOptions()).AssetsPath, "songs");
        var seeds = Directory.GetDirectories(assets).Order(StringComparer.Ordinal)
            .Select(d => Path.Combine(d, "arrangement.mid")).Where(File.Exists)
            .Select(f => (Path.GetFileName(Path.GetDirectoryName(f))!, File.ReadAllBytes(f))).ToList();
        Assert.NotEmpty(seeds);
        seeds.Add(("band", BandMidi.Build(8)));
        seeds.Add(("far apart", HostileMidi.FarApart()));
        seeds.Add(("last tick", HostileMidi.AtTheLastTick()));
        var chart = new MidiFileBuilder(0, 480);
        var track = chart.AddTrack().TrackName(0, "Chart").Tempo(0, 500000);
        for (var i = 0; i < 48; i++)
        {
            track.NoteOn(i == 0 ? 0 : 240, 60 + (i % 6), 100).NoteOff(240, 60 + (i % 6));
        }

        track.EndOfTrack();
        seeds.Add(("hand chart", chart.ToBytes()));
        var arrangement = Arrangement.Read(seeds[0].Item2, seeds[0].Item1, out _)!;
        seeds.Add(("charter chart", Charter.Chart(arrangement, Difficulty.extreme)));
        return seeds;
    }

    private static byte[] Mutate(Mutation kind, byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        var chunks = Chunks(bytes);
        switch (kind)
        {
            case Mutation.ByteFlip:
                for (var n = random.Next(1, 9); n > 0; n--)
                {
                    var at = random.Next(bytes.Length);
                    bytes[at] = random.Next(2) == 0 ? (byte)(bytes[at] ^ (1 << random.Next(8))) : (byte)random.Next(256);
                }

                return bytes;
            case Mutation.Truncate:
                return bytes[..(random.Next(4) == 0 ? random.Next(Math.Min(40, bytes.Length)) : random.Next(bytes.Length))];
            case Mutation.HugeDelta:
                return InsertDeltas(bytes, chunks, random);
            case Mutation.TrackLie:
                if (random.Next(2) == 0 || chunks.Count == 0)
                {
                    var tracks = new[] { 0, 1, 2, 255, 0x7FFF, 0xFFFF, random.Next(65536) }[random.Next(7)];
                    (bytes[10], bytes[11]) = ((byte)(tracks >> 8), (byte)tracks);
                }
                else
                {
                    var (at, length) = chunks[random.Next(chunks.Count)];
                    var lie = new uint[] { 0u, 1u, (uint)length - 1, (uint)length + 1, (uint)length * 2, 0xFFFF_FFFF, 0x7FFF_FFFFu, (uint)random.Next() }[random.Next(8)];
                    WriteUInt32(bytes, at + 4, lie);
                }

                return bytes;
            case Mutation.Smpte:
                var fps = new[] { 24, 25, 29, 30 }[random.Next(4)];
                (bytes[12], bytes[13]) = ((byte)-fps, (byte)new[] { 4, 40, 80, 100, random.Next(256) }[random.Next(5)]);
                return bytes;
            case Mutation.ZeroDivision:
                (bytes[12], bytes[13]) = (0, 0);
                return bytes;
            default:
                (bytes[10], bytes[11]) = (0, 0);
                if (random.Next(2) == 0)
                {
                    return bytes[..14];
                }

                foreach (var (at, _) in chunks)
                {
                    "XTrk"u8.CopyTo(bytes.AsSpan(at));
                }

                return bytes;
        }
    }

    // Long delta times at the start of tracks, each before an empty text event: the longest four
    // bytes hold, long ones below it, a five-byte one; several may pass the 32-bit tick range together.
    private static byte[] InsertDeltas(byte[] bytes, List<(int At, int Length)> chunks, Random random)
    {
        if (chunks.Count == 0)
        {
            return bytes;
        }

        var result = bytes.ToList();
        foreach (var (at, length) in chunks.OrderByDescending(c => c.At).Where(_ => random.Next(2) == 0).DefaultIfEmpty(chunks[0]))
        {
            var inserted = new List<byte>();
            for (var n = random.Next(1, 4); n > 0; n--)
            {
                inserted.AddRange(random.Next(6) switch
                {
                    0 => new byte[] { 0x81, 0x80, 0x80, 0x80, 0x00 },
                    1 or 2 => MidiFileBuilder.Vlq(random.Next(1 << 20, 1 << 28)),
                    3 => MidiFileBuilder.Vlq(random.Next(1 << 8, 1 << 20)),
                    _ => new byte[] { 0xFF, 0xFF, 0xFF, 0x7F },
                });
                inserted.AddRange([0xFF, 0x01, 0x00]);
            }

            result.InsertRange(at + 8, inserted);
            var lengthBytes = new byte[4];
            WriteUInt32(lengthBytes, 0, (uint)(length + inserted.Count));
            for (var k = 0; k < 4; k++)
            {
                result[at + 4 + k] = lengthBytes[k];
            }
        }

        return [.. result];
    }

    // Offsets and body lengths of the chunks after the header, as far as they can be followed.
    private static List<(int At, int Length)> Chunks(byte[] bytes)
    {
        var chunks = new List<(int, int)>();
        var at = 14;
        while (at + 8 <= bytes.Length)
        {
            var length = (int)Math.Min(int.MaxValue, (uint)((bytes[at + 4] << 24) | (bytes[at + 5] << 16) | (bytes[at + 6] << 8) | bytes[at + 7]));
            if (at + 8 + (long)length > bytes.Length)
            {
                break;
            }

            chunks.Add((at, length));
            at += 8 + length;
        }

        return chunks;
    }

    private static void WriteUInt32(byte[] bytes, int at, uint value)
    {
        bytes[at] = (byte)(value >> 24);
        bytes[at + 1] = (byte)(value >> 16);
        bytes[at + 2] = (byte)(value >> 8);
        bytes[at + 3] = (byte)value;
    }
}
