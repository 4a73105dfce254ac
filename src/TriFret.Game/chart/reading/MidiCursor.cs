using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace TriFret.Game.Chart;

/// <summary>
/// What the track parser needs of its input. The parser is generic over this so that reading
/// straight from a byte array compiles to a tight loop, while any other stream still works
/// through the <see cref="MidiReader"/>.
/// </summary>
internal interface IMidiCursor
{
    long Position { get; set; }

    byte ReadByte();

    int ReadVariableLengthQuantity();
}

/// <summary>Reads from the array behind a <see cref="MidiReader"/>; errors come from the reader.</summary>
internal struct BufferCursor : IMidiCursor
{
    private readonly MidiReader reader;
    private readonly byte[] buffer;
    private readonly int origin;
    private readonly long length;
    private long position;

    public BufferCursor(MidiReader reader, byte[] buffer, int origin)
    {
        this.reader = reader;
        this.buffer = buffer;
        this.origin = origin;
        length = reader.Length;
        position = reader.Position;
    }

    public long Position
    {
        readonly get => position;
        set => position = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public byte ReadByte()
    {
        var at = position;
        if ((ulong)at >= (ulong)length)
        {
            ThrowEndOfData(at);
        }

        position = at + 1;
        return buffer[origin + (int)at];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ReadVariableLengthQuantity()
    {
        int b = ReadByte();
        return b < 0x80 ? b : ReadLongQuantity(b);
    }

    private int ReadLongQuantity(int first)
    {
        var start = position - 1;
        var value = first & 0x7F;
        for (var count = 1; ; count++)
        {
            if (count == 4)
            {
                throw reader.QuantityTooLong(start);
            }

            int b = ReadByte();
            value = (value << 7) | (b & 0x7F);
            if (b < 0x80)
            {
                return value;
            }
        }
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void ThrowEndOfData(long at) => throw reader.EndOfData(at, 1);
}

/// <summary>Reads through the <see cref="MidiReader"/> itself (a stream that is not in memory).</summary>
internal readonly struct ReaderCursor(MidiReader reader) : IMidiCursor
{
    public long Position
    {
        get => reader.Position;
        set => reader.Position = value;
    }

    public byte ReadByte() => reader.ReadByte();

    public int ReadVariableLengthQuantity() => reader.ReadVariableLengthQuantity();
}
