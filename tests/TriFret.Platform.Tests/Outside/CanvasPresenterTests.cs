/*
 * Drives the presenter that draws advertising cards and service panels on a canvas, using
 * simulated taps and key presses. Fixture swaps that presenter into an OutsideFixture engine,
 * loads both kinds of ad and records the advertising events in order. The tests then show a card
 * or panel, step frames, and compare the drawn text, the recorded events and whether the view is
 * gone. Several also place a button or a KeyWatcher beneath the overlay to see which input gets
 * through.
 */
using TriFret.Platform.Input;
using TriFret.Platform.Outside;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.Outside;

public class CanvasPresenterTests
{
    // The close button of a card sits in the upper-right corner: x 382..512, y 876..932 in canvas units.
    private const float CloseX = 447;
    /// <summary>
    /// With CloseX, the middle of that button: (382 + 512) / 2 = 447 and (876 + 932) / 2 = 904.
    /// </summary>
    private const float CloseY = 904;

    private sealed class Fixture : IDisposable
    {
        private readonly OutsideFixture inner = new();

        /// <summary>
        /// The presenter is in place before any ad is shown. Events are subscribed before loading,
        /// and the closing two seconds let both loads finish, so a test can call a Show method at
        /// once and expect true.
        /// </summary>
        public Fixture()
        {
            Presenter = new CanvasOutsidePresenter(Engine);
            Engine.OutsidePresenter = Presenter;
            Ads = new LocalAdvertising(Engine) { PromotionSource = _ => new AdPromotion("Song B", "Now in the catalogue") };
            Ads.RewardedCompleted += () => Events.Add("completed");
            Ads.RewardedSkipped += () => Events.Add("skipped");
            Ads.RewardedClosed += () => Events.Add("closed");
            Ads.InterstitialClosed += () => Events.Add("interstitial closed");
            Ads.Load(AdKind.Rewarded);
            Ads.Load(AdKind.Interstitial);
            Host.StepSeconds(2);
        }

        public HeadlessHost Host => inner.Host;

        public Engine Engine => inner.Engine;

        public CanvasOutsidePresenter Presenter { get; }

        public LocalAdvertising Ads { get; }

        public List<string> Events { get; } = [];

        /// <summary>
        /// The path is relative to the view, with slashes between levels. A missing child or Label
        /// throws, which fails the test.
        /// </summary>
        public string Text(GameObject view, string path) => view.Transform.Find(path)!.GameObject.GetComponent<Label>()!.Text;

        /// <summary>
        /// Press and release fall in separate frames, so the UI sees both changes.
        /// </summary>
        public void Tap(float x, float y)
        {
            Host.Input.PointerDown(x, y);
            Host.Step();
            Host.Input.PointerUp(x, y);
            Host.Step();
        }

        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void EnginesWithACanvasDrawTheServicesScreensAndOthersOnlyRecordThem()
    {
        Assert.IsType<HeadlessOutsidePresenter>(new Engine().OutsidePresenter);
        Assert.IsType<CanvasOutsidePresenter>(new HeadlessHost().Engine.OutsidePresenter);
    }

