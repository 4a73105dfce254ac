using System.Collections.Concurrent;
using System.Security.Cryptography;
using TriFret.Game.Chart;
using TriFret.Game.Songs;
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
internal sealed class CatalogueCache(string path, string version)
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
            // Touched or copied over with the same music: hashed, and still the same song.
            bytes = PlayerSongs.ReadBytes(source, out _);
            if (bytes is null || Convert.ToHexStringLower(SHA256.HashData(bytes)) != sha.AsString)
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

    /// <summary>Remembers <paramref name="song"/>, read from <paramref name="source"/> after looking at <paramref name="files"/>.</summary>
    public void Keep(string source, LevelContent song, IEnumerable<string> files, IReadOnlyList<string> warnings, byte[]? bytes)
    {
        var entry = new JsonObject
        {
            ["source"] = source,
            ["files"] = Fingerprint(files.Distinct(StringComparer.Ordinal)),
            ["warnings"] = Array(warnings.Select(w => (JsonNode)w)),
            ["song"] = Record(song),
        };
        if (bytes is not null)
        {
            entry["sha"] = Convert.ToHexStringLower(SHA256.HashData(bytes));
        }

        fresh[source] = entry;
        Interlocked.Exchange(ref dirty, 1);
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

    private static JsonNode Text(string? value) => value is null ? JsonNull.Instance : new JsonString(value);

    /// <summary>What a reader made of the song, enough to make it again without reading or charting.</summary>
    private static JsonObject Record(LevelContent song)
    {
        var record = new JsonObject
        {
            ["id"] = song.id,
            ["title"] = song.song_name,
            ["background"] = song.background_name,
            ["leaderboard_name"] = song.leaderboard_name,
            ["youtube_link"] = song.youtube_link,
            ["lock_in_ios"] = song.lock_in_ios,
            ["folder"] = Text(song.folder),
            ["costs"] = Array([song.easy_cost, song.medium_cost, song.hard_cost, song.extreme_cost,
                song.easy_play_cost, song.medium_play_cost, song.hard_play_cost, song.extreme_play_cost]),
            ["audio"] = Text(song.song_file),
            ["arrangement"] = Text(song.arrangement_file),
            ["preview"] = Text(song.song_preview_file),
            ["cover"] = Text(song.sprite_preview_file),
            ["lyrics"] = Text(song.lyrics_file),
        };
        if (song.preview_span is { } span)
        {
            // Bit for bit: the render cache's key holds the span, and a rounded one would render again.
            record["span"] = Array([BitConverter.DoubleToInt64Bits(span.Start), BitConverter.DoubleToInt64Bits(span.Length)]);
        }

        var charts = new JsonArray();
        for (var i = 0; i < ChartRules.Difficulties.Length; i++)
        {
            var clip = song.midi(ChartRules.Difficulties[i]);
            charts.Add(song.charted_files is { } made
                ? new JsonObject { ["name"] = Text(clip?.midiFile), ["midi"] = Convert.ToBase64String(made[i]) }
                : new JsonObject { ["file"] = Text(clip?.midiFile) });
        }

        record["charts"] = charts;
        return record;
    }

    /// <summary>The song of a record, or null when the record is not whole (then it is read again).</summary>
    private static LevelContent? Rebuild(JsonObject entry, string? coverCache)
    {
        if (entry["song"] is not JsonObject r || r["id"] is not JsonString { AsString.Length: > 0 } id
            || r["costs"] is not JsonArray { Count: 8 } costs || r["charts"] is not JsonArray { Count: 4 } charts)
        {
            return null;
        }

        var song = new LevelContent
        {
            id = id.AsString,
            song_name = r["title"].AsString,
            background_name = r["background"].AsString,
            leaderboard_name = r["leaderboard_name"].AsString,
            youtube_link = r["youtube_link"].AsString,
            lock_in_ios = r["lock_in_ios"].AsBool,
            folder = Optional(r["folder"]),
            easy_cost = costs[0].AsInt,
            medium_cost = costs[1].AsInt,
            hard_cost = costs[2].AsInt,
            extreme_cost = costs[3].AsInt,
            easy_play_cost = costs[4].AsInt,
            medium_play_cost = costs[5].AsInt,
            hard_play_cost = costs[6].AsInt,
            extreme_play_cost = costs[7].AsInt,
        };

        var clips = new MidiClip[4];
        byte[][]? made = null;
        for (var i = 0; i < 4; i++)
        {
            var chart = charts[i];
            MidiLoadResult result;
            if (chart["midi"] is JsonString base64)
            {
                byte[] data;
                try
                {
                    data = Convert.FromBase64String(base64.AsString);
                }
                catch (FormatException)
                {
                    return null;
                }

                (made ??= new byte[4][])[i] = data;
                result = MidiClip.Load(data, Optional(chart["name"]), logProblems: false);
            }
            else if (Optional(chart["file"]) is { } chartFile)
            {
                result = MidiClip.Load(chartFile, logProblems: false);
            }
            else
            {
                return null;
            }

            if (result.Clip is not { } clip)
            {
                return null;
            }

            clips[i] = clip;
        }

        (song.easy_midi, song.medium_midi, song.hard_midi, song.extreme_midi) = (clips[0], clips[1], clips[2], clips[3]);
        song.charted_files = made is not null && made.All(m => m is not null) ? made : null;

        var arrangement = Optional(r["arrangement"]);
        var audioFile = Optional(r["audio"]);
        var previewFile = Optional(r["preview"]);
        SongAudio audio, preview;
        if (audioFile is not null)
        {
            audio = SongAudio.FromFile(audioFile, SongFolder.MaxAudioBytes);
        }
        else if (arrangement is not null)
        {
            audio = SongAudio.Rendered(arrangement, null);
        }
        else
        {
            return null;
        }

        if (previewFile is not null)
        {
            preview = SongAudio.FromFile(previewFile, SongFolder.MaxPreviewBytes, keepForRun: true, SongFolder.MaxPreviewFileSeconds);
        }
        else if (arrangement is not null && r["span"] is JsonArray { Count: 2 } span)
        {
            preview = SongAudio.Rendered(arrangement, new RenderSpan(BitConverter.Int64BitsToDouble(span[0].AsLong), BitConverter.Int64BitsToDouble(span[1].AsLong)), keepForRun: true);
        }
        else
        {
            return null;
        }

        var cover = Optional(r["cover"]);
        song.SetFiles(audio, preview, arrangement, cover, Optional(r["lyrics"]));
        if (cover is null && coverCache is not null)
        {
            var songId = song.id;
            song.DrawCover(() => CoverArt.File(songId, coverCache));
        }

        return song;
    }

    private static string? Optional(JsonNode node) => node is JsonString s ? s.AsString : null;
}
