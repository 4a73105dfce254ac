using System.Globalization;
using TriFret.Platform.Json;

namespace TriFret.Platform;

/// <summary>Where the document of a <see cref="CheckedJsonFile.Read"/> came from.</summary>
public enum CheckedReadSource
{
    /// <summary>The file itself, which passed its check.</summary>
    File,

    /// <summary>The file was missing or bad; its backup passed the check.</summary>
    Backup,

    /// <summary>Neither the file nor its backup gave a document; the owner starts afresh.</summary>
    None,
}

/// <summary>The outcome of <see cref="CheckedJsonFile.Read"/>.</summary>
/// <param name="Document">The checked document, or null with <see cref="CheckedReadSource.None"/>.</param>
/// <param name="Problem">What was wrong with the file ("is missing", "does not parse (…)"); null when it was good.</param>
/// <param name="Recovery">The log line's end after the problem: what was done and where the bad file went; null when good.</param>
public sealed record CheckedRead(JsonObject? Document, CheckedReadSource Source, string? Problem, string? Recovery)
{
    /// <summary>True when the file was missing (as opposed to there and bad).</summary>
    public bool WasMissing { get; init; }

    /// <summary>True when a bad file is still in place (it could not be moved aside).</summary>
    public bool BadFileInPlace { get; init; }
}

/// <summary>
/// One JSON file that the program owns and keeps with a backup (the stored settings, the player
/// files, the game-services profile). Every read checks the document's shape as well as its syntax;
/// a file that fails is moved aside ("<c>name</c>.corrupt-yyyyMMdd-HHmmss") and its backup is used
/// when that passes. Every write goes through <see cref="AtomicFile"/> and only lets the version on
/// disk become the backup when it passes the check, so a bad file never replaces a good backup.
/// Main thread, or one owner per path.
/// </summary>
public sealed class CheckedJsonFile
{
    /// <summary>Suffix, before the timestamp, of a bad file moved out of the way.</summary>
    public const string CorruptSuffix = ".corrupt-";

    private readonly Func<JsonObject, string?> check;
    private readonly TimeProvider clock;

    /// <param name="path">The file.</param>
    /// <param name="label">Names the file at the start of a log line: "The settings file", "The player file" …</param>
    /// <param name="check">What is wrong with a parsed object, as a phrase ("\"money\" is missing"), or null when it is usable.</param>
    /// <param name="clock">Gives the timestamp of a moved-aside file; the system clock by default.</param>
    public CheckedJsonFile(string path, string label, Func<JsonObject, string?>? check = null, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(label);
        Path = path;
        Label = label;
        this.check = check ?? (_ => null);
        this.clock = clock ?? TimeProvider.System;
    }

    public string Path { get; }

    public string Label { get; }

    public string BackupPath => AtomicFile.BackupPathFor(Path);

    /// <summary>
    /// Reads the file. A good file is returned as it is. A file that is there but bad (not a regular
    /// file, too large, not UTF-8, not JSON, not an object, or failing the check) is moved aside and
    /// the backup used if it passes. A missing file uses the backup only with
    /// <paramref name="missingUsesBackup"/> (for the settings, deleting the file is how a player
    /// resets them). Temporary files left by an unfinished save are removed first. When the file
    /// was not good, one error line is logged ending with <paramref name="freshStart"/> (what the
    /// owner does without a document) unless the backup was used, and <paramref name="missingQuietly"/>
    /// leaves a missing file with no backup unlogged (a first run).
    /// </summary>
    public CheckedRead Read(bool missingUsesBackup, string freshStart, bool missingQuietly = false)
    {
        RemoveUnfinishedWrites();
        var problem = Inspect(Path, out var document);
        if (problem is null)
        {
            return new CheckedRead(document, CheckedReadSource.File, null, null);
        }

        var missing = BoundedFile.KindOf(Path, followLinks: false) == FileKind.Missing;
        if (missing && !missingUsesBackup)
        {
            return new CheckedRead(null, CheckedReadSource.None, problem, null) { WasMissing = true };
        }

        var backupProblem = Inspect(BackupPath, out var backup);
        if (missing && backup is null && missingQuietly)
        {
            return new CheckedRead(null, CheckedReadSource.None, problem, null) { WasMissing = true };
        }

        string? aside = null, moveFailure = null;
        if (!missing)
        {
            aside = MoveAside(out moveFailure);
        }

        var action = backup is not null ? $"restored the previous version from {BackupPath}"
            : backupProblem == MissingText ? $"there is no backup, so {freshStart}"
            : $"its backup {BackupPath} {backupProblem} too, so {freshStart}";
        var where = aside is not null ? $"; the bad file was moved to {aside}"
            : moveFailure is not null ? $"; the bad file could not be moved aside ({Clean(moveFailure)}) and will be replaced, never becoming the backup"
            : "";
        var recovery = action + where;
        Log.Error($"{Label} {Path} {problem}: {recovery}.");
        return new CheckedRead(backup, backup is null ? CheckedReadSource.None : CheckedReadSource.Backup, problem, recovery)
        {
            WasMissing = missing,
            BadFileInPlace = moveFailure is not null,
        };
    }

