namespace TriFret.Platform.Outside;

/// <summary>
/// Advertisements as the game's own promotion cards, offline. A load completes after
/// <see cref="LoadSeconds"/> of real time (the engine's unscaled clock, so a paused game still loads);
/// showing puts an <see cref="AdCard"/> on the engine's <see cref="Engine.OutsidePresenter"/>; a shown
/// advertisement is used up and, with <see cref="ReloadAfterShow"/>, the next one starts loading when
/// the card closes. Outcome events are posted to <see cref="Engine.MainThread"/>. Main thread only.
/// </summary>
public sealed class LocalAdvertising : IAdvertising
{
    private readonly Engine engine;
    private readonly HashSet<string> consents = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Network, string Option), string> networkOptions = [];

    // Per kind: the real time its load began, or null when nothing is loading or loaded.
    private readonly double?[] loadStartedAt = new double?[2];

    public LocalAdvertising(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
    }

    public event Action? RewardedCompleted;

    public event Action? RewardedSkipped;

    public event Action? RewardedClosed;

    public event Action? InterstitialClosed;

    /// <summary>Seconds of real time a load takes. 2 by default.</summary>
    public float LoadSeconds { get; set; } = 2f;

    /// <summary>Countdown of an interstitial card, in seconds of real time; its close button works after it. 5 by default.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Countdown of a rewarded card, in seconds of real time: the watch that earns the reward. 10 by default.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>When set (the default), closing a card starts loading the next advertisement of its kind.</summary>
    public bool ReloadAfterShow { get; set; } = true;

    public Func<AdKind, AdPromotion?>? PromotionSource { get; set; }

    /// <summary>The card on screen, or null.</summary>
    public AdCard? Showing { get; private set; }

    public void GrantConsent(string service)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(service);
        consents.Add(service);
    }

    public bool HasConsent(string service) => consents.Contains(service);

    public void SetNetworkOption(string network, string option, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(network);
        ArgumentException.ThrowIfNullOrWhiteSpace(option);
        ArgumentNullException.ThrowIfNull(value);
        networkOptions[(network, option)] = value;
    }

    /// <summary>The value last set by <see cref="SetNetworkOption"/>, or null.</summary>
    public string? GetNetworkOption(string network, string option) =>
        networkOptions.TryGetValue((network, option), out var value) ? value : null;

    public void Load(AdKind kind) => loadStartedAt[Index(kind)] ??= Now;

    public bool IsReady(AdKind kind) => loadStartedAt[Index(kind)] is { } started && Now - started >= LoadSeconds;

    public bool ShowInterstitial() => Show(AdKind.Interstitial, InterstitialSeconds);

    public bool ShowRewarded() => Show(AdKind.Rewarded, RewardedSeconds);

    internal bool Close(AdCard card)
    {
        if (!ReferenceEquals(card, Showing) || !card.CanClose)
        {
            return false;
        }

        var watched = card.CountdownFinished;
        card.IsOpen = false;
        Showing = null;
        engine.OutsidePresenter.HideCard(card);
        if (card.Kind == AdKind.Rewarded)
        {
            // Read at delivery, so a handler added or removed before then is honoured.
            engine.MainThread.Post(watched ? () => RewardedCompleted?.Invoke() : () => RewardedSkipped?.Invoke());
            engine.MainThread.Post(() => RewardedClosed?.Invoke());
        }
        else
        {
            engine.MainThread.Post(() => InterstitialClosed?.Invoke());
        }

        if (ReloadAfterShow)
        {
            Load(card.Kind);
        }

        return true;
    }

    private double Now => engine.Time.UnscaledTime;

    private static int Index(AdKind kind) => kind switch
    {
        AdKind.Interstitial => 0,
        AdKind.Rewarded => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown advertisement kind."),
    };

    private bool Show(AdKind kind, float countdown)
    {
        if (Showing is not null)
        {
            Log.Info($"A {kind} advertisement was asked for while another is on screen; nothing shown.");
            return false;
        }

        if (!IsReady(kind))
        {
            Log.Info($"No {kind} advertisement is ready; nothing shown.");
            return false;
        }

        loadStartedAt[Index(kind)] = null;
        var card = new AdCard(this, kind, PromotionSource?.Invoke(kind) ?? AdPromotion.Default, countdown, () => engine.Time.UnscaledTime);
        Showing = card;
        engine.OutsidePresenter.ShowCard(card);
        return true;
    }
}
