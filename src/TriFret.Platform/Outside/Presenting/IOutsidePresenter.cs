namespace TriFret.Platform.Outside;

/// <summary>
/// Puts the stand-in services' screens in front of the game: advertisement cards and the game-services
/// panels. The services decide everything (what is shown, when a card may close, which events follow);
/// a presenter only draws and reports presses. Main thread only.
/// </summary>
public interface IOutsidePresenter
{
    /// <summary>
    /// Shows <paramref name="card"/> over the whole screen until <see cref="HideCard"/>. The presenter
    /// reads <see cref="AdCard.SecondsLeft"/> and <see cref="AdCard.CanClose"/> every frame and calls
    /// <see cref="AdCard.Close"/> when its close button is pressed.
    /// </summary>
    void ShowCard(AdCard card);

    /// <summary>Takes down a card shown by <see cref="ShowCard"/>; called once, after its close was accepted.</summary>
    void HideCard(AdCard card);

    /// <summary>Shows a panel of leaderboards or achievements until the player closes it; a newer panel replaces an open one.</summary>
    void ShowPanel(OutsidePanel panel);
}
