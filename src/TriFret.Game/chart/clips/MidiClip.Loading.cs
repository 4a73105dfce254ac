using System.Security;
using TriFret.Platform;

namespace TriFret.Game.Chart;

public sealed partial class MidiClip
{
    private const uint HeaderChunkId = 0x4D546864; // "MThd"
    private const uint TrackChunkId = 0x4D54726B; // "MTrk"

    /// <summary>
    /// Largest chart accepted, in bytes. Real charts stay far below it (5 MB is hours of
    /// notes); it bounds what garbage can cost, since one input byte can become a 40-byte
    /// event.
    /// </summary>
    public const int MaxChartBytes = 16 << 20;

    /// <summary>
    /// Loads the clip from a file path. A file that is not MIDI of format 0 or 1 loads nothing
    /// and raises nothing; a refused file (see <see cref="MidiDataException.IsRefusal"/>) loads
    /// nothing and is logged once through <see cref="ChartLog"/>. Data that ends early or has
    /// no valid track raises <see cref="MidiDataException"/> naming the file and byte offset;
    /// a file that cannot be opened raises the file error. In every case but success the
    /// tracks and meta messages stay as they were (the header's first three fields may change).
    /// </summary>
    public void Read(string filename)
    {
        using var file = OpenRegular(filename);
        Read(file, filename);
    }

    /// <summary>
    /// Loads the clip from the rest of <paramref name="stream"/> (left open), as
    /// <see cref="Read(string)"/> does; <paramref name="name"/> names the data in messages.
    /// </summary>
    public void Read(Stream stream, string? name = null)
    {
        byte[] data;
        int offset, count;
        try
        {
            (data, offset, count) = Drain(stream, name);
        }
        catch (MidiDataException e) when (e.IsRefusal)
        {
            ChartLog.Warning(e.Message);
            return;
        }

        ReadLogged(data, offset, count, name);
    }

    /// <summary>Loads the clip from bytes, as <see cref="Read(string)"/> does.</summary>
    public void Read(byte[] data, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ReadLogged(data, 0, data.Length, name);
    }

    /// <summary>
    /// Loads a chart file into a new clip and never throws for bad data or file errors: the
    /// result says what happened. Refusals and failures are logged once through
    /// <see cref="ChartLog"/>; a file that is not MIDI of format 0 or 1 is not. A caller that
    /// reports the problem itself passes <paramref name="logProblems"/> false, so it is said once.
    /// </summary>
    public static MidiLoadResult Load(string path, bool logProblems = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream file;
        try
        {
            file = OpenRegular(path);
        }
        catch (IOException e)
        {
            return Unreadable(path, e, logProblems);
        }
        catch (UnauthorizedAccessException e)
        {
            // Also what opening a directory gives.
            return Unreadable(path, e, logProblems);
        }
        catch (ArgumentException e)
        {
            // An empty path or one with characters the file system does not allow.
            return Unreadable(path, e, logProblems);
        }
        catch (NotSupportedException e)
        {
            return Unreadable(path, e, logProblems);
        }
        catch (SecurityException e)
        {
            return Unreadable(path, e, logProblems);
        }

        using (file)
        {
            return Load(file, path, logProblems);
        }
    }

