using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>
/// The best accuracy of each song and difficulty, in a player file of its own ("/accuracy_data.json":
/// <c>{"song id": {"easy": 97.3, …}}</c>, percent with one decimal). Written at the results of a play
/// (not a practice) when it beats the stored one; shown in the level settings. A file that is missing or
/// does not parse is recreated empty by <see cref="PlayerFiles.read"/>, which says so in one line.
/// </summary>
internal static class BestAccuracy
{
    public const string accuracy_file = "/accuracy_data.json";

    /// <summary>
    /// The document: empty before the first play (no file and no backup yet, quietly), otherwise read
    /// as every player file is, a bad file set aside with one line.
    /// </summary>
    public static JsonObject load(PlayerFiles files) =>
        files.exists(accuracy_file) || File.Exists(AtomicFile.BackupPathFor(files.path_of(accuracy_file)))
            ? files.read(accuracy_file, static () => new JsonObject())
            : new JsonObject();

    /// <summary>The stored best accuracy in percent, or null when that song and difficulty have none (or a value that is not a percent).</summary>
    public static double? of(JsonNode document, string song, GameplayManager.dificulties d)
    {
        if (!document.HasKey(song) || document[song] is not JsonObject entry || !entry.HasKey(d.ToString()))
        {
            return null;
        }

        var value = entry[d.ToString()];
        return value.Kind == JsonKind.Number && value.AsDouble is >= 0 and <= 100 ? value.AsDouble : null;
    }

    /// <summary>Stores <paramref name="percent"/> when it beats the stored best; true when it did.</summary>
    public static bool record(PlayerFiles files, string song, GameplayManager.dificulties d, double percent)
    {
        var doc = load(files);
        var rounded = Math.Round(percent, 1);
        if (of(doc, song, d) is { } best && best >= rounded)
        {
            return false;
        }

        if (!doc.HasKey(song) || doc[song] is not JsonObject)
        {
            doc[song] = new JsonObject();
        }

        doc[song][d.ToString()] = rounded;
        files.write(accuracy_file, doc);
        return true;
    }
}
