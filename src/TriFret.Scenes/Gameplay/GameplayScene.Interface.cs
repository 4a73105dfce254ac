/*
 * Builds the gameplay screen's interface in code: lanes, HUD, title, countdown, results and pause
 * on one canvas, with a fader on a second canvas above it. BuildInterface runs the builders from
 * back to front; most return their root object, and they store the controls needed later in one
 * shared Interface object. Once that is filled, BindButtons connects its buttons to the
 * GameplayManager. Object names and hierarchy are part of the contract, because GameplayHudLayout
 * finds the HUD blocks by name and animation clips find their targets by path.
 */
using System.Numerics;
using TriFret.Game.Common;
using TriFret.Game.Gameplay;
using TriFret.Game.Progress;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>The scene's interface, built before the controller that looks it up.</summary>
public static partial class GameplayScene
{
    /// <summary>What the interface builder made, for the controller's wiring.</summary>
    internal sealed class Interface
    {
        /// <summary>
        /// The fields start as null despite their non-nullable types, and the builders fill them in
        /// as they run. Reading one before its builder has finished gives null without a compiler
        /// warning.
        /// </summary>
        public Canvas Canvas = null!;
        public GameObject BaseScene = null!;
        public GameObject Hud = null!;
        public GameObject Title = null!;
        public GameObject Results = null!;
        public GameObject Pause = null!;
        public GameObject Countdown = null!;
        public GameObject Background = null!;
        /// <summary>
        /// The sliding panel "powerup_content", not the masked holder "powerup" around it. Moving
        /// this object slides the panel while the holder keeps the place the layout gave it.
        /// </summary>
        public GameObject Powerup = null!;
        public GameObject SharingCard = null!;
        /// <summary>
        /// One spawn point per lane, in the order A, B, C; BuildLanes fills the slots one at a
        /// time.
        /// </summary>
        public GameObject[] Spawns = new GameObject[3];
        /// <summary>
        /// Indices 0 to 2 hold the tap notes of lanes A to C and index 3 the swipe note. BuildLanes
        /// replaces the whole array, so a reference taken before it runs keeps the empty one.
        /// </summary>
        public GameObject?[] Templates = new GameObject?[4];
        public Label Lyric = null!;
        public Label Score = null!;
        public Label Multiplier = null!;
        public Label Chain = null!;
        public Label Preparing = null!;
        public Label Timing = null!;
        public Label Grade = null!;
        public Label Judgements = null!;
        public Label Summary = null!;
        public Label PracticeLine = null!;
        public Button NextButton = null!;
        public OffsetGraph Graph = null!;
        public Button PlayButton = null!;
        public Button PowerupButton = null!;
        public Button PauseButton = null!;
        public Button ResumeButton = null!;
        public Button ExitButton = null!;
        public Button MenuButton = null!;
        public Button ShareButton = null!;
        public Button ContinueButton = null!;
        public Button LeaderboardButton = null!;
        public Button WatchButton = null!;

        /// <summary>
        /// Call once, after BuildInterface has returned: a button field still null would throw
        /// here, and each call adds its handlers again. The manager travels as the handler's
        /// argument, which lets the lambdas be static and capture nothing.
        /// </summary>
        public void BindButtons(GameplayManager gm)
        {
            PlayButton.OnClick.Add(gm, static g => g.play_button_pressed());
            PowerupButton.OnClick.Add(gm, static g => g.powerup_button_pressed());
            PauseButton.OnClick.Add(gm, static g => g.pause_game());
            ResumeButton.OnClick.Add(gm, static g => g.unpause_game());
            ExitButton.OnClick.Add(gm, static g => g.back_button_pressed());
            MenuButton.OnClick.Add(gm, static g => g.menu_button_pressed());
            ShareButton.OnClick.Add(gm, static g => g.share_button_pressed());
            ContinueButton.OnClick.Add(gm, static g => g.new_highscore_continue_pressed());
            LeaderboardButton.OnClick.Add(gm, static g => g.leaderboard_button_pressed());
            WatchButton.OnClick.Add(gm, static g => g.watch_replay_pressed());
            NextButton.OnClick.Add(gm, static g => g.results_next_pressed());
        }
    }

