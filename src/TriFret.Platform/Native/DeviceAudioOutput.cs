using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TriFret.Platform.Audio;

namespace TriFret.Platform.Native;

/// <summary>
/// The sound device: a Raylib audio stream of stereo float frames whose callback runs the mixer
/// on the device's thread. One per process (Raylib has one device).
/// </summary>
internal sealed unsafe class DeviceAudioOutput : AudioOutput
{
    private const int CadenceSamples = 64;
    private const int OpenState = 1;
    private const int FailedState = 2;
    private static DeviceAudioOutput? active;

    private readonly long[] callbackTicks = new long[CadenceSamples];
    private readonly int[] callbackFrames = new int[CadenceSamples];
    private readonly ManualResetEventSlim warmedUp = new(false);
    private AudioStream stream;
    private AudioMixer? mixer;
    private HeardClock? clock;
    private long written;
    private long lastTicks;
    private int callbacks;
    private int raylibPeriod;
    private int raylibDeviceRate;
    private Exception? callbackError;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(bool Warning, string Text)> openLog = new();
    private Task? opening;
    private int callbackThread = -1;
    private int state;

    private DeviceAudioOutput(int sampleRate)
        : base(sampleRate)
    {
    }

    public override AudioOutputKind Kind => AudioOutputKind.Device;

    /// <summary>Where the latency figure came from, for the log and the command-line check.</summary>
    public string LatencySource { get; private set; } = "";

    /// <summary>Sample rate the device itself runs at (Raylib converts to it), 0 if unknown.</summary>
    public int DeviceRate => raylibDeviceRate;

    /// <summary>Opens the device, or returns null (with the reason logged) when none opens.</summary>
    public static DeviceAudioOutput? TryOpen(int sampleRate, AudioMixer mixer)
    {
        var output = BeginOpen(sampleRate, mixer);
        if (output is null)
        {
            return null;
        }

        output.opening!.Wait();
        output.FlushOpenLog();
        return output.IsOpen ? output : null;
    }

