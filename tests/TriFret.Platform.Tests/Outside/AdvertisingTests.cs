/*
 * Exercises the local advertising service against a simulated host whose frames the tests step by
 * hand. An advertisement is loaded, becomes ready after two seconds, is shown as a card on the
 * fixture's presenter and is closed through it. The closing events are not raised during the close
 * itself but in the following step, so tests step once more before they look at the event list.
 */
using TriFret.Platform.Outside;

namespace TriFret.Platform.Tests.Outside;

public class AdvertisingTests
{
    private static (LocalAdvertising Ads, List<string> Events) Make(OutsideFixture f)
    {
        var ads = new LocalAdvertising(f.Engine);
        var events = new List<string>();
        // An event raised off the main thread is logged under a different name, so the comparisons
        // of event lists also check the thread.
        void Add(string name) => events.Add(Environment.CurrentManagedThreadId == f.MainThreadId ? name : name + " (wrong thread)");
        ads.RewardedCompleted += () => Add("completed");
        ads.RewardedSkipped += () => Add("skipped");
        ads.RewardedClosed += () => Add("closed");
        ads.InterstitialClosed += () => Add("interstitial closed");
        return (ads, events);
    }

    [Fact]
    public void AnAdvertisementIsReadyAfterItsLoadInRealTimeEvenWhileTheGameIsPaused()
    {
        // 60 frames per second, load of 2 s: frame 119 is 1.983 s after the load, frame 120 is 2.0 s.
        using var f = new OutsideFixture();
        var (ads, _) = Make(f);
        f.Engine.Time.TimeScale = 0;
        ads.Load(AdKind.Rewarded);

        f.Host.StepFrames(119);
        Assert.False(ads.IsReady(AdKind.Rewarded));
        // Loading again while a load is running must not restart the wait, or the advertisement
        // would not be ready one frame later.
        ads.Load(AdKind.Rewarded);
        f.Host.Step();
        Assert.True(ads.IsReady(AdKind.Rewarded));
        Assert.False(ads.IsReady(AdKind.Interstitial));
    }

    /// <summary>
    /// The countdown is 10 s: closing at exactly 10.0 completes, at 9.9 it counts as skipped.
    /// Either way "closed" follows as the second event.
    /// </summary>
    [Theory]
    [InlineData(10.0, new[] { "completed", "closed" })]
    [InlineData(12.5, new[] { "completed", "closed" })]
    [InlineData(9.9, new[] { "skipped", "closed" })]
    [InlineData(0.0, new[] { "skipped", "closed" })]
    public void ARewardedCardCompletesWhenClosedAfterItsCountdownAndIsSkippedBefore(double watchedSeconds, string[] expected)
    {
        using var f = new OutsideFixture();
        var (ads, events) = Make(f);
        ads.PromotionSource = kind => new AdPromotion("Song B", kind.ToString());
        ads.Load(AdKind.Rewarded);
        f.Host.StepSeconds(2);

        Assert.True(ads.ShowRewarded());
        var card = Assert.IsType<AdCard>(f.Presenter.Card);
        Assert.Equal(new AdPromotion("Song B", "Rewarded"), card.Promotion);
        // Showing uses the advertisement up at once. The rewarded card can be closed from the
        // start, because leaving early only costs the reward.
        Assert.False(ads.IsReady(AdKind.Rewarded));
        Assert.True(card.CanClose);
        f.Host.StepSeconds(watchedSeconds);

        Assert.True(f.Presenter.PressClose());
        Assert.Null(f.Presenter.Card);
        Assert.Empty(events);
        f.Host.Step();
        Assert.Equal(expected, events);
        // Further frames must not deliver the same events again, and a card that is already closed
        // refuses a second close.
        f.Host.StepFrames(5);
        Assert.Equal(expected, events);
        Assert.False(card.Close());
    }

    [Fact]
    public void AnInterstitialCardClosesOnlyAfterItsCountdownAndCountsDownInWholeSeconds()
    {
        using var f = new OutsideFixture();
        var (ads, events) = Make(f);
        ads.Load(AdKind.Interstitial);
        f.Host.StepSeconds(2);
        Assert.True(ads.ShowInterstitial());
        var card = f.Presenter.Card!;
        Assert.Equal(AdPromotion.Default, card.Promotion);

        var shown = new List<int> { card.SecondsLeftShown };
        // Each round tries to close while 5, 4, 3, 2 and then 1 seconds are left and must be
        // refused, then lets one second pass.
        for (var second = 0; second < 5; second++)
        {
            Assert.False(f.Presenter.PressClose());
            f.Host.StepSeconds(1);
            shown.Add(card.SecondsLeftShown);
        }

        Assert.Equal([5, 4, 3, 2, 1, 0], shown);
        Assert.True(f.Presenter.PressClose());
        f.Host.Step();
        Assert.Equal(["interstitial closed"], events);
    }

    [Fact]
    public void ShowingNeedsAReadyAdvertisementAndAFreeScreenAndAClosedCardLoadsTheNext()
    {
        using var f = new OutsideFixture();
        var (ads, events) = Make(f);
        Assert.False(ads.ShowRewarded());
        Assert.Empty(f.Presenter.ShownCards);

        ads.Load(AdKind.Rewarded);
        ads.Load(AdKind.Interstitial);
        f.Host.StepSeconds(2);
        Assert.True(ads.ShowInterstitial());
        // The interstitial card occupies the screen, so the rewarded one is refused, but it stays
        // ready for later.
        Assert.False(ads.ShowRewarded());
        Assert.True(ads.IsReady(AdKind.Rewarded));

        f.Host.StepSeconds(5);
        f.Presenter.PressClose();
        // No frame is stepped in between: closing a card frees the screen immediately, even though
        // its event is still waiting for delivery.
        Assert.True(ads.ShowRewarded());
        f.Presenter.PressClose();
        // Both kinds are reloaded by the closing, without a call to Load here. After 1.9 s they
        // are still loading, after 2.1 s both are ready.
        f.Host.StepSeconds(1.9);
        Assert.False(ads.IsReady(AdKind.Interstitial));
        f.Host.StepSeconds(0.2);
        Assert.True(ads.IsReady(AdKind.Interstitial));
        Assert.True(ads.IsReady(AdKind.Rewarded));
        Assert.Equal(["interstitial closed", "skipped", "closed"], events);
        Assert.Equal(2, f.Presenter.ShownCards.Count);
    }

    [Fact]
    public void AHandlerRemovedBeforeDeliveryIsNotCalled()
    {
        using var f = new OutsideFixture();
        // With a countdown of zero an immediate close counts as completed, so the handler would be
        // called if it stayed attached.
        var ads = new LocalAdvertising(f.Engine) { RewardedSeconds = 0 };
        var calls = 0;
        void Handler() => calls++;
        ads.RewardedCompleted += Handler;
        ads.Load(AdKind.Rewarded);
        f.Host.StepSeconds(2);
        ads.ShowRewarded();
        f.Presenter.PressClose();

        // Removed after the close but before the step that delivers. The handlers must therefore
        // be looked up at delivery, not captured when the card closes.
        ads.RewardedCompleted -= Handler;
        f.Host.Step();
        Assert.Equal(0, calls);
    }
}
