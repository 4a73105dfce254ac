using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>
/// The player's three JSON files in the data folder. A file is read whole into a document and
/// written whole in compact form, atomically, keeping the version it replaces as "<c>name</c>.bak".
/// Reads never fail: a missing or unreadable file is recovered (see <see cref="read"/>). Used by the
/// menu, the gameplay scene and the achievements; main thread only.
/// </summary>
internal sealed partial class PlayerFiles
{
    /// <summary>Coins, unlock flags and a few counters.</summary>
    public const string data_file = "/data.json";

    /// <summary>The top three scores of every song.</summary>
    public const string score_data_file = "/score_data.json";

    /// <summary>Achievement counters.</summary>
    public const string achmgr_data_file = "/achmgr_data.json";

    private readonly TimeProvider clock;

    /// <param name="dataFolder">The app's private data folder; file names with a leading slash follow it.</param>
    /// <param name="clock">Gives the timestamp in the name of a moved-aside broken file; the system clock by default.</param>
    public PlayerFiles(string dataFolder, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        data_folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The folder the files live in, without a trailing separator.</summary>
    public string data_folder { get; }

    /// <summary>The files of the engine's data folder.</summary>
    public static PlayerFiles of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new PlayerFiles(engine.App.DataPath);
    }

    /// <summary>The full path of <paramref name="fileName"/> ("/data.json" …).</summary>
    public string path_of(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName[0] != '/' || fileName.IndexOfAny(['\\', '/'], 1) >= 0 || fileName.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{fileName}\" is not a player file name (one leading slash, no folders).", nameof(fileName));
        }

        return data_folder + Path.DirectorySeparatorChar + fileName[1..];
    }

    public bool exists(string fileName) => File.Exists(path_of(fileName));

    /// <summary>
    /// Writes <paramref name="document"/> compactly to <paramref name="fileName"/>: temporary file,
    /// flush to disk, rename. The replaced version becomes the backup only when it passes the file's
    /// shape check (<see cref="PlayerShapes"/>); a bad one leaves the backup (the last good version)
    /// alone. Returns false, after one log line, when the file cannot be written (storage full, no
    /// permission); the previous file and its backup are then unchanged and the document stays as
    /// it is in memory.
    /// </summary>
    public bool write(string fileName, JsonNode document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var file = file_of(fileName);
        var text = document.ToString();
        try
        {
            Directory.CreateDirectory(data_folder);

            // A save of several files cut off by a kill is finished first, or it would later be finished over this one.
            SaveJournal.FinishLeftover(data_folder);
            file.Write(text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the player file {file.Path}: {ex.Message.TrimEnd('.')}. The previous file is kept; the changes stay in memory until the next save.");
            return false;
        }
    }

    /// <summary>The new text of <paramref name="fileName"/> as one record of a <see cref="save"/>.</summary>
    public SaveRecord record_of(string fileName, JsonNode document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return new SaveRecord(file_of(fileName), document.ToString());
    }

    /// <summary>
    /// Saves the records of one action (player files, the stored settings) so that all land or
    /// none does (<see cref="SaveJournal"/>). False, after one log line, when nothing could be
    /// saved; the files are then as they were. Null records (nothing to write) are left out.
    /// </summary>
    public bool save(params SaveRecord?[] records)
    {
        ArgumentNullException.ThrowIfNull(records);
        var list = records.OfType<SaveRecord>().ToList();
        return list.Count == 0 || SaveJournal.Commit(data_folder, list) != SaveOutcome.NotSaved;
    }

    /// <summary>
    /// Reads and parses <paramref name="fileName"/> and checks its shape. When it is missing, is a
    /// folder or a special file, is not UTF-8, does not parse or has the wrong shape, its backup is
    /// used if that passes, otherwise <paramref name="recreate"/> builds it afresh (as on a first
    /// run); the result is written back as the file, a bad file is first moved aside
    /// ("<c>name</c>.corrupt-yyyyMMdd-HHmmss"), and one error line says what happened. A temporary
    /// file left by an unfinished save is removed. Never throws for the file's contents.
    /// </summary>
    public JsonObject read(string fileName, Func<JsonObject> recreate)
    {
        ArgumentNullException.ThrowIfNull(recreate);
        finish_leftover_save();
        var file = file_of(fileName);
        var read = file.Read(missingUsesBackup: true, freshStart: "it was recreated as on a first run");
        if (read.Source == CheckedReadSource.File)
        {
            return read.Document!;
        }

        var result = read.Document ?? recreate();
        write_recovered(file, result);
        return result;
    }

    /// <summary>True when <paramref name="fileName"/> or its backup holds a file of the right shape.</summary>
    public bool any_readable(string fileName) => file_of(fileName).AnyReadable();

    /// <summary>Finishes a save of several files that a kill cut off, so no read sees half of it.</summary>
    public void finish_leftover_save()
    {
        try
        {
            SaveJournal.FinishLeftover(data_folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not finish the save left in {SaveJournal.PathIn(data_folder)}: {ex.Message.TrimEnd('.')}. The files are read as they are; it is tried again at the next save.");
        }
    }

    private CheckedJsonFile file_of(string fileName) =>
        new(path_of(fileName), "The player file", PlayerShapes.for_file(fileName), clock);
}
