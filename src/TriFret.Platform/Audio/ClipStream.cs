using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TriFret.Platform.Audio;

/// <summary>
/// The frames of a streamed clip: a 16-bit PCM WAV file read in blocks, of which only the few around
/// where the mixer reads are in memory. A feeder thread reads ahead of each stream's last read; the
/// main thread reads the first blocks at a new position itself when a voice starts or seeks
/// (<see cref="Prefetch"/>), so a seek is heard at once. The mixer takes a block without locking,
/// waiting or allocating (<see cref="Enter"/> / <see cref="Exit"/>); a block it finds missing is
/// heard as silence and counted (<see cref="Misses"/>), except on the manual output, whose mixing
/// thread may read the file itself. Everyone else reads frames straight from the file
/// (<see cref="Read"/>), so the spectrum, the peaks and a practice cut never disturb the mixer's blocks.
/// </summary>
internal sealed class ClipStream
{
    /// <summary>Frames per block: 8192 (171 ms at 48 kHz, 32 KB of stereo).</summary>
    public const int BlockFrames = 8192;

    /// <summary>Blocks read ahead of the mixer's position (about 2.7 s at 48 kHz).</summary>
    public const int AheadBlocks = 16;

    /// <summary>Blocks read on the main thread where a voice starts or seeks (0.7 s): time for the feeder to take over on a loaded machine.</summary>
    public const int PrefetchBlocks = 4;

    /// <summary>Blocks held in memory: the ones read ahead, the one playing and a few behind it.</summary>
    public const int Slots = AheadBlocks + 8;

    private readonly SafeFileHandle file;
    private readonly long dataOffset;
    private readonly short[]?[] blocks;
    private readonly Stack<short[]> free = new();
    private readonly List<short[]> retired = [];
    private readonly List<int> resident = [];
    private readonly Lock gate = new();
    private int readers;
    private long cursor = -1;
    private long misses;

    private ClipStream(SafeFileHandle file, string path, long dataOffset, int channels, int frequency, int frames)
    {
        this.file = file;
        this.dataOffset = dataOffset;
        Path = path;
        Channels = channels;
        Frequency = frequency;
        Frames = frames;
        blocks = new short[]?[(frames + BlockFrames - 1) / BlockFrames];
        for (var i = 0; i < Math.Min(Slots, blocks.Length); i++)
        {
            // One frame more than a block: the first of the next block, so interpolation never leaves it.
            free.Push(new short[(BlockFrames + 1) * channels]);
        }
    }

    /// <summary>The file streamed.</summary>
    public string Path { get; }

    public int Channels { get; }

    public int Frequency { get; }

    public int Frames { get; }

    /// <summary>Blocks the mixer needed and found missing (heard as silence) since the stream opened.</summary>
    public long Misses => Interlocked.Read(ref misses);

    /// <summary>Blocks in memory now (at most <see cref="Slots"/>).</summary>
    public int ResidentBlocks
    {
        get
        {
            lock (gate)
            {
                return resident.Count;
            }
        }
    }

    /// <summary>Whether block <paramref name="block"/> is in memory now (for tests and diagnostics).</summary>
    public bool IsResident(int block) => Volatile.Read(ref blocks[block]) is not null;

    /// <summary>
    /// Opens a 16-bit PCM WAV file (as <see cref="WavFile"/> writes it) for streaming. The file stays
    /// open as long as the stream lives; it may be deleted meanwhile.
    /// </summary>
    /// <exception cref="AudioDecodeException">Not such a file, or its data is cut short.</exception>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public static ClipStream Open(string path) => TryOpen(path, double.NegativeInfinity)!;