    [Fact]
    public void ARewardedCardShowsItsPromotionAndCountdownAndATapOnCloseEndsIt()
    {
        using var f = new Fixture();
        Assert.True(f.Ads.ShowRewarded());
        var view = f.Presenter.CardView!;
        Assert.Equal((CanvasOutsidePresenter.OverlayName, "Card"), (view.Transform.Parent!.GameObject.Name, view.Name));
        Assert.Equal(("Song B", "Now in the catalogue", "Reward in 10"), (f.Text(view, "Title"), f.Text(view, "Subtitle"), f.Text(view, "Countdown")));

        // Game time stands still from here, so the countdown can reach its end only if it runs on
        // unscaled time.
        f.Engine.Time.TimeScale = 0;
        f.Host.StepSeconds(10);
        Assert.Equal("Reward earned", f.Text(view, "Countdown"));
        f.Tap(CloseX, CloseY);
        f.Host.Step();

        Assert.Equal(["completed", "closed"], f.Events);
        Assert.Null(f.Presenter.CardView);
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void AnInterstitialsCloseButtonWaitsForTheCountdownAndTheCardTakesEveryPress()
    {
        using var f = new Fixture();
        var gameCanvas = Ui.Canvas("Game");
        var gameButton = Ui.Button(gameCanvas.Transform, "Play", "Play");
        // The button fills the game's canvas, so a tap that slipped past the card would be counted
        // wherever it landed.
        gameButton.Rect().Fill();
        Assert.True(f.Ads.ShowInterstitial());
        var view = f.Presenter.CardView!;

        f.Host.StepSeconds(1);
        // One second has gone from a five-second wait. The tap on the close button must do nothing
        // yet, and the one at (270, 300) must not reach the game.
        Assert.Equal("You can close this in 4", f.Text(view, "Countdown"));
        f.Tap(CloseX, CloseY);
        f.Tap(270, 300);
        Assert.False(view.IsDestroyed);
        Assert.Equal(0, gameButton.ClickCount);

        f.Host.StepSeconds(4);
        f.Tap(CloseX, CloseY);
        f.Host.Step();
        Assert.Equal(["interstitial closed"], f.Events);
        // The same tap now counts, which shows the button was reachable and only the card had held
        // it back.
        f.Tap(270, 300);
        Assert.Equal(1, gameButton.ClickCount);
    }

    /// <summary>A card owns the keys in any scene: Escape and Enter close it once it may close, and no key reaches the game beneath.</summary>
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void AnInterstitialTakesTheKeysAndClosesWithEnterOrEscape(Key key)
    {
        using var f = new Fixture();
        var seen = new GameObject("Game").AddComponent<KeyWatcher>();
        Assert.True(f.Ads.ShowInterstitial());
        f.Host.Step();
        // Too early: the countdown is still running, so the card must stay and still swallow the
        // key.
        Press(f.Host, key);
        Assert.NotNull(f.Presenter.CardView);
        f.Host.StepSeconds(5);
        Press(f.Host, key);
        f.Host.Step();
        Assert.Equal(["interstitial closed"], f.Events);
        Assert.Null(f.Presenter.CardView);
        Assert.Equal(0, seen.Downs);
        // With the card gone the same key reaches the watcher, so the zero above was the card's
        // doing and not a deaf watcher.
        Press(f.Host, key);
        Assert.Equal(1, seen.Downs);
    }

    [Fact]
    public void APanelTakesTheKeysAndEscapeClosesIt()
    {
        using var f = new Fixture();
        var seen = new GameObject("Game").AddComponent<KeyWatcher>();
        // Shown straight through the presenter, with no service behind it. Unlike an interstitial,
        // a panel has no countdown, so the first Escape closes it.
        f.Presenter.ShowPanel(new OutsidePanel("Leaderboards", [], "No scores yet."));
        f.Host.Step();
        Press(f.Host, Key.Escape);
        f.Host.Step();
        Assert.Null(f.Presenter.PanelView);
        Assert.Equal(0, seen.Downs);
    }

    /// <summary>
    /// The key stays down for one stepped frame and is then released, so a later Press of the same
    /// key counts as new.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Input.KeyDown(key);
        host.Step();
        host.Input.KeyUp(key);
        host.Step();
    }

    /// <summary>
    /// Stands in for the game: counts the frames in which Enter or Escape goes down, as read
    /// through PlayerInput.
    /// </summary>
    private sealed class KeyWatcher : Behaviour
    {
        public int Downs { get; private set; }

        protected internal override void Update()
        {
            if (PlayerInput.GetKeyDown(Key.Enter) || PlayerInput.GetKeyDown(Key.Escape))
            {
                Downs++;
            }
        }
    }

    [Fact]
    public void PanelsListTheirRowsOrTheEmptyTextAndCloseWithTheirButton()
    {
        using var f = new Fixture();
        f.Presenter.ShowPanel(new OutsidePanel("Leaderboards", [new("Song A", "1,200"), new("Song B", "50")], "No scores yet."));
        var panel = f.Presenter.PanelView!;
        var list = panel.Transform.Find("Box/List/Content")!;
        Assert.Equal(2, list.ChildCount);
        Assert.Equal(("Song B", "50"), (f.Text(list.GetChild(1).GameObject, "Name"), f.Text(list.GetChild(1).GameObject, "Value")));

        // Showing a panel while another is open replaces it; the old view is destroyed by the end
        // of the next frame.
        f.Presenter.ShowPanel(new OutsidePanel("Achievements", [], "No achievements yet."));
        f.Host.Step();
        Assert.True(panel.IsDestroyed);
        var empty = f.Presenter.PanelView!;
        Assert.Equal(("Achievements", "No achievements yet."), (f.Text(empty, "Box/Title"), f.Text(empty, "Box/List/Empty")));

        empty.Transform.Find("Box/Close")!.GameObject.GetComponent<Button>()!.Click();
        f.Host.Step();
        Assert.Null(f.Presenter.PanelView);
        Assert.True(empty.IsDestroyed);
    }

    [Fact]
    public void TheOverlayOutlivesASceneLoad()
    {
        using var f = new Fixture();
        f.Engine.Scenes.Register("Next", _ => new GameObject("Next root"));
        Assert.True(f.Ads.ShowRewarded());
        var view = f.Presenter.CardView!;

        f.Host.LoadScene("Next");
        f.Host.Step();

        Assert.False(view.IsDestroyed);
        // The ten-second countdown has not run out. A rewarded card may be closed early all the
        // same, and reports "skipped" in place of "completed".
        f.Tap(CloseX, CloseY);
        f.Host.Step();
        Assert.Equal(["skipped", "closed"], f.Events);
    }
}
