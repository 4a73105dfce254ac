using TriFret.Platform;

namespace TriFret.Game.Chart;

public sealed partial class SequencerInternal
{
    /// <summary>
    /// The per-frame step. While stopped, paused or delaying only the delay counts down. Otherwise
    /// the clock advances by <paramref name="deltaTime"/> × <paramref name="speed"/>, every due
    /// event is raised (track 0, then the last track down to track 1), the note table is
    /// refreshed and the end is announced (and looped). Allocates nothing.
    /// </summary>
    public void Update(float deltaTime, float speed, int noteOffset) => Update((double)deltaTime, speed, noteOffset);

    /// <summary>The per-frame step with the frame time in double precision (what the engine's clock gives).</summary>
    public void Update(double deltaTime, float speed, int noteOffset)
    {
        if (!isPlaying || isPaused || delay > 0)
        {
            // A countdown, not a clock: single precision keeps its frame of expiry as it always was.
            delay -= (float)deltaTime;
            if (delay < 0)
            {
                delay = 0;
            }

            return;
        }

        isTimeSet = false;
        playState = PlayState.Playing;
        PlaybackSpeed = speed;
        if (endReached)
        {
            // The clock is pinned at the end until a reset.
            ticks = midiClip.ticks;
            time = new ExactSum(midiClip.length);
        }
        else
        {
            var step = deltaTime * speed;
            time.Add(step);
            ticks += Tempo * midiClip.divisions * step;
        }

        endReached = !midiClip.UpdateEventIndices(this, noteOffset);
        ProcessVelocities();

        if (endReached)
        {
            if (!endReachedPrev)
            {
                SetState(PlayState.End);
            }

            if (Loop)
            {
                Reset();
                SetState(PlayState.Play);
            }
        }

        endReachedPrev = endReached;
    }

    /// <summary>
    /// Jumps to <paramref name="time"/>: resets, then skips every event before it, handing the
    /// skipped events to <paramref name="handler"/> (the registered handlers receive nothing).
    /// A following <see cref="Play"/> keeps the position.
    /// </summary>
    public void Seek(float time, MidiEventHandler? handler)
    {
        isTimeSet = true;
        Reset();
        midiClip.Seek(this, time, handler);
    }

    /// <summary>Writes a note table entry; a sounding velocity counts a note, 0 marks a note end.</summary>
    public void SetMidiNoteData(short trackIndex, short noteIndex, float velocity, float holdTime)
    {
        var k = noteIndex;
        velocitiesPending = true;
        notes[k] = new Note(trackIndex, noteIndex, velocity, holdTime);
        noteStates[k].Velocity = velocity;
        if (velocity > 0)
        {
            noteCounter++;
        }
        else
        {
            noteStates[k].NoteOff = true;
        }
    }

    /// <summary>The note table entry at round(127 × <paramref name="normalizedIndex"/>), halves to even.</summary>
    public Note GetMidiNote(float normalizedIndex)
    {
        if (notes.Length == 0)
        {
            return Note.Empty;
        }

        return notes[(int)MathF.Round((notes.Length - 1) * normalizedIndex)];
    }

    /// <summary>The note table entry at <paramref name="index"/> (0–127).</summary>
    public Note GetMidiNote(int index) => notes[index];

    /// <summary>
    /// Copies the 128 velocities into <paramref name="noteVelocities"/> (which must hold at
    /// least 128 values); all 0 once the end is reached.
    /// </summary>
    public void GetNoteVelocities(float[] noteVelocities)
    {
        ArgumentNullException.ThrowIfNull(noteVelocities);
        for (var k = 0; k < notes.Length; k++)
        {
            noteVelocities[k] = endReached ? 0 : notes[k].Velocity;
        }
    }

    // A note that ended this frame reads silent for the frame even if it started again, so
    // repeated notes show a gap.
    private void ProcessVelocities()
    {
        if (!velocitiesPending)
        {
            return;
        }

        var ended = false;
        var states = noteStates;
        var table = notes;
        for (var k = 0; k < states.Length; k++)
        {
            ref var state = ref states[k];
            if (state.NoteOff)
            {
                state.NoteOff = false;
                table[k].Velocity = 0;
                ended = true;
            }
            else
            {
                table[k].Velocity = state.Velocity;
            }
        }

        // An entry silenced by a note end catches up with its state in the next frame.
        velocitiesPending = ended;
    }
}
