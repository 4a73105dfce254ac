namespace TriFret.Platform.Outside;

/// <summary>
/// A presenter with no screen: it remembers what the services showed, and tests (or a headless run)
/// press its buttons. The engine uses it until a host sets a drawing one.
/// </summary>
public sealed class HeadlessOutsidePresenter : IOutsidePresenter
{
    private readonly List<AdCard> cards = [];
    private readonly List<OutsidePanel> panels = [];

    /// <summary>The card on screen, or null.</summary>
    public AdCard? Card { get; private set; }

    /// <summary>The open panel, or null.</summary>
    public OutsidePanel? Panel { get; private set; }

    /// <summary>Every card shown, oldest first.</summary>
    public IReadOnlyList<AdCard> ShownCards => cards;

    /// <summary>Every panel shown, oldest first.</summary>
    public IReadOnlyList<OutsidePanel> ShownPanels => panels;

    public void ShowCard(AdCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        Card = card;
        cards.Add(card);
    }

    public void HideCard(AdCard card)
    {
        if (ReferenceEquals(Card, card))
        {
            Card = null;
        }
    }

    public void ShowPanel(OutsidePanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        Panel = panel;
        panels.Add(panel);
    }

    /// <summary>Presses the card's close button; false when no card is up or it may not close yet.</summary>
    public bool PressClose() => Card?.Close() ?? false;

    /// <summary>Presses the open panel's close button.</summary>
    public void ClosePanel() => Panel = null;
}
