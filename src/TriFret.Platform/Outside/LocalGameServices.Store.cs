/*
 * Holds the profile as one JSON tree, read on first use and written whole by Save after a change.
 * LoadProfile tries the file, then its backup, then an empty profile, so a damaged file does not
 * stop the game services. TryRead and the two checks report a fault as text and success as null,
 * and the fault texts end up in the log. Section gives out live parts of the tree: edit them
 * first, then call Save.
 */
using System.Globalization;
using TriFret.Platform.Json;

namespace TriFret.Platform.Outside;

/// <summary>
/// The profile file. Layout (compact JSON):
/// <c>{"player":name,"leaderboards":{name:{"best":n,"reports":n}},"achievements":{name:{"unlocked":b,"progress":n}}}</c>.
/// A file that does not read is replaced by its backup when that one reads, and moved aside either way.
/// </summary>
public sealed partial class LocalGameServices
{
    private const string PlayerKey = "player";
    private const string LeaderboardsKey = "leaderboards";
    private const string AchievementsKey = "achievements";
    private const string BestKey = "best";
    private const string ReportsKey = "reports";
    private const string UnlockedKey = "unlocked";
    private const string ProgressKey = "progress";

    private JsonObject Profile() => profile ??= LoadProfile();

    /// <summary>
    /// Attaches a newly made section to the root, since an object left outside the tree would not
    /// be saved.
    /// </summary>
    private JsonObject Section(string key)
    {
        var root = Profile();
        if (root[key] is not JsonObject section)
        {
            section = new JsonObject();
            root[key] = section;
        }

        return section;
    }

    /// <summary>
    /// Only I/O and access failures are caught. The tree in memory keeps the change when writing
    /// fails, so a later Save writes it too.
    /// </summary>
    private void Save()
    {
        var root = Profile();
        root[PlayerKey] = PlayerName;
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToString(), keepBackup: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game services: could not save {FilePath} ({ex.Message}); the change is kept until the next save.");
        }
    }

    private JsonObject LoadProfile()
    {
        var path = FilePath;
        // A missing file gives an empty profile without a look at the backup, and nothing is
        // logged.
        if (!File.Exists(path))
        {
            return NewProfile();
        }

        var fault = TryRead(path, out var doc);
        if (fault is null)
        {
            return doc!;
        }

        var backup = AtomicFile.BackupPathFor(path);
        var backupFault = File.Exists(backup) ? TryRead(backup, out doc) : "there is no backup";
        // Has to happen before the next Save, which keeps the previous file as the backup: a bad
        // file still in place would take the good backup's spot.
        var movedTo = MoveAside(path);
        var kept = movedTo is null ? "it could not be moved aside and will be replaced at the next save" : $"it was moved to {movedTo}";
        if (backupFault is null)
        {
            Log.Error($"Game services: {path} could not be read ({fault}); using its backup. The bad file is kept: {kept}.");
            return doc!;
        }

        Log.Error($"Game services: {path} could not be read ({fault}) and its backup neither ({backupFault}); starting an empty profile. The bad file is kept: {kept}.");
        return NewProfile();
    }

    private JsonObject NewProfile() => new() { [PlayerKey] = PlayerName };

    /// <summary>Reads and checks one profile file; returns what is wrong with it, or null.</summary>
    private static string? TryRead(string path, out JsonObject? doc)
    {
        doc = null;
        JsonNode parsed;
        try
        {
            parsed = JsonNode.Parse(AtomicFile.ReadAllText(path), path);
        }
        catch (JsonParseException ex)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return ex.Message;
        }

        var fault = Check(parsed);
        if (fault is null)
        {
            // The cast holds because Check returns a fault for anything but a JsonObject.
            doc = (JsonObject)parsed;
        }

        return fault;
    }

    private static string? Check(JsonNode doc)
    {
        if (doc is not JsonObject root)
        {
            return $"it holds {JsonNode.Describe(doc.Kind)}, not an object";
        }

        // The best score must be a whole number because it is read back as a long: a best of 12.5
        // rejects the file, while the report count may be any number.
        return CheckSection(root, LeaderboardsKey, e => e[BestKey] is JsonNumber { IsInteger: true } && e[ReportsKey] is JsonNumber)
            ?? CheckSection(root, AchievementsKey, e => e[UnlockedKey] is JsonBool && e[ProgressKey] is JsonNumber);
    }

    /// <summary>
    /// A missing section passes, as Section creates it when first needed; a section of the wrong
    /// kind, or a single bad entry, rejects the whole file.
    /// </summary>
    private static string? CheckSection(JsonObject root, string key, Func<JsonObject, bool> entryValid)
    {
        var section = root[key];
        if (section.IsMissing)
        {
            return null;
        }

        if (section is not JsonObject entries)
        {
            return $"\"{key}\" is not an object";
        }

        foreach (var (name, value) in entries.Members)
        {
            if (value is not JsonObject entry || !entryValid(entry))
            {
                return $"entry \"{name}\" of \"{key}\" is not laid out as expected";
            }
        }

        return null;
    }

    private static string? MoveAside(string path)
    {
        var stamp = TimeProvider.System.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        // Stamps are only exact to the second, so a second file moved within the same one gets
        // "-2" and a third "-3"; File.Move would throw on an existing target.
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{path}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Game services: could not move {path} aside: {ex.Message}");
            return null;
        }
    }
}
