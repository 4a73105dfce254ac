using TriFret.Game.Chart;
using TriFret.Platform;

namespace TriFret.Scenes.ChartPlayer;

/// <summary>One note on the piano roll: where it sits across the keys and in chart time.</summary>
/// <param name="Note">Note number (0–127).</param>
/// <param name="Time">Chart time of the note-on, seconds.</param>
/// <param name="HoldTime">Seconds held (0 for a note without an end).</param>
/// <param name="Velocity">Note-on velocity, 1–127.</param>
/// <param name="Track">Track of the note.</param>
public readonly record struct RollNote(byte Note, float Time, float HoldTime, byte Velocity, short Track);

/// <summary>
/// Keeps the notes a <see cref="MidiSource"/> raises, for a simple piano roll: bind
/// <see cref="OnMidiEvent"/> to the source's event list. Holds the most recent
/// <see cref="Capacity"/> note-ons; the keys shown span the clip's lowest to highest note. Main thread.
/// </summary>
public sealed class PianoRoll : Behaviour
{
    /// <summary>Most notes kept at once; older ones give way.</summary>
    public const int Capacity = 512;

    private readonly RollNote[] notes = new RollNote[Capacity];
    private int next;
    private int count;

    /// <summary>Seconds of chart time shown, from the newest note back.</summary>
    public float window = 4f;

    /// <summary>Lowest note number shown.</summary>
    public int lowestNote = 48;

    /// <summary>Highest note number shown.</summary>
    public int highestNote = 84;

    /// <summary>Notes raised since the last <see cref="Clear"/> (including those no longer kept).</summary>
    public int Raised { get; private set; }

    /// <summary>The clock of the last sequencer call, seconds.</summary>
    public float Now { get; private set; }

    /// <summary>Shows the keys the clip uses (a clip without notes keeps the current range).</summary>
    public void FitTo(MidiClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var low = int.MaxValue;
        var high = int.MinValue;
        foreach (var track in clip.tracks ?? [])
        {
            foreach (var e in track.midiEvents)
            {
                if ((e.Status & 0xF0) == 0x90 && e.Data2 > 0)
                {
                    low = Math.Min(low, e.Data1);
                    high = Math.Max(high, e.Data1);
                }
            }
        }

        if (low <= high)
        {
            (lowestNote, highestNote) = (low, high);
        }
    }

    /// <summary>Forgets every note (after a seek or a restart).</summary>
    public void Clear()
    {
        next = 0;
        count = 0;
        Raised = 0;
    }

    /// <summary>The handler to bind to a source's event list: keeps each sounding note-on; a new start clears the roll.</summary>
    public void OnMidiEvent(Sequencer sequencer, MidiEvent e)
    {
        ArgumentNullException.ThrowIfNull(sequencer);
        Now = sequencer.Time;
        if (sequencer.PlayState == PlayState.Play && !sequencer.IsPaused && sequencer.Time == 0)
        {
            Clear();
            return;
        }

        if ((e.Status & 0xF0) != 0x90 || e.Data2 == 0)
        {
            return;
        }

        notes[next] = new RollNote(e.Data1, e.Time, e.HoldTime, e.Data2, sequencer.TrackIndex);
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
        Raised++;
    }

    /// <summary>
    /// Fills <paramref name="visible"/> with the kept notes still inside the window before
    /// <paramref name="now"/> (or still sounding), oldest first.
    /// </summary>
    public void GetVisible(float now, List<RollNote> visible)
    {
        ArgumentNullException.ThrowIfNull(visible);
        visible.Clear();
        for (var i = 0; i < count; i++)
        {
            var note = notes[(next - count + i + Capacity) % Capacity];
            if (note.Time + note.HoldTime >= now - window && note.Time <= now)
            {
                visible.Add(note);
            }
        }
    }

    /// <summary>Across the keys: 0 at the left edge of the lowest note, 1 at the right edge of the highest.</summary>
    public float KeyPosition(int note) => (note - lowestNote) / (float)(highestNote - lowestNote + 1);

    /// <summary>Width of one key, on the same scale as <see cref="KeyPosition"/>.</summary>
    public float KeyWidth => 1f / (highestNote - lowestNote + 1);
}
