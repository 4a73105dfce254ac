using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using TriFret.Platform;

namespace TriFret.Game.Progress;

/// <summary>Building the catalogue from song folders.</summary>
public sealed partial class LevelContentManager
{
    private bool backgroundsResolved;

    /// <summary>Name of the folder of song folders, under the assets and under the player's data folder.</summary>
    public const string SongsFolderName = "songs";

    /// <summary>
    /// The catalogue of the app: the built-in songs from "songs" in the assets folder, then the
    /// player's own from "songs" in the data folder. See <see cref="Load(IEnumerable{string}, Func{string, GameObject?}?, string?)"/>; drawn covers go to <see cref="cover_cache"/>.
    /// Songs whose files are unchanged since the last start come from the catalogue cache in the
    /// data folder ("cache/catalogue.json"), which this load brings up to date.
    /// </summary>
    public static LevelContentManager Load(AppServices app, Func<string, GameObject?>? findBackground = null) => Load(app, findBackground, warmCovers: false);

    private static LevelContentManager Load(AppServices app, Func<string, GameObject?>? findBackground, bool warmCovers, AnalysisProgress? progress = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        return Load(song_roots(app), findBackground, cover_cache(app), CatalogueCache.For(app), warmCovers, progress);
    }

    /// <summary>The built-in songs' folder, then the player's.</summary>
    public static string[] song_roots(AppServices app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return [Path.Combine(app.AssetsPath, SongsFolderName), Path.Combine(app.DataPath, SongsFolderName)];
    }

    /// <summary>
    /// Keeps the audio song made from <paramref name="source"/>, a file in the player's songs folder
    /// whose bytes hash to <paramref name="sha"/> (SHA-256, lower-case hex), in the app's catalogue
    /// cache under the key a start reads it by, so that start does not analyse the file again.
    /// </summary>
    public static void KeepAudioSong(AppServices app, string source, LevelContent song, string sha)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(sha);
        CatalogueCache.For(app).Add(source, song, sha);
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
    /// for <see cref="GeneralBackgroundName"/>.
    /// </summary>
    public static LevelContentManager Load(IEnumerable<string> songRoots, Func<string, GameObject?>? findBackground = null, string? coverCache = null) =>
        Load(songRoots, findBackground, coverCache, cache: null);

    /// <summary>
    /// As <see cref="Load(IEnumerable{string}, Func{string, GameObject?}?, string?)"/>, taking each
    /// song whose files are unchanged from <paramref name="cache"/> and keeping the others there. The
    /// songs are read on up to <see cref="read_workers"/> threads; the warnings are logged on the
    /// calling thread in catalogue order, as a reading one by one would log them. With
    /// <paramref name="warmCovers"/> each cover is checked (or drawn) and decoded here too, off the main thread.
    /// </summary>
    internal static LevelContentManager Load(IEnumerable<string> songRoots, Func<string, GameObject?>? findBackground, string? coverCache, CatalogueCache? cache, bool warmCovers = false, AnalysisProgress? progress = null)
    {
        ArgumentNullException.ThrowIfNull(songRoots);
        var sources = new List<(string Path, bool IsFile)>();
        foreach (var root in songRoots)
        {
            sources.AddRange(SongFolders(root).Select(f => (f, false)));
            sources.AddRange(SongFiles(root).Select(f => (f, true)));
        }

        cache?.Open();
        progress?.Expect(sources.Count(s => s.IsFile && AudioSongs.IsAudioName(s.Path)));
        var read = new SourceRead[sources.Count];
        Parallel.For(0, sources.Count, new ParallelOptions { MaxDegreeOfParallelism = read_workers }, i =>
        {
            read[i] = ReadSource(sources[i].Path, sources[i].IsFile, coverCache, cache, progress);
            if (warmCovers && read[i].Song?.sprite_preview is { } cover && (long)cover.Width * cover.Height <= PreloadedCoverPixels)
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
            foreach (var warning in read[i].Warnings)
            {
                Log.Warning(warning);
            }

            if (read[i].Song is not { } song)
            {
                continue;
            }

            if (folderOfId.TryGetValue(song.id, out var first))
            {
                Log.Warning(isFile
                    ? $"Skipped the song file {SongPath.Printable(source)}: the same music as {SongPath.Printable(first)}."
                    : $"Skipped the song folder {SongPath.Printable(source)}: {SongPath.Printable(new SongFolderException(song.folder!, SongFolderError.DuplicateId, "id", $"the id \"{song.id}\" is already used by {first}").Message)}.");
                continue;
            }

            folderOfId.Add(song.id, isFile ? source : song.folder!);
            songs.Add(song);
        }

        cache?.Save();
        var catalogue = new LevelContentManager { level_content_array = [.. songs] };
        if (findBackground is not null)
        {
            catalogue.ResolveBackgrounds(findBackground);
        }

