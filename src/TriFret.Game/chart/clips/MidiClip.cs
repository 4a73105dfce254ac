namespace TriFret.Game.Chart;

/// <summary>
/// A loaded chart: the header, the valid tracks, the clip-wide meta messages and three totals.
/// Loading (Read, Load, Validate) is in MidiClip.Loading.cs, the parsing behind it in
/// MidiClip.Parsing.cs, the playback entry points used by the sequencer in
/// MidiClip.Playback.cs. One clip may be played by several sequencers at once; during play
/// the only write into a clip is the meta message reference the sequencer stores into each
/// meta event as it raises it. Main thread only.
/// </summary>
public sealed partial class MidiClip
{
    /// <summary>Path or resource name the clip was read from; kept for authoring, never read during play.</summary>
    public string? midiFile;

    /// <summary>Beats per minute assumed from tick 0 until the first tempo event of the first track.</summary>
    public int defaultTempo = 120;

    /// <summary>Authoring setting, never read during play.</summary>
    public int trackPreviewIndex;

    /// <summary>The valid tracks in file order; null until a load succeeds.</summary>
    public Track[]? tracks;

    /// <summary>
    /// Every meta message of every track chunk in file order, dropped chunks included;
    /// <see cref="MidiEvent.MetaMessageIndex"/> indexes this array. Null until a load succeeds.
    /// </summary>
    public MetaMessage[]? metaMessages;

    public Header header;

    /// <summary>Authoring setting, never read during play.</summary>
    public string[]? trackNames;

    /// <summary>Ticks per quarter note.</summary>
    public short divisions => header.Division;

    /// <summary>Clip length in ticks.</summary>
    public int ticks => header.Ticks;

    /// <summary>Number of kept tracks (not the header's declared count); 0 before a load.</summary>
    public int numTracks => tracks?.Length ?? 0;

    /// <summary>Clip length in seconds.</summary>
    public float length => header.Length;

    /// <summary>Note-ons with a velocity above 0.</summary>
    public int noteCount => header.NoteCount;
}
