using System.Diagnostics;
using System.Numerics;
using TriFret.Platform.Audio;
using TriFret.Platform.Input;
using TriFret.Platform.Native;
using TriFret.Platform.Physics;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Platform.Window;

/// <summary>
/// Runs an engine in a native window: a resizable window (540 × 960 at start), the real clock, the
/// canvas drawn by the native backend and the mouse and keyboard as input. Each frame: wait for the frame's turn
/// while polling the window about every millisecond (so no tap is lost), poll once more (so no wait
/// sits between reading input and using it), run the engine's frame
/// (its systems draw at the render step: cameras, then the canvas), draw the overlay, show the frame.
/// F3 toggles the frame-time overlay, F11 full screen, F12 saves a screenshot to the user's pictures
/// folder; closing the window quits. Runs on the calling thread, which becomes the main thread.
/// </summary>
public sealed partial class WindowHost : IDisposable
{
    /// <summary>Exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>Seconds between polls of the window while a frame waits for its turn.</summary>
    private const double PollInterval = 0.001;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly FontLibrary fonts;
    private readonly RaylibCanvasBackend backend;
    private readonly RaylibInputSource input = new();
    private readonly InputSystem inputSystem;
    private bool focused = true;
    private double clockOrigin;
    private bool screenshotRequested;
    private string[] overlayLines = [];
    private double overlayUpdated = double.NegativeInfinity;

    private WindowHost(Engine engine, WindowOptions options)
    {
        Engine = engine;
        Options = options;
        OverlayVisible = options.ShowOverlay;
        fonts = new FontLibrary();

        // Titles and countdown digits grow to about a sixth of the window's height: their sizes are
        // rasterised now, before the first frame, not in the frames they animate in (larger text loads on first use).
        fonts.Warm((int)RaylibWindow.Size.Y / 6);
        backend = new RaylibCanvasBackend(fonts) { ScreenSize = ScreenSize };
        inputSystem = new InputSystem(input);
        PhysicsSystem.AddTo(engine);
        RenderingSystems.AddTo(engine, headless: false);
        engine.AddSystem(inputSystem);
        engine.AddSystem(new CanvasSystem(backend));
        RenderingSystems.AddAfterCanvas(engine);
        engine.AddSystem(new CaptureSystem(new RaylibCaptureRenderer(backend)));
    }

    public Engine Engine { get; }

    public WindowOptions Options { get; }

    /// <summary>Time from one frame's start to the next (what the player sees), seconds.</summary>
    public FrameStats FramePeriods { get; } = new();

    /// <summary>Time each frame spent working (engine frame, drawing, overlay), seconds.</summary>
    public FrameStats FrameWork { get; } = new();

    /// <summary>Time each frame spent in the engine's step (game code and the canvas's draw calls, without the swap), seconds.</summary>
    public FrameStats FrameSteps { get; } = new();

    /// <summary>Draw calls the canvas made in the last frame (shown in the F3 overlay).</summary>
    public int CanvasDrawCalls { get; private set; }

    /// <summary>Font files rasterised so far (each face at each size it was loaded).</summary>
    public int FontLoads => fonts.Loads;

    /// <summary>Frames shown so far.</summary>
    public int Frame { get; private set; }

    public bool OverlayVisible { get; set; }

    /// <summary>The window's size in pixels.</summary>
    public Vector2 ScreenSize => RaylibWindow.Size;

    /// <summary>
    /// Opens the window, loads <paramref name="firstScene"/> and runs frames until the window closes,
    /// the game quits or <see cref="WindowOptions.MaxFrames"/> ran. Returns the exit code: 0, or
    /// <see cref="NoDisplayExitCode"/> with one logged message when no window can be opened.
    /// </summary>
    public static int Run(Engine engine, string firstScene, WindowOptions? options = null)
    {
        options ??= new WindowOptions();
        if (!engine.Scenes.IsRegistered(firstScene))
        {
            Log.Error($"No scene named '{firstScene}'. Scenes: {string.Join(", ", engine.Scenes.RegisteredNames)}.");
            return 2;
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Log.Error($"Cannot open the game window: {problem}. Run without a window with --headless, or start a display (for example: xvfb-run -a dotnet run --project src/TriFret).");
            return NoDisplayExitCode;
        }

        NativeHeap.KeepLargeBlocksApart();
        var fitted = options.Width <= 0 || options.Height <= 0;
        var (openWidth, openHeight) = fitted ? WindowOptions.LandscapeFit(0, 0) : (options.Width, options.Height);
        if (!RaylibWindow.Open(openWidth, openHeight, options))
        {
            Log.Error("Cannot open the game window: the graphics driver refused to create it. Run without a window with --headless.");
            return NoDisplayExitCode;
        }

        // The sound device opens on a worker while the first frames are drawn; neither waits for the other.
        var sound = options.Sound ? AudioSystem.OpenDefault() : null;

        var previous = Engine.Current;
        WindowHost? host = null;
        try
        {
            Engine.Current = engine;
            if (sound is not null)
            {
                engine.Audio = sound;
            }

            RaylibWindow.Arrange(fitted, options.Fullscreen);
            host = new WindowHost(engine, options);
            host.input.OpenButtonQueue();
            engine.Scenes.LoadImmediately(firstScene);
            host.Loop();
            return 0;
        }
        finally
        {
            host?.Dispose();
            engine.Shutdown();
            sound?.Dispose();
            RaylibWindow.Close();
            Engine.Current = previous;
        }
    }

