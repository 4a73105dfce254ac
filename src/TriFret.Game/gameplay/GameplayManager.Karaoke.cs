using System.Collections;
using System.Globalization;
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Json;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>Karaoke: one lyric line at a time, shown and faded by the audible song's position.</summary>
public sealed partial class GameplayManager
{
    private static readonly string[] lyric_numbers = ["start_time", "end_time", "color_r", "color_g", "color_b"];
    private Coroutine? karaoke_fading;

    /// <summary>Loads the song's lyrics document; a song without one (or with a broken one) has no karaoke.</summary>
    public void start_karaoke_scene()
    {
        advance(play_phase.title);
        var song = song_content;
        if (song is null || song.lyrics.Length == 0)
        {
            return;
        }

        if (lyric_text is not null)
        {
            lyric_text.Text = "";
        }

        lyric = read_lyrics(song.id, song.lyrics, song.lyrics_file);
    }

    /// <summary>
    /// Parses a lyrics document and turns its numeric texts into numbers. A document that does not
    /// parse, or an entry whose numbers are not plain decimals (digits with an optional point) of a
    /// finite size, is logged once, naming the song, its lyrics file (<paramref name="file"/>, when
    /// known) and the entry, and gives null: the song plays without karaoke.
    /// </summary>
    public static JsonNode? read_lyrics(string songId, string text, string? file = null)
    {
        var of = file is null ? $"The lyrics of the song \"{songId}\"" : $"The lyrics of the song \"{songId}\" ({file})";
        JsonNode doc;
        try
        {
            doc = JsonNode.Parse(text, songId);
        }
        catch (JsonParseException ex)
        {
            Log.Error($"{of} do not parse ({ex.Message}); the song plays without karaoke.");
            return null;
        }

        var entries = doc["lyric"];
        if (!entries.IsArray)
        {
            Log.Error($"{of} have no \"lyric\" list; the song plays without karaoke.");
            return null;
        }

        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            foreach (var name in lyric_numbers)
            {
                var value = entry[name];
                if (!value.IsString || !plain_decimal(value.AsString, out var number))
                {
                    Log.Error($"{of}, entry {i}: \"{name}\" is not a plain decimal number of a usable size; the song plays without karaoke.");
                    return null;
                }

                entry[name] = number;
            }
        }

