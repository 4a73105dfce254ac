using TriFret.Platform;

namespace TriFret.Scenes.Boot;

/// <summary>A scene with nothing but a frame counter: shows that the frame loop runs.</summary>
public static class EmptyScene
{
    public const string Name = "Empty";

    public static void Build(Scene scene) => new GameObject("FrameCounter").AddComponent<FrameCounter>();
}

/// <summary>Counts the frames it has seen.</summary>
public sealed class FrameCounter : Behaviour
{
    public int Frames { get; private set; }

    protected override void Update() => Frames++;
}
