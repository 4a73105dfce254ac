using System.Globalization;
using TriFret.Game.Chart;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;
using TriFret.Platform.Window;
using TriFret.Scenes.ChartPlayer;

namespace TriFret.Tools;

/// <summary>
/// The "play-chart" verb, for players and chart authors: plays a chart (a file path, or the name
/// of a built-in chart) in step with its song (a file path or a built-in song) in the chart player
/// scene in the game window. Without a song, a chart file is rendered by the synthesizer and heard
/// as itself; with --silent it plays alone. With --headless it plays as fast as frames can be
/// stepped, without sound, and prints the inspector's readouts once per second of chart time.
/// </summary>
internal static class PlayChartTool
{
    public const string Usage = "usage: play-chart FILE.mid [--audio SONG | --silent] [--soundfont FILE] [--delay SECONDS] [--headless]";

    private const double FrameSeconds = 1.0 / 60;

    // A song that has not started after this long is reported as never starting.
    private const float GiveUpWaitingSeconds = 10f;

    /// <summary>Runs the verb with the words after "play-chart"; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output) => Run(args, output, null);

    internal static int Run(string[] args, TextWriter output, AppServices? app)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        if (!TryParse(args, out var options, out var problem))
        {
            output.WriteLine(problem);
            output.WriteLine(Usage);
            return 2;
        }

        var (chartName, songName, delay, headless) = (options.Chart, options.Song, options.Delay, options.Headless);
        ChartEngineLog.Connect();
        app ??= new AppServices();
        if (ChartResources.FindChart(app, chartName) is not { } chart)
        {
            output.WriteLine($"Cannot play {chartName}: it is neither a chart file nor a built-in chart that loads (see the log above).");
            return 1;
        }

        var song = songName is null ? null : ChartResources.FindSong(app, songName);
        if (songName is not null && song is null)
        {
            output.WriteLine($"Cannot play {songName}: it is neither a sound file nor a built-in song that decodes (see the log above).");
            return 1;
        }

        if (songName is null && !options.Silent && File.Exists(chartName))
        {
            if (Rendered(chartName, options.SoundFont, app, output) is not { } rendered)
            {
                return 1;
            }

            song = rendered;
        }

