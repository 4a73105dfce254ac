/*
 * Builds the cards that open over the menu and makes them known to the menu controller. Apart from
 * the video list, which makes its own dimmed layer, a prompt gets a root and a card from
 * MenuLook.Prompt, fills the card and binds its buttons to MainManager. Its root then goes into a
 * named holder below the controller. Build calls Prompts while the controller's object is still
 * inactive, so the holders exist before it starts.
 */
using System.Numerics;
using TriFret.Game.Common;
using TriFret.Game.Menu;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Main;

/// <summary>The menu's prompts: exit, terms, update, daily bonus, rewarded advertisements, video links and a failed save.</summary>
public static partial class MainScene
{
    private sealed partial class Builder
    {
        /// <summary>
        /// The order of calls is the order of the prompts among the root's children. The failed
        /// save comes last, so it goes over the others if two are open; the fader is built after
        /// all of them.
        /// </summary>
        public void Prompts()
        {
            Links();
            Rewarded();
            DailyBonus();
            Terms();
            Update();
            Exit();
            SaveFailed();
        }

        private void Exit()
        {
            var (root, card) = MenuLook.Prompt(Root, "exit_prompt", "Leave TriFret?", 280, UiTheme.Danger);
            MenuLook.Body(card, "Your coins and scores are saved.", -96, 40);
            Ui.Button(card, "quit_button", "Quit", color: UiTheme.Danger).Place(0.5f, 0, 100, 44, 180, 64).OnClick.Add(Menu, m => m.exit_app());
            MenuLook.Secondary(card, "stay_button", "Stay").Place(0.5f, 0, -100, 44, 180, 64).OnClick.Add(Menu, m => m.close_prompt(root));
            // The holder points at the root and not the card, so that showing or hiding it takes
            // the dimmed layer along. The name is a constant of MainManager, which keeps both
            // sides in step.
            Holder(MainManager.exit_prompt_data, root);
        }

        /// <summary>
        /// Has no plain close button: both answers go to the controller, and neither handler here
        /// closes the prompt itself.
        /// </summary>
        private void Terms()
        {
            // The terms are short enough to be read here: there is no page to open for them.
            var (root, card) = MenuLook.Prompt(Root, "terms_prompt", "Terms of use", 420);
            // The text gets a height of 200 at size 19, above buttons that reach 108 up from the
            // bottom of a 420 high card. Longer terms need a taller card.
            MenuLook.Body(card, TermsText, -90, 200, 19);
            Ui.Button(card, "accept_button", "Accept").Place(0.5f, 0, 100, 44, 180, 64).OnClick.Add(Menu, m => m.terms_accept_button_pressed());
            MenuLook.Secondary(card, "decline_button", "Decline").Place(0.5f, 0, -100, 44, 180, 64).OnClick.Add(Menu, m => m.terms_decline_button_pressed());
            Holder(MainManager.terms_prompt_data, root);
        }

        /// <summary>
        /// Describes what the game does with its data and what the two buttons do, so a change to
        /// storage, network use or the decline handler must be reflected here.
        /// </summary>
        private const string TermsText =
            "TriFret plays offline. Your coins, scores and settings stay in your data folder on this computer; nothing is sent anywhere. " +
            "The game comes as it is, without any warranty. Accept to play; Decline quits.";

        private void Update()
        {
            var (root, card) = MenuLook.Prompt(Root, "update_prompt", "A new version is out", 320, UiTheme.Success);
            MenuLook.Body(card, "Get the latest TriFret for new songs and fixes.", -96, 60);
            Ui.Button(card, "update_button", "Update").Place(0.5f, 0, 100, 44, 180, 64).OnClick.Add(Menu, m => m.update_button_pressed());
            // Goes straight to close_prompt, so this handler notes nothing about the update having
            // been put off.
            MenuLook.Secondary(card, "later_button", "Later").Place(0.5f, 0, -100, 44, 180, 64).OnClick.Add(Menu, m => m.close_prompt(root));
            Holder(MainManager.update_prompt_data, root);
        }

        /// <summary>
        /// Claiming is the one button on this card, so a player leaves it through
        /// claim_daily_bonus, which this handler relies on for closing too.
        /// </summary>
        private void DailyBonus()
        {
            var (root, card) = MenuLook.Prompt(Root, "daily_bonus_panel", "Daily bonus", 380, MenuLook.Coin);
            MenuLook.Body(card, "Welcome back! Come back tomorrow for more.", -92, 40);
            var amount = Ui.Element(card, "amount").Place(0.5f, 0.5f, 0, 0, 260, 90);
            MenuLook.CoinIcon(amount, "coin", 64).Place(0, 0.5f, 10, 0, 64, 64);
            // A child of the card and not of "amount", so its offset of 40 counts from the card's
            // centre and puts the figure to the right of the coin.
            Ui.Label(card, "earn_amount_text", "x25", 56, MenuLook.Coin, bold: true).Place(0.5f, 0.5f, 40, 0, 200, 80);
            Ui.Button(card, "claim_button", "Claim").Place(0.5f, 0, 0, 44, 260, 68).OnClick.Add(Menu, m => m.claim_daily_bonus());
            Holder(MainManager.daily_bonus_panel_data, root);
        }

