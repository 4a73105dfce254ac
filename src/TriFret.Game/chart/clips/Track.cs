namespace TriFret.Game.Chart;

/// <summary>
/// One "MTrk" chunk as an ordered array of events (owned by its clip). Reading is in
/// Track.Reading.cs, the load-time queries in Track.Queries.cs, the tempo map in
/// Track.TempoMap.cs, playback in Track.Playback.cs and the text listings in Track.Listing.cs.
/// </summary>
public sealed partial class Track
{
    private string name;

    // The chunk being filled while reading (chunks are sized up front when the data is in
    // memory, added on demand otherwise); the chunks become midiEvents and this is emptied when
    // reading ends.
    private MidiEvent[] midiEventList = [];

    /// <summary>The track's events in file order; ticks never decrease along the list.</summary>
    public MidiEventList midiEvents = MidiEventList.Empty;

    // The event being read, and the last channel voice event read with its own status byte
    // (the source of running status).
    private MidiEvent midiEvent;
    private MidiEvent midiEventPrev;

    private bool containsNotes;
    private bool containsTempo;

    // Position of a data byte met before any status byte in the last read, or -1.
    private long orphanDataAt = -1;
    private readonly short trackIndex;

    public Track(short trackIndex, string name)
    {
        this.trackIndex = trackIndex;
        this.name = name;
    }

    /// <summary>Position among the clip's kept tracks.</summary>
    public short TrackIndex => trackIndex;

    /// <summary>The name given at creation, replaced by each non-empty track-name text read.</summary>
    public string Name => name;

    /// <summary>The track holds a note-on (any velocity) or a tempo event.</summary>
    public bool IsValid => containsNotes || containsTempo;
}
