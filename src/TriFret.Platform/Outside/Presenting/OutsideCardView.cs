using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Platform.Outside;

/// <summary>
/// The look of one advertisement card: a full-screen promotion with its countdown and a close button
/// that works when the card says it may close. Follows the card every frame, whatever the time scale.
/// While it is up it owns the keyboard in every scene: Escape closes it when it may close, Enter once
/// its countdown has run out, and no key reaches the game beneath.
/// </summary>
internal sealed class OutsideCardView : Behaviour, IKeyOwner
{
    /// <summary>The card shown.</summary>
    public AdCard? Card { get; set; }

    public Label? Countdown { get; set; }

    public Button? CloseButton { get; set; }

    /// <summary>The countdown line for the card as it stands.</summary>
    public static string CountdownText(AdCard card) => (card.Kind, card.CountdownFinished) switch
    {
        (AdKind.Rewarded, false) => $"Reward in {card.SecondsLeftShown}",
        (AdKind.Rewarded, true) => "Reward earned",
        (_, false) => $"You can close this in {card.SecondsLeftShown}",
        _ => string.Empty,
    };

    internal static OutsideCardView Build(Transform parent, AdCard card)
    {
        var back = Ui.Panel(parent, "Card", UiTheme.Background, 0);
        back.Rect().Fill();
        var view = back.GameObject.AddComponent<OutsideCardView>();
        view.Card = card;
        Ui.Label(back.Transform, "Tag", "PROMOTION", 18, UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true).Place(0, 1, 28, -40, 300, 30);
        var art = Ui.Panel(back.Transform, "Art", UiTheme.Accent, 36).Place(0.5f, 0.5f, 0, 150, 300, 300);
        Ui.Label(art.Transform, "Note", "♪", 160, Color.White, bold: true).Rect().Fill();
        Ui.Label(back.Transform, "Title", card.Promotion.Title, UiTheme.TitleSize + 6, bold: true).Place(0.5f, 0.5f, 0, -70, 480, 100);
        Ui.Label(back.Transform, "Subtitle", card.Promotion.Subtitle, UiTheme.BodySize, UiTheme.TextMuted).Place(0.5f, 0.5f, 0, -160, 460, 80);
        view.Countdown = Ui.Label(back.Transform, "Countdown", CountdownText(card), 22, UiTheme.Text).Place(0.5f, 0, 0, 160, 460, 40);
        view.CloseButton = Ui.Button(back.Transform, "Close", "Close", () => card.Close(), UiTheme.SurfaceRaised).Place(1, 1, -28, -28, 130, 56);
        view.Refresh();
        return view;
    }

    public void HandleKeys(KeyboardState keys)
    {
        if (Card is not { } card)
        {
            return;
        }

        var enter = keys.GetKeyDown(Key.Enter) || keys.GetKeyDown(Key.KeypadEnter);
        if (keys.GetKeyDown(Key.Escape) || (enter && card.CountdownFinished))
        {
            card.Close();
        }
    }

    protected internal override void OnEnable() => KeyOwnership.Take(Engine, this);

    protected internal override void OnDisable() => KeyOwnership.Give(Engine, this);

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        if (Card is null)
        {
            return;
        }

        if (Countdown is not null)
        {
            Countdown.Text = CountdownText(Card);
        }

        if (CloseButton is not null && CloseButton.Interactable != Card.CanClose)
        {
            CloseButton.Interactable = Card.CanClose;
        }
    }
}