    /// <summary>True when the file or its backup passes the check (reads nothing else, logs nothing).</summary>
    public bool AnyReadable() => Inspect(Path, out _) is null || Inspect(BackupPath, out _) is null;

    /// <summary>
    /// Replaces the file with <paramref name="text"/> (see <see cref="AtomicFile.WriteAllText(string, string, bool)"/>).
    /// With <paramref name="keepBackup"/>, the version replaced becomes the backup only when it
    /// passes the check; a bad one leaves the backup as it was.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the write fails.
    /// </summary>
    public void Write(string text, bool keepBackup = true, Func<Stream, Stream>? wrapStream = null)
    {
        var backupCurrent = keepBackup && PassesCheck();
        AtomicFile.WriteAllText(Path, text, backupCurrent, wrapStream);
    }

    /// <summary>True when the file on disk now passes the check (so it may become the backup when replaced).</summary>
    public bool PassesCheck() => Inspect(Path, out _) is null;

    /// <summary>What is wrong with the file at <paramref name="path"/> as a phrase after its name, or null with its document.</summary>
    public string? Inspect(string path, out JsonObject? document)
    {
        document = null;
        var kind = BoundedFile.KindOf(path);
        if (kind != FileKind.Regular)
        {
            return kind == FileKind.Missing ? MissingText : $"is {BoundedFile.Describe(kind)}, not a file";
        }

        try
        {
            var node = JsonNode.Parse(AtomicFile.ReadAllText(path));
            if (node is not JsonObject root)
            {
                return $"holds {JsonNode.Describe(node.Kind)}, not an object";
            }

            if (check(root) is { } fault)
            {
                return $"has the wrong shape ({fault})";
            }

            document = root;
            return null;
        }
        catch (JsonParseException ex)
        {
            return $"does not parse ({Clean(ex.Message)})";
        }
        catch (InvalidDataException ex)
        {
            return $"is not valid text ({Clean(ex.Message)})";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read ({Clean(ex.Message)})";
        }
    }

    private const string MissingText = "is missing";

    /// <summary>A message fitted inside a sentence: no trailing full stop.</summary>
    private static string Clean(string message) => message.TrimEnd().TrimEnd('.');

    /// <summary>A save cut off leaves its temporary file; the real file is still the one before it.</summary>
    private void RemoveUnfinishedWrites()
    {
        foreach (var temp in AtomicFile.UnfinishedWritesOf(Path))
        {
            if (BoundedFile.KindOf(temp, followLinks: false) != FileKind.Regular)
            {
                continue;
            }

            try
            {
                File.Delete(temp);
                Log.Info($"Removed {temp}, left by a save that did not finish; the file is the one saved before it.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove {temp} (left by an unfinished save): {Clean(ex.Message)}.");
            }
        }
    }

    /// <summary>Renames the bad file (or folder) to a timestamped name beside it; null, with the reason, when that fails.</summary>
    private string? MoveAside(out string? failure)
    {
        failure = null;
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = Path + CorruptSuffix + stamp;
        for (var n = 2; BoundedFile.KindOf(target, followLinks: false) != FileKind.Missing; n++)
        {
            target = $"{Path}{CorruptSuffix}{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        try
        {
            if (BoundedFile.KindOf(Path, followLinks: false) == FileKind.Directory)
            {
                Directory.Move(Path, target);
            }
            else
            {
                File.Move(Path, target);
            }

            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = ex.Message;
            return null;
        }
    }
}
