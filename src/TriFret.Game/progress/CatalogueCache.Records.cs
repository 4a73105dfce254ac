using TriFret.Game.Chart;
using TriFret.Game.Songs;
using TriFret.Game.Songs.Listen;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

// A song's record in the cache: written from what a reader made, read back into the same song.
internal sealed partial class CatalogueCache
{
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
        if (entry["source"] is JsonString { AsString: var source } && AudioSongs.IsAudioName(source))
        {
            // An audio file with no chart: its charts are kept, its sound is the file itself.
            if (audioFile is null || song.charted_files is null)
            {
                return null;
            }

            AudioSongs.SetSound(song, audioFile);
            DrawCover(song, coverCache);
            return song;
        }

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
        if (cover is null)
        {
            DrawCover(song, coverCache);
        }

        return song;
    }

    private static void DrawCover(LevelContent song, string? coverCache)
    {
        if (coverCache is not null)
        {
            var songId = song.id;
            song.DrawCover(() => CoverArt.File(songId, coverCache));
        }
    }

    private static string? Optional(JsonNode node) => node is JsonString s ? s.AsString : null;
}
