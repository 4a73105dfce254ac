using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Tests.Menu;

/// <summary>The level settings show the song's best accuracy beside each difficulty played.</summary>
public class BestAccuracyShownTests
{
    [Fact]
    public void Each_open_difficulty_shows_its_best_accuracy_and_grade()
    {
        using var rig = new MenuRig();
        var files = new PlayerFiles(rig.DataPath);
        BestAccuracy.record(files, "alpha", GameplayManager.dificulties.easy, 97.34);
        BestAccuracy.record(files, "alpha", GameplayManager.dificulties.hard, 81.0);
        rig.OpenMenu();
        var settings = rig.OpenLevelSettings();
        var shown = settings.best_accuracy.Select(l => l!.Text).ToArray();
        // Hard is locked in this menu: its price shows there, not a best.
        Assert.Equal([$"best {97.3:0.0} % · S", "", "", ""], shown);
    }
}
