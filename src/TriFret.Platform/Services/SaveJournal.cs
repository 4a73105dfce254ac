using TriFret.Platform.Json;

namespace TriFret.Platform;

/// <summary>One file's new text in a save of several files (see <see cref="SaveJournal"/>).</summary>
/// <param name="File">The file, with the check that decides whether its current version may become the backup.</param>
/// <param name="Text">Its whole new text.</param>
/// <param name="Written">Called once the file holds <paramref name="Text"/> (the settings store marks itself saved).</param>
public sealed record SaveRecord(CheckedJsonFile File, string Text, Action? Written = null);

/// <summary>How a <see cref="SaveJournal.Commit"/> ended.</summary>
public enum SaveOutcome
{
    /// <summary>Nothing was written: every file is as it was. The caller undoes the change.</summary>
    NotSaved,

    /// <summary>Every file holds its new text.</summary>
    Saved,

    /// <summary>
    /// The journal holds the save but a file could not be replaced yet: the save counts as done and
    /// is finished before the next read or save of the folder, or at the next start.
    /// </summary>
    SavedPending,
}

/// <summary>
/// Saves that change several files together: all land or none does. The new text of every file
/// goes first into one journal file (<see cref="FileName"/>, written atomically), then each file is
/// replaced, then the journal is removed. A journal left behind (a kill or a power cut between the
/// files) is finished — its files written again — before the folder is next read or saved; files
/// that already hold their text are left alone, so finishing twice changes nothing. Each file
/// keeps its own layout and backup rule; the journal only decides, when it is written, whether the
/// version each file replaces may become its backup. A leftover journal is only finished by a
/// process that holds the folder (<see cref="DataFolderLock"/>) or when no process does.
/// Main thread, one writer per folder.
/// </summary>
public static class SaveJournal
{
    public const string FileName = "save-journal.json";

    /// <summary>The journal's path in <paramref name="folder"/>.</summary>
    public static string PathIn(string folder) => Path.Combine(folder, FileName);

    /// <summary>
    /// Writes <paramref name="records"/> (files in <paramref name="folder"/>) as one save. A single
    /// record needs no journal and is written on its own. Throws nothing for the disk: a journal
    /// that cannot be written gives <see cref="SaveOutcome.NotSaved"/>, a file that cannot be
    /// replaced after it <see cref="SaveOutcome.SavedPending"/>, each with one log line.
    /// </summary>
    public static SaveOutcome Commit(string folder, IReadOnlyList<SaveRecord> records)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(records);
        var journal = PathIn(folder);
        JsonObject doc;
        try
        {
            Directory.CreateDirectory(folder);
            FinishLeftover(folder);
            foreach (var record in records)
            {
                if (!string.Equals(Path.GetDirectoryName(Path.GetFullPath(record.File.Path)), Path.GetFullPath(folder), StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{record.File.Path} is not a file of {folder}.", nameof(records));
                }
            }

            if (records.Count == 1)
            {
                records[0].File.Write(records[0].Text);
                records[0].Written?.Invoke();
                return SaveOutcome.Saved;
            }

            // Once the journal is written the save counts as done, so what can be seen to fail must fail before it.
            foreach (var record in records)
            {
                if (BoundedFile.KindOf(record.File.Path, followLinks: false) == FileKind.Directory)
                {
                    var label = record.File.Label.Length > 0 ? char.ToLowerInvariant(record.File.Label[0]) + record.File.Label[1..] : record.File.Label;
                    Log.Error($"Could not save {label} {record.File.Path}: a folder is in its place. Nothing was saved ({Names(records)} are as they were); the changes stay in memory until the next save.");
                    return SaveOutcome.NotSaved;
                }
            }

            doc = Document(records);
            AtomicFile.WriteAllText(journal, doc.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save {Names(records)} in {folder}: {ex.Message.TrimEnd('.')}. Nothing was changed; the changes stay in memory until the next save.");
            return SaveOutcome.NotSaved;
        }

        try
        {
            Apply(folder, doc, records);
            File.Delete(journal);
            return SaveOutcome.Saved;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not finish saving {Names(records)} in {folder}: {ex.Message.TrimEnd('.')}. The save is kept in {journal} and finished before the next read or save.");
            return SaveOutcome.SavedPending;
        }
    }

    /// <summary>
    /// Finishes a journal left in <paramref name="folder"/>: writes every file that does not yet
    /// hold its text, then removes the journal (one log line). Does nothing without a journal, or
    /// while another process holds the folder. A journal that is not whole (it cannot be: it is
    /// written atomically, but a disk can damage it) is moved aside and logged, never half applied.
    /// Throws <see cref="IOException"/> when a file or the journal cannot be written or removed:
    /// nothing newer may be saved until the journal is finished.
    /// </summary>
    public static void FinishLeftover(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var journal = PathIn(folder);
        if (BoundedFile.KindOf(journal, followLinks: false) == FileKind.Missing && AtomicFile.UnfinishedWritesOf(journal).Count == 0)
        {
            return;
        }

        using var probe = DataFolderLock.IsHeldHere(folder) ? null : DataFolderLock.TryAcquire(folder, out _);
        if (probe is null && !DataFolderLock.IsHeldHere(folder))
        {
            return;
        }

        var file = new CheckedJsonFile(journal, "The save journal", Problem);
        var read = file.Read(missingUsesBackup: false, freshStart: "the save it held is dropped", missingQuietly: true);
        if (read.Document is not { } doc || read.Source != CheckedReadSource.File)
        {
            return;
        }

        var written = Apply(folder, doc, records: null);
        File.Delete(journal);
        Log.Warning($"Finished a save that was cut off in {folder}: {(written.Count == 0 ? "every file already held it" : "wrote " + string.Join(", ", written))}.");
    }

    private static JsonObject Document(IReadOnlyList<SaveRecord> records)
    {
        var doc = new JsonObject();
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            doc["records"][i]["file"] = Path.GetFileName(record.File.Path);
            doc["records"][i]["backup"] = record.File.PassesCheck();
            doc["records"][i]["text"] = record.Text;
        }

        return doc;
    }

