using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.UI;
using TriFret.Platform.Window;
using TriFret.Scenes;

namespace TriFret;

/// <summary>Opens the game window on a scene; with --frames it stops after that many frames and prints the frame statistics.</summary>
internal static class WindowRun
{
    public static int Run(CommandLine options, TextWriter output) =>
        Run(options, new AppServices(new AppServicesOptions { DataDirectory = options.DataDir }), output);

    public static int Run(CommandLine options, AppServices app, TextWriter output)
    {
        var engine = new Engine();
        engine.App = app;
        GameScenes.RegisterAll(engine.Scenes);
        var scene = options.Scene ?? GameScenes.First;
        if (!engine.Scenes.IsRegistered(scene))
        {
            throw new CommandLineException($"No scene named '{scene}'. Scenes: {string.Join(", ", engine.Scenes.RegisteredNames)}.");
        }

        WindowHost? shown = null;
        var startup = options.StartupReport ? new StartupReport(output) : null;
        double? firstFrame = null;
        var code = WindowHost.Run(engine, scene, new WindowOptions
        {
            MaxFrames = options.FramesGiven ? options.Frames : 0,
            AfterFrame = (host, frame) =>
            {
                shown = host;
                startup?.AfterFrame(host, frame);
                firstFrame ??= SecondsSinceProcessStart();
            },
        });
        if (code == 0 && options.FramesGiven && shown is not null)
        {
            output.WriteLine($"scene={scene} window frames={shown.Frame}");
            if (firstFrame is { } first)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: {first:0.00} s after the process started"));
            }

            output.WriteLine("frame period: " + shown.FramePeriods.Summary());
            output.WriteLine("frame work:   " + shown.FrameWork.Summary());
            output.WriteLine($"canvas draw calls in the last frame: {shown.CanvasDrawCalls}");
        }

        return code;
    }

    /// <summary>A folder to save a screenshot of the busy screen into (its tests set it).</summary>
    public const string BusyScreenshotVariable = "TRIFRET_BUSY_SCREENSHOT";

    /// <summary>Name of the one-screen scene that says the data folder is taken.</summary>
    public const string BusyScene = "DataFolderBusy";

    /// <summary>
    /// Another copy of the game holds the data folder: a window says so, with a button that quits,
    /// so that a player who started the game twice is not left looking at nothing. Exit code 1.
    /// </summary>
    public static int ShowBusy(string message, AppServices app, CommandLine options)
    {
        var engine = new Engine();
        engine.App = app;
        engine.Scenes.Register(BusyScene, _ =>
        {
            var root = Ui.Canvas().Transform;
            Ui.Label(root, "Title", "TriFret is already running", UiTheme.TitleSize, bold: true).Place(0.5f, 0.5f, 0, 160, 484, 48);
            var text = Ui.Label(root, "Message", message, 20, UiTheme.TextMuted, TextAnchor.UpperCenter).Place(0.5f, 0.5f, 0, 20, 484, 200);
            text.RaycastTarget = false;
            Ui.Button(root, "Quit", "Quit", () => Engine.Current?.App.Quit()).Place(0.5f, 0.5f, 0, -150, 200, 64);
        });
        var code = WindowHost.Run(engine, BusyScene, new WindowOptions
        {
            Title = "TriFret",
            MaxFrames = options.FramesGiven ? options.Frames : 0,
            ScreenshotFolder = Environment.GetEnvironmentVariable(BusyScreenshotVariable),
            AfterFrame = (host, frame) =>
            {
                if (frame == 2 && Environment.GetEnvironmentVariable(BusyScreenshotVariable) is not null)
                {
                    host.RequestScreenshot();
                }
            },
        });
        return code == 0 ? 1 : code;
    }

    /// <summary>Seconds since this process started (Linux: from /proc, 10 ms steps), or null elsewhere.</summary>
    private static double? SecondsSinceProcessStart()
    {
        try
        {
            // Field 22 of /proc/self/stat is the start time in clock ticks after boot (100 per second on Linux).
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var startTicks = long.Parse(fields[19], CultureInfo.InvariantCulture);
            var uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
            return uptime - (startTicks / 100.0);
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>
/// Times since the process started: the first frame shown, the menu scene's activation and the
/// first frame in which the menu takes taps. Prints them and quits once the menu takes taps.
/// </summary>
internal sealed class StartupReport(TextWriter output)
{
    private readonly DateTimeOffset processStart = System.Diagnostics.Process.GetCurrentProcess().StartTime;
    private double? firstFrame;
    private double? menu;

    public void AfterFrame(WindowHost host, int frame)
    {
        var age = (TimeProvider.System.GetLocalNow() - processStart).TotalSeconds;
        firstFrame ??= age;
        if (menu is null && host.Engine.Scenes.ActiveScene.Name == Scenes.Main.MainScene.Name)
        {
            menu = age;
        }

        if (menu is { } m && Game.Menu.MainManager.instance is { canTap: true })
        {
            output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"startup: first frame {firstFrame:0.000} s, menu activated {m:0.000} s, home takes taps {age:0.000} s ({age - m:0.000} s after the hand-over), frame {frame}"));
            host.Engine.App.Quit();
        }
    }
}
