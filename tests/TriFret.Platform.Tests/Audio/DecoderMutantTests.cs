using System.Globalization;
using System.Text;
using TriFret.Platform.Audio;
using Xunit.Abstractions;

namespace TriFret.Platform.Tests.Audio;

/// <summary>
/// Seeded mutants of one good file per format: cut short, bytes flipped, and 16- and 32-bit fields
/// set to extremes. Each either decodes or fails with <see cref="AudioDecodeException"/>, without
/// hanging and within the decode memory bound. The count per format is modest here; set
/// TRIFRET_AUDIO_MUTANTS for a larger run, for example
/// <c>TRIFRET_AUDIO_MUTANTS=5000 dotnet test tests/TriFret.Platform.Tests --filter DecoderMutant --logger "console;verbosity=detailed"</c>.
/// </summary>
public class DecoderMutantTests(ITestOutputHelper output)
{
    public const string CountVariable = "TRIFRET_AUDIO_MUTANTS";

    private const int CiMutants = 300;

    // Only guards against a decoder that never returns; speed is the benchmarks' business.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);

    // The clip and the chunks it was gathered in, at most.
    private const long MemoryBound = (2 * DecodeLimits.MaxSamples * sizeof(short)) + (64L << 20);

    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    private static readonly string[] Formats = ["wav", "ogg", "flac", "mp3"];

    private static int Count => int.TryParse(Environment.GetEnvironmentVariable(CountVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : CiMutants;

    [Theory]
    [InlineData("wav")]
    [InlineData("ogg")]
    [InlineData("flac")]
    [InlineData("mp3")]
    public async Task EveryMutantDecodesOrFailsWithTheTypedError(string format)
    {
        var seed = format == "wav" ? Wav() : File.ReadAllBytes(Path.Combine(Fixtures, "tone440." + format));
        Assert.NotNull(AudioDecoder.Decode("seed." + format, seed));

        int decoded = 0, typed = 0;
        long mostAllocated = 0;
        var others = new List<string>();
        for (var i = 0; i < Count; i++)
        {
            var mutant = Mutate(seed, new Random((Array.IndexOf(Formats, format) * 1_000_003) + i), out var how);
            var name = $"mutant-{i}.{format}";
            var run = Task.Run(() =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    AudioDecoder.Decode(name, mutant);
                    return (Outcome: 0, Allocated: GC.GetAllocatedBytesForCurrentThread() - before, Error: (Exception?)null);
                }
                catch (AudioDecodeException)
                {
                    return (Outcome: 1, Allocated: GC.GetAllocatedBytesForCurrentThread() - before, Error: (Exception?)null);
                }
                catch (Exception e)
                {
                    return (Outcome: 2, Allocated: GC.GetAllocatedBytesForCurrentThread() - before, Error: e);
                }
            });
            Assert.True(await Task.WhenAny(run, Task.Delay(HangGuard)) == run, $"{name} ({how}) did not finish");
            var (outcome, allocated, error) = await run;
            mostAllocated = Math.Max(mostAllocated, allocated);
            Assert.True(allocated <= MemoryBound, $"{name} ({how}) allocated {allocated} bytes");
            switch (outcome)
            {
                case 0: decoded++; break;
                case 1: typed++; break;
                default: others.Add($"{name} ({how}): {error!.GetType().Name}: {error.Message}"); break;
            }
        }

        output.WriteLine($"{format}: {Count} mutants: decoded {decoded}, typed error {typed}, other {others.Count}; most allocated by one {mostAllocated / 1024} KB");
        Assert.Empty(others);
    }

    /// <summary>One to three of: a truncation, flipped bytes, a 16- or 32-bit field set to an extreme (either byte order).</summary>
    private static byte[] Mutate(byte[] seed, Random random, out string how)
    {
        var bytes = (byte[])seed.Clone();
        var steps = new StringBuilder();
        for (var step = random.Next(1, 4); step > 0; step--)
        {
            switch (random.Next(4))
            {
                case 0:
                    var length = random.Next(bytes.Length);
                    bytes = bytes[..length];
                    steps.Append(CultureInfo.InvariantCulture, $"cut at {length}; ");
                    break;
                case 1:
                    for (var flips = random.Next(1, 9); flips > 0 && bytes.Length > 0; flips--)
                    {
                        var at = random.Next(bytes.Length);
                        bytes[at] ^= (byte)random.Next(1, 256);
                        steps.Append(CultureInfo.InvariantCulture, $"flip {at}; ");
                    }

                    break;
                default:
                    if (bytes.Length < 4)
                    {
                        break;
                    }

                    // Most header fields sit in the first bytes; frame headers later on get a share too.
                    uint[] extremes = [0, 1, 0x7FFF, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x40000000, 0x0FFFFFFF];
                    var value = extremes[random.Next(extremes.Length)];
                    var width = random.Next(2) == 0 ? 4 : 2;
                    var bigEndian = random.Next(2) == 0;
                    var places = bytes.Length - width + 1;
                    var place = random.Next(Math.Min(places, random.Next(3) == 0 ? places : 128));
                    for (var k = 0; k < width; k++)
                    {
                        var shift = 8 * (bigEndian ? width - 1 - k : k);
                        bytes[place + k] = (byte)(value >> shift);
                    }

                    steps.Append(CultureInfo.InvariantCulture, $"{width * 8}-bit {(bigEndian ? "BE" : "LE")} 0x{value:X} at {place}; ");
                    break;
            }
        }

        how = steps.ToString().TrimEnd(' ', ';');
        return bytes;
    }

    /// <summary>0.25 s of a stereo 16-bit 440 Hz tone at 22050 Hz, with a LIST chunk before the format.</summary>
    private static byte[] Wav()
    {
        const int rate = 22050, frames = rate / 4;
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file, Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + 12 + (frames * 4));
        w.Write("WAVE"u8);
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(rate);
        w.Write(rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 4);
        for (var i = 0; i < frames; i++)
        {
            var s = (short)(Math.Sin(2 * Math.PI * 440 * i / rate) * 16000);
            w.Write(s);
            w.Write(s);
        }

        w.Flush();
        return file.ToArray();
    }
}
