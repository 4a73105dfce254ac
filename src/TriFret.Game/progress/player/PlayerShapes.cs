using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>
/// What each player file must hold for the game to use it: the members the game reads and writes,
/// with their JSON types and ranges. Members that are absent are fine where the reading rules give
/// them a value (songs that joined the catalogue later, position 1's missing "score"); members the
/// game does not know are kept untouched. A file that fails is treated like one that does not
/// parse, so that no purchase, reward or score write meets a value it cannot write through.
/// </summary>
internal static class PlayerShapes
{
    private static readonly string[] Difficulties = ["easy", "medium", "hard", "extreme"];

    /// <summary>The check for <paramref name="fileName"/> ("/data.json" …); files the game does not know are only required to be objects.</summary>
    public static Func<JsonObject, string?> For(string fileName) => fileName switch
    {
        PlayerFiles.data_file => Data,
        PlayerFiles.score_data_file => Scores,
        PlayerFiles.achmgr_data_file => Achievements,
        _ => _ => null,
    };

    /// <summary>"/data.json": the coins are required; counters, flags and unlock tables are checked where present.</summary>
    public static string? Data(JsonObject doc)
    {
        if (!doc.HasKey("money"))
        {
            return "\"money\" is missing";
        }

        return Count(doc["money"], "\"money\"")
            ?? Number(doc["level"], "\"level\"")
            ?? Number(doc["level_points"], "\"level_points\"")
            ?? Bool(doc["logged"], "\"logged\"")
            ?? Bool(doc["vip"], "\"vip\"")
            ?? Text(doc["last_version"], "\"last_version\"")
            ?? Text(doc["Init"], "\"Init\"")
            ?? UnlockTable(doc["unlocked_songs"]);
    }

    /// <summary>"/score_data.json": every member but "Init" is a song's array of places, each an object with an optional score and name.</summary>
    public static string? Scores(JsonObject doc)
    {
        foreach (var id in doc.Keys)
        {
            var places = doc[id];
            if (id == "Init")
            {
                if (Text(places, "\"Init\"") is { } initFault)
                {
                    return initFault;
                }

                continue;
            }

            if (places is not JsonArray)
            {
                return $"the scores of \"{Short(id)}\" hold {Shown(places)}, not a list of places";
            }

            var position = 0;
            foreach (var place in places.Children)
            {
                var at = $"place {position.ToString(CultureInfo.InvariantCulture)} of \"{Short(id)}\"";
                var fault = place is not JsonObject ? $"{at} holds {Shown(place)}, not an object"
                    : Count(place["score"], $"the score of {at}") ?? Text(place["name"], $"the name of {at}");
                if (fault is not null)
                {
                    return fault;
                }

                position++;
            }
        }

        return null;
    }

    /// <summary>"/achmgr_data.json": the purchase counters and the extreme completions, where present.</summary>
    public static string? Achievements(JsonObject doc)
    {
        var levels = doc["unlocked_levels"];
        if (levels.Exists)
        {
            if (levels is not JsonObject)
            {
                return $"\"unlocked_levels\" holds {Shown(levels)}, not an object";
            }

            foreach (var name in Difficulties)
            {
                if (Count(levels[name], $"\"unlocked_levels\".\"{name}\"") is { } fault)
                {
                    return fault;
                }
            }
        }

        return Count(doc["extreme_levels_completed"], "\"extreme_levels_completed\"")
            ?? Text(doc["last_version"], "\"last_version\"")
            ?? Text(doc["Init"], "\"Init\"");
    }

    private static string? UnlockTable(JsonNode table)
    {
        if (table.IsMissing)
        {
            return null;
        }

        if (table is not JsonObject)
        {
            return $"\"unlocked_songs\" holds {Shown(table)}, not an object";
        }

        foreach (var id in table.Keys)
        {
            var flags = table[id];
            if (flags is not JsonObject)
            {
                return $"the unlock flags of \"{Short(id)}\" hold {Shown(flags)}, not an object";
            }

            foreach (var name in Difficulties)
            {
                if (Bool(flags[name], $"the \"{name}\" flag of \"{Short(id)}\"") is { } fault)
                {
                    return fault;
                }
            }
        }

        return null;
    }

    /// <summary>A whole number from 0 to the int range: coins, scores and counters are read as ints.</summary>
    private static string? Count(JsonNode node, string what) =>
        node.IsMissing || (node is JsonNumber { IsInteger: true } n && int.TryParse(n.Text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            ? null
            : $"{what} holds {Shown(node)}, not a whole number from 0 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}";

    private static string? Number(JsonNode node, string what) =>
        node.IsMissing || node is JsonNumber ? null : $"{what} holds {Shown(node)}, not a number";

    private static string? Bool(JsonNode node, string what) =>
        node.IsMissing || node is JsonBool ? null : $"{what} holds {Shown(node)}, not true or false";

    private static string? Text(JsonNode node, string what) =>
        node.IsMissing || node is JsonString ? null : $"{what} holds {Shown(node)}, not text";

    /// <summary>A value as a log line shows it: its JSON, cut short.</summary>
    private static string Shown(JsonNode node)
    {
        var text = node.ToString();
        return text.Length > 24 ? text[..24] + "…" : text;
    }

    private static string Short(string id) => RelativeName.Printable(id.Length > 40 ? id[..40] + "…" : id);
}