    /// <summary>
    /// The order of the calls matters twice over: later siblings draw over earlier ones, so the
    /// pause panel ends up above the results, HUD and lanes, and each builder adds its controls to
    /// the same Interface before it is returned.
    /// </summary>
    private static Interface BuildInterface(LevelContentManager catalogue)
    {
        var ui = new Interface();
        var content = new GameObject("Content", null, new RectTransform());
        ui.Canvas = Ui.Canvas("Canvas", content.Transform);
        // The HUD's wide layout starts at 1060 canvas units (540 for the lanes plus 260 on each
        // side), so the canvas has to be able to widen beyond the lane column.
        ui.Canvas.GrowsWide = true;
        var root = ui.Canvas.Transform;

        // Created first so that it lies behind the veil and everything after it.
        var background = Ui.Element(root, "background");
        background.Stretch();
        ui.Background = background.GameObject;

        // The song's background draws through its own camera before the canvas; a veil over it keeps
        // the lanes, notes and texts the clearest things on screen.
        var veil = Ui.Panel(root, "background_veil", UiTheme.Background with { A = 0.55f }, 0);
        veil.Rect().Stretch();
        // Covers the whole canvas, so it must not count as a target for presses.
        veil.RaycastTarget = false;

        ui.BaseScene = BuildLanes(root, ui);
        ui.Hud = BuildHud(root, ui);
        ui.Title = BuildTitle(root, ui, catalogue);
        ui.Countdown = BuildCountdown(root);
        ui.Results = BuildResults(root, ui);
        ui.Pause = BuildPause(root, ui);

        // Over everything: the fader, covering the screen until the set-up reveals it.
        var top = Ui.Canvas("Overlay", content.Transform, 100);
        // The tag is how the fader can be found. It lies above every button on the main canvas,
        // hence no raycast target: presses must reach the buttons beneath it.
        var fader = Ui.Panel(top.Transform, "FadingUI", UiTheme.Background, 0);
        fader.Rect().Stretch();
        fader.GameObject.Tag = GameTools.fading_tag;
        fader.RaycastTarget = false;
        ui.SharingCard = BuildSharingCard(content.Transform);
        return ui;
    }

