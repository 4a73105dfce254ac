using TriFret.Platform;

namespace TriFret.Game.Chart;

/// <summary>
/// All state and logic of a <see cref="Sequencer"/>: the clock, a cursor per track, the note
/// table, the play-state machine and the handler list. Control operations are here; the
/// per-frame step, note table and seeking are in SequencerInternal.Frame.cs. Main thread only;
/// handlers run synchronously inside these calls.
/// </summary>
public sealed partial class SequencerInternal
{
    private const int NoteTableSize = 128;

    private MidiEventHandler? onMidiEvent;
    private PlayState playState = PlayState.End;
    private bool isPlaying;
    private bool isPaused;
    private double ticks;
    private ExactSum time;
    private int noteCounter;
    private short trackIndex;
    private readonly MidiClip midiClip;
    private readonly Sequencer sequencer;

    /// <summary>Quarter notes per second used to advance <see cref="Ticks"/>.</summary>
    public double Tempo = 2.0;

    /// <summary>Speed given to the latest per-frame step.</summary>
    public float PlaybackSpeed = 1;

    /// <summary>Restart at the end.</summary>
    public bool Loop = true;

    // Per track: index of the next event not yet raised.
    private readonly int[] eventIndices;
    private readonly Note[] notes;
    private readonly NoteState[] noteStates;
    private bool endReached;
    private bool endReachedPrev;
    private bool isTimeSet;
    private float delay;

    // True when some note state may differ from its table entry (a note was written, or a note
    // end left an entry silent for one frame). While false the per-frame velocity refresh would
    // change nothing, so the step skips it.
    private bool velocitiesPending;

    public SequencerInternal(MidiClip midiClip, Sequencer sequencer)
    {
        ArgumentNullException.ThrowIfNull(midiClip);
        ArgumentNullException.ThrowIfNull(sequencer);
        this.midiClip = midiClip;
        this.sequencer = sequencer;
        notes = new Note[NoteTableSize];
        noteStates = new NoteState[NoteTableSize];
        eventIndices = new int[midiClip.numTracks];
        Reset();
    }

    /// <summary>Handlers, called in order of addition; removing takes out the last equal entry.</summary>
    public event MidiEventHandler? OnMidiEvent
    {
        add => onMidiEvent += value;
        remove => onMidiEvent -= value;
    }

    public PlayState PlayState
    {
        get => playState;
        set => playState = value;
    }

    public bool IsPlaying => isPlaying;

    public bool IsPaused => isPaused;

    /// <summary>Tick position (informational), advanced with <see cref="Tempo"/>.</summary>
    public double Ticks
    {
        get => ticks;
        set => ticks = value;
    }

    /// <summary>The clock in seconds of chart time. Setting assigns it directly, without a seek.</summary>
    public float Time
    {
        get => (float)time.Value;
        set => time = new ExactSum(value);
    }

    /// <summary>
    /// The clock in double precision. It is summed from frames in double precision: a
    /// single-precision sum drifts by tens of milliseconds over a song at high frame rates.
    /// </summary>
    public double TimeSeconds
    {
        get => time.Value;
        set => time = new ExactSum(value);
    }

    /// <summary>Sounding note-ons raised (or skipped by a seek) since the last reset.</summary>
    public int NoteCounter
    {
        get => noteCounter;
        set => noteCounter = value;
    }

    /// <summary>Track whose events are being processed.</summary>
    public short TrackIndex => trackIndex;

    public MidiClip MidiClip => midiClip;

    public MidiClip Clip => midiClip;

    public Sequencer Sequencer => sequencer;

    /// <summary>Starts from the beginning (or the sought position), or resumes when paused.</summary>
    public void Play() => PlayDelayed(0);

    /// <summary>
    /// As <see cref="Play"/>, with the clock held for <paramref name="delay"/> seconds of frame
    /// time (not scaled by the speed). Announces <see cref="PlayState.Play"/>.
    /// </summary>
    public void PlayDelayed(float delay)
    {
        if (!isTimeSet && !(isPlaying && isPaused))
        {
            Reset();
        }

        isPlaying = true;
        isPaused = false;
        endReached = false;
        endReachedPrev = false;
        SetState(PlayState.Play);
        this.delay = delay;
    }

    /// <summary>Freezes the clock and announces <see cref="PlayState.Pause"/>.</summary>
    public void Pause()
    {
        isPaused = true;
        SetState(PlayState.Pause);
    }

    /// <summary>Lets the clock run again and announces <see cref="PlayState.Play"/>.</summary>
    public void UnPause()
    {
        isPaused = false;
        SetState(PlayState.Play);
    }

    /// <summary>Stops, announces <see cref="PlayState.Stop"/> and resets to the start.</summary>
    public void Stop()
    {
        isPlaying = false;
        SetState(PlayState.Stop);
        Reset();
    }

    /// <summary>
    /// Back to the start: cursors, velocities, end flags, ticks, clock, note counter, tempo 2.0
    /// and track index. The play state, flags, delay and speed are untouched.
    /// </summary>
    public void Reset()
    {
        Array.Clear(eventIndices);
        ResetVelocities();
        endReached = false;
        endReachedPrev = false;
        ticks = 0;
        time = default;
        noteCounter = 0;
        Tempo = 2.0;
        trackIndex = 0;
    }

    /// <summary>Silences every note table entry and note state (other fields untouched).</summary>
    public void ResetVelocities()
    {
        for (var k = 0; k < notes.Length; k++)
        {
            notes[k].Velocity = 0;
            noteStates[k].Velocity = 0;
        }
    }

    /// <summary>
    /// Announces a state: <see cref="PlayState"/> reads <paramref name="state"/> while the
    /// handlers receive <see cref="MidiEvent.Empty"/>, then <see cref="PlayState.Playing"/>.
    /// Without handlers it keeps the announced state.
    /// </summary>
    public void SetState(PlayState state)
    {
        playState = state;
        if (onMidiEvent is not null)
        {
            RaiseMidiEvent(MidiEvent.Empty);
        }
    }

    /// <summary>Calls every handler with <paramref name="e"/>, then reads <see cref="PlayState.Playing"/>.</summary>
    public void RaiseMidiEvent(MidiEvent e)
    {
        var handlers = onMidiEvent;
        if (handlers is not null)
        {
            handlers(sequencer, e);
            playState = PlayState.Playing;
        }
    }

    /// <summary>The cursor of a track; also makes it the current <see cref="TrackIndex"/>.</summary>
    public int GetEventIndex(short trackIndex)
    {
        this.trackIndex = trackIndex;
        return eventIndices[trackIndex];
    }

    /// <summary>Sets the cursor of a track; also makes it the current <see cref="TrackIndex"/>.</summary>
    public void SetEventIndex(short trackIndex, int eventIndex)
    {
        this.trackIndex = trackIndex;
        eventIndices[trackIndex] = eventIndex;
    }
}
