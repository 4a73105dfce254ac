using TriFret.Platform;
using TriFret.Platform.Json;

namespace TriFret.Game.Progress;

/// <summary>What a read does with a file that is missing or broken.</summary>
internal sealed partial class PlayerFiles
{
    /// <summary>Suffix, before the timestamp, of a broken file moved out of the way.</summary>
    public const string corrupt_suffix = CheckedJsonFile.CorruptSuffix;

    /// <summary>Puts the recovered document back as the file, leaving the backup as it is.</summary>
    private static void write_recovered(CheckedJsonFile file, JsonObject document)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file.Path)!);
            file.Write(document.ToString(), keepBackup: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the recovered player file {file.Path}: {ex.Message.TrimEnd('.')}. It is kept in memory and written at the next save.");
        }
    }
}
