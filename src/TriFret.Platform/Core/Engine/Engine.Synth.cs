using TriFret.Platform.Audio.Synth;

namespace TriFret.Platform;

/// <summary>The engine's MIDI synthesizer service.</summary>
public sealed partial class Engine
{
    /// <summary>
    /// The one synthesizer every render of this engine's app goes through (songs, previews,
    /// practice): its SoundFont is loaded once, on the first render that finds no kept clip, and its
    /// renders are kept in the data folder's cache. Main thread for the first call (it reads the
    /// stored settings); nothing is loaded by asking for it.
    /// </summary>
    public MidiSynth Synth => MidiSynth.For(this);
}
