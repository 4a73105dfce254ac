/*
 * Checks that audio files decode to the expected frames and that broken ones fail with a typed
 * error naming the file. WAV input is built in memory by a helper that can also declare a false
 * data size, while compressed input comes from fixture files. Tests go through AudioDecoder by
 * path or by resource name, then read the samples back from the clip. The last test builds a clip
 * directly, without the decoder.
 */
using System.Text;
using TriFret.Platform.Audio;

namespace TriFret.Platform.Tests.Audio;

public class DecoderTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    /// <summary>A WAV of the given sample format holding a ramp of known values.</summary>
    private static byte[] Wav(int format, int bits, int channels, double[] samples, int rate = 22050, int? dataSizeOverride = null)
    {
        // The samples are encoded first because the headers written below need the payload's
        // length.
        using var data = new MemoryStream();
        using (var w = new BinaryWriter(data, Encoding.ASCII, leaveOpen: true))
        {
            foreach (var s in samples)
            {
                switch (format, bits)
                {
                    // 8-bit WAV samples are unsigned with silence at 128, so 0.25 becomes 160. The
                    // wider integer formats are signed.
                    case (1, 8): w.Write((byte)Math.Round((s * 128) + 128)); break;
                    case (1, 16): w.Write((short)Math.Round(s * 32767)); break;
                    case (1, 24):
                        var v = (int)Math.Round(s * 8388607);
                        // Written low byte first, as WAV is little-endian; BinaryWriter has no
                        // 24-bit overload.
                        w.Write((byte)v);
                        w.Write((byte)(v >> 8));
                        w.Write((byte)(v >> 16));
                        break;
                    case (1, 32): w.Write((int)Math.Round(s * int.MaxValue)); break;
                    case (3, 32): w.Write((float)s); break;
                    // Writes a 64-bit float. The unsupported-format case also lands here, where
                    // the sample content does not matter because the format number is refused.
                    default: w.Write(s); break;
                }
            }
        }

        var payload = data.ToArray();
        using var file = new MemoryStream();
        using var o = new BinaryWriter(file, Encoding.ASCII);
        o.Write("RIFF"u8);
        o.Write(36 + payload.Length);
        o.Write("WAVE"u8);
        // An extra chunk ahead of the format makes the decoder walk the chunks instead of relying
        // on fixed offsets.
        o.Write("LIST"u8);
        o.Write(4);
        o.Write("INFO"u8);
        o.Write("fmt "u8);
        o.Write(16);
        o.Write((short)format);
        o.Write((short)channels);
        o.Write(rate);
        o.Write(rate * channels * bits / 8);
        o.Write((short)(channels * bits / 8));
        o.Write((short)bits);
        o.Write("data"u8);
        // An override changes only the declared size; the full payload still follows.
        o.Write(dataSizeOverride ?? payload.Length);
        o.Write(payload);
        o.Flush();
        return file.ToArray();
    }

    /// <summary>
    /// Ten values split evenly into ten mono or five stereo frames, and they stay within ±0.99 so
    /// that no format clips them.
    /// </summary>
    private static readonly double[] Ramp = [0, 0.25, -0.25, 0.5, -0.5, 0.75, -0.75, 0.99, -0.99, 0.125];

    [Theory]
    [InlineData(1, 8, 1, 1 / 128.0)]
    [InlineData(1, 16, 2, 2 / 32768.0)]
    [InlineData(1, 24, 1, 2 / 32768.0)]
    [InlineData(1, 32, 2, 2 / 32768.0)]
    [InlineData(3, 32, 2, 1 / 32768.0)]
    [InlineData(3, 64, 1, 1 / 32768.0)]
    public void WavFormatsDecodeToTheirFrames(int format, int bits, int channels, double tolerance)
    {
        var path = Path.Combine(Path.GetTempPath(), $"trifret-test-{format}-{bits}-{channels}-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, Wav(format, bits, channels, Ramp));
        try
        {
            var clip = AudioDecoder.Load(path);
            Assert.Equal(channels, clip.Channels);
            Assert.Equal(22050, clip.Frequency);
            Assert.Equal(Ramp.Length / channels, clip.Samples);
            var decoded = new float[Ramp.Length];
            clip.GetData(decoded, 0);
            for (var i = 0; i < Ramp.Length; i++)
            {
                // The tolerance is one 8-bit step, or one or two 16-bit steps. 16-bit input needs
                // two: 0.99 × 32767 rounds to 32439, which reads back over 32768 as about 1.3
                // steps low.
                Assert.True(Math.Abs(decoded[i] - Ramp[i]) <= tolerance + 1e-6, $"sample {i}: {decoded[i]} for {Ramp[i]}");
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("tone440.ogg", 0)]
    [InlineData("tone440.flac", 0)]
    [InlineData("tone440.mp3", 3 * 1152)]
    public void CompressedFixturesDecodeToTheTone(string file, int extraFramesAllowed)
    {
        // 0.25 s of 440 Hz at half amplitude, stereo, 44100 Hz: 11025 frames. The MP3 decoder
        // keeps the encoder's delay and padding: up to three more frames of 1152.
        var clip = AudioDecoder.Load(Path.Combine(Fixtures, file));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        // Ogg and FLAC must give exactly 11025 frames; MP3 may give up to 11025 + 3456 = 14481.
        Assert.InRange(clip.Samples, 11025, 11025 + extraFramesAllowed);

        var left = new float[clip.Samples * 2];
        clip.GetData(left, 0);
        // Sign changes with a ±0.1 hysteresis, so that coding noise near zero is not counted.
        var crossings = 0;
        var peak = 0f;
        // Index 4000 is the left sample of frame 2000, where the loop begins, so the starting sign
        // is not counted as a change.
        var high = left[4000] > 0;
        // Stays away from both ends of the clip, where MP3 delay and padding would disturb the
        // count and the peak.
        for (var i = 2000; i < 10000; i++)
        {
            var a = left[2 * i];
            peak = Math.Max(peak, Math.Abs(a));
            if (high ? a < -0.1f : a > 0.1f)
            {
                high = !high;
                crossings++;
            }
        }

        // 8000 frames of 440 Hz is 79.8 cycles: about 160 sign changes.
        Assert.InRange(crossings, 154, 166);
        Assert.InRange(peak, 0.44f, 0.56f);
    }

    /// <summary>
    /// Supplies the theory's rows, writing the damaged files to a fresh directory so that runs do
    /// not collide.
    /// </summary>
    public static TheoryData<string, AudioDecodeError> BrokenFiles()
    {
        var wav = Wav(1, 16, 2, Ramp);
        var ogg = File.ReadAllBytes(Path.Combine(Fixtures, "tone440.ogg"));
        var flac = File.ReadAllBytes(Path.Combine(Fixtures, "tone440.flac"));
        var dir = Path.Combine(Path.GetTempPath(), "trifret-broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string Write(string name, byte[] bytes)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllBytes(path, bytes);
            return path;
        }

        // The intact WAV has 20 data bytes. "short-data" keeps 14 of them, while "half-frame"
        // holds all 18 bytes it declares, which is four and a half 4-byte frames. "header-only"
        // stops 12 bytes into the FLAC stream information, and "missing.wav" is never written.
        return new TheoryData<string, AudioDecodeError>
        {
            { Write("text.wav", "this is not a sound"u8.ToArray()), AudioDecodeError.NotAudio },
            { Write("empty.ogg", []), AudioDecodeError.NotAudio },
            { Write("short-data.wav", wav[..^6]), AudioDecodeError.Truncated },
            { Write("half-frame.wav", Wav(1, 16, 2, Ramp, dataSizeOverride: 18)[..^2]), AudioDecodeError.Truncated },
            { Write("adpcm.wav", Wav(2, 16, 2, Ramp)), AudioDecodeError.Unsupported },
            { Write("cut.ogg", ogg[..(ogg.Length / 2)]), AudioDecodeError.Truncated },
            { Write("cut.flac", flac[..(flac.Length / 2)]), AudioDecodeError.Truncated },
            { Write("header-only.flac", flac[..20]), AudioDecodeError.Truncated },
            { Write("noise.mp3", Enumerable.Range(0, 3000).Select(i => (byte)((i * 7919) % 251)).ToArray()), AudioDecodeError.Corrupt },
            { Path.Combine(dir, "missing.wav"), AudioDecodeError.Unreadable },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFilesGiveATypedErrorNamingTheFile(string path, AudioDecodeError error)
    {
        var ex = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Load(path));
        Assert.Equal(error, ex.Error);
        Assert.Equal(path, ex.File);
        // The message must lead with the path, so a log line alone tells which file failed.
        Assert.StartsWith(path + ": ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ResourcesAreFoundByNameWithOrWithoutExtension()
    {
        var ogg = File.ReadAllBytes(Path.Combine(Fixtures, "tone440.ogg"));
        // "bad.wav" has a valid WAV signature but no chunks, so it is found and recognised, then
        // fails to decode.
        var resources = new Dictionary<string, byte[]> { ["songs/tone.ogg"] = ogg, ["bad.wav"] = "RIFFxxxxWAVE"u8.ToArray() };
        byte[]? Resolve(string name) => resources.GetValueOrDefault(name);

        // Resolve matches exact keys only, so the decoder itself must try the known extensions.
        Assert.Equal(11025, AudioDecoder.LoadResource("songs/tone", Resolve)!.Samples);
        Assert.Equal("songs/tone.ogg", AudioDecoder.LoadResource("songs/tone.ogg", Resolve)!.Name);
        Assert.Null(AudioDecoder.LoadResource("songs/other", Resolve));
        Assert.Null(AudioDecoder.LoadResource("", Resolve));
        // A resource that is absent gives null, whereas one that is present but damaged throws.
        Assert.Throws<AudioDecodeException>(() => AudioDecoder.LoadResource("bad", Resolve));
    }

    [Fact]
    public void ClipsMadeInCodeKeepTheirFrames()
    {
        var clip = AudioClip.Create("made", [0.5f, -0.5f, 1.5f, -1.5f], 2, 8000);
        Assert.Equal(2, clip.Samples);
        Assert.Equal(2 / 8000f, clip.Length);
        var back = new float[4];
        clip.GetData(back, 0);
        // Samples are held to the signed 16-bit range, which is lopsided: 1.5 clamps to
        // 32767/32768 and −1.5 to exactly −1.
        Assert.Equal([0.5f, -0.5f, 32767 / 32768f, -1f], back);
        // Three samples cannot be divided into two-channel frames, so creation is refused.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", [0f, 0f, 0f], 2, 8000));
    }
}