        var settings = new ChartPlayerSettings(chart, song, delay, Path.GetFileName(chartName));
        return headless ? RunHeadless(settings, app, output) : RunWindow(settings, app);
    }

    /// <summary>The chart file rendered as music, so it can be heard; null (reported) when it cannot be.</summary>
    private static AudioClip? Rendered(string path, string? soundFont, AppServices app, TextWriter output)
    {
        if (soundFont is not null && !File.Exists(soundFont))
        {
            output.WriteLine($"Cannot use the SoundFont {soundFont}: the file does not exist.");
            return null;
        }

        var synth = MidiSynth.ForFolder(app.DataPath, option: soundFont);
        try
        {
            // The window is not open yet: the wait is shown here.
            var shown = 0;
            var clip = synth.Render(path, progress: p =>
            {
                var quarter = (int)(p * 4);
                if (quarter > shown && quarter < 4)
                {
                    shown = quarter;
                    output.WriteLine($"Rendering {Path.GetFileName(path)}: {quarter * 25}%");
                }
            });
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Rendered {Path.GetFileName(path)} with {synth.Font}: {clip.Length:0.00} s."));
            return clip;
        }
        catch (MidiRenderException ex)
        {
            output.WriteLine($"Cannot render {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>The scene in the game window, with the sound device, until the window is closed.</summary>
    private static int RunWindow(ChartPlayerSettings settings, AppServices app)
    {
        var engine = new Engine { App = app };
        ChartPlayerScene.Register(engine.Scenes, settings);
        return WindowHost.Run(engine, ChartPlayerScene.Name, new WindowOptions { Title = "TriFret · " + settings.Title });
    }

    private static int RunHeadless(ChartPlayerSettings settings, AppServices app, TextWriter output)
    {
        var host = new HeadlessHost(FrameSeconds);
        host.Engine.App = app;
        ChartPlayerParts? built = null;
        host.Engine.Scenes.Register(ChartPlayerScene.Name, scene => built = ChartPlayerScene.Build(scene, settings));
        host.LoadScene(ChartPlayerScene.Name);
        var parts = built ?? throw new InvalidOperationException("the chart player scene was not built");
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"Chart: {settings.Title}, {settings.Chart.length:0.00} s, {settings.Chart.noteCount} notes{(settings.Song is { } s ? $"; song {s.Name}, {s.Length:0.00} s, chart {settings.Delay:0.###} s ahead" : "; no song")}"));

        var limit = (int)((settings.Chart.length + Math.Abs(settings.Delay) + (settings.Song?.Length ?? 0) + 30) / FrameSeconds);
        var nextReadout = 0;
        for (var frame = 0; frame < limit; frame++)
        {
            host.Step();
            var controller = parts.Controller;
            if (controller.WaitingSeconds >= GiveUpWaitingSeconds)
            {
                output.WriteLine(string.Create(c, $"{controller.Status}: the song has not begun playing after {controller.WaitingSeconds:0} s; stopping."));
                return 1;
            }

            if (controller.Status == ChartPlayerController.EndedText && frame > 0)
            {
                output.WriteLine(Readout(parts));
                host.Engine.Shutdown();
                return 0;
            }

            if (parts.Midi.time >= nextReadout)
            {
                output.WriteLine(Readout(parts));
                nextReadout = (int)parts.Midi.time + 1;
            }
        }

        output.WriteLine("The chart did not end in the time it should take; stopping.");
        host.Engine.Shutdown();
        return 1;
    }

    /// <summary>One line of the inspector's readouts, the notes on the roll and the status.</summary>
    private static string Readout(ChartPlayerParts parts)
    {
        var i = parts.Inspector;
        var visible = new List<RollNote>();
        parts.Roll.GetVisible(parts.Midi.time, visible);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{i.ShownTime,-9} {i.ShownProgress,4}  notes {i.ShownNoteCount,5}  at start {i.ShownNoteCountMax,5}  division {i.ShownDivisions}  tempo {(i.ShownTempo.Length == 0 ? "-" : i.ShownTempo),3}  roll {visible.Count,3}  {parts.Controller.Status}");
    }

    private sealed record Options(string Chart, string? Song, float Delay, bool Headless, bool Silent, string? SoundFont);

    private static bool TryParse(string[] args, out Options options, out string problem)
    {
        var chart = string.Empty;
        string? song = null;
        string? soundFont = null;
        var delay = 0f;
        var headless = false;
        var silent = false;
        options = new Options(chart, null, 0, false, false, null);
        problem = string.Empty;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--audio" when i + 1 < args.Length:
                    song = args[++i];
                    break;
                case "--soundfont" when i + 1 < args.Length:
                    soundFont = args[++i];
                    break;
                case "--delay" when i + 1 < args.Length:
                    if (!float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out delay) || !float.IsFinite(delay))
                    {
                        problem = $"--delay needs a number of seconds, not '{args[i]}'.";
                        return false;
                    }

                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--silent":
                    silent = true;
                    break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    problem = $"Unknown or incomplete option '{a}'.";
                    return false;
                case var a when chart.Length == 0:
                    chart = a;
                    break;
                default:
                    problem = $"Only one chart can be played; '{args[i]}' is one too many.";
                    return false;
            }
        }

        if (chart.Length == 0)
        {
            problem = "No chart given.";
            return false;
        }

        if (silent && song is not null)
        {
            problem = "--silent plays the chart alone; it cannot go with --audio.";
            return false;
        }

        options = new Options(chart, song, delay, headless, silent, soundFont);
        return true;
    }
}
