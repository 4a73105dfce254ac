/*
 * Checks that AtomicFile replaces a text file whole or not at all, and what it leaves in the
 * folder. A write goes to a temporary file beside the target, which then takes the target's place;
 * with keepBackup the replaced version stays as the backup. The tests use a temporary folder of
 * their own and look at the real files, covering normal, failing and competing writes, the search
 * for leftover temporary files, and strict UTF-8 reading.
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
        // The first write replaces nothing, so there is no version to back up.
        Assert.False(File.Exists(AtomicFile.BackupPathFor(path)));

        AtomicFile.WriteAllText(path, "two", keepBackup: true);
        AtomicFile.WriteAllText(path, "three ü", keepBackup: true);

        Assert.Equal("three ü", AtomicFile.ReadAllText(path));
        // The backup goes back one version only: after "one", "two" and "three ü" it holds "two".
        Assert.Equal("two", File.ReadAllText(AtomicFile.BackupPathFor(path)));
        Assert.Equal(["data.json", "data.json.bak"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Compares raw bytes because ReadAllText skips a byte order mark and would hide one
        // written by mistake.
        Assert.Equal(Encoding.UTF8.GetBytes("three ü"), File.ReadAllBytes(path));
    }

    [Fact]
    public void AWriteThatFailsLeavesTheFileAndItsBackupAsTheyWere()
    {
        using var dir = new TempFolder();
        var path = dir.File("data.json");
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two", keepBackup: true);

        // The last argument is a callback run during the write, before the target is replaced.
        // Throwing from it stands for a full disk; the exception must reach the caller, with
        // target, backup and folder left as they were.
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "three", keepBackup: true, _ => throw new IOException("disk full")));

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(AtomicFile.BackupPathFor(path)));
        Assert.Empty(Directory.GetFiles(dir.Path, "*" + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// Two writers of one file (two menus were open on one folder) shared "name.tmp": one's
    /// write truncated or failed on the other's. Every write now has a name of its own, so both
    /// always succeed and the file is one whole version.
    /// </summary>
    [Fact]
    public void TwoWritersOfOneFileNeverShareATemporaryFile()
    {
        using var dir = new TempFolder();
        var path = dir.File("data.json");
        var a = AtomicFile.TempPathFor(path);
        Assert.NotEqual(a, AtomicFile.TempPathFor(path));
        // The process id is part of the name, which lets UnfinishedWritesOf tell whose temporary
        // file it is.
        Assert.StartsWith($"{path}.{Environment.ProcessId}.", a, StringComparison.Ordinal);

        var failures = 0;
        var writers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            for (var i = 0; i < 300; i++)
            {
                try
                {
                    AtomicFile.WriteAllText(path, $"writer {w} round {i}", keepBackup: true);
                }
                catch (IOException)
                {
                    // Both threads add to the same captured counter, so the increment has to be
                    // atomic.
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());

        Assert.Equal(0, failures);
        // Either writer may come last, but the last write of all is also the last of its own
        // thread, so the round must be 299.
        Assert.Matches("^writer [01] round 299$", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(dir.Path, "*" + AtomicFile.TempSuffix));
    }

    /// <summary>
    /// Only temporary files that can no longer be finished count as unfinished: those of a process
    /// that is gone, of this one, and the plain names older versions used; a live process's stays.
    /// </summary>
    [Fact]
    public void UnfinishedWritesAreThoseOfProcessesThatAreGone()
    {
        using var dir = new TempFolder();
        var path = dir.File("data.json");
        var own = Environment.ProcessId;
        // The id 99999999 is above the highest process id Linux gives out, so it belongs to no
        // running process. Both the target's and the backup's temporary names are covered.
        string[] unfinished = [".tmp", ".bak.tmp", ".99999999.0123456789abcdef.tmp", $".{own}.fedcba9876543210.tmp", ".bak.99999999.00000000000000aa.tmp"];
        // Process 1 is running on any Linux system, so its files stay. The others do not fit the
        // pattern: no process id, a last part that is not 16 hex digits, or a different ending.
        string[] kept = [".1.0123456789abcdef.tmp", ".bak.1.0123456789abcdef.tmp", ".notes.tmp", ".99999999.short.tmp", ".corrupt-20270101-000000"];
        foreach (var suffix in unfinished.Concat(kept))
        {
            File.WriteAllText(path + suffix, "{");
        }

        // Belongs to another file, data.json2, whose name merely starts with the same text; a
        // plain prefix match would wrongly include it.
        File.WriteAllText(dir.File("data.json2.99999999.0123456789abcdef.tmp"), "{");

        Assert.Equal(unfinished.Select(u => path + u).Order(StringComparer.Ordinal), AtomicFile.UnfinishedWritesOf(path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ReadingSkipsAByteOrderMarkAndRefusesBytesThatAreNotUtf8()
    {
        using var dir = new TempFolder();
        var path = dir.File("x.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", AtomicFile.ReadAllText(path));

        // 0xC3 opens a two-byte UTF-8 sequence, but the file ends there. The offset counts from
        // zero, so the bad byte after the "a" is at 1.
        File.WriteAllBytes(path, [(byte)'a', 0xC3]);
        var ex = Assert.Throws<InvalidDataException>(() => AtomicFile.ReadAllText(path));
        Assert.Contains("offset 1", ex.Message, StringComparison.Ordinal);
    }
}
