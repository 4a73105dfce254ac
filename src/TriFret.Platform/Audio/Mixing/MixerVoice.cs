namespace TriFret.Platform.Audio;

/// <summary>
/// A voice's state as the mixer sees it. Every field except <see cref="Timeline"/> belongs to
/// the audio thread; the main thread changes it only through commands.
/// </summary>
internal sealed class MixerVoice
{
    public MixerVoice(int outputRate)
    {
        OutputRate = outputRate;
    }

    public int OutputRate { get; }

    public VoiceTimeline Timeline { get; } = new();

    public AudioClip? Clip;
    public short[] Data = [];

    // A streamed clip's frames come a block at a time: Data then holds frames from DataBase on.
    public ClipStream? Stream;
    public int DataBase;
    public int Channels = 1;
    public int Frames;
    public long Position;
    public long Step;
    public int Delay;
    public VoiceMotion Motion;
    public bool Loop;
    public bool Mute;
    public float Volume = 1f;
    public float Pitch = 1f;
    public float Gain = 1f;
    public int Seq;
    public int Index = -1;

    public float TargetGain => Mute ? 0f : Volume;

    public void SetClip(AudioClip? clip)
    {
        Clip = clip;
        Data = clip?.Data ?? [];
        Stream = clip?.Stream;
        DataBase = 0;
        Channels = clip?.Channels ?? 1;
        Frames = clip?.Samples ?? 0;
        Motion = VoiceMotion.Stopped;
        Position = 0;
        Delay = 0;
        UpdateStep();
    }

    public void UpdateStep()
    {
        var rate = Clip?.Frequency ?? OutputRate;
        Step = StepFor(Pitch, rate, OutputRate);
    }

    /// <summary>
    /// Source frames per output frame in 32.32 fixed point, rounded up: rate ratios such as
    /// 44100/48000 are not exact in binary, and rounding down would leave whole-frame positions
    /// one frame short.
    /// </summary>
    public static long StepFor(float pitch, int clipRate, int outputRate) =>
        (long)Math.Ceiling(pitch * (double)clipRate / outputRate * VoiceSegment.One);

    /// <summary>Audio thread: writes the current motion to the timeline, starting at output frame <paramref name="frame"/>.</summary>
    public void Record(long frame)
    {
        Timeline.Write(new VoiceSegment
        {
            Start = frame,
            Position = Position,
            Step = Step,
            Delay = Delay,
            ClipFrames = Frames,
            Seq = Seq,
            Motion = Motion,
            Loop = Loop,
        });
    }
}