    /// <summary>
    /// Starts opening the device on a worker thread and returns at once (null when the device is
    /// already taken): opening a sound server's stream and waiting for its first callbacks takes up
    /// to a second, which must not hold up the window's first frame. Until the device runs, the heard
    /// frame stays 0; <see cref="HasFailed"/> tells when it did not open (the reason is logged).
    /// </summary>
    public static DeviceAudioOutput? BeginOpen(int sampleRate, AudioMixer mixer)
    {
        var output = new DeviceAudioOutput(sampleRate);
        if (Interlocked.CompareExchange(ref active, output, null) is not null)
        {
            Log.Warning("audio: the sound device is already in use by another audio system");
            return null;
        }

        output.opening = Task.Factory.StartNew(() => output.Open(mixer), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return output;
    }

    /// <summary>Whether the device's callback thread runs at real-time priority.</summary>
    public bool RaisedPriority { get; private set; }

    /// <summary>True once the device runs.</summary>
    public bool IsOpen => Volatile.Read(ref state) == OpenState;

    /// <summary>True once the device has failed to open; the output then stays silent at frame 0.</summary>
    public bool HasFailed => Volatile.Read(ref state) == FailedState;

    /// <summary>Writes what the opening worker had to say to the log, on the calling (main) thread, where log readers listen.</summary>
    public void FlushOpenLog()
    {
        while (openLog.TryDequeue(out var line))
        {
            if (line.Warning)
            {
                Log.Warning(line.Text);
            }
            else
            {
                Log.Info(line.Text);
            }
        }
    }

    private void Report(bool warning, string text) => openLog.Enqueue((warning, text));

    private void Open(AudioMixer mixer)
    {
        RaylibLog.Install();
        RaylibLog.LineLogged += OnRaylibLine;
        var opened = false;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Report(true, "audio: no sound device opened");
                return;
            }

            if (!StartStream(mixer))
            {
                Raylib.CloseAudioDevice();
                return;
            }

            MeasureLatency();
            opened = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Report(true, "audio: the sound device could not be opened: " + ex.Message);
        }
        finally
        {
            RaylibLog.LineLogged -= OnRaylibLine;
            if (!opened)
            {
                Interlocked.CompareExchange(ref active, null, this);
            }

            Volatile.Write(ref state, opened ? OpenState : FailedState);
        }
    }

    public override long HeardFrame() => Volatile.Read(ref clock)?.Read(Stopwatch.GetTimestamp()) ?? 0;

    public override void Start(AudioMixer mixer)
    {
        // Started in TryOpen: the stream must run before the latency can be measured.
    }

    /// <summary>Takes the error a callback met, if any (main thread, for the log).</summary>
    public Exception? TakeCallbackError() => Interlocked.Exchange(ref callbackError, null);

    public override void Dispose()
    {
        // A device still opening is closed once it has opened.
        opening?.Wait();
        if (active != this || !IsOpen)
        {
            return;
        }

        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        active = null;
        warmedUp.Dispose();
    }

    private bool StartStream(AudioMixer mixer)
    {
        this.mixer = mixer;
        var initialLatency = raylibPeriod > 0 && raylibDeviceRate > 0
            ? (long)raylibPeriod * SampleRate / raylibDeviceRate
            : SampleRate / 20;
        Volatile.Write(ref clock, new HeardClock(SampleRate, initialLatency));
        stream = Raylib.LoadAudioStream((uint)SampleRate, 32, AudioMixer.Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Report(true, "audio: the device refused a stereo float stream");
            return false;
        }

        Raylib.SetAudioStreamCallback(stream, &OnCallback);
        Raylib.PlayAudioStream(stream);
        if (!warmedUp.Wait(TimeSpan.FromSeconds(5)))
        {
            Report(true, "audio: the sound device opened but never asked for sound");
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Latency from the sound server when it can tell (PulseAudio: stream buffer + sink), else
    /// one device period measured from the callbacks' cadence.
    /// </summary>
    private void MeasureLatency()
    {
        var period = MeasuredPeriodFrames();
        BufferFrames = period > 0 ? period : raylibPeriod;
        var pulse = PulseLatencyProbe.Measure();
        double seconds;
        if (pulse is { } measured && measured > 0)
        {
            seconds = measured;
            LatencySource = "PulseAudio stream and sink latency";
        }
        else
        {
            seconds = Math.Max(1, BufferFrames) / (double)SampleRate;
            LatencySource = "one device period (no sound server answered)";
        }

        LatencySeconds = seconds;
        clock!.LatencyFrames = (long)Math.Round(seconds * SampleRate);
        // Raylib reports the device's own figures in its log, which another part of the host may be reading instead.
        var device = raylibDeviceRate > 0
            ? string.Create(CultureInfo.InvariantCulture, $"device {raylibDeviceRate} Hz, Raylib period {raylibPeriod} frames")
            : "device figures not reported";
        Report(false, string.Create(CultureInfo.InvariantCulture, $"audio: device open, output {SampleRate} Hz stereo float ({device}), callback period {BufferFrames} frames ({BufferFrames * 1000.0 / SampleRate:0.0} ms){(RaisedPriority ? " on a real-time thread" : "")}, latency {seconds * 1000:0.0} ms from {LatencySource}"));
    }

    /// <summary>Output frames per device wake-up: callbacks closer than 2 ms belong to one wake-up.</summary>
    private int MeasuredPeriodFrames()
    {
        var n = Math.Min(Volatile.Read(ref callbacks), CadenceSamples);
        long frames = 0;
        var wakeUps = 0;
        var gap = Stopwatch.Frequency / 500;
        for (var i = 1; i < n; i++)
        {
            frames += callbackFrames[i];
            if (callbackTicks[i] - callbackTicks[i - 1] > gap)
            {
                wakeUps++;
            }
        }

        return wakeUps > 0 ? (int)(frames / wakeUps) : 0;
    }

    private void OnRaylibLine(string line)
    {
        var trimmed = line.Trim();
        if (trimmed.StartsWith("> Periods size:", StringComparison.Ordinal))
        {
            // Some backends report a meaningless figure here; more than a second is taken as unknown.
            _ = int.TryParse(trimmed.AsSpan("> Periods size:".Length).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out raylibPeriod);
            raylibPeriod = raylibPeriod is > 0 and <= 192000 ? raylibPeriod : 0;
        }
        else if (trimmed.StartsWith("> Sample rate:", StringComparison.Ordinal))
        {
            var arrow = trimmed.LastIndexOf('>');
            _ = int.TryParse(trimmed.AsSpan(arrow + 1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out raylibDeviceRate);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCallback(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * AudioMixer.Channels);
        var self = active;
        if (self is null)
        {
            output.Clear();
            return;
        }

        self.Fill(output, (int)frames);
    }

    private void Fill(Span<float> output, int frames)
    {
        var now = Stopwatch.GetTimestamp();
        if (callbackThread != Environment.CurrentManagedThreadId)
        {
            // The device's thread (it may change if the device restarts) is raised once.
            callbackThread = Environment.CurrentManagedThreadId;
            RaisedPriority = AudioThreadPriority.RaiseCurrentThread();
        }

        try
        {
            mixer!.Mix(output);
        }
        catch (Exception ex)
        {
            // An exception must not unwind into native code; the main thread logs it.
            output.Clear();
            callbackError = ex;
        }

        var n = callbacks;
        if (n < CadenceSamples)
        {
            callbackTicks[n] = now;
            callbackFrames[n] = frames;
        }

        // The device queue held about one latency's worth after the last callback; a callback
        // later than that found it empty.
        var queued = clock!.LatencyFrames + (BufferFrames > 0 ? BufferFrames : frames);
        if (n > 8 && (now - lastTicks) * (double)SampleRate / Stopwatch.Frequency > queued)
        {
            CountUnderrun();
        }

        lastTicks = now;

        // At the callback's start (now) only what came before this block has reached the sound
        // server; counting this block too put the heard position one callback period ahead.
        clock.OnWritten(written, now);
        written += frames;
        Volatile.Write(ref callbacks, n + 1);
        if (n + 1 == 8)
        {
            warmedUp.Set();
        }
    }
}
