namespace TriFret.Platform.Audio;

/// <summary>
/// The recent segments of one voice, written by the audio thread when a command changes the
/// voice's motion and read by the main thread to find the position at the frame being heard
/// (which lags the frame being mixed by the output's latency). A sequence lock keeps readers
/// consistent without ever making the writer wait.
/// </summary>
internal sealed class VoiceTimeline
{
    private const int Capacity = 32;
    private readonly VoiceSegment[] ring = new VoiceSegment[Capacity];
    private int version;
    private int count;

    /// <summary>Audio thread: appends a segment, or replaces the last one when it starts on the same frame.</summary>
    public void Write(in VoiceSegment segment)
    {
        Interlocked.Increment(ref version);
        if (count > 0 && ring[(count - 1) % Capacity].Start == segment.Start)
        {
            ring[(count - 1) % Capacity] = segment;
        }
        else
        {
            ring[count % Capacity] = segment;
            count++;
        }

        Volatile.Write(ref version, version + 1);
    }

    /// <summary>Any thread: the segment in force at output frame <paramref name="frame"/>.</summary>
    public VoiceSegment Read(long frame)
    {
        var spin = default(SpinWait);
        while (true)
        {
            var before = Volatile.Read(ref version);
            if ((before & 1) == 0)
            {
                var found = Find(frame);
                Interlocked.MemoryBarrier();
                if (Volatile.Read(ref version) == before)
                {
                    return found;
                }
            }

            spin.SpinOnce();
        }
    }

    private VoiceSegment Find(long frame)
    {
        var n = count;
        if (n == 0)
        {
            return default;
        }

        var oldest = Math.Max(0, n - Capacity);
        for (var i = n - 1; i > oldest; i--)
        {
            if (ring[i % Capacity].Start <= frame)
            {
                return ring[i % Capacity];
            }
        }

        return ring[oldest % Capacity];
    }
}