    /// <summary>Opens the native window alone (for tests and benchmarks that draw without a host).</summary>
    internal static bool OpenWindow(int width, int height, string title) => RaylibWindow.Open(width, height, title);

    /// <summary>Frees the fonts and textures; the window itself closes when <see cref="Run"/> returns.</summary>
    public void Dispose()
    {
        input.Dispose();
        backend.Dispose();
        fonts.Dispose();
    }

    /// <summary>The back buffer as PNG bytes: call from <see cref="WindowOptions.AfterFrame"/> to get the frame just drawn.</summary>
    public byte[] CaptureScreenPng() => RaylibWindow.CaptureScreenPng();

    /// <summary>
    /// Presses and releases <paramref name="key"/> in the next frame through the window's own input, as
    /// a player's key would come (for tools that drive a window run).
    /// </summary>
    public void PressKey(Key key) => input.InjectPress(key);

    /// <summary>Asks for a screenshot of the next frame to be saved to the pictures folder (as F12 does).</summary>
    public void RequestScreenshot() => screenshotRequested = true;

    /// <summary>Seconds per frame from the app's target frame rate; 0 (vsync only) when it is 0 or less.</summary>
    private double FramePeriod() => Engine.App.TargetFrameRate > 0 ? 1.0 / Engine.App.TargetFrameRate : 0;

    private void Loop()
    {
        Engine.App.TargetFrameRate = Options.TargetFrameRate;
        var period = FramePeriod();
        var next = clock.Elapsed.TotalSeconds;
        var lastStart = next - period;
        clockOrigin = lastStart - Engine.Time.UnscaledTime;
        while (true)
        {
            // Game code may change the target (the splash asks for 60) at any frame.
            period = FramePeriod();
            // The wait comes before the last poll, so the frame acts on input as fresh as it can be;
            // polling through the wait keeps a press and release between two frames apart.
            while (true)
            {
                var left = next - clock.Elapsed.TotalSeconds;
                if (left > 0.0005)
                {
                    RaylibWindow.Wait(Math.Min(left, PollInterval));
                }

                PollAndSample();
                if (left <= PollInterval)
                {
                    break;
                }
            }

            var start = clock.Elapsed.TotalSeconds;
            next = Math.Max(next + period, start - (period / 2));
            if (RaylibWindow.CloseRequested)
            {
                break;
            }

            TrackFocus();
            HostKeys();
            input.ForgetPresses();
            backend.ScreenSize = ScreenSize;
            RaylibWindow.BeginFrame(Options.ClearColor);
            Engine.Current = Engine;
            Engine.StepAudio(start - lastStart);
            Engine.Step(start - lastStart);
            FrameSteps.Add(clock.Elapsed.TotalSeconds - start);
            CanvasDrawCalls = backend.TakeDrawCalls();
            // Also poll around the drawing and the swap, which take a good part of a frame when the
            // driver renders in software; what these polls see goes to the next frame.
            PollAndSample();
            if (OverlayVisible)
            {
                DrawOverlay();
            }

            RaylibWindow.Flush();
            Frame++;
            Options.AfterFrame?.Invoke(this, Frame);
            if (screenshotRequested)
            {
                screenshotRequested = false;
                SaveScreenshot();
            }

            RaylibWindow.Present();
            PollAndSample();
            FramePeriods.Add(start - lastStart);
            FrameWork.Add(clock.Elapsed.TotalSeconds - start);
            lastStart = start;
            if (Engine.QuitRequested || (Options.MaxFrames > 0 && Frame >= Options.MaxFrames))
            {
                break;
            }
        }
    }

    private void PollAndSample()
    {
        RaylibWindow.PollEvents();
        // Stamped on the engine's unscaled clock: it sums the frame periods measured from clockOrigin.
        input.Sample(clock.Elapsed.TotalSeconds - clockOrigin);
    }

    private void TrackFocus()
    {
        var now = RaylibWindow.IsFocused;
        if (now == focused)
        {
            return;
        }

        focused = now;
        if (!now)
        {
            inputSystem.ReleaseAll();
        }

        Engine.NotifyFocus(now);
    }

    private void HostKeys()
    {
        if (input.PressedThisFrame(Key.F3))
        {
            OverlayVisible = !OverlayVisible;
        }

        if (input.PressedThisFrame(Key.F11))
        {
            RaylibWindow.ToggleFullscreen();
        }

        if (input.PressedThisFrame(Key.F12))
        {
            screenshotRequested = true;
        }
    }
}
