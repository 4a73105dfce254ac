using System.Globalization;
using TriFret.Platform.Json;

namespace TriFret.Platform.Audio.Synth;

/// <summary>What the probe found of one SoundFont file: usable, or not and why.</summary>
internal readonly record struct SoundFontVerdict(bool Good, string? Reason);

/// <summary>
/// The probe's verdicts, kept in the data folder's cache ("cache/soundfont-verdicts.json") so that a
/// font is tried once per file: a verdict is keyed by the file's full path, size and modification
/// time and the probe's version, so a changed or replaced file is tried again. The file is written
/// atomically through <see cref="CheckedJsonFile"/>; a damaged one is moved aside and its fonts are
/// simply probed again. Only the latest <see cref="MaxEntries"/> are kept. Any thread.
/// </summary>
internal sealed class SoundFontVerdicts(string path)
{
    public const string FileName = "soundfont-verdicts.json";

    public const int MaxEntries = 32;

    private readonly CheckedJsonFile file = new(path, "The SoundFont verdicts file", root => root["fonts"].IsObject ? null : "\"fonts\" is not an object");
    private readonly Lock gate = new();
    private JsonObject? fonts;

    public string Path => file.Path;

    /// <summary>The key of the file at <paramref name="fontPath"/> as it is now; null when it cannot be looked at.</summary>
    public static string? KeyOf(string fontPath)
    {
        try
        {
            var info = new FileInfo(fontPath);
            return info.Exists
                ? string.Create(CultureInfo.InvariantCulture, $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|probe {SoundFontProbe.Version}")
                : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The kept verdict for <paramref name="key"/>, or null when there is none.</summary>
    public SoundFontVerdict? Find(string key)
    {
        lock (gate)
        {
            var entry = Fonts()[key];
            return entry.IsObject && entry["good"].IsBool
                ? new SoundFontVerdict(entry["good"].AsBool, entry["reason"].IsString ? entry["reason"].AsString : null)
                : null;
        }
    }

    /// <summary>Keeps a verdict; a failed write is logged and only means the font is probed again next time.</summary>
    public void Keep(string key, SoundFontVerdict verdict)
    {
        lock (gate)
        {
            var all = Fonts();
            all.Remove(key);
            var entry = new JsonObject { ["good"] = verdict.Good };
            if (verdict.Reason is { } reason)
            {
                entry["reason"] = reason;
            }

            all[key] = entry;
            while (all.Count > MaxEntries)
            {
                all.Remove(all.Keys.First());
            }

            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file.Path)!);
                file.Write(new JsonObject { ["fonts"] = all }.ToString(), keepBackup: false);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not keep the SoundFont verdict in {file.Path} ({ex.Message}); the font is tried again next time.");
            }
        }
    }

    private JsonObject Fonts()
    {
        if (fonts is null)
        {
            var read = file.Read(missingUsesBackup: false, freshStart: "the SoundFonts are tried again", missingQuietly: true);
            fonts = read.Document?["fonts"] as JsonObject ?? new JsonObject();
        }

        return fonts;
    }
}
