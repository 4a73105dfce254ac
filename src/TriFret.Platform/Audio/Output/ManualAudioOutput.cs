namespace TriFret.Platform.Audio;

/// <summary>
/// The headless output: frames are mixed only when the host steps it, exactly
/// floor(total stepped seconds × rate) of them, and the heard frame is the last mixed one, or, with a
/// simulated latency, that many seconds of frames behind it (as a device's queue would be).
/// </summary>
internal sealed class ManualAudioOutput : AudioOutput
{
    private readonly float[] buffer = new float[AudioMixer.MaxChunk * AudioMixer.Channels];
    private AudioMixer? mixer;
    private double seconds;
    private long frames;

    private readonly long latencyFrames;

    public ManualAudioOutput(int sampleRate, double latencySeconds = 0)
        : base(sampleRate)
    {
        latencyFrames = (long)Math.Round(Math.Max(0, latencySeconds) * sampleRate);
        LatencySeconds = latencyFrames / (double)sampleRate;
    }

    public override AudioOutputKind Kind => AudioOutputKind.Manual;

    public override long HeardFrame() => Math.Max(0, frames - latencyFrames);

    public override void Start(AudioMixer mixer)
    {
        this.mixer = mixer;
        mixer.WaitsForStreams = true;
    }

    /// <summary>Advances the clock by <paramref name="delta"/> seconds and mixes the frames that fall in it.</summary>
    public void Advance(double delta)
    {
        if (delta <= 0)
        {
            return;
        }

        seconds += delta;
        // The small epsilon keeps 60 steps of 1/60 s from landing one frame short.
        var target = (long)Math.Floor((seconds * SampleRate) + 1e-6);
        AdvanceFrames(target - frames);
    }

    /// <summary>Mixes exactly <paramref name="count"/> more frames.</summary>
    public void AdvanceFrames(long count)
    {
        if (mixer is null)
        {
            frames += Math.Max(0, count);
            return;
        }

        mixer.ApplyCommands();
        while (count > 0)
        {
            var n = (int)Math.Min(count, AudioMixer.MaxChunk);
            mixer.Mix(buffer.AsSpan(0, n * AudioMixer.Channels));
            frames += n;
            count -= n;
        }
    }

    public override void Dispose() => mixer = null;
}
