/*
 * Builds two interface trees that start hidden: the results panel, with its sliding strip of
 * pages, and the card used for sharing. BuildResults stores the labels and buttons it makes in the
 * shared Interface object, which Build later hands to the manager, the controls and the status
 * behaviour, so it has to run before that wiring. Page lays out one page of the strip. Other parts
 * are reached by object name or through Holder objects, which makes the name strings part of the
 * contract.
 */
using System.Numerics;
using TriFret.Game.Common;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>The results strip (score, coins, top three, new high score) and the sharing card.</summary>
public static partial class GameplayScene
{
    /// <summary>
    /// Width of the card inside a 540-wide page, leaving 20 free on either side.
    /// </summary>
    private const float PageWidth = 500f;

    /// <summary>
    /// Fills the results fields of ui as it goes and returns the panel's root object, switched off.
    /// </summary>
    private static GameObject BuildResults(Transform root, Interface ui)
    {
        var results = Ui.Panel(root, "results_panel", UiTheme.Background, 0);
        results.Rect().Stretch();
        Ui.Label(results.Transform, "title", "RESULTS", 18, UiTheme.TextMuted, bold: true).Place(0.5f, 1, 0, -40, 400, 26);
        // The three lines above the bottom buttons sit 32 apart, at 150, 182 and 214. They start
        // empty; Build passes them to GameplayStatus.
        ui.Timing = Ui.Label(results.Transform, "timing", string.Empty, 15, UiTheme.TextMuted).Place(0.5f, 0, 0, 150, 480, 22);
        ui.Grade = Ui.Label(results.Transform, "grade", string.Empty, 21, UiTheme.Text, bold: true).Place(0.5f, 0, 0, 214, 480, 30);
        ui.Judgements = Ui.Label(results.Transform, "judgements", string.Empty, 17, UiTheme.Text).Place(0.5f, 0, 0, 182, 480, 24);

        // What the play earned, on screen whichever page shows.
        ui.Summary = Ui.Label(results.Transform, "summary", string.Empty, 20, UiTheme.Text, bold: true).Place(0.5f, 1, 0, -72, 500, 30);

        // Each hit's timing over the song: early above the line, late below, misses in red.
        var graph = Ui.Panel(results.Transform, "offset_graph", UiTheme.Surface, 8).Place(0.5f, 1, 0, -108, 480, 46);
        graph.RaycastTarget = false;
        var middle = Ui.Panel(graph.Transform, "on_time", UiTheme.TextMuted with { A = 0.5f }, 0).Place(0.5f, 0.5f, 0, 0, 480, 1);
        middle.RaycastTarget = false;
        Ui.Label(graph.Transform, "early", "early", 11, UiTheme.TextMuted, TextAnchor.UpperLeft).Place(0, 1, 4, -1, 60, 14);
        Ui.Label(graph.Transform, "late", "late", 11, UiTheme.TextMuted, TextAnchor.LowerLeft).Place(0, 0, 4, 1, 60, 14);
        ui.Graph = graph.GameObject.AddComponent<OffsetGraph>();

        // The strip slides left inside a clipped window one page wide; a click on it moves on a page.
        var panel = Ui.Element(results.Transform, "panel");
        panel.Place(0.5f, 0.5f, 0, 40, 540, 560);
        // Clips the strip to this 540-wide window: with the strip at x 0, page A fills it and page
        // B, starting at 550, is cut off.
        panel.GameObject.AddComponent<RectMask>();
        // Invisible but still clickable. It is made before the strip, so it lies behind the pages,
        // and their cards and rows turn RaycastTarget off to let clicks through to it.
        ui.NextButton = Ui.Button(panel, "next_area", string.Empty, color: Color.White with { A = 0 });
        ui.NextButton.Rect().Stretch();
        var strip = Ui.Element(panel, "content");
        // Anchors and pivot are at the left middle, so the strip's x is minus the offset of the
        // page in view: -550 shows page B.
        strip.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(2200, 560));

