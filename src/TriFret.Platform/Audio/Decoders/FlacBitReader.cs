/*
 * Keeps one absolute bit position over the whole array, which every read, skip and alignment moves
 * forward, so callers must read fields in stream order. A failed ReadBits leaves that position
 * unchanged.
 */
namespace TriFret.Platform.Audio;

/// <summary>MSB-first bit reader over a byte array; reading past the end throws <see cref="EndOfStreamException"/>.</summary>
internal sealed class FlacBitReader(byte[] data, int offset)
{
    private readonly byte[] data = data;
    private long bit = (long)offset * 8;

    public long BytePosition => bit >> 3;

    public bool AtEnd => bit >= (long)data.Length * 8;

    /// <summary>
    /// Takes at most 32 bits, since the result is cut to a uint.
    /// </summary>
    public uint ReadBits(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        if (bit + count > (long)data.Length * 8)
        {
            throw new EndOfStreamException();
        }

        ulong value = 0;
        var remaining = count;
        while (remaining > 0)
        {
            var index = (int)(bit >> 3);
            var used = (int)(bit & 7);
            // Takes what this byte still holds: 5 bits from bit 6 come as 2 here, then the top 3
            // of the next byte.
            var take = Math.Min(8 - used, remaining);
            var bits = (data[index] >> (8 - used - take)) & ((1 << take) - 1);
            value = (value << take) | (uint)bits;
            remaining -= take;
            bit += take;
        }

        return (uint)value;
    }

    public int ReadSigned(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        var value = ReadBits(count);
        var shift = 32 - count;
        // Moves the field's sign bit to bit 31, then shifts back arithmetically: 4 bits 1110 give
        // −2.
        return (int)(value << shift) >> shift;
    }

    public bool ReadBit() => ReadBits(1) == 1;

    /// <summary>Counts zero bits up to the next one bit (consumed).</summary>
    public int ReadUnary()
    {
        var zeros = 0;
        while (true)
        {
            if (bit >= (long)data.Length * 8)
            {
                throw new EndOfStreamException();
            }

            var index = (int)(bit >> 3);
            var used = (int)(bit & 7);
            var rest = (data[index] << used) & 0xFF;
            if (rest == 0)
            {
                zeros += 8 - used;
                bit += 8 - used;
                continue;
            }

            // The count is over 32 bits, so 24 is taken off for the byte.
            var lead = System.Numerics.BitOperations.LeadingZeroCount((uint)rest) - 24;
            zeros += lead;
            bit += lead + 1;
            return zeros;
        }
    }

    public void AlignToByte() => bit = (bit + 7) & ~7L;

    /// <summary>
    /// Unchecked: past the end, AtEnd is true and the next non-empty read throws.
    /// </summary>
    public void SkipBytes(int count) => bit += count * 8L;
}
