using TriFret.Game.Chart;
using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.UI;

namespace TriFret.Game.Progress;

/// <summary>
/// One song of the catalogue. Read from a song folder (<see cref="SongFolder"/>) or built in code.
/// The charts are loaded with the catalogue; the song and its preview are decoded or rendered from
/// the song's arrangement on a worker (see <see cref="prepare_song"/>), the cover and the lyrics read
/// on first use. Never changed once the catalogue is loaded. Main thread.
/// </summary>
public sealed class LevelContent
{
    private SongAudio song_audio = SongAudio.none;
    private SongAudio preview_audio = SongAudio.none;

    private string? lyrics_text;
    private string? _lyrics_file;
    private string? cover_file;
    private Func<string?>? _draw_cover;
    private Picture? cover;

    /// <summary>The song's stable identity: its key in the player files. Non-empty, unique in the catalogue and not "Init".</summary>
    public string id = "";

    /// <summary>The title shown to the player.</summary>
    public string song_name = "";

    /// <summary>The song's own gameplay background template; null means the catalogue's general background.</summary>
    public GameObject? background;

    /// <summary>The name under which the scenes know <see cref="background"/>; "" for none.</summary>
    public string background_name = "";

    public MidiClip? easy_midi;
    public MidiClip? medium_midi;
    public MidiClip? hard_midi;
    public MidiClip? extreme_midi;

    /// <summary>Coins to unlock each difficulty once; 0 means unlocked from the first run, otherwise at least 10.</summary>
    public int easy_cost;
    public int medium_cost;
    public int hard_cost;
    public int extreme_cost;

    /// <summary>Coins taken each time the difficulty is played; 0 or more.</summary>
    public int easy_play_cost;
    public int medium_play_cost;
    public int hard_play_cost;
    public int extreme_play_cost;

    /// <summary>The leaderboard's name as the game services know it.</summary>
    public string leaderboard_name = "";

    /// <summary>Web address of the song's video.</summary>
    public string youtube_link = "";

    /// <summary>Marks songs withheld on one platform; only <see cref="LevelContentManager.get_level_amount_ios"/> reads it.</summary>
    public bool lock_in_ios;

    /// <summary>The song folder this entry was read from; null when built in code.</summary>
    public string? folder;

    /// <summary>The four chart files the charter made for this song (easy to extreme), kept for the catalogue cache; null when the charts are files.</summary>
    internal byte[][]? charted_files;

    /// <summary>
    /// The full song once it is ready (see <see cref="prepare_song"/>, which this starts); null while
    /// it is being decoded or rendered, and, with one logged error, when it cannot be.
    /// </summary>
    public AudioClip? song
    {
        get => song_audio.get();
        set => song_audio = SongAudio.of_clip(value);
    }


    /// <summary>The carousel's preview clip once ready (see <see cref="prepare_preview"/>, which this starts); null before.</summary>
    public AudioClip? song_preview
    {
        get => preview_audio.get();
        set => preview_audio = SongAudio.of_clip(value);
    }

    /// <summary>The MIDI arrangement the song's audio (and perhaps its preview) is rendered from; null for none.</summary>
    public string? arrangement_file { get; private set; }

    /// <summary>
    /// Starts making the full song off the main thread (once), on a worker of <paramref name="engine"/>
    /// (the calling thread's engine when none is given), and returns its preparation: poll
    /// <see cref="AudioPreparation.IsReady"/> and <see cref="AudioPreparation.Progress"/> (the
    /// gameplay scene shows "preparing" until then), await it, or let a background scene load wait for
    /// it (<see cref="SceneLoadOperation.WaitFor"/>). The last two songs made are held; older ones only
    /// while something else keeps them.
    /// </summary>
    public AudioPreparation prepare_song(Engine? engine = null) => song_audio.prepare(engine ?? Engine.Current);

    /// <summary>True once the preview is made or has failed (or there is none); starts nothing.</summary>
    internal bool preview_done => preview_audio.is_done;

    /// <summary>True once making the preview has started; starts nothing.</summary>
    internal bool preview_started => preview_audio.started;

    /// <summary>Holds the preview back until its turn: <see cref="song_preview"/> gives null meanwhile without starting it.</summary>
    internal void queue_preview() => preview_audio.queued = !preview_audio.is_done;

