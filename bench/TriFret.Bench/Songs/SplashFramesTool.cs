using System.Diagnostics;
using System.Globalization;
using TriFret.Game.Menu;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Scenes;
using TriFret.Scenes.Splash;

namespace TriFret.Bench.Songs;

/// <summary>
/// `splash-frames [--songs N] [--data DIR] [--window] [--library 1,40,200]`: the real splash and menu on the headless host (no drawing) with N
/// player songs (200 by default) beside the built-in ones, started twice on one data folder: a first
/// start with nothing kept, then a second. Prints for each the time until the catalogue is read, the
/// longest main-thread frame of the splash and of the menu until it takes taps, and the frames over
/// 2 × 1/60 s. With --data, one start in this process on DIR (kept; run again for the next start). Frames are paced at 60 Hz (the host's step, then a sleep to the frame's end), and a
/// frame's time is the main thread's work in it. The first start waits for every preview before it
/// ends, so the second finds them kept.
/// </summary>
internal static class SplashFramesTool
{
    private const double FrameMs = 1000.0 / 60;

    public static int Run(string[] args)
    {
        var songs = args.SkipWhile(a => a != "--songs").Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault(200);
        var window = args.Contains("--window");
        if (args.SkipWhile(a => a != "--library").Skip(1).FirstOrDefault() is { } library)
        {
            return Libraries(library, window);
        }

        if (args.SkipWhile(a => a != "--data").Skip(1).FirstOrDefault() is { } kept)
        {
            // One start in a process of its own (as a player's start is: nothing compiled yet) on a
            // data folder kept between runs: the first run makes the library, later ones find it.
            var second = File.Exists(Path.Combine(kept, "cache", CatalogueCache.file_name));
            if (!second)
            {
                PlayerLibrary.Write(kept, songs);
            }

            var label = second ? "start with the cache (new process)" : "first start (new process)";
            if (window)
            {
                return InWindow(label, kept);
            }

            StartOnce(label, kept, waitForPreviews: !second);
            return 0;
        }

        var data = Directory.CreateTempSubdirectory("trifret-bench-splash-").FullName;
        try
        {
            PlayerLibrary.Write(data, songs);
            Console.WriteLine($"{songs} player songs; frame budget 2 × 16.7 ms = 33.3 ms");
            StartOnce("first start", data, waitForPreviews: true);
            StartOnce("second start", data, waitForPreviews: false);
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// `--library 1,40,200 [--window]`: for each library size a fresh data folder and two starts on it,
    /// each in a process of its own (a first start, then one with the cache), all in one run.
    /// </summary>
    private static int Libraries(string sizes, bool window)
    {
        var worst = 0;
        foreach (var size in sizes.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)))
        {
            var data = Directory.CreateTempSubdirectory("trifret-bench-splash-").FullName;
            try
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{size} player songs (frame budget 2 × 16.7 ms = 33.3 ms):"));
                for (var start = 0; start < 2; start++)
                {
                    var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
                    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                    {
                        info.ArgumentList.Add(typeof(SplashFramesTool).Assembly.Location);
                    }

                    foreach (var a in (string[])["splash-frames", "--songs", size.ToString(CultureInfo.InvariantCulture), "--data", data, .. window ? ["--window"] : Array.Empty<string>()])
                    {
                        info.ArgumentList.Add(a);
                    }

                    using var child = Process.Start(info)!;
                    var lines = child.StandardOutput.ReadToEnd().Split('\n').Where(l => l.Contains("start", StringComparison.Ordinal));
                    child.WaitForExit();
                    worst = Math.Max(worst, child.ExitCode);
                    foreach (var line in lines)
                    {
                        Console.WriteLine("  " + line.Trim());
                    }
                }
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }

        return worst;
    }

    /// <summary>The same start in a real window (vsync at 60 Hz; under xvfb-run), then the carousel opened: frame periods as the window measures them.</summary>
    private static int InWindow(string label, string data)
    {
        if (TriFret.Platform.Window.DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"splash-frames --window needs a display: {problem}");
            return 3;
        }

