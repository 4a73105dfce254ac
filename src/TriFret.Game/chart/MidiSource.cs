using TriFret.Platform;

namespace TriFret.Game.Chart;

/// <summary>
/// The scene component that plays a chart: it owns one <see cref="Sequencer"/> for its current
/// <see cref="clip"/>, advances it every frame by the engine's frame time (which follows the time
/// scale) × <see cref="speed"/> with its <see cref="noteOffset"/>, and passes every event and
/// play-state notification of the sequencer on to <see cref="onMidiEvent"/>, unchanged and in
/// order. Without a clip there is no sequencer and every operation does nothing. Main thread only.
/// <para>Steps before other behaviours (<see cref="ChartUpdateOrder.Source"/>), so the synchroniser and
/// everything else read this frame's chart. While a synchroniser drives the source, the chart advances
/// at the synchroniser's speed, whatever was written into <see cref="speed"/>.</para>
/// </summary>
[UpdateOrder(ChartUpdateOrder.Source)]
public sealed class MidiSource : Behaviour
{
    // A chart is read-only once loaded: copies play the same one.
    [SharedOnCopy]
    private MidiClip? _clip;
    private int _noteOffset;

    /// <summary>When set, nothing reaches <see cref="onMidiEvent"/> and the velocities read 0; the chart keeps running.</summary>
    public bool mute;

    /// <summary>Playback speed handed to the sequencer each frame.</summary>
    public float speed = 1;

    /// <summary>Start playing in the first frame after the component starts (or after the first clip arrives).</summary>
    public bool playOnAwake = true;

    /// <summary>Copied into the sequencer's loop flag every frame.</summary>
    public bool loop = true;

    /// <summary>Receives every event and state notification (with <see cref="MidiEvent.Empty"/>) of the sequencer.</summary>
    public EventList<Sequencer, MidiEvent> onMidiEvent = new();

    /// <summary>The synchroniser that drives this source, if any; it decides the speed of each step.</summary>
    internal AudioMidiSync? driver;

    static MidiSource() => ChartEngineLog.EnsureConnected();

    /// <summary>The sequencer of the current clip; null without a clip.</summary>
    [field: NotCopied]
    public Sequencer? sequencer { get; private set; }

    /// <summary>Set when the component starts; cleared once play on start has been done.</summary>
    public bool awoken { get; private set; }

    public bool isPlaying => sequencer?.IsPlaying ?? false;

    public bool isPaused => sequencer?.IsPaused ?? false;

    /// <summary>
    /// The chart clock in seconds (0 without a sequencer). Setting a time before the clock seeks
    /// back to it; setting one after only moves the clock, so the next frame raises every event up
    /// to it at once.
    /// </summary>
    public float time
    {
        get => sequencer?.Time ?? 0f;
        set
        {
            if (sequencer is { } s)
            {
                s.Time = value;
            }
        }
    }

    /// <summary>The chart clock in double precision; setting it works as for <see cref="time"/>.</summary>
    public double timeSeconds
    {
        get => sequencer?.TimeSeconds ?? 0;
        set
        {
            if (sequencer is { } s)
            {
                s.TimeSeconds = value;
            }
        }
    }

    /// <summary>
    /// The chart. A different clip gets a fresh, stopped sequencer (the old one is dropped without
    /// being stopped); null drops the sequencer; the same clip again changes nothing.
    /// </summary>
    public MidiClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            sequencer = value is null ? null : CreateSequencer(value);
            _clip = value;
        }
    }

    /// <summary>Added to note numbers before the note table; a change silences the table first.</summary>
    public int noteOffset
    {
        get => _noteOffset;
        set
        {
            if (sequencer is { } s && value != _noteOffset)
            {
                s.ResetVelocities();
            }

            _noteOffset = value;
        }
    }

    /// <summary>The sequencer's play state; <see cref="PlayState.Stop"/> without one.</summary>
    public PlayState playState => sequencer?.PlayState ?? PlayState.Stop;

    public void Play() => sequencer?.Play();

    /// <summary>Starts (or resumes) after <paramref name="delay"/> seconds of frame time.</summary>
    public void PlayDelayed(float delay) => sequencer?.PlayDelayed(delay);

    public void Pause() => sequencer?.Pause();

    public void UnPause() => sequencer?.UnPause();

    /// <summary>Stops and rewinds; listeners are told <see cref="PlayState.Play"/> and then <see cref="PlayState.Stop"/>.</summary>
    public void Stop()
    {
        if (sequencer is { } s)
        {
            s.UnPause();
            s.Stop();
        }
    }

    /// <summary>Jumps to <paramref name="time"/> without raising the skipped events.</summary>
    public void Seek(float time) => sequencer?.Seek(time, null);

    /// <summary>Jumps to <paramref name="time"/>; <paramref name="handler"/> (may be null) receives the skipped events.</summary>
    public void Seek(float time, MidiEventHandler? handler) => sequencer?.Seek(time, handler);

    /// <summary>The note table entry at round(127 × <paramref name="normalizedIndex"/>); <see cref="Note.Empty"/> without a sequencer.</summary>
    public Note GetMidiNote(float normalizedIndex) => sequencer?.GetMidiNote(normalizedIndex) ?? Note.Empty;

    /// <summary>
    /// Copies the 128 note velocities into <paramref name="noteVelocities"/> (at least 128 values).
    /// Muted, or with neither sequencer nor clip, the whole array is cleared.
    /// </summary>
    public void GetNoteVelocities(float[] noteVelocities)
    {
        ArgumentNullException.ThrowIfNull(noteVelocities);
        if (mute || (sequencer is null && _clip is null))
        {
            Array.Clear(noteVelocities);
            return;
        }

        sequencer?.GetNoteVelocities(noteVelocities);
    }

    /// <summary>A copy made from a template must not share the template's sequencer: each gets its own here.</summary>
    protected override void Awake()
    {
        if (_clip is not null)
        {
            sequencer = CreateSequencer(_clip);
        }
    }

    protected override void Start() => awoken = true;

    protected override void Update()
    {
        if (sequencer is { } s)
        {
            s.Loop = loop;
            if (awoken && playOnAwake)
            {
                Play();
                awoken = false;
            }

            var stepSpeed = driver is { } d && d.ChartSpeed() is { } driven ? driven : speed;
            s.Update(Engine?.Time.DeltaSeconds ?? 0.0, stepSpeed, _noteOffset);
        }
        else if (_clip is not null)
        {
            // Advanced first in the next frame.
            sequencer = CreateSequencer(_clip);
        }
    }

    private Sequencer CreateSequencer(MidiClip midiClip)
    {
        var s = new Sequencer(midiClip);
        s.OnMidiEvent += OnMidiEvent;
        return s;
    }

    private void OnMidiEvent(Sequencer sequencer, MidiEvent e)
    {
        if (!mute)
        {
            onMidiEvent.Invoke(sequencer, e);
        }
    }
}
