using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using TriFret.Platform;

namespace TriFret.Game.Progress;

/// <summary>Building the catalogue from song folders.</summary>
public sealed partial class LevelContentManager
{
    private bool backgrounds_resolved;

    /// <summary>Name of the folder of song folders, under the assets and under the player's data folder.</summary>
    public const string songs_folder_name = "songs";

    /// <summary>
    /// The catalogue of the app: the built-in songs from "songs" in the assets folder, then the
    /// player's own from "songs" in the data folder. See <see cref="load(IEnumerable{string}, Func{string, GameObject?}?, string?)"/>; drawn covers go to <see cref="cover_cache"/>.
    /// Songs whose files are unchanged since the last start come from the catalogue cache in the
    /// data folder ("cache/catalogue.json"), which this load brings up to date.
    /// </summary>
    public static LevelContentManager load(AppServices app, Func<string, GameObject?>? findBackground = null) => load(app, findBackground, warmCovers: false);

    private static LevelContentManager load(AppServices app, Func<string, GameObject?>? findBackground, bool warmCovers, AnalysisProgress? progress = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        return load(song_roots(app), findBackground, cover_cache(app), CatalogueCache.for_app(app), warmCovers, progress);
    }

    /// <summary>The built-in songs' folder, then the player's.</summary>
    public static string[] song_roots(AppServices app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return [Path.Combine(app.AssetsPath, songs_folder_name), Path.Combine(app.DataPath, songs_folder_name)];
    }

