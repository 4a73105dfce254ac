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
    private static readonly string[] difficulties = ["easy", "medium", "hard", "extreme"];

    /// <summary>The check for <paramref name="fileName"/> ("/data.json" …); files the game does not know are only required to be objects.</summary>
    public static Func<JsonObject, string?> for_file(string fileName) => fileName switch
    {
        PlayerFiles.data_file => data,
        PlayerFiles.score_data_file => scores,
        PlayerFiles.achmgr_data_file => achievements,
        _ => _ => null,
    };

    /// <summary>"/data.json": the coins are required; counters, flags and unlock tables are checked where present.</summary>
    public static string? data(JsonObject doc)
    {
        if (!doc.HasKey("money"))
        {
            return "\"money\" is missing";
        }

        return count(doc["money"], "\"money\"")
            ?? number(doc["level"], "\"level\"")
            ?? number(doc["level_points"], "\"level_points\"")
            ?? boolean(doc["logged"], "\"logged\"")
            ?? boolean(doc["vip"], "\"vip\"")
            ?? text(doc["last_version"], "\"last_version\"")
            ?? text(doc["Init"], "\"Init\"")
            ?? unlock_table(doc["unlocked_songs"]);
    }

    /// <summary>"/score_data.json": every member but "Init" is a song's array of places, each an object with an optional score and name.</summary>
    public static string? scores(JsonObject doc)
    {
        foreach (var id in doc.Keys)
        {
            var places = doc[id];
            if (id == "Init")
            {
                if (text(places, "\"Init\"") is { } initFault)
                {
                    return initFault;
                }

                continue;
            }

            if (places is not JsonArray)
            {
                return $"the scores of \"{shortened(id)}\" hold {shown(places)}, not a list of places";
            }

            var position = 0;
            foreach (var place in places.Children)
            {
                var at = $"place {position.ToString(CultureInfo.InvariantCulture)} of \"{shortened(id)}\"";
                var fault = place is not JsonObject ? $"{at} holds {shown(place)}, not an object"
                    : count(place["score"], $"the score of {at}") ?? text(place["name"], $"the name of {at}");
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
    public static string? achievements(JsonObject doc)
    {
        var levels = doc["unlocked_levels"];
        if (levels.Exists)
        {
            if (levels is not JsonObject)
            {
                return $"\"unlocked_levels\" holds {shown(levels)}, not an object";
            }

            foreach (var name in difficulties)
            {
                if (count(levels[name], $"\"unlocked_levels\".\"{name}\"") is { } fault)
                {
                    return fault;
                }
            }
        }

        return count(doc["extreme_levels_completed"], "\"extreme_levels_completed\"")
            ?? text(doc["last_version"], "\"last_version\"")
            ?? text(doc["Init"], "\"Init\"");
    }

    private static string? unlock_table(JsonNode table)
    {
        if (table.IsMissing)
        {
            return null;
        }

        if (table is not JsonObject)
        {
            return $"\"unlocked_songs\" holds {shown(table)}, not an object";
        }

        foreach (var id in table.Keys)
        {
            var flags = table[id];
            if (flags is not JsonObject)
            {
                return $"the unlock flags of \"{shortened(id)}\" hold {shown(flags)}, not an object";
            }

            foreach (var name in difficulties)
            {
                if (boolean(flags[name], $"the \"{name}\" flag of \"{shortened(id)}\"") is { } fault)
                {
                    return fault;
                }
            }
        }

        return null;
    }

    /// <summary>A whole number from 0 to the int range: coins, scores and counters are read as ints.</summary>
    private static string? count(JsonNode node, string what) =>
        node.IsMissing || (node is JsonNumber { IsInteger: true } n && int.TryParse(n.Text, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            ? null
            : $"{what} holds {shown(node)}, not a whole number from 0 to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}";

    private static string? number(JsonNode node, string what) =>
        node.IsMissing || node is JsonNumber ? null : $"{what} holds {shown(node)}, not a number";

    private static string? boolean(JsonNode node, string what) =>
        node.IsMissing || node is JsonBool ? null : $"{what} holds {shown(node)}, not true or false";

    private static string? text(JsonNode node, string what) =>
        node.IsMissing || node is JsonString ? null : $"{what} holds {shown(node)}, not text";

    /// <summary>A value as a log line shows it: its JSON, cut short.</summary>
    private static string shown(JsonNode node)
    {
        var text = node.ToString();
        return text.Length > 24 ? text[..24] + "…" : text;
    }

    private static string shortened(string id) => RelativeName.Printable(id.Length > 40 ? id[..40] + "…" : id);
}
