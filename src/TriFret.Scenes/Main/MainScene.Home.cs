/*
 * Builds the home, credits and settings panels, each a full panel under Root that is returned to
 * the caller. Most buttons are bound to Menu and run a MainManager method; the social buttons call
 * their own SocialContact, and each preference switch works through a PreferencesScript. Header()
 * is the shared top strip, used by the song carousel as well. SettingsPanel() also adds the
 * play-feel card and links the backdrops in Calms to the high-performance switch, so Calms must be
 * filled before it runs.
 */
using TriFret.Game.Menu;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Main;

/// <summary>The home, credits and settings panels.</summary>
public static partial class MainScene
{
    public const string FacebookPage = "https://www.facebook.com/trifretgame";

    private sealed partial class Builder
    {
        public GameObject Home()
        {
            var panel = MenuLook.Full(Root, "home_panel");
            Logo(panel, -150);
            Translated(Ui.Label(panel, "Tagline", "Three lanes. Your songs.", 22, UiTheme.TextMuted).Place(0.5f, 1, 0, -292, 460, 32),
                "Tres carriles. Tus canciones.", "Three lanes. Your songs.");

            var play = Ui.Button(panel, "play_button", "Play").Place(0.5f, 0.5f, 0, 70, 380, 92);
            play.GetComponentInChildren<Label>()!.FontSize = 34;
            Translated(play.GetComponentInChildren<Label>()!, "Jugar", "Play");
            play.OnClick.Add(Menu, m => m.open_song_selection());
            Ui.Label(panel, "PlayHint", "Enter", 15, UiTheme.TextMuted).Place(0.5f, 0.5f, 0, 8, 200, 22);

            // One row per secondary button, in reading order. The loop below compares the names to
            // pick out two of them, so a renamed entry must be renamed there too. The 2 for
            // Settings is its panel number.
            var grid = new (string Name, string Caption, Action<MainManager> Op)[]
            {
                ("free_coins_button", "Free coins", m => m.more_disks_button_pressed()),
                ("videos_button", "Videos", m => m.links_button_pressed()),
                ("achievements_button", "Achievements", m => m.achievement_button_pressed()),
                ("leaderboards_button", "Leaderboards", m => m.general_leaderboards_button_pressed()),
                ("settings_button", "Settings", m => m.go_to_fading_scene(2)),
                ("credits_button", "Credits", m => m.go_to_credits()),
            };
            for (var i = 0; i < grid.Length; i++)
            {
                var (name, caption, op) = grid[i];
                // Two columns, filled left to right; the integer division i / 2 gives the row. For
                // i = 3 the button is on the right (96) in row 1, at y = -44 - 78 = -122.
                var b = MenuLook.Secondary(panel, name, caption).Place(0.5f, 0.5f, i % 2 == 0 ? -96 : 96, -44 - (i / 2 * 78), 182, 64);
                b.GetComponentInChildren<Label>()!.FontSize = 21;
                b.OnClick.Add(Menu, m => op(m));
                if (name == "achievements_button")
                {
                    // Starts disabled, and nothing in this method enables it; Holder gets the
                    // object under MainManager's constant so that the menu can reach it later.
                    b.Interactable = false;
                    Holder(MainManager.achievements_button_data, b.GameObject);
                }
                else if (name == "leaderboards_button")
                {
                    // Disabled and registered in the same way as the achievements button, under
                    // its own constant.
                    b.Interactable = false;
                    Holder(MainManager.general_leaderboards_button_data, b.GameObject);
                }
            }

            Social(panel);
            // The clear fill leaves just the muted text visible, while the whole 90 by 44 area
            // remains a button.
            var quit = Ui.Button(panel, "quit_button", "Quit", color: new Color(0, 0, 0, 0)).Place(0, 1, 16, -20, 90, 44);
            quit.GetComponentInChildren<Label>()!.Color = UiTheme.TextMuted;
            quit.GetComponentInChildren<Label>()!.FontSize = 18;
            quit.OnClick.Add(Menu, m => m.exit_button_pressed());
            var version = Ui.Label(panel, "version_text", string.Empty, 15, UiTheme.TextMuted).Place(0.5f, 0, 0, 18, 300, 22);
            version.GameObject.AddComponent<VersionScript>().v_letter = true;
            return panel.GameObject;
        }

