using System.Buffers.Binary;

namespace TriFret.Game.Chart;

/// <summary>
/// Byte reader for MIDI parsing over a seekable stream: multi-byte integers in a chosen byte
/// order and MIDI variable-length quantities. A <see cref="MemoryStream"/> whose buffer is
/// visible is read straight from its array (the loading path); any other seekable stream is
/// read through the stream. The reader owns the stream and closes it when disposed.
/// Every read that runs past the end raises <see cref="MidiDataException"/>
/// (<see cref="MidiDataError.EndOfData"/>) with the offset of the read; nothing else is thrown
/// for short data.
/// </summary>
public sealed class MidiReader : IDisposable
{
    /// <summary>Byte order of the data. MIDI files are always read with false.</summary>
    public readonly bool isLittleEndian;

    private readonly Stream stream;
    private readonly byte[]? buffer;
    private readonly int origin;
    private readonly long length;
    private long position;

    /// <summary>A little-endian reader over <paramref name="stream"/>.</summary>
    public MidiReader(Stream stream)
        : this(stream, true)
    {
    }

    public MidiReader(Stream stream, bool isLittleEndian)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek)
        {
            throw new ArgumentException("MIDI data must be read from a seekable stream.", nameof(stream));
        }

        this.stream = stream;
        this.isLittleEndian = isLittleEndian;
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
        {
            buffer = segment.Array;
            origin = segment.Offset;
            length = segment.Count;
            position = memory.Position;
        }
        else
        {
            length = stream.Length;
        }
    }

    /// <summary>Name of the data (file path or resource) used in error messages.</summary>
    public string? SourceName { get; set; }

    /// <summary>Total length of the data in bytes.</summary>
    public long Length => length;

    /// <summary>Current offset in bytes. May be set past the end; the next read then fails.</summary>
    public long Position
    {
        get => buffer is null ? stream.Position : position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (buffer is null)
            {
                stream.Position = value;
            }
            else
            {
                position = value;
            }
        }
    }

    private static bool HostIsLittleEndian => BitConverter.IsLittleEndian;

    public byte ReadByte()
    {
        if (buffer is not null)
        {
            var at = position;
            if (at >= length)
            {
                throw EndOfData(at, 1);
            }

            position = at + 1;
            return buffer[origin + (int)at];
        }

        var value = stream.ReadByte();
        if (value < 0)
        {
            throw EndOfData(stream.Position, 1);
        }

        return (byte)value;
    }

    /// <summary>Reads <paramref name="count"/> bytes as they are stored (never reversed).</summary>
    public byte[] ReadBytes(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var at = Position;
        // Checked before allocating, so a garbage length cannot ask for a huge array.
        if (count > length - at)
        {
            throw EndOfData(at, count);
        }

        var result = new byte[count];
        if (buffer is not null)
        {
            Buffer.BlockCopy(buffer, origin + (int)at, result, 0, count);
            position = at + count;
        }
        else
        {
            stream.ReadExactly(result);
        }

        return result;
    }

    /// <summary>
    /// Reads <paramref name="count"/> bytes; with <paramref name="resolveEndian"/> and a byte
    /// order that differs from the host's, the array comes back reversed (last byte first).
    /// </summary>
    public byte[] ReadBytes(int count, bool resolveEndian)
    {
        var result = ReadBytes(count);
        if (resolveEndian && isLittleEndian != HostIsLittleEndian)
        {
            Array.Reverse(result);
        }

        return result;
    }

    public short ReadInt16()
    {
        Span<byte> bytes = stackalloc byte[2];
        ReadInto(bytes);
        return isLittleEndian ? BinaryPrimitives.ReadInt16LittleEndian(bytes) : BinaryPrimitives.ReadInt16BigEndian(bytes);
    }

    public ushort ReadUInt16()
    {
        Span<byte> bytes = stackalloc byte[2];
        ReadInto(bytes);
        return isLittleEndian ? BinaryPrimitives.ReadUInt16LittleEndian(bytes) : BinaryPrimitives.ReadUInt16BigEndian(bytes);
    }

    public int ReadInt32()
    {
        Span<byte> bytes = stackalloc byte[4];
        ReadInto(bytes);
        return isLittleEndian ? BinaryPrimitives.ReadInt32LittleEndian(bytes) : BinaryPrimitives.ReadInt32BigEndian(bytes);
    }

    public uint ReadUInt32()
    {
        Span<byte> bytes = stackalloc byte[4];
        ReadInto(bytes);
        return isLittleEndian ? BinaryPrimitives.ReadUInt32LittleEndian(bytes) : BinaryPrimitives.ReadUInt32BigEndian(bytes);
    }

    /// <summary>
    /// Reads a MIDI variable-length quantity: seven bits per byte, most significant first,
    /// ending with a byte whose top bit is clear. The format allows at most four bytes (28 bits);
    /// a longer one raises <see cref="MidiDataError.VariableLengthQuantityTooLong"/>, which
    /// refuses the file, so the value is never negative.
    /// </summary>
    public int ReadVariableLengthQuantity()
    {
        var start = Position;
        int b = ReadByte();
        if (b < 0x80)
        {
            return b;
        }

        var value = b & 0x7F;
        for (var count = 1; ; count++)
        {
            if (count == 4)
            {
                throw QuantityTooLong(start);
            }

            b = ReadByte();
            value = (value << 7) | (b & 0x7F);
            if (b < 0x80)
            {
                return value;
            }
        }
    }

    public void Dispose() => stream.Dispose();

    /// <summary>The array behind the data when it is read straight from memory.</summary>
    internal bool TryGetBuffer(out byte[] data, out int offset)
    {
        data = buffer!;
        offset = origin;
        return buffer is not null;
    }

    internal MidiDataException QuantityTooLong(long start) => new(
        MidiDataError.VariableLengthQuantityTooLong,
        SourceName,
        start,
        "a variable-length quantity is longer than four bytes");

    internal MidiDataException EndOfData(long at, long count) => new(
        MidiDataError.EndOfData,
        SourceName,
        at,
        count == 1
            ? $"unexpected end of data: 1 byte needed, the data has {length} bytes"
            : $"unexpected end of data: {count} bytes needed, the data has {length} bytes");

    private void ReadInto(Span<byte> bytes)
    {
        var at = Position;
        if (bytes.Length > length - at)
        {
            throw EndOfData(at, bytes.Length);
        }

        if (buffer is not null)
        {
            buffer.AsSpan(origin + (int)at, bytes.Length).CopyTo(bytes);
            position = at + bytes.Length;
        }
        else
        {
            stream.ReadExactly(bytes);
        }
    }
}
