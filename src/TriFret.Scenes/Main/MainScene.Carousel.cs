/*
 * Builds the song selection panel: a clear swipe area at the back, the sliding strip above it,
 * then the header, the side buttons and the bottom bar. Carousel() assembles the panel and calls
 * EntryTemplate() once for the card pattern, passing the strip and the template to Holder under
 * MainManager's constants. No entry is put on the strip here. Clicks and swipes are bound to Menu,
 * so the handlers run on MainManager and this code keeps no selection state.
 */
using System.Numerics;
using TriFret.Game.Menu;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Main;

/// <summary>The song carousel: a masked viewport over the sliding strip, its entry template and its buttons.</summary>
public static partial class MainScene
{
    /// <summary>Cover size on the carousel, units.</summary>
    public const float CoverSize = 376;

    private sealed partial class Builder
    {
        public GameObject Carousel()
        {
            var panel = MenuLook.Full(Root, "carousel_panel");
            Header(panel, "Songs", m => m.exit_song_selection());

            // Swipes and the wheel anywhere on the panel; a clear backdrop gives empty space something to hit.
            var area = Ui.Panel(panel, "swipe_area", new Color(0, 0, 0, 0), 0);
            area.Rect().Fill();
            // The header was added first, so the area has to move to index 0; left in front, it
            // would cover the back button and take its clicks.
            area.Transform.SetSiblingIndex(0);
            panel.GameObject.AddComponent<CarouselWheel>();
            panel.GameObject.AddComponent<CarouselDrag>();
            var swipe = panel.GameObject.AddComponent<SwipeGestureRecognizer>();
            swipe.MinimumVelocity = MainManager.swipe_velocity;
            swipe.MinimumDistance = 60;
            // The handler gets the recognizer itself, so song_selection_slide can read the
            // gesture's state instead of being told a direction.
            swipe.StateUpdated.Add(Menu, (m, r) => m.song_selection_slide(r));

            // The strip "menu_view" slides; entries 1000 units apart are off screen but for the current one.
            var strip = Ui.Element(panel, "menu_view");
            // Anchors and pivot are all at the centre and the size is zero, so the strip is a
            // point in the panel's middle from which entry positions are measured.
            strip.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            // Index 1 keeps the strip just above the swipe area and below the header and the
            // controls added later.
            strip.Transform.SetSiblingIndex(1);
            strip.GameObject.AddComponent<CarouselNeighbours>();
            Holder(MainManager.menu_content_data, strip.GameObject);
            Holder(MainManager.menu_item_template, EntryTemplate());

            // Beside the current card, where a portrait window's edges put them, whatever the width.
            var previous = MenuLook.Round(panel, "previous_button", "<", 56).Place(0.5f, 0.5f, -238, 116, 56, 56);
            previous.GetComponentInChildren<Label>()!.FontSize = 40;
            previous.OnClick.Add(Menu, m => m.previous_song());
            // Mirrors the previous button: centred 238 from the middle and 56 wide, its inner edge
            // is at 238 - 28 = 210, half the card's 420, so it touches the card without covering
            // it.
            var next = MenuLook.Round(panel, "next_button", ">", 56).Place(0.5f, 0.5f, 238, 116, 56, 56);
            next.GetComponentInChildren<Label>()!.FontSize = 40;
            next.OnClick.Add(Menu, m => m.next_song());

            // The three buttons take 120 + 210 + 120 = 450 of the bar's 484 units, which leaves a
            // gap of 17 on each side of Play.
            var bar = Ui.Element(panel, "bar").Place(0.5f, 0, 0, 150, 484, 70);
            var first = MenuLook.Secondary(bar, "first_button", "« First").Place(0, 0.5f, 0, 0, 120, 56);
            first.GetComponentInChildren<Label>()!.FontSize = 20;
            first.OnClick.Add(Menu, m => m.first_button_pressed());
            var play = Ui.Button(bar, "play_song_button", "Play").Place(0.5f, 0.5f, 0, 0, 210, 70);
            play.GetComponentInChildren<Label>()!.FontSize = 30;
            play.OnClick.Add(Menu, m => m.play_song_pressed());
            var last = MenuLook.Secondary(bar, "last_button", "Last »").Place(1, 0.5f, 0, 0, 120, 56);
            last.GetComponentInChildren<Label>()!.FontSize = 20;
            last.OnClick.Add(Menu, m => m.last_button_pressed());

            var indicator = Ui.Label(panel, "position_text", string.Empty, 19, UiTheme.TextMuted).Place(0.5f, 0, 0, 96, 300, 26);
            indicator.GameObject.AddComponent<CarouselIndicator>();
            Ui.Label(panel, "Hint", "← → or swipe · Home / End · Enter plays", 16, UiTheme.TextMuted).Place(0.5f, 0, 0, 56, 480, 24);
            return panel.GameObject;
        }

