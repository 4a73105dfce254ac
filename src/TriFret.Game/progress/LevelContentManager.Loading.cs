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
    /// player's own from "songs" in the data folder. See <see cref="Load(IEnumerable{string}, Func{string, GameObject?}?, string?)"/>; drawn covers go to <see cref="CoverCache"/>.
    /// </summary>
    public static LevelContentManager Load(AppServices app, Func<string, GameObject?>? findBackground = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        return Load([Path.Combine(app.AssetsPath, SongsFolderName), Path.Combine(app.DataPath, SongsFolderName)], findBackground, CoverCache(app));
    }

    /// <summary>Where drawn covers are kept: a cache in the data folder, safe to delete.</summary>
    public static string CoverCache(AppServices app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return Path.Combine(app.DataPath, "cache", "covers");
    }

    /// <summary>
    /// Reads every sub-folder of each of <paramref name="songRoots"/> as a song (<see cref="SongFolder"/>),
    /// the roots in the order given and the folders of a root in ordinal order of their names, so
    /// the catalogue order (and with it the stored song index) does not depend on the file system.
    /// After a root's folders come its loose MIDI and audio files (<see cref="PlayerSongs"/>,
    /// <see cref="AudioSongs"/>: an audio file is decoded and charted here), also in ordinal
    /// order; one that cannot be a song is left out with one warning naming it and the reason.
    /// Songs without a cover get one drawn into <paramref name="coverCache"/> (none when null).
    /// A root that does not exist adds nothing. A broken folder, or one whose id an earlier folder
    /// already has, is left out with one warning naming it and the reason; the rest loads.
    /// <paramref name="findBackground"/> turns a song's background name into its template; a name
    /// it does not know is logged and the song uses the general background, the template it gives
    /// for <see cref="GeneralBackgroundName"/>.
    /// </summary>
    public static LevelContentManager Load(IEnumerable<string> songRoots, Func<string, GameObject?>? findBackground = null, string? coverCache = null)
    {
        ArgumentNullException.ThrowIfNull(songRoots);
        var songs = new List<LevelContent>();
        var folderOfId = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var root in songRoots)
        {
            foreach (var folder in SongFolders(root))
            {
                try
                {
                    var song = SongFolder.Read(folder, Log.Warning, coverCache);
                    if (folderOfId.TryGetValue(song.id, out var first))
                    {
                        throw new SongFolderException(song.folder!, SongFolderError.DuplicateId, "id", $"the id \"{song.id}\" is already used by {first}");
                    }

                    folderOfId.Add(song.id, song.folder!);
                    songs.Add(song);
                }
                catch (SongFolderException ex)
                {
                    Log.Warning($"Skipped the song folder {SongPath.Printable(folder)}: {SongPath.Printable(ex.Message)}.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // The folder changed under the reader (removed, permissions); the others still load.
                    Log.Warning($"Skipped the song folder {SongPath.Printable(folder)}: it could not be read ({SongPath.Printable(ex.Message)}).");
                }
            }

            foreach (var file in SongFiles(root))
            {
                var song = AudioSongs.IsAudioName(file) ? AudioSongs.Read(file, coverCache, out var reason) : PlayerSongs.Read(file, coverCache, out reason, out _);
                if (song is null)
                {
                    Log.Warning($"Skipped the song file {SongPath.Printable(file)}: {SongPath.Printable(reason ?? "")}.");
                }
                else if (folderOfId.TryGetValue(song.id, out var first))
                {
                    Log.Warning($"Skipped the song file {SongPath.Printable(file)}: the same music as {SongPath.Printable(first)}.");
                }
                else
                {
                    folderOfId.Add(song.id, file);
                    songs.Add(song);
                }
            }
        }

        var catalogue = new LevelContentManager { level_content_array = [.. songs] };
        if (findBackground is not null)
        {
            catalogue.ResolveBackgrounds(findBackground);
        }

        return catalogue;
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
