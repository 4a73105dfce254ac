using TriFret.Game.Chart;
using TriFret.Game.Rules;
using TriFret.Platform;

namespace TriFret.Game.Gameplay;

/// <summary>Chart events to notes.</summary>
public sealed partial class GameplayManager
{
    /// <summary>
    /// Every event the chart source raises. Only every other call is examined (the first, third …);
    /// an examined note number 60 to 65 creates a note on lane A, B or C.
    /// </summary>
    public void OnMidiEvent(Sequencer seq, MidiEvent ev)
    {
        if (!NoteRules.Examine(ref block_midi_event))
        {
            return;
        }

        // Lane by number; every swipe number uses the swipe template (3), taps their lane's.
        var lane = NoteRules.Lane(ev.Data1);
        var spawn = lane switch { 0 => spawn_a, 1 => spawn_b, 2 => spawn_c, _ => null };
        var template = NoteRules.IsSwipeNumber(ev.Data1) ? 3 : lane;
        if (spawn is null || frets_templates[template] is not { } original)
        {
            return;
        }

        var copy = GameObject.Instantiate(original, spawn);
        copy.Transform.Position = spawn.Position;
        var note = copy.GetComponent<FretObject>();
        if (note is null)
        {
            return;
        }

        // The chart raises an event in the first frame whose clock has passed it: the note starts that
        // much of its travel down the lane, so it arrives with its sound rather than up to a frame late.
        var late = seq is null ? 0 : Math.Clamp(seq.TimeSeconds - ev.Time, 0, start_delay(current_dificult) * 0.5);
        if (late > 0)
        {
            copy.Transform.Position -= (float)(late * current_speed) * copy.Transform.Forward;
        }

        note.chart_time = ev.Time;
        var shape = NoteRules.ShapeOf(ev.Data1, ev.HoldTime);
        if (shape == NoteShape.Hold)
        {
            note.start_fret_object(current_speed, ev.HoldTime);
        }
        else if (shape == NoteShape.Swipe)
        {
            note.start_fret_object(current_speed, true);
        }
        else
        {
            note.start_fret_object(current_speed);
        }

        record.note_spawned(ev.Time, note);
    }
}
