using TriFret.Platform.Json;

namespace TriFret.Platform;

/// <summary>
/// Integer, float and text values by key that survive restarts. All values live in memory; the
/// file (one JSON object, <see cref="FileName"/> in the data folder) is read once at construction
/// and rewritten whole and atomically by <see cref="Save"/>. Each key holds one value of one type:
/// a set replaces whatever the key held, and a read of another type gets the default.
/// <para>Each save keeps the version it replaces as "<c>settings.json.bak</c>". A corrupt or
/// truncated file is moved aside with a timestamped name and logged; the store then starts from the
/// backup when that reads, else empty. A failed save is logged and leaves the previous file as it was.</para>
/// Main thread only.
/// </summary>
public sealed partial class StoredSettings
{
    public const string FileName = "settings.json";

    private readonly OrderedDictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly CheckedJsonFile file;
    private readonly Func<Stream, Stream>? wrapWrites;
    private bool dirty;

    /// <summary>Reads the store at <paramref name="filePath"/> (absent: empty).</summary>
    /// <param name="clock">Gives the timestamp of a moved-aside corrupt file; the system clock by default.</param>
    public StoredSettings(string filePath, TimeProvider? clock = null)
        : this(filePath, clock, wrapWrites: null)
    {
    }

    /// <param name="wrapWrites">Tests wrap the stream of each save to make it fail part-way.</param>
    internal StoredSettings(string filePath, TimeProvider? clock, Func<Stream, Stream>? wrapWrites)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        file = new CheckedJsonFile(FilePath, "The settings file", root => Read(root, into: null), clock);
        this.wrapWrites = wrapWrites;
        Load();
    }

    private enum EntryType
    {
        Int,
        Float,
        String,
    }

    /// <summary>The thread that may save: the maker's, or the engine's main thread for the engine's own store.</summary>
    internal ThreadAffinity Affinity { get; init; } = new();

    /// <summary>The file the store reads and writes.</summary>
    public string FilePath { get; }

    /// <summary>Number of keys held.</summary>
    public int Count => entries.Count;

    /// <summary>True when there are changes <see cref="Save"/> has not written yet.</summary>
    public bool HasUnsavedChanges => dirty;

    /// <summary>The store kept in <see cref="FileName"/> inside <paramref name="dataFolder"/>.</summary>
    public static StoredSettings InFolder(string dataFolder, TimeProvider? clock = null) =>
        new(Path.Combine(dataFolder, FileName), clock);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, EntryType.Int, out var e) ? e.Int : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a float.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, EntryType.Float, out var e) ? e.Float : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not text.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, EntryType.String, out var e) ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(EntryType.Int, value, 0, null));

    /// <summary>Stores a finite float; NaN and infinities throw <see cref="ArgumentOutOfRangeException"/> (the file cannot hold them).</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Stored floats must be finite.");
        }

        Set(key, new Entry(EntryType.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(EntryType.String, 0, 0, value));
    }

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        dirty |= entries.Remove(key);
    }

    public void DeleteAll()
    {
        dirty |= entries.Count > 0;
        entries.Clear();
    }

    /// <summary>
    /// Writes the store to its file if anything changed since the last successful save. Returns
    /// false, after logging why, when the write failed; the previous file is then intact and the
    /// changes stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        Affinity.Check("StoredSettings.Save");
        if (!dirty)
        {
            return true;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);

            // A save cut off between files is finished first, or it would later be finished over this one.
            SaveJournal.FinishLeftover(Path.GetDirectoryName(FilePath)!);
            file.Write(Serialise(), keepBackup: true, wrapWrites);
            dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the settings to {FilePath}: {ex.Message} The previous file is kept; the changes stay in memory.");
            return false;
        }
    }

    /// <summary>
    /// The store's file and text for a save of several files together (<see cref="SaveJournal"/>),
    /// or null when nothing changed; the store counts as saved once the record is written.
    /// </summary>
    public SaveRecord? PendingRecord()
    {
        if (!dirty)
        {
            return null;
        }

        var text = Serialise();
        return new SaveRecord(file, text, () => dirty = !string.Equals(Serialise(), text, StringComparison.Ordinal));
    }

    private bool TryGet(string key, EntryType type, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out entry) && entry.Type == type;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var old) && old == entry)
        {
            return;
        }

        entries[key] = entry;
        dirty = true;
    }

    private string Serialise()
    {
        var doc = new JsonObject();
        foreach (var (key, e) in entries)
        {
            var section = e.Type switch
            {
                EntryType.Int => "int",
                EntryType.Float => "float",
                _ => "string",
            };
            doc[section][key] = e.Type switch
            {
                EntryType.Int => e.Int,
                EntryType.Float => e.Float,
                _ => e.Text,
            };
        }

        return doc.ToString();
    }

    private readonly record struct Entry(EntryType Type, int Int, float Float, string? Text);
}