    /// <summary>Loads the rest of <paramref name="stream"/> (left open) into a new clip, as <see cref="Load(string, bool)"/>.</summary>
    public static MidiLoadResult Load(Stream stream, string? name = null, bool logProblems = true)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] data;
        int offset, count;
        try
        {
            (data, offset, count) = Drain(stream, name);
        }
        catch (IOException e)
        {
            return Unreadable(name, e, logProblems);
        }
        catch (NotSupportedException e)
        {
            // A stream that cannot be read.
            return Unreadable(name, e, logProblems);
        }
        catch (MidiDataException e)
        {
            Warn(e.Message, logProblems);
            return new MidiLoadResult(null, MidiLoadOutcome.Refused, e.Message, e);
        }

        return Load(data, offset, count, name, logProblems);
    }

    /// <summary>Loads bytes into a new clip, as <see cref="Load(string, bool)"/>.</summary>
    public static MidiLoadResult Load(byte[] data, string? name = null, bool logProblems = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Load(data, 0, data.Length, name, logProblems);
    }

    /// <summary>
    /// Cheap test whether <paramref name="filename"/> holds a MIDI file of format 0 or 1: at
    /// least 4 bytes, "MThd" first and a format word below 2. Read errors reach the caller.
    /// </summary>
    public static bool Validate(string filename)
    {
        if (BoundedFile.KindOf(filename) != FileKind.Regular)
        {
            return false;
        }

        using var reader = new MidiReader(OpenRegular(filename), false) { SourceName = filename };
        if (reader.Length < 4 || reader.ReadUInt32() != HeaderChunkId)
        {
            return false;
        }

        reader.Position += 4;
        return reader.ReadInt16() < 2;
    }

    private static MidiLoadResult Load(byte[] data, int offset, int count, string? name, bool logProblems)
    {
        var clip = new MidiClip();
        try
        {
            if (!clip.ReadCore(data, offset, count, name))
            {
                return new MidiLoadResult(null, MidiLoadOutcome.NotMidi, $"{name ?? "MIDI data"}: not a MIDI file of format 0 or 1", null);
            }
        }
        catch (MidiDataException e)
        {
            Warn(e.Message, logProblems);
            return new MidiLoadResult(null, e.IsRefusal ? MidiLoadOutcome.Refused : MidiLoadOutcome.Failed, e.Message, e);
        }

        return new MidiLoadResult(clip, MidiLoadOutcome.Loaded, string.Empty, null);
    }

    private static void Warn(string message, bool log)
    {
        if (log)
        {
            ChartLog.Warning(message);
        }
    }

    private static MidiLoadResult Unreadable(string? name, Exception e, bool logProblems)
    {
        var message = $"{name ?? "MIDI data"}: cannot be read: {e.Message}";
        Warn(message, logProblems);
        return new MidiLoadResult(null, MidiLoadOutcome.Failed, message, null);
    }

    // The rest of the stream, in memory: a memory stream's own buffer, otherwise a copy. Reads
    // at most MaxChartBytes + 1, so a device or pipe that never ends cannot hang or exhaust
    // the program.
    /// <summary>
    /// Opens a chart file for reading once the file system says it is a regular file: opening a FIFO
    /// would block until a writer came, and a device never ends (the read is capped too).
    /// </summary>
    private static FileStream OpenRegular(string path)
    {
        var kind = BoundedFile.KindOf(path);
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            throw new IOException($"{path} is {BoundedFile.Describe(kind)}, not a regular file");
        }

        return File.OpenRead(path);
    }

    private static (byte[] Data, int Offset, int Count) Drain(Stream stream, string? name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
        {
            var start = (int)Math.Min(memory.Position, segment.Count);
            memory.Position = segment.Count;
            return (segment.Array!, segment.Offset + start, segment.Count - start);
        }

        var expected = stream.CanSeek ? Math.Max(stream.Length - stream.Position, 0) : 0;
        if (expected > MaxChartBytes)
        {
            throw TooLarge(name);
        }

        var data = new byte[expected > 0 ? expected + 1 : 64 * 1024];
        var count = 0;
        while (true)
        {
            if (count == data.Length)
            {
                if (count > MaxChartBytes)
                {
                    throw TooLarge(name);
                }

                Array.Resize(ref data, (int)Math.Min((long)count * 2, MaxChartBytes + 1L));
            }

            var read = stream.Read(data, count, data.Length - count);
            if (read == 0)
            {
                return (data, 0, count);
            }

            count += read;
        }
    }

    private static MidiDataException TooLarge(string? name) => new(
        MidiDataError.FileTooLarge,
        name,
        MaxChartBytes,
        $"the data is larger than {MaxChartBytes / (1 << 20)} MB, far more than any chart holds");

    private void ReadLogged(byte[] data, int offset, int count, string? name)
    {
        try
        {
            ReadCore(data, offset, count, name);
        }
        catch (MidiDataException e) when (e.IsRefusal)
        {
            ChartLog.Warning(e.Message);
        }
    }
}