    /// <summary>
    /// Blocks created here without a Place call get their position and size from GameplayHudLayout,
    /// which looks up direct children of "hud" by name and silently skips a name it can't find.
    /// Renaming or nesting one of them leaves it unplaced.
    /// </summary>
    private static GameObject BuildHud(Transform root, Interface ui)
    {
        // Where each block sits is the layout's business (GameplayHudLayout), for the canvas's width.
        var hud = Ui.Element(root, "hud");
        hud.Stretch();
        var bar = Ui.Panel(hud, "score_bar", UiTheme.Surface, UiTheme.CornerRadius);
        bar.RaycastTarget = false;
        Ui.Label(bar.Transform, "score_caption", "SCORE", 14, UiTheme.TextMuted, TextAnchor.MiddleLeft, bold: true).Place(0, 1, 20, -12, 200, 20);
        ui.Score = Ui.Label(bar.Transform, "score_text", "0", 40, UiTheme.Text, TextAnchor.MiddleLeft, bold: true).Place(0, 1, 20, -32, 200, 48);
        Ui.Label(bar.Transform, "chain_caption", "CHAIN", 14, UiTheme.TextMuted, TextAnchor.MiddleCenter, bold: true).Place(0.5f, 1, 40, -12, 110, 20);
        ui.Chain = Ui.Label(bar.Transform, "taps_amount_text", "0", 30, UiTheme.Text, TextAnchor.MiddleCenter, bold: true).Place(0.5f, 1, 40, -34, 110, 40);
        // The radius is far larger than half the badge's height of 56, which rounds its ends into
        // a pill. In the 430-unit bar the chain column spans 200 to 310 and the badge 328 to 414,
        // so they stay apart.
        var badge = Ui.Panel(bar.Transform, "multiplier_badge", UiTheme.Accent, 999).Place(1, 0.5f, -16, 0, 86, 56);
        badge.RaycastTarget = false;
        ui.Multiplier = Ui.Label(badge.Transform, "multiplier_text", "x1", 28, Color.White, bold: true);
        ui.Multiplier.Rect().Stretch();

        ui.PauseButton = Ui.Button(hud, "pause_button", "II", color: UiTheme.SurfaceRaised);

        // The karaoke line has a band of its own; its panel slides between −15 (shown) and 200
        // (hidden above the band, clipped by the band's mask).
        var band = Ui.Element(hud, "lyrics_band");
        band.GameObject.AddComponent<RectMask>();
        var lyricPanel = Ui.Panel(band, "lyrics_panel", new Color(0.106f, 0.122f, 0.173f, 0.9f), UiTheme.CornerRadius).Place(0.5f, 1, 0, 200, 500, 64);
        // With its pivot on the top edge, the panel's y is the height of that edge relative to the
        // band's top. At −15 its 64 units reach down to −79, just inside the 80-unit band; at 200
        // its lower edge is still 136 above the band.
        lyricPanel.Rect().Pivot = new Vector2(0.5f, 1);
        lyricPanel.Rect().AnchoredPosition = new Vector2(0, 200);
        lyricPanel.RaycastTarget = false;
        ui.Lyric = Ui.Label(lyricPanel.Transform, "lyric_text", string.Empty, 26, UiTheme.Text, bold: true);
        ui.Lyric.Rect().Fill(10);

        ui.Powerup = BuildPowerup(hud, ui);
        // "Preparing the song…" shows in the lyrics band, which is empty until the song starts.
        ui.Preparing = Ui.Label(band, "preparing", string.Empty, 22, UiTheme.TextMuted);
        ui.Preparing.Rect().Fill(8);
        // The song's position: a thin bar along the top edge, filled from the left.
        var progress = Ui.Panel(hud, "progress_bar", UiTheme.SurfaceRaised, 3);
        progress.RaycastTarget = false;
        var fill = Ui.Panel(progress.Transform, "fill", UiTheme.Accent, 3);
        fill.RaycastTarget = false;
        // Anchored to the left edge over the bar's full height, with zero width and a left pivot,
        // so the bar starts empty and any width given to it grows to the right.
        fill.Rect().Set(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero);

        // Beside lane A in a wide window: the song, its difficulty, the judgements so far and the accuracy.
        var side = Ui.Panel(hud, "side_info", UiTheme.Surface with { A = 0.85f }, UiTheme.CornerRadius);
        side.RaycastTarget = false;
        // The four texts stack by hand in the 330-unit panel: title 14 to 78 from the top,
        // difficulty 82 to 122, counts 132 to 272, accuracy 284 to 316. Making one taller means
        // moving those below it.
        var title = Ui.Label(side.Transform, "song_title", string.Empty, 24, UiTheme.Text, TextAnchor.UpperLeft, bold: true).Place(0, 1, 16, -14, 200, 64);
        title.WordWrap = true;
        var level = Ui.Label(side.Transform, "difficulty", string.Empty, 15, UiTheme.Accent, TextAnchor.UpperLeft, bold: true).Place(0, 1, 16, -82, 200, 40);
        level.WordWrap = true;
        var counts = Ui.Label(side.Transform, "counts", string.Empty, 19, UiTheme.Text, TextAnchor.UpperLeft).Place(0, 1, 16, -132, 200, 140);
        var accuracy = Ui.Label(side.Transform, "accuracy", string.Empty, 22, UiTheme.Text, TextAnchor.UpperLeft, bold: true).Place(0, 1, 16, -284, 200, 32);
        // Attached to the HUD rather than to the side panel, which the layout deactivates on
        // narrow canvases; the progress bar it also holds is shown at both widths.
        var sides = hud.GameObject.AddComponent<GameplaySides>();
        sides.progress_fill = fill.Rect();
        sides.song_title = title;
        sides.difficulty = level;
        sides.counts = counts;
        sides.accuracy = accuracy;

        // Added once all the blocks exist, since the layout finds them by name.
        hud.GameObject.AddComponent<GameplayHudLayout>();
        return hud.GameObject;
    }

    /// <summary>
    /// Returns the inner panel, which slides, rather than the holder, which the layout positions.
    /// The layout also reaches the button through the path
    /// "powerup/powerup_content/powerup_button", so these names and their nesting must stay as they
    /// are.
    /// </summary>
    private static GameObject BuildPowerup(Transform hud, Interface ui)
    {
        // "golden_powerup" is a sibling of the panel: the golden burst stays when the panel slides out.
        // The holder's mask hides the panel once it has slid its own width to the right.
        var holder = Ui.Element(hud, "powerup");
        holder.GameObject.AddComponent<RectMask>();
        var panel = Ui.Panel(holder, "powerup_content", UiTheme.Surface, UiTheme.CornerRadius);
        // Anchor and pivot both sit on the holder's right edge, so x is the offset from the shown
        // position: 0 fills the holder exactly, and the panel starts at the hidden offset.
        panel.Rect().Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(GameplayManager.powerup_hidden_x, 0), new Vector2(GameplayHudLayout.PowerupSize.X, GameplayHudLayout.PowerupSize.Y));
        var ps = Ui.Panel(panel.Transform, "PS", new Color(1f, 0.84f, 0.29f, 0.35f), UiTheme.CornerRadius);
        // A negative inset makes this glow reach 6 units past the panel on each side.
        ps.Rect().Fill(-6);
        ps.RaycastTarget = false;
        ps.GameObject.SetActive(false);
        var icon = Ui.Panel(panel.Transform, "icon", UiTheme.SurfaceRaised, 12).Place(0, 0.5f, 12, 0, 60, 80);
        icon.RaycastTarget = false;
        icon.GameObject.AddComponent<RectMask>();
        var loader = Ui.Panel(icon.Transform, "loader", GameplayLook.Gold, 0);
        loader.RaycastTarget = false;

