using System.Text;

namespace TriFret.Platform;

/// <summary>
/// Whole-file text writes that a crash or a full disk cannot leave half done. The text goes to
/// "<c>path</c>.tmp" in the same folder, is flushed to the disk, and only then renamed over the
/// target, so the target holds either the old or the new text, never a mix. Main thread or any
/// single writer per path; two writers of one path at once are not supported.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public const string BackupSuffix = ".bak";

    // Strict both ways: bad bytes in a file, or unpaired surrogates in text, are errors, not '?'.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Where a write of <paramref name="path"/> puts its text before the rename.</summary>
    public static string TempPathFor(string path) => path + TempSuffix;

    /// <summary>Where <see cref="WriteAllText(string, string, bool)"/> with a backup keeps the version it replaced.</summary>
    public static string BackupPathFor(string path) => path + BackupSuffix;

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="text"/> as UTF-8 without a
    /// byte-order mark. With <paramref name="keepBackup"/>, the version being replaced is first kept,
    /// just as atomically, at <see cref="BackupPathFor"/>. On failure (<see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/>) the previous file is untouched and the temporary file removed.
    /// </summary>
    /// <exception cref="ArgumentException">The text holds an unpaired surrogate (it has no UTF-8 form).</exception>
    public static void WriteAllText(string path, string text, bool keepBackup = false) =>
        WriteAllText(path, text, keepBackup, wrapStream: null);

    /// <summary>Largest text file <see cref="ReadAllText"/> takes unless told otherwise.</summary>
    public const long DefaultMaxBytes = 16 << 20;

    /// <summary>
    /// Reads a whole UTF-8 text file (a leading byte-order mark is skipped). Throws
    /// <see cref="InvalidDataException"/> when the bytes are not valid UTF-8, so a damaged file is
    /// noticed instead of read with replacement characters. Only a regular file of at most
    /// <paramref name="maxBytes"/> is read (see <see cref="BoundedFile.ReadAllBytes"/>); anything
    /// else is an <see cref="IOException"/>.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes)
    {
        return DecodeUtf8(BoundedFile.ReadAllBytes(path, maxBytes), path);
    }

    /// <summary>
    /// The text of <paramref name="bytes"/> read as strict UTF-8 (a leading byte-order mark is
    /// skipped), the rule of <see cref="ReadAllText"/> for text that does not come from a file.
    /// Throws <see cref="InvalidDataException"/> naming <paramref name="name"/> at the first bad byte.
    /// </summary>
    public static string DecodeUtf8(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException ex)
        {
            throw new InvalidDataException($"{name} is not valid UTF-8 text (bad byte at offset {start + ex.Index})", ex);
        }
    }

    /// <param name="wrapStream">Tests wrap the temporary file's stream to fail part-way.</param>
    internal static void WriteAllText(string path, string text, bool keepBackup, Func<Stream, Stream>? wrapStream)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        var bytes = StrictUtf8.GetBytes(text);
        var temp = TempPathFor(path);
        try
        {
            WriteDurably(temp, bytes, wrapStream);
            if (keepBackup && File.Exists(path))
            {
                var backup = BackupPathFor(path);
                var backupTemp = TempPathFor(backup);
                try
                {
                    WriteDurably(backupTemp, File.ReadAllBytes(path), wrapStream: null);
                    File.Move(backupTemp, backup, overwrite: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    TryDelete(backupTemp);
                    throw;
                }
            }

            // rename(2) replaces the target in one step.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void WriteDurably(string path, byte[] bytes, Func<Stream, Stream>? wrapStream)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        var stream = wrapStream?.Invoke(file) ?? file;
        stream.Write(bytes);
        stream.Flush();
        file.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write has already failed and is being reported; the next write starts the temporary file afresh.
            Log.Debug($"Could not remove {path}: {ex.Message}");
        }
    }
}
