using TriFret.Platform.Native;

namespace TriFret.Platform.Audio;

/// <summary>
/// Turns sound files into clips. The format is chosen by the file's signature (RIFF WAVE, Ogg,
/// fLaC, ID3 or an MPEG frame sync), the extension only breaking ties for headerless MP3.
/// Every failure is an <see cref="AudioDecodeException"/> naming the file and the fault, whatever
/// the bytes; no partial or known-damaged clip is ever returned, and no allocation passes
/// <see cref="DecodeLimits"/>. Safe to call from any thread.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Extensions tried, in order, when a resource name has none.</summary>
    public static IReadOnlyList<string> Extensions { get; } = [".ogg", ".wav", ".mp3", ".flac"];

    /// <summary>Decodes the file at <paramref name="path"/>; the clip is named by the path.</summary>
    public static AudioClip Load(string path) => Load(path, DecodeLimits.MaxFileBytes);

    /// <summary>Decodes the file at <paramref name="path"/>, refusing one larger than <paramref name="maxFileBytes"/> unread.</summary>
    public static AudioClip Load(string path, long maxFileBytes)
    {
        byte[] bytes;
        try
        {
            // Only a regular file, and no larger than a clip can come from: a FIFO or device is refused unopened.
            bytes = BoundedFile.ReadAllBytes(path, Math.Min(maxFileBytes, DecodeLimits.MaxFileBytes));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The bounded read names the file itself; the exception names it once, in front.
            var detail = ex.Message.StartsWith(path + " ", StringComparison.Ordinal) ? "it" + ex.Message[path.Length..] : "cannot be read: " + ex.Message;
            throw new AudioDecodeException(path, AudioDecodeError.Unreadable, detail, -1, ex);
        }

        return Decode(path, bytes);
    }

    /// <summary>
    /// Decodes a whole file held in memory. <paramref name="name"/> names the clip and the errors;
    /// its extension, if any, is a hint for formats without a signature.
    /// </summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            throw new AudioDecodeException(name, AudioDecodeError.NotAudio, "the file is empty");
        }

        if (WavDecoder.Matches(bytes))
        {
            return WavDecoder.Decode(name, bytes);
        }

        if (VorbisDecoder.Matches(bytes))
        {
            return VorbisDecoder.Decode(name, bytes);
        }

        if (FlacDecoder.Matches(bytes))
        {
            return FlacDecoder.Decode(name, bytes);
        }

        if (RaylibDecoder.MatchesMp3(bytes) || Path.GetExtension(name).Equals(".mp3", StringComparison.OrdinalIgnoreCase))
        {
            return RaylibDecoder.Decode(name, bytes, ".mp3", "MP3");
        }

        throw new AudioDecodeException(name, AudioDecodeError.NotAudio, "not a WAV, Ogg Vorbis, MP3 or FLAC file", 0);
    }

    /// <summary>
    /// Loads a built-in sound by name through <paramref name="resolver"/> (which returns a
    /// resource's bytes or null). A name without an extension is tried with each of
    /// <see cref="Extensions"/>. Returns null when no resource has the name; a resource that is
    /// there but broken throws <see cref="AudioDecodeException"/>.
    /// </summary>
    public static AudioClip? LoadResource(string name, Func<string, byte[]?> resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var bytes = resolver(name);
        if (bytes is not null)
        {
            return Decode(name, bytes);
        }

        if (Path.HasExtension(name))
        {
            return null;
        }

        foreach (var extension in Extensions)
        {
            bytes = resolver(name + extension);
            if (bytes is not null)
            {
                return Decode(name + extension, bytes);
            }
        }

        return null;
    }
}