        // The gauge is a bar below the icon: its anchored height 0 (empty) to 80 (full) slides it up into view.
        loader.Rect().Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 80));
        // Created after the gauge so that the star stays visible over the rising fill.
        Ui.Label(icon.Transform, "star", "★", 34, Color.White, bold: true).Rect().Stretch();
        var shine = Ui.Panel(panel.Transform, "powerup_loaded_animation", new Color(1, 1, 1, 0.3f), UiTheme.CornerRadius);
        shine.Rect().Fill();
        shine.RaycastTarget = false;
        shine.Transform.LocalScale = Vector3.Zero;
        // Swells to 1.1 at 0.15 s and is back to zero at 0.6 s. Starting and ending at zero scale
        // hides the shine between plays without deactivating its object.
        var shineClip = new AnimationClip("Shine").Scale(0, Vector3.Zero).Scale(0.15f, new Vector3(1.1f, 1.1f, 1), Ease.InOutSine).Scale(0.6f, Vector3.Zero, Ease.InOutSine);
        shine.GameObject.AddComponent<Animator>().AddState(shineClip);
        // Caption and colour are only starting values: GameplayHudLayout shows "GO" on gold while
        // the power-up is charged, and "…" on grey otherwise.
        ui.PowerupButton = Ui.Button(panel.Transform, "powerup_button", "GO", color: GameplayLook.Gold).Place(1, 0.5f, -14, 8, 64, 64);
        ui.PowerupButton.GetComponent<Image>()!.Shape = ShapeKind.Ellipse;
        Ui.Label(panel.Transform, "powerup_key", "Space", 13, UiTheme.TextMuted).Place(1, 0, -6, 4, 80, 18);
        Ui.Label(panel.Transform, "powerup_caption", "POWER", 14, UiTheme.TextMuted, bold: true).Place(0, 0.5f, 80, 0, 60, 20);
        var golden = GameplayLook.Burst(holder, "golden_powerup", GameplayLook.Gold, 80, 420, 14, 0.8f);
        // A starting position only; GameplayHudLayout.Apply moves the burst over the middle of the
        // lanes whenever it lays the HUD out.
        golden.Transform.LocalPosition = new Vector3(-215, -160, 0);
        return panel.GameObject;
    }

    private static GameObject BuildTitle(Transform root, Interface ui, LevelContentManager catalogue)
    {
        var title = Ui.Element(root, "title_panel");
        title.Stretch();
        var card = Ui.Panel(title, "card", UiTheme.Surface, UiTheme.CornerRadius).Place(0.5f, 0.5f, 0, 60, 460, 420);
        card.OutlineWidth = 2;
        card.OutlineColor = UiTheme.Outline;
        card.RaycastTarget = false;
        Ui.Label(card.Transform, "caption", "NOW PLAYING", 15, UiTheme.TextMuted, bold: true).Place(0.5f, 1, 0, -26, 400, 22);

        // The song name and the captions are children of the panel itself, where the set-up looks.
        var name = Ui.Label(title, "title_text", string.Empty, 36, UiTheme.Text, bold: true).Place(0.5f, 0.5f, 0, 190, 420, 84);
        name.WordWrap = true;
        string[] names = ["easy", "medium", "hard", "extreme"];
        Color[] colors = [UiTheme.Success, UiTheme.Accent, UiTheme.Warning, UiTheme.Danger];
        for (var i = 0; i < names.Length; i++)
        {
            // The four pills share one spot and start hidden, so only one should be active at a
            // time. Each name is the difficulty plus a suffix, such as "easy_subtext".
            var pill = Ui.Panel(title, names[i] + "_subtext", colors[i], 999).Place(0.5f, 0.5f, 0, 126, 150, 36);
            pill.RaycastTarget = false;
            Ui.Label(pill.Transform, "text", names[i].ToUpperInvariant(), 18, Color.White, bold: true).Rect().Stretch();
            pill.GameObject.SetActive(false);
        }

        ui.PracticeLine = Ui.Label(title, "practice_line", string.Empty, 16, UiTheme.Accent, bold: true).Place(0.5f, 0.5f, 0, 92, 420, 26);
        ui.PlayButton = Ui.Button(title, "play_button", "PLAY").Place(0.5f, 0.5f, 0, 40, 260, 72);
        Ui.Label(title, "keys", "J  K  L  lanes    hold a lane + arrows  swipe\nEnter play    Space power-up    P pause    Esc back", 17, UiTheme.TextMuted).Place(0.5f, 0.5f, 0, -60, 440, 60);
        Ui.Label(title, "hint", "Tap, hold or swipe the buttons as the notes reach the line", 16, UiTheme.TextMuted).Place(0.5f, 0.5f, 0, -118, 420, 44);
        _ = catalogue;
        // Lifts the whole panel by 1100 units in half a second, more than the 960-unit height of
        // the lane area, so the title leaves over the top.
        var end = new AnimationClip("End")
            .Position(0, Vector3.Zero, Ease.InOutSine)
            .Position(0.5f, new Vector3(0, 1100, 0), Ease.InOutSine);
        title.GameObject.AddComponent<Animator>().AddState(end);
        return title.GameObject;
    }

    /// <summary>
    /// All four steps are driven by one clip on the parent, with one scale track per label, so they
    /// can't drift apart. The path of a track must equal the label's name.
    /// </summary>
    private static GameObject BuildCountdown(Transform root)
    {
        var countdown = Ui.Element(root, "countdown");
        countdown.Place(0.5f, 0.5f, 0, 80, 300, 200);
        string[] steps = ["3", "2", "1", "GO!"];
        var clip = new AnimationClip("Start");
        for (var i = 0; i < steps.Length; i++)
        {
            var label = Ui.Label(countdown, "count_" + i, steps[i], i == 3 ? 96 : 120, i == 3 ? UiTheme.Success : UiTheme.Text, bold: true);
            label.Rect().Stretch();
            label.Transform.LocalScale = Vector3.Zero;
            // Steps begin one second apart, after a lead of half a second: "3" at 0.5, "2" at 1.5,
            // "1" at 2.5 and "GO!" at 3.5.
            var at = 0.5f + i;
            var path = "count_" + i;
            // The key just before the start holds the label at zero; without it the label would
            // grow slowly from time 0. For "3": hidden until 0.49, 1.3 at 0.62, settled at 1 by
            // 0.8, held to 1.35 and gone at 1.48, just before "2" appears at 1.49. "GO!" holds
            // only until 4.0 and is gone at 4.05.
            clip.Scale(0, Vector3.Zero, path: path).Scale(at - 0.01f, Vector3.Zero, path: path).Scale(at + 0.12f, new Vector3(1.3f, 1.3f, 1), Ease.InOutSine, path)
                .Scale(at + 0.3f, Vector3.One, Ease.InOutSine, path).Scale(at + (i == 3 ? 0.5f : 0.85f), Vector3.One, path: path).Scale(at + (i == 3 ? 0.55f : 0.98f), Vector3.Zero, Ease.InOutSine, path);
        }

        countdown.GameObject.AddComponent<Animator>().AddState(clip);
        return countdown.GameObject;
    }

    /// <summary>
    /// The card and its buttons are children of the dimming panel, so switching that one object
    /// shows or hides the whole pause screen. Neither panel turns its raycast target off, unlike
    /// the decorative ones elsewhere, so presses stop here instead of reaching the lanes.
    /// </summary>
    private static GameObject BuildPause(Transform root, Interface ui)
    {
        var pause = Ui.Panel(root, "pause_panel", GameplayLook.Dim, 0);
        pause.Rect().Stretch();
        var card = Ui.Panel(pause.Transform, "card", UiTheme.Surface, UiTheme.CornerRadius).Place(0.5f, 0.5f, 0, 0, 400, 320);
        card.OutlineWidth = 2;
        card.OutlineColor = UiTheme.Outline;
        Ui.Label(card.Transform, "title", "Paused", UiTheme.TitleSize, UiTheme.Text, bold: true).Place(0.5f, 1, 0, -30, 360, 48);
        ui.ResumeButton = Ui.Button(card.Transform, "resume_button", "Resume").Place(0.5f, 0.5f, 0, 10, 260, 64);
        ui.ExitButton = Ui.Button(card.Transform, "exit_button", "Back to menu", color: UiTheme.SurfaceRaised).Place(0.5f, 0.5f, 0, -76, 260, 64);
        Ui.Label(card.Transform, "keys", "The song waits here until you resume", 15, UiTheme.TextMuted).Place(0.5f, 0, 0, 24, 360, 22);
        // Built hidden; the buttons exist and can be bound while the panel is inactive.
        pause.GameObject.SetActive(false);
        return pause.GameObject;
    }
}
