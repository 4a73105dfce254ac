using System.Diagnostics;
using System.Runtime.InteropServices;
using TriFret.Platform.Audio;
using TriFret.Platform.Native;
using TriFret.Testing;

namespace TriFret.Platform.Tests.Audio;

/// <summary>The real device path, under PulseAudio (CI runs it on a null sink).</summary>
[Trait("Category", "Device")]
[DeviceLock]
[Collection(SoundDeviceCollection.Name)]
public class DeviceOutputTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [SoundServerFact]
    public void TwoSecondToneKeepsTheHeardPositionOnTheWallClockThroughForcedCollections()
    {
        // A full compacting collection of this test process holds every managed thread, the
        // device's callback too, for 6 to 20 ms on this shared machine: longer than the game's
        // 10 ms buffer, which no frame of the game (allocation-free) comes near. The buffer asked
        // for here outlasts such a pause, so an underrun means the output itself fell behind.
        SoundServerLatency.Request(40, replace: true);
        using var capture = Log.Capture();
        using var audio = AudioSystem.CreateDefault();
        SoundServerLatency.Request(SoundServerLatency.RequestedMilliseconds, replace: true);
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
        var worstAt = 0.0;
        var lastReadAt = 0.0;
        var compared = 0;
        while (clock.Elapsed.TotalSeconds - started < 2.0)
        {
            var before = clock.Elapsed.TotalSeconds;
            var position = voice.TimeSamples / 48000.0;
            lastReadAt = before - started;
            var now = clock.Elapsed.TotalSeconds;
            // Played time: wall clock since Play, less the latency the device reported at start. A
            // read during which this thread was descheduled (a loaded machine) says nothing of the device.
            var played = Math.Max(0, now - started - audio.LatencySeconds);
            if (now - before < 0.001)
            {
                compared++;
                if (Math.Abs(position - played) > worst)
                {
                    (worst, worstAt) = (Math.Abs(position - played), now - started);
                }
            }

            Assert.True(position >= lastPosition, $"the position went back from {lastPosition:0.0000} s to {position:0.0000} s");
            lastPosition = position;
            if (now - lastCollect >= 0.1)
            {
                CollectAtTheDevicesPriority();
                lastCollect = now;
            }

            // Read often: a step of the device period would show up between reads.
            using var pause = new ManualResetEventSlim();
            pause.Wait(2);
        }

        Assert.True(voice.IsPlaying);
        Assert.True(compared > 0, "no reading of the position went undisturbed");
        Assert.True(worst < 0.05, $"heard position strayed {worst * 1000:0.0} ms from the played time {worstAt:0.000} s after play ({audio.Underruns - underrunsBefore} underruns)");
        // Heard one latency behind the clock, up to the last reading (which a loaded machine may have made early).
        Assert.True(lastReadAt > 1.5 && lastPosition > lastReadAt - audio.LatencySeconds - 0.08, $"only {lastPosition:0.000} s heard {lastReadAt:0.000} s after play (latency {audio.LatencySeconds * 1000:0.0} ms)");
        // What the device did: it asked for the whole tone's worth of sound.
        Assert.True(audio.FramesMixed >= 48000 * 1.9, $"the device took only {audio.FramesMixed} frames in 2 s");
        Assert.Equal(underrunsBefore, audio.Underruns);
    }

    /// <summary>
    /// A full compacting collection, made by a thread at the device thread's priority: the collection
    /// holds the device's thread, and on a loaded machine an ordinary thread doing it would wait its
    /// turn behind every busy process, which measures the scheduler rather than the output.
    /// </summary>
    private static void CollectAtTheDevicesPriority()
    {
        var collector = new Thread(() =>
        {
            AudioThreadPriority.RaiseCurrentThread();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        });
        collector.Start();
        collector.Join();
    }

    [SoundServerTheory]
    [InlineData(false)]
    // A long song's clip, streamed from its file by the feeder thread while the device plays it.
    [InlineData(true)]
    public void TheToneHeardOnTheSinksMonitorHasTheFrequencyPlayed(bool streamed)
    {
        const double Hz = 660;
        using var audio = AudioSystem.CreateDefault();
        Assert.Equal(AudioOutputKind.Device, audio.OutputKind);
        var voice = audio.CreateVoice();
        var tone = AudioTestClips.Sine(Hz, 48000 * 3, amplitude: 0.4f);
        var wav = Path.Combine(Path.GetTempPath(), $"trifret-tone-{Guid.NewGuid():N}.wav");
        if (streamed)
        {
            WavFile.Write(wav, tone);
            tone = AudioClip.OpenStreamed(wav);
            File.Delete(wav);
        }

        voice.Clip = tone;
        voice.Play();

        // What reached the sound server from this process: the server's monitor of our playback
        // stream alone (the sink's own monitor would mix in whatever another test process plays).
        var ours = OurSinkInput();
        var info = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--raw", $"--monitor-stream={ours}", "--format=float32le", "--rate=48000", "--channels=1", "--latency-msec=20" })
        {
            info.ArgumentList.Add(a);
        }

        using var parec = Process.Start(info)!;
        var recorded = new byte[48000 * 4];
        var got = 0;
        var clock = Stopwatch.StartNew();
        while (got < recorded.Length && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            var n = parec.StandardOutput.BaseStream.Read(recorded, got, recorded.Length - got);
            if (n == 0)
            {
                break;
            }

            got += n;
        }

        parec.Kill();
        Assert.True(got == recorded.Length, $"parec gave {got} bytes: {parec.StandardError.ReadToEnd()}");
        var samples = MemoryMarshal.Cast<byte, float>(recorded.AsSpan());
        Assert.True(samples.ToArray().Max(Math.Abs) > 0.2f, "the monitor recorded silence");
        var found = Frequency(samples, 48000);
        output.WriteLine($"monitor: {found:0.000} Hz for a {Hz} Hz tone; {audio.StreamMisses} streamed block(s) missed");
        Assert.Equal(Hz, found, 0.5);
    }

    /// <summary>The sound server's index of this process's playback stream.</summary>
    private static int OurSinkInput()
    {
        var info = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add("list");
        info.ArgumentList.Add("sink-inputs");
        using var pactl = Process.Start(info)!;
        var listing = pactl.StandardOutput.ReadToEnd();
        pactl.WaitForExit();
        var pid = $"application.process.id = \"{Environment.ProcessId}\"";
        foreach (var block in listing.Split("Sink Input #", StringSplitOptions.RemoveEmptyEntries))
        {
            if (block.Contains(pid, StringComparison.Ordinal))
            {
                return int.Parse(block.AsSpan(0, block.IndexOfAny(['\n', ' '])), System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        Assert.Fail("the sound server lists no playback stream of this process");
        return -1;
    }

    /// <summary>
    /// Frequency from the median period between rising zero crossings, each placed between its two
    /// samples: a glitch (an underrun on a loaded machine) moves a few periods, not the median.
    /// </summary>
    private static double Frequency(ReadOnlySpan<float> samples, int rate)
    {
        var crossings = new List<double>();
        for (var i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0 && Math.Abs(samples[i] - samples[i - 1]) > 0.01f)
            {
                crossings.Add(i - 1 + (-samples[i - 1] / (samples[i] - samples[i - 1])));
            }
        }

        Assert.True(crossings.Count > 100, $"only {crossings.Count} rising zero crossings recorded");
        var periods = crossings.Zip(crossings.Skip(1), (a, b) => b - a).Order().ToList();
        return rate / periods[periods.Count / 2];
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
