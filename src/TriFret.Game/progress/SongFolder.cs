using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Game.Gameplay;
using TriFret.Game.Songs;
using TriFret.Platform;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Json;
using TriFret.Platform.UI;

namespace TriFret.Game.Progress;

/// <summary>
/// Reads one song folder: a song.json describing the song beside the files it names.
/// <code>
/// {"id":"neon_nights","title":"Neon Nights",
///  "charts":{"easy":"easy.mid","medium":"medium.mid","hard":"hard.mid","extreme":"extreme.mid"},
///  "audio":"song.ogg","preview":"preview.ogg","cover":"cover.png","lyrics":"lyrics.json","background":"Waves",
///  "arrangement":"arrangement.mid",
///  "costs":{"easy":0,"medium":100,"hard":200,"extreme":300},
///  "play_costs":{"easy":0,"medium":10,"hard":20,"extreme":30},
///  "leaderboard_name":"neon_nights","youtube_link":"https://…","lock_in_ios":false}
/// </code>
/// Required: id, title, charts unless the song has an arrangement, preview, costs, play_costs, and audio unless the song has an
/// arrangement. Optional: arrangement (a MIDI file the song's audio is rendered from when there is
/// no audio file, and its charts made from by the charter when there are no "charts"), cover (drawn
/// by code when absent), lyrics, background (the name of a background the scenes know),
/// leaderboard_name, youtube_link, lock_in_ios. With an arrangement, preview may instead be an
/// excerpt of it, <c>{"start":45.0,"length":20.0}</c> in seconds (15 to 30 s long). File names are
/// relative to the folder, '/' between sub-folders, and cannot leave it. The charts and the
/// arrangement are read here (they are small, a broken one must keep the song out, and the
/// arrangement's length bounds the preview excerpt); the audio files are only checked to exist and to
/// be within their size cap, and are decoded or rendered off the main thread when needed; of the
/// cover only the PNG header is read, of the lyrics only the size is checked. Each kind of file has
/// its own cap (<see cref="max_song_file_bytes"/>, <see cref="max_audio_bytes"/>, <see cref="max_preview_bytes"/>,
/// <see cref="max_cover_bytes"/>, <see cref="max_lyrics_bytes"/>). A cover or lyrics file that cannot be
/// used costs only that part, with one warning; a preview excerpt starting too late is moved back,
/// with one warning.
/// </summary>
internal static partial class SongFolder
{
    public const string song_file_name = "song.json";

    /// <summary>Largest song.json read; a real one is a few hundred bytes.</summary>
    public const int max_song_file_bytes = 256 << 10;

    /// <summary>Longest id: it is a key of the player files and the name of an analytics event.</summary>
    public const int max_id_length = 100;

    /// <summary>Longest title: it is shown in the carousel, the level settings and the results.</summary>
    public const int max_title_length = 200;

    /// <summary>Longest background name, leaderboard name or video address.</summary>
    public const int max_text_length = 2000;

    /// <summary>Largest song audio file: the longest clip the decoder makes (30 minutes of 48 kHz 16-bit stereo) as a WAV, with room to spare.</summary>
    public const long max_audio_bytes = 384L << 20;

    /// <summary>Largest preview audio file: 30 s even of 96 kHz 24-bit stereo WAV is 17 MB.</summary>
    public const long max_preview_bytes = 32L << 20;

    /// <summary>Longest preview clip kept from a preview file; the rest of a longer one is dropped when it is decoded.</summary>
    public const double max_preview_file_seconds = 60;

    /// <summary>Largest cover file; the picture inside may be at most <see cref="Picture.MaxSide"/> pixels a side.</summary>
    public const long max_cover_bytes = 16L << 20;

    /// <summary>Largest lyrics file; a song's lyrics document is a few KB.</summary>
    public const int max_lyrics_bytes = 1 << 20;

    private static readonly string[] known =
    [
        "id", "title", "charts", "audio", "preview", "cover", "lyrics", "background",
        "costs", "play_costs", "leaderboard_name", "youtube_link", "lock_in_ios", "arrangement",
    ];