        public GameObject Credits()
        {
            var panel = MenuLook.Full(Root, "credits_panel");
            Header(panel, "Credits", m => m.go_to_main());
            var card = MenuLook.Card(panel, "CreditsCard", 0.5f, 20, 484, 560);
            // The grey of the team's line is written into the markup, so it doesn't follow a
            // change in UiTheme.
            var lines = "<b>TriFret</b>\n\nA three-lane rhythm game.\n\nGame, charts and sound\n<color=#8F98AE>the TriFret team</color>\n\nMade with C# and .NET\n\nThanks for playing!";
            Ui.Label(card.Transform, "Text", lines, 24, UiTheme.Text).Rect().Fill(30);
            return panel.GameObject;
        }

        /// <summary>The preference switches (panel 2).</summary>
        public GameObject SettingsPanel()
        {
            var panel = MenuLook.Full(Root, "settings_panel");
            Header(panel, "Settings", m => m.go_to_main());
            var card = MenuLook.Card(panel, "Preferences", 1, -150, 484, 300);
            MenuLook.Caption(card.Transform, "Preferences");
            var rows = new (PreferencesScript.preference Pref, string Text)[]
            {
                (PreferencesScript.preference.vibration, "Vibration"),
                (PreferencesScript.preference.high_performance, "High performance"),
                (PreferencesScript.preference.buttons_height, "Raised tap buttons"),
                (PreferencesScript.preference.reduce_flashing, "Reduce flashing"),
            };
            // Rows are 60 apart. The fourth starts at -64 - 180 = -244 and ends at -288, inside
            // the 300-unit card; a fifth would end at -348, so the card would have to grow and the
            // play-feel card below it move down.
            for (var i = 0; i < rows.Length; i++)
            {
                var (pref, text) = rows[i];
                // Object names are made from the enum member, such as "vibration_text", so
                // renaming a member also renames its objects.
                Ui.Label(card.Transform, pref + "_text", text, 23, UiTheme.Text, TextAnchor.MiddleLeft).Place(0, 1, 24, -64 - (i * 60), 300, 44);
                var toggle = Ui.Switch(card.Transform, pref + "_switch").Place(1, 1, -24, -64 - (i * 60), 76, 42);
                var script = toggle.GameObject.AddComponent<PreferencesScript>();
                script.pref = pref;
                // A user's flip goes from the switch to the script; the script's on_true and
                // on_false then drive everything that depends on the preference, including the
                // switch itself.
                toggle.OnValueChanged.Add(script, (s, on) => s.set_preference_and_update_component(on));
                // Set without notifying, because a normal change would raise OnValueChanged and
                // send the value back into the script.
                script.on_true.Add(toggle, t => t.SetIsOnWithoutNotify(true));
                script.on_false.Add(toggle, t => t.SetIsOnWithoutNotify(false));
                if (pref == PreferencesScript.preference.vibration)
                {
                    // Vibration has a second listener: the menu is told the value too, along with
                    // the switch.
                    script.on_true.Add(Menu, m => m.set_vibration_enabled(true));
                    script.on_false.Add(Menu, m => m.set_vibration_enabled(false));
                }
                else if (pref == PreferencesScript.preference.high_performance)
                {
                    // The backdrops follow the switch at once; on the next start they read the key themselves.
                    foreach (var calm in Calms)
                    {
                        // Links just the backdrops that are in Calms at this moment; one added
                        // afterwards wouldn't follow the switch.
                        script.on_true.Add(calm, c => c.MakeCalm());
                        script.on_false.Add(calm, c => c.MakeLively());
                    }
                }
            }

            FeelCard(panel);
            Ui.Label(panel, "Hint", "Esc goes back", 17, UiTheme.TextMuted).Place(0.5f, 0, 0, 40, 480, 26);
            return panel.GameObject;
        }

