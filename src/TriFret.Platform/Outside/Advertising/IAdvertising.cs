namespace TriFret.Platform.Outside;

/// <summary>
/// Advertisements: privacy consent, loading, ready tests and showing, with their outcome events. Calls
/// are made on the main thread; events are raised on the main thread, at the frame's delivery of outside
/// completions after the card closed.
/// </summary>
public interface IAdvertising
{
    /// <summary>Records the player's data-privacy consent for a service ("ads", "notifications", a network's name).</summary>
    void GrantConsent(string service);

    /// <summary>True once <see cref="GrantConsent"/> was called for <paramref name="service"/>.</summary>
    bool HasConsent(string service);

    /// <summary>Sets an option of one advertising network ("keep_screen_on" …); kept for the session.</summary>
    void SetNetworkOption(string network, string option, string value);

    /// <summary>Starts loading an advertisement of <paramref name="kind"/>; nothing when one is loading or loaded.</summary>
    void Load(AdKind kind);

    /// <summary>True when an advertisement of <paramref name="kind"/> has loaded and can be shown now.</summary>
    bool IsReady(AdKind kind);

    /// <summary>Shows the loaded interstitial; false (nothing shown) when none is ready or a card is already up.</summary>
    bool ShowInterstitial();

    /// <summary>Shows the loaded rewarded advertisement; false (nothing shown) when none is ready or a card is already up.</summary>
    bool ShowRewarded();

    /// <summary>
    /// What the next card advertises; asked at each show with its kind. Null (or a source that returns
    /// null) gives <see cref="AdPromotion.Default"/>.
    /// </summary>
    Func<AdKind, AdPromotion?>? PromotionSource { get; set; }

    /// <summary>A rewarded advertisement was watched to the end and closed.</summary>
    event Action? RewardedCompleted;

    /// <summary>A rewarded advertisement was closed before its end; no reward.</summary>
    event Action? RewardedSkipped;

    /// <summary>A rewarded advertisement was closed (after <see cref="RewardedCompleted"/> or <see cref="RewardedSkipped"/>).</summary>
    event Action? RewardedClosed;

    /// <summary>An interstitial advertisement was closed.</summary>
    event Action? InterstitialClosed;
}