    /// <summary>The shortest and longest preview excerpt of an arrangement, in seconds.</summary>
    public const double min_preview_seconds = 15, max_preview_seconds = 30;

    /// <summary>
    /// Reads the song in <paramref name="folder"/>. Throws <see cref="SongFolderException"/> for
    /// every reason the song cannot be used; nothing else for the folder's contents. Unknown members
    /// of song.json are reported through <paramref name="warn"/> and otherwise ignored.
    /// </summary>
    public static LevelContent read(string folder, Action<string>? warn = null, string? coverCache = null) => read(folder, warn, coverCache, null);

    /// <summary>As <see cref="read(string, Action{string}?, string?)"/>, adding to <paramref name="files"/> every file the reading looked at (the catalogue cache's fingerprint).</summary>
    internal static LevelContent read(string folder, Action<string>? warn, string? coverCache, List<string>? files)
    {
        consulted = files;
        try
        {
            return read_folder(folder, warn, coverCache);
        }
        finally
        {
            consulted = null;
        }
    }

    // The files the reading on this thread has looked at, when asked for.
    [ThreadStatic]
    private static List<string>? consulted;

    private static LevelContent read_folder(string folder, Action<string>? warn, string? coverCache)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (BoundedFile.KindOf(folder, followLinks: false) == FileKind.SymbolicLink)
        {
            throw new SongFolderException(folder, SongFolderError.LinkedFolder, null, "the folder is a symbolic link; song folders must lie in the songs folder");
        }

        var root = read_song_file(folder);

        var unknown = root.Keys.Where(k => !known.Contains(k, StringComparer.Ordinal)).ToList();
        if (unknown.Count > 0)
        {
            warn?.Invoke($"The song folder {folder} has members song.json does not use (misspelt?): {string.Join(", ", unknown)}.");
        }

        var id = text(folder, root, "id", required: true, max_id_length);
        if (id.Length == 0)
        {
            throw new SongFolderException(folder, SongFolderError.EmptyId, "id", "the id is empty");
        }

        // Song ids are members of "/score_data.json" beside its "Init" text; a song of that name could not get a score table.
        if (id == "Init")
        {
            throw new SongFolderException(folder, SongFolderError.ReservedId, "id", "the id \"Init\" is the first member of the score file and cannot name a song");
        }

        var song = new LevelContent
        {
            id = id,
            song_name = text(folder, root, "title", required: true, max_title_length),
            background_name = text(folder, root, "background", required: false),
            leaderboard_name = text(folder, root, "leaderboard_name", required: false),
            youtube_link = text(folder, root, "youtube_link", required: false),
            lock_in_ios = boolean(folder, root, "lock_in_ios"),
            folder = folder,
        };

        var costs = section(folder, root, "costs");
        song.easy_cost = cost(folder, costs, "costs", "easy");
        song.medium_cost = cost(folder, costs, "costs", "medium");
        song.hard_cost = cost(folder, costs, "costs", "hard");
        song.extreme_cost = cost(folder, costs, "costs", "extreme");

        var playCosts = section(folder, root, "play_costs");
        song.easy_play_cost = cost(folder, playCosts, "play_costs", "easy");
        song.medium_play_cost = cost(folder, playCosts, "play_costs", "medium");
        song.hard_play_cost = cost(folder, playCosts, "play_costs", "hard");
        song.extreme_play_cost = cost(folder, playCosts, "play_costs", "extreme");

        var arrangement = file_of(folder, root, "arrangement", required: false);
        // Read whenever named: its length bounds the preview excerpt, and a broken one keeps the song out.
        var arranged = arrangement is null ? null : read_arrangement(folder, arrangement);
        var audio = capped(folder, file_of(folder, root, "audio", required: arrangement is null), "audio", max_audio_bytes);
        var preview = SongFolder.preview(folder, root, arrangement, arranged?.Length, warn);
        var cover = SongFolder.cover(folder, file_of(folder, root, "cover", required: false), warn);
        var lyrics = optional(folder, file_of(folder, root, "lyrics", required: false), "lyrics", max_lyrics_bytes, "it plays without karaoke", warn);

