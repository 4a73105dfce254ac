using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using System.Security.Cryptography;
using TriFret.Platform;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Game.Progress;

/// <summary>
/// MIDI files a player drops into the songs folder of the data folder. Each becomes a song: its
/// four charts by the charter, a drawn cover, its audio rendered from the file, costs 0, an id
/// taken from its contents (so renaming the file keeps its scores) and its first track's name as
/// title (the file name when it has none).
/// </summary>
public static class PlayerSongs
{
    /// <summary>Largest MIDI file taken as a song; real songs are far smaller.</summary>
    public const int max_file_bytes = 4 << 20;

    public static readonly string[] extensions = [".mid", ".midi"];

    /// <summary>Seconds of a player song's carousel preview.</summary>
    public const double preview_length = 20;

    /// <summary>The song's id for a file of <paramref name="data"/>: "mid_" and the start of its SHA-256.</summary>
    public static string id_of(byte[] data) => "mid_" + Convert.ToHexStringLower(SHA256.HashData(data))[..16];

    public static bool is_midi_name(string path) => extensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the file at <paramref name="path"/> as a song; null, with a one-line reason, when it
    /// cannot be one (not a regular file, too large, not MIDI of format 0 or 1, broken, too long,
    /// no notes).
    /// </summary>
    public static LevelContent? read(string path, string? coverCache, out string? reason, out Arrangement? arrangement)
    {
        arrangement = null;
        var data = read_bytes(path, out reason);
        return data is null ? null : from_data(data, path, coverCache, out reason, out arrangement);
    }

    /// <summary>
    /// The song a file at <paramref name="path"/> holding <paramref name="data"/> makes, checked in
    /// full (read, timed, its four charts made and read back) whether or not the file exists yet;
    /// null, with a one-line reason, when it cannot be one. The audio is rendered from
    /// <paramref name="path"/> when first asked for.
    /// </summary>
    public static LevelContent? from_data(byte[] data, string path, string? coverCache, out string? reason, out Arrangement? arrangement)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(path);
        arrangement = Arrangement.Read(data, Path.GetFileName(path), out reason);
        if (arrangement is null)
        {
            return null;
        }

        // Its audio is rendered from the file: a song longer than the renderer makes could not be heard.
        if (arrangement.Length + MidiRenderer.TailSeconds > MidiRenderer.MaxSeconds)
        {
            reason = $"it lasts {ChartRules.Duration(arrangement.Length)}; songs longer than {MidiRenderer.MaxSeconds / 60:0} minutes are not rendered";
            arrangement = null;
            return null;
        }

        var id = id_of(data);
        var files = new byte[ChartRules.Difficulties.Length][];
        var charts = SongCharts.FromArrangement(arrangement, Path.GetFileName(path), out reason, files);
        if (charts is null)
        {
            arrangement = null;
            return null;
        }

        var title = arrangement.Title.Length > 0 ? arrangement.Title : Path.GetFileNameWithoutExtension(path);
        var song = new LevelContent
        {
            id = id,
            song_name = title,
            leaderboard_name = id,
            easy_midi = charts[0],
            medium_midi = charts[1],
            hard_midi = charts[2],
            extreme_midi = charts[3],
            folder = Path.GetDirectoryName(Path.GetFullPath(path)),
            charted_files = files,
        };

        // The audio is rendered from the file; the preview is 20 s from a third of the way in.
        var full = Path.GetFullPath(path);
        var previewLength = Math.Min(preview_length, arrangement.Length);
        var previewStart = Math.Max(0, Math.Min(arrangement.Length / 3, arrangement.Length - previewLength));
        song.set_files(SongAudio.rendered(full, null), SongAudio.rendered(full, new RenderSpan(previewStart, previewLength)), full, null, null);
        if (coverCache is not null)
        {
            song.draw_cover(() => CoverArt.File(id, coverCache));
        }

        return song;
    }

    /// <summary>The file's bytes, or null with the reason; never opens anything but a regular file.</summary>
    public static byte[]? read_bytes(string path, out string? reason) => read_bytes(path, max_file_bytes, out reason);

    /// <summary>As <see cref="read_bytes(string, out string?)"/>, for a file of at most <paramref name="maxBytes"/> (an audio file, say).</summary>
    public static byte[]? read_bytes(string path, long maxBytes, out string? reason)
    {
        var kind = BoundedFile.KindOf(path, followLinks: false);
        if (kind != FileKind.Regular)
        {
            reason = kind == FileKind.Missing ? "the file does not exist" : $"it is {BoundedFile.Describe(kind)}, not a regular file";
            return null;
        }

        try
        {
            var length = new FileInfo(path).Length;
            if (length > maxBytes)
            {
                reason = $"it is larger than the {maxBytes / (1 << 20)} MB a song file may have";
                return null;
            }

            reason = null;
            return BoundedFile.ReadAllBytes(path, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            reason = $"it cannot be read ({ex.Message})";
            return null;
        }
    }

    /// <summary>
    /// Checks each chart as the chart tool does; one verdict line per difficulty. Gaps are measured
    /// over the music of <paramref name="arrangement"/> when it is given.
    /// </summary>
    public static IEnumerable<string> verdicts(LevelContent song, Arrangement? arrangement = null)
    {
        ArgumentNullException.ThrowIfNull(song);
        var music = arrangement is null ? null : Playability.MusicOf(arrangement);
        foreach (var d in ChartRules.Difficulties)
        {
            var clip = song.midi(d);
            yield return clip is null ? $"{d}: no chart" : $"{d}: {ChartCheck.Check(clip, d, music).Verdict}";
        }
    }
}
