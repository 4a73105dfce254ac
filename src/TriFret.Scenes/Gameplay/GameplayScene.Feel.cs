using TriFret.Game.Feel;
using TriFret.Game.Gameplay;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Gameplay;

/// <summary>The player's play-feel additions to the scene.</summary>
public static partial class GameplayScene
{
    /// <summary>Height of the hit-error bar's centre above the bottom of the lanes (below the buttons and their key letters).</summary>
    public const float HitErrorBarHeight = 56f;

    /// <summary>
    /// The hit-error bar under the buttons, when the player turned it on; it moves with the buttons
    /// when they are raised. Null when off.
    /// </summary>
    private static HitErrorBar? AddHitErrorBar(Engine engine, Canvas canvas, GameplayManager gm)
    {
        if (!FeelSettings.HitErrorBar(engine.Settings) || canvas.Transform.Find("base_scene/pivots") is not { } pivots)
        {
            return null;
        }

        var bar = HitErrorBar.Create(pivots, 360, 10);
        ((RectTransform)bar.Transform).AnchoredPosition = new System.Numerics.Vector2(0, HitErrorBarHeight);
        var feed = bar.GameObject.AddComponent<HitErrorFeed>();
        feed.manager = gm;
        feed.bar = bar;
        return bar;
    }

    /// <summary>The results' offer to adjust the audio offset, under the results title; hidden until a play shows a steady lean.</summary>
    private static OffsetOffer AddOffsetOffer(Transform results, GameplayManager gm)
    {
        var button = Ui.Button(results, "offset_offer", string.Empty, color: UiTheme.SurfaceRaised).Place(0.5f, 1, 0, -122, 340, 34);
        var label = button.Transform.Find("Text")?.GetComponent<Label>();
        if (label is not null)
        {
            label.FontSize = 17;
        }

        button.GameObject.SetActive(false);
        var offer = results.GameObject.AddComponent<OffsetOffer>();
        offer.manager = gm;
        offer.button = button;
        button.OnClick.Add(offer, static o => o.accept());
        return offer;
    }
}
