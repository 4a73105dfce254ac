/*
 * Builds the panel on which a player picks a difficulty for a song, confirms the play or unlocks a
 * difficulty. LevelSettingsPanel adds a LevelSettings component to the panel and passes it to one
 * helper per section; the helpers create widgets, keep those needed later in its fields and bind
 * clicks to its methods. That component is the state they share, so it must exist before they run.
 * The choice box is left active and the confirmation box inactive, so the panel as built starts at
 * the choice. The prompts close through the menu controller, so their helpers are not static.
 */
using TriFret.Game.Menu;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Main;

/// <summary>The level settings panel: the song's top three, the four difficulties, the play confirmation and the purchase prompts.</summary>
public static partial class MainScene
{
    private sealed partial class Builder
    {
        /// <summary>
        /// Build puts the returned object last in menu.scenes and leaves it as the one active
        /// panel, so LevelSettings can register before start-up hides the panels.
        /// </summary>
        public GameObject LevelSettingsPanel()
        {
            var panel = MenuLook.Full(Root, "level_settings_panel");
            // The fields are filled after AddComponent returns, so code that LevelSettings ran
            // while being added would come before the assignments below.
            var settings = panel.GameObject.AddComponent<LevelSettings>();
            Header(panel, string.Empty, m => m.go_back_from_play());
            settings.level_title = Ui.Label(panel, "level_title", string.Empty, 36, UiTheme.Text, bold: true).Place(0.5f, 1, 0, -96, 480, 52);
            // The box is 52 high and the text 36, room for one line; wrapped, a long title would
            // need a second.
            settings.level_title.WordWrap = false;
            var coins = Ui.Panel(panel, "money", UiTheme.Surface, 999).Place(1, 1, -20, -20, 168, 52);
            coins.OutlineWidth = 1.5f;
            coins.OutlineColor = UiTheme.Outline;
            // The figure gets what is left of the pill's 168 after 14 and 12, which is 142. This
            // pill has no "+" to leave room for, unlike the menu's own.
            settings.level_money_text = MenuLook.CoinCounter(coins.Transform, "level_money", 168 - 14 - 12, "0");
            settings.confetti = MenuLook.Badge(panel, "confetti", "2x COINS on this song", 0.5f, 1, 0, -152, 260).GameObject;
            settings.confetti.SetActive(false);
            // The offset of 196 is the pill's 20 from the edge, its width of 168 and a gap of 8,
            // so a wider pill needs a larger offset here.
            var board = MenuLook.Round(panel, "leaderboard_button", "Top", 52).Place(1, 1, -196, -20, 52, 52);
            board.OnClick.Add(settings, s => s.leaderboard_button_pressed());
            settings.leaderboard_button = board;

            // The prompts come last, so that as the panel's later children they go over the boxes.
            TopThree(panel, settings);
            Difficulties(panel, settings);
            Confirmation(panel, settings);
            BuyPrompt(panel, settings);
            NoMoneyPrompt(panel, settings);
            return panel.GameObject;
        }

        /// <summary>
        /// Builds the three score rows in arrays, then copies index 0, 1 and 2 to the A, B and C
        /// fields, so A is first place. Until real scores are written, a row shows "-" and "0".
        /// </summary>
        private static void TopThree(Transform panel, LevelSettings settings)
        {
            var card = MenuLook.Card(panel, "top_three", 1, -204, 484, 196);
            MenuLook.Caption(card.Transform, "Top three");
            var names = new Label[3];
            var scores = new Label[3];
            for (var i = 0; i < 3; i++)
            {
                // The rows start at -58, -102 and -146. At 36 high the last ends at -182, which
                // leaves 14 inside the card's 196; a fourth row would not fit.
                var y = -58 - (i * 44);
                Ui.Label(card.Transform, "place" + (i + 1), (i + 1) + ".", 22, i == 0 ? MenuLook.Coin : UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true).Place(0, 1, 24, y, 40, 36);
                // Indexing the string gives the letter of the row: i = 0 names the objects name_A
                // and score_A, matching the fields they end up in.
                names[i] = Ui.Label(card.Transform, "name_" + "ABC"[i], "-", 22, UiTheme.Text, TextAnchor.MiddleLeft).Place(0, 1, 64, y, 240, 36);
                scores[i] = Ui.Label(card.Transform, "score_" + "ABC"[i], "0", 22, UiTheme.Accent, TextAnchor.MiddleRight, bold: true).Place(1, 1, -24, y, 170, 36);
            }

            (settings.name_A, settings.name_B, settings.name_C) = (names[0], names[1], names[2]);
            (settings.score_A, settings.score_B, settings.score_C) = (scores[0], scores[1], scores[2]);
        }

