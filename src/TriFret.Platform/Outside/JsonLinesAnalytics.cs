using System.Globalization;
using TriFret.Platform.Json;

namespace TriFret.Platform.Outside;

/// <summary>
/// Analytics kept on the player's machine: each event is appended as one line of compact JSON to
/// <see cref="FileName"/> in the data folder:
/// <c>{"time":"2025-03-01T18:04:05.123Z","event":"song_id","parameters":{"Difficult":"easy"}}</c>.
/// A line is written with one append, so a crash can at worst cut off the last line; readers skip a
/// line that does not parse. A failed write is logged and the event dropped. Main thread.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly Engine engine;
    private readonly TimeProvider clock;

    /// <param name="clock">Gives each event's time stamp; the system clock by default.</param>
    public JsonLinesAnalytics(Engine engine, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
        this.clock = clock ?? TimeProvider.System;
    }

    /// <summary>The events file, in the engine's data folder.</summary>
    public string FilePath => Path.Combine(engine.App.DataPath, FileName);

    public void LogEvent(string name, string parameter, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(value);
        var line = new JsonObject
        {
            ["time"] = clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["event"] = name,
            ["parameters"] = new JsonObject { [parameter] = value },
        };
        try
        {
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: could not append the event \"{name}\" to {FilePath}: {ex.Message}");
        }
    }
}
