using System.Globalization;
using System.Security;

namespace TriFret.Game.Chart;

public sealed partial class MidiClip
{
    private const uint HeaderChunkId = 0x4D546864; // "MThd"
    private const uint TrackChunkId = 0x4D54726B; // "MTrk"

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
        var data = File.ReadAllBytes(filename);
        Read(data, filename);
    }

    /// <summary>
    /// Loads the clip from the rest of <paramref name="stream"/> (left open), as
    /// <see cref="Read(string)"/> does; <paramref name="name"/> names the data in messages.
    /// </summary>
    public void Read(Stream stream, string? name = null)
    {
        var (data, offset, count) = Drain(stream);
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
    /// <see cref="ChartLog"/>; a file that is not MIDI of format 0 or 1 is not.
    /// </summary>
    public static MidiLoadResult Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            return Unreadable(path, e);
        }
        catch (UnauthorizedAccessException e)
        {
            return Unreadable(path, e);
        }
        catch (ArgumentException e)
        {
            // An empty path or one with characters the file system does not allow.
            return Unreadable(path, e);
        }
        catch (NotSupportedException e)
        {
            return Unreadable(path, e);
        }
        catch (SecurityException e)
        {
            return Unreadable(path, e);
        }

        return Load(data, path);
    }

    /// <summary>Loads the rest of <paramref name="stream"/> (left open) into a new clip, as <see cref="Load(string)"/>.</summary>
    public static MidiLoadResult Load(Stream stream, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] data;
        int offset, count;
        try
        {
            (data, offset, count) = Drain(stream);
        }
        catch (IOException e)
        {
            return Unreadable(name, e);
        }
        catch (NotSupportedException e)
        {
            // A stream that cannot be read.
            return Unreadable(name, e);
        }

        return Load(data, offset, count, name);
    }

    /// <summary>Loads bytes into a new clip, as <see cref="Load(string)"/>.</summary>
    public static MidiLoadResult Load(byte[] data, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Load(data, 0, data.Length, name);
    }

    /// <summary>
    /// Cheap test whether <paramref name="filename"/> holds a MIDI file of format 0 or 1: at
    /// least 4 bytes, "MThd" first and a format word below 2. Read errors reach the caller.
    /// </summary>
    public static bool Validate(string filename)
    {
        if (!File.Exists(filename) || File.GetAttributes(filename) == FileAttributes.Directory)
        {
            return false;
        }

        using var reader = new MidiReader(File.OpenRead(filename), false) { SourceName = filename };
        if (reader.Length < 4 || reader.ReadUInt32() != HeaderChunkId)
        {
            return false;
        }

        reader.Position += 4;
        return reader.ReadInt16() < 2;
    }

    private static MidiLoadResult Load(byte[] data, int offset, int count, string? name)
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
            ChartLog.Warning(e.Message);
            return new MidiLoadResult(null, e.IsRefusal ? MidiLoadOutcome.Refused : MidiLoadOutcome.Failed, e.Message, e);
        }

        return new MidiLoadResult(clip, MidiLoadOutcome.Loaded, string.Empty, null);
    }

    private static MidiLoadResult Unreadable(string? name, Exception e)
    {
        var message = $"{name ?? "MIDI data"}: cannot be read: {e.Message}";
        ChartLog.Warning(message);
        return new MidiLoadResult(null, MidiLoadOutcome.Failed, message, null);
    }

    private static (byte[] Data, int Offset, int Count) Drain(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream is MemoryStream memory && memory.TryGetBuffer(out var segment))
        {
            var start = (int)Math.Min(memory.Position, segment.Count);
            memory.Position = segment.Count;
            return (segment.Array!, segment.Offset + start, segment.Count - start);
        }

        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return (copy.GetBuffer(), 0, (int)copy.Length);
    }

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

    // True when the chart loaded, false when the header was refused (nothing loaded).
    // Raises MidiDataException for refusals and broken data; the clip's tracks, meta messages
    // and totals change only on success.
    private bool ReadCore(byte[] data, int offset, int count, string? name)
    {
        using var reader = new MidiReader(new MemoryStream(data, offset, count, writable: false, publiclyVisible: true), false)
        {
            SourceName = name,
        };

        return ReadCore(reader, name);
    }

    internal bool ReadCore(MidiReader reader, string? name)
    {
        if (!ReadHeader(reader))
        {
            return false;
        }

        if (header.Division <= 0)
        {
            throw new MidiDataException(
                MidiDataError.UnsupportedDivision,
                name,
                12,
                header.Division == 0
                    ? "the division is 0 ticks per quarter note"
                    : "the division is in frames per second, not ticks per quarter note");
        }

        var metaMessageList = new List<MetaMessage>();
        ushort metaMessageIndex = 0;
        var trackList = new List<Track>();
        short trackNumber = 1;
        while (reader.Position < reader.Length)
        {
            var id = reader.ReadUInt32();
            var chunkLength = reader.ReadUInt32();
            var chunkStart = reader.Position;
            if (id != TrackChunkId)
            {
                reader.Position = chunkStart + chunkLength;
                continue;
            }

            var track = new Track((short)(trackNumber - 1), "Track " + trackNumber.ToString(CultureInfo.InvariantCulture));
            track.Read(reader, metaMessageList, ref metaMessageIndex, chunkStart + chunkLength);
            if (!track.IsValid)
            {
                continue;
            }

            if (trackList.Count == short.MaxValue)
            {
                throw new MidiDataException(
                    MidiDataError.TooManyTracks,
                    name,
                    chunkStart - 8,
                    $"more than {short.MaxValue} tracks hold notes or tempo events");
            }

            trackList.Add(track);
            trackNumber++;
        }

        if (trackList.Count == 0)
        {
            throw new MidiDataException(
                MidiDataError.NoValidTrack,
                name,
                reader.Position,
                "no track holds a note-on or a tempo event");
        }

        var loadedTracks = trackList.ToArray();
        var loadedMessages = metaMessageList.ToArray();
        var totals = header;
        try
        {
            CalculateTime(loadedTracks, loadedMessages, ref totals, defaultTempo);
        }
        catch (MidiDataException e)
        {
            throw e.WithFileName(name);
        }

        tracks = loadedTracks;
        metaMessages = loadedMessages;
        header = totals;
        midiFile = name;
        return true;
    }

    // Accepts formats 0 and 1 (a signed comparison). The three fields are stored even when the
    // file is refused; the header chunk is assumed to hold exactly 6 bytes.
    private bool ReadHeader(MidiReader reader)
    {
        if (reader.Length < 4 || reader.ReadUInt32() != HeaderChunkId)
        {
            return false;
        }

        reader.Position += 4;
        header.Format = reader.ReadInt16();
        header.NumTracks = reader.ReadInt16();
        header.Division = reader.ReadInt16();
        return header.Format < 2;
    }

    // Event times come from the first track's tempo map only. Each track then gets its times,
    // hold times, maxima and note count in one pass (see Track.ApplyTempoMap).
    private static void CalculateTime(Track[] tracks, MetaMessage[] messages, ref Header header, int defaultTempo)
    {
        var tempoTimeMap = tracks[0].CreateTempoTimeMaps(messages, header, defaultTempo);
        var length = 0f;
        var ticks = 0;
        var notes = 0;
        foreach (var track in tracks)
        {
            notes += track.ApplyTempoMap(tempoTimeMap, header.Division, ref ticks, ref length);
        }

        header.Length = length;
        header.Ticks = ticks;
        header.NoteCount = notes;
    }
}
