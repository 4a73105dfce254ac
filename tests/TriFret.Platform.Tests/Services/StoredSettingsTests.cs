/*
 * Tests StoredSettings through its whole life on disk: values are set, saved, and read back by a
 * second instance on the same path, which stands for a restart of the program. The constructor
 * does the loading, so the tests prepare the main, backup or temporary file first and then
 * construct the store. Damaged files are checked through AssertMovedAside, which relies on
 * FixedClock for a predictable file name. FailingStream is put around the write to imitate a full
 * disk, and Log.Capture collects what the store reports.
 */
using System.Text;
using TriFret.Platform;

namespace TriFret.Platform.Tests.Services;

public class StoredSettingsTests
{
    /// <summary>A fixed local time, 2025-01-02 03:04:05, for the names of moved-aside files.</summary>
    private sealed class FixedClock : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);

        /// <summary>
        /// The local zone is pinned to UTC as well, so that the local time, and with it the file
        /// name, is the same on any machine.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>Passes the first <paramref name="limit"/> bytes through, then fails as a full disk would.</summary>
    private sealed class FailingStream(Stream inner, int limit) : Stream
    {
        /// <summary>
        /// Counts the bytes passed on over all writes together, so the limit applies to the stream
        /// as a whole and not to a single call.
        /// </summary>
        private int written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With a limit of 10 and a first buffer of 40 bytes, take is 10: those bytes go
            // through and the call throws. A later non-empty write then has take 0 and throws at
            // once. A buffer that exactly reaches the limit still succeeds.
            var take = Math.Min(buffer.Length, limit - written);
            inner.Write(buffer[..take]);
            written += take;
            if (take < buffer.Length)
            {
                // Flushed before the throw so that the partial data really reaches the inner
                // stream, as in a write cut short.
                inner.Flush();
                throw new IOException("No space left on device");
            }
        }

        /// <summary>
        /// Dispose is not overridden, so closing this wrapper leaves the inner stream open for
        /// whoever opened it.
        /// </summary>
        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// German writes 0.1 with a decimal comma, so a store that formatted or parsed numbers with the
    /// current culture would fail the second row. The scope is set before the first save and covers
    /// the reload too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void ValuesSurviveARestartInTheirTypes(string culture)
    {
        using var scope = new CultureScope(culture);
        using var dir = new TempFolder();
        var first = StoredSettings.InFolder(dir.Path);
        first.SetInt("Init", 1);
        first.SetInt("LevelManagerSelected", -1);
        first.SetFloat("volume", 0.1f);
        first.SetString("difficult", "extreme");
        first.SetString("Last_Session", "02.01.2025 00:00:00 \"ü\"");
        // Set and then deleted before the save, to show that a removed key does not come back
        // after a restart.
        first.SetInt("gone", 5);
        first.DeleteKey("gone");
        Assert.True(first.Save());

        var second = StoredSettings.InFolder(dir.Path);
        Assert.Equal(1, second.GetInt("Init"));
        Assert.Equal(-1, second.GetInt("LevelManagerSelected"));
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.Equal("extreme", second.GetString("difficult"));
        Assert.Equal("02.01.2025 00:00:00 \"ü\"", second.GetString("Last_Session"));
        Assert.False(second.HasKey("gone"));

        // A read of another type, or of an absent key, gets the default.
        Assert.Equal(0, second.GetInt("difficult"));
        Assert.Equal(7, second.GetInt("absent", 7));
        Assert.Equal("", second.GetString("Init"));
        Assert.Equal(0f, second.GetFloat("Init"));

        // The exact text fixes the format: one section per type, keys in the order they were set,
        // a decimal point in any culture, and ü written as itself rather than escaped.
        Assert.Equal(
            """{"int":{"Init":1,"LevelManagerSelected":-1},"float":{"volume":0.1},"string":{"difficult":"extreme","Last_Session":"02.01.2025 00:00:00 \"ü\""}}""",
            File.ReadAllText(second.FilePath));
        // ReadAllText drops a byte order mark, so the comparison above could not notice one; the
        // raw first byte can.
        Assert.Equal((byte)'{', File.ReadAllBytes(second.FilePath)[0]);
    }

    /// <summary>
    /// A key has one value across all types. Setting k as a string removes its int, and the string
    /// section comes first in the file because k was set before "other".
    /// </summary>
    [Fact]
    public void SettingAKeyToAnotherTypeReplacesItAndDeleteAllEmptiesTheFile()
    {
        using var dir = new TempFolder();
        var s = StoredSettings.InFolder(dir.Path);
        s.SetInt("k", 1);
        s.SetString("k", "text");
        s.SetInt("other", 2);
        s.Save();
        Assert.Equal("""{"string":{"k":"text"},"int":{"other":2}}""", File.ReadAllText(s.FilePath));

        // Clearing the store only leaves a pending change; the saved values go from the file with
        // the next Save.
        s.DeleteAll();
        Assert.True(s.HasUnsavedChanges);
        s.Save();
        Assert.Equal(0, StoredSettings.InFolder(dir.Path).Count);
    }

    [Fact]
    public void ASaveThatFailsPartWayLeavesThePreviousFileAndKeepsTheChangesPending()
    {
        using var dir = new TempFolder();
        var path = dir.File(StoredSettings.FileName);
        var good = new StoredSettings(path);
        good.SetInt("coins_marker", 1);
        good.Save();
        var before = File.ReadAllBytes(path);

        var failing = true;
        // The lambda captures the variable failing, not its value at this point, so setting it to
        // false later lets the same store save normally. The limit of 10 bytes cuts the JSON off
        // inside its first section.
        var s = new StoredSettings(path, clock: null, wrapWrites: inner => failing ? new FailingStream(inner, 10) : inner);
        s.SetInt("coins_marker", 2);
        s.SetString("difficult", "hard");
        using (var log = Log.Capture())
        {
            Assert.False(s.Save());
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("No space left on device", line.Message, StringComparison.Ordinal);
        }

        // After the failure the old file must be identical byte for byte, no temporary file may
        // remain, and a fresh load must still give 1. The new values live only in memory, which is
        // why the store must go on reporting unsaved changes.
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*" + AtomicFile.TempSuffix));
        Assert.Equal(1, new StoredSettings(path).GetInt("coins_marker"));
        Assert.True(s.HasUnsavedChanges);

        failing = false;
        Assert.True(s.Save());
        Assert.Equal("hard", new StoredSettings(path).GetString("difficult"));
    }

    [Fact]
    public void ADeletedFileStartsTheSettingsEmptyEvenWithABackupBesideIt()
    {
        using var dir = new TempFolder();
        var path = dir.File(StoredSettings.FileName);
        var s = new StoredSettings(path);
        s.SetInt("vibration", 0);
        Assert.True(s.Save());
        // The second save is what creates a backup, from the file of the first. Without it the
        // test would not show that the backup is ignored.
        s.SetInt("vibration", 1);
        Assert.True(s.Save());
        File.Delete(path);

        // Deleting the file is how a player resets the settings: the backup is not brought back.
        using var log = Log.Capture();
        Assert.Equal(0, new StoredSettings(path).Count);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void AnUnfinishedWriteLeftByACrashIsDiscardedAtTheNextStart()
    {
        using var dir = new TempFolder();
        var path = dir.File(StoredSettings.FileName);
        var s = new StoredSettings(path);
        s.SetInt("ON_MENU", 1);
        s.Save();

        // The process died after writing half the temporary file, before the rename.
        File.WriteAllText(AtomicFile.TempPathFor(path), """{"int":{"ON_MENU":0,"INTERST""");

        using var log = Log.Capture();
        var restarted = new StoredSettings(path);
        // The main file was never touched by the unfinished write, so its 1 wins over the 0 in the
        // temporary file.
        Assert.Equal(1, restarted.GetInt("ON_MENU"));
        Assert.False(File.Exists(AtomicFile.TempPathFor(path)));
        Assert.Contains(log.Messages, m => m.Contains("did not finish", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs damaged contents with the reason the log must give. 3000000000 is above the
    /// int maximum of 2147483647, and 1e99 is beyond the float range of about 3.4e38. A key found
    /// in two sections is refused, since the store could not tell which type it has.
    /// </summary>
    [Theory]
    [InlineData("""{"int":{"Init":1,"ON_""", "not closed")]
    [InlineData("", "empty")]
    [InlineData("""[1,2]""", "an array, not an object")]
    [InlineData("""{"int":{"a":"x"}}""", "not a valid int value")]
    [InlineData("""{"int":{"a":1.5}}""", "not a valid int value")]
    [InlineData("""{"int":{"a":3000000000}}""", "not a valid int value")]
    [InlineData("""{"float":{"a":1e99}}""", "not a valid float value")]
    [InlineData("""{"int":{"a":1},"string":{"a":"x"}}""", "appears twice")]
    [InlineData("""{"ints":{}}""", "unknown section")]
    [InlineData("""{"int":[]}""", "not an object")]
    public void ACorruptFileIsMovedAsideAndTheStoreStartsEmpty(string contents, string reason)
    {
        using var dir = new TempFolder();
        var path = dir.File(StoredSettings.FileName);
        File.WriteAllText(path, contents);
        // WriteAllText writes UTF-8 without a byte order mark, so these bytes equal what is on
        // disk.
        AssertMovedAside(path, Encoding.UTF8.GetBytes(contents), reason);
    }

    [Fact]
    public void BytesThatAreNotUtf8CountAsCorrupt()
    {
        using var dir = new TempFolder();
        var path = dir.File(StoredSettings.FileName);
        // 0xFF and 0xFE never occur in UTF-8. They are written as raw bytes because encoding a
        // string would not produce them.
        byte[] bytes = [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}'];
        File.WriteAllBytes(path, bytes);
        AssertMovedAside(path, bytes, "not valid UTF-8");
    }

    /// <summary>
    /// The fixed clock gives both files the same time stamp, which forces the name clash; the
    /// second must then take the suffix -2. The stores are discarded because constructing them
    /// already moves the file.
    /// </summary>
    [Fact]
    public void ASecondCorruptFileInTheSameSecondDoesNotReplaceTheFirst()
    {
        using var dir = new TempFolder();
        var path = dir.File(StoredSettings.FileName);
        File.WriteAllText(path, "first{");
        _ = new StoredSettings(path, new FixedClock());
        File.WriteAllText(path, "second{");
        _ = new StoredSettings(path, new FixedClock());

        Assert.Equal("first{", File.ReadAllText(path + ".corrupt-20250102-030405"));
        Assert.Equal("second{", File.ReadAllText(path + ".corrupt-20250102-030405-2"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACorruptFileFallsBackToTheBackupOfTheSaveBefore(bool backupReads)
    {
        using var dir = new TempFolder();
        var path = dir.File(StoredSettings.FileName);
        var s = new StoredSettings(path);
        s.SetInt("Init", 1);
        Assert.True(s.Save());
        s.SetInt("ON_MENU", 1);
        Assert.True(s.Save());
        // The backup holds the state one save back: Init from the first save, without the ON_MENU
        // added by the second.
        Assert.Equal("""{"int":{"Init":1}}""", File.ReadAllText(AtomicFile.BackupPathFor(path)));
        File.WriteAllText(path, """{"int":{"Init":1,"ON_""");
        if (!backupReads)
        {
            File.WriteAllText(AtomicFile.BackupPathFor(path), "{\"int\"");
        }

        StoredSettings restarted;
        using (var log = Log.Capture())
        {
            restarted = new StoredSettings(path, new FixedClock());
            // One log line is expected even when both the main file and the backup are broken.
            var line = Assert.Single(log.Entries);
            Assert.Contains(backupReads ? "restored the previous version from" : "the settings start empty", line.Message, StringComparison.Ordinal);
        }

        Assert.Equal(backupReads ? 1 : 0, restarted.GetInt("Init"));
        // ON_MENU was only in the damaged file, so it is lost in both cases.
        Assert.False(restarted.HasKey("ON_MENU"));
        Assert.True(restarted.Save());
        // A missing main file loads as empty, so reading 1 here proves that the restored value is
        // back in the main file.
        Assert.Equal(backupReads ? 1 : 0, new StoredSettings(path).GetInt("Init"));
    }

    /// <summary>
    /// Loads the damaged file at path and checks the whole recovery. It expects no backup beside
    /// the file and no earlier file moved aside under the fixed time, since either would change the
    /// message or the name looked for.
    /// </summary>
    private static void AssertMovedAside(string path, byte[] original, string reason)
    {
        StoredSettings s;
        using (var log = Log.Capture())
        {
            s = new StoredSettings(path, new FixedClock());
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(reason, line.Message, StringComparison.Ordinal);
            Assert.Contains("the settings start empty", line.Message, StringComparison.Ordinal);
            Assert.Contains(".corrupt-20250102-030405", line.Message, StringComparison.Ordinal);
        }

        Assert.Equal(0, s.Count);
        Assert.False(File.Exists(path));
        // Compared as bytes, so that the damaged contents are shown to be kept exactly as they
        // were.
        Assert.Equal(original, File.ReadAllBytes(path + ".corrupt-20250102-030405"));

        // The store must remain usable after the recovery: a new value is saved to the path that
        // was just vacated and read back.
        s.SetInt("Init", 1);
        Assert.True(s.Save());
        Assert.Equal(1, new StoredSettings(path).GetInt("Init"));
    }
}
