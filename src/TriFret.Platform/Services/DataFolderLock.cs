namespace TriFret.Platform;

/// <summary>
/// Holds a data folder for this process: the file <see cref="FileName"/> inside it, opened with
/// <see cref="FileShare.None"/>, which .NET turns into an exclusive <c>flock</c> on Linux (a share
/// lock on Windows). The operating system drops the lock when the process ends, however it ends
/// (kill -9 included), so a crashed game never leaves the folder locked. Two processes on one
/// folder would otherwise lose each other's saves: each keeps its own documents in memory and
/// writes them over the other's. A second open of the file fails even inside one process.
/// Setting <c>DOTNET_SYSTEM_IO_DISABLEFILELOCKING</c> turns .NET's locking, and so this one, off.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the data folder; its contents do not matter.</summary>
    public const string FileName = ".lock";

    private static readonly Dictionary<string, int> HeldHere = new(StringComparer.Ordinal);

    private FileStream? stream;

    private DataFolderLock(string folder, FileStream stream)
    {
        Folder = folder;
        this.stream = stream;
    }

    /// <summary>The folder held, absolute, without a trailing separator.</summary>
    public string Folder { get; }

    /// <summary>
    /// Takes the folder (creating it when missing). Returns null, with <paramref name="problem"/>
    /// as one sentence for the player, when another process (or another holder in this one) has
    /// it or the lock file cannot be opened.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            lock (HeldHere)
            {
                HeldHere[folder] = HeldHere.GetValueOrDefault(folder) + 1;
            }

            problem = null;
            return new DataFolderLock(folder, stream);
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            problem = $"TriFret is already running with the data folder {folder} (another window or command holds {path}); close it first, or give this one another folder with --data-dir.";
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"The data folder {folder} cannot be locked for this process ({ex.Message.TrimEnd('.')}); nothing was read or saved.";
            return null;
        }
    }

    /// <summary>True when a <see cref="DataFolderLock"/> of this process holds <paramref name="folder"/>.</summary>
    public static bool IsHeldHere(string folder)
    {
        folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        lock (HeldHere)
        {
            return HeldHere.ContainsKey(folder);
        }
    }

    /// <summary>Gives the folder back. Idempotent.</summary>
    public void Dispose()
    {
        if (stream is null)
        {
            return;
        }

        stream.Dispose();
        stream = null;
        lock (HeldHere)
        {
            if (HeldHere.TryGetValue(Folder, out var count) && count > 1)
            {
                HeldHere[Folder] = count - 1;
            }
            else
            {
                HeldHere.Remove(Folder);
            }
        }
    }

    // EWOULDBLOCK from flock on Linux (11; 35 on macOS), ERROR_SHARING_VIOLATION on Windows.
    private static bool IsSharingViolation(IOException ex) =>
        (ex.HResult & 0xFFFF) is 11 or 35 or 32;
}