    /// <summary>
    /// Keeps the audio song made from <paramref name="source"/>, a file in the player's songs folder
    /// whose bytes hash to <paramref name="sha"/> (SHA-256, lower-case hex), in the app's catalogue
    /// cache under the key a start reads it by, so that start does not analyse the file again.
    /// </summary>
    public static void keep_audio_song(AppServices app, string source, LevelContent song, string sha)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(sha);
        CatalogueCache.for_app(app).add(source, song, sha);
    }

    /// <summary>Where drawn covers are kept: a cache in the data folder, safe to delete.</summary>
    public static string cover_cache(AppServices app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return Path.Combine(app.DataPath, "cache", "covers");
    }

    /// <summary>
    /// Reads every sub-folder of each of <paramref name="songRoots"/> as a song (<see cref="SongFolder"/>),
    /// the roots in the order given and the folders of a root in ordinal order of their names, so
    /// the catalogue order (and with it the stored song index) does not depend on the file system.
    /// After a root's folders come its loose MIDI and audio files (<see cref="PlayerSongs"/>,
    /// <see cref="AudioSongs"/>: an audio file is decoded and charted here unless the cache has it), also in ordinal
    /// order; one that cannot be a song is left out with one warning naming it and the reason.
    /// Songs without a cover get one drawn into <paramref name="coverCache"/> (none when null).
    /// A root that does not exist adds nothing. A broken folder, or one whose id an earlier folder
    /// already has, is left out with one warning naming it and the reason; the rest loads.
    /// <paramref name="findBackground"/> turns a song's background name into its template; a name
    /// it does not know is logged and the song uses the general background, the template it gives
    /// for <see cref="general_background_name"/>.
    /// </summary>
    public static LevelContentManager load(IEnumerable<string> songRoots, Func<string, GameObject?>? findBackground = null, string? coverCache = null) =>
        load(songRoots, findBackground, coverCache, cache: null);

    /// <summary>
    /// As <see cref="load(IEnumerable{string}, Func{string, GameObject?}?, string?)"/>, taking each
    /// song whose files are unchanged from <paramref name="cache"/> and keeping the others there. The
    /// songs are read on up to <see cref="read_workers"/> threads; the warnings are logged on the
    /// calling thread in catalogue order, as a reading one by one would log them. With
    /// <paramref name="warmCovers"/> each cover is checked (or drawn) and decoded here too, off the main thread.
    /// </summary>
    internal static LevelContentManager load(IEnumerable<string> songRoots, Func<string, GameObject?>? findBackground, string? coverCache, CatalogueCache? cache, bool warmCovers = false, AnalysisProgress? progress = null)
    {
        ArgumentNullException.ThrowIfNull(songRoots);
        var sources = new List<(string Path, bool IsFile)>();
        foreach (var root in songRoots)
        {
            sources.AddRange(song_folders(root).Select(f => (f, false)));
            sources.AddRange(song_files(root).Select(f => (f, true)));
        }

        cache?.open();
        progress?.expect(sources.Count(s => s.IsFile && AudioSongs.is_audio_name(s.Path)));
        var read = new SourceRead[sources.Count];
        Parallel.For(0, sources.Count, new ParallelOptions { MaxDegreeOfParallelism = read_workers }, i =>
        {
            read[i] = read_source(sources[i].Path, sources[i].IsFile, coverCache, cache, progress);
            if (warmCovers && read[i].song?.sprite_preview is { } cover && (long)cover.Width * cover.Height <= preloaded_cover_pixels)
            {
                // Decoded here so the carousel's first frame only uploads it; a larger picture is decoded when drawn.
                cover.Preload();
            }
        });

        var songs = new List<LevelContent>();
        var folderOfId = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < read.Length; i++)
        {
            var (source, isFile) = sources[i];
            foreach (var warning in read[i].warnings)
            {
                Log.Warning(warning);
            }

            if (read[i].song is not { } song)
            {
                continue;
            }

            if (folderOfId.TryGetValue(song.id, out var first))
            {
                Log.Warning(isFile
                    ? $"Skipped the song file {SongPath.printable(source)}: the same music as {SongPath.printable(first)}."
                    : $"Skipped the song folder {SongPath.printable(source)}: {SongPath.printable(new SongFolderException(song.folder!, SongFolderError.DuplicateId, "id", $"the id \"{song.id}\" is already used by {first}").Message)}.");
                continue;
            }

            folderOfId.Add(song.id, isFile ? source : song.folder!);
            songs.Add(song);
        }

        cache?.save();
        var catalogue = new LevelContentManager { level_content_array = [.. songs] };
        if (findBackground is not null)
        {
            catalogue.resolve_backgrounds(findBackground);
        }

        return catalogue;
    }

    /// <summary>Largest cover decoded ahead of the carousel (512 × 512 pixels, 1 MB held until drawn); the drawn covers are 256 × 256.</summary>
    public const long preloaded_cover_pixels = 512 * 512;

    /// <summary>Threads that read songs at once: a first start charts every player song, about 20 ms each.</summary>
    internal static int read_workers => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>One song source read: the song (or null when it is left out) and the warnings to log, in order.</summary>
    private readonly record struct SourceRead(LevelContent? song, IReadOnlyList<string> warnings);

    private static SourceRead read_source(string source, bool isFile, string? coverCache, CatalogueCache? cache, AnalysisProgress? progress)
    {
        var audio = isFile && AudioSongs.is_audio_name(source);
        byte[]? bytes = null;
        if (cache?.find(source, isFile, coverCache, out var keptWarnings, out bytes) is { } kept)
        {
            if (audio)
            {
                progress?.settled();
            }

            return new(kept, keptWarnings);
        }

        if (audio)
        {
            // Decoded and analysed here (0.2 s a minute of audio, on this worker) only when the cache
            // has no song for the file as it is now.
            var report = progress?.start();
            var heard = AudioSongs.read(source, coverCache, out var why, report);
            report?.Invoke(1);
            if (heard is null)
            {
                // The reason names the file too; the line names it once.
                var reason = why is not null && why.StartsWith(source + ": ", StringComparison.Ordinal) ? why[(source.Length + 2)..] : why ?? "";
                return new(null, [$"Skipped the song file {SongPath.printable(source)}: {SongPath.printable(reason)}."]);
            }

            if (cache is not null && hash_of(source) is { } sha && AudioSongs.id_of_hash(sha) == heard.id)
            {
                // Kept only when the file still hashes to the id it was read with (not rewritten meanwhile).
                cache.keep(source, heard, [source], [], sha);
            }

            return new(heard, []);
        }

        var warnings = new List<string>();
        if (isFile)
        {
            string? unreadable = null;
            bytes ??= PlayerSongs.read_bytes(source, out unreadable);
            string? reason = null;
            var song = bytes is null ? null : PlayerSongs.from_data(bytes, source, coverCache, out reason, out _);
            if (song is null)
            {
                warnings.Add($"Skipped the song file {SongPath.printable(source)}: {SongPath.printable((bytes is null ? unreadable : reason) ?? "")}.");
                return new(null, warnings);
            }

            cache?.keep(source, song, [source], warnings, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes!)));
            return new(song, warnings);
        }

        try
        {
            var files = cache is null ? null : new List<string>();
            var song = SongFolder.read(source, warnings.Add, coverCache, files);
            cache?.keep(source, song, files!, warnings, null);
            return new(song, warnings);
        }
        catch (SongFolderException ex)
        {
            warnings.Add($"Skipped the song folder {SongPath.printable(source)}: {SongPath.printable(ex.Message)}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder changed under the reader (removed, permissions); the others still load.
            warnings.Add($"Skipped the song folder {SongPath.printable(source)}: it could not be read ({SongPath.printable(ex.Message)}).");
        }

        return new(null, warnings);
    }

    private static string? hash_of(string path)
    {
        try
        {
            return AudioSongs.hash_of(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static List<string> song_folders(string root)
    {
        if (!Directory.Exists(root))
        {
            return [];
        }

        try
        {
            // Entries that are not folders (a stray file, a link to a file) are not songs; links to folders
            // are kept so SongFolder refuses them with a reason.
            var folders = Directory.GetDirectories(root).ToList();
            folders.Sort(StringComparer.Ordinal);
            return folders;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list the song folders in {SongPath.printable(root)}: {ex.Message} Its songs are left out.");
            return [];
        }
    }

    private static List<string> song_files(string root)
    {
        if (!Directory.Exists(root))
        {
            return [];
        }

        try
        {
            var files = Directory.GetFiles(root).Where(f => PlayerSongs.is_midi_name(f) || AudioSongs.is_audio_name(f)).ToList();
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list the song files in {SongPath.printable(root)}: {ex.Message} They are left out.");
            return [];
        }
    }

    /// <summary>Sets <see cref="general_background"/> and each song's background from the scenes' templates.</summary>
    private void resolve_backgrounds(Func<string, GameObject?> findBackground)
    {
        backgrounds_resolved = true;
        general_background = findBackground(general_background_name);
        if (general_background is null)
        {
            Log.Warning($"The scenes have no background named \"{general_background_name}\"; songs without their own play over none.");
        }

        foreach (var song in level_content_array)
        {
            resolve_background(song, findBackground);
        }
    }

    private static void resolve_background(LevelContent song, Func<string, GameObject?> findBackground)
    {
        if (song.background_name.Length == 0)
        {
            return;
        }

        song.background = findBackground(song.background_name);
        if (song.background is null)
        {
            Log.Warning($"The song \"{song.id}\" names the background \"{SongPath.printable(song.background_name)}\", which the scenes do not have; it plays over the general background.");
        }
    }
}