    /// <summary>Starts making the preview off the main thread (once; a rendered excerpt is kept on disk) and returns its preparation.</summary>
    public AudioPreparation prepare_preview() => preview_audio.prepare(Engine.Current);

    /// <summary>The cover picture shown in the carousel and the links panel; null for none. Read from its file on first use.</summary>
    public Picture? sprite_preview
    {
        get => cover ??= cover_file is not null ? Picture.FromFile(cover_file)
            : _draw_cover?.Invoke() is { } drawn ? Picture.FromFile(drawn) : null;
        set
        {
            cover = value;
            cover_file = null;
            _draw_cover = null;
        }
    }

    /// <summary>The lyrics document's text; "" when the song has none (no karaoke). Read on first use.</summary>
    public string lyrics
    {
        get => lyrics_text ??= read_lyrics();
        set
        {
            lyrics_text = value ?? "";
            _lyrics_file = null;
        }
    }

    /// <summary>Full path of the song's audio file; null when built in code or rendered from the arrangement.</summary>
    public string? song_file => song_audio.path;

    /// <summary>Full path of the preview's audio file; null when built in code or an excerpt of the arrangement.</summary>
    public string? song_preview_file => preview_audio.path;

    /// <summary>Full path of the cover picture; null when there is none (or it is drawn and not yet asked for).</summary>
    public string? sprite_preview_file => cover_file ?? cover?.Path;

    /// <summary>Full path of the lyrics file; null when there is none or the text was set in code.</summary>
    public string? lyrics_file => _lyrics_file;

    /// <summary>The chart of <paramref name="dificult"/>.</summary>
    public MidiClip? midi(GameplayManager.dificulties dificult) => dificult switch
    {
        GameplayManager.dificulties.easy => easy_midi,
        GameplayManager.dificulties.medium => medium_midi,
        GameplayManager.dificulties.hard => hard_midi,
        _ => extreme_midi,
    };

    /// <summary>The chart of <paramref name="d"/> as the charter names it.</summary>
    public MidiClip? midi(Rules.Difficulty d) => midi((GameplayManager.dificulties)d);

    /// <summary>The unlock cost of <paramref name="dificult"/>.</summary>
    public int cost(GameplayManager.dificulties dificult) => dificult switch
    {
        GameplayManager.dificulties.easy => easy_cost,
        GameplayManager.dificulties.medium => medium_cost,
        GameplayManager.dificulties.hard => hard_cost,
        _ => extreme_cost,
    };

    /// <summary>The play cost of <paramref name="dificult"/>.</summary>
    public int play_cost(GameplayManager.dificulties dificult) => dificult switch
    {
        GameplayManager.dificulties.easy => easy_play_cost,
        GameplayManager.dificulties.medium => medium_play_cost,
        GameplayManager.dificulties.hard => hard_play_cost,
        _ => extreme_play_cost,
    };

    public override string ToString() => $"{id} ({song_name})";

    /// <summary>
    /// Gives a song without a cover file one drawn by code: <paramref name="draw"/> returns the
    /// drawn picture's file (or null) and runs when the cover is first asked for.
    /// </summary>
    public void draw_cover(Func<string?> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        cover = null;
        cover_file = null;
        _draw_cover = draw;
    }

    /// <summary>The excerpt of the arrangement the preview plays; null when the preview is a file or built in code.</summary>
    public RenderSpan? preview_span => preview_audio.span;

    /// <summary>Points the entry at its files in a song folder; nothing is read yet.</summary>
    internal void set_files(SongAudio songSource, SongAudio previewSource, string? arrangement, string? coverPath, string? lyricsPath)
    {
        cover_file = coverPath;
        cover = null;
        song_audio = songSource;
        preview_audio = previewSource;
        if (previewSource != SongAudio.none)
        {
            // The carousel hands out every preview whenever the menu starts.
            previewSource.keep_for_run = true;
        }

        arrangement_file = arrangement;
        _lyrics_file = lyricsPath;
        lyrics_text = lyricsPath is null ? "" : null;
    }

    private string read_lyrics()
    {
        if (_lyrics_file is null)
        {
            return "";
        }

        try
        {
            return AtomicFile.ReadAllText(_lyrics_file, SongFolder.max_lyrics_bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Could not read the lyrics of the song \"{id}\" from {_lyrics_file}: {ex.Message} The song plays without karaoke.");
            return "";
        }
    }
}