    /// <summary>
    /// As <see cref="Open"/>, but null (nothing left open) when the file lasts no longer than
    /// <paramref name="aboveSeconds"/>. Only a regular file is opened (a FIFO would block).
    /// </summary>
    public static ClipStream? TryOpen(string path, double aboveSeconds)
    {
        var kind = BoundedFile.KindOf(path);
        if (kind != FileKind.Regular)
        {
            throw kind == FileKind.Missing ? new FileNotFoundException($"{path} does not exist", path) : new IOException($"{path} is {BoundedFile.Describe(kind)}, not a regular file");
        }

        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        try
        {
            var (offset, channels, rate, frames) = ReadHeader(handle, path);
            if (frames <= aboveSeconds * rate)
            {
                handle.Dispose();
                return null;
            }

            var stream = new ClipStream(handle, path, offset, channels, rate, frames);
            StreamFeeder.Add(stream);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Audio thread: the block holding frame <paramref name="frame"/> (its frames from
    /// <c>block × BlockFrames</c>, with one guard frame), or null when it is not in memory
    /// (then there is nothing to <see cref="Exit"/>). With <paramref name="mayRead"/> a missing block
    /// is read now instead (the manual output's mixing thread). The block stays valid until <see cref="Exit"/>.
    /// </summary>
    public short[]? Enter(int frame, bool mayRead)
    {
        Volatile.Write(ref cursor, frame);
        var block = frame / BlockFrames;
        Interlocked.Increment(ref readers);
        var data = Volatile.Read(ref blocks[block]);
        if (data is not null)
        {
            return data;
        }

        Interlocked.Decrement(ref readers);
        if (mayRead)
        {
            Fill(block, 2);
            return Enter(frame, mayRead: false);
        }

        Interlocked.Increment(ref misses);
        StreamFeeder.Wake();
        return null;
    }

    /// <summary>Audio thread: ends the read begun by an <see cref="Enter"/> that gave a block.</summary>
    public void Exit() => Interlocked.Decrement(ref readers);

    /// <summary>Main thread: a voice starts or moves to frame <paramref name="frame"/>; its first blocks are read now.</summary>
    public void Prefetch(long frame)
    {
        var at = Math.Clamp(frame, 0, Math.Max(0, Frames - 1));
        Volatile.Write(ref cursor, at);
        Fill((int)(at / BlockFrames), PrefetchBlocks);
        StreamFeeder.Wake();
    }

    /// <summary>
    /// Copies frames from <paramref name="frame"/> into <paramref name="destination"/> (interleaved,
    /// whole frames) from the blocks in memory where it can (the spectrum reads just behind where the
    /// mixer plays, every frame), else from the file; frames past the end read as silence. Any thread.
    /// </summary>
    public void Read(long frame, Span<short> destination)
    {
        while (!destination.IsEmpty && frame >= 0 && frame < Frames)
        {
            var block = (int)(frame / BlockFrames);
            var inBlock = (int)(frame - ((long)block * BlockFrames));
            var count = Math.Min(destination.Length / Channels, Math.Min(BlockFrames - inBlock, Frames - (int)frame));
            if (count == 0)
            {
                break;
            }

            Interlocked.Increment(ref readers);
            var data = Volatile.Read(ref blocks[block]);
            if (data is null)
            {
                Interlocked.Decrement(ref readers);
                break;
            }

            data.AsSpan(inBlock * Channels, count * Channels).CopyTo(destination);
            Interlocked.Decrement(ref readers);
            destination = destination[(count * Channels)..];
            frame += count;
        }

        ReadFile(frame, destination);
    }

    // Straight from the file.
    private void ReadFile(long frame, Span<short> destination)
    {
        var wanted = destination.Length / Channels;
        var available = (int)Math.Clamp(Frames - frame, 0, wanted);
        destination[(available * Channels)..].Clear();
        if (available == 0)
        {
            return;
        }

        var part = destination[..(available * Channels)];
        var bytes = MemoryMarshal.AsBytes(part);
        var offset = dataOffset + (frame * Channels * 2);
        while (!bytes.IsEmpty)
        {
            var n = RandomAccess.Read(file, bytes, offset);
            if (n <= 0)
            {
                // The file shrank under us: what is gone is silence.
                bytes.Clear();
                break;
            }

            bytes = bytes[n..];
            offset += n;
        }

        if (!BitConverter.IsLittleEndian)
        {
            BinaryPrimitives.ReverseEndianness(part, part);
        }
    }

    /// <summary>Feeder thread: reads the blocks ahead of the last read position; false once nothing has read it yet.</summary>
    internal bool FeedAhead()
    {
        var at = Volatile.Read(ref cursor);
        if (at < 0)
        {
            return false;
        }

        var block = (int)(at / BlockFrames);
        Fill(block, AheadBlocks + 1);
        return true;
    }

    /// <summary>Makes blocks <paramref name="first"/> .. first + count − 1 resident, evicting those furthest behind or ahead of the position.</summary>
    private void Fill(int first, int count)
    {
        lock (gate)
        {
            Reclaim();
            var last = Math.Min(blocks.Length, first + count);
            for (var b = Math.Max(0, first); b < last; b++)
            {
                if (blocks[b] is not null)
                {
                    continue;
                }

                var buffer = Take(first, last);
                if (buffer is null)
                {
                    return;
                }

                var start = (long)b * BlockFrames;
                var frames = (int)Math.Min(BlockFrames + 1, Frames - start);
                try
                {
                    ReadFile(start, buffer.AsSpan(0, frames * Channels));
                    buffer.AsSpan(frames * Channels).Clear();
                    if (start + frames == Frames && frames <= BlockFrames)
                    {
                        // The last block: a looping voice interpolates from the clip's last frame into its first.
                        ReadFile(0, buffer.AsSpan(frames * Channels, Channels));
                    }
                }
                catch (IOException ex)
                {
                    free.Push(buffer);
                    Log.Warning($"The streamed audio {Path} cannot be read ({ex.Message}); it plays as silence.");
                    return;
                }

                Volatile.Write(ref blocks[b], buffer);
                resident.Add(b);
            }
        }
    }

    // A free buffer, else the one of the resident block furthest from the window being filled (retired
    // until no mixer read is under way); null when every resident block is in the window.
    private short[]? Take(int windowFirst, int windowEnd)
    {
        if (free.TryPop(out var buffer))
        {
            return buffer;
        }

        var victim = -1;
        var distance = 0;
        for (var i = 0; i < resident.Count; i++)
        {
            var b = resident[i];
            var d = b < windowFirst - 2 ? windowFirst - b : b >= windowEnd ? b - windowEnd + 1 : 0;
            if (d > distance)
            {
                (victim, distance) = (i, d);
            }
        }

        if (victim < 0)
        {
            return null;
        }

        var block = resident[victim];
        resident.RemoveAt(victim);
        var old = Interlocked.Exchange(ref blocks[block], null)!;
        retired.Add(old);
        Reclaim();
        return free.TryPop(out buffer) ? buffer : null;
    }

    // A retired buffer is free again once no mixer read is under way: any read that starts later finds its block gone.
    private void Reclaim()
    {
        if (retired.Count > 0 && Volatile.Read(ref readers) == 0)
        {
            foreach (var buffer in retired)
            {
                free.Push(buffer);
            }

            retired.Clear();
        }
    }

    private static (long Offset, int Channels, int Rate, int Frames) ReadHeader(SafeFileHandle handle, string path)
    {
        var length = RandomAccess.GetLength(handle);
        Span<byte> head = stackalloc byte[12];
        if (RandomAccess.Read(handle, head, 0) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException(path, AudioDecodeError.NotAudio, "not a WAV file", 0);
        }

        long at = 12;
        int channels = 0, rate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        while (at + 8 <= length)
        {
            RandomAccess.Read(handle, chunk, at);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || RandomAccess.Read(handle, format, at + 8) < 16)
                {
                    throw new AudioDecodeException(path, AudioDecodeError.Corrupt, "its format chunk is cut short", at);
                }

                var tag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(format[4..]);
                var bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                if (tag != 1 || bits != 16 || channels is < 1 or > DecodeLimits.MaxChannels || rate is < DecodeLimits.MinSampleRate or > DecodeLimits.MaxSampleRate)
                {
                    throw new AudioDecodeException(path, AudioDecodeError.Unsupported, "only 16-bit PCM WAV files are streamed", at);
                }
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (channels == 0)
                {
                    throw new AudioDecodeException(path, AudioDecodeError.Corrupt, "its data comes before its format", at);
                }

                var bytes = Math.Min(size, length - at - 8);
                if (bytes < size)
                {
                    throw new AudioDecodeException(path, AudioDecodeError.Truncated, "its data is cut short", length);
                }

                var frames = bytes / (channels * 2);
                if (frames > int.MaxValue || frames > (long)DecodeLimits.MaxSeconds * rate)
                {
                    throw new AudioDecodeException(path, AudioDecodeError.Unsupported, "it is too long", at);
                }

                return (at + 8, channels, rate, (int)frames);
            }

            at += 8 + size + (size & 1);
        }

        throw new AudioDecodeException(path, AudioDecodeError.Corrupt, "it has no data chunk", at);
    }
}
