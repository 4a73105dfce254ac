using TriFret.Platform;
using TriFret.Scenes.Boot;

namespace TriFret.Scenes.Tests;

public class EmptySceneTests
{
    [Fact]
    public void EveryRegisteredSceneBuildsAndTheEmptySceneCountsFrames()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.Engine.Scenes);
        Assert.Contains(GameScenes.First, host.Engine.Scenes.RegisteredNames);

        host.LoadScene(EmptyScene.Name);
        host.StepFrames(10);
        // Start runs in frame 1, so every one of the ten frames is counted.
        Assert.Equal(10, host.Engine.FindObjectOfType<FrameCounter>()!.Frames);
    }
}
