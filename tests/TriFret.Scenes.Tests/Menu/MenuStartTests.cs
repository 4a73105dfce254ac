using TriFret.Game.Menu;
using TriFret.Platform;
using TriFret.Scenes.Splash;

namespace TriFret.Scenes.Tests.Menu;

public class MenuStartTests
{
    [Fact]
    public void TheSplashHandsOverToTheMenuWhichTakesTaps()
    {
        using var rig = new MenuRig();
        using var log = Log.Capture();
        rig.Host.LoadScene(SplashScene.Name);
        Assert.True(rig.Host.StepUntil(() => MainManager.instance is { canTap: true }, 1200), "the menu never took taps: " + string.Join(" | ", log.Messages) + " scene " + rig.Engine.Scenes.ActiveScene.Name + " t=" + rig.Engine.Time.GameTime + Dump(rig));
        Assert.Equal(MainManager.home_panel, rig.Menu.current_panel);
        Assert.True(rig.IsShown("home_panel"));
        Assert.Equal(275, rig.DataOnDisk.Coins);
    }

    private static string Dump(MenuRig rig)
    {
        var s = rig.Engine.Objects.Select(o => o.GetComponent<SplashManager>()).FirstOrDefault(c => c is not null);
        return s is null ? " no splash" : $" skipped={s.skipped} done={s.done} async={s.async?.Progress} loading={s.loading_object?.ActiveSelf} pages={string.Join(",", s.scenes.Select(p => p!.ActiveSelf))}";
    }
}
