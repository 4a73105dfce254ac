/*
 * Runs damaged copies of the built-in MIDI arrangements through RenderTool and sorts each answer
 * into an Outcome. The single test makes one SoundFont and then starts a few workers, which claim
 * input numbers from a shared counter. For each number a worker builds a mutant, has RenderOne
 * render it on a separate thread, and stores the result in the slot of that number. The number
 * also seeds the damage, so a number from the log leads back to the same bytes as long as the
 * arrangements and the order of random draws stay as they are. Counts and refusal reasons are
 * logged before the final assertion, so a failed run shows them too.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.Audio.Synth;
using TriFret.Tools;
using Xunit.Abstractions;

namespace TriFret.Tests.Tools;

/// <summary>
/// Feeds the render verb what a player's disk may hold: the built-in arrangements damaged in the ways
/// real files are (bytes and bits flipped, cut short, SMPTE or zero division, track counts that lie,
/// huge or over-long deltas, chunk lengths that lie, stretches lost or doubled). Every input must
/// render or be refused in one line; a crash or a hang fails the run. 100 inputs by default;
/// TRIFRET_RENDER_MUTANTS=N for a longer run. The table is written to the test's output.
/// </summary>
public sealed class RenderMutantTests(ITestOutputHelper log) : IDisposable
{
    /// <summary>Environment variable giving the number of inputs.</summary>
    public const string CountVariable = "TRIFRET_RENDER_MUTANTS";

    private const int DefaultCount = 100;

    // Far beyond the longest render allowed (20 minutes of sound, about 15 s here): past it, a hang.
    private static readonly TimeSpan PerInput = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Holds every input, output, data folder and the SoundFont of the run, so one recursive delete
    /// in Dispose clears them all.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-render-mutants-").FullName;

    private enum Outcome
    {
        /// <summary>
        /// Exit code 0, nothing on standard error and exactly one line on standard output.
        /// </summary>
        Rendered,
        /// <summary>
        /// Exit code 1, nothing on standard output and exactly one line on standard error.
        /// </summary>
        Refused,
        /// <summary>
        /// The tool returned, but with any other mix of exit code and output, such as exit code 2
        /// or a refusal of two lines.
        /// </summary>
        Untidy,
        /// <summary>
        /// An exception escaped from the tool.
        /// </summary>
        Crashed,
        /// <summary>
        /// No answer came within PerInput.
        /// </summary>
        Hung,
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Damaged_arrangements_render_or_are_refused_in_one_line_and_never_crash_or_hang()
    {
        // NumberStyles.None takes digits only, so "-5", "+5" and " 5" fail to parse, as does a
        // number too big for an int; "0" parses but fails the second test. All of these give
        // DefaultCount.
        var count = int.TryParse(Environment.GetEnvironmentVariable(CountVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : DefaultCount;
        // These services are made only to learn where the assets lie; their data directory is
        // inside the temporary folder.
        var assets = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(folder, "probe") }).AssetsPath;
        // The ordinal sort fixes which arrangement each input number gets, whatever order the file
        // system lists them in.
        var originals = Directory.GetFiles(Path.Combine(assets, "songs"), "*.mid", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        Assert.NotEmpty(originals);

        // The game's own SoundFont, made once, whatever the machine has installed.
        var choice = SoundFontChoice.Choose(null, null, Path.Combine(folder, "soundfont"), systemFolders: []);
        // Reading SoundFont makes the synth get its font, so this comes before choice.Path is
        // read. The path then goes to every render as an option.
        _ = new MidiSynth(choice, null).SoundFont;
        var font = choice.Path!;

        // One slot per input. Each index is claimed by a single worker, so the slots are written
        // without a lock.
        var results = new (Outcome Outcome, string What, string Detail, long Allocated, double Seconds)[count];
        // Starts at -1 because Interlocked.Increment returns the raised value: the first worker to
        // ask gets 0.
        var next = -1;
        var clock = Stopwatch.StartNew();
        // Half the processors, held between 1 and 8: 1 processor gives 0 and so 1 worker, 12 give
        // 6, 32 give 16 and so 8.
        var workers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 8)).Select(w => Task.Run(async () =>
        {
            var data = 0;
            for (int i; (i = Interlocked.Increment(ref next)) < count;)
            {
                var input = Path.Combine(folder, $"input-{i}.mid");
                // Input 7 with 3 arrangements takes number 1 (7 % 3) and seed 7.
                var mutant = Mutant(originals[i % originals.Length], new Random(i), out var what);
                await File.WriteAllBytesAsync(input, mutant);
                var dataFolder = Path.Combine(folder, $"data-{w}-{data}");
                // LongRunning asks for a thread of its own, so a render that hangs does not use up
                // a pool thread that the other workers need.
                var run = Task.Factory.StartNew(() => RenderOne(input, Path.Combine(folder, $"out-{i}.wav"), font, dataFolder), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
                // Whichever task ends first is returned. Passing the limit does not stop the
                // render; it runs on while the worker turns to the next input.
                if (await Task.WhenAny(run, Task.Delay(PerInput)) != run)
                {
                    results[i] = (Outcome.Hung, what, "", 0, PerInput.TotalSeconds);
                    data++; // the hung render may still hold its data folder
                    continue;
                }

                // RenderOne does not know the damage and leaves What empty, so it is filled in
                // here.
                results[i] = (await run) with { What = what };
                File.Delete(input);
            }
        })).ToArray();
        await Task.WhenAll(workers);

        var peak = Process.GetCurrentProcess().PeakWorkingSet64;
        var c = CultureInfo.InvariantCulture;
        log.WriteLine(string.Create(c, $"render mutants: {count} inputs from {originals.Length} arrangements, {workers.Length} at a time, {clock.Elapsed.TotalSeconds:0} s"));
        foreach (var outcome in Enum.GetValues<Outcome>())
        {
            log.WriteLine(string.Create(c, $"  {outcome,-9} {results.Count(r => r.Outcome == outcome),6}"));
        }

        log.WriteLine(string.Create(c, $"  longest input: {results.Max(r => r.Seconds):0.0} s; most allocated by one input: {results.Max(r => r.Allocated) / (1 << 20)} MB; peak working set of the test process: {peak / (1 << 20)} MB"));
        foreach (var refusal in results.Where(r => r.Outcome == Outcome.Refused).GroupBy(r => Reason(r.Detail)).OrderByDescending(g => g.Count()).Take(12))
        {
            log.WriteLine(string.Create(c, $"  refused {refusal.Count(),5}× {refusal.Key}"));
        }

        // The index is attached before the filter, so the number reported is the input's own
        // number and seed, not its place among the failures.
        var failures = results.Select((r, i) => (r, i)).Where(x => x.r.Outcome is Outcome.Crashed or Outcome.Hung or Outcome.Untidy).ToArray();
        foreach (var (r, i) in failures.Take(20))
        {
            log.WriteLine($"  input {i} ({r.What}): {r.Outcome} {r.Detail}");
        }

        // The message is built even when the test passes. FirstOrDefault then gives a default
        // tuple, where First would throw on the empty array.
        Assert.True(failures.Length == 0, $"{failures.Length} of {count} inputs crashed, hung or answered untidily; first: input {failures.FirstOrDefault().i} ({failures.FirstOrDefault().r.What}) {failures.FirstOrDefault().r.Outcome} {failures.FirstOrDefault().r.Detail}");
    }

    /// <summary>
    /// Runs the tool once from start to end on the calling thread and turns whatever happens into a
    /// result.
    /// </summary>
    private static (Outcome Outcome, string What, string Detail, long Allocated, double Seconds) RenderOne(string input, string output, string font, string dataFolder)
    {
        var (text, error) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        // This counter covers the current thread only, so parallel renders do not add to each
        // other's figures; the same thread must read it again at the end.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        try
        {
            var app = new AppServices(new AppServicesOptions { DataDirectory = dataFolder, AssetsDirectory = Path.Combine(dataFolder, "no-assets") });
            var code = RenderTool.Run([input, output, "--soundfont", font], text, error, app);
            // Splitting an empty string still gives one element, so lines.Length is 1 for no error
            // text as well. That is why the refusal pattern below also asks for e.Length > 0.
            var lines = error.ToString().TrimEnd().Split('\n');
            var outcome = (code, text.ToString(), error.ToString()) switch
            {
                (0, var t, "") when t.Count(ch => ch == '\n') == 1 => Outcome.Rendered,
                (1, "", var e) when e.Length > 0 && lines.Length == 1 => Outcome.Refused,
                _ => Outcome.Untidy,
            };
            return (outcome, "", outcome == Outcome.Untidy ? $"exit {code}: {text}{error}" : error.ToString().TrimEnd(), GC.GetAllocatedBytesForCurrentThread() - allocated, clock.Elapsed.TotalSeconds);
        }
        catch (Exception ex)
        {
            // Keeps the exception's type, message and topmost stack frame, enough to tell crashes
            // apart in one log line.
            return (Outcome.Crashed, "", $"{ex.GetType().Name}: {ex.Message} {ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}", GC.GetAllocatedBytesForCurrentThread() - allocated, clock.Elapsed.TotalSeconds);
        }
        finally
        {
            // Outputs are removed at once so that a long run does not fill the disk. File.Delete
            // accepts a file that is not there, as after a refusal.
            File.Delete(output);
        }
    }

    // A refusal's reason without the file's name, so that alike ones group.
    private static string Reason(string line)
    {
        // Cuts after the first ".mid": "render: /tmp/input-7.mid: file not found" becomes "file
        // not found". A line without it is kept whole, and reasons are cut at 90 characters.
        var at = line.IndexOf(".mid", StringComparison.Ordinal);
        var reason = at < 0 ? line : line[(at + 4)..].TrimStart(':', ' ');
        return reason.Length > 90 ? reason[..90] : reason;
    }

    /// <summary>One damaged copy of <paramref name="original"/>; a quarter of them are damaged twice.</summary>
    internal static byte[] Mutant(byte[] original, Random random, out string what)
    {
        // The second damage works on the result of the first and looks up the tracks afresh. An
        // added or moved random draw changes what the existing seeds produce.
        var bytes = Mutate(original, random, out what);
        if (random.NextDouble() < 0.25)
        {
            bytes = Mutate(bytes, random, out var more);
            what += ", then " + more;
        }

        return bytes;
    }

    private static byte[] Mutate(byte[] original, Random random, out string what)
    {
        // Works on a copy, because the workers share the originals.
        var b = (byte[])original.Clone();
        var tracks = TrackChunks(b);
        // A kind whose condition fails, such as a track edit when no track is left, falls to the
        // default and is drawn again. Kinds 0 to 2 have no condition, so even an empty file finds
        // one that fits.
        switch (random.Next(10))
        {
            case 0:
                var replaced = random.Next(1, 9);
                // The length check matters for a second damage after a cut to 0 bytes, when there
                // is no index to write to.
                for (var k = 0; k < replaced && b.Length > 0; k++)
                {
                    b[random.Next(b.Length)] = (byte)random.Next(256);
                }

                what = $"{replaced} bytes replaced";
                return b;
            case 1:
                var bits = random.Next(1, 17);
                for (var k = 0; k < bits && b.Length > 0; k++)
                {
                    b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                }

                what = $"{bits} bits flipped";
                return b;
            case 2:
                // The upper bound of Next is exclusive, so + 1 lets the cut keep the whole file; 0
                // leaves nothing.
                var cut = random.Next(b.Length + 1);
                what = $"cut to {cut} bytes";
                return b[..cut];
            case 3 when b.Length >= 14:
                // Bytes 12 and 13 of the header hold the division, and its top bit marks SMPTE
                // time. OR with 0x80 gives a first byte from 0x80 to 0xFF.
                b[12] = (byte)(0x80 | random.Next(128));
                b[13] = (byte)random.Next(256);
                what = $"SMPTE division {b[12]:X2}{b[13]:X2}";
                return b;
            case 4 when b.Length >= 14:
                b[12] = b[13] = 0;
                what = "division 0";
                return b;
            case 5 when b.Length >= 14:
                // Bytes 10 and 11 hold the track count. The values cover none, negative ones, both
                // ends of a short and one more than the tracks found.
                short[] counts = [0, -1, 1, short.MaxValue, short.MinValue, (short)(tracks.Count + 1), (short)random.Next(-100, 100)];
                var declared = counts[random.Next(counts.Length)];
                BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(10), declared);
                what = $"{declared} tracks declared";
                return b;
            case 6 when tracks.Count > 0:
                // From 1,048,576 to 268,435,455 ticks; the upper end is the most that a four-byte
                // delta can hold.
                var delta = random.Next(1 << 20, 1 << 28);
                what = $"delta of {delta} ticks";
                // FF 01 00 is an empty text event, there only to carry the delta. The chunk stays
                // well formed, so the huge time is the only thing wrong.
                return Insert(b, tracks[random.Next(tracks.Count)], [.. Vlq(delta), 0xFF, 0x01, 0x00]);
            case 7 when tracks.Count > 0:
                // The format allows four bytes at most. For 5 this writes FF FF FF FF 7F: four
                // bytes that promise another, then one that ends the number.
                var extra = random.Next(5, 9);
                what = $"a {extra}-byte delta";
                return Insert(b, tracks[random.Next(tracks.Count)], [.. Enumerable.Repeat((byte)0xFF, extra - 1), 0x7F, 0xFF, 0x01, 0x00]);
            case 8 when tracks.Count > 0:
                var track = tracks[random.Next(tracks.Count)];
                var length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(track + 4));
                // Among them 2,147,483,648, the first length that turns negative when read as a
                // signed int, and lengths one byte off either way.
                uint[] lengths = [0, uint.MaxValue, (uint)int.MaxValue + 1, length + 1, length - 1, length * 2, (uint)random.Next()];
                var lie = lengths[random.Next(lengths.Length)];
                BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(track + 4), lie);
                what = $"a track's length {length} given as {lie}";
                return b;
            case 9 when b.Length > 16:
                var from = random.Next(b.Length);
                // The size runs from 1 to 512 but stops at the end of the file, so both slices
                // below stay in range.
                var size = random.Next(1, Math.Min(512, b.Length - from) + 1);
                if (random.Next(2) == 0)
                {
                    what = $"{size} bytes at {from} lost";
                    return [.. b[..from], .. b[(from + size)..]];
                }

                what = $"{size} bytes at {from} doubled";
                // The second slice starts again at from: with 3 bytes at 20, bytes 20 to 22 appear
                // twice.
                return [.. b[..(from + size)], .. b[from..]];
            default:
                return Mutate(original, random, out what);
        }
    }

    // Offsets of the track chunks' ids.
    private static List<int> TrackChunks(byte[] b)
    {
        var found = new List<int>();
        // Starts after a header of 14 bytes (8 of id and length, 6 of data). The condition makes
        // sure that an id and a length can be read, which the callers rely on when they use track
        // + 4 and track + 8.
        for (var at = 14; at + 8 <= b.Length;)
        {
            if (b.AsSpan(at, 4).SequenceEqual("MTrk"u8))
            {
                found.Add(at);
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at + 4));
            // Must come before the cast: a length of 2^31 or more could become a negative int and
            // send the walk backwards. A track whose length overruns the file has already been
            // added.
            if (length > b.Length)
            {
                break;
            }

            at += 8 + (int)length;
        }

        return found;
    }

    // The event goes first in the track, and the track's length grows by it.
    private static byte[] Insert(byte[] b, int track, byte[] ev)
    {
        // With a track at 14 and a 7-byte event, bytes 0 to 21 stay, the event fills 22 to 28 and
        // the old byte 22 moves to 29. A length of 100 becomes 107.
        var result = new byte[b.Length + ev.Length];
        b.AsSpan(0, track + 8).CopyTo(result);
        ev.CopyTo(result, track + 8);
        b.AsSpan(track + 8).CopyTo(result.AsSpan(track + 8 + ev.Length));
        BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(track + 4), BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(track + 4)) + (uint)ev.Length);
        return result;
    }

    /// <summary>
    /// Writes a MIDI variable-length number: seven bits a byte, highest group first, the top bit
    /// set on all but the last. 200 gives 0x48 for the low bits, then 0x81 in front: 81 48. Zero
    /// gives a single 00.
    /// </summary>
    private static byte[] Vlq(int value)
    {
        var groups = new List<byte> { (byte)(value & 0x7F) };
        for (value >>= 7; value > 0; value >>= 7)
        {
            groups.Insert(0, (byte)(0x80 | (value & 0x7F)));
        }

        return [.. groups];
    }
}
