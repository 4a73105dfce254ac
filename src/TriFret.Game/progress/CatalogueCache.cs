using System.Collections.Concurrent;
using System.Security.Cryptography;
using TriFret.Game.Chart;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using TriFret.Platform;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>
/// The catalogue kept between starts ("cache/catalogue.json" in the data folder): for each song
/// folder or player MIDI file, by its full path, the size and modification time of every file its
/// reading looked at, the song's record, the charts the charter made and the warnings the reading
/// gave. A start whose files all still match takes the song from here and charts nothing; one whose
/// files changed reads it again (a player MIDI file whose bytes hash the same is taken from here too).
/// The whole file belongs to one game version (<see cref="VersionOf"/>): any other version starts
/// afresh. A damaged file costs one warning and is rewritten. Safe to delete. Any one thread at a
/// time for <see cref="Open"/> and <see cref="Save"/>; <see cref="Find"/> and <see cref="Keep"/> from many.
/// </summary>
internal sealed partial class CatalogueCache(string path, string version)
{
    public const string FileName = "catalogue.json";

    // Bumped when the layout of an entry changes.
    private const int Format = 1;

    private readonly CheckedJsonFile file = new(path, "The catalogue cache", Shape);
    private Dictionary<string, JsonObject> kept = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, JsonObject> fresh = new(StringComparer.Ordinal);
    private int hits, misses, dirty;

    public string Path { get; } = path;

    public string Version { get; } = version;

    /// <summary>Songs taken from the cache by the last load.</summary>
    public int Hits => hits;

    /// <summary>Songs read from their files by the last load.</summary>
    public int Misses => misses;

    /// <summary>The cache of <paramref name="app"/>: in its data folder's cache, for this game version.</summary>
    public static CatalogueCache For(AppServices app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return new(System.IO.Path.Combine(app.DataPath, MidiSynth.CacheFolderName, FileName), VersionOf(app.Version));
    }

    /// <summary>
    /// The key of what made the entries: the app's version and the build of the game code (its
    /// module id, which a deterministic build changes exactly when the code does: a charter that
    /// charts differently, a reader with new rules), with the entry layout.
    /// </summary>
    public static string VersionOf(string appVersion) =>
        $"{Format}|{appVersion}|{typeof(CatalogueCache).Assembly.ManifestModule.ModuleVersionId}";

    /// <summary>Reads the file; a missing one is empty, a damaged one is empty with one warning.</summary>
    public void Open()
    {
        kept = new(StringComparer.Ordinal);
        fresh.Clear();
        hits = misses = dirty = 0;
        var problem = file.Inspect(Path, out var document);
        if (document is null)
        {
            if (BoundedFile.KindOf(Path, followLinks: false) != FileKind.Missing)
            {
                Log.Warning($"The catalogue cache {Path} {problem}; the songs are read from their folders and the cache is made again.");
            }

            return;
        }

        if (document["version"].AsString != Version)
        {
            return;
        }

        foreach (var entry in document["songs"].Children.OfType<JsonObject>())
        {
            if (entry["source"] is JsonString source)
            {
                kept[source.AsString] = entry;
            }
        }
    }

    /// <summary>
    /// The song read from <paramref name="source"/> at the last start, when the files it was read
    /// from are unchanged (or, for a MIDI file, hold the same bytes: <paramref name="bytes"/> are read
    /// only then, and given back to spare reading them again); null otherwise.
    /// </summary>
    public LevelContent? Find(string source, bool isFile, string? coverCache, out IReadOnlyList<string> warnings, out byte[]? bytes)
    {
        warnings = [];
        bytes = null;
        if (!kept.TryGetValue(source, out var entry))
        {
            Interlocked.Increment(ref misses);
            return null;
        }

        var unchanged = Unchanged(entry);
        if (!unchanged && isFile && entry["sha"] is JsonString sha)
        {
            // Touched or copied over with the same music: hashed, and still the same song. An audio
            // file is hashed as a stream (it may be large; its reading decodes it from the file anyway).
            var same = false;
            if (AudioSongs.IsAudioName(source))
            {
                same = HashOfFile(source) == sha.AsString;
            }
            else
            {
                bytes = PlayerSongs.ReadBytes(source, out _);
                same = bytes is not null && Convert.ToHexStringLower(SHA256.HashData(bytes)) == sha.AsString;
            }

            if (!same)
            {
                Interlocked.Increment(ref misses);
                return null;
            }

            entry["files"] = Fingerprint([source]);
            Interlocked.Exchange(ref dirty, 1);
            unchanged = true;
        }

        var song = unchanged ? Rebuild(entry, coverCache) : null;
        if (song is null)
        {
            Interlocked.Increment(ref misses);
            return null;
        }

        Interlocked.Increment(ref hits);
        warnings = [.. entry["warnings"].Children.Select(w => w.AsString)];
        fresh[source] = entry;
        return song;
    }

