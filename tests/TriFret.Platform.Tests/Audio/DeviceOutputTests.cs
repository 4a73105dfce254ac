using System.Diagnostics;
using TriFret.Platform.Audio;

namespace TriFret.Platform.Tests.Audio;

/// <summary>The real device path, under PulseAudio (CI runs it on a null sink).</summary>
[Collection(SoundDeviceCollection.Name)]
public class DeviceOutputTests
{
    [SoundServerFact]
    public void TwoSecondToneKeepsTheHeardPositionOnTheWallClockThroughForcedCollections()
    {
        using var capture = Log.Capture();
        using var audio = AudioSystem.CreateDefault();
        Assert.Equal(AudioOutputKind.Device, audio.OutputKind);
        Assert.Contains(capture.Messages, m => m.StartsWith("audio: device open", StringComparison.Ordinal) && m.Contains("latency", StringComparison.Ordinal));
        Assert.InRange(audio.LatencySeconds, 0.001, 0.5);

        var voice = audio.CreateVoice();
        voice.Clip = AudioTestClips.Sine(440, 48000 * 3);
        var underrunsBefore = audio.Underruns;
        var clock = Stopwatch.StartNew();
        voice.Play();
        var started = clock.Elapsed.TotalSeconds;

        var lastPosition = -1.0;
        var lastCollect = 0.0;
        var worst = 0.0;
        var reads = 0;
        while (clock.Elapsed.TotalSeconds - started < 2.0)
        {
            var now = clock.Elapsed.TotalSeconds;
            var position = voice.TimeSamples / 48000.0;
            // Played time: wall clock since Play, less the latency the device reported at start.
            var played = Math.Max(0, now - started - audio.LatencySeconds);
            worst = Math.Max(worst, Math.Abs(position - played));
            Assert.True(position >= lastPosition, $"the position went back from {lastPosition:0.0000} s to {position:0.0000} s");
            lastPosition = position;
            reads++;
            if (now - lastCollect >= 0.1)
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                lastCollect = now;
            }

            // Read often: a step of the device period would show up between reads.
            using var pause = new ManualResetEventSlim();
            pause.Wait(2);
        }

        Assert.True(voice.IsPlaying);
        Assert.True(worst < 0.05, $"heard position strayed {worst * 1000:0.0} ms from the played time");
        Assert.True(lastPosition > 1.9, $"only {lastPosition:0.000} s heard after 2 s");
        Assert.True(reads > 200);
        Assert.Equal(underrunsBefore, audio.Underruns);
    }

    [SoundServerFact]
    public void MicrophoneCapturesFromTheServer()
    {
        using var audio = AudioSystem.CreateNull();
        var mic = audio.Microphone;
        var devices = mic.Devices;
        Assert.NotEmpty(devices);
        var clip = mic.Start(devices[0], loop: true, lengthSec: 1, frequency: 44100);
        Assert.NotNull(clip);
        Assert.Equal(44100, clip.Samples);
        Assert.True(mic.IsRecording(devices[0]));
        var clock = Stopwatch.StartNew();
        using var wait = new ManualResetEventSlim();
        while (mic.GetPosition(devices[0]) < 2000 && clock.Elapsed < TimeSpan.FromSeconds(5))
        {
            wait.Wait(10);
        }

        Assert.True(mic.GetPosition(devices[0]) >= 2000, "the capture position did not advance");
        mic.End(devices[0]);
        Assert.False(mic.IsRecording(devices[0]));
        Assert.Null(mic.Start("no such device", true, 1, 44100));
    }

    [Fact]
    public void PulseListingGivesOurStreamsLatency()
    {
        const string listing = """
            Sink Input #7
                Buffer Latency: 1000 usec
                Sink Latency: 2000 usec
                Properties:
                    application.process.id = "99"
            Sink Input #8
                Buffer Latency: 12448 usec
                Sink Latency: 6127 usec
                Properties:
                    application.process.id = "1234"
            """;
        Assert.Equal(0.018575, PulseLatencyProbe.Parse(listing, 1234)!.Value, 6);
        Assert.Null(PulseLatencyProbe.Parse(listing, 5));
        Assert.Equal(["alsa_input.mic", "null.monitor"], Microphone.ParseColumn("1\talsa_input.mic\tmodule\ts16le\n2\tnull.monitor\tm\tx\n", 1));
    }

    [Fact]
    public void NullOutputAdvancesWithTheWallClock()
    {
        using var audio = AudioSystem.CreateNull();
        var voice = audio.CreateVoice();
        voice.Clip = AudioTestClips.Dc(48000 * 2);
        var clock = Stopwatch.StartNew();
        voice.Play();
        using var wait = new ManualResetEventSlim();
        wait.Wait(300);
        var position = voice.TimeSamples / 48000.0;
        var elapsed = clock.Elapsed.TotalSeconds;
        // The mixing thread may be starved on a loaded machine; the position never runs ahead of the clock.
        Assert.InRange(position, elapsed - 0.25, elapsed + 0.001);
    }
}

/// <summary>Wall-clock audio tests run alone, so other tests of the assembly do not starve the device's thread.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundDeviceCollection
{
    public const string Name = "Sound device";
}
