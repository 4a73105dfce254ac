using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>
/// The first-run contents of the three player files. Members are written in the order the files
/// keep them; the score tables and unlock flags come into being through the documents' path-creation
/// rules, exactly as the files have always been laid out:
/// <code>
/// /data.json        {"Init":"Yes","money":275,"level":1,"level_points":0,"logged":false,"vip":false,
///                    "last_version":"1.0.0","unlocked_songs":{"id":{"easy":true,"medium":false,"hard":false,"extreme":false}}}
/// /score_data.json  {"Init":"Yes","id":[{"score":0},{"name":"-"},{"score":0,"name":"-"},{"score":0,"name":"-"}]}
/// /achmgr_data.json {"Init":"Yes","unlocked_levels":{"easy":0,"medium":0,"hard":0,"extreme":0},
///                    "extreme_levels_completed":0,"last_version":"1.0.0"}
/// </code>
/// Position 0 of a score table is a filler; positions 1 to 3 are the places.
/// </summary>
internal static class PlayerDocuments
{
    /// <summary>Coins of a new player.</summary>
    public const int start_money = 275;

    /// <summary>The text of the "Init" member every file starts with.</summary>
    public const string init_value = "Yes";

    /// <summary>
    /// Coins after a change: held from 0 to 2,147,483,647, so a balance never wraps round or goes
    /// below zero (the file's shape check would refuse either).
    /// </summary>
    public static int money_after(long money, long change) => (int)Math.Clamp(money + change, 0L, int.MaxValue);

    /// <summary>A fresh one-member document {"Init":"Yes"}.</summary>
    public static JsonObject seed() => new() { ["Init"] = init_value };

    /// <summary>The members of "/data.json" that follow "Init", in file order.</summary>
    public static void add_data_members(JsonNode data, string version)
    {
        ArgumentNullException.ThrowIfNull(data);
        data["money"] = start_money;
        data["level"] = 1;
        data["level_points"] = 0;
        data["logged"] = false;
        data["vip"] = false;
        data["last_version"] = version;
    }

    /// <summary>
    /// For each song in order and each place 1, 2, 3: the place's score 0, its name "-", then the
    /// song's four unlock flags (true where the unlock cost is 0; rewritten with the same values for each place).
    /// </summary>
    public static void add_songs(JsonNode data, JsonNode score_data, IEnumerable<LevelContent> songs)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(score_data);
        ArgumentNullException.ThrowIfNull(songs);
        foreach (var song in songs)
        {
            for (var rank = 1; rank <= 3; rank++)
            {
                score_data[song.id][rank]["score"] = 0;
                score_data[song.id][rank]["name"] = "-";
                var flags = data["unlocked_songs"][song.id];
                flags["easy"] = song.easy_cost == 0;
                flags["medium"] = song.medium_cost == 0;
                flags["hard"] = song.hard_cost == 0;
                flags["extreme"] = song.extreme_cost == 0;
            }
        }
    }

    /// <summary>
    /// Gives each song that <paramref name="data"/> has no unlock flags for yet (one the catalogue
    /// gained after the first run, such as a player's own) the flags a first run would have given
    /// it: free difficulties unlocked. Songs that have flags keep them. True when anything changed.
    /// </summary>
    public static bool unlock_new_songs(JsonNode data, IEnumerable<LevelContent> songs)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(songs);
        if (data is not JsonObject)
        {
            return false;
        }

        var changed = false;
        foreach (var song in songs)
        {
            if (data["unlocked_songs"] is JsonObject known && known.HasKey(song.id))
            {
                continue;
            }

            if (!data["unlocked_songs"].IsMissing && data["unlocked_songs"] is not JsonObject)
            {
                return changed;
            }

            var flags = data["unlocked_songs"][song.id];
            flags["easy"] = song.easy_cost == 0;
            flags["medium"] = song.medium_cost == 0;
            flags["hard"] = song.hard_cost == 0;
            flags["extreme"] = song.extreme_cost == 0;
            changed = true;
        }

        return changed;
    }

    /// <summary>"/data.json" as a first run makes it.</summary>
    public static JsonObject new_data(IEnumerable<LevelContent> songs, string version)
    {
        var data = seed();
        add_data_members(data, version);
        add_songs(data, seed(), songs);
        return data;
    }

    /// <summary>"/score_data.json" as a first run makes it.</summary>
    public static JsonObject new_score_data(IEnumerable<LevelContent> songs)
    {
        var score_data = seed();
        add_songs(new JsonObject(), score_data, songs);
        return score_data;
    }

    /// <summary>"/achmgr_data.json" as the achievements make it.</summary>
    public static JsonObject new_achievements(string version)
    {
        var doc = seed();
        doc["unlocked_levels"]["easy"] = 0;
        doc["unlocked_levels"]["medium"] = 0;
        doc["unlocked_levels"]["hard"] = 0;
        doc["unlocked_levels"]["extreme"] = 0;
        doc["extreme_levels_completed"] = 0;
        doc["last_version"] = version;
        return doc;
    }
}
