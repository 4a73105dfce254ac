namespace TriFret.Platform.Audio;

/// <summary>Where the mixed sound goes.</summary>
public enum AudioOutputKind
{
    /// <summary>Stepped by the caller (the headless host's frames); no thread, no wall clock.</summary>
    Manual,

    /// <summary>No sound card: a thread consumes samples at the output rate from a steady clock.</summary>
    Null,

    /// <summary>The sound device through Raylib's audio stream.</summary>
    Device,
}

/// <summary>
/// An output pulls mixed frames from the mixer and tells the main thread which output frame the
/// listener hears now. Implementations own their thread (if any) and stop it on dispose.
/// </summary>
internal abstract class AudioOutput : IDisposable
{
    private long underruns;

    protected AudioOutput(int sampleRate)
    {
        SampleRate = sampleRate;
    }

    public abstract AudioOutputKind Kind { get; }

    /// <summary>Frames per second the mixer produces for this output.</summary>
    public int SampleRate { get; }

    /// <summary>Frames the output asks for at once (the device period), 0 when it has none.</summary>
    public int BufferFrames { get; protected set; }

    /// <summary>Time from a frame being mixed to it being heard, in seconds.</summary>
    public double LatencySeconds { get; protected set; }

    /// <summary>Times the output ran dry since it started; any thread.</summary>
    public long Underruns => Interlocked.Read(ref underruns);

    /// <summary>Main thread: the output frame the listener hears now; never decreases.</summary>
    public abstract long HeardFrame();

    /// <summary>Begins pulling from <paramref name="mixer"/>.</summary>
    public abstract void Start(AudioMixer mixer);

    public abstract void Dispose();

    protected void CountUnderrun() => Interlocked.Increment(ref underruns);
}
