namespace TriFret.Platform;

/// <summary>The frame steps at which engine systems (physics, input, rendering) run.</summary>
public enum FrameStage
{
    /// <summary>Step 2: bodies move, trigger areas report entries.</summary>
    Physics = 2,

    /// <summary>Step 3: keys, pointer and gestures reach their handlers.</summary>
    Input = 3,

    /// <summary>Step 8: cameras, then the UI canvas, then after-camera hooks.</summary>
    Render = 8,
}

/// <summary>A subsystem the engine calls once per frame at its <see cref="Stage"/>, on the main thread.</summary>
public interface IEngineSystem
{
    FrameStage Stage { get; }

    /// <summary>Order within the stage: lower runs first; equal orders run in the order added (cameras 0, the UI canvas 1000).</summary>
    int Order => 0;

    void Step(Engine engine);
}
