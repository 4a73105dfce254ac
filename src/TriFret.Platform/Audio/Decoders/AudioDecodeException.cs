namespace TriFret.Platform.Audio;

/// <summary>What is wrong with a sound file that could not be decoded.</summary>
public enum AudioDecodeError
{
    /// <summary>The bytes are not in any sound format the engine reads.</summary>
    NotAudio,

    /// <summary>The file ends before the sound data it declares.</summary>
    Truncated,

    /// <summary>A header or stream field holds an impossible value, or the decoder gave up.</summary>
    Corrupt,

    /// <summary>A real sound format, but a variant the engine does not decode (say, compressed WAV).</summary>
    Unsupported,

    /// <summary>The file could not be read at all (missing, no permission).</summary>
    Unreadable,
}

/// <summary>
/// A sound file that could not be turned into a clip. Nothing is half-built: the decoder either
/// returns a whole clip or throws this.
/// </summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string file, AudioDecodeError error, string detail, long offset = -1, Exception? inner = null)
        : base(Describe(file, detail, offset), inner)
    {
        File = file;
        Error = error;
        Detail = detail;
        Offset = offset;
    }

    public AudioDecodeException()
        : this("(unknown)", AudioDecodeError.Corrupt, "could not decode")
    {
    }

    public AudioDecodeException(string message)
        : this("(unknown)", AudioDecodeError.Corrupt, message)
    {
    }

    public AudioDecodeException(string message, Exception innerException)
        : this("(unknown)", AudioDecodeError.Corrupt, message, -1, innerException)
    {
    }

    /// <summary>The file path or resource name.</summary>
    public string File { get; }

    public AudioDecodeError Error { get; }

    /// <summary>What is wrong, without the file name.</summary>
    public string Detail { get; }

    /// <summary>Byte offset of the fault, or −1 when the decoder cannot tell.</summary>
    public long Offset { get; }

    private static string Describe(string file, string detail, long offset) =>
        offset >= 0 ? $"{file}: {detail} (at byte {offset})" : $"{file}: {detail}";
}
