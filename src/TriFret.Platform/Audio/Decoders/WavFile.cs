using System.Text;

namespace TriFret.Platform.Audio;

/// <summary>Writes a clip as a 16-bit PCM WAV file (atomically: a whole file or none).</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Write(stream, clip);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// Writes a 16-bit PCM WAV file whose frames <paramref name="produce"/> hands over block by block,
    /// atomically (a whole file or none; a failure or an exception from <paramref name="produce"/>
    /// leaves nothing behind). Nothing but a small buffer is held in memory.
    /// </summary>
    public static void WriteStreaming(string path, int channels, int frequency, Action<WavWriter> produce)
    {
        ArgumentNullException.ThrowIfNull(produce);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                var writer = new WavWriter(stream, channels, frequency);
                produce(writer);
                writer.Finish();
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = (long)clip.Samples * clip.Channels;
        var dataBytes = checked((int)(samples * 2));
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        WriteHeader(w, clip.Channels, clip.Frequency, dataBytes);
        var bytes = new byte[1 << 16];
        var block = new short[(bytes.Length / 2) - ((bytes.Length / 2) % clip.Channels)];
        for (long at = 0; at < samples; at += block.Length)
        {
            var n = (int)Math.Min(block.Length, samples - at);
            clip.ReadPcm(at / clip.Channels, block.AsSpan(0, n));
            Buffer.BlockCopy(block, 0, bytes, 0, n * 2);
            w.Write(bytes, 0, n * 2);
        }
    }

    internal static void WriteHeader(BinaryWriter w, int channels, int frequency, int dataBytes)
    {
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
    }
}

/// <summary>Frames going into a WAV file being written (<see cref="WavFile.WriteStreaming"/>); its sizes are filled in at the end.</summary>
public sealed class WavWriter
{
    private readonly Stream stream;
    private readonly int channels;
    private readonly int frequency;
    private readonly byte[] bytes = new byte[1 << 16];
    private long dataBytes;

    internal WavWriter(Stream stream, int channels, int frequency)
    {
        this.stream = stream;
        this.channels = channels;
        this.frequency = frequency;
        Header(0);
    }

    /// <summary>Appends interleaved 16-bit samples (whole frames).</summary>
    /// <exception cref="IOException">The file would pass the 2 GB this writer describes, or cannot be written.</exception>
    public void Write(ReadOnlySpan<short> interleaved)
    {
        if (dataBytes + (interleaved.Length * 2L) > int.MaxValue - 36)
        {
            throw new IOException("a WAV file written here holds at most 2 GB");
        }

        while (!interleaved.IsEmpty)
        {
            var n = Math.Min(bytes.Length / 2, interleaved.Length);
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(interleaved[..n]).CopyTo(bytes);
            stream.Write(bytes, 0, n * 2);
            interleaved = interleaved[n..];
            dataBytes += n * 2L;
        }
    }

    internal void Finish()
    {
        stream.Position = 0;
        Header((int)dataBytes);
        stream.Flush();
    }

    private void Header(int data)
    {
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        WavFile.WriteHeader(w, channels, frequency, data);
    }
}
