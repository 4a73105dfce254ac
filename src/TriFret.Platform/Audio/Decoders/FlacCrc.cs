/*
 * Computes both checksums a byte at a time from two 256-entry tables, which are built once when
 * the type is initialised and are only read afterwards.
 */
namespace TriFret.Platform.Audio;

/// <summary>The two checksums of a FLAC frame: CRC-8 (polynomial 0x07) over its header, CRC-16 (0x8005) over the whole frame.</summary>
internal static class FlacCrc
{
    private static readonly byte[] Table8 = Build8();
    private static readonly ushort[] Table16 = Build16();

    public static byte Crc8(ReadOnlySpan<byte> data)
    {
        byte crc = 0;
        foreach (var b in data)
        {
            crc = Table8[crc ^ b];
        }

        return crc;
    }

    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        ushort crc = 0;
        foreach (var b in data)
        {
            // The top byte of the running value, mixed with the next data byte, picks the entry;
            // the cast drops the bits that the shift pushes above 16.
            crc = (ushort)((crc << 8) ^ Table16[(crc >> 8) ^ b]);
        }

        return crc;
    }

    private static byte[] Build8()
    {
        var table = new byte[256];
        for (var i = 0; i < 256; i++)
        {
            var c = i;
            for (var bit = 0; bit < 8; bit++)
            {
                // Bits above 7 pile up in the int, but the test looks only at bit 7 and the final
                // cast drops the rest: entry 1 ends as 0x107 and is stored as 0x07.
                c = (c & 0x80) != 0 ? (c << 1) ^ 0x07 : c << 1;
            }

            table[i] = (byte)c;
        }

        return table;
    }

    private static ushort[] Build16()
    {
        var table = new ushort[256];
        for (var i = 0; i < 256; i++)
        {
            var c = i << 8;
            for (var bit = 0; bit < 8; bit++)
            {
                c = (c & 0x8000) != 0 ? (c << 1) ^ 0x8005 : c << 1;
            }

            table[i] = (ushort)c;
        }

        return table;
    }
}
