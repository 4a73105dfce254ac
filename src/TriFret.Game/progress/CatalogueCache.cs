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
/// The whole file belongs to one game version (<see cref="version_of"/>): any other version starts
/// afresh. A damaged file costs one warning and is rewritten. Safe to delete. Any one thread at a
/// time for <see cref="open"/> and <see cref="save"/>; <see cref="find"/> and <see cref="keep"/> from many.
/// </summary>
internal sealed partial class CatalogueCache(string path, string version)
{
    public const string file_name = "catalogue.json";

    // Bumped when the layout of an entry changes.
    private const int format = 1;

    private readonly CheckedJsonFile file = new(path, "The catalogue cache", shape);
    private Dictionary<string, JsonObject> kept = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, JsonObject> fresh = new(StringComparer.Ordinal);
    private int _hits, _misses, dirty;

    public string path { get; } = path;

    public string version { get; } = version;

    /// <summary>Songs taken from the cache by the last load.</summary>
    public int hits => _hits;

    /// <summary>Songs read from their files by the last load.</summary>
    public int misses => _misses;

    /// <summary>The cache of <paramref name="app"/>: in its data folder's cache, for this game version.</summary>
    public static CatalogueCache for_app(AppServices app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return new(System.IO.Path.Combine(app.DataPath, MidiSynth.CacheFolderName, file_name), version_of(app.Version));
    }

    /// <summary>
    /// The key of what made the entries: the app's version and the build of the game code (its
    /// module id, which a deterministic build changes exactly when the code does: a charter that
    /// charts differently, a reader with new rules), with the entry layout.
    /// </summary>
    public static string version_of(string appVersion) =>
        $"{format}|{appVersion}|{typeof(CatalogueCache).Assembly.ManifestModule.ModuleVersionId}";

    /// <summary>Reads the file; a missing one is empty, a damaged one is empty with one warning.</summary>
    public void open()
    {
        kept = new(StringComparer.Ordinal);
        fresh.Clear();
        _hits = _misses = dirty = 0;
        var problem = file.Inspect(path, out var document);
        if (document is null)
        {
            if (BoundedFile.KindOf(path, followLinks: false) != FileKind.Missing)
            {
                Log.Warning($"The catalogue cache {path} {problem}; the songs are read from their folders and the cache is made again.");
            }

            return;
        }

        if (document["version"].AsString != version)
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
    public LevelContent? find(string source, bool isFile, string? coverCache, out IReadOnlyList<string> warnings, out byte[]? bytes)
    {
        warnings = [];
        bytes = null;
        if (!kept.TryGetValue(source, out var entry))
        {
            Interlocked.Increment(ref _misses);
            return null;
        }

        var unchanged = CatalogueCache.unchanged(entry);
        if (!unchanged && isFile && entry["sha"] is JsonString sha)
        {
            // Touched or copied over with the same music: hashed, and still the same song. An audio
            // file is hashed as a stream (it may be large; its reading decodes it from the file anyway).
            var same = false;
            if (AudioSongs.is_audio_name(source))
            {
                same = hash_of_file(source) == sha.AsString;
            }
            else
            {
                bytes = PlayerSongs.read_bytes(source, out _);
                same = bytes is not null && Convert.ToHexStringLower(SHA256.HashData(bytes)) == sha.AsString;
            }

            if (!same)
            {
                Interlocked.Increment(ref _misses);
                return null;
            }

            entry["files"] = fingerprint([source]);
            Interlocked.Exchange(ref dirty, 1);
            unchanged = true;
        }

        var song = unchanged ? rebuild(entry, coverCache) : null;
        if (song is null)
        {
            Interlocked.Increment(ref _misses);
            return null;
        }

        Interlocked.Increment(ref _hits);
        warnings = [.. entry["warnings"].Children.Select(w => w.AsString)];
        fresh[source] = entry;
        return song;
    }

    /// <summary>
    /// Remembers <paramref name="song"/>, read from <paramref name="source"/> after looking at
    /// <paramref name="files"/>; a loose file keeps its <paramref name="sha"/> (SHA-256, lower-case hex).
    /// </summary>
    public void keep(string source, LevelContent song, IEnumerable<string> files, IReadOnlyList<string> warnings, string? sha)
    {
        var entry = new JsonObject
        {
            ["source"] = source,
            ["files"] = fingerprint(files.Distinct(StringComparer.Ordinal)),
            ["warnings"] = array(warnings.Select(w => (JsonNode)w)),
            ["song"] = record(song),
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
    public void add(string source, LevelContent song, string sha)
    {
        open();
        foreach (var (key, entry) in kept)
        {
            fresh[key] = entry;
        }

        keep(source, song, [source], [], sha);
        save();
    }

    /// <summary>
    /// Writes the entries found or kept by this load (songs no longer there drop out) when they
    /// differ from what was read; a failure is one warning and loses nothing but the next start's time.
    /// </summary>
    public void save()
    {
        // Without a new entry every entry found came from the file: the same count means the same set.
        if (Volatile.Read(ref dirty) == 0 && fresh.Count == kept.Count)
        {
            return;
        }

        var document = new JsonObject
        {
            ["format"] = format,
            ["version"] = version,
            ["songs"] = array(fresh.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (JsonNode)f.Value)),
        };
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            file.Write(document.ToString(), keepBackup: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the catalogue in {path}: {ex.Message} The next start reads the songs again.");
        }
    }

    private static string? shape(JsonObject root) =>
        root["version"] is not JsonString ? "\"version\" is not text"
        : root["songs"] is not JsonArray ? "\"songs\" is not a list"
        : null;

    /// <summary>The SHA-256 of a file read as a stream; null when it cannot be read.</summary>
    private static string? hash_of_file(string path)
    {
        try
        {
            return BoundedFile.KindOf(path, followLinks: false) == FileKind.Regular ? AudioSongs.hash_of(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static JsonArray fingerprint(IEnumerable<string> files)
    {
        var list = new JsonArray();
        foreach (var f in files)
        {
            var (size, ticks) = stat(f);
            list.Add(array([f, size, ticks]));
        }

        return list;
    }

    /// <summary>Size and modification time of a regular file (not followed through a link); (-1, 0) for anything else.</summary>
    private static (long Size, long Ticks) stat(string path)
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

    private static bool unchanged(JsonObject entry)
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

            var (size, ticks) = stat(name.AsString);
            if (size < 0 || size != triple[1].AsLong || ticks != triple[2].AsLong)
            {
                return false;
            }
        }

        return true;
    }

    private static JsonArray array(IEnumerable<JsonNode> items)
    {
        var array = new JsonArray();
        foreach (var item in items)
        {
            array.Add(item);
        }

        return array;
    }
}
