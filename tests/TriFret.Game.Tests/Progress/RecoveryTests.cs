/*
 * Damages the player files on disk and checks what the next menu start or the next write makes of
 * them. The main test saves twice so that a file and its backup hold different values, harms one
 * or both, restarts, and tells from the value read which source was used. The other two cover
 * writing: a save that fails for one file must leave the other as it was, and a broken main file
 * must not be copied over a good backup.
 */
using System.Text;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Tests.Progress;

/// <summary>"Init" is set but a main file is missing or broken at the next menu start.</summary>
public class RecoveryTests
{
    /// <summary>
    /// What is done to the main file before the restart. Only Deleted leaves no file at all.
    /// </summary>
    public enum Damage
    {
        Deleted,
        Truncated,
        NotUtf8,
        NotAnObject,
    }

    /// <summary>
    /// The state of the backup. Good leaves it as the second save made it.
    /// </summary>
    public enum Backup
    {
        Good,
        Absent,
        Broken,
    }

    /// <summary>
    /// Nine of the 24 possible combinations. The data file meets every kind of damage with a good
    /// backup, and both files also meet an absent and a broken one.
    /// </summary>
    public static TheoryData<string, Damage, Backup> Cases => new()
    {
        { PlayerFiles.data_file, Damage.Deleted, Backup.Good },
        { PlayerFiles.data_file, Damage.Truncated, Backup.Good },
        { PlayerFiles.data_file, Damage.NotUtf8, Backup.Good },
        { PlayerFiles.data_file, Damage.NotAnObject, Backup.Good },
        { PlayerFiles.data_file, Damage.Truncated, Backup.Absent },
        { PlayerFiles.data_file, Damage.Deleted, Backup.Broken },
        { PlayerFiles.score_data_file, Damage.Truncated, Backup.Good },
        { PlayerFiles.score_data_file, Damage.Deleted, Backup.Absent },
        { PlayerFiles.score_data_file, Damage.NotAnObject, Backup.Broken },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABrokenMainFileIsRestoredFromItsBackupOrRecreated(string file, Damage damage, Backup backup)
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        // Two saves are needed. The first puts 900 and 700 in the files, and the second moves
        // those into the backups while the files get 1200 and 800.
        menu.data["money"] = 900;
        menu.score_data["first_song"][2]["score"] = 700;
        menu.save_data();
        menu.data["money"] = 1200; // the file holds 1200, its backup 900
        menu.score_data["first_song"][2]["score"] = 800;
        menu.save_data();

        var path = world.PathOf(file);
        // Null stands for no file. The cut after 20 characters leaves the object unclosed. In the
        // NotUtf8 bytes, 0xC3 needs a following byte from 0x80 to 0xBF and gets 0x28. The rest is
        // well-formed JSON, so a decoder that merely replaced bad bytes would let it pass. The
        // last case is valid JSON, but an array.
        var broken = damage switch
        {
            Damage.Deleted => null,
            Damage.Truncated => Encoding.UTF8.GetBytes(File.ReadAllText(path)[..20]),
            Damage.NotUtf8 => [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'],
            _ => "[1,2,3]"u8.ToArray(),
        };
        File.Delete(path);
        if (broken is not null)
        {
            File.WriteAllBytes(path, broken);
        }

        var backupPath = AtomicFile.BackupPathFor(path);
        if (backup == Backup.Absent)
        {
            File.Delete(backupPath);
        }
        else if (backup == Backup.Broken)
        {
            File.WriteAllText(backupPath, "{\"money\":");
        }

        var otherFile = file == PlayerFiles.data_file ? PlayerFiles.score_data_file : PlayerFiles.data_file;
        // Taken before the restart, so that any change the recovery makes to the healthy file
        // shows up.
        var otherBefore = world.Text(otherFile);
        world.Restart();
        var next = world.Menu(Catalogues.TwoSongs());
        using (var log = Log.Capture())
        {
            Assert.True(next.check_data());
            // Exactly one entry is allowed, so a broken backup or the healthy file must not log a
            // line of its own.
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains(path, line.Message, StringComparison.Ordinal);
            Assert.Contains(backup == Backup.Good ? "restored the previous version" : "recreated as on a first run", line.Message, StringComparison.Ordinal);
        }

        var restored = file == PlayerFiles.data_file ? next.data : next.score_data;
        if (file == PlayerFiles.data_file)
        {
            // A restore gives 900 and not 1200: the latest save is lost with the main file.
            // Without a usable backup the balance starts again from start_money.
            Assert.Equal(backup == Backup.Good ? 900 : PlayerDocuments.start_money, next.data["money"].AsInt);
        }
        else
        {
            Assert.Equal(backup == Backup.Good ? 700 : 0, next.score_data["first_song"][2]["score"].AsInt);
        }

        // The file is whole again, the other one untouched, and the broken one kept for inspection.
        Assert.Equal(restored.ToString(), world.Text(file));
        Assert.Equal(otherBefore, world.Text(otherFile));
        // The trailing wildcard accepts whatever follows the suffix in the name.
        var aside = Directory.GetFiles(world.DataPath, Path.GetFileName(path) + PlayerFiles.corrupt_suffix + "*");
        if (broken is null)
        {
            Assert.Empty(aside);
        }
        else
        {
            // Compared as bytes, because the NotUtf8 case would not survive being read as text.
            Assert.Equal(broken, File.ReadAllBytes(Assert.Single(aside)));
        }
    }

    [Fact]
    public void ASaveThatCannotWriteOneFileWritesNoneAndSaysSo()
    {
        using var world = new ProgressWorld();
        var menu = world.Menu(Catalogues.TwoSongs());
        menu.check_data();
        var before = world.Text(PlayerFiles.data_file);

        // A folder in place of data.json makes every write of it fail.
        File.Move(world.PathOf(PlayerFiles.data_file), world.PathOf(PlayerFiles.data_file) + ".kept");
        Directory.CreateDirectory(world.PathOf(PlayerFiles.data_file));
        // The score file could still be written, so its text shows whether the save went ahead
        // with one file alone.
        before = File.ReadAllText(world.PathOf(PlayerFiles.score_data_file));
        menu.data["money"] = 1;
        menu.score_data["first_song"][1]["name"] = "Kept out";
        using (var log = Log.Capture())
        {
            Assert.False(menu.save_data());
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Could not save the player file", StringComparison.Ordinal));
        }

        Assert.Equal(before, world.Text(PlayerFiles.score_data_file));
        Assert.True(Directory.Exists(world.PathOf(PlayerFiles.data_file)));
        Assert.False(File.Exists(SaveJournal.PathIn(world.DataPath)));
        // A failed save does not roll back the menu's data, so the new value is still there for a
        // later save.
        Assert.Equal(1, menu.data["money"].AsInt);
    }

    [Fact]
    public void AFileBrokenOnDiskDoesNotReplaceTheBackup()
    {
        using var world = new ProgressWorld();
        var files = world.Files;
        files.write(PlayerFiles.data_file, new JsonObject { ["money"] = 1 });
        // The second write moves 1 into the backup, so the main file holds 2 and the backup 1.
        files.write(PlayerFiles.data_file, new JsonObject { ["money"] = 2 });
        File.WriteAllText(world.PathOf(PlayerFiles.data_file), "{\"mon");

        // The write must succeed over the broken text without backing it up. The main file becomes
        // 3, the backup stays at 1, and 2 is lost.
        Assert.True(files.write(PlayerFiles.data_file, new JsonObject { ["money"] = 3 }));
        Assert.Equal("""{"money":3}""", world.Text(PlayerFiles.data_file));
        Assert.Equal("""{"money":1}""", File.ReadAllText(AtomicFile.BackupPathFor(world.PathOf(PlayerFiles.data_file))));
    }
}