        /// <summary>One entry, 1000 units wide so that entries placed 1000 apart never overlap; the card sits in its middle.</summary>
        private GameObject EntryTemplate()
        {
            var template = GameObject.CreateTemplate("menu_item", new RectTransform());
            var rt = (RectTransform)template.Transform;
            // The width comes from entry_spacing, so entries stay edge to edge if that constant
            // changes. The height leaves 10 units above and below the 600-unit card.
            rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(MainManager.entry_spacing, 620));
            var item = template.AddComponent<SongItem>();

            var card = MenuLook.Card(rt, "card", 0.5f, 0, 420, 600);
            // Lets a press beside the cover fall through to the swipe area; the cover frame still
            // takes hits because it is a button.
            card.RaycastTarget = false;
            var confetti = Ui.Element(card.Transform, "confetti");
            confetti.Fill();
            // The fixed seed gives the same scatter on each run. Every bit draws three numbers in
            // order, so an extra draw would shift all the later bits.
            var random = new Random(7);
            for (var i = 0; i < 18; i++)
            {
                // Even bits sit near the top edge and odd ones near the bottom. Bit 5, for
                // example, is at 0.03 with colour 5 % 4 = 1; widths run from 8 to 15 and heights
                // from 14 to 23.
                var bit = Ui.Panel(confetti, "bit" + i, MenuLook.Difficulty[i % 4] with { A = 0.85f }, 2).Place(
                    (float)random.NextDouble(), i % 2 == 0 ? 0.97f : 0.03f, 0, 0, 8 + random.Next(8), 14 + random.Next(10));
                bit.RaycastTarget = false;
            }

            confetti.GameObject.SetActive(false);
            item.confetti = confetti.GameObject;

            var coverFrame = Ui.Panel(card.Transform, "cover_frame", UiTheme.SurfaceRaised, 18).Place(0.5f, 1, 0, -24, CoverSize, CoverSize);
            Ui.Label(coverFrame.Transform, "placeholder", "♪", 160, UiTheme.TextMuted).Rect().Fill();
            // Added after the placeholder so that it lies over the note sign. White leaves the
            // picture's colours untinted.
            var cover = Ui.Panel(coverFrame.Transform, "image_preview", Color.White, 0);
            cover.Rect().Fill();
            cover.PreserveAspect = true;
            var coverButton = coverFrame.GameObject.AddComponent<Button>();
            coverButton.TargetGraphic = coverFrame;
            coverButton.PressedScale = 0.98f;
            // Does the same as the Play button; the handler isn't told which entry was clicked.
            coverButton.OnClick.Add(Menu, m => m.play_song_pressed());
            item.image_preview = cover;
            item.promo_text = MenuLook.Badge(coverFrame.Transform, "promo_text", "2x COINS", 1, 1, -10, -10).GameObject;
            item.promo_text.SetActive(false);

            item.song_title = Ui.Label(card.Transform, "song_title", string.Empty, 32, UiTheme.Text, bold: true).Place(0.5f, 0, 0, 112, 420, 46);
            item.song_title.WordWrap = false;
            var best = Ui.Panel(card.Transform, "best", UiTheme.Background, 12).Place(0.5f, 0, 0, 40, 380, 56);
            best.RaycastTarget = false;
            Ui.Label(best.Transform, "label", "BEST", 15, UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true).Place(0, 0.5f, 16, 0, 60, 30);
            item.name_text = Ui.Label(best.Transform, "name_text", string.Empty, 21, UiTheme.Text, TextAnchor.MiddleLeft).Place(0, 0.5f, 76, 0, 180, 30);
            item.score_text = Ui.Label(best.Transform, "score_text", string.Empty, 23, UiTheme.Accent, TextAnchor.MiddleRight, bold: true).Place(1, 0.5f, -16, 0, 150, 30);

            // Dims a neighbour's card (see CarouselNeighbours); see-through on the current one.
            var dim = Ui.Panel(card.Transform, "dim", UiTheme.Background with { A = 0 }, 18);
            // Being the card's last child, it covers the cover, title and best score together;
            // taking no hits, it leaves the cover clickable.
            dim.Rect().Fill();
            dim.RaycastTarget = false;

            var source = template.AddComponent<AudioSource>();
            // Keeps a preview from starting by itself when an entry appears.
            source.PlayOnAwake = false;
            item.preview_audiosource = source;
            return template;
        }
    }
}
