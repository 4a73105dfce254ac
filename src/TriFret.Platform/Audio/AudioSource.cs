namespace TriFret.Platform.Audio;

/// <summary>
/// The scene component that plays a clip through the engine's <see cref="AudioSystem"/>. Its
/// settings can be set before the object is live; they reach the mixer when the component
/// wakes. With <see cref="PlayOnAwake"/> it starts playing in its first-run step (and again each
/// time it is re-enabled); disabling it stops it; removing it frees its voice. Positions are
/// those the listener hears (see <see cref="AudioVoice"/>). Main thread only.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly VoiceSlot slot = new();
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private bool mute;
    private bool started;

    /// <summary>Start playing in the first frame (and whenever re-enabled).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            if (slot.Voice is { } v)
            {
                v.Clip = value;
            }
        }
    }

    /// <summary>Gain 0..1.</summary>
    public float Volume
    {
        get => slot.Voice?.Volume ?? volume;
        set
        {
            volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            slot.Voice?.Volume = volume;
        }
    }

    /// <summary>Playback rate (resampling); also the rate at which the position advances.</summary>
    public float Pitch
    {
        get => slot.Voice?.Pitch ?? pitch;
        set
        {
            pitch = value;
            slot.Voice?.Pitch = value;
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            slot.Voice?.Loop = value;
        }
    }

    /// <summary>Silent while set; the position keeps advancing.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            slot.Voice?.Mute = value;
        }
    }

    public bool IsPlaying => slot.Voice?.IsPlaying ?? false;

    public bool IsPaused => slot.Voice?.IsPaused ?? false;

    /// <summary>Heard position in seconds; settable.</summary>
    public float Time
    {
        get => slot.Voice?.Time ?? 0f;
        set => Voice()?.Time = value;
    }

    /// <summary>Heard position in frames of the clip; settable.</summary>
    public int TimeSamples
    {
        get => slot.Voice?.TimeSamples ?? 0;
        set => Voice()?.TimeSamples = value;
    }

    /// <summary>The clip's length in frames, 0 without a clip.</summary>
    public int Samples => clip?.Samples ?? 0;

    /// <summary>The clip's length in seconds, 0 without a clip.</summary>
    public float Length => clip?.Length ?? 0f;

    /// <summary>The clip's sample rate, 0 without a clip.</summary>
    public int Frequency => clip?.Frequency ?? 0;

    /// <summary>The clip's channel count, 0 without a clip.</summary>
    public int Channels => clip?.Channels ?? 0;

    /// <summary>Plays (a paused source resumes, a playing one starts over). Nothing without a clip.</summary>
    public void Play() => Voice()?.Play();

    /// <summary>Plays after <paramref name="delay"/> seconds of output, to the sample.</summary>
    public void PlayDelayed(float delay) => Voice()?.PlayDelayed(delay);

    public void Pause() => slot.Voice?.Pause();

    public void UnPause() => slot.Voice?.UnPause();

    public void Stop() => slot.Voice?.Stop();

    /// <summary>Magnitude spectrum of what this source plays now; see <see cref="AudioVoice.GetSpectrumData"/>.</summary>
    public void GetSpectrumData(float[] samples, int channel, FFTWindow window)
    {
        if (Voice() is { } v)
        {
            v.GetSpectrumData(samples, channel, window);
        }
        else
        {
            SpectrumAnalyzer.RequireValidSize(samples.Length);
            Array.Clear(samples);
        }
    }

    protected internal override void Awake() => Voice();

    protected internal override void OnEnable()
    {
        if (started && PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void Start()
    {
        started = true;
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => slot.Voice?.Stop();

    protected internal override void OnDestroy()
    {
        slot.Voice?.Dispose();
        slot.Voice = null;
    }

    /// <summary>The voice, made on first need from the engine's audio system.</summary>
    private AudioVoice? Voice()
    {
        if (slot.Voice is { } existing)
        {
            return existing;
        }

        if (IsDestroyed)
        {
            return null;
        }

        var engine = Engine ?? Platform.Engine.Current;
        if (engine is null)
        {
            return null;
        }

        var v = engine.Audio.CreateVoice();
        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Mute = mute;
        v.Clip = clip;
        slot.Voice = v;
        return v;
    }

    /// <summary>Holds the voice; a copy made from a template gets an empty slot, never the template's voice.</summary>
    private sealed class VoiceSlot : ICopyAware
    {
        public AudioVoice? Voice { get; set; }

        public object CopyFor(Func<object, object> remap) => new VoiceSlot();
    }
}
