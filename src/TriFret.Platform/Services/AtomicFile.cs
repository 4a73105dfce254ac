using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TriFret.Platform;

/// <summary>
/// Whole-file text writes that a crash or a full disk cannot leave half done. The text goes to
/// "<c>path</c>.<c>pid</c>.<c>random</c>.tmp" in the same folder, is flushed to the disk, and only
/// then renamed over the target, so the target holds either the old or the new text, never a mix.
/// Every write has a temporary name of its own, so two writers never share (and truncate) one
/// temporary file; the last rename wins. Keeping two processes from writing one folder is the
/// data-folder lock's job (<see cref="DataFolderLock"/>).
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public const string BackupSuffix = ".bak";

    // Strict both ways: bad bytes in a file, or unpaired surrogates in text, are errors, not '?'.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A fresh name for a write of <paramref name="path"/> to put its text in before the rename:
    /// "<c>path</c>.<c>pid</c>.<c>16 hex digits</c>.tmp", unique to this process and this write.
    /// </summary>
    public static string TempPathFor(string path) =>
        string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}{TempSuffix}");

    /// <summary>
    /// Temporary files of writes of <paramref name="path"/> or of its backup that can no longer
    /// finish: those named for a process that is not running (or for this one, whose writes are
    /// synchronous and so never in progress while it looks), and the plain "<c>path</c>.tmp" and
    /// "<c>path</c>.bak.tmp" of older versions. A temporary file of a live process is left alone:
    /// its rename may be about to happen. Only names of that exact form are returned.
    /// </summary>
    public static IReadOnlyList<string> UnfinishedWritesOf(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var folder = Path.GetDirectoryName(path);
        var name = Path.GetFileName(path);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return [];
        }

        var found = new List<string>();
        foreach (var candidate in Directory.EnumerateFiles(folder, name + ".*"))
        {
            var middle = Path.GetFileName(candidate);
            if (!middle.StartsWith(name + ".", StringComparison.Ordinal) || !middle.EndsWith(TempSuffix, StringComparison.Ordinal)
                || middle.Length < name.Length + TempSuffix.Length)
            {
                continue;
            }

            middle = middle[name.Length..^TempSuffix.Length];
            if (middle.StartsWith(BackupSuffix, StringComparison.Ordinal))
            {
                middle = middle[BackupSuffix.Length..];
            }

            if (middle.Length == 0 || (WriterOf(middle) is { } pid && (pid == Environment.ProcessId || !IsRunning(pid))))
            {
                found.Add(candidate);
            }
        }

        return found;
    }

    // ".1234.0123456789abcdef" → 1234; anything else → null.
    private static int? WriterOf(string middle)
    {
        var parts = middle.Split('.');
        return parts is ["", var pid, var random] && random.Length == 16 && random.All(char.IsAsciiHexDigitLower)
            && int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : null;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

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