        MainManager.instance = null;
        var engine = new TriFret.Platform.Engine
        {
            App = new AppServices(new AppServicesOptions { DataDirectory = data, AssetsDirectory = Path.Combine(SongBenchmarks.FindRoot(), "assets"), Launcher = new RecordingUrlLauncher() }),
        };
        engine.Settings.SetInt(StoredKeys.TERMS_ACCEPTED, 1);
        GameScenes.RegisterAll(engine.Scenes);
        var splash = new List<double>();
        var menu = new List<double>();
        var carousel = new List<double>();
        var splashSteps = new List<double>();
        var menuSteps = new List<double>();
        var carouselSteps = new List<double>();
        var openedAt = -1;
        var code = TriFret.Platform.Window.WindowHost.Run(engine, SplashScene.Name, new TriFret.Platform.Window.WindowOptions
        {
            Title = "splash-frames",
            Sound = false,
            MaxFrames = 20_000,
            AfterFrame = (host, frame) =>
            {
                // The period is the last whole frame's; the step (game code and draw calls, without the
                // swap, so apart from the rasteriser's time and the machine's load) is this frame's.
                var period = host.FramePeriods.Last * 1000;
                var step = host.FrameSteps.Last * 1000;
                if (frame < 2)
                {
                    return;
                }

                if (openedAt >= 0)
                {
                    carousel.Add(period);
                    carouselSteps.Add(step);
                    if (frame > openedAt + 180)
                    {
                        engine.Quit();
                    }
                }
                else if (MainManager.instance is { } m)
                {
                    menu.Add(period);
                    menuSteps.Add(step);
                    if (m.canTap)
                    {
                        m.open_song_selection();
                        openedAt = frame;
                    }
                }
                else
                {
                    splash.Add(period);
                    splashSteps.Add(step);
                }
            },
        });

        string Sum(List<double> periods) => periods.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture,
            $"{periods.Count} frames, longest {periods.Max():0.0} ms (its frame {periods.IndexOf(periods.Max())}), {periods.Count(f => f > 33.4)} over 33.3 ms");
        string Steps(List<double> steps) => steps.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"longest {steps.Max():0.0} ms (its frame {steps.IndexOf(steps.Max())}), {steps.Count(f => f > 33.4)} over 33.3 ms");
        Console.WriteLine($"{label}, window (exit {code}): splash {Sum(splash)}; menu until taps {Sum(menu)}; carousel opened, 3 s: {Sum(carousel)}");
        Console.WriteLine($"{label}, window, engine steps (no swap): splash {Steps(splashSteps)}; menu until taps {Steps(menuSteps)}; carousel {Steps(carouselSteps)}");
        return code;
    }

    private static void StartOnce(string label, string data, bool waitForPreviews)
    {
        MainManager.instance = null;
        var host = new HeadlessHost();
        var app = new AppServices(new AppServicesOptions { DataDirectory = data, AssetsDirectory = Path.Combine(SongBenchmarks.FindRoot(), "assets"), Launcher = new RecordingUrlLauncher() });
        host.Engine.App = app;
        host.Engine.Settings.SetInt(StoredKeys.TERMS_ACCEPTED, 1);
        GameScenes.RegisterAll(host.Engine.Scenes);
        host.LoadScene(SplashScene.Name);

        var clock = Stopwatch.StartNew();
        var splash = new List<double>();
        var menu = new List<double>();
        double? catalogueReady = null;
        Preparation<LevelContentManager>? catalogue = null;
        for (var frame = 0; frame < 20_000 && MainManager.instance is not { canTap: true }; frame++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            host.Step();
            var took = clock.Elapsed.TotalMilliseconds - start;
            (MainManager.instance is null ? splash : menu).Add(took);

            // Paced as a 60 Hz window would be, so the workers have the time they would have.
            if (took < FrameMs)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(FrameMs - took));
            }
            if (frame == 3)
            {
                // The splash started it at its third frame: this gives the same preparation.
                catalogue = LevelContentManager.prepare(app, host.Engine);
            }

            if (catalogueReady is null && catalogue is { IsDone: true })
            {
                catalogueReady = clock.Elapsed.TotalMilliseconds;
            }
        }

        var previews = "";
        if (waitForPreviews)
        {
            var shared = LevelContentManager.shared(app);
            var wait = Stopwatch.StartNew();
            while (!shared.previews_ready && wait.Elapsed.TotalSeconds < 600)
            {
                host.Step();
                Thread.Sleep(5);
            }

            previews = string.Create(CultureInfo.InvariantCulture, $"; previews all made {wait.Elapsed.TotalSeconds:0.0} s later");
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: catalogue read at {catalogueReady ?? double.NaN:0} ms; splash {splash.Count} frames, longest {(splash.Count > 0 ? splash.Max() : 0):0.0} ms, {splash.Count(f => f > 33.3)} over 33.3 ms; " +
            $"menu until taps {menu.Count} frames, longest {(menu.Count > 0 ? menu.Max() : 0):0.0} ms (its frame {menu.IndexOf(menu.Count > 0 ? menu.Max() : 0)}), {menu.Count(f => f > 33.3)} over 33.3 ms{previews}"));
        host.Engine.Shutdown();
        TriFret.Platform.Engine.Current = null;
    }
}