        // Pages A to C start 550 apart: a 540-wide page and a gap of 10.
        var a = Page(strip, "panel_A", 0, "Final score");
        Ui.Label(a, "score_text", "0", 72, UiTheme.Text, bold: true).Place(0.5f, 0.5f, 0, 20, 460, 100);
        var b = Page(strip, "panel_B", 550, "Coins earned");
        Ui.Label(b, "disks_text", "0", 72, UiTheme.Warning, bold: true).Place(0.5f, 0.5f, 0, 20, 460, 100);
        // Fixed text, so a change to the coin rate has to be repeated here.
        Ui.Label(b, "hint", "one coin for every 50 points", 17, UiTheme.TextMuted).Place(0.5f, 0.5f, 0, -54, 440, 26);

        var c = Page(strip, "panel_C", 1100, "Top three");
        string[] places = ["first", "second", "third"];
        for (var i = 0; i < 3; i++)
        {
            // Rows centre at 120, 42 and -36; at 64 high they leave gaps of 14.
            var y = 120 - (i * 78);
            var row = Ui.Panel(c, places[i] + "_row", UiTheme.SurfaceRaised, 12).Place(0.5f, 0.5f, 0, y, 440, 64);
            row.RaycastTarget = false;
            Ui.Label(row.Transform, "place", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, i == 0 ? GameplayLook.Gold : UiTheme.TextMuted, bold: true).Place(0, 0.5f, 16, 0, 40, 48);
            // Name and score are children of the page, not of the row, so they repeat the row's y
            // and are found directly under panel_C.
            Ui.Label(c, places[i] + "_text", "-", 24, UiTheme.Text, TextAnchor.MiddleLeft).Place(0.5f, 0.5f, -50, y, 220, 48);
            Ui.Label(c, places[i] + "_score", "0", 26, UiTheme.Text, TextAnchor.MiddleRight, bold: true).Place(0.5f, 0.5f, 130, y, 180, 48);
        }

        ui.LeaderboardButton = Ui.Button(c, "leaderboard_button", "Leaderboard", color: UiTheme.SurfaceRaised).Place(0.5f, 0.5f, 0, -150, 260, 56);

        // Lies four steps of 550 along, not next to page C, so the strip must move to -2200 to
        // show it.
        var d = Page(strip, "panel_D", 2200, "New high score!");
        Ui.Label(d, "prompt", "Your name for the table", 20, UiTheme.TextMuted).Place(0.5f, 0.5f, 0, 70, 440, 30);
        // Build finds this field by the path panel/content/panel_D/name_inputfield. Renaming any
        // object on that path leaves the controls' name_field null without an error.
        Ui.InputField(d, "name_inputfield", "Your name", 16).Place(0.5f, 0.5f, 0, 10, 360, 60);
        ui.ContinueButton = Ui.Button(d, "continue_button", "Continue").Place(0.5f, 0.5f, 0, -80, 260, 60);

        // Menu and Share hang on the panel, not the strip, so they stay put while pages slide.
        ui.MenuButton = Ui.Button(results.Transform, "menu_button", "Menu").Place(0.5f, 0, -110, 70, 200, 60);
        ui.ShareButton = Ui.Button(results.Transform, "share_button", "Share", color: UiTheme.SurfaceRaised).Place(0.5f, 0, 110, 70, 200, 60);
        // Between the title and the offset offer, shown once the results are done.
        ui.WatchButton = Ui.Button(results.Transform, "watch_button", "Watch replay", color: UiTheme.SurfaceRaised).Place(0.5f, 1, 0, -80, 200, 34);
        if (ui.WatchButton.Transform.Find("Text")?.GetComponent<Label>() is { } watchText)
        {
            // Smaller type to suit a button only 34 high.
            watchText.FontSize = 17;
        }

        ui.WatchButton.GameObject.SetActive(false);

