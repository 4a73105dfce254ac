/*
 * Sets the frame pacing of the game's window against that of a nearly empty window on the same
 * display. Run parses the options and, for each size in turn, calls Bare and then Game, passing
 * both lists of periods to Line for the printed figures. Game works through the window's per-frame
 * callback, which starts measuring once a song is set, stops at the results and quits the engine;
 * the captured counters are read only after the window loop has returned. The sizes share one
 * temporary data folder and one held display connection, both released at the end.
 */
using TriFret.Platform.Native;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.Outside;
using TriFret.Platform.Window;
using TriFret.Scenes;
using TriFret.Scenes.Gameplay;
using Color = Raylib_cs.Color;

namespace TriFret.Bench.Gameplay;

/// <summary>
/// `window-frames [--song ID] [--difficulty D] [--sizes 1280x720,1920x1080] [--bare-seconds S] [--no-antialiasing]`: in one
/// process on one display (run under xvfb-run with a screen as large as the largest size), at each
/// size the frame period of a bare Raylib-cs window (clear, a few shapes and a line of text, the
/// game's window flags and a 60 Hz target), then of the game's window playing the song with the
/// autoplay from its title panel to its end. Prints count, mean, median, p99, p99.9, max and frames
/// over 25 ms for each, the game's ratios to the bare window, and what the song's frames allocated
/// and collected. The song's audio is rendered before the windows open, so every size measures the
/// same frames.
/// </summary>
internal static class WindowFramesTool
{
    /// <summary>
    /// In milliseconds: one and a half frames at 60 Hz (16.7 ms each). Line counts frames above it,
    /// and Game splits the same frames by cause.
    /// </summary>
    private const double SlowMs = 25;

    /// <summary>
    /// Returns 0 when every size was measured, 1 as soon as one game run yields nothing, and 3
    /// without a display. Sizes already measured stay printed when a later one fails.
    /// </summary>
    public static int Run(string[] args)
    {
        // Takes the argument right after the first occurrence of the name; an absent name, or one
        // that ends the line, gives the fallback.
        string Option(string name, string fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? fallback;
        var songId = Option("--song", "first_light");
        var difficulty = Option("--difficulty", "hard");
        var bareSeconds = double.Parse(Option("--bare-seconds", "15"), CultureInfo.InvariantCulture);
        var sizes = Option("--sizes", "1280x720,1920x1080").Split(',').Select(Size).ToArray();
        var antialiasing = !args.Contains("--no-antialiasing");
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"window-frames needs a display: {problem} (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return 3;
        }

        // One client stays connected all run: the server does not reset between the windows.
        var hold = XButtonQueue.HoldDisplay(5);
        // One folder for all sizes, so the song rendered for the first size is found in its cache
        // by the next.
        var data = Directory.CreateTempSubdirectory("trifret-bench-window-").FullName;
        try
        {
            foreach (var size in sizes)
            {
                // The bare window at the same size just before: the ratio compares like with like.
                var bare = Bare(size, bareSeconds, antialiasing);
                Console.WriteLine(Line($"bare Raylib-cs {size.W}x{size.H}", bare, null));
                var run = Game(data, songId, difficulty, size, antialiasing);
                if (run is null)
                {
                    return 1;
                }

                Console.WriteLine(Line($"game {songId} {difficulty} {size.W}x{size.H}, title to end", run.Value.Periods, bare) + run.Value.Work);
            }

            return 0;
        }
        finally
        {
            XButtonQueue.ReleaseDisplay(hold);
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Reads "1280x720" as (1280, 720). The separator is a lowercase x, and text without it, or
    /// with a part that is no whole number, throws.
    /// </summary>
    private static (int W, int H) Size(string text)
    {
        var p = text.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>A bare window with the game's flags: clear, a few moving shapes and a line of text each frame, paced by Raylib at 60 Hz.</summary>
    private static List<double> Bare((int W, int H) size, double seconds, bool antialiasing)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when a window is created, so they must be set before
        // OpenWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (antialiasing ? ConfigFlags.Msaa4xHint : 0));
        if (!WindowHost.OpenWindow(size.W, size.H, "bare"))
        {
            throw new InvalidOperationException("the bare window did not open");
        }

        Raylib.SetTargetFPS(60);
        var periods = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(11, 12, 18, 255));
            var t = (float)clock.Elapsed.TotalSeconds;
            for (var i = 0; i < 3; i++)
            {
                var x = (size.W * (0.3f + (0.2f * i))) - 40;
                Raylib.DrawRectangle((int)x, 0, 80, size.H, new Color(40, 60 + (40 * i), 120, 255));
                Raylib.DrawCircleV(new Vector2(x + 40, (t * 300 + (i * 200)) % size.H), 36, Color.Gold);
            }

            Raylib.DrawText("bare window", 20, 20, 32, Color.White);
            Raylib.EndDrawing();
            var now = clock.Elapsed.TotalSeconds;
            // The first two frames carry the cost of opening, so recording starts with the third;
            // the clock reading still moves on each frame, which keeps that first period one frame
            // long.
            if (++frame > 2)
            {
                periods.Add((now - last) * 1000);
            }

            last = now;
        }

        Raylib.CloseWindow();
        return periods;
    }

