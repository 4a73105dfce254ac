namespace TriFret.Platform.Audio;

internal enum AudioCommandKind : byte
{
    AddVoice,
    RemoveVoice,
    GrowVoices,
    SetClip,
    Play,
    Pause,
    UnPause,
    Stop,
    Seek,
    SetPitch,
    SetLoop,
    SetVolume,
    SetMute,
}

/// <summary>One change sent from the main thread to the mixer, applied at the start of a block.</summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public MixerVoice? Voice;
    public AudioClip? Clip;
    public MixerVoice[]? Voices;
    public long Position;
    public int Delay;
    public float Value;
    public int Seq;
}

/// <summary>
/// Single-consumer ring of commands. Producers take a lock among themselves only; the audio
/// thread never locks, never waits and never allocates to take commands out.
/// </summary>
internal sealed class AudioCommandQueue
{
    private readonly AudioCommand[] items;
    private readonly int mask;
    private readonly Lock producers = new();
    private long head;
    private long tail;

    public AudioCommandQueue(int capacityPowerOfTwo)
    {
        items = new AudioCommand[capacityPowerOfTwo];
        mask = capacityPowerOfTwo - 1;
    }

    public bool TryEnqueue(in AudioCommand command)
    {
        lock (producers)
        {
            if (tail - Volatile.Read(ref head) == items.Length)
            {
                return false;
            }

            items[tail & mask] = command;
            Volatile.Write(ref tail, tail + 1);
            return true;
        }
    }

    /// <summary>Audio thread only.</summary>
    public bool TryDequeue(out AudioCommand command)
    {
        var h = head;
        if (h == Volatile.Read(ref tail))
        {
            command = default;
            return false;
        }

        command = items[h & mask];
        items[h & mask] = default;
        Volatile.Write(ref head, h + 1);
        return true;
    }
}
