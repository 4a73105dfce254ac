using System.Runtime.CompilerServices;

namespace TriFret.Game.Chart;

public sealed partial class Track
{
    // The checked byte reads of the loading pass (Track.Loading.cs), for every event but the
    // usual one: data that runs out raises MidiDataError.EndOfData at the missing byte.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ReadByte(ReadOnlySpan<byte> data, ref int p, MidiReader reader)
    {
        var at = p;
        if ((uint)at >= (uint)data.Length)
        {
            ThrowEndOfData(reader, at);
        }

        p = at + 1;
        return data[at];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ReadQuantity(ReadOnlySpan<byte> data, ref int p, MidiReader reader)
    {
        int b = ReadByte(data, ref p, reader);
        if (b < 0x80)
        {
            return b;
        }

        // The position goes through its own local, so that p (the loop's position) never has
        // its address taken by a call and stays in a register.
        var value = ReadLongQuantity(data, p, reader, b, out var next);
        p = next;
        return value;
    }

    private static int ReadLongQuantity(ReadOnlySpan<byte> data, int p, MidiReader reader, int first, out int next)
    {
        var start = p - 1;
        var value = first & 0x7F;
        for (var bytes = 1; ; bytes++)
        {
            if (bytes == 4)
            {
                throw reader.QuantityTooLong(start);
            }

            int b = ReadByte(data, ref p, reader);
            value = (value << 7) | (b & 0x7F);
            if (b < 0x80)
            {
                next = p;
                return value;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ReadChannelData(ReadOnlySpan<byte> data, ref int p, MidiReader reader, int status, ref byte data1, ref byte data2)
    {
        // Two data bytes but for program change and channel pressure; none for status 0.
        var high = status >> 4;
        var length = high is 0xC or 0xD ? 1 : high == 0 ? 0 : 2;
        var at = p;
        if ((uint)(at + length) > (uint)data.Length)
        {
            // The first byte past the end is where reading one at a time would fail.
            ThrowEndOfData(reader, data.Length);
        }

        if (length > 0)
        {
            data1 = data[at];
            if (length == 2)
            {
                data2 = data[at + 1];
            }
        }

        p = at + length;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowEndOfData(MidiReader reader, long at) => throw reader.EndOfData(at, 1);
}
