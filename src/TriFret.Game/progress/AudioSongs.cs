using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using System.Security.Cryptography;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Progress;

/// <summary>What an audio file with no chart gives: its analysis, the chart's tempo map and the four charts.</summary>
/// <param name="analysis">Beats, tempo stretches and onsets.</param>
/// <param name="tempo_map">The charts' tempo map (one quarter note per beat found).</param>
/// <param name="clips">Easy, medium, hard and extreme, read back by the chart reader.</param>
/// <param name="files">The same charts as Standard MIDI Files.</param>
public sealed record AudioSongCharts(AudioAnalysis analysis, Arrangement tempo_map, MidiClip[] clips, byte[][] files);

/// <summary>
/// Songs made from audio files that bring no chart (MP3, Ogg Vorbis, FLAC, WAV): decode, analyse,
/// chart. <see cref="chart(string, out string?, Action{float}?, CancellationToken)"/> is the plain
/// function (any thread; about 0.2 s a minute of audio after decoding); <see cref="prepare"/> runs it
/// on a worker of the engine; <see cref="song"/> makes the catalogue record.
/// </summary>
public static class AudioSongs
{
    public static readonly string[] extensions = [".mp3", ".ogg", ".flac", ".wav"];

    public static bool is_audio_name(string path) => extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Decodes the file at <paramref name="path"/>, analyses it and makes its four charts; null, with
    /// a one-line reason, when it does not decode, is too long for a chart or gives no notes.
    /// </summary>
    public static AudioSongCharts? chart(string path, out string? reason, Action<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        SongCharts.CountCharting();
        AudioClip clip;
        try
        {
            clip = AudioDecoder.Load(path);
        }
        catch (AudioDecodeException ex)
        {
            reason = ex.Message;
            return null;
        }

        progress?.Invoke(0.3f);
        return chart(clip, Path.GetFileName(path), out reason, p => progress?.Invoke(0.3f + (0.7f * p)), cancel);
    }

    /// <summary>The four charts of a decoded clip; null, with the reason, when none can be made.</summary>
    public static AudioSongCharts? chart(AudioClip clip, string name, out string? reason, Action<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        reason = ChartRules.LengthProblem(clip.Length);
        if (reason is not null)
        {
            return null;
        }

        var analysis = AudioAnalyser.Analyse(clip, progress, cancel);
        var made = AudioCharter.Make(analysis, name, out reason);
        return made is { } m ? new AudioSongCharts(analysis, AudioCharter.TempoMap(analysis), m.Clips, m.Files) : null;
    }

    /// <summary>Runs <see cref="chart(string, out string?, Action{float}?, CancellationToken)"/> on a worker; the result (null when refused) arrives on the main thread.</summary>
    public static Preparation<(AudioSongCharts? Charts, string? Reason)> prepare(Engine engine, string path)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Prepare($"chart {Path.GetFileName(path)}", () =>
        {
            var charts = chart(path, out var reason);
            return (charts, reason);
        });
    }

    /// <summary>
    /// The song the audio file at <paramref name="path"/> makes (<see cref="chart(string, out string?, Action{float}?, CancellationToken)"/>
    /// then <see cref="song"/>); null, with a one-line reason, when it cannot be one.
    /// </summary>
    public static LevelContent? read(string path, string? coverCache, out string? reason, Action<float>? progress = null)
    {
        var charts = chart(path, out reason, progress);
        if (charts is null)
        {
            return null;
        }

        try
        {
            return song(path, charts, coverCache);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            reason = $"it cannot be read ({ex.Message})";
            return null;
        }
    }

    /// <summary>The id of an audio song: "audio_" and the start of the file's SHA-256, so a renamed file keeps its scores.</summary>
    public static string id_of(string path) => id_of_hash(hash_of(path));

    /// <summary>The SHA-256 of the file at <paramref name="path"/>, in lower-case hex, read as a stream.</summary>
    internal static string hash_of(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The id of the audio song whose file hashes to <paramref name="sha"/> (<see cref="hash_of"/>).</summary>
    public static string id_of_hash(string sha) => "audio_" + sha[..16];

    /// <summary>An audio song's sound: the file itself as song and, from its start, as preview.</summary>
    internal static void set_sound(LevelContent song, string full) =>
        // The preview is held like a full song rather than for the run (a preview cut to length
        // would warn at every load that the rest is dropped).
        song.set_files(SongAudio.from_file(full), SongAudio.from_file(full), null, null, null);

    /// <summary>
    /// The catalogue record of the audio file at <paramref name="path"/> with its charts: free on
    /// every difficulty, titled by the file name, the general background, a drawn cover (into
    /// <paramref name="coverCache"/> when given), the file itself as song and preview.
    /// </summary>
    public static LevelContent song(string path, AudioSongCharts charts, string? coverCache)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(charts);
        var id = id_of(path);
        var full = Path.GetFullPath(path);
        var song = new LevelContent
        {
            id = id,
            song_name = Path.GetFileNameWithoutExtension(path),
            leaderboard_name = id,
            easy_midi = charts.clips[0],
            medium_midi = charts.clips[1],
            hard_midi = charts.clips[2],
            extreme_midi = charts.clips[3],
            folder = Path.GetDirectoryName(full),
            charted_files = charts.files,
        };

        set_sound(song, full);
        if (coverCache is not null)
        {
            song.draw_cover(() => CoverArt.File(id, coverCache));
        }

        return song;
    }
}