    /// <summary>
    /// Plays the song once in a fresh engine and returns its frame periods in milliseconds with the
    /// text on its work. Gives null, after a message on the error stream, for an unknown song, a
    /// nonzero exit code or a run without measured frames.
    /// </summary>
    private static (List<double> Periods, string Work)? Game(string data, string songId, string difficulty, (int W, int H) size, bool antialiasing)
    {
        var engine = new TriFret.Platform.Engine
        {
            App = new AppServices(new AppServicesOptions { DataDirectory = data, AssetsDirectory = Path.Combine(Songs.SongBenchmarks.FindRoot(), "assets"), Launcher = new RecordingUrlLauncher() }),
        };
        var catalogue = GameplayScene.LoadCatalogue(engine.App);
        var index = Array.FindIndex(catalogue.level_content_array, s => s.id == songId);
        if (index < 0)
        {
            Console.Error.WriteLine($"window-frames: no song '{songId}': {string.Join(", ", catalogue.level_content_array.Select(s => s.id))}");
            return null;
        }

        // Rendered (or found in the data folder's cache) before the window opens.
        var previous = TriFret.Platform.Engine.Current;
        // The preparation runs with this engine as the current one; the previous one is put back
        // once the wait is over.
        TriFret.Platform.Engine.Current = engine;
        var preparation = catalogue.level_content_array[index].prepare_song();
        // Waits in slices of 100 ms, up to 3000 of them (five minutes), and runs the main-thread
        // queue between slices, since no window loop is there yet to do it.
        for (var waited = 0; !preparation.IsDone && waited < 3000; waited++)
        {
            preparation.Completion.Wait(TimeSpan.FromMilliseconds(100));
            engine.MainThread.RunPending();
        }

        TriFret.Platform.Engine.Current = previous;
        PlayLaunch.start_like_the_menu(engine, catalogue);
        // The stored number is a position in this very catalogue, so the scene must be registered
        // with the same catalogue object.
        engine.Settings.SetInt(StoredKeys.LevelManagerSelected, index);
        engine.Settings.SetString(StoredKeys.difficult, difficulty);
        engine.Settings.Save();
        GameScenes.RegisterAll(engine.Scenes);
        GameplayScene.Register(engine.Scenes, new GameplaySceneOptions(catalogue, Autoplay: true));

        var periods = new List<double>();
        var works = new List<double>();
        var longest = new List<(double Ms, string What)>();
        var lastGc = 0;
        // The step time seen by the previous callback. A period covers the frame before, so a slow
        // one is explained by this value and not by the step just finished.
        var prevStep = 0.0;
        var (slowWork, slowStep, slowWait) = (0, 0, 0);
        var measuring = false;
        long allocatedAt = 0;
        var gcAt = new int[3];
        var gcs = new int[3];
        long allocated = 0;
        var loadsAt = 0;
        var loads = 0;
        WindowHost? driven = null;
        // The key press goes through the captured variable, which the callback fills before it
        // calls the reader.
        var reader = new ResultsReader(() => driven?.PressKey(Key.Enter));
        var code = WindowHost.Run(engine, GameplayScene.Name, new WindowOptions
        {
            Title = "window-frames",
            Antialiasing = antialiasing,
            Width = size.W,
            Height = size.H,
            AfterFrame = (host, _) =>
            {
                driven = host;
                reader.Frame(GameplayManager.instance, host.Engine.Time.UnscaledTime);
                if (GameplayManager.instance is not { } gm)
                {
                    return;
                }

                if (gm.song_content is not null && !gm.results_shown)
                {
                    // The first frame that qualifies only takes the baselines. Its period began
                    // before measuring did and is not recorded.
                    if (!measuring)
                    {
                        measuring = true;
                        allocatedAt = GC.GetAllocatedBytesForCurrentThread();
                        loadsAt = host.FontLoads;
                        for (var g = 0; g < 3; g++)
                        {
                            gcAt[g] = GC.CollectionCount(g);
                        }
                    }
                    else
                    {
                        var period = host.FramePeriods.Last * 1000;
                        periods.Add(period);
                        if (period > SlowMs)
                        {
                            // This period is the last frame's work (its step, then drawing out and the swap) and the wait after it.
                            var lastWork = host.FrameWork.Last * 1000;
                            // Each slow period lands in exactly one of slowWork and slowWait. A 30
                            // ms period after 20 ms of work counts as work; after 9 ms of work it
                            // counts as wait.
                            slowWork += lastWork > 1000.0 / 60 ? 1 : 0;
                            slowStep += prevStep > 1000.0 / 60 ? 1 : 0;
                            slowWait += lastWork > 1000.0 / 60 ? 0 : 1;
                        }

                        var ms = host.FrameSteps.Last * 1000;
                        prevStep = ms;
                        works.Add(ms);
                        var gc = GC.CollectionCount(0);
                        if (ms > 12)
                        {
                            // Steps over 12 ms are noted with the song's phase and time. The GC
                            // mark means the generation 0 count moved since the last measured
                            // frame, and that count also rises with collections of older
                            // generations.
                            longest.Add((ms, string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms at {gm.phase} t={gm.theme_audio_source?.Time ?? -1:0.0}{(gc != lastGc ? " GC" : "")}")));
                        }

                        lastGc = gc;
                    }
                }
                else if (measuring && gm.results_shown)
                {
                    // Differences are taken on the first frame with the results up, before
                    // quitting, so the shutdown adds nothing to them.
                    measuring = false;
                    allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAt;
                    loads = host.FontLoads - loadsAt;
                    for (var g = 0; g < 3; g++)
                    {
                        gcs[g] = GC.CollectionCount(g) - gcAt[g];
                    }

                    engine.Quit();
                }
            },
        });
        // Past this check there is at least one period, which the divisions and indexing below
        // depend on.
        if (code != 0 || periods.Count == 0)
        {
            Console.Error.WriteLine($"window-frames: the game's window at {size.W}x{size.H} ended with code {code} after {periods.Count} measured frames.");
            return null;
        }

        var w = works.Order().ToArray();
        // Indexes are rounded down here: of 1000 steps, p99 is w[990] and p99.9 is w[999], the
        // largest. The line breaks and spaces at the ends of these pieces indent the three lines
        // under the game's figures.
        var work = string.Create(CultureInfo.InvariantCulture, $"\n  engine step (game code and draw calls, no swap): median {w[w.Length / 2]:0.00} ms, p99 {w[(int)(w.Length * 0.99)]:0.00}, p99.9 {w[(int)(w.Length * 0.999)]:0.00}, max {w[^1]:0.0}, over 16.7 ms {w.Count(x => x > 16.7)}; longest: {string.Join("; ", longest.OrderByDescending(l => l.Ms).Take(8).Select(l => l.What))}\n ");
        work += string.Create(CultureInfo.InvariantCulture, $" frames over {SlowMs:0} ms: {slowWork} after a frame whose work (step, drawing out, swap) passed 16.7 ms ({slowStep} of them in the step itself), {slowWait} with the work within it (the wait for the frame's turn ran long)\n ");
        work += string.Create(CultureInfo.InvariantCulture, $" main thread allocated {allocated / (double)periods.Count / 1024:0.0} KB a frame, GCs gen0/1/2 {gcs[0]}/{gcs[1]}/{gcs[2]}, font loads {loads}");
        return (periods, work);
    }

    /// <summary>
    /// Needs at least one period, as Average throws on an empty list. Ratios and the verdict are
    /// added only when bare periods are given.
    /// </summary>
    private static string Line(string label, List<double> periods, List<double>? bare)
    {
        var sorted = periods.Order().ToArray();
        // Nearest-rank percentile on sorted values: 900 frames give index 890 for p99 and 899 for
        // p99.9, which is already the maximum.
        double P(double[] s, double p) => s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
        var text = string.Create(CultureInfo.InvariantCulture,
            $"{label}: {sorted.Length} frames, mean {sorted.Average():0.00} ms, median {P(sorted, 0.5):0.00}, p99 {P(sorted, 0.99):0.00}, p99.9 {P(sorted, 0.999):0.00}, max {sorted[^1]:0.0}, over {SlowMs:0} ms {sorted.Count(f => f > SlowMs)}");
        if (bare is not null)
        {
            var b = bare.Order().ToArray();
            // The verdict tests the game's own periods against 20 ms and 25 ms; the ratios to the
            // bare window do not enter into it, nor does it change the exit code.
            text += string.Create(CultureInfo.InvariantCulture,
                $"; × bare: mean {sorted.Average() / b.Average():0.00}, p99 {P(sorted, 0.99) / P(b, 0.99):0.00}, p99.9 {P(sorted, 0.999) / P(b, 0.999):0.00} (targets p99 ≤ {1.2 * 1000 / 60:0.0} ms, p99.9 ≤ 25 ms: {(P(sorted, 0.99) <= 1.2 * 1000 / 60 && P(sorted, 0.999) <= 25 ? "met" : "NOT met")})");
        }

        return text;
    }
}
