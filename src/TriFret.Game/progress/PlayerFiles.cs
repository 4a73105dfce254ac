using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>
/// The player's three JSON files in the data folder. A file is read whole into a document and
/// written whole in compact form, atomically, keeping the version it replaces as "<c>name</c>.bak".
/// Reads never fail: a missing or unreadable file is recovered (see <see cref="Read"/>). Used by the
/// menu, the gameplay scene and the achievements; main thread only.
/// </summary>
public sealed partial class PlayerFiles
{
    /// <summary>Coins, unlock flags and a few counters.</summary>
    public const string data_file = "/data.json";

    /// <summary>The top three scores of every song.</summary>
    public const string score_data_file = "/score_data.json";

    /// <summary>Achievement counters.</summary>
    public const string achmgr_data_file = "/achmgr_data.json";

    private readonly TimeProvider clock;

    /// <param name="dataFolder">The app's private data folder; file names with a leading slash follow it.</param>
    /// <param name="clock">Gives the timestamp in the name of a moved-aside broken file; the system clock by default.</param>
    public PlayerFiles(string dataFolder, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        DataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The folder the files live in, without a trailing separator.</summary>
    public string DataFolder { get; }

    /// <summary>The files of the engine's data folder.</summary>
    public static PlayerFiles Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return new PlayerFiles(engine.App.DataPath);
    }

    /// <summary>The full path of <paramref name="fileName"/> ("/data.json" …).</summary>
    public string PathOf(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName[0] != '/' || fileName.IndexOfAny(['\\', '/'], 1) >= 0 || fileName.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{fileName}\" is not a player file name (one leading slash, no folders).", nameof(fileName));
        }

        return DataFolder + Path.DirectorySeparatorChar + fileName[1..];
    }

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>
    /// Writes <paramref name="document"/> compactly to <paramref name="fileName"/>: temporary file,
    /// flush to disk, rename. The replaced version becomes the backup, unless it does not parse,
    /// in which case the backup (the last good version) is left alone. Returns false, after one log
    /// line, when the file cannot be written (storage full, no permission); the previous file and
    /// its backup are then unchanged and the document stays as it is in memory.
    /// </summary>
    public bool Write(string fileName, JsonNode document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var path = PathOf(fileName);
        var text = document.ToString();
        try
        {
            Directory.CreateDirectory(DataFolder);
            var keepBackup = !File.Exists(path) || Load(path, out _) is null;
            AtomicFile.WriteAllText(path, text, keepBackup);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save the player file {path}: {ex.Message} The previous file is kept; the changes stay in memory until the next save.");
            return false;
        }
    }

    /// <summary>
    /// Reads and parses <paramref name="fileName"/>. When it is missing, is not UTF-8, does not
    /// parse or does not hold an object, its backup is used if that parses, otherwise
    /// <paramref name="recreate"/> builds it afresh (as on a first run); the result is written back
    /// as the file, a broken file is first moved aside ("<c>name</c>.corrupt-yyyyMMdd-HHmmss"), and
    /// one error line says what happened. Never throws for the file's contents.
    /// </summary>
    public JsonObject Read(string fileName, Func<JsonObject> recreate)
    {
        ArgumentNullException.ThrowIfNull(recreate);
        var path = PathOf(fileName);
        var problem = Load(path, out var document);
        return problem is null ? document! : Recover(path, problem, recreate);
    }

    /// <summary>Reads and parses the file at <paramref name="path"/>; returns what is wrong with it, or null.</summary>
    private static string? Load(string path, out JsonObject? document)
    {
        document = null;
        if (!File.Exists(path))
        {
            return "is missing";
        }

        try
        {
            var node = JsonNode.Parse(AtomicFile.ReadAllText(path), path);
            if (node is not JsonObject root)
            {
                return $"holds {Describe(node)}, not an object";
            }

            document = root;
            return null;
        }
        catch (JsonParseException ex)
        {
            return "does not parse: " + ex.Message;
        }
        catch (InvalidDataException ex)
        {
            return "is not valid text: " + ex.Message;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "cannot be read: " + ex.Message;
        }
    }

    private static string Describe(JsonNode node) => node.Kind switch
    {
        JsonKind.Array => "an array",
        JsonKind.String => "a string",
        JsonKind.Number => "a number",
        JsonKind.Bool => "a boolean",
        _ => "null",
    };
}