    /// <summary>
    /// Remembers <paramref name="song"/>, read from <paramref name="source"/> after looking at
    /// <paramref name="files"/>; a loose file keeps its <paramref name="sha"/> (SHA-256, lower-case hex).
    /// </summary>
    public void Keep(string source, LevelContent song, IEnumerable<string> files, IReadOnlyList<string> warnings, string? sha)
    {
        var entry = new JsonObject
        {
            ["source"] = source,
            ["files"] = Fingerprint(files.Distinct(StringComparer.Ordinal)),
            ["warnings"] = Array(warnings.Select(w => (JsonNode)w)),
            ["song"] = Record(song),
        };
        if (sha is not null)
        {
            entry["sha"] = sha;
        }

        fresh[source] = entry;
        Interlocked.Exchange(ref dirty, 1);
    }

    /// <summary>
    /// Adds one song to the file as it is, every other entry left as it was: for a song made
    /// outside a load (an imported audio file, analysed once), so the next start takes it from here.
    /// </summary>
    public void Add(string source, LevelContent song, string sha)
    {
        Open();
        foreach (var (key, entry) in kept)
        {
            fresh[key] = entry;
        }

        Keep(source, song, [source], [], sha);
        Save();
    }

    /// <summary>
    /// Writes the entries found or kept by this load (songs no longer there drop out) when they
    /// differ from what was read; a failure is one warning and loses nothing but the next start's time.
    /// </summary>
    public void Save()
    {
        // Without a new entry every entry found came from the file: the same count means the same set.
        if (Volatile.Read(ref dirty) == 0 && fresh.Count == kept.Count)
        {
            return;
        }

        var document = new JsonObject
        {
            ["format"] = Format,
            ["version"] = Version,
            ["songs"] = Array(fresh.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (JsonNode)f.Value)),
        };
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            file.Write(document.ToString(), keepBackup: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the catalogue in {Path}: {ex.Message} The next start reads the songs again.");
        }
    }

    private static string? Shape(JsonObject root) =>
        root["version"] is not JsonString ? "\"version\" is not text"
        : root["songs"] is not JsonArray ? "\"songs\" is not a list"
        : null;

    /// <summary>The SHA-256 of a file read as a stream; null when it cannot be read.</summary>
    private static string? HashOfFile(string path)
    {
        try
        {
            return BoundedFile.KindOf(path, followLinks: false) == FileKind.Regular ? AudioSongs.HashOf(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static JsonArray Fingerprint(IEnumerable<string> files)
    {
        var list = new JsonArray();
        foreach (var f in files)
        {
            var (size, ticks) = Stat(f);
            list.Add(Array([f, size, ticks]));
        }

        return list;
    }

    /// <summary>Size and modification time of a regular file (not followed through a link); (-1, 0) for anything else.</summary>
    private static (long Size, long Ticks) Stat(string path)
    {
        try
        {
            if (BoundedFile.KindOf(path, followLinks: false) != FileKind.Regular)
            {
                return (-1, 0);
            }

            var info = new FileInfo(path);
            return (info.Length, info.LastWriteTimeUtc.Ticks);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (-1, 0);
        }
    }

    private static bool Unchanged(JsonObject entry)
    {
        if (entry["files"] is not JsonArray files || files.Count == 0)
        {
            return false;
        }

        foreach (var f in files.Children)
        {
            if (f is not JsonArray { Count: 3 } triple || triple[0] is not JsonString name)
            {
                return false;
            }

            var (size, ticks) = Stat(name.AsString);
            if (size < 0 || size != triple[1].AsLong || ticks != triple[2].AsLong)
            {
                return false;
            }
        }

        return true;
    }

    private static JsonArray Array(IEnumerable<JsonNode> items)
    {
        var array = new JsonArray();
        foreach (var item in items)
        {
            array.Add(item);
        }

        return array;
    }
}
