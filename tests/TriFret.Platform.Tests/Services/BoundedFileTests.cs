/*
 * Exercises the reading and saving of files against real ones on disk. One test puts something
 * other than a regular file at a path and follows the refusal from AtomicFile up to
 * StoredSettings, which logs it and starts empty. The others cover the byte cap, the backup that
 * must outlive a damaged profile, and whether two paths name one file.
 */
using System.Diagnostics;
using System.Net.Sockets;
using TriFret.Platform.Outside;
using TriFret.Platform.Tests.Outside;

namespace TriFret.Platform.Tests.Services;

public class BoundedFileTests
{
    public enum Special
    {
        Fifo,
        Device,
        Socket,
        Directory,
    }

    /// <summary>A FIFO would block the read for ever and /dev/zero would stream for ever: both are refused without being opened.</summary>
    [Theory]
    [InlineData(Special.Fifo, "a FIFO")]
    [InlineData(Special.Device, "a character device")]
    [InlineData(Special.Socket, "a socket")]
    [InlineData(Special.Directory, "a directory")]
    public void OnlyRegularFilesAreRead(Special kind, string described)
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        // Created for all four kinds but bound only in the Socket case, where Bind makes the file
        // at the path. Declared after the folder, it is disposed before the folder is deleted.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        switch (kind)
        {
            case Special.Fifo:
                // Waiting for mkfifo to exit ensures the FIFO exists before the read below.
                Process.Start("mkfifo", path).WaitForExit();
                break;
            case Special.Device:
                // The path itself is a link, yet the message must say "a character device", so the
                // check has to look at the link's target.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Special.Socket:
                socket.Bind(new UnixDomainSocketEndPoint(path));
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        var ex = Assert.Throws<IOException>(() => AtomicFile.ReadAllText(path));
        Assert.Contains(described, ex.Message, StringComparison.Ordinal);

        // The stored settings treat it as a damaged file: moved aside, the store empty, the program running.
        using var log = Log.Capture();
        var settings = new StoredSettings(path);
        Assert.Equal(0, settings.Count);
        Assert.Contains(described, Assert.Single(log.Entries).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pins both sides of the limit: 1024 bytes are returned whole, and 1025 bytes, one over,
    /// throw.
    /// </summary>
    [Fact]
    public void AFileLargerThanTheCapIsRefusedAfterReadingNoMoreThanTheCap()
    {
        using var dir = new TempFolder();
        var path = dir.File("big.json");
        File.WriteAllBytes(path, new byte[1025]);
        File.WriteAllBytes(dir.File("ok.json"), new byte[1024]);
        Assert.Equal(1024, BoundedFile.ReadAllBytes(dir.File("ok.json"), 1024).Length);
        var ex = Assert.Throws<IOException>(() => BoundedFile.ReadAllBytes(path, 1024));
        Assert.Contains("larger than 1 KB", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AProfileBrokenOnDiskNeverReplacesAGoodBackup()
    {
        using var f = new OutsideFixture();
        var services = new LocalGameServices(f.Engine) { PlayerName = "Tester" };
        services.Initialize();
        f.Host.Step();
        services.ReportScore("Song A", 100);
        services.ReportScore("Song A", 200);
        var backup = AtomicFile.BackupPathFor(services.FilePath);
        // Read before the damage, as the reference for the comparison at the end.
        var good = File.ReadAllText(backup);

        // Damaged on disk after it was read: the next save must not keep the damage as the backup.
        File.WriteAllText(services.FilePath, "{\"player\":\"Tes");
        services.ReportScore("Song A", 300);

        // The backup must be unchanged, while the main file holds the new score: the save writes
        // the profile from memory and does not depend on the broken text on disk.
        Assert.Equal(good, File.ReadAllText(backup));
        Assert.Contains("300", File.ReadAllText(services.FilePath), StringComparison.Ordinal);
    }

    /// <summary>A tool must not write over its input: every other name of the same file counts, a copy does not.</summary>
    [Theory]
    [InlineData("same", true)]
    [InlineData("spelling", true)]
    [InlineData("symlink", true)]
    [InlineData("hardlink", true)]
    [InlineData("copy", false)]
    [InlineData("missing", false)]
    public void SameFileSeesThroughSpellingsAndLinks(string other, bool same)
    {
        using var dir = new TempFolder();
        var path = dir.File("song.mid");
        System.IO.File.WriteAllText(path, "MThd");
        // The folder has to exist for sub/../song.mid to be a path that the operating system can
        // resolve.
        Directory.CreateDirectory(dir.File("sub"));
        var name = other switch
        {
            "same" => path,
            "spelling" => dir.File("sub/../song.mid"),
            _ => dir.File("other.mid"),
        };
        // "same" and "spelling" need no second file, and "missing" deliberately creates none, so
        // these match no case here.
        switch (other)
        {
            case "symlink":
                System.IO.File.CreateSymbolicLink(name, path);
                break;
            case "hardlink" when OperatingSystem.IsLinux():
                Process.Start("ln", [path, name]).WaitForExit();
                break;
            // Outside Linux this case ends here, before the assertions.
            case "hardlink":
                return;
            case "copy":
                // Equal bytes under another name must still give false, so comparing contents
                // would not do.
                System.IO.File.Copy(path, name);
                break;
        }

        // Asked in both orders, because the answer must not depend on which path comes first, nor
        // on which of the two is missing.
        Assert.Equal(same, BoundedFile.SameFile(path, name));
        Assert.Equal(same, BoundedFile.SameFile(name, path));
    }
}
