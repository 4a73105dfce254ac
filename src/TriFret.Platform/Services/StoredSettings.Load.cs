using System.Globalization;
using TriFret.Platform.Json;

namespace TriFret.Platform;

/// <summary>Reading the file at start, and what happens to a file that cannot be read.</summary>
public sealed partial class StoredSettings
{
    private void Load()
    {
        // A save of several files cut off by a kill holds the settings' newest text.
        try
        {
            SaveJournal.FinishLeftover(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not finish the save left in {SaveJournal.PathIn(Path.GetDirectoryName(FilePath)!)}: {ex.Message.TrimEnd('.')}. The files are read as they are; it is tried again at the next save.");
        }

        var read = file.Read(missingUsesBackup: false, freshStart: "the settings start empty");
        if (read.Document is { } doc)
        {
            Read(doc, entries);
        }

        // A restored backup is written back at the next save, which must happen even without other changes.
        dirty = read.Source == CheckedReadSource.Backup;
    }

    /// <summary>What is wrong with a settings document, or null; with <paramref name="into"/>, also fills it.</summary>
    /// <remarks>Layout: <c>{"int":{key:whole number},"float":{key:number},"string":{key:text}}</c>; every section optional.</remarks>
    private static string? Read(JsonObject root, OrderedDictionary<string, Entry>? into)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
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
                if (!seen.Add(key))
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

                into?.Add(key, entry.Value);
            }
        }

        return null;
    }
}
