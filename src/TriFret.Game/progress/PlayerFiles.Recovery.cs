using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>What a read does with a file that is missing or broken.</summary>
public sealed partial class PlayerFiles
{
    /// <summary>Suffix, before the timestamp, of a broken file moved out of the way.</summary>
    public const string CorruptSuffix = ".corrupt-";

    private JsonObject Recover(string path, string problem, Func<JsonObject> recreate)
    {
        var backupPath = AtomicFile.BackupPathFor(path);
        var backupProblem = Load(backupPath, out var backup);

        // A file that is there but broken is kept for inspection, never overwritten.
        string? aside = null, moveFailure = null;
        if (File.Exists(path))
        {
            aside = MoveAside(path, out moveFailure);
        }

        JsonObject result;
        string action;
        if (backup is not null)
        {
            result = backup;
            action = $"restored the previous version from {backupPath}";
        }
        else
        {
            result = recreate();
            action = File.Exists(backupPath)
                ? $"its backup {backupPath} {backupProblem} too, so it was recreated as on a first run"
                : "there is no backup, so it was recreated as on a first run";
        }

        var where = aside is not null ? $"; the broken file was moved to {aside}"
            : moveFailure is not null ? $"; the broken file could not be moved aside ({moveFailure}) and is replaced"
            : "";

        Log.Error($"The player file {path} {problem}: {action}{where}.");
        WriteRecovered(path, result);
        return result;
    }

    /// <summary>Puts the recovered document back as the file, leaving the backup as it is.</summary>
    private static void WriteRecovered(string path, JsonObject document)
    {
        try
        {
            AtomicFile.WriteAllText(path, document.ToString(), keepBackup: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the recovered player file {path}: {ex.Message} It is kept in memory and written at the next save.");
        }
    }

    /// <summary>Renames the broken file to a timestamped name beside it; null, with the reason, when that fails.</summary>
    private string? MoveAside(string path, out string? failure)
    {
        failure = null;
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + CorruptSuffix + stamp;
        for (var n = 2; File.Exists(target); n++)
        {
            target = $"{path}{CorruptSuffix}{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = ex.Message;
            return null;
        }
    }
}