        // Effects of a double-score day, through holders.
        var confetti = GameplayLook.Stream(results.Transform, "confetti", GameplayLook.Gold, 40, 120, 10, 2.5f);
        confetti.Transform.LocalPosition = new Vector3(270, 900, 0);
        confetti.Shape.Radius = 260;
        confetti.Main.GravityModifier = 20;
        confetti.GameObject.SetActive(false);
        var promo = Ui.Panel(results.Transform, "double_promo", UiTheme.Warning, 999).Place(0.5f, 1, 0, -80, 300, 40);
        promo.RaycastTarget = false;
        Ui.Label(promo.Transform, "text", "DOUBLE SCORE DAY", 18, Color.Black, bold: true).Rect().Stretch();
        promo.GameObject.SetActive(false);
        // The holder keeps a reference to its target, so the effect can be reached and switched on
        // while it is inactive.
        Holder(results.Transform, "confetti_data", confetti.GameObject);
        Holder(results.Transform, "double_promo_data", promo.GameObject);
        results.GameObject.SetActive(false);
        return results.GameObject;
    }

    /// <summary>
    /// Returns the page, not its card, so callers add content as later siblings that draw over the
    /// card.
    /// </summary>
    private static RectTransform Page(RectTransform strip, string name, float x, string caption)
    {
        // A page is one window wide; its card sits inset, so a page moved by x lines up like the others.
        var page = Ui.Element(strip, name);
        page.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(540, 520));
        var card = Ui.Panel(page, "card", UiTheme.Surface, UiTheme.CornerRadius).Place(0.5f, 0.5f, 0, 0, PageWidth, 520);
        card.OutlineWidth = 2;
        card.OutlineColor = UiTheme.Outline;
        card.RaycastTarget = false;
        // Invariant casing keeps captions the same in every culture; Turkish rules would turn the
        // i of "Final" into a dotted capital.
        Ui.Label(page, "caption", caption.ToUpperInvariant(), 18, UiTheme.TextMuted, bold: true).Place(0.5f, 1, 0, -34, 440, 28);
        return page;
    }

    /// <summary>The card shared from the results: its own canvas over the game and the camera that renders it.</summary>
    private static GameObject BuildSharingCard(Transform content)
    {
        var canvas = Ui.Canvas("SharingCanvas", content, 50);
        var card = Ui.Panel(canvas.Transform, "sharing_card", GameplayLook.CardBackground, 0);
        card.Rect().Stretch();
        Ui.Label(card.Transform, "brand", "TriFret", 30, UiTheme.Accent, bold: true).Place(0.5f, 1, 0, -120, 400, 44);
        Ui.Label(card.Transform, "caption", "SCORE", 18, UiTheme.TextMuted, bold: true).Place(0.5f, 0.5f, 0, 150, 400, 28);
        var level = Ui.Label(card.Transform, "difficulty", string.Empty, 20, UiTheme.Accent, bold: true).Place(0.5f, 0.5f, 0, 22, 460, 28);
        level.WordWrap = true;
        var title = Ui.Label(card.Transform, "song_title", string.Empty, 36, UiTheme.Text, bold: true).Place(0.5f, 0.5f, 0, 84, 460, 84);
        var score = Ui.Label(card.Transform, "score_text", "0", 84, GameplayLook.Gold, bold: true).Place(0.5f, 0.5f, 0, -60, 480, 110);
        for (var i = 0; i < 3; i++)
        {
            // Subtracting 1 centres the row of dots: x is -90, 0 and 90.
            var dot = Ui.Panel(card.Transform, "lane_" + i, GameplayLook.Lanes[i], 0).Place(0.5f, 0, (i - 1) * 90, 200, 64, 64);
            dot.Shape = ShapeKind.Ellipse;
        }

        Holder(card.Transform, "song_title_data", title.GameObject);
        Holder(card.Transform, "score_text_data", score.GameObject);
        var eye = new GameObject("Camera", card.Transform);
        var camera = eye.AddComponent<Camera>();
        // A mask of 0 selects no layers, so this camera draws none of the game's objects behind
        // the card.
        camera.CullingMask = 0;
        camera.BackgroundColor = GameplayLook.CardBackground;
        // The camera is a child of the card, so switching the card on or off does the same to the
        // camera. Build puts the returned card in the sharing_content_data holder.
        card.GameObject.SetActive(false);
        return card.GameObject;
    }
}
