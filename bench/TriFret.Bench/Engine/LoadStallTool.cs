using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Bench.Engine;

/// <summary>
/// `load-stall [--main-thread]`: opens a window (needs a display; xvfb-run) with a moving square, and at
/// frame 60 loads a scene in the background whose 3-minute Ogg song must be decoded (made by sox).
/// The decode runs on a worker (<see cref="TriFret.Platform.Engine.Prepare{T}"/>) and the load waits for it;
/// with --main-thread the scene's builder decodes it instead, as a load without preparation would;
/// --idle prepares a clip that needs no decoding, to see what the machine does without the work.
/// Prints the frame periods from the load's start until 30 frames after the scene is up.
/// </summary>
internal static class LoadStallTool
{
    public static int Run(string[] args)
    {
        var mainThread = args.Contains("--main-thread");

        // For comparison: the same run with a song that needs no decoding (a silent clip made at once).
        var idle = args.Contains("--idle");
        var pause0 = GC.GetTotalPauseDuration();
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"load-stall needs a display: {problem}");
            return 3;
        }

        var path = SongFile();
        var engine = new TriFret.Platform.Engine { ScratchDataAllowed = true };
        Preparation<AudioClip>? song = null;
        AudioClip? built = null;
        SceneLoadOperation? load = null;
        var periods = new List<double>();
        var upAt = -1;
        engine.Scenes.Register("Menu", scene => Mover("menu"));
        engine.Scenes.Register("Play", scene =>
        {
            built = mainThread ? AudioDecoder.Load(path) : song!.Result;
            Mover("play");
        });
        if (!mainThread)
        {
            engine.Scenes.RegisterPreparation("Play", op =>
            {
                song = engine.Prepare(Path.GetFileName(path), () => idle ? AudioClip.CreateSilent("idle", 48000, 2, 48000) : AudioDecoder.Load(path));
                op.WaitFor(song);
            });
        }

        var clock = Stopwatch.StartNew();
        var code = WindowHost.Run(engine, "Menu", new WindowOptions
        {
            Title = "load-stall",
            Sound = false,
            MaxFrames = 2000,
            AfterFrame = (host, frame) =>
            {
                if (frame == 60)
                {
                    load = engine.Scenes.LoadSceneAsync("Play");
                    clock.Restart();
                }
                else if (load is not null && frame > 60)
                {
                    periods.Add(host.FramePeriods.Last);
                    if (load.IsDone && upAt < 0)
                    {
                        upAt = frame;
                    }

                    if (upAt > 0 && frame >= upAt + 30)
                    {
                        engine.Quit();
                    }
                }
            },
        });

        if (code != 0 || built is null || periods.Count == 0)
        {
            Console.Error.WriteLine($"load-stall: the run failed (exit {code}, song {(built is null ? "missing" : "decoded")})");
            return 1;
        }

        var sorted = periods.Order().ToArray();
        double P(double p) => sorted[(int)Math.Clamp(Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"decode on {(mainThread ? "the main thread (in the builder)" : idle ? "nothing (idle comparison)" : "a worker (prepared)")}: scene up after {clock.Elapsed.TotalMilliseconds:0} ms, {periods.Count} frames measured"));
        Console.WriteLine(string.Create(c, $"frame period ms: median {P(50) * 1000:0.00}, p99 {P(99) * 1000:0.00}, max {sorted[^1] * 1000:0.00}; p99 / (1/60 s) = {P(99) * 60:0.00}"));
        var worst = periods.Select((p, i) => (p, i)).OrderByDescending(x => x.p).Take(5)
            .Select(x => string.Create(c, $"{x.p * 1000:0.0} ms at frame {x.i + 61 - upAt:+0;-0;0}"));
        Console.WriteLine("longest periods (frame relative to the scene going up): " + string.Join(", ", worst));
        Console.WriteLine(string.Create(c, $"collections during the run: gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}; pauses {(GC.GetTotalPauseDuration() - pause0).TotalMilliseconds:0.0} ms"));
        return 0;
    }

    private static void Mover(string name)
    {
        var canvas = Ui.Canvas(name);
        var square = new GameObject("square", canvas.Transform, new RectTransform());
        square.AddComponent<Image>();
        ((RectTransform)square.Transform).SizeDelta = new Vector2(80, 80);
        square.AddComponent<Slide>();
    }

    private static string SongFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "trifret-bench-song-180s.ogg");
        if (!File.Exists(path))
        {
            var info = new ProcessStartInfo("sox") { UseShellExecute = false };
            foreach (var a in new[] { "-n", "-r", "44100", "-c", "2", path, "synth", "180", "pinknoise", "sine", "440", "sine", "660", "vol", "0.5" })
            {
                info.ArgumentList.Add(a);
            }

            using var sox = Process.Start(info)!;
            sox.WaitForExit();
        }

        return path;
    }

    private sealed class Slide : Behaviour
    {
        protected internal override void Update()
        {
            var rect = (RectTransform)Transform;
            rect.AnchoredPosition = new Vector2(200 * MathF.Sin((float)TriFret.Platform.Time.GameTime * 3), 0);
        }
    }
}