        /// <summary>
        /// One index ties together the name, colour, accuracy label and button of a difficulty: 0
        /// is easy, 1 medium, 2 hard, 3 extreme. Reordering one of these lists without the others
        /// would put a wrong caption or colour on a button.
        /// </summary>
        private static void Difficulties(Transform panel, LevelSettings settings)
        {
            var box = Ui.Element(panel, "box").Place(0.5f, 0, 0, 90, 484, 440);
            MenuLook.Caption(box, "Choose a difficulty", -4);
            var buttons = new Button[4];
            for (var i = 0; i < 4; i++)
            {
                // The buttons are 98 apart and 86 high, so 12 stays free between them. The last
                // starts at -338 and ends at -424, inside the box's 440.
                var b = Ui.Button(box, MenuLook.DifficultyNames[i].ToLowerInvariant() + "_button", string.Empty, color: UiTheme.Surface).Place(0.5f, 1, 0, -44 - (i * 98), 484, 86);
                // The outline belongs to Image, hence the cast; it throws if Ui.Button ever uses
                // another kind of graphic as its target.
                var image = (Image)b.TargetGraphic!;
                image.OutlineWidth = 0;
                var stripe = Ui.Panel(b.Transform, "stripe", MenuLook.Difficulty[i], 6).Place(0, 0.5f, 16, 0, 12, 54);
                stripe.RaycastTarget = false;
                // Fetched before the "key" and "best" labels are added below, so that the search
                // by type cannot meet one of those instead of the caption.
                var caption = b.GetComponentInChildren<Label>()!;
                caption.Text = MenuLook.DifficultyNames[i];
                caption.Alignment = TextAnchor.MiddleLeft;
                caption.FontSize = 28;
                caption.Rect().Fill();
                // Moves the filled caption 44 to the right. The stripe ends at 16 + 12 = 28, so 16
                // stays free between them.
                caption.Rect().AnchoredPosition = new System.Numerics.Vector2(44, 0);
                Ui.Label(b.Transform, "key", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 16, UiTheme.TextMuted, TextAnchor.MiddleRight).Place(1, 0.5f, -18, 0, 30, 30);
                // The key hint takes up 18 to 48 from the right edge, so ending at 56 keeps the
                // accuracy 8 clear of it.
                settings.best_accuracy[i] = Ui.Label(b.Transform, "best", string.Empty, 17, UiTheme.TextMuted, TextAnchor.MiddleRight).Place(1, 0.5f, -56, 0, 190, 30);

                var locked = Ui.Panel(b.Transform, "locked", new Color(0.03f, 0.03f, 0.06f, 0.62f), UiTheme.CornerRadius);
                locked.Rect().Fill();
                // The shade covers the whole button. As it takes no raycasts, a click on a locked
                // difficulty still reaches the button and its handler, which has to deal with the
                // lock.
                locked.RaycastTarget = false;
                MenuLook.LockIcon(locked.Transform, "lock", 30).Place(1, 0.5f, -52, 0, 30, 30);
                MenuLook.CoinAmount(locked.Transform, "price", 1, 0.5f, -96, 0, 26, string.Empty);
                var ps = new GameObject("PS", b.Transform).AddComponent<ParticleSystem>();
                // With looping and play on awake off, the burst waits until it is played and then
                // runs once.
                ps.Main.Loop = false;
                ps.Main.PlayOnAwake = false;
                buttons[i] = b;
            }

            (settings.easy_button, settings.medium_button, settings.hard_button, settings.extreme_button) = (buttons[0], buttons[1], buttons[2], buttons[3]);
            // The handlers are four separate methods, so they are bound by hand; the indices must
            // agree with the field assignment above.
            buttons[0].OnClick.Add(settings, s => s.easy_button_pressed());
            buttons[1].OnClick.Add(settings, s => s.medium_button_pressed());
            buttons[2].OnClick.Add(settings, s => s.hard_button_pressed());
            buttons[3].OnClick.Add(settings, s => s.extreme_button_pressed());
            settings.box = box.GameObject;
        }

