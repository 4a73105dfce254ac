/*
 * Keeps the profile as one JSON tree in memory, loaded on first use and written out whole after a
 * change. Callers edit the objects that Section hands out and then call Save, which stores the
 * tree through CheckedJsonFile. Loading passes Check as the test of the layout, so a file with a
 * malformed entry is not taken as the profile.
 */
using TriFret.Platform.Json;

namespace TriFret.Platform.Outside;

/// <summary>
/// The profile file. Layout (compact JSON):
/// <c>{"player":name,"leaderboards":{name:{"best":n,"reports":n}},"achievements":{name:{"unlocked":b,"progress":n}}}</c>.
/// A file that does not read is replaced by its backup when that one reads, and moved aside either way
/// (<see cref="CheckedJsonFile"/>); a bad file never becomes the backup.
/// </summary>
public sealed partial class LocalGameServices
{
    private const string PlayerKey = "player";
    private const string LeaderboardsKey = "leaderboards";
    private const string AchievementsKey = "achievements";
    private const string BestKey = "best";
    private const string ReportsKey = "reports";
    private const string UnlockedKey = "unlocked";
    private const string ProgressKey = "progress";

    private JsonObject Profile() => profile ??= LoadProfile();

    /// <summary>
    /// A section created here is attached to the root at once, so later edits to it are part of the
    /// next Save.
    /// </summary>
    private JsonObject Section(string key)
    {
        var root = Profile();
        if (root[key] is not JsonObject section)
        {
            section = new JsonObject();
            root[key] = section;
        }

        return section;
    }

    private CheckedJsonFile ProfileFile => new(FilePath, "Game services: the profile", Check);

    private void Save()
    {
        var root = Profile();
        root[PlayerKey] = PlayerName;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            ProfileFile.Write(root.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Game services: could not save {FilePath} ({ex.Message.TrimEnd('.')}); the change is kept until the next save.");
        }
    }

    private JsonObject LoadProfile() =>
        ProfileFile.Read(missingUsesBackup: true, freshStart: "starting an empty profile", missingQuietly: true).Document ?? NewProfile();

    /// <summary>
    /// Uses the field, not PlayerName: that getter goes through StoredName to Profile, and with
    /// profile still null it would start loading again without end.
    /// </summary>
    private JsonObject NewProfile() => new() { [PlayerKey] = playerName ?? DefaultPlayerName };

    /// <summary>
    /// Gives null for a name that is missing, not text, blank or equal to the system account's, so
    /// PlayerName falls back to the default; the next Save then writes that over the stored one.
    /// </summary>
    private string? StoredName() =>
        Profile()[PlayerKey] is JsonString { Value: { } name } && !string.IsNullOrWhiteSpace(name) && name != Environment.UserName ? name : null;

    /// <summary>
    /// Null means the layout is acceptable; otherwise the first fault found is returned. The player
    /// name is not checked here, as StoredName copes with a value of another type.
    /// </summary>
    private static string? Check(JsonObject root) =>
        CheckSection(root, LeaderboardsKey, e => e[BestKey] is JsonNumber { IsInteger: true } && e[ReportsKey] is JsonNumber)
            ?? CheckSection(root, AchievementsKey, e => e[UnlockedKey] is JsonBool && e[ProgressKey] is JsonNumber);

    private static string? CheckSection(JsonObject root, string key, Func<JsonObject, bool> entryValid)
    {
        var section = root[key];
        if (section.IsMissing)
        {
            return null;
        }

        if (section is not JsonObject entries)
        {
            return $"\"{key}\" is not an object";
        }

        foreach (var (name, value) in entries.Members)
        {
            if (value is not JsonObject entry || !entryValid(entry))
            {
                return $"entry \"{RelativeName.Printable(name)}\" of \"{key}\" is not laid out as expected";
            }
        }

        return null;
    }
}
