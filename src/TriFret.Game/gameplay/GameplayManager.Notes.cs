using TriFret.Game.Chart;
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
        var examined = block_midi_event;
        block_midi_event = !examined;
        if (!examined)
        {
            return;
        }

        var (spawn, template) = ev.Data1 switch
        {
            60 => (spawn_a, 0),
            61 => (spawn_a, 3),
            62 => (spawn_b, 1),
            63 => (spawn_b, 3),
            64 => (spawn_c, 2),
            65 => (spawn_c, 3),
            _ => (null, -1),
        };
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
        if (ev.HoldTime > 1.0f)
        {
            note.start_fret_object(current_speed, ev.HoldTime);
        }
        else if (template == 3)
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