        private static void Confirmation(Transform panel, LevelSettings settings)
        {
            var box = MenuLook.Card(panel, "box_B", 0, 120, 484, 360).Place(0.5f, 0, 0, 120, 484, 360);
            MenuLook.Caption(box.Transform, "Ready");
            var titles = new Label[4];
            for (var i = 0; i < 4; i++)
            {
                // The four titles share one spot, so they can be read only while three of them are
                // inactive. None is switched off here.
                titles[i] = Ui.Label(box.Transform, MenuLook.DifficultyNames[i].ToLowerInvariant() + "_title", MenuLook.DifficultyNames[i], 44, MenuLook.Difficulty[i], bold: true).Place(0.5f, 1, 0, -56, 440, 60);
            }

            (settings.easy_title, settings.medium_title, settings.hard_title, settings.extreme_title) = (titles[0], titles[1], titles[2], titles[3]);
            Ui.Label(box.Transform, "cost_caption", "Play cost", 20, UiTheme.TextMuted).Place(0.5f, 1, 0, -118, 300, 28);
            settings.level_cost_text = MenuLook.CoinAmount(box.Transform, "level_cost", 0.5f, 1, 20, -150, 30, "-");
            var play = Ui.Button(box.Transform, "play_button", "Play").Place(0.5f, 0, 0, 90, 300, 76);
            play.GetComponentInChildren<Label>()!.FontSize = 32;
            play.OnClick.Add(settings, s => s.level_settings_play_pressed());
            var change = MenuLook.Secondary(box.Transform, "change_button", "Another difficulty").Place(0.5f, 0, 0, 30, 300, 48);
            change.GetComponentInChildren<Label>()!.FontSize = 19;
            change.OnClick.Add(settings, s => s.choose_again());
            PracticeRow(box.Transform, settings);
            settings.box_B = box.GameObject;
            // Switching off the box also hides the practice row, which is its child although it
            // lies outside the card.
            box.GameObject.SetActive(false);
        }

        // Under the play confirmation: speed, section, loop and "Practice" (no cost, nothing stored).
        private static void PracticeRow(Transform box, LevelSettings settings)
        {
            // The row hangs below the card: the card's bottom is 120 above the panel's, so at -64
            // the row spans 56 to 108 and leaves a gap of 12.
            var row = Ui.Element(box, "practice").Place(0.5f, 0, 0, -64, 484, 52);
            Label Choice(string name, float x, Action<LevelSettings> pressed)
            {
                var b = MenuLook.Secondary(row, name, string.Empty).Place(0.5f, 0.5f, x, 0, 112, 52);
                b.OnClick.Add(settings, pressed);
                var label = b.GetComponentInChildren<Label>()!;
                label.FontSize = 17;
                // Returns the label instead of the button, because the caption starts empty and
                // LevelSettings needs the label to write the current choice.
                return label;
            }

            // The four buttons are 124 apart and 112 wide, so the gaps are 12 and the row runs
            // from -242 to 242, the card's full 484.
            settings.practice_speed_text = Choice("practice_speed", -186, s => s.practice_speed_pressed());
            settings.practice_section_text = Choice("practice_section", -62, s => s.practice_section_pressed());
            settings.practice_loop_text = Choice("practice_loop", 62, s => s.practice_loop_pressed());
            var practise = Ui.Button(row, "practice_button", "Practice", color: UiTheme.SurfaceRaised).Place(0.5f, 0.5f, 186, 0, 112, 52);
            practise.GetComponentInChildren<Label>()!.FontSize = 18;
            practise.OnClick.Add(settings, s => s.practice_pressed());
        }

