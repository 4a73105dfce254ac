/*
 * Checks scene loading and unloading through the names of the objects that exist before and after
 * a step. MakeHost registers two scenes whose builders create known root objects, so finding
 * "menu-root" or "game-root" tells which scenes are present. Requests made through Engine.Scenes
 * take effect while a frame is stepped, whereas host.LoadScene serves as setup and has the scene
 * ready when it returns. The tests cover replacing, adding, holding back, unknown names and
 * objects created during removal.
 */
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

public class SceneTests
{
    private static HeadlessHost MakeHost()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Menu", _ => new GameObject("menu-root"));
        // Builders run when the scene is loaded, not here. The child lets a test look up
        // "game-root/child" and so confirm that the whole hierarchy was built.
        host.Engine.Scenes.Register("Game", scene =>
        {
            var root = new GameObject("game-root");
            _ = new GameObject("child", root.Transform);
        });
        return host;
    }

    [Fact]
    public void LoadReplacesTheSceneAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        var host = MakeHost();
        host.LoadScene("Menu");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        // The reference is kept because Find cannot return the object once it is gone, yet the
        // test still needs to read IsDestroyed.
        var menuRoot = GameObject.Find("menu-root")!;

        var op = host.Engine.Scenes.LoadScene("Game");
        // The request alone changes nothing; the old scene stays usable until the step below.
        Assert.NotNull(GameObject.Find("menu-root"));
        host.Step();

        Assert.True(op.IsDone);
        Assert.True(menuRoot.IsDestroyed);
        Assert.Null(GameObject.Find("menu-root"));
        Assert.NotNull(GameObject.Find("game-root/child"));
        Assert.Equal("Game", host.Engine.Scenes.ActiveScene.Name);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(GameObject.Find("keeper"));
    }

    [Fact]
    public void BackgroundLoadReportsProgressAndCanHoldActivationBack()
    {
        var host = MakeHost();
        host.LoadScene("Menu");
        var op = host.Engine.Scenes.LoadSceneAsync("Game");
        // Set before the first step, so the six frames below can bring the load to its waiting
        // point but not past it.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        var progress = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }

        // Equal to its own sorted copy means progress never went backwards; repeated values are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(0.9f, progress[^1], 3);
        Assert.False(op.IsDone);
        Assert.NotNull(GameObject.Find("menu-root"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Counts calls across all frames, so both a missing and a repeated Completed event fail
        // here.
        Assert.Equal(1, completed);
        Assert.NotNull(GameObject.Find("game-root"));
        Assert.Null(GameObject.Find("menu-root"));
    }

    [Fact]
    public void AdditiveLoadAndUnload()
    {
        var host = MakeHost();
        host.LoadScene("Menu");
        host.Engine.Scenes.LoadScene("Game", LoadSceneMode.Additive);
        host.Step();
        Assert.NotNull(GameObject.Find("menu-root"));
        Assert.NotNull(GameObject.Find("game-root"));
        // An additive load leaves the earlier scene as the active one.
        Assert.Equal("Menu", host.Engine.Scenes.ActiveScene.Name);

        // Unloading by name removes the objects built for "Game" and leaves those of "Menu" alone,
        // even though both are loaded together.
        host.Engine.Scenes.UnloadScene("Game");
        host.Step();
        Assert.Null(GameObject.Find("game-root"));
        Assert.NotNull(GameObject.Find("menu-root"));
    }

    [Fact]
    public void UnknownSceneIsLoggedAndNothingChanges()
    {
        var host = MakeHost();
        host.LoadScene("Menu");
        using var capture = Log.Capture();
        var op = host.Engine.Scenes.LoadScene("Nope");
        host.Step();
        // The operation completes even though nothing was loaded, so code waiting for it does not
        // wait forever; the log message is what reports the failure.
        Assert.True(op.IsDone);
        Assert.NotNull(GameObject.Find("menu-root"));
        Assert.Contains(capture.Messages, m => m.Contains("'Nope'"));
    }
    private sealed class LeavesAMark : Behaviour
    {
        /// <summary>
        /// Creates an object at the worst moment, while the scene it belongs to is being taken
        /// down.
        /// </summary>
        protected internal override void OnDestroy() => _ = new GameObject("mark");
    }

    [Fact]
    public void ObjectsMadeWhileASceneIsRemovedGoWithIt()
    {
        var host = MakeHost();
        host.LoadScene("Menu");
        GameObject.Find("menu-root")!.AddComponent<LeavesAMark>();

        host.LoadScene("Game");
        Assert.Null(GameObject.Find("mark"));
        // Looks through the engine's own list, not just Find, so a leftover that lookups skip
        // would be noticed too. Filtering on a null parent leaves out the "child" below
        // "game-root".
        Assert.Equal(["game-root"], host.Engine.Objects.Where(o => o.Transform.Parent is null).Select(o => o.Name));
    }
}
