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
    public const string Usage = "play-chart FILE.mid [--audio SONG | --silent] [--soundfont FILE] [--delay SECONDS] [--headless]";

    private const string About = "Plays a chart (a file or a built-in chart) against its song in the chart player, with the event inspector; without a song a chart file is heard as itself through the synthesizer. --headless prints the readouts once per second of chart time.";

    private const double FrameSeconds = 1.0 / 60;

    // A song that has not started after this long is reported as never starting.
    private const float GiveUpWaitingSeconds = 10f;

    /// <summary>Longest chart lead accepted, seconds: beyond it the song would wait too long to start.</summary>
    public const double MaxDelay = 10;

    /// <summary>
    /// Runs the verb with the words after "play-chart"; returns the process exit code. Readouts go
    /// to <paramref name="output"/>, a problem to <paramref name="error"/> in one line.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, null);

    internal static int Run(string[] args, TextWriter output, TextWriter error, AppServices? app)
    {
        ArgumentNullException.ThrowIfNull(args);
        return CommandLine.RunTool("play-chart", Usage, About, args, output, error, () =>
        {
            var (chartName, songName, delay, headless, silent, soundFont) = Parse(args);
            if (soundFont is not null && CommandLine.FileProblem(soundFont) is { } fontProblem)
            {
                throw new ToolFileException($"{soundFont}: {fontProblem}");
            }

            ChartEngineLog.Connect();
            app ??= new AppServices();
            if (FindChart(app, chartName, out var problem) is not { } chart)
            {
                throw new ToolFileException(problem);
            }

            AudioClip? song = null;
            if (songName is not null && (song = FindSong(app, songName, out problem)) is null)
            {
                throw new ToolFileException(problem);
            }

            if (songName is null && !silent && IsFile(chartName))
            {
                song = Rendered(chartName, soundFont, app, output);
            }

            var settings = new ChartPlayerSettings(chart, song, delay, Path.GetFileName(chartName));
            return headless ? RunHeadless(settings, app, output, error) : RunWindow(settings, app);
        });
    }

    /// <summary>A chart file, else a built-in chart of that name; null with the problem in one line.</summary>
    private static MidiClip? FindChart(AppServices app, string name, out string problem)
    {
        problem = string.Empty;
        if (IsFile(name))
        {
            var result = MidiClip.Load(CommandLine.ReadInput(name, ChartTool.MaxChartBytes), name, logProblems: false);
            problem = result.Message;
            return result.Clip;
        }

        if (Resource(app, name, ChartResources.ChartExtensions) is { } found)
        {
            var result = MidiClip.Load(found.Bytes, found.Name, logProblems: false);
            problem = result.Message;
            return result.Clip;
        }

        problem = Directory.Exists(name) ? $"{name}: is a directory, not a chart file" : $"{name}: file not found";
        return null;
    }

    /// <summary>A sound file, else a built-in song of that name; null with the problem in one line.</summary>
    private static AudioClip? FindSong(AppServices app, string name, out string problem)
    {
        problem = string.Empty;
        try
        {
            if (IsFile(name))
            {
                return AudioDecoder.Load(name);
            }

            if (Resource(app, name, AudioDecoder.Extensions) is { } found)
            {
                return AudioDecoder.Decode(found.Name, found.Bytes);
            }
        }
        catch (AudioDecodeException e)
        {
            problem = e.Message;
            return null;
        }

        problem = Directory.Exists(name) ? $"{name}: is a directory, not a sound file" : $"{name}: file not found";
        return null;
    }

    // Something other than a folder stands at the path (a FIFO too: it is refused by name, unopened), so it is not a built-in's name.
    private static bool IsFile(string path) => BoundedFile.KindOf(path) is not (FileKind.Missing or FileKind.Directory);

    private static (string Name, byte[] Bytes)? Resource(AppServices app, string name, IReadOnlyList<string> extensions)
    {
        // Built-in names are relative; an absolute path can only be a file.
        if (Path.IsPathRooted(name))
        {
            return null;
        }

        if (app.ReadResourceBytes(name) is { } bytes)
        {
            return (name, bytes);
        }

        if (!Path.HasExtension(name))
        {
            foreach (var extension in extensions)
            {
                if (app.ReadResourceBytes(name + extension) is { } more)
                {
                    return (name + extension, more);
                }
            }
        }

        return null;
    }

    /// <summary>The chart file rendered as music, so it can be heard.</summary>
    private static AudioClip Rendered(string path, string? soundFont, AppServices app, TextWriter output)
    {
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
            throw new ToolFileException($"cannot render {path}: {ex.Message}");
        }
    }

    /// <summary>The scene in the game window, with the sound device, until the window is closed.</summary>
    private static int RunWindow(ChartPlayerSettings settings, AppServices app)
    {
        var engine = new Engine { App = app };
        ChartPlayerScene.Register(engine.Scenes, settings);
        return WindowHost.Run(engine, ChartPlayerScene.Name, new WindowOptions { Title = "TriFret · " + settings.Title });
    }

    private static int RunHeadless(ChartPlayerSettings settings, AppServices app, TextWriter output, TextWriter error)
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
                error.WriteLine(string.Create(c, $"play-chart: {controller.Status}: the song has not begun playing after {controller.WaitingSeconds:0} s; stopping."));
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

        error.WriteLine("play-chart: the chart did not end in the time it should take; stopping.");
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

    private static (string Chart, string? Song, float Delay, bool Headless, bool Silent, string? SoundFont) Parse(string[] args)
    {
        string? chart = null;
        string? song = null;
        string? soundFont = null;
        var delay = 0f;
        var headless = false;
        var silent = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--audio":
                    song = CommandLine.Value(args, ref i);
                    break;
                case "--delay":
                    delay = (float)CommandLine.Seconds("--delay", CommandLine.Value(args, ref i), 0, MaxDelay);
                    break;
                case "--soundfont":
                    soundFont = CommandLine.Value(args, ref i);
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--silent":
                    silent = true;
                    break;
                case var a when a.StartsWith("--", StringComparison.Ordinal):
                    throw new CommandLineException($"Unknown option '{a}'.");
                case var a when chart is null:
                    chart = a;
                    break;
                default:
                    throw new CommandLineException($"Only one chart can be played; '{args[i]}' is one too many.");
            }
        }

        if (silent && song is not null)
        {
            throw new CommandLineException("--silent plays the chart alone; it cannot go with --audio.");
        }

        return (chart ?? throw new CommandLineException("No chart given."), song, delay, headless, silent, soundFont);
    }
}