        /// <summary>A back button and a title across the top of a panel.</summary>
        public void Header(Transform panel, string title, Action<MainManager> back)
        {
            // The button ends at 22 + 52 = 74, so the title at 90 starts 16 units to its right.
            var b = MenuLook.Round(panel, "back_button", "<", 52).Place(0, 1, 22, -20, 52, 52);
            b.GetComponentInChildren<Label>()!.FontSize = 34;
            b.OnClick.Add(Menu, m => back(m));
            Ui.Label(panel, "Title", title, UiTheme.TitleSize, bold: true, alignment: TextAnchor.MiddleLeft).Place(0, 1, 90, -22, 260, 48);
        }

        /// <summary>
        /// Draws three lane bars above the name. Their offsets are -46, 0 and 46, and at 30 wide
        /// they stand 16 apart. The bars' 58 and the name's 86 units fit in the logo's height of
        /// 150 without touching.
        /// </summary>
        private static void Logo(Transform panel, float y)
        {
            var logo = Ui.Element(panel, "Logo").Place(0.5f, 1, 0, y, 420, 150);
            for (var i = 0; i < 3; i++)
            {
                var lane = Ui.Panel(logo, "Lane" + i, MenuLook.Difficulty[i] with { A = 0.9f }, 8).Place(0.5f, 1, (i - 1) * 46, 0, 30, 58);
                lane.RaycastTarget = false;
            }

            Ui.Label(logo, "Name", "TriFret", 68, UiTheme.Text, bold: true).Place(0.5f, 0, 0, 0, 420, 86);
        }

        /// <summary>
        /// Puts both texts on the label's own object. Spanish comes first in the parameters, and
        /// swapped arguments would still compile. The type and texts must be set before
        /// run_language_functions(), which is called here so the label needn't wait for a later
        /// language change.
        /// </summary>
        private static void Translated(Label label, string spanish, string english)
        {
            var t = label.GameObject.AddComponent<TranslateScript>();
            t.type = translate_type.Text;
            t.spanish_text = spanish;
            t.english_text = english;
            t.run_language_functions();
        }

        private static void Social(Transform panel)
        {
            var social = Ui.Element(panel, "social").Place(0.5f, 0, 0, 64, 300, 56);
            // Sits on the row's own object and holds the page addresses; the buttons call it
            // directly instead of going through Menu.
            var contact = social.GameObject.AddComponent<SocialContact>();
            contact.facebook_app_ID = "100000000000000";
            contact.facebook_page_URL = FacebookPage;
            contact.instagram_URL = "https://www.instagram.com/trifretgame";
            contact.youtube_URL = "https://www.youtube.com/@trifretgame";
            contact.spotify_URL = "https://open.spotify.com/search/trifret";
            var buttons = new (string Name, string Caption, Color Color, Action<SocialContact> Op)[]
            {
                ("facebook_button", "f", Color.FromBytes(0x3B, 0x5B, 0x98), c => c.open_facebook()),
                ("instagram_button", "IG", Color.FromBytes(0xC1, 0x35, 0x84), c => c.open_instagram()),
                ("youtube_button", "YT", Color.FromBytes(0xD9, 0x30, 0x30), c => c.openYoutube()),
                ("spotify_button", "SP", Color.FromBytes(0x1D, 0xB9, 0x54), c => c.open_spotify()),
            };
            for (var i = 0; i < buttons.Length; i++)
            {
                var (name, caption, color, op) = buttons[i];
                // Subtracting 1.5, half of 4 - 1, centres four buttons at -105, -35, 35 and 105.
                // With five it would have to be 2, and the row would outgrow its 300 units.
                var b = MenuLook.Round(social, name, caption, 52, color).Place(0.5f, 0.5f, (i - 1.5f) * 70, 0, 52, 52);
                b.GetComponentInChildren<Label>()!.FontSize = 19;
                b.OnClick.Add(contact, c => op(c));
            }
        }
    }
}
