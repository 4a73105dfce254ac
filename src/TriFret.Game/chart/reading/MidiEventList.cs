using System.Collections;
using System.Runtime.CompilerServices;

namespace TriFret.Game.Chart;

/// <summary>
/// A track's events: index access and a length, as an array gives, but kept in chunks of
/// <see cref="ChunkLength"/> events, so that no piece of a long track reaches the large-object
/// heap (an array of more than about 2,100 events would, and every collection a load then caused
/// would be a full one). Indexing returns a reference, so fields can be changed in place.
/// </summary>
[CollectionBuilder(typeof(MidiEventList), nameof(Create))]
public sealed class MidiEventList : IReadOnlyList<MidiEvent>
{
    /// <summary>Events per chunk: 1,024 of 40 bytes is 40 KB, well under the 85,000-byte threshold.</summary>
    public const int ChunkLength = 1 << ChunkShift;

    internal const int ChunkShift = 10;
    private const int ChunkMask = ChunkLength - 1;

    private readonly MidiEvent[][] chunks;

    /// <summary>
    /// Takes <paramref name="chunks"/> as they are: each full but the last, which holds the rest
    /// and may have room to spare (its events beyond <paramref name="length"/> are not in the list).
    /// </summary>
    internal MidiEventList(MidiEvent[][] chunks, int length)
    {
        this.chunks = chunks;
        Length = length;
    }

    public static MidiEventList Empty { get; } = new([], 0);

    /// <summary>Number of events.</summary>
    public int Length { get; }

    int IReadOnlyCollection<MidiEvent>.Count => Length;

    internal int ChunkCount => chunks.Length;

    /// <summary>The event at <paramref name="index"/>; <see cref="IndexOutOfRangeException"/> outside 0 to <see cref="Length"/> − 1.</summary>
    public ref MidiEvent this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)Length)
            {
                ThrowOutOfRange();
            }

            return ref chunks[index >> ChunkShift][index & ChunkMask];
        }
    }

    MidiEvent IReadOnlyList<MidiEvent>.this[int index] => this[index];

    /// <summary>A copy of the events.</summary>
    public static implicit operator MidiEventList(MidiEvent[] events) => Create(events);

    /// <summary>The events of <paramref name="events"/>, copied into chunks.</summary>
    public static MidiEventList Create(ReadOnlySpan<MidiEvent> events)
    {
        var list = Allocate(events.Length);
        for (var c = 0; c < list.chunks.Length; c++)
        {
            events.Slice(c << ChunkShift, list.chunks[c].Length).CopyTo(list.chunks[c]);
        }

        return list;
    }

    /// <summary>A list of <paramref name="length"/> empty events, its chunks sized exactly.</summary>
    internal static MidiEventList Allocate(int length)
    {
        if (length == 0)
        {
            return Empty;
        }

        var chunks = new MidiEvent[((length - 1) >> ChunkShift) + 1][];
        for (var c = 0; c < chunks.Length; c++)
        {
            chunks[c] = new MidiEvent[Math.Min(ChunkLength, length - (c << ChunkShift))];
        }

        return new MidiEventList(chunks, length);
    }

    /// <summary>The events of chunk <paramref name="chunk"/>, in order.</summary>
    internal Span<MidiEvent> Chunk(int chunk) => chunks[chunk].AsSpan(0, ChunkSize(chunk));

    public MidiEvent[] ToArray()
    {
        var array = new MidiEvent[Length];
        for (var c = 0; c < chunks.Length; c++)
        {
            Chunk(c).CopyTo(array.AsSpan(c << ChunkShift));
        }

        return array;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<MidiEvent> IEnumerable<MidiEvent>.GetEnumerator()
    {
        for (var i = 0; i < Length; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<MidiEvent>)this).GetEnumerator();

    private int ChunkSize(int chunk) => Math.Min(chunks[chunk].Length, Length - (chunk << ChunkShift));

    private static void ThrowOutOfRange() => throw new ArgumentOutOfRangeException("index", "The event index is outside the track.");

    /// <summary>Walks the events by reference, chunk by chunk: <c>foreach (ref var e in list)</c>.</summary>
    public ref struct Enumerator
    {
        private readonly MidiEventList list;
        private int chunk;
        private Span<MidiEvent> current;
        private int index;

        internal Enumerator(MidiEventList list)
        {
            this.list = list;
            chunk = -1;
            current = default;
            index = -1;
        }

        public readonly ref MidiEvent Current => ref current[index];

        public bool MoveNext()
        {
            if (++index < current.Length)
            {
                return true;
            }

            while (++chunk < list.chunks.Length)
            {
                current = list.Chunk(chunk);
                if (current.Length > 0)
                {
                    index = 0;
                    return true;
                }
            }

            return false;
        }
    }
}
