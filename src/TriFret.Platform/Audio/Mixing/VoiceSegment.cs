namespace TriFret.Platform.Audio;

/// <summary>How a voice moves through its clip.</summary>
internal enum VoiceMotion : byte
{
    Stopped,
    Paused,
    Playing,
}

/// <summary>
/// One stretch of a voice's timeline: from output frame <see cref="Start"/> the voice waits
/// <see cref="Delay"/> frames, then moves <see cref="Step"/> (32.32 fixed point) source frames
/// per output frame. The mixer advances by the same integer steps, so a position computed here
/// for any output frame equals the one the mixer had at that frame.
/// </summary>
internal struct VoiceSegment
{
    public const int FractionBits = 32;
    public const long One = 1L << FractionBits;

    public long Start;
    public long Position;
    public long Step;
    public int Delay;
    public int ClipFrames;
    public int Seq;
    public VoiceMotion Motion;
    public bool Loop;

    /// <summary>Position (fixed point) and state at output frame <paramref name="frame"/>.</summary>
    public readonly (long Position, VoiceMotion Motion) At(long frame)
    {
        if (Motion != VoiceMotion.Playing)
        {
            return (Position, Motion);
        }

        var moved = frame - Start - Delay;
        if (moved <= 0 || Step == 0)
        {
            return (Position, Motion);
        }

        var end = (Int128)ClipFrames << FractionBits;
        var p = (Int128)Position + ((Int128)moved * Step);
        if (p < end)
        {
            return ((long)p, Motion);
        }

        return Loop && end > 0 ? ((long)(p % end), Motion) : (0, VoiceMotion.Stopped);
    }
}
