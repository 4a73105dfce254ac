namespace TriFret.Game.Chart;

/// <summary>
/// Receives each event a sequencer raises and each play-state notification (with
/// <see cref="MidiEvent.Empty"/>). Called on the thread that steps the sequencer, from inside its
/// per-frame step or control call; it must not play, stop, pause or seek that sequencer.
/// </summary>
public delegate void MidiEventHandler(Sequencer sequencer, MidiEvent e);
