using TriFret.Platform.Input;
using TriFret.Platform.Physics;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Platform;

/// <summary>
/// Runs an engine without a window: a fixed frame time (1/60 s by default), the physics step, the
/// null renderer (cameras draw nothing but are counted; see <see cref="NullRenderBackend"/>), a
/// canvas that lays out and hit-tests but draws nothing, scripted input (<see cref="Input"/>) and a
/// manual clock, so that scene tests and benchmarks are exact and repeatable. Frames run on the
/// calling thread, which becomes the engine's main thread.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, Engine? engine = null)
    {
        if (frameSeconds <= 0 || double.IsNaN(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "Frame time must be above 0.");
        }

        FrameSeconds = frameSeconds;
        Engine = engine ?? new Engine();
        Engine.Current = Engine;

        // Tests and benchmarks run on scratch data; program paths set Engine.App themselves.
        Engine.ScratchDataAllowed = true;
        PhysicsSystem.AddTo(Engine);
        RenderingSystems.AddTo(Engine, headless: true);
        Engine.AddSystem(new InputSystem(Input));
        Engine.AddSystem(new CanvasSystem(new NullCanvasBackend()));
        Engine.AddSystem(new CaptureSystem(new BlankCaptureRenderer()));
        BeforeFrame += Engine.StepAudio;
    }

    /// <summary>Pointer, key and typing events for the coming frames (canvas units, y up).</summary>
    public ScriptedInput Input { get; } = new();

    /// <summary>The null renderer the cameras draw into (unless the engine came with another backend).</summary>
    public NullRenderBackend? Renderer => Engine.GetSystem<CameraRenderSystem>()?.Backend as NullRenderBackend;

    public Engine Engine { get; }

    /// <summary>Real length of each frame, in seconds.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Called before each frame with the frame's real length (the audio clock steps here).</summary>
    public event Action<double>? BeforeFrame;

    /// <summary>Statistics of the frames stepped so far.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>Runs one frame of <see cref="FrameSeconds"/> (or of <paramref name="seconds"/> when given).</summary>
    public void Step(double? seconds = null)
    {
        var dt = seconds ?? FrameSeconds;
        Engine.Current = Engine;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        BeforeFrame?.Invoke(dt);
        Engine.Step(dt);
        Stats.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames && !Engine.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames of game time until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds) => StepFrames((int)Math.Ceiling((seconds / FrameSeconds) - 1e-9));

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; false when <paramref name="maxFrames"/> ran out.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (Engine.QuitRequested)
            {
                return false;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Builds a registered scene at once (outside a frame) and makes it the active one.</summary>
    public Scene LoadScene(string name) => Engine.Scenes.LoadImmediately(name);
}
