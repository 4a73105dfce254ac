using TriFret.Game.Menu;
using TriFret.Platform.Input;
using TriFret.Platform.Outside;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Tests.Menu;

/// <summary>Every control does something, and every name and count on the menu is one the player can read and trust.</summary>
public class TruthfulScreenTests
{
    /// <summary>Columns: which songs have a video link; the rows listed (each with its Watch button); whether the empty line shows.</summary>
    [Theory]
    [InlineData(new[] { true, true, true }, 3, false)]
    [InlineData(new[] { false, true, false }, 1, false)]
    [InlineData(new[] { false, false, false }, 0, true)]
    public void VideosListOnlySongsWithAVideo(bool[] linked, int rows, bool empty)
    {
        var catalogue = MenuRig.Songs();
        for (var i = 0; i < linked.Length; i++)
        {
            catalogue.level_content_array[i].youtube_link = linked[i] ? catalogue.level_content_array[i].youtube_link : string.Empty;
        }

        using var rig = new MenuRig(catalogue);
        rig.OpenMenu();
        rig.Tap("videos_button");
        Assert.True(rig.IsShown("links_panel"));
        var buttons = rig.Engine.Objects.Where(o => o.Name == "link_button" && o.ActiveInHierarchy).ToList();
        Assert.Equal(rows, buttons.Count);
        Assert.Equal(empty, rig.IsShown("empty_text"));
        foreach (var button in buttons)
        {
            button.GetComponent<Button>()!.Click();
        }

        Assert.Equal(rows, rig.Links.Opened.Count);
    }

    /// <summary>The leaderboards name songs by their titles and the player by the profile's name, never by ids or the system account.</summary>
    [Fact]
    public void LeaderboardsShowSongTitlesAndTheProfilesName()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        rig.Engine.GameServices.ReportScore("beta_board", 1200);
        rig.Tap("leaderboards_button");
        var panel = ((CanvasOutsidePresenter)rig.Engine.OutsidePresenter).PanelView!;
        var row = panel.Transform.Find("Box/List/Content")!.GetChild(0);
        Assert.Equal("Beta", row.Find("Name")!.GetComponent<Label>()!.Text);
        rig.Key(Key.Escape);

        rig.Engine.GameServices.ShowLeaderboard("beta_board");
        panel = ((CanvasOutsidePresenter)rig.Engine.OutsidePresenter).PanelView!;
        Assert.Equal("Beta", panel.Transform.Find("Box/Title")!.GetComponent<Label>()!.Text);
        var name = panel.Transform.Find("Box/List/Content")!.GetChild(0).Find("Name")!.GetComponent<Label>()!.Text;
        Assert.Equal(LocalGameServices.DefaultPlayerName, name);
        Assert.NotEqual(Environment.UserName, name);
    }

    [Fact]
    public void TheVersionLabelReadsVThenTheVersion()
    {
        using var rig = new MenuRig();
        rig.OpenMenu();
        Assert.Equal("v" + MenuRig.Version, rig.Text("version_text"));
    }

    /// <summary>The terms are on the prompt itself: no button opens a placeholder address.</summary>
    [Fact]
    public void TheTermsPromptOpensNoLink()
    {
        using var rig = new MenuRig(acceptTerms: false);
        rig.OpenMenu();
        foreach (var button in rig.Find("terms_prompt").GetComponentsInChildren<Button>())
        {
            Assert.NotEqual("read_button", button.GameObject.Name);
        }

        Assert.Contains("offline", rig.Find("terms_prompt").Transform.Find("Image/Body")!.GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.Empty(rig.Links.Opened);
    }
}
