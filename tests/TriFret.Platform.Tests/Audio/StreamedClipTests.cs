using TriFret.Platform.Audio;
using TriFret.Platform.Tests.Services;

namespace TriFret.Platform.Tests.Audio;

/// <summary>A clip streamed from its WAV file sounds and reads exactly as the same clip held in memory.</summary>
public class StreamedClipTests
{
    // A few blocks and a bit: runs cross block ends, and the last block is partial.
    private const int Frames = (3 * ClipStream.BlockFrames) + 1234;

    /// <summary>A stereo clip whose every sample differs, so a frame read from the wrong place shows.</summary>
    private static AudioClip Ramp(int frames = Frames, int channels = 2)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)Math.Sin(i * 0.0137) * 0.8f;
        }

        return AudioClip.Create("ramp", samples, channels, 48000);
    }

    private static AudioClip Streamed(TempFolder dir, AudioClip clip)
    {
        var path = dir.File(Guid.NewGuid().ToString("N") + ".wav");
        WavFile.Write(path, clip);
        return AudioClip.OpenStreamed(path);
    }

    [Theory]
    // pitch, loop, seek (frames; −1 none), frames mixed
    [InlineData(1f, false, -1, Frames + 500)]
    [InlineData(0.73f, false, -1, Frames * 2)]
    [InlineData(1.61f, true, -1, Frames * 2)]
    [InlineData(1f, true, (2 * ClipStream.BlockFrames) - 3, Frames)]
    [InlineData(0.5f, false, ClipStream.BlockFrames + 7, Frames)]
    public void TheMixerPlaysAStreamedClipAsTheSameClipInMemory(float pitch, bool loop, int seek, int mixed)
    {
        using var dir = new TempFolder();
        var memory = Ramp();
        var streamed = Streamed(dir, memory);
        Assert.True(streamed.IsStreamed);
        Assert.Equal((memory.Samples, memory.Channels, memory.Frequency), (streamed.Samples, streamed.Channels, streamed.Frequency));

        Assert.Equal(Mix(memory, pitch, loop, seek, mixed), Mix(streamed, pitch, loop, seek, mixed));
    }

    private static float[] Mix(AudioClip clip, float pitch, bool loop, int seek, int frames)
    {
        var system = AudioSystem.CreateManual();
        var voice = system.CreateVoice();
        voice.Clip = clip;
        voice.Pitch = pitch;
        voice.Loop = loop;
        voice.Play();
        var heard = new List<float>();
        var bins = new float[256];
        for (var done = 0; done < frames; done += 700)
        {
            if (seek >= 0 && done == 1400)
            {
                voice.TimeSamples = seek;
            }

            system.AdvanceFrames(700);
            // The spectrum reads the clip back at the heard position: the same numbers either way.
            voice.GetSpectrumData(bins, 0, FFTWindow.Hanning);
            heard.AddRange(bins);
            // Every frame mixed (channel 0 of the mix).
            var mixed = new float[700];
            system.GetListenerOutput(mixed);
            heard.AddRange(mixed);
        }

        return [.. heard];
    }

    [Fact]
    public void ReadsThroughGetDataAndWavWritingMatchTheClipInMemory()
    {
        using var dir = new TempFolder();
        var memory = Ramp(channels: 1);
        var streamed = Streamed(dir, memory);

        // From inside, across the end (it wraps to the start) and over a destination that is not whole frames.
        foreach (var (offset, count) in new[] { (0, Frames), (ClipStream.BlockFrames - 5, 9000), (Frames - 100, 300), (-40, 77) })
        {
            var a = new float[count];
            var b = new float[count];
            memory.GetData(a, offset);
            streamed.GetData(b, offset);
            Assert.Equal(a, b);
        }

        var copy = dir.File("copy.wav");
        WavFile.Write(copy, streamed);
        Assert.Equal(memory.Data, AudioDecoder.Load(copy).Data);
    }

    [Fact]
    public void BlocksAreReadAheadOfTheMixerAndASeekIsReadAtOnce()
    {
        using var dir = new TempFolder();
        var long_ = Ramp(frames: 40 * ClipStream.BlockFrames);
        var stream = Streamed(dir, long_).Stream!;

        // Nothing is read before anyone plays it; the mixer then finds its first block missing.
        Assert.Equal(0, stream.ResidentBlocks);
        Assert.Null(stream.Enter(0, mayRead: false));
        Assert.Equal(1, stream.Misses);

        // The feeder reads ahead of that position, and never holds more than its slots.
        Assert.True(SpinWait.SpinUntil(() => stream.ResidentBlocks == ClipStream.AheadBlocks + 1, TimeSpan.FromSeconds(10)));
        var block = stream.Enter(ClipStream.BlockFrames * 5, mayRead: false);
        Assert.NotNull(block);
        stream.Exit();
        Assert.Equal(long_.Data[(ClipStream.BlockFrames * 5 * 2)..((ClipStream.BlockFrames * 6 * 2) + 2)], block);

        // A seek far ahead (the chart player's, a practice loop's) is there before the mixer asks.
        stream.Prefetch(20 * ClipStream.BlockFrames);
        Assert.True(Resident(stream, 20));
        Assert.Equal(1, stream.Misses);

        // The feeder reads on from there within its slots: the blocks furthest behind make room.
        Assert.True(SpinWait.SpinUntil(() => Resident(stream, 20 + ClipStream.AheadBlocks), TimeSpan.FromSeconds(10)));
        Assert.InRange(stream.ResidentBlocks, ClipStream.AheadBlocks + 1, ClipStream.Slots);
        Assert.False(Resident(stream, 0));
    }

    private static bool Resident(ClipStream stream, int block) => stream.IsResident(block);

    [Fact]
    public void AnEmptyWavStreamsAsAnEmptyClip()
    {
        using var dir = new TempFolder();
        var empty = Streamed(dir, AudioClip.FromPcm16("empty", [], 2, 48000));
        Assert.Equal(0, empty.Samples);
        var voice = AudioSystem.CreateManual().CreateVoice();
        voice.Clip = empty;
        voice.Play();
        voice.Time = 3;
        Assert.False(voice.IsPlaying);
        var data = new float[8];
        empty.GetData(data, 5);
        Assert.All(data, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData("RIFX\0\0\0\0WAVE", AudioDecodeError.NotAudio)]
    [InlineData("short", AudioDecodeError.NotAudio)]
    public void AFileThatIsNoWavIsRefusedWithItsReason(string bytes, AudioDecodeError error)
    {
        using var dir = new TempFolder();
        var path = dir.File("bad.wav");
        File.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(bytes));
        Assert.Equal(error, Assert.Throws<AudioDecodeException>(() => AudioClip.OpenStreamed(path)).Error);
    }

    [Fact]
    public void AWavCutShortOrOfAnotherSampleFormatIsRefused()
    {
        using var dir = new TempFolder();
        var path = dir.File("cut.wav");
        WavFile.Write(path, Ramp(frames: 1000));
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..^10]);
        Assert.Equal(AudioDecodeError.Truncated, Assert.Throws<AudioDecodeException>(() => AudioClip.OpenStreamed(path)).Error);

        // 8-bit samples: the bits-per-sample field at byte 34.
        bytes[34] = 8;
        File.WriteAllBytes(path, bytes);
        Assert.Equal(AudioDecodeError.Unsupported, Assert.Throws<AudioDecodeException>(() => AudioClip.OpenStreamed(path)).Error);
    }
}
