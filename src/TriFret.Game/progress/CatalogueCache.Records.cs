/*
 * Turns a song into the JSON record the catalogue cache stores, and turns such a record back into
 * a playable song. `keep` calls `record` after a song was read, and `find` calls `rebuild` once
 * the source files are known to match. The two methods mirror each other key by key and position
 * by position, so a change to one needs the same change in the other and a new `format` number.
 * When `rebuild` gives null, `find` counts a miss and returns no song.
 */
using TriFret.Game.Chart;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

// A song's record in the cache: written from what a reader made, read back into the same song.
internal sealed partial class CatalogueCache
{
    /// <summary>
    /// Null becomes an explicit JSON null, which `optional` turns back into null, so an absent path
    /// stays distinct from an empty string.
    /// </summary>
    private static JsonNode text(string? value) => value is null ? JsonNull.Instance : new JsonString(value);

    /// <summary>What a reader made of the song, enough to make it again without reading or charting.</summary>
    private static JsonObject record(LevelContent song)
    {
        var record = new JsonObject
        {
            ["id"] = song.id,
            ["title"] = song.song_name,
            ["background"] = song.background_name,
            ["leaderboard_name"] = song.leaderboard_name,
            ["youtube_link"] = song.youtube_link,
            ["lock_in_ios"] = song.lock_in_ios,
            ["folder"] = text(song.folder),
            ["costs"] = array([song.easy_cost, song.medium_cost, song.hard_cost, song.extreme_cost,
                song.easy_play_cost, song.medium_play_cost, song.hard_play_cost, song.extreme_play_cost]),
            ["audio"] = text(song.song_file),
            ["arrangement"] = text(song.arrangement_file),
            ["preview"] = text(song.song_preview_file),
            ["cover"] = text(song.sprite_preview_file),
            ["lyrics"] = text(song.lyrics_file),
        };
        if (song.preview_span is { } span)
        {
            // Bit for bit: the render cache's key holds the span, and a rounded one would render again.
            record["span"] = array([BitConverter.DoubleToInt64Bits(span.Start), BitConverter.DoubleToInt64Bits(span.Length)]);
        }

        // Charts are stored by position, and `rebuild` takes them as easy, medium, hard, extreme.
        // Charts the charter made are embedded as Base64 because no file holds them; others keep
        // only their file's path.
        var charts = new JsonArray();
        for (var i = 0; i < ChartRules.Difficulties.Length; i++)
        {
            var clip = song.midi(ChartRules.Difficulties[i]);
            charts.Add(song.charted_files is { } made
                ? new JsonObject { ["name"] = text(clip?.midiFile), ["midi"] = Convert.ToBase64String(made[i]) }
                : new JsonObject { ["file"] = text(clip?.midiFile) });
        }

        record["charts"] = charts;
        return record;
    }

    /// <summary>The song of a record, or null when the record is not whole (then it is read again).</summary>
    private static LevelContent? rebuild(JsonObject entry, string? coverCache)
    {
        // The counts are checked here because the code below indexes both arrays directly: eight
        // costs (four to unlock, then four to play) and four charts. An empty id is refused too,
        // as it is the song's key in the player files.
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
            folder = optional(r["folder"]),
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
        // Allocated at the first embedded chart, so it stays null for a song whose charts are all
        // files.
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
                result = MidiClip.Load(data, optional(chart["name"]), logProblems: false);
            }
            else if (optional(chart["file"]) is { } chartFile)
            {
                result = MidiClip.Load(chartFile, logProblems: false);
            }
            else
            {
                return null;
            }

            // One chart that does not load refuses the whole record, so a song never comes back
            // with a difficulty missing.
            if (result.Clip is not { } clip)
            {
                return null;
            }

            clips[i] = clip;
        }

        (song.easy_midi, song.medium_midi, song.hard_midi, song.extreme_midi) = (clips[0], clips[1], clips[2], clips[3]);
        // Kept only when all four charts were embedded. With three embedded and one from a file,
        // one slot is null and the array is dropped, since `record` would encode every slot.
        song.charted_files = made is not null && made.All(m => m is not null) ? made : null;

        var arrangement = optional(r["arrangement"]);
        var audioFile = optional(r["audio"]);
        if (entry["source"] is JsonString { AsString: var source } && AudioSongs.is_audio_name(source))
        {
            // An audio file with no chart: its charts are kept, its sound is the file itself.
            if (audioFile is null || song.charted_files is null)
            {
                return null;
            }

            AudioSongs.set_sound(song, audioFile);
            draw_cover(song, coverCache);
            return song;
        }

        var previewFile = optional(r["preview"]);
        SongAudio audio, preview;
        // A recorded audio file wins over the arrangement; without one the whole arrangement is
        // rendered, hence the null span. With neither there is nothing to play and the record is
        // refused.
        if (audioFile is not null)
        {
            audio = SongAudio.from_file(audioFile, SongFolder.max_audio_bytes);
        }
        else if (arrangement is not null)
        {
            audio = SongAudio.rendered(arrangement, null);
        }
        else
        {
            return null;
        }

        if (previewFile is not null)
        {
            preview = SongAudio.from_file(previewFile, SongFolder.max_preview_bytes, keepForRun: true, SongFolder.max_preview_file_seconds);
        }
        else if (arrangement is not null && r["span"] is JsonArray { Count: 2 } span)
        {
            // Undoes the bit conversion in `record`: a start of 1.5 is stored as the integer
            // 4609434218613702656 and comes back as exactly 1.5.
            preview = SongAudio.rendered(arrangement, new RenderSpan(BitConverter.Int64BitsToDouble(span[0].AsLong), BitConverter.Int64BitsToDouble(span[1].AsLong)), keepForRun: true);
        }
        else
        {
            return null;
        }

        var cover = optional(r["cover"]);
        song.set_files(audio, preview, arrangement, cover, optional(r["lyrics"]));
        // A drawn cover nobody had asked for when the record was written has no path, so it is set
        // up to be drawn again.
        if (cover is null)
        {
            draw_cover(song, coverCache);
        }

        return song;
    }

    private static void draw_cover(LevelContent song, string? coverCache)
    {
        if (coverCache is not null)
        {
            // The delegate runs only when the cover is first asked for; copying the id lets it
            // capture that string instead of the song.
            var songId = song.id;
            song.draw_cover(() => CoverArt.File(songId, coverCache));
        }
    }

    private static string? optional(JsonNode node) => node is JsonString s ? s.AsString : null;
}
