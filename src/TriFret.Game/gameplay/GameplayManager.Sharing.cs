using System.Collections;
using TriFret.Game.Common;
using TriFret.Platform;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Game.Gameplay;

/// <summary>Sharing a score: the card rendered by its own camera into a screen-sized image.</summary>
public sealed partial class GameplayManager
{
    /// <summary>Where the last share went (the sharing stand-in's answer), for the results and tests.</summary>
    public string? last_shared_path { get; private set; }

    /// <summary>The message shared with the image, in the system language.</summary>
    public static string share_message(string systemLanguage) =>
        systemLanguage == "Spanish"
            ? "Este es mi nuevo puntaje"
            : "This is my new score";

    public void share_button_pressed() => StartCoroutine(share_button_pressed_enum());

    public IEnumerator share_button_pressed_enum()
    {
        yield return null;
        var card = holder("sharing_content_data");
        if (card is null || song_content is not { } song)
        {
            yield break;
        }

        if (card_label(card, "song_title_data") is { } title)
        {
            title.Text = song.song_name;
        }

        card_label(card, "score_text_data")?.SetNumber(score);

        // The caption claims a new best only for one: the song's first place, taken by this play.
        if (card.Transform.Find("caption")?.GetComponent<Label>() is { } caption)
        {
            caption.Text = highscore_place == 1 ? "NEW BEST" : "SCORE";
        }

        if (card.Transform.Find("difficulty")?.GetComponent<Label>() is { } level)
        {
            level.Text = difficulty_line();
        }
        card.SetActive(true);
        yield return null;

        var engine = Engine!;
        var capture = Transform.Find("screenshot_manager")?.GetComponent<ScreenshotCapture>();
        var camera = card.Transform.Find("Camera")?.GetComponent<Camera>();
        if (capture is not null)
        {
            var screen = engine.GetSystem<CanvasSystem>()?.Backend.ScreenSize ?? Canvas.DefaultReferenceSize;
            var sources = new List<IRenderSource>(2);
            if (camera is not null)
            {
                sources.Add(new CameraSource(camera));
            }

            // The card is drawn on its own canvas, which the card's camera sees alone.
            if (card.GetComponentInParent<Canvas>() is { } cardCanvas)
            {
                sources.Add(cardCanvas);
            }

            // A portrait card whatever the window's shape: the screen's height at the card's aspect.
            var height = (int)screen.Y;
            var width = (int)MathF.Round(height * Canvas.DefaultReferenceSize.X / Canvas.DefaultReferenceSize.Y);
            yield return capture.Capture(sources, width, height, 8, alpha: false);
        }

        yield return null;
        if (capture?.CapturedPng is { } png)
        {
            last_shared_path = engine.Sharing.ShareImage(png, "screenshot", share_message(engine.App.SystemLanguage), "");
        }

        card.SetActive(false);
    }

    /// <summary>"HARD", or for a practice play "HARD · PRACTICE 75 % · SECTION 2 VERSE" (and "· LOOP").</summary>
    public string difficulty_line()
    {
        var name = current_dificult.ToString().ToUpperInvariant();
        return practice is { } p
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} · PRACTICE {p.speed * 100:0} % · SECTION {p.section + 1} {practice_section.name.ToUpperInvariant()}{(p.loop ? " · LOOP" : string.Empty)}")
            : name;
    }

    private static Label? card_label(GameObject card, string holderName) =>
        card.Transform.Find(holderName)?.GetComponent<AttachedData>()?.scene_object_data?.GetComponent<Label>();
}
