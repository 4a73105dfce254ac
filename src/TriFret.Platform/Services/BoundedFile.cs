using System.Runtime.InteropServices;

namespace TriFret.Platform;

/// <summary>What a path names on disk, found without opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    SymbolicLink,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}

/// <summary>
/// Reads of files that come from outside (player files, song folders, sound files): only regular
/// files are opened, and no more than a stated number of bytes is taken. Opening a FIFO blocks until
/// a writer comes and a device can stream for ever, so the kind of the file is asked of the file
/// system (statx) before anything opens it.
/// </summary>
public static partial class BoundedFile
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxIno = 0x100;
    private const int ModeOffset = 28;
    private const int InodeOffset = 32;
    private const int DeviceOffset = 136;

    /// <summary>
    /// The kind of <paramref name="path"/>. With <paramref name="followLinks"/> false a symbolic link
    /// is reported as such; otherwise the kind of what it points to (a dangling link is missing).
    /// </summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsLinux())
        {
            Span<byte> buffer = stackalloc byte[256];
            if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
            {
                return FileKind.Missing;
            }

            var mode = BitConverter.ToUInt16(buffer[ModeOffset..]);
            return (mode & 0xF000) switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Directory,
                0xA000 => FileKind.SymbolicLink,
                0x1000 => FileKind.Fifo,
                0x2000 => FileKind.CharacterDevice,
                0x6000 => FileKind.BlockDevice,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
        }

        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        return !info.Exists ? FileKind.Missing
            : !followLinks && info.LinkTarget is not null ? FileKind.SymbolicLink
            : info is DirectoryInfo ? FileKind.Directory : FileKind.Regular;
    }

    /// <summary>
    /// Whether two paths name the same existing file, whatever their spelling, the links on the way or
    /// the hard links to it (on Linux the device and inode decide; elsewhere the final full paths).
    /// False when either is missing.
    /// </summary>
    public static bool SameFile(string first, string second)
    {
        ArgumentNullException.ThrowIfNull(first);
        ArgumentNullException.ThrowIfNull(second);
        if (OperatingSystem.IsLinux())
        {
            return Identity(first) is { } a && Identity(second) is { } b && a == b;
        }

        if (KindOf(first) == FileKind.Missing || KindOf(second) == FileKind.Missing)
        {
            return false;
        }

        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return string.Equals(FinalPath(first), FinalPath(second), comparison);
    }

    /// <summary>How a log line names a kind: "a directory", "a FIFO" …</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a directory",
        FileKind.SymbolicLink => "a symbolic link",
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        _ => "a special file",
    };

    /// <summary>
    /// The whole of the regular file at <paramref name="path"/>, at most <paramref name="maxBytes"/>
    /// long. Throws <see cref="FileNotFoundException"/> when it is missing, and
    /// <see cref="IOException"/> when it is anything but a regular file (nothing is opened then) or
    /// holds more than <paramref name="maxBytes"/> (at most one byte more is read to tell).
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var file = OpenRead(path, maxBytes);
        var size = file.Length;

        // The file may grow while it is read: read what the size said, then check for one more byte.
        var bytes = new byte[size];
        file.ReadExactly(bytes);
        if (file.ReadByte() >= 0)
        {
            throw TooLarge(path, maxBytes);
        }

        return bytes;
    }

    /// <summary>
    /// The regular file at <paramref name="path"/> opened for reading, for a reader that streams it
    /// (no more than its length is read through it). Throws as <see cref="ReadAllBytes"/> does, before
    /// opening anything when the path is not a regular file, and when the file is longer than
    /// <paramref name="maxBytes"/>.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var kind = KindOf(path);
        if (kind == FileKind.Missing)
        {
            throw new FileNotFoundException($"{path} does not exist", path);
        }

        if (kind != FileKind.Regular)
        {
            throw new IOException($"{path} is {Describe(kind)}, not a regular file");
        }

        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
        if (file.Length > maxBytes)
        {
            file.Dispose();
            throw TooLarge(path, maxBytes);
        }

        return file;
    }

    private static IOException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than {Size(maxBytes)}, more than such a file can need");

    private static string Size(long bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : $"{bytes >> 10} KB";

    private static (ulong Device, ulong Inode)? Identity(string path)
    {
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType | StatxIno, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            return null;
        }

        var device = ((ulong)BitConverter.ToUInt32(buffer[DeviceOffset..]) << 32) | BitConverter.ToUInt32(buffer[(DeviceOffset + 4)..]);
        return (device, BitConverter.ToUInt64(buffer[InodeOffset..]));
    }

    private static string FinalPath(string path)
    {
        var full = Path.GetFullPath(path);
        return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);
}
