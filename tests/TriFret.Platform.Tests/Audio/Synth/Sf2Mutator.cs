/*
 * Builds damaged or altered copies of a SoundFont held in memory, for feeding a reader files that
 * are wrong in known ways. The constructor walks the RIFF chunks once and records where each
 * chunk's data and each size field lie; every later method finds its target through those two
 * tables. Each public method edits a clone or a newly joined array, so the seed stays as it was
 * and calls can come in any order. Mutate draws its choices from the caller's Random, so the same
 * seed file, kind and generator state give the same damage and the same description.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace TriFret.Platform.Tests.Audio.Synth;

/// <summary>The kinds of damage <see cref="Sf2Mutator"/> does to a SoundFont.</summary>
internal enum Sf2Damage
{
    SampleRate,
    Pitch,
    Points,
    ZeroLength,
    Truncation,
    ByteFlips,
    ChunkSize,
    Generator,
}

/// <summary>
/// Seeded damage to a good SoundFont file: sample headers' rates, pitches and points, zero-length
/// samples, cuts, flipped bytes, lying chunk sizes and extreme generator amounts. It finds the
/// fields by walking the file's RIFF chunks, so it works on any well-formed SoundFont.
/// </summary>
internal sealed class Sf2Mutator
{
    /// <summary>
    /// Bytes in one "shdr" record; the offsets 20 to 41 used below count from the start of such a
    /// record.
    /// </summary>
    private const int HeaderSize = 46;

    /// <summary>
    /// Values at the edges of 16-bit and 32-bit ranges: 0x7FFFFFFF is the largest signed int, and
    /// 0x80000000 read as signed is negative.
    /// </summary>
    private static readonly uint[] Extremes = [0, 1, 2, 0x7FFF, 0x8000, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x40000000, 0x0FFFFFFF];

    /// <summary>
    /// Held without a copy, and the offsets below describe exactly these bytes, so the caller must
    /// not change the array afterwards.
    /// </summary>
    private readonly byte[] seed;
    /// <summary>
    /// At is the offset of the 4-byte size field itself, not of the chunk. The outer RIFF size at
    /// offset 4 is not listed, so ChunkSize damage leaves it alone.
    /// </summary>
    private readonly List<(long At, string Id)> sizes = [];
    /// <summary>
    /// At is the offset of the chunk's data, 8 bytes past its header. If an id occurs twice, the
    /// later chunk replaces the earlier one.
    /// </summary>
    private readonly Dictionary<string, (int At, int Size)> chunks = [];

    public Sf2Mutator(byte[] seed)
    {
        this.seed = seed;
        // The first 12 bytes are the RIFF id, its size and the form type; the chunks begin after
        // them.
        Walk(12, seed.Length, 0);
        // The last record only ends the list: 460 bytes are 10 records, so 9 samples. A seed with
        // no "shdr" or "smpl" chunk throws here.
        SampleCount = (chunks["shdr"].Size / HeaderSize) - 1;
        Points = chunks["smpl"].Size / 2;
    }

    /// <summary>Sample headers in the file, the terminal one left out.</summary>
    public int SampleCount { get; }

    /// <summary>16-bit points in the sample data.</summary>
    public int Points { get; }

    /// <summary>The seed with every sample header's field at <paramref name="offset"/> (within its 46 bytes) set by <paramref name="set"/>.</summary>
    public byte[] EverySample(int offset, Func<uint, uint> set)
    {
        var bytes = (byte[])seed.Clone();
        for (var i = 0; i < SampleCount; i++)
        {
            // Four bytes are read and written, so an offset above 42 would spill into the next
            // header.
            var at = chunks["shdr"].At + (i * HeaderSize) + offset;
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), set(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at))));
        }

        return bytes;
    }

    /// <summary>The seed with every sample header (its 46 bytes) changed by <paramref name="edit"/>.</summary>
    public byte[] EverySampleHeader(SpanAction edit)
    {
        var bytes = (byte[])seed.Clone();
        for (var i = 0; i < SampleCount; i++)
        {
            // The span is a view into the clone, so what edit writes lands in the result, and it
            // cannot reach beyond this one header.
            edit(bytes.AsSpan(chunks["shdr"].At + (i * HeaderSize), HeaderSize));
        }

        return bytes;
    }

    public delegate void SpanAction(Span<byte> header);

    /// <summary>The seed with a "sm24" chunk closing its sample data whose size, -8, points back at its own header.</summary>
    public byte[] WithChunkPointingBack()
    {
        var (sizeAt, _) = sizes.Single(c => c.Id == "LIST sdta");
        var listSize = BinaryPrimitives.ReadInt32LittleEndian(seed.AsSpan((int)sizeAt));
        // The list's size counts from just after the size field, so this is the first byte after
        // the list, where the new chunk goes.
        var end = (int)sizeAt + 4 + listSize;
        var chunk = new byte[8];
        "sm24"u8.CopyTo(chunk);
        // A reader that steps from the end of the 8-byte header by the stated size moves 8 - 8 = 0
        // bytes and meets the same chunk again.
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), -8);
        byte[] bytes = [.. seed[..end], .. chunk, .. seed[end..]];
        // The list and the whole file both grew by 8 bytes; raising both sizes leaves the new
        // chunk's own size as the only false one.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan((int)sizeAt), listSize + 8);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)) + 8);
        return bytes;
    }

    /// <summary>The seed with every instrument generator of operator <paramref name="op"/> given <paramref name="amount"/>.</summary>
    public byte[] EveryInstrumentGenerator(ushort op, short amount)
    {
        var bytes = (byte[])seed.Clone();
        var (at, size) = chunks["igen"];
        // A generator record is 4 bytes: the operator in the first two, the signed amount in the
        // next two.
        for (var record = at; record < at + size; record += 4)
        {
            if (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(record)) == op)
            {
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(record + 2), amount);
            }
        }

        return bytes;
    }

    /// <summary>One damaged copy of the seed, of the given kind, and what was done.</summary>
    public byte[] Mutate(Sf2Damage damage, Random random, out string how)
    {
        var bytes = (byte[])seed.Clone();
        // Drawn for every kind of damage, even those that touch no sample; moving or skipping a
        // draw changes what a given random seed produces.
        var sample = random.Next(SampleCount);
        var header = chunks["shdr"].At + (sample * HeaderSize);
        uint Field(int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(header + offset));
        void Set(int offset, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(header + offset), value);
        // Read before any Set, so the swaps below still have both old values after the first
        // write.
        var (start, end, loopStart, loopEnd) = (Field(20), Field(24), Field(28), Field(32));
        switch (damage)
        {
            case Sf2Damage.SampleRate:
                // The random rate is drawn while the array is built, whichever entry is then
                // picked.
                uint[] rates = [0, 1, 400, 8_000, 192_000, 1_000_000, 50_000_000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, (uint)random.Next()];
                var rate = rates[random.Next(rates.Length)];
                Set(36, rate);
                how = $"sample {sample}: rate {rate}";
                break;
            case Sf2Damage.Pitch:
                var pitch = (byte)random.Next(256);
                var correction = (byte)random.Next(256);
                bytes[header + 40] = pitch;
                if (random.Next(2) == 0)
                {
                    bytes[header + 41] = correction;
                }

                // Read back from the file, so it is right whether or not the correction was
                // replaced; a byte of 246 shows as -10.
                how = $"sample {sample}: pitch {pitch}, correction {(sbyte)bytes[header + 41]}";
                break;
            case Sf2Damage.Points:
                switch (random.Next(6))
                {
                    case 0:
                        Set(20, end);
                        Set(24, start);
                        how = $"sample {sample}: start and end swapped";
                        break;
                    case 1:
                        Set(28, loopEnd);
                        Set(32, loopStart);
                        how = $"sample {sample}: loop start and end swapped";
                        break;
                    case 2:
                        Set(28, loopEnd);
                        how = $"sample {sample}: loop start = loop end";
                        break;
                    case 3:
                        // Picks one of the offsets 20, 24, 28 and 32: start, end, loop start or
                        // loop end.
                        var point = 20 + (4 * random.Next(4));
                        // Reaches up to 63 beyond the point count: with 1000 points the value runs
                        // from 0 to 1063, and those from 1000 on lie outside the data.
                        var value = (uint)random.Next(Points + 64);
                        Set(point, value);
                        how = $"sample {sample}: field at {point} = {value}";
                        break;
                    case 4:
                        var shift = (uint)random.Next(1, 2000);
                        // Both ends move by the same amount, so the loop keeps its length but may
                        // run past the sample's end.
                        Set(28, loopStart + shift);
                        Set(32, loopEnd + shift);
                        how = $"sample {sample}: loop moved {shift} points later";
                        break;
                    default:
                        var extreme = Extremes[random.Next(Extremes.Length)];
                        var at = 20 + (4 * random.Next(4));
                        Set(at, extreme);
                        how = $"sample {sample}: field at {at} = 0x{extreme:X}";
                        break;
                }

                break;
            case Sf2Damage.ZeroLength:
                Set(24, start);
                if (random.Next(2) == 0)
                {
                    Set(28, start);
                    Set(32, start);
                    how = $"sample {sample}: zero length, loop at its start";
                }
                else
                {
                    // Here the loop points keep their old values while the sample's end has moved
                    // to its start.
                    how = $"sample {sample}: zero length";
                }

                break;
            case Sf2Damage.Truncation:
                // The length is below the full one, so at least one byte goes, and 0 leaves an
                // empty file.
                var length = random.Next(bytes.Length);
                bytes = bytes[..length];
                how = $"cut at {length}";
                break;
            case Sf2Damage.ByteFlips:
                var flips = new StringBuilder();
                // Half the flips land in the preset data, where every byte matters.
                var pdta = chunks["phdr"].At - 8;
                // One to eight flips, each with its own draw of place.
                for (var n = random.Next(1, 9); n > 0; n--)
                {
                    var place = random.Next(2) == 0 ? pdta + random.Next(bytes.Length - pdta) : random.Next(bytes.Length);
                    // The mask is never 0, so each flip changes its byte, though a second flip at
                    // the same place can undo the first.
                    bytes[place] ^= (byte)random.Next(1, 256);
                    flips.Append(CultureInfo.InvariantCulture, $"{place} ");
                }

                how = $"flipped bytes at {flips.ToString().TrimEnd()}";
                break;
            case Sf2Damage.ChunkSize:
                var (sizeAt, id) = sizes[random.Next(sizes.Count)];
                var old = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)sizeAt));
                // Besides fixed extremes, the lies include near misses around the true size. One
                // may equal it, as 0 does for an empty chunk, and the copy is then unchanged.
                uint[] lies = [0, 1, 0xFFFFFFFF, 0x80000000, 0x7FFFFFFF, old + 1, old - 1, old + 2, old - 2, old * 2, old / 2, (uint)bytes.Length];
                var lie = lies[random.Next(lies.Length)];
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan((int)sizeAt), lie);
                how = $"{id} size {old} -> {lie}";
                break;
            // Generator damage, and also where a new enum member without a case of its own would
            // end up.
            default:
                var gens = random.Next(2) == 0 ? "igen" : "pgen";
                var (genAt, genSize) = chunks[gens];
                var record = genAt + (4 * random.Next(genSize / 4));
                short[] amounts = [short.MinValue, short.MaxValue, -1, 0, 1, 127, 12000, -12000, (short)random.Next(short.MinValue, short.MaxValue)];
                var amount = amounts[random.Next(amounts.Length)];
                // One time in three the operator is replaced too, by 0 to 65, so the amount lands
                // on a different generator.
                if (random.Next(3) == 0)
                {
                    var op = (ushort)random.Next(66);
                    BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(record), op);
                    how = $"{gens} record at {record}: operator {op}, amount {amount}";
                }
                else
                {
                    how = $"{gens} record at {record} (operator {BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(record))}): amount {amount}";
                }

                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(record + 2), amount);
                break;
        }

        return bytes;
    }

    /// <summary>
    /// Records the chunks between two offsets, going one level down into lists. Sizes are followed
    /// as written, so the seed must be a well-formed file.
    /// </summary>
    private void Walk(int from, int to, int depth)
    {
        var at = from;
        while (at + 8 <= to)
        {
            var id = Encoding.ASCII.GetString(seed, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(seed.AsSpan(at + 4));
            sizes.Add((at + 4, id));
            if (id == "LIST" && depth == 0)
            {
                // The list type takes the first 4 bytes of the data; adding it to the name tells
                // the lists apart, as in "LIST sdta", and the inner chunks start after it.
                sizes[^1] = (at + 4, "LIST " + Encoding.ASCII.GetString(seed, at + 8, 4));
                Walk(at + 12, at + 8 + size, depth + 1);
            }
            else
            {
                chunks[id] = (at + 8, size);
            }

            at += 8 + size;
        }
    }
}
