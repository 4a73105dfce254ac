namespace TriFret.Platform.Outside;

/// <summary>
/// One advertisement on screen: a promotion with a countdown in real time (the game's time scale does
/// not stop it) and a close button. A rewarded card may be closed at any time (early: skipped); an
/// interstitial card once its countdown has run out. Made by <see cref="LocalAdvertising"/>; main thread.
/// </summary>
public sealed class AdCard
{
    private readonly LocalAdvertising owner;
    private readonly Func<double> clock;
    private readonly double shownAt;

    internal AdCard(LocalAdvertising owner, AdKind kind, AdPromotion promotion, float countdownSeconds, Func<double> clock)
    {
        this.owner = owner;
        this.clock = clock;
        Kind = kind;
        Promotion = promotion;
        CountdownSeconds = countdownSeconds;
        shownAt = clock();
    }

    public AdKind Kind { get; }

    public AdPromotion Promotion { get; }

    /// <summary>Length of the countdown, in seconds of real time.</summary>
    public float CountdownSeconds { get; }

    /// <summary>Seconds of real time until the countdown ends; 0 once it has.</summary>
    public float SecondsLeft => (float)Math.Max(0, CountdownSeconds - (clock() - shownAt));

    /// <summary>The countdown as the card shows it: whole seconds, rounded up (3, 2, 1, then 0).</summary>
    public int SecondsLeftShown => (int)Math.Ceiling(SecondsLeft);

    /// <summary>True once the countdown has run out: a rewarded card closed now counts as watched.</summary>
    public bool CountdownFinished => SecondsLeft <= 0;

    /// <summary>Whether the close button works now.</summary>
    public bool CanClose => IsOpen && (Kind == AdKind.Rewarded || CountdownFinished);

    /// <summary>True from showing until the close is accepted.</summary>
    public bool IsOpen { get; internal set; } = true;

    /// <summary>
    /// The close button. Accepted when <see cref="CanClose"/>: the card goes, and the events follow on the
    /// main thread at the next delivery (rewarded: completed or skipped, then closed; interstitial: closed).
    /// </summary>
    /// <returns>False when the card may not close (yet), or is already closed.</returns>
    public bool Close() => owner.Close(this);
}
