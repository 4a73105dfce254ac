/*
 * Builds the play-feel card and the key panel it opens. FeelCard() puts one FeelPreferences
 * component on the card, and the controls of both call it when used. In return it is given the
 * value labels, switches, key labels and panel it has to update. OffsetRow() makes one offset line
 * and KeysPanel() one row per KeyAction.
 */
using TriFret.Game.Feel;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Main;

/// <summary>The play-feel card of the settings panel and its key-binding panel.</summary>
public static partial class MainScene
{
    private sealed partial class Builder
    {
        /// <summary>Offsets, the hit-error bar, calibration and keys, under the preference switches.</summary>
        public void FeelCard(Transform panel)
        {
            // The Preferences card starts at -150 and is 300 high, so it ends at -450; -466 leaves
            // a 16-unit gap. Change the two together.
            var card = MenuLook.Card(panel, "PlayFeel", 1, -466, 484, 390);
            MenuLook.Caption(card.Transform, "Play feel");
            // Added before the controls because their callbacks are bound to it.
            var rows = card.GameObject.AddComponent<FeelPreferences>();
            rows.AudioValue = OffsetRow(card.Transform, "audio_offset", "Audio offset", -66, rows, static (r, d) => r.NudgeAudio(d));
            rows.VisualValue = OffsetRow(card.Transform, "visual_offset", "Visual offset", -136, rows, static (r, d) => r.NudgeVisual(d));

            Ui.Label(card.Transform, "hit_error_bar_text", "Hit-error bar", 23, UiTheme.Text, TextAnchor.MiddleLeft).Place(0, 1, 24, -206, 300, 44);
            var bar = Ui.Switch(card.Transform, "hit_error_bar_switch").Place(1, 1, -24, -206, 76, 42);
            bar.OnValueChanged.Add(rows, static (r, on) => r.SetHitErrorBar(on));
            rows.BarSwitch = bar;

            Ui.Label(card.Transform, "strict_timing_text", "Strict timing", 23, UiTheme.Text, TextAnchor.MiddleLeft).Place(0, 1, 24, -266, 300, 44);
            var strict = Ui.Switch(card.Transform, "strict_timing_switch").Place(1, 1, -24, -266, 76, 42);
            strict.OnValueChanged.Add(rows, static (r, on) => r.SetStrictTiming(on));
            rows.StrictSwitch = strict;

            var calibrate = MenuLook.Secondary(card.Transform, "calibrate_button", "Calibrate").Place(0, 1, 24, -326, 210, 52);
            calibrate.OnClick.Add(rows, static r => r.OpenCalibration());
            var keys = MenuLook.Secondary(card.Transform, "keys_button", "Keys").Place(1, 1, -24, -326, 210, 52);
            keys.OnClick.Add(rows, static r => r.OpenKeys());
            // The parent is the settings panel, not the card, so the prompt isn't laid out within
            // the card's rectangle.
            rows.KeysPanel = KeysPanel(panel, rows);
        }

        /// <summary>
        /// Returns the value label so the caller can store it for later updates. The buttons pass
        /// only -1 or +1; the size of a step is up to the nudge method.
        /// </summary>
        private static Label OffsetRow(Transform card, string name, string text, float y, FeelPreferences rows, Action<FeelPreferences, int> nudge)
        {
            Ui.Label(card, name + "_text", text, 23, UiTheme.Text, TextAnchor.MiddleLeft).Place(0, 1, 24, y, 200, 44);
            // Measured from the card's right edge, minus spans 234 to 190, the value 184 to 74 and
            // plus 68 to 24, with 6 units between them.
            var minus = MenuLook.Round(card, name + "_minus", "-", 44).Place(1, 1, -190, y, 44, 44);
            minus.OnClick.Add(rows, r => nudge(r, -1));
            var value = Ui.Label(card, name + "_value", "0 ms", 22, UiTheme.Text).Place(1, 1, -74, y, 110, 44);
            var plus = MenuLook.Round(card, name + "_plus", "+", 44).Place(1, 1, -24, y, 44, 44);
            plus.OnClick.Add(rows, r => nudge(r, 1));
            return value;
        }

        private static GameObject KeysPanel(Transform panel, FeelPreferences rows)
        {
            var actions = Enum.GetValues<KeyAction>();
            // The height is 86 for the title, 54 per action and 150 for the message and buttons; 4
            // actions would give 86 + 216 + 150 = 452.
            var (root, card) = MenuLook.Prompt(panel, "keys_panel", "Keys", 86 + (actions.Length * 54) + 150);
            foreach (var action in actions)
            {
                // The enum's number serves as both row and KeyLabels index, so KeyAction's values
                // must run from 0 without gaps. Value 2 gives -86 - 108 = -194.
                var y = -86 - ((int)action * 54);
                Ui.Label(card, action + "_text", FeelPreferences.ActionName(action), 22, UiTheme.Text, TextAnchor.MiddleLeft).Place(0, 1, 28, y, 200, 44);
                // Shows the default key at first; the label is stored in KeyLabels so that
                // FeelPreferences can replace the text.
                var button = MenuLook.Secondary(card, action + "_key", KeyNames.Printed(KeyBindings.DefaultKey(action))).Place(1, 1, -28, y, 170, 46);
                var chosen = action;
                button.OnClick.Add(rows, r => r.Choose(chosen));
                rows.KeyLabels[(int)action] = button.Transform.Find("Text")?.GetComponent<Label>();
            }

            // The lower edge of the last row, from which the message and buttons hang, so they
            // move down when an action is added.
            var bottom = -86 - (actions.Length * 54);
            rows.KeysMessage = Ui.Label(card, "keys_message", string.Empty, 19, UiTheme.TextMuted).Place(0.5f, 1, 0, bottom - 4, 404, 56);
            var reset = MenuLook.Secondary(card, "keys_reset", "Reset").Place(0, 1, 28, bottom - 70, 190, 52);
            reset.OnClick.Add(rows, static r => r.ResetKeys());
            var done = Ui.Button(card, "keys_done", "Done").Place(1, 1, -28, bottom - 70, 190, 52);
            done.OnClick.Add(rows, static r => r.CloseKeys());
            return root;
        }
    }
}
