using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Main;

/// <summary>The menu's look: cards, prompts over a dimmed screen, coins and locks, in the sandbox's palette.</summary>
internal static class MenuLook
{
    public static readonly Color Coin = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public static readonly Color CoinDark = Color.FromBytes(0xC9, 0x8A, 0x12);
    public static readonly Color Dim = new(0.02f, 0.02f, 0.05f, 0.74f);
    public static readonly Color Purple = Color.FromBytes(0x9B, 0x6B, 0xFF);

    /// <summary>Colour of each difficulty, easy to extreme.</summary>
    public static readonly Color[] Difficulty =
    [
        UiTheme.Success,
        UiTheme.Accent,
        UiTheme.Warning,
        UiTheme.Danger,
    ];

    public static readonly string[] DifficultyNames = ["Easy", "Medium", "Hard", "Extreme"];

    /// <summary>A full-screen element.</summary>
    public static RectTransform Full(Transform parent, string name)
    {
        var rt = Ui.Element(parent, name);
        rt.Fill();
        return rt;
    }

    /// <summary>A raised card with a hairline outline.</summary>
    public static Image Card(Transform parent, string name, float anchorY, float y, float width, float height, float anchorX = 0.5f, float x = 0)
    {
        var card = Ui.Panel(parent, name, UiTheme.Surface).Place(anchorX, anchorY, x, y, width, height);
        card.OutlineWidth = 1.5f;
        card.OutlineColor = UiTheme.Outline;
        return card;
    }

    /// <summary>Small caps caption at the top-left of a card.</summary>
    public static Label Caption(Transform card, string text, float y = -14) =>
        Ui.Label(card, "Caption", text.ToUpperInvariant(), 15, UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true).Place(0, 1, 22, y, 300, 22);

    /// <summary>
    /// A prompt: a dimmed layer over the whole screen that takes every press, with a card in the
    /// middle. Returns the layer (inactive) and the card.
    /// </summary>
    public static (GameObject Root, Transform Card) Prompt(Transform parent, string name, string title, float height, Color? accent = null)
    {
        var dim = Ui.Panel(parent, name, Dim, 0);
        dim.Rect().Fill();
        var card = Card(dim.Transform, "Image", 0.5f, 0, 460, height);
        var stripe = Ui.Panel(card.Transform, "Stripe", accent ?? UiTheme.Accent, 3).Place(0.5f, 1, 0, -14, 64, 6);
        stripe.RaycastTarget = false;
        Ui.Label(card.Transform, "Title", title, 30, UiTheme.Text, bold: true).Place(0.5f, 1, 0, -34, 420, 44);
        dim.GameObject.SetActive(false);
        return (dim.GameObject, card.Transform);
    }

    public static Label Body(Transform card, string text, float y, float height = 80, float size = 21) =>
        Ui.Label(card, "Body", text, size, UiTheme.TextMuted).Place(0.5f, 1, 0, y, 404, height);

    /// <summary>A coin: a gold disc with a darker rim.</summary>
    public static Image CoinIcon(Transform parent, string name, float size)
    {
        var rim = Ui.Panel(parent, name, CoinDark, 0);
        rim.Shape = ShapeKind.Ellipse;
        rim.RaycastTarget = false;
        rim.Rect().SizeDelta = new Vector2(size, size);
        var face = Ui.Panel(rim.Transform, "Face", Coin, 0);
        face.Shape = ShapeKind.Ellipse;
        face.RaycastTarget = false;
        face.Rect().Fill(size * 0.12f);
        return rim;
    }

    /// <summary>A coin icon and an amount label side by side, centred on (x, y) of the anchor.</summary>
    public static Label CoinAmount(Transform parent, string name, float anchorX, float anchorY, float x, float y, float size, string text, TextAnchor align = TextAnchor.MiddleLeft, float width = 200)
    {
        var row = Ui.Element(parent, name).Place(anchorX, anchorY, x, y, width, size + 8);
        CoinIcon(row, "Coin", size).Place(0, 0.5f, 0, 0, size, size);
        return Ui.Label(row, "Amount", text, size * 0.95f, UiTheme.Text, align, bold: true).Place(0, 0.5f, size + 8, 0, width - size - 8, size + 8);
    }

    /// <summary>A coin amount that stays inside a pill of <paramref name="width"/>: the figure shrinks instead of running past its right edge.</summary>
    public static Label CoinCounter(Transform pill, string name, float width, string text)
    {
        var amount = CoinAmount(pill, name, 0, 0.5f, 14, 0, 30, text, width: width);
        amount.WordWrap = false;
        amount.GameObject.AddComponent<FitText>();
        return amount;
    }

    /// <summary>A padlock drawn from shapes.</summary>
    public static RectTransform LockIcon(Transform parent, string name, float size)
    {
        var root = Ui.Element(parent, name);
        root.SizeDelta = new Vector2(size, size);
        var shackle = Ui.Panel(root, "Shackle", new Color(0, 0, 0, 0), 0).Place(0.5f, 1, 0, 0, size * 0.6f, size * 0.62f);
        shackle.Shape = ShapeKind.RoundedRectangle;
        shackle.CornerRadius = size * 0.3f;
        shackle.OutlineWidth = size * 0.12f;
        shackle.OutlineColor = UiTheme.Text;
        shackle.RaycastTarget = false;
        var body = Ui.Panel(root, "Body", UiTheme.Text, size * 0.1f).Place(0.5f, 0, 0, 0, size * 0.86f, size * 0.58f);
        body.RaycastTarget = false;
        var hole = Ui.Panel(body.Transform, "Hole", UiTheme.Surface, 0).Place(0.5f, 0.5f, 0, 0, size * 0.14f, size * 0.22f);
        hole.Shape = ShapeKind.Ellipse;
        hole.RaycastTarget = false;
        return root;
    }

    /// <summary>A button with a muted look for secondary actions.</summary>
    public static Button Secondary(Transform parent, string name, string caption) => Ui.Button(parent, name, caption, color: UiTheme.SurfaceRaised);

    /// <summary>A round icon button with a short caption ("‹", "f" …).</summary>
    public static Button Round(Transform parent, string name, string caption, float size, Color? color = null)
    {
        var b = Ui.Button(parent, name, caption, color: color ?? UiTheme.SurfaceRaised);
        var image = (Image)b.TargetGraphic!;
        image.Shape = ShapeKind.Ellipse;
        b.Rect().SizeDelta = new Vector2(size, size);
        return b;
    }

    /// <summary>A badge ("2× COINS") in the coin colour.</summary>
    public static Image Badge(Transform parent, string name, string text, float anchorX, float anchorY, float x, float y, float width = 150)
    {
        var badge = Ui.Panel(parent, name, Coin, 999).Place(anchorX, anchorY, x, y, width, 40);
        badge.RaycastTarget = false;
        Ui.Label(badge.Transform, "Text", text, 19, Color.FromBytes(0x3A, 0x25, 0x00), bold: true).Rect().Fill();
        return badge;
    }
}
