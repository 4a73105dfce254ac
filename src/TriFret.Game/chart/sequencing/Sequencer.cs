namespace TriFret.Game.Chart;

/// <summary>
/// Plays a <see cref="MidiClip"/> against a clock that its owner advances once per frame with
/// <see cref="Update(double, float, int)"/>. Raises every due event and each play-state change to the registered
/// handlers, and keeps a 128-entry note table for visual consumers. Every call forwards to the
/// sequencer's <see cref="SequencerInternal"/>. Main thread only.
/// </summary>
public sealed class Sequencer
{
    private readonly SequencerInternal sequencerInternal;

    /// <summary>A new sequencer on the clip: reset, not playing, <see cref="PlayState.End"/>.</summary>
    public Sequencer(MidiClip midiClip)
    {
        sequencerInternal = new SequencerInternal(midiClip, this);
    }

    /// <summary>Handlers, called in order of addition with each raised event and notification.</summary>
    public event MidiEventHandler? OnMidiEvent
    {
        add => sequencerInternal.OnMidiEvent += value;
        remove => sequencerInternal.OnMidiEvent -= value;
    }

    public PlayState PlayState => sequencerInternal.PlayState;

    public bool IsPlaying => sequencerInternal.IsPlaying;

    public bool IsPaused => sequencerInternal.IsPaused;

    /// <summary>Tick position, informational.</summary>
    public double Ticks => sequencerInternal.Ticks;

    /// <summary>
    /// The clock in seconds of chart time. Setting a value below the clock seeks to it (without
    /// a handler); setting one at or above it only moves the clock, so the next advancing frame
    /// raises every event up to it.
    /// </summary>
    public float Time
    {
        get => sequencerInternal.Time;
        set
        {
            if (value < sequencerInternal.Time)
            {
                sequencerInternal.Seek(value, null);
            }
            else
            {
                sequencerInternal.Time = value;
            }
        }
    }

    /// <summary>The clock in double precision; setting it works as for <see cref="Time"/>.</summary>
    public double TimeSeconds
    {
        get => sequencerInternal.TimeSeconds;
        set
        {
            if (value < sequencerInternal.TimeSeconds)
            {
                sequencerInternal.Seek((float)value, null);
            }
            else
            {
                sequencerInternal.TimeSeconds = value;
            }
        }
    }

    public int NoteCounter => sequencerInternal.NoteCounter;

    public short TrackIndex => sequencerInternal.TrackIndex;

    public MidiClip MidiClip => sequencerInternal.MidiClip;

    /// <summary>Quarter notes per second, from the latest tempo event raised (2.0 after a reset).</summary>
    public double Tempo => sequencerInternal.Tempo;

    public float PlaybackSpeed
    {
        get => sequencerInternal.PlaybackSpeed;
        set => sequencerInternal.PlaybackSpeed = value;
    }

    public bool Loop
    {
        get => sequencerInternal.Loop;
        set => sequencerInternal.Loop = value;
    }

    public void Play() => sequencerInternal.Play();

    /// <summary>Starts or resumes after <paramref name="delay"/> seconds of frame time.</summary>
    public void PlayDelayed(float delay) => sequencerInternal.PlayDelayed(delay);

    public void Stop() => sequencerInternal.Stop();

    public void Pause() => sequencerInternal.Pause();

    public void UnPause() => sequencerInternal.UnPause();

    /// <summary>Jumps to <paramref name="time"/>; <paramref name="handler"/> (may be null) receives the skipped events.</summary>
    public void Seek(float time, MidiEventHandler? handler) => sequencerInternal.Seek(time, handler);

    /// <summary>The note table entry at round(127 × <paramref name="normalizedIndex"/>).</summary>
    public Note GetMidiNote(float normalizedIndex) => sequencerInternal.GetMidiNote(normalizedIndex);

    /// <summary>The note table entry at <paramref name="index"/> (0–127).</summary>
    public Note GetMidiNote(int index) => sequencerInternal.GetMidiNote(index);

    /// <summary>Copies the 128 velocities (the array must hold at least 128 values).</summary>
    public void GetNoteVelocities(float[] noteVelocities) => sequencerInternal.GetNoteVelocities(noteVelocities);

    /// <summary>
    /// The per-frame step: <paramref name="deltaTime"/> in seconds, <paramref name="speed"/> the
    /// playback speed, <paramref name="noteOffset"/> added to note numbers in the note table.
    /// Allocates nothing.
    /// </summary>
    public void Update(float deltaTime, float speed, int noteOffset) => sequencerInternal.Update(deltaTime, speed, noteOffset);

    /// <summary>The per-frame step with the frame time in double precision.</summary>
    public void Update(double deltaTime, float speed, int noteOffset) => sequencerInternal.Update(deltaTime, speed, noteOffset);

    public void ResetVelocities() => sequencerInternal.ResetVelocities();

    public void Reset() => sequencerInternal.Reset();
}
