using System.Globalization;
using TriFret.Platform.Json;

namespace TriFret.Platform;

/// <summary>Reading the file at start, and what happens to a file that cannot be read.</summary>
public sealed partial class StoredSettings
{
    private void Load()
    {
        RemoveUnfinishedWrite();
        if (!File.Exists(FilePath))
        {
            return;
        }

        if (ReadFile(FilePath) is { } fault)
        {
            entries.Clear();
            MoveAside(fault, LoadBackup());
        }
    }

    /// <summary>Fills the store from <paramref name="path"/>; null when that worked, else what is wrong with the file.</summary>
    private string? ReadFile(string path)
    {
        try
        {
            return Read(JsonNode.Parse(AtomicFile.ReadAllText(path)));
        }
        catch (JsonParseException ex)
        {
            return ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return ex.Message;
        }
    }

    /// <summary>Fills the store from the backup of the last save; returns its path when that worked, else null (store empty).</summary>
    private string? LoadBackup()
    {
        var backup = AtomicFile.BackupPathFor(FilePath);
        if (!File.Exists(backup))
        {
            return null;
        }

        if (ReadFile(backup) is not null)
        {
            entries.Clear();
            return null;
        }

        // Written back at the next save, which the store must make even without other changes.
        dirty = true;
        return backup;
    }

    /// <summary>Fills the store from the file's document; returns what is wrong with it, or null.</summary>
    /// <remarks>Layout: <c>{"int":{key:whole number},"float":{key:number},"string":{key:text}}</c>; every section optional.</remarks>
    private string? Read(JsonNode doc)
    {
        if (doc is not JsonObject root)
        {
            return $"the file holds {JsonNode.Describe(doc.Kind)}, not an object";
        }

        foreach (var (name, section) in root.Members)
        {
            var type = name switch
            {
                "int" => EntryType.Int,
                "float" => EntryType.Float,
                "string" => EntryType.String,
                _ => (EntryType?)null,
            };
            if (type is null)
            {
                return $"unknown section \"{name}\"";
            }

            if (section is not JsonObject values)
            {
                return $"section \"{name}\" is not an object";
            }

            foreach (var (key, value) in values.Members)
            {
                if (entries.ContainsKey(key))
                {
                    return $"key \"{key}\" appears twice";
                }

                Entry? entry = (type, value) switch
                {
                    (EntryType.Int, JsonNumber n) when n.IsInteger && int.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) => new Entry(EntryType.Int, i, 0, null),
                    (EntryType.Float, JsonNumber n) when float.IsFinite(n.AsFloat) => new Entry(EntryType.Float, 0, n.AsFloat, null),
                    (EntryType.String, JsonString s) => new Entry(EntryType.String, 0, 0, s.Value),
                    _ => null,
                };
                if (entry is null)
                {
                    return $"\"{key}\" in section \"{name}\" holds {JsonNode.Describe(value.Kind)} that is not a valid {name} value";
                }

                entries.Add(key, entry.Value);
            }
        }

        return null;
    }

    /// <summary>A temporary file left by a save that was cut off; the real file is still the one before it.</summary>
    private void RemoveUnfinishedWrite()
    {
        var temp = AtomicFile.TempPathFor(FilePath);
        if (!File.Exists(temp))
        {
            return;
        }

        try
        {
            File.Delete(temp);
            Log.Info($"Removed {temp}, left by a settings save that did not finish; the settings are those saved before it.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {temp} (left by an unfinished save): {ex.Message}");
        }
    }

    /// <summary>Keeps the unreadable file for inspection and logs one line.</summary>
    /// <param name="restoredFrom">The backup the store was filled from, or null when it starts empty.</param>
    private void MoveAside(string fault, string? restoredFrom)
    {
        var outcome = restoredFrom is null ? "starting with empty settings" : $"restored the settings of the save before from {restoredFrom}";
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{FilePath}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(FilePath, target);
            Log.Error($"The settings file {FilePath} could not be read ({fault}); {outcome}. The file was moved to {target}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            backupOnSave = false;
            Log.Error($"The settings file {FilePath} could not be read ({fault}); {outcome}. It could not be moved aside ({ex.Message}) and will be replaced at the next save.");
        }
    }
}
