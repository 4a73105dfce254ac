using System.Globalization;
using TriFret.Platform.Native;

namespace TriFret.Platform.Audio;

/// <summary>
/// The engine's sound: one mixer feeding one output, created by the host (the window host opens
/// the device, the headless host steps a manual clock). Knows nothing of scenes or components;
/// <see cref="AudioVoice"/> is its handle for a playing slot. Main thread only, except where a
/// member says otherwise.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>The output rate used when none is given.</summary>
    public const int DefaultSampleRate = 48000;

    private readonly AudioMixer mixer;
    private AudioOutput output;
    private readonly float[] listenerInput = new float[SpectrumAnalyzer.MaxBins * 2];
    private float[] spectrumInput = new float[SpectrumAnalyzer.MinBins * 2];
    private int voiceCapacity;
    private int voiceCount;
    private long loggedUnderruns;
    private long loggedStreamMisses;
    private bool disposed;

    private AudioSystem(AudioMixer mixer, AudioOutput output)
    {
        this.mixer = mixer;
        this.output = output;
    }

    /// <summary>Frames per second of the mixed output; spectrum bins are spaced by it.</summary>
    public int OutputSampleRate => output.SampleRate;

    public AudioOutputKind OutputKind => output.Kind;

    /// <summary>Frames the output takes at once (the device period), 0 for the manual output.</summary>
    public int BufferFrames => output.BufferFrames;

    /// <summary>Seconds from a frame being mixed to it being heard, as measured when the output opened.</summary>
    public double LatencySeconds => output.LatencySeconds;

    /// <summary>Times the output ran dry; any thread.</summary>
    public long Underruns => output.Underruns;

    /// <summary>Stretches of a streamed clip played as silence because the file was not read in time (never on the manual output).</summary>
    public long StreamMisses => mixer.StreamMisses;

    /// <summary>Output frames mixed so far; any thread.</summary>
    public long FramesMixed => mixer.FramesMixed;

    /// <summary>Frames in which the limiter turned the sum down; any thread.</summary>
    public long LimitedFrames => mixer.LimitedFrames;

    /// <summary>Built-in resources by name (bytes or null), used by <see cref="LoadResource"/>.</summary>
    public Func<string, byte[]?>? ResourceResolver { get; set; }

    /// <summary>The microphone capture of this system.</summary>
    public Microphone Microphone { get; } = new();

    internal SpectrumAnalyzer Analyzer { get; } = new();

    /// <summary>
    /// A system whose clock moves only by <see cref="Advance"/>: the headless host's. A
    /// <paramref name="latencySeconds"/> above 0 hears each frame that long after it is mixed, as a
    /// device does, and reports it as the output's latency.
    /// </summary>
    public static AudioSystem CreateManual(int sampleRate = DefaultSampleRate, double latencySeconds = 0) =>
        Create(sampleRate, rate => new ManualAudioOutput(rate, latencySeconds));

    /// <summary>A system on the null output: real-time clock, no device.</summary>
    public static AudioSystem CreateNull(int sampleRate = DefaultSampleRate) =>
        Create(sampleRate, rate => new NullAudioOutput(rate));

    /// <summary>
    /// The sound device when one opens, else the null output (logged as a warning), so positions
    /// advance the same without a sound card. Blocks for the device's start (a few tens of ms).
    /// </summary>
    public static AudioSystem CreateDefault(int sampleRate = DefaultSampleRate)
    {
        SoundServerLatency.Request();
        var mixer = new AudioMixer(sampleRate, 64);
        AudioOutput output = (AudioOutput?)DeviceAudioOutput.TryOpen(sampleRate, mixer) ?? StartNull(sampleRate, mixer);
        return new AudioSystem(mixer, output) { voiceCapacity = 64 };
    }

    /// <summary>
    /// Like <see cref="CreateDefault"/>, but returns at once while the device opens on a worker (the
    /// window's first frame does not wait for the sound server). Until the device runs, positions
    /// stay at 0; should it not open, <see cref="Update"/> moves the system to the null output.
    /// </summary>
    public static AudioSystem OpenDefault(int sampleRate = DefaultSampleRate)
    {
        SoundServerLatency.Request();
        var mixer = new AudioMixer(sampleRate, 64);
        AudioOutput output = (AudioOutput?)DeviceAudioOutput.BeginOpen(sampleRate, mixer) ?? StartNull(sampleRate, mixer);
        return new AudioSystem(mixer, output) { voiceCapacity = 64 };
    }

    /// <summary>True while the sound device is still opening (see <see cref="OpenDefault"/>).</summary>
    public bool IsOpening => output is DeviceAudioOutput { IsOpen: false, HasFailed: false };

    /// <summary>Where the latency figure came from (device output), else empty.</summary>
    public string LatencySource => output is DeviceAudioOutput device ? device.LatencySource : "";

    /// <summary>
    /// The output frame the listener hears now. Manual output: the frames stepped so far.
    /// Device: a smooth estimate that never decreases.
    /// </summary>
    public long HeardFrame() => output.HeardFrame();

    /// <summary>The heard frame in seconds of output.</summary>
    public double HeardSeconds => HeardFrame() / (double)OutputSampleRate;

    /// <summary>Makes a new voice (stopped, no clip).</summary>
    public AudioVoice CreateVoice()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (voiceCount == voiceCapacity)
        {
            // The mixer never allocates: the bigger table is made here and handed over.
            voiceCapacity *= 2;
            Send(new AudioCommand { Kind = AudioCommandKind.GrowVoices, Voices = new MixerVoice[voiceCapacity] });
        }

        var voice = new MixerVoice(OutputSampleRate);
        voiceCount++;
        Send(new AudioCommand { Kind = AudioCommandKind.AddVoice, Voice = voice });
        return new AudioVoice(this, voice);
    }

    /// <summary>Loads a built-in sound through <see cref="ResourceResolver"/>; null when there is none of that name.</summary>
    public AudioClip? LoadResource(string name) =>
        ResourceResolver is null ? null : AudioDecoder.LoadResource(name, ResourceResolver);

    /// <summary>Headless only: advances the audio clock by <paramref name="seconds"/> and mixes that much.</summary>
    /// <exception cref="InvalidOperationException">The output is not the manual one.</exception>
    public void Advance(double seconds) => Manual().Advance(seconds);

    /// <summary>Headless only: mixes exactly <paramref name="frames"/> more frames.</summary>
    public void AdvanceFrames(long frames) => Manual().AdvanceFrames(frames);

    /// <summary>
    /// Fills <paramref name="samples"/> (n bins) with the magnitude spectrum of the whole mixed
    /// output heard now (the given channel; the listener keeps channel 0, so other channels read
    /// channel 0 too). Bin i stands for i × (output rate / 2) / (n − 1).
    /// </summary>
    public void GetListenerSpectrum(float[] samples, int channel, FFTWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        SpectrumAnalyzer.RequireValidSize(samples.Length);
        _ = channel;
        var input = listenerInput.AsSpan(0, samples.Length * 2);
        mixer.ReadListener(HeardFrame(), input);
        Analyzer.Analyze(input, samples, window);
    }

    /// <summary>Copies the last <c>destination.Length</c> heard frames of output channel 0.</summary>
    public void GetListenerOutput(Span<float> destination) => mixer.ReadListener(HeardFrame(), destination);

    /// <summary>Once per frame on the main thread: reports underruns and audio-thread faults to the log.</summary>
    public void Update()
    {
        (output as DeviceAudioOutput)?.FlushOpenLog();
        if (output is DeviceAudioOutput { HasFailed: true } failed)
        {
            failed.Dispose();
            output = StartNull(output.SampleRate, mixer);
        }

        var underruns = output.Underruns;
        if (underruns != loggedUnderruns)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"audio: {underruns - loggedUnderruns} buffer underrun(s) ({underruns} since start)"));
            loggedUnderruns = underruns;
        }

        var misses = mixer.StreamMisses;
        if (misses != loggedStreamMisses)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"audio: a streamed song was not read in time {misses - loggedStreamMisses} time(s) ({misses} since start); those moments were silent"));
            loggedStreamMisses = misses;
        }

        if (output is DeviceAudioOutput device && device.TakeCallbackError() is { } error)
        {
            Log.Error("audio: the mixer failed in a device callback and played silence: " + error);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Microphone.Dispose();
        output.Dispose();
        Update();
    }

    internal void Send(in AudioCommand command)
    {
        if (disposed)
        {
            return;
        }

        if (mixer.TryEnqueue(command))
        {
            return;
        }

        if (output is ManualAudioOutput)
        {
            // The manual output mixes on this thread, so the queue can be emptied right here.
            mixer.ApplyCommands();
            mixer.TryEnqueue(command);
            return;
        }

        var spin = default(SpinWait);
        for (var i = 0; i < 2000; i++)
        {
            spin.SpinOnce();
            if (mixer.TryEnqueue(command))
            {
                return;
            }
        }

        Log.Error($"audio: the mixer is not taking commands; {command.Kind} was dropped");
    }

    internal void RemoveVoice(MixerVoice voice)
    {
        voiceCount--;
        Send(new AudioCommand { Kind = AudioCommandKind.RemoveVoice, Voice = voice });
    }

    internal Span<float> SpectrumInput(int frames)
    {
        if (spectrumInput.Length < frames)
        {
            spectrumInput = new float[frames];
        }

        return spectrumInput.AsSpan(0, frames);
    }

    private static NullAudioOutput StartNull(int sampleRate, AudioMixer mixer)
    {
        Log.Warning("audio: using the null output; sound is mixed at the real rate and discarded");
        var fallback = new NullAudioOutput(sampleRate);
        fallback.Start(mixer);
        return fallback;
    }

    private static AudioSystem Create(int sampleRate, Func<int, AudioOutput> make)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        var mixer = new AudioMixer(sampleRate, 64);
        var output = make(sampleRate);
        output.Start(mixer);
        return new AudioSystem(mixer, output) { voiceCapacity = 64 };
    }

    private ManualAudioOutput Manual() =>
        output as ManualAudioOutput ?? throw new InvalidOperationException($"only the manual output is stepped by hand; this one is {output.Kind}");
}