        if (arranged is not null && root["charts"].IsMissing)
        {
            var files = new byte[ChartRules.Difficulties.Length][];
            var clips = arrangement_charts(folder, arrangement!, arranged, files);
            song.charted_files = files;
            (song.easy_midi, song.medium_midi, song.hard_midi, song.extreme_midi) = (clips[0], clips[1], clips[2], clips[3]);
        }
        else
        {
            var charts = section(folder, root, "charts");
            song.easy_midi = chart(folder, charts, GameplayManager.dificulties.easy);
            song.medium_midi = chart(folder, charts, GameplayManager.dificulties.medium);
            song.hard_midi = chart(folder, charts, GameplayManager.dificulties.hard);
            song.extreme_midi = chart(folder, charts, GameplayManager.dificulties.extreme);
        }

        song.set_files(
            audio is not null ? SongAudio.from_file(audio, max_audio_bytes) : SongAudio.rendered(arrangement!, null),
            preview,
            arrangement,
            cover,
            lyrics);
        if (cover is null && coverCache is not null)
        {
            song.draw_cover(() => CoverArt.File(id, coverCache));
        }

        return song;
    }

    private static JsonObject read_song_file(string folder)
    {
        var path = Path.Combine(folder, song_file_name);
        consulted?.Add(path);
        var kind = BoundedFile.KindOf(path, followLinks: false);
        if (kind != FileKind.Regular)
        {
            throw kind switch
            {
                FileKind.Missing => new SongFolderException(folder, SongFolderError.NoSongFile, null, $"there is no {song_file_name}"),
                FileKind.SymbolicLink => new SongFolderException(folder, SongFolderError.LinkedFolder, null, $"{song_file_name} is a symbolic link; it must lie in the song's folder"),
                _ => new SongFolderException(folder, SongFolderError.NotAFile, null, $"{song_file_name} is {BoundedFile.Describe(kind)}, not a regular file"),
            };
        }

        try
        {
            return JsonNode.Parse(AtomicFile.ReadAllText(path, max_song_file_bytes), song_file_name) as JsonObject
                ?? throw new SongFolderException(folder, SongFolderError.BadJson, null, $"{song_file_name} does not hold an object");
        }
        catch (JsonParseException ex)
        {
            throw new SongFolderException(folder, SongFolderError.BadJson, null, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new SongFolderException(folder, SongFolderError.Unreadable, null, $"{song_file_name} cannot be read: {ex.Message}");
        }
    }

    private static string text(string folder, JsonObject root, string member, bool required, int maxLength = max_text_length)
    {
        var node = root[member];
        if (node.IsMissing && !required)
        {
            return "";
        }

        var text = node switch
        {
            { IsMissing: true } => throw missing(folder, member),
            JsonString s => s.AsString,
            _ => throw wrong_type(folder, member, "text", node),
        };
        return text.Length <= maxLength ? text
            : throw new SongFolderException(folder, SongFolderError.TooLong, member, $"the text is {text.Length} characters long; at most {maxLength} are taken");
    }

    private static bool boolean(string folder, JsonObject root, string member)
    {
        var node = root[member];
        return node.IsMissing ? false : node is JsonBool b ? b.AsBool : throw wrong_type(folder, member, "true or false", node);
    }

    private static JsonObject section(string folder, JsonObject root, string member) => root[member] switch
    {
        JsonObject o => o,
        { IsMissing: true } => throw missing(folder, member),
        var other => throw wrong_type(folder, member, "an object with \"easy\", \"medium\", \"hard\" and \"extreme\"", other),
    };

    private static int cost(string folder, JsonObject section, string sectionName, string difficulty)
    {
        var member = $"{sectionName}.{difficulty}";
        var node = section[difficulty];
        if (node.IsMissing)
        {
            throw missing(folder, member);
        }

        if (node is not JsonNumber n || !n.IsInteger || !int.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw wrong_type(folder, member, "a whole number of coins", node);
        }

        if (sectionName == "costs" && (value < 0 || value is >= 1 and <= 9))
        {
            throw new SongFolderException(folder, SongFolderError.BadCost, member, $"the unlock cost {value} must be 0 or at least 10");
        }

        if (sectionName == "play_costs" && value < 0)
        {
            throw new SongFolderException(folder, SongFolderError.BadPlayCost, member, $"the play cost {value} must be 0 or more");
        }

        return value;
    }

    /// <summary>The full path of the file named by <paramref name="member"/>, checked to be inside the folder and to exist.</summary>
    private static string? file_of(string folder, JsonNode owner, string member, bool required, string? shownAs = null)
    {
        shownAs ??= member;
        var node = owner[member];
        if (node.IsMissing || node is JsonString { AsString.Length: 0 })
        {
            return required ? throw missing(folder, shownAs) : null;
        }

        if (node is not JsonString)
        {
            throw wrong_type(folder, shownAs, "a file name", node);
        }

        var name = node.AsString;
        if (SongPath.resolve(folder, name, out var refusal) is not { } path)
        {
            throw new SongFolderException(folder, SongFolderError.PathOutsideFolder, shownAs, $"the file name \"{SongPath.printable(name)}\" {refusal}");
        }

        consulted?.Add(path);

        // Asked of the file system without opening it: a FIFO would block the load, a device never end.
        var kind = BoundedFile.KindOf(path, followLinks: false);
        if (kind == FileKind.Missing)
        {
            throw new SongFolderException(folder, SongFolderError.MissingFile, shownAs, $"the file \"{SongPath.printable(name)}\" does not exist");
        }

        if (kind != FileKind.Regular)
        {
            throw new SongFolderException(folder, SongFolderError.NotAFile, shownAs, $"\"{SongPath.printable(name)}\" is {BoundedFile.Describe(kind)}, not a regular file");
        }

        return path;
    }

    private static MidiClip chart(string folder, JsonObject charts, GameplayManager.dificulties dificult)
    {
        var member = dificult.ToString();
        var path = file_of(folder, charts, member, required: true, shownAs: "charts." + member)!;
        // The catalogue's skip line names the folder and the reason; the reader need not say it too.
        var result = MidiClip.Load(path, logProblems: false);
        if (result.IsLoaded && ChartRules.LengthProblem(result.Clip!.length) is { } tooLong)
        {
            throw new SongFolderException(folder, SongFolderError.BadChart, "charts." + member, $"the chart \"{Path.GetFileName(path)}\" cannot be used: {tooLong}");
        }

        return result.IsLoaded
            ? result.Clip!
            : throw new SongFolderException(folder, SongFolderError.BadChart, "charts." + member, result.Outcome == MidiLoadOutcome.NotMidi
                ? $"the chart \"{Path.GetFileName(path)}\" is not a MIDI file of format 0 or 1"
                : $"the chart cannot be used: {result.Message}");
    }

    private static Arrangement read_arrangement(string folder, string path)
    {
        var data = PlayerSongs.read_bytes(path, out var reason);
        var arrangement = data is null ? null : Arrangement.Read(data, Path.GetFileName(path), out reason);
        return arrangement ?? throw new SongFolderException(folder, SongFolderError.BadArrangement, "arrangement", $"the arrangement \"{Path.GetFileName(path)}\" cannot be used: {reason}");
    }

    private static MidiClip[] arrangement_charts(string folder, string path, Arrangement arrangement, byte[][] files)
    {
        var clips = SongCharts.FromArrangement(arrangement, Path.GetFileName(path), out var reason, files);
        return clips ?? throw new SongFolderException(folder, SongFolderError.BadArrangement, "arrangement", $"the arrangement \"{Path.GetFileName(path)}\" cannot be charted: {reason}");
    }

    private static SongFolderException missing(string folder, string member) =>
        new(folder, SongFolderError.MissingMember, member, "the member is missing");

    private static SongFolderException wrong_type(string folder, string member, string wanted, JsonNode found) =>
        new(folder, SongFolderError.WrongType, member, $"holds {found.ToString() switch { { Length: > 40 } t => t[..40] + "…", var t => t }}, not {wanted}");
}
