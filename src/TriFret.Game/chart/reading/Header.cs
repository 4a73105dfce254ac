namespace TriFret.Game.Chart;

/// <summary>The header chunk's fields and the three totals computed when a clip loads.</summary>
public record struct Header
{
    /// <summary>SMF format word (0 or 1 are accepted).</summary>
    public short Format;

    /// <summary>Track count declared by the header chunk, as the signed word it is stored in; informational only (see <see cref="DeclaredTracks"/>).</summary>
    public short NumTracks;

    /// <summary>Ticks per quarter note.</summary>
    public short Division;

    /// <summary>Clip length in ticks: the largest absolute tick of any event.</summary>
    public int Ticks;

    /// <summary>Clip length in seconds: the largest event time (0 without events).</summary>
    public float Length;

    /// <summary>Note-ons with a velocity above 0, over all tracks.</summary>
    public int NoteCount;

    /// <summary>The declared track count read as the unsigned 16-bit number it is (65,535 rather than −1).</summary>
    public readonly int DeclaredTracks => (ushort)NumTracks;
}
