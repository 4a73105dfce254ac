namespace TriFret.Platform.Audio;

/// <summary>
/// A playing slot of the mixer, driven from the main thread: the engine-side half of an audio
/// source. Every setter and operation takes effect at once for later reads on the main thread
/// and reaches the mixer as a command at the start of its next block. Reads of the position
/// and of the playing state describe what the listener hears now: after <see cref="Play"/> the
/// position stays at its start until the first frame reaches the speaker (the output's latency).
/// Main thread only.
/// </summary>
public sealed unsafe partial class AudioVoice : IDisposable
{
    private readonly AudioSystem system;
    private readonly MixerVoice voice;
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;
    private bool playing;
    private bool paused;
    private int seq;
    private int playSeq;
    private int heldSeq;
    private long heldPosition;
    private bool disposed;

    internal AudioVoice(AudioSystem system, MixerVoice voice)
    {
        this.system = system;
        this.voice = voice;
    }

    /// <summary>The clip played; setting a different one stops the voice and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            clip = value;
            playing = paused = false;
            Hold(0, Send(AudioCommandKind.SetClip, clipValue: value));
        }
    }

    /// <summary>Gain from 0 to 1 (clamped); changes ramp over one mixer block.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v != volume)
            {
                volume = v;
                Send(AudioCommandKind.SetVolume, value: v);
            }
        }
    }

    /// <summary>
    /// Playback rate: 1 is normal, 1.5 plays (and advances the position) half again as fast, by
    /// resampling. Clamped to 0..16; 0 holds the position.
    /// </summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            var p = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 16f);
            if (p != pitch)
            {
                pitch = p;
                Send(AudioCommandKind.SetPitch, value: p);
            }
        }
    }

    /// <summary>Whether the clip starts over when its end is reached.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (value != loop)
            {
                loop = value;
                Send(AudioCommandKind.SetLoop, value: value ? 1 : 0);
            }
        }
    }

    /// <summary>Silences the voice; its position keeps advancing.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            if (value != mute)
            {
                mute = value;
                Send(AudioCommandKind.SetMute, value: value ? 1 : 0);
            }
        }
    }

    /// <summary>Playing (or waiting out a delay) and not paused. Turns false when a clip that does not loop has been heard to its end.</summary>
    public bool IsPlaying
    {
        get
        {
            Refresh();
            return playing && !paused;
        }
    }

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed.</summary>
    public bool IsPaused => playing && paused;

    /// <summary>Position in frames of the clip heard now; settable (clamped to the clip).</summary>
    public int TimeSamples
    {
        get => (int)(FixedPosition() >> VoiceSegment.FractionBits);
        set => Seek((long)value << VoiceSegment.FractionBits);
    }

    /// <summary>Position in seconds of the clip heard now; settable.</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(FixedPosition() / (double)VoiceSegment.One / clip.Frequency);
        set
        {
            if (clip is not null)
            {
                Seek((long)Math.Round(value * (double)clip.Frequency * VoiceSegment.One));
            }
        }
    }

    /// <summary>
    /// Starts playing. A paused voice resumes where it was; a playing one starts over from 0;
    /// a stopped one starts from its position (0 unless set). Without a clip, or with an empty
    /// clip, nothing happens.
    /// </summary>
    public void Play() => PlayDelayed(0);

    /// <summary>
    /// As <see cref="Play"/>, but the first frame is heard <paramref name="delay"/> seconds of
    /// output later, to the sample (delay × output rate frames, rounded).
    /// </summary>
    public void PlayDelayed(float delay)
    {
        if (clip is null || clip.Samples == 0)
        {
            return;
        }

        Refresh();
        var start = playing && !paused ? 0 : FixedPosition();
        playing = true;
        paused = false;
        var frames = (int)Math.Round(Math.Max(0, float.IsNaN(delay) ? 0 : delay) * (double)system.OutputSampleRate);
        Prefetch(start);
        playSeq = Send(AudioCommandKind.Play, position: start, delay: frames);
        Hold(start, playSeq);
    }

    /// <summary>Holds the position; <see cref="UnPause"/> or <see cref="Play"/> resume from it.</summary>
    public void Pause()
    {
        Refresh();
        if (!playing || paused)
        {
            return;
        }

        var at = FixedPosition();
        paused = true;
        Hold(at, Send(AudioCommandKind.Pause, position: at));
    }

    /// <summary>Resumes a paused voice at once.</summary>
    public void UnPause()
    {
        if (!playing || !paused)
        {
            return;
        }

        var at = FixedPosition();
        paused = false;
        Prefetch(at);
        Hold(at, Send(AudioCommandKind.UnPause));
    }

    /// <summary>Stops and rewinds to 0.</summary>
    public void Stop()
    {
        playing = paused = false;
        Hold(0, Send(AudioCommandKind.Stop));
    }

    /// <summary>Removes the voice from the mixer; later calls do nothing.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        playing = paused = false;
        system.RemoveVoice(voice);
    }

    private void Seek(long position)
    {
        if (clip is null)
        {
            return;
        }

        var max = Math.Max(0, ((long)clip.Samples << VoiceSegment.FractionBits) - 1);
        position = Math.Clamp(position, 0, max);
        Prefetch(position);
        Hold(position, Send(AudioCommandKind.Seek, position: position));
    }

    // A streamed clip reads the blocks where it will play before the mixer gets there.
    private void Prefetch(long position) => clip?.Stream?.Prefetch(position >> VoiceSegment.FractionBits);

    private void Hold(long position, int commandSeq)
    {
        heldPosition = position;
        heldSeq = commandSeq;
    }

    /// <summary>The position the listener hears: the one last set until its command is heard, then the timeline's.</summary>
    internal long FixedPosition()
    {
        var heard = system.HeardFrame();
        var segment = voice.Timeline.Read(heard);
        return segment.Seq < heldSeq ? heldPosition : segment.At(heard).Position;
    }

    /// <summary>Notices a non-looping clip that has been heard to its end.</summary>
    private void Refresh()
    {
        if (!playing || paused)
        {
            return;
        }

        var heard = system.HeardFrame();
        var segment = voice.Timeline.Read(heard);
        if (segment.Seq >= playSeq && segment.At(heard).Motion == VoiceMotion.Stopped)
        {
            playing = false;
        }
    }

    private int Send(AudioCommandKind kind, AudioClip? clipValue = null, long position = 0, int delay = 0, float value = 0)
    {
        if (disposed)
        {
            return seq;
        }

        seq++;
        system.Send(new AudioCommand
        {
            Kind = kind,
            Voice = voice,
            Clip = clipValue,
            Position = position,
            Delay = delay,
            Value = value,
            Seq = seq,
        });
        return seq;
    }
}