        private void Rewarded()
        {
            // Top to bottom: title, body, reward, what is left today, Watch (or why not), Close.
            var (root, card) = MenuLook.Prompt(Root, "rewarded_ad_panel", "Free coins", 480, MenuLook.Coin);
            MenuLook.Body(card, "Watch a short promotion to the end and earn", -92, 36);
            var reward = Ui.Element(card, "reward").Place(0.5f, 1, 0, -170, 260, 80);
            MenuLook.CoinIcon(reward, "coin", 56).Place(0, 0.5f, 20, 0, 56, 56);
            Ui.Label(card, "reward_text", "x100", 50, MenuLook.Coin, bold: true).Place(0.5f, 1, 40, -170, 200, 72);
            // "3 left today": the count ends where the caption begins, 8 units apart.
            var remaining = Ui.Label(card, "remaining_text", "3", 24, UiTheme.Text, TextAnchor.MiddleRight, bold: true).Place(0.5f, 1, -54, -250, 60, 34);
            Ui.Label(card, "remaining_caption", "left today", 20, UiTheme.TextMuted, TextAnchor.MiddleLeft).Place(0.5f, 1, 50, -250, 132, 34);
            // This holder sits inside the prompt's own tree instead of under the controller, so it
            // has to be looked up from the prompt's root.
            UiHolder(root.Transform, "remaining_text_data", remaining.GameObject);
            // Shares its place with the Watch button below: both are 68 high and 116 above the
            // card's bottom, so one must be inactive while the other shows.
            Ui.Label(card, "waiting_text", MainManager.waiting_for_promotion, 20, UiTheme.TextMuted).Place(0.5f, 0, 0, 116, 400, 68);
            var watch = Ui.Button(card, "watch_button", "Watch").Place(0.5f, 0, 0, 116, 300, 68);
            watch.OnClick.Add(Menu, m => m.rewarded_ad_button_pressed());
            // Starts hidden, so the waiting text is what shows until the button is switched on.
            watch.GameObject.SetActive(false);
            MenuLook.Secondary(card, "close_button", "Close").Place(0.5f, 0, 0, 44, 300, 56).OnClick.Add(Menu, m => m.close_prompt(root));
            Holder(MainManager.rewarded_ad_panel_data, root);
            // The button has a holder of its own, so that it can be switched without touching the
            // panel around it.
            Holder(MainManager.rewarded_ad_button_data, watch.GameObject);
        }

        /// <summary>
        /// Builds the list frame and one hidden row as a pattern; no songs are added here. The
        /// holders for the content and the pattern are what code filling the list needs.
        /// </summary>
        private void Links()
        {
            var dim = Ui.Panel(Root, "links_panel", MenuLook.Dim, 0);
            dim.Rect().Fill();
            var card = MenuLook.Card(dim.Transform, "Image", 0.5f, 0, 484, 800);
            Ui.Label(card.Transform, "Title", "Song videos", 30, UiTheme.Text, bold: true).Place(0.5f, 1, 0, -36, 420, 44);
            var list = Ui.ScrollList(card.Transform, "list", out var content).Place(0.5f, 0.5f, 0, 20, 444, 600);
            list.GetComponent<Image>()!.Color = UiTheme.Background;
            var template = Ui.Panel(content, "item_template", UiTheme.SurfaceRaised, 12);
            template.Rect().SizeDelta = new Vector2(0, 92);
            template.RaycastTarget = false;
            // At 68 in a row of 92, the picture keeps 12 free above and below, the same as at its
            // left.
            Ui.Panel(template.Transform, "sprite_image", Color.White, 8).Place(0, 0.5f, 12, 0, 68, 68).PreserveAspect = true;
            Ui.Label(template.Transform, "title_text", string.Empty, 22, UiTheme.Text, TextAnchor.MiddleLeft, bold: true).Place(0, 0.5f, 94, 0, 220, 60);
            var open = Ui.Button(template.Transform, "link_button", "Watch").Place(1, 0.5f, -12, 0, 100, 52);
            open.GetComponentInChildren<Label>()!.FontSize = 19;
            var link = open.GameObject.AddComponent<AttachedData>();
            // Marks the row's data as text but leaves the value unset, since the pattern stands
            // for no song. LinkButton is on the same object, next to this data.
            link.type = data_type.String;
            var button = open.GameObject.AddComponent<LinkButton>();
            open.OnClick.Add(button, l => l.pressed());
            // Kept inactive so that the pattern does not show up as an entry of the list.
            template.GameObject.SetActive(false);
            UiHolder(dim.Transform, "content_data", content.GameObject);
            UiHolder(dim.Transform, "item_template_data", template.GameObject);
            var empty = Ui.Label(card.Transform, "empty_text", "No song has a video yet.", 22, UiTheme.TextMuted).Place(0.5f, 0.5f, 0, 20, 420, 60);
            // Lies over the middle of the list, so it is hidden until the list is known to be
            // empty.
            empty.GameObject.SetActive(false);
            MenuLook.Secondary(card.Transform, "close_button", "Close").Place(0.5f, 0, 0, 40, 260, 60).OnClick.Add(Menu, m => m.close_prompt(dim.GameObject));
            dim.GameObject.SetActive(false);
            var group = new GameObject("youtube_links_content", Menu.Transform);
            // Unlike the other prompts, this holder sits one level deeper, under
            // "youtube_links_content", and both names are plain strings here. A lookup must use
            // the same two names.
            Holder("links_panel_data", dim.GameObject, group.Transform);
        }

        /// <summary>
        /// Offers just OK, which closes the prompt and does not save again. Its text says that
        /// nothing was changed, which holds only if the code that saves undoes its step on failure.
        /// </summary>
        private void SaveFailed()
        {
            var (root, card) = MenuLook.Prompt(Root, "save_failed_prompt", "Could not save", 320, UiTheme.Danger);
            MenuLook.Body(card, "Your progress could not be written to disk, so nothing was changed. Check the free space and try again.", -96, 110);
            Ui.Button(card, "ok_button", "OK").Place(0.5f, 0, 0, 44, 220, 64).OnClick.Add(Menu, m => m.close_prompt(root));
            Holder(MainManager.save_failed_prompt_data, root);
        }
    }
}