        private void BuyPrompt(Transform panel, LevelSettings settings)
        {
            var (root, card) = MenuLook.Prompt(panel, "buy_level_prompt", "Unlock difficulty", 380, MenuLook.Coin);
            var titles = new Label[4];
            for (var i = 0; i < 4; i++)
            {
                titles[i] = Ui.Label(card, "buy_prompt_" + MenuLook.DifficultyNames[i].ToLowerInvariant() + "_title", string.Empty, 24, UiTheme.Text).Place(0.5f, 1, 0, -104, 420, 34);
                // The difficulty's name is a child of its title, so switching the title switches
                // both. It spans 136 to 180 below the card's top, above the cost at 200.
                Ui.Label(titles[i].Transform, "difficulty", MenuLook.DifficultyNames[i], 34, MenuLook.Difficulty[i], bold: true).Place(0.5f, 0, 0, -42, 420, 44);
            }

            (settings.buy_prompt_easy_title, settings.buy_prompt_medium_title, settings.buy_prompt_hard_title, settings.buy_prompt_extreme_title) = (titles[0], titles[1], titles[2], titles[3]);
            settings.buy_prompt_cost_text = MenuLook.CoinAmount(card, "buy_prompt_cost", 0.5f, 1, 30, -200, 34, "0");
            var buy = Ui.Button(card, "buy_button", "Unlock").Place(0.5f, 0, 100, 44, 180, 64);
            // This handler just calls buy_level and does not close the prompt itself, unlike
            // Cancel, which closes the root and with it the card.
            buy.OnClick.Add(settings, s => s.buy_level());
            var cancel = MenuLook.Secondary(card, "cancel_button", "Cancel").Place(0.5f, 0, -100, 44, 180, 64);
            cancel.OnClick.Add(Menu, m => m.close_prompt(root));
            settings.buy_level_prompt = root;
        }

        private void NoMoneyPrompt(Transform panel, LevelSettings settings)
        {
            var (root, card) = MenuLook.Prompt(panel, "no_money_prompt", "Not enough coins", 380, UiTheme.Danger);
            settings.no_money_text = Ui.Label(card, "missing_text", string.Empty, 26, UiTheme.Text, bold: true).Place(0.5f, 1, 0, -92, 404, 40);
            // The amounts are fixed text, not read from the game's rules. Changing a reward or the
            // daily count means changing this sentence, and the "x100" and "3" in the rewarded
            // prompt too.
            MenuLook.Body(card, "Get coins from Free coins on the home screen (3 promotions a day, 100 each), by finishing songs (1 per 50 points) or from the daily bonus.", -150, 120, 20);
            var ok = MenuLook.Secondary(card, "ok_button", "OK").Place(0.5f, 0, -100, 44, 180, 64);
            ok.OnClick.Add(Menu, m => m.close_prompt(root));
            var free = Ui.Button(card, "free_coins_button", "Free coins").Place(0.5f, 0, 100, 44, 180, 64);
            free.OnClick.Add(Menu, m =>
            {
                // Closes this prompt first, so that it is not left open once the handler shared
                // with the coin counter's "+" has run.
                m.close_prompt(root);
                m.more_disks_button_pressed();
            });
            settings.no_money_prompt = root;
        }
    }
}
