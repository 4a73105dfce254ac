/*
 * Pins down how whole text files are replaced and read back. A write can keep the version it
 * replaces as a .bak file next to the target, and a write that fails part way must leave both
 * files alone and no temporary file behind. Reading is strict UTF-8 that tolerates a byte order
 * mark.
 */
using System.Text;
using TriFret.Platform;

namespace TriFret.Platform.Tests.Services;

public class AtomicFileTests
{
    [Fact]
    public void ABackupKeepsTheVersionBeingReplaced()
    {
        using var dir = new TempFolder();
        var path = dir.File("data.json");
        AtomicFile.WriteAllText(path, "one", keepBackup: true);
        // The first write replaces nothing, so there is no backup yet.
        Assert.False(File.Exists(AtomicFile.BackupPathFor(path)));

        AtomicFile.WriteAllText(path, "two", keepBackup: true);
        AtomicFile.WriteAllText(path, "three ü", keepBackup: true);

        Assert.Equal("three ü", AtomicFile.ReadAllText(path));
        // The backup goes back one step only: "one" was dropped when "two" was replaced.
        Assert.Equal("two", File.ReadAllText(AtomicFile.BackupPathFor(path)));
        // Also shows that no temporary file remains. The names are sorted because GetFiles
        // promises no order.
        Assert.Equal(["data.json", "data.json.bak"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(Encoding.UTF8.GetBytes("three ü"), File.ReadAllBytes(path));
    }

    [Fact]
    public void AWriteThatFailsLeavesTheFileAndItsBackupAsTheyWere()
    {
        using var dir = new TempFolder();
        var path = dir.File("data.json");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two", keepBackup: true);

        // The callback lets the test fail the write from inside, as a full disk would.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "three", keepBackup: true, _ => throw new IOException("disk full")));

        Assert.Equal("two", File.ReadAllText(path));
        // Still "one": had the backup been updated before the failure, it would now hold "two".
        Assert.Equal("one", File.ReadAllText(AtomicFile.BackupPathFor(path)));
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
    }

    [Fact]
    public void ReadingSkipsAByteOrderMarkAndRefusesBytesThatAreNotUtf8()
    {
        using var dir = new TempFolder();
        var path = dir.File("x.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", AtomicFile.ReadAllText(path));

        // 0xC3 opens a two-byte sequence that never finishes, so the error names offset 1, just
        // after the 'a'.
        File.WriteAllBytes(path, [(byte)'a', 0xC3]);
        var ex = Assert.Throws<InvalidDataException>(() => AtomicFile.ReadAllText(path));
        Assert.Contains("offset 1", ex.Message, StringComparison.Ordinal);
    }
}
