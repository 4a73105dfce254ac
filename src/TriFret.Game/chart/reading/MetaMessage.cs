using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace TriFret.Game.Chart;

/// <summary>
/// The payload of one meta event, owned by the clip's meta message array. The accessors assume
/// a payload of the standard size for their type; a skipped payload raises
/// <see cref="InvalidOperationException"/> and a short one an index error.
/// </summary>
[SuppressMessage("Naming", "CA1708", Justification = "The field metaType and the accessor MetaType are both part of the chart data's naming.")]
public sealed class MetaMessage
{
    /// <summary>The raw type byte of the meta event.</summary>
    public MetaType metaType;

    /// <summary>The payload as stored after reading; null for the types whose payload is skipped.</summary>
    public byte[]? data;

    public MetaType MetaType => metaType;

    /// <summary>Microseconds per quarter note (the 24-bit payload was stored last byte first).</summary>
    public int Tempo
    {
        get
        {
            var d = Payload;
            return d[0] + (d[1] * 256) + (d[2] * 65536);
        }
    }

    public int SeqeunceNumber
    {
        get
        {
            var d = Payload;
            return d[0] + (d[1] * 256);
        }
    }

    /// <summary>Sharps (positive) or flats (negative) of a key signature.</summary>
    public sbyte SharpFlat => unchecked((sbyte)Payload[0]);

    /// <summary>0 major, 1 minor.</summary>
    public byte Scale => Payload[1];

    public byte ChannelPrefix => Payload[0];

    public byte Numerator => Payload[0];

    /// <summary>The time signature's denominator as a plain number (4 for a quarter-note beat).</summary>
    public byte Denominator => Payload[1];

    /// <summary>MIDI clocks per metronome click.</summary>
    public byte MetronomePulse => Payload[2];

    /// <summary>32nd notes per quarter note.</summary>
    public byte ThirtySecondthBeat => Payload[3];

    /// <summary>Frame-rate code of an SMPTE offset.</summary>
    public byte FpsCode => (byte)(Payload[0] >> 5);

    public byte Hours => (byte)(Payload[0] & 0x1F);

    public byte Minutes => Payload[1];

    public byte Seconds => Payload[2];

    public byte Frames => Payload[3];

    public byte SubFrames => Payload[4];

    public string Text => FilterText(Payload);

    public string CopyrightNotice => FilterText(Payload);

    public string TrackName => FilterText(Payload);

    public string InstrumentName => FilterText(Payload);

    public string Lyrics => FilterText(Payload);

    public string Marker => FilterText(Payload);

    public string CuePoint => FilterText(Payload);

    /// <summary>The payload length in bytes, 0 when it was skipped.</summary>
    internal int PayloadLength => data?.Length ?? 0;

    /// <summary>Byte offset of the event's 0xFF status in the data it was read from.</summary>
    internal long Offset { get; private set; }

    private byte[] Payload => data ?? throw new InvalidOperationException(
        $"The payload of a meta message of type {(int)metaType} is not kept.");

    /// <summary>
    /// Reads one meta event body, the bytes after its 0xFF status: type, variable-length payload
    /// length, payload.
    /// </summary>
    public void Read(MidiReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Offset = reader.Position - 1;
        metaType = (MetaType)reader.ReadByte();
        var length = reader.ReadVariableLengthQuantity();
        switch (metaType)
        {
            case MetaType.SequenceNumber:
            case MetaType.Tempo:
                data = reader.ReadBytes(length, true);
                break;
            case MetaType.Text:
            case MetaType.CopyrightNotice:
            case MetaType.TrackName:
            case MetaType.InstrumentName:
            case MetaType.Lyrics:
            case MetaType.Marker:
            case MetaType.CuePoint:
            case MetaType.ChannelPrefix:
            case MetaType.SMPTEOffset:
            case MetaType.KeySignature:
                data = reader.ReadBytes(length);
                break;
            case MetaType.TimeSignature:
                data = reader.ReadBytes(length);
                if (data.Length < 2)
                {
                    throw new MidiDataException(
                        MidiDataError.PayloadTooShort,
                        reader.SourceName,
                        Offset,
                        $"a time signature holds {data.Length} byte(s), too few for its denominator");
                }

                // Stored in the file as a power of two; kept in 8 bits, so 2^8 and above wrap to 0.
                data[1] = data[1] < 8 ? (byte)(1 << data[1]) : (byte)0;
                break;
            default:
                reader.Position += length;
                break;
        }
    }

    /// <summary>
    /// Decodes a text payload as UTF-8 and keeps only tab, line feed, carriage return and
    /// U+0020–U+007E, as the regular expression "[^\u0009\u000A\u000D\u0020-\u007E]" replaced by
    /// the empty string would.
    /// </summary>
    public static string FilterText(ReadOnlySpan<byte> payload)
    {
        var clean = true;
        foreach (var b in payload)
        {
            if (!IsKept((char)b))
            {
                clean = false;
                break;
            }
        }

        // Pure printable ASCII decodes to itself; the common case needs no decoding pass.
        if (clean)
        {
            return Encoding.ASCII.GetString(payload);
        }

        var decoded = Encoding.UTF8.GetString(payload);
        var kept = new StringBuilder(decoded.Length);
        foreach (var c in decoded)
        {
            if (IsKept(c))
            {
                kept.Append(c);
            }
        }

        return kept.ToString();
    }

    private static bool IsKept(char c) => c is '\t' or '\n' or '\r' or (>= ' ' and <= '~');
}