        return doc;
    }

    private static bool plain_decimal(string text, out double value)
    {
        value = 0;
        var digits = 0;
        var points = 0;
        foreach (var ch in text)
        {
            if (ch is >= '0' and <= '9')
            {
                digits++;
            }
            else if (ch == '.')
            {
                points++;
            }
            else
            {
                return false;
            }
        }

        // Hundreds of digits parse as infinity, which no song position reaches and no JSON number can hold.
        return digits > 0 && points <= 1 && double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>Starts the line sequence when the song has lyrics, without the lines the song ends before.</summary>
    public void start_karaoke()
    {
        if (lyric is null)
        {
            return;
        }

        if (theme_audio_source?.Clip is { } clip)
        {
            drop_lyrics_after(lyric, clip.Length, song_content?.id ?? "", song_content?.lyrics_file);
        }

        StartCoroutine(start_karaoke_enum());
    }

    /// <summary>
    /// Removes the entries that start at or after <paramref name="seconds"/>, the length of the
    /// song being heard: their start window never comes, and the sequence would wait on the first of
    /// them to the end. One warning says how many went. Returns that number.
    /// </summary>
    public static int drop_lyrics_after(JsonNode doc, double seconds, string songId, string? file = null)
    {
        ArgumentNullException.ThrowIfNull(doc);
        var entries = doc["lyric"];
        var kept = new JsonArray();
        var dropped = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i]["start_time"].AsDouble < seconds)
            {
                kept.Add(entries[i]);
            }
            else
            {
                dropped++;
            }
        }

        if (dropped > 0)
        {
            doc["lyric"] = kept;
            var of = file is null ? $"the song \"{songId}\"" : $"the song \"{songId}\" ({file})";
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{dropped} lyric line(s) of {of} start after the song's end at {seconds:0.##} s and are left out."));
        }

        return dropped;
    }

    /// <summary>
    /// Needs lyric to be set, which start_karaoke checks before starting it.
    /// </summary>
    public IEnumerator start_karaoke_enum()
    {
        yield return new WaitForSeconds(lyric_delay);
        var entries = lyric!["lyric"];
        var count = 0;
        var final = entries.Count;
        // The panel slides in at once unless the song opens with an instrumental entry; the count
        // is tested first because an empty list has no entry 0.
        if (final == 0 || !entries[0]["is_instrumental"].AsBool)
        {
            show_karaoke = StartCoroutine(show_karaoke_enum());
        }

        while (count < final)
        {
            yield return WaitForEndOfFrame.Instance;
            // Comes after the yield, so a paused pass still gives up its frame instead of
            // spinning.
            if (is_paused || lyric_text is null)
            {
                continue;
            }

            var t = theme_audio_source?.Time ?? 0f;
            var e = entries[count];
            var start = e["start_time"].AsFloat;
            var end = e["end_time"].AsFloat;
            // A window of 0.1 s either side, as a frame rarely lands on the exact time: a start of
            // 12 matches from 11.9 to 12.1, over several frames. count stays on this entry until
            // its end window is met.
            if (start - 0.1f < t && t < start + 0.1f)
            {
                lyric_text.Text = "";
                // The previous line may still be fading and would go on lowering the alpha that
                // the new colour sets back to 1.
                StopCoroutine(karaoke_fading);
                lyric_text.Color = new Color(e["color_r"].AsFloat, e["color_g"].AsFloat, e["color_b"].AsFloat, 1f);
                lyric_text.Text = e["lyric"].AsString;
                if (e["is_instrumental"].AsBool)
                {
                    hide_karaoke = StartCoroutine(hide_karaoke_enum());
                }
                else if (lyric_panel is { } panel && panel.AnchoredPosition.Y > -10f)
                {
                    show_karaoke = StartCoroutine(show_karaoke_enum());
                }
            }
            else if (end - 0.1f < t && t < end + 0.1f)
            {
                karaoke_fading = StartCoroutine(karaoke_text_fading_enum());
                count++;
                if (count < final && entries[count]["is_instrumental"].AsBool)
                {
                    // Both slides move the same panel, so the one going out is stopped before the
                    // one coming in starts.
                    StopCoroutine(hide_karaoke);
                    show_karaoke = StartCoroutine(show_karaoke_enum());
                }
            }
        }

        // Leaves time for the last line's fade, about ten frames or 0.17 s at 60 frames a second,
        // before the panel goes.
        yield return new WaitForSeconds(0.2f);
        StopCoroutine(hide_karaoke);
        StopCoroutine(show_karaoke);
        hide_karaoke = StartCoroutine(hide_karaoke_enum());
    }

    public IEnumerator karaoke_text_fading_enum()
    {
        while (lyric_text is { } label && label.Alpha > 0)
        {
            yield return WaitForEndOfFrame.Instance;
            label.Alpha = Math.Max(0f, label.Alpha - 0.1f);
        }
    }

    public IEnumerator show_karaoke_enum() => slide_karaoke(-15f);

    public IEnumerator hide_karaoke_enum() => slide_karaoke(200f);

    private RectTransform? lyric_panel => lyric_text?.Transform.Parent as RectTransform;

    /// <summary>
    /// Shared by both slides; the sign of y picks the end test, down to -15 when negative and
    /// otherwise up to within 0.1 of 200.
    /// </summary>
    private IEnumerator slide_karaoke(float y)
    {
        yield return null;
        if (lyric_panel is not { } panel)
        {
            yield break;
        }

        var target = new Vector2(panel.AnchoredPosition.X, y);
        var u = 0f;
        while (y < 0 ? panel.AnchoredPosition.Y > -15f : panel.AnchoredPosition.Y < 200f - 0.1f)
        {
            yield return WaitForEndOfFrame.Instance;
            u += Time.DeltaTime;
            // Blends from the current position with u in elapsed seconds, so the slide speeds up
            // at first and arrives after about a second at the latest, when u reaches 1.
            panel.AnchoredPosition = Vector2.Lerp(panel.AnchoredPosition, target, u);
        }
    }
}
