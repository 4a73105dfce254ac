using System.Numerics;
using TriFret.Platform.UI;

namespace TriFret.Platform.Outside;

/// <summary>
/// Draws the services' cards and panels with the engine's widgets, on an overlay canvas
/// (<see cref="OverlayName"/>, sort order <see cref="OverlaySortOrder"/>) above every scene's canvas and
/// kept across scene loads. A card or panel covers the whole screen and takes every press, so nothing
/// of the game beneath it can be tapped. Made on the main thread; the overlay is built on first use.
/// </summary>
public sealed class CanvasOutsidePresenter : IOutsidePresenter
{
    public const string OverlayName = "Outside Overlay";

    public const int OverlaySortOrder = 10_000;

    private readonly Engine engine;
    private Canvas? overlay;
    private (AdCard Card, GameObject View)? shownCard;
    private GameObject? panelView;

    public CanvasOutsidePresenter(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
    }

    /// <summary>The card's view while one is up ("Card" under the overlay), or null.</summary>
    public GameObject? CardView => shownCard?.View;

    /// <summary>The open panel's view ("Panel" under the overlay), or null.</summary>
    public GameObject? PanelView => panelView is { IsDestroyed: false } ? panelView : null;

    public void ShowCard(AdCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        if (shownCard is { } old)
        {
            GameObject.Destroy(old.View);
        }

        var view = OutsideCardView.Build(Overlay().Transform, card);
        shownCard = (card, view.GameObject);
    }

    public void HideCard(AdCard card)
    {
        if (shownCard is { } shown && ReferenceEquals(shown.Card, card))
        {
            GameObject.Destroy(shown.View);
            shownCard = null;
        }
    }

    public void ShowPanel(OutsidePanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ClosePanel();
        panelView = BuildPanel(Overlay().Transform, panel);

        // A card stays on top of a panel opened behind it.
        if (shownCard is { } shown)
        {
            shown.View.Transform.SetAsLastSibling();
        }
    }

    /// <summary>Closes the open panel (its close button does the same).</summary>
    public void ClosePanel()
    {
        if (panelView is { IsDestroyed: false })
        {
            GameObject.Destroy(panelView);
        }

        panelView = null;
    }

    private Canvas Overlay()
    {
        if (overlay is { IsDestroyed: false })
        {
            return overlay;
        }

        var previous = Engine.Current;
        Engine.Current = engine;
        try
        {
            overlay = Ui.Canvas(OverlayName, sortOrder: OverlaySortOrder);
            engine.Scenes.DontDestroyOnLoad(overlay.GameObject);
            return overlay;
        }
        finally
        {
            Engine.Current = previous;
        }
    }

    private GameObject BuildPanel(Transform parent, OutsidePanel panel)
    {
        // A dim layer over the game that takes the presses, and the panel on it.
        var dim = Ui.Panel(parent, "Panel", new Color(0, 0, 0, 0.72f), 0);
        dim.Rect().Fill();
        dim.GameObject.AddComponent<OutsidePanelKeys>().Close = ClosePanel;
        var box = Ui.Panel(dim.Transform, "Box", UiTheme.Surface).Place(0.5f, 0.5f, 0, 0, 484, 780);
        Ui.Label(box.Transform, "Title", panel.Title, UiTheme.TitleSize, bold: true).Place(0.5f, 1, 0, -50, 440, 60);
        var list = Ui.ScrollList(box.Transform, "List", out var content).Place(0.5f, 0.5f, 0, 25, 444, 530);
        list.GetComponent<Image>()!.Color = UiTheme.Background;
        foreach (var row in panel.Rows)
        {
            var entry = Ui.Panel(content, "Row", UiTheme.SurfaceRaised, 10);
            entry.Rect().SizeDelta = new Vector2(0, 56);
            entry.RaycastTarget = false;
            Ui.Label(entry.Transform, "Name", row.Name, 22, UiTheme.Text, TextAnchor.MiddleLeft).Rect().Fill(14);
            Ui.Label(entry.Transform, "Value", row.Value, 22, UiTheme.Accent, TextAnchor.MiddleRight, bold: true).Rect().Fill(14);
        }

        if (panel.Rows.Count == 0)
        {
            Ui.Label(list.Transform, "Empty", panel.EmptyText, UiTheme.BodySize, UiTheme.TextMuted).Rect().Fill(20);
        }

        Ui.Button(box.Transform, "Close", "Close", ClosePanel).Place(0.5f, 0, 0, 56, 220, 64);
        return dim.GameObject;
    }
}
