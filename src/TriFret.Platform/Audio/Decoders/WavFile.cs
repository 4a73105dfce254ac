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

    public static void Write(Stream stream, AudioClip clip)
    {
        var dataBytes = clip.Data.Length * 2;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.Frequency);
        w.Write(clip.Frequency * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        var bytes = new byte[1 << 16];
        var data = clip.Data;
        for (var at = 0; at < data.Length; at += bytes.Length / 2)
        {
            var n = Math.Min(bytes.Length / 2, data.Length - at);
            Buffer.BlockCopy(data, at * 2, bytes, 0, n * 2);
            w.Write(bytes, 0, n * 2);
        }
    }
}
