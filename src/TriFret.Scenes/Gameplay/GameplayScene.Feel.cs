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
}