    /// <summary>Writes each record of the journal document whose file differs; returns the names written.</summary>
    private static List<string> Apply(string folder, JsonNode doc, IReadOnlyList<SaveRecord>? records)
    {
        var written = new List<string>();
        var list = doc["records"];
        for (var i = 0; i < list.Count; i++)
        {
            var name = list[i]["file"].AsString;
            var text = list[i]["text"].AsString;
            var path = Path.Combine(folder, name);
            // A fresh save writes every file; finishing a leftover skips those already written.
            if (records is not null || BoundedFile.KindOf(path, followLinks: false) != FileKind.Regular || !SameText(path, text))
            {
                AtomicFile.WriteAllText(path, text, keepBackup: list[i]["backup"].AsBool && BoundedFile.KindOf(path, followLinks: false) == FileKind.Regular);
                written.Add(name);
            }

            records?[i].Written?.Invoke();
        }

        return written;
    }

    private static bool SameText(string path, string text)
    {
        try
        {
            return string.Equals(AtomicFile.ReadAllText(path), text, StringComparison.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The journal's shape: {"records":[{"file":plain name,"backup":bool,"text":string}…]}.</summary>
    private static string? Problem(JsonObject root)
    {
        if (root["records"] is not JsonArray list || list.Count == 0)
        {
            return "\"records\" is not a list of files";
        }

        for (var i = 0; i < list.Count; i++)
        {
            var name = list[i]["file"];
            if (name is not JsonString || name.AsString.Length == 0 || name.AsString.IndexOfAny(['/', '\\']) >= 0
                || name.AsString is "." or ".." || name.AsString == FileName)
            {
                return $"record {i} does not name a file of the folder";
            }

            if (list[i]["backup"] is not JsonBool || list[i]["text"] is not JsonString)
            {
                return $"record {i} lacks its text or backup flag";
            }
        }

        return null;
    }

    private static string Names(IReadOnlyList<SaveRecord> records) =>
        string.Join(", ", records.Select(r => Path.GetFileName(r.File.Path)));
}