        return catalogue;
    }

    /// <summary>Largest cover decoded ahead of the carousel (512 × 512 pixels, 1 MB held until drawn); the drawn covers are 256 × 256.</summary>
    public const long PreloadedCoverPixels = 512 * 512;

    /// <summary>Threads that read songs at once: a first start charts every player song, about 20 ms each.</summary>
    internal static int read_workers => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>One song source read: the song (or null when it is left out) and the warnings to log, in order.</summary>
    private readonly record struct SourceRead(LevelContent? Song, IReadOnlyList<string> Warnings);

    private static SourceRead ReadSource(string source, bool isFile, string? coverCache, CatalogueCache? cache, AnalysisProgress? progress)
    {
        var audio = isFile && AudioSongs.IsAudioName(source);
        byte[]? bytes = null;
        if (cache?.Find(source, isFile, coverCache, out var keptWarnings, out bytes) is { } kept)
        {
            if (audio)
            {
                progress?.Settled();
            }

            return new(kept, keptWarnings);
        }

        if (audio)
        {
            // Decoded and analysed here (0.2 s a minute of audio, on this worker) only when the cache
            // has no song for the file as it is now.
            var report = progress?.Start();
            var heard = AudioSongs.Read(source, coverCache, out var why, report);
            report?.Invoke(1);
            if (heard is null)
            {
                // The reason names the file too; the line names it once.
                var reason = why is not null && why.StartsWith(source + ": ", StringComparison.Ordinal) ? why[(source.Length + 2)..] : why ?? "";
                return new(null, [$"Skipped the song file {SongPath.Printable(source)}: {SongPath.Printable(reason)}."]);
            }

            if (cache is not null && HashOf(source) is { } sha && AudioSongs.IdOfHash(sha) == heard.id)
            {
                // Kept only when the file still hashes to the id it was read with (not rewritten meanwhile).
                cache.Keep(source, heard, [source], [], sha);
            }

            return new(heard, []);
        }

        var warnings = new List<string>();
        if (isFile)
        {
            string? unreadable = null;
            bytes ??= PlayerSongs.ReadBytes(source, out unreadable);
            string? reason = null;
            var song = bytes is null ? null : PlayerSongs.FromData(bytes, source, coverCache, out reason, out _);
            if (song is null)
            {
                warnings.Add($"Skipped the song file {SongPath.Printable(source)}: {SongPath.Printable((bytes is null ? unreadable : reason) ?? "")}.");
                return new(null, warnings);
            }

            cache?.Keep(source, song, [source], warnings, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes!)));
            return new(song, warnings);
        }

        try
        {
            var files = cache is null ? null : new List<string>();
            var song = SongFolder.Read(source, warnings.Add, coverCache, files);
            cache?.Keep(source, song, files!, warnings, null);
            return new(song, warnings);
        }
        catch (SongFolderException ex)
        {
            warnings.Add($"Skipped the song folder {SongPath.Printable(source)}: {SongPath.Printable(ex.Message)}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The folder changed under the reader (removed, permissions); the others still load.
            warnings.Add($"Skipped the song folder {SongPath.Printable(source)}: it could not be read ({SongPath.Printable(ex.Message)}).");
        }

        return new(null, warnings);
    }

    private static string? HashOf(string path)
    {
        try
        {
            return AudioSongs.HashOf(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static List<string> SongFolders(string root)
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
            Log.Warning($"Could not list the song folders in {SongPath.Printable(root)}: {ex.Message} Its songs are left out.");
            return [];
        }
    }

    private static List<string> SongFiles(string root)
    {
        if (!Directory.Exists(root))
        {
            return [];
        }

        try
        {
            var files = Directory.GetFiles(root).Where(f => PlayerSongs.IsMidiName(f) || AudioSongs.IsAudioName(f)).ToList();
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list the song files in {SongPath.Printable(root)}: {ex.Message} They are left out.");
            return [];
        }
    }

    /// <summary>Sets <see cref="general_background"/> and each song's background from the scenes' templates.</summary>
    private void ResolveBackgrounds(Func<string, GameObject?> findBackground)
    {
        backgroundsResolved = true;
        general_background = findBackground(GeneralBackgroundName);
        if (general_background is null)
        {
            Log.Warning($"The scenes have no background named \"{GeneralBackgroundName}\"; songs without their own play over none.");
        }

        foreach (var song in level_content_array)
        {
            ResolveBackground(song, findBackground);
        }
    }

    private static void ResolveBackground(LevelContent song, Func<string, GameObject?> findBackground)
    {
        if (song.background_name.Length == 0)
        {
            return;
        }

        song.background = findBackground(song.background_name);
        if (song.background is null)
        {
            Log.Warning($"The song \"{song.id}\" names the background \"{SongPath.Printable(song.background_name)}\", which the scenes do not have; it plays over the general background.");
        }
    }
}
