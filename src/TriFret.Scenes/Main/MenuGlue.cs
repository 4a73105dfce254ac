using TriFret.Game.Common;
using TriFret.Game.Menu;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Main;

/// <summary>
/// Hides the coin counter on the level settings, whose own counter shows the purchases counting
/// down, and lets no press reach its "+" while a panel's own modal (the Keys panel, drawn beneath
/// the counter) owns the pointer.
/// </summary>
public sealed class CoinPill : Behaviour
{
    private CanvasGroup? group;

    protected override void Awake() => group = GameObject.AddComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        var shown = MainManager.instance is not { } m || m.current_panel != MainManager.level_settings_panel;
        var covered = Game.Feel.FeelPreferences.TakesKeys;
        if (group is not null)
        {
            group.Alpha = !shown ? 0 : covered ? 0.35f : 1;
            group.BlocksRaycasts = shown && !covered;
        }
    }
}

/// <summary>Shrinks a one-line label's font so that its text fits its width (a coin counter past 999).</summary>
public sealed class FitText : Behaviour
{
    private float size;
    private string? fitted;

    protected override void LateUpdate()
    {
        if (GetComponent<Label>() is not { } label || label.Text == fitted)
        {
            return;
        }

        if (size == 0)
        {
            size = label.FontSize;
        }

        fitted = label.Text;
        label.FontSize = size;
        var width = label.PreferredSize.Width;
        var room = label.RectTransform?.Size.X ?? width;
        if (width > room && width > 0)
        {
            label.FontSize = size * room / width;
        }
    }
}

/// <summary>The mouse wheel over the carousel pages it.</summary>
public sealed class CarouselWheel : Behaviour, IScrollHandler
{
    public void OnScroll(float steps)
    {
        if (MainManager.instance is not { } menu)
        {
            return;
        }

        if (steps < 0)
        {
            menu.next_song();
        }
        else if (steps > 0)
        {
            menu.previous_song();
        }
    }
}

/// <summary>
/// A drag anywhere on the carousel is a flick, never a tap: taking the drag cancels the press of the
/// cover (or any button) it started on, and the panel's swipe recogniser pages.
/// </summary>
public sealed class CarouselDrag : Behaviour, IDragHandler
{
    public void OnBeginDrag(in PointerEvent e)
    {
    }

    public void OnDrag(in PointerEvent e)
    {
    }

    public void OnEndDrag(in PointerEvent e)
    {
    }
}

/// <summary>"2 / 5" under the carousel.</summary>
public sealed class CarouselIndicator : Behaviour
{
    private (int Level, int Amount, Label? Label) shown = (-1, -1, null);

    protected override void LateUpdate()
    {
        if (MainManager.instance is { } menu && GetComponent<Label>() is { } label)
        {
            // The text is made again only when it changes: the menu's frame makes no garbage.
            var now = (menu.current_level, menu.level_amount, label);
            if (now == shown)
            {
                return;
            }

            shown = now;
            label.Text = menu.level_amount == 0 ? "No songs yet" : $"{menu.current_level + 1} / {menu.level_amount}";
        }
    }
}

/// <summary>A video link's button: opens the address its holder carries (set when the list is filled).</summary>
public sealed class LinkButton : Behaviour
{
    public void pressed()
    {
        if (GetComponent<AttachedData>() is { } data)
        {
            MainManager.instance?.links_redirect_button_pressed(data);
        }
    }
}

/// <summary>
/// On the carousel's strip: draws each entry's card nearer the middle the further the entry is from
/// it, smaller and dimmer, so that a wide window shows the neighbouring songs beside the current one
/// (in a portrait window they stay past the edges). The entries themselves keep their places, 1000
/// units apart; only the current card takes the pointer.
/// </summary>
public sealed class CarouselNeighbours : Behaviour
{
    /// <summary>How far a neighbour's card is drawn towards the middle, as a share of the spacing.</summary>
    public const float Pull = 0.44f;

    protected override void LateUpdate()
    {
        if (Transform is not RectTransform strip)
        {
            return;
        }

        for (var i = 0; i < strip.ChildCount; i++)
        {
            // Entries the carousel keeps inactive (far from the view) are neither drawn nor placed.
            if (strip.GetChild(i) is not RectTransform entry || !entry.GameObject.ActiveSelf || entry.Find("card") is not RectTransform card)
            {
                continue;
            }

            var offset = entry.AnchoredPosition.X + strip.AnchoredPosition.X;
            var away = Math.Clamp(MathF.Abs(offset) / MainManager.entry_spacing, 0, 1);
            card.AnchoredPosition = new System.Numerics.Vector2(-MathF.Sign(offset) * away * Pull * MainManager.entry_spacing, card.AnchoredPosition.Y);
            var scale = 1 - (0.22f * away);
            card.LocalScale = new System.Numerics.Vector3(scale, scale, 1);
            if (card.Find("dim")?.GetComponent<Image>() is { } dim)
            {
                dim.Alpha = 0.6f * away;
            }

            var group = card.GetComponent<CanvasGroup>() ?? card.GameObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = away < 0.5f;
        }
    }
}
