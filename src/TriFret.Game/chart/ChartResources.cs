using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Chart;

/// <summary>
/// Finds charts and songs by name among the app's built-in resources (the assets folder, names
/// like "charts/song.mid") or by file path. Every miss or fault is logged in one line and gives
/// null; nothing here throws for bad input. Main thread (the loads are synchronous).
/// </summary>
public static class ChartResources
{
    /// <summary>Extensions tried, in order, when a chart name has none.</summary>
    public static IReadOnlyList<string> ChartExtensions { get; } = [".mid", ".midi"];

    static ChartResources() => ChartEngineLog.EnsureConnected();

    /// <summary>
    /// The chart named <paramref name="name"/> among the resources of <paramref name="app"/>
    /// (a name without an extension is also tried with each of <see cref="ChartExtensions"/>).
    /// Null when there is none, or when it is not a chart that loads.
    /// </summary>
    public static MidiClip? LoadChart(AppServices app, string? name)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (FindBytes(app, name, ChartExtensions) is not { } found)
        {
            Log.Warning($"No chart named \"{Printable(name)}\" among the built-in resources; the chart stays silent.");
            return null;
        }

        return Loaded(MidiClip.Load(found.Bytes, found.Name));
    }

    /// <summary>The chart in the file at <paramref name="path"/>; null (logged) when it cannot be read or loaded.</summary>
    public static MidiClip? LoadChartFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Loaded(MidiClip.Load(path));
    }

    /// <summary>An existing file at <paramref name="nameOrPath"/> first, else the resource of that name.</summary>
    public static MidiClip? FindChart(AppServices app, string nameOrPath) =>
        File.Exists(nameOrPath) ? LoadChartFile(nameOrPath) : LoadChart(app, nameOrPath);

    /// <summary>
    /// The song named <paramref name="name"/> among the resources (a name without an extension is
    /// tried with each audio extension). Null for an empty name (silently), a missing song or one
    /// that does not decode (logged).
    /// </summary>
    public static AudioClip? LoadSong(AppServices app, string? name)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        AudioClip? clip;
        try
        {
            clip = AudioDecoder.LoadResource(name, app.ReadResourceBytes);
        }
        catch (AudioDecodeException e)
        {
            Log.Warning($"The song \"{Printable(name)}\" does not decode: {e.Message}");
            return null;
        }

        if (clip is null)
        {
            Log.Warning($"No song named \"{Printable(name)}\" among the built-in resources.");
        }

        return clip;
    }

    /// <summary>The song in the file at <paramref name="path"/>; null (logged) when it cannot be read or decoded.</summary>
    public static AudioClip? LoadSongFile(string path)
    {
        try
        {
            return AudioDecoder.Load(path);
        }
        catch (AudioDecodeException e)
        {
            Log.Warning($"The song file cannot be played: {e.Message}");
            return null;
        }
    }

    /// <summary>An existing file at <paramref name="nameOrPath"/> first, else the resource of that name.</summary>
    public static AudioClip? FindSong(AppServices app, string nameOrPath) =>
        File.Exists(nameOrPath) ? LoadSongFile(nameOrPath) : LoadSong(app, nameOrPath);

    private static MidiClip? Loaded(MidiLoadResult result)
    {
        // Refusals and broken data were logged by the loader; a file of another kind was not.
        if (result.Outcome == MidiLoadOutcome.NotMidi)
        {
            Log.Warning(result.Message);
        }

        return result.Clip;
    }

    private static (string Name, byte[] Bytes)? FindBytes(AppServices app, string? name, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (app.ReadResourceBytes(name) is { } bytes)
        {
            return (name, bytes);
        }

        if (Path.HasExtension(name))
        {
            return null;
        }

        foreach (var extension in extensions)
        {
            if (app.ReadResourceBytes(name + extension) is { } more)
            {
                return (name + extension, more);
            }
        }

        return null;
    }

    // Outside text in a log line: control characters made visible so it cannot forge lines.
    private static string Printable(string? text) => RelativeName.Printable(text);
}
