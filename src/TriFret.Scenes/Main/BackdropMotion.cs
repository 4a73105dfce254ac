using System.Numerics;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Scenes.Main;

/// <summary>
/// The menu backdrops' reaction to what the menu plays (a preview, a theme): a spectrum source on
/// the backdrop reading the whole output, its three glows swelling and drifting with the bass, the
/// mids and the highs, and a faint row of bars along the bottom. Kept faint and slow so the cards
/// and texts stay the clearest things; "high_performance" gives the calm form.
/// </summary>
internal static class BackdropMotion
{
    public const int BarCount = 24;
    public const string BarsName = "Bars";
    private const float BarHeight = 120;

    /// <summary>Where each glow listens (linearized frequency), how far it swells and drifts (canvas units).</summary>
    private static readonly (float Frequency, float Swell, Vector2 Drift)[] GlowSettings =
    [
        (0.08f, 0.14f, new Vector2(26, -18)),
        (0.45f, 0.10f, new Vector2(-22, 16)),
        (0.75f, 0.16f, new Vector2(14, 20)),
    ];

    /// <summary>
    /// A glow: a holder placed like a plain disc, and the disc filling it, so the drivers move the
    /// disc around a spot that the layout keeps in place when the canvas changes size.
    /// </summary>
    public static Image Glow(Transform parent, string name, Color color, float anchorX, float anchorY, float x, float y, float size)
    {
        var holder = Ui.Element(parent, name).Place(anchorX, anchorY, x, y, size, size);
        var disc = Ui.Panel(holder, "Disc", color, 0);
        disc.Rect().Fill();
        disc.Shape = ShapeKind.Ellipse;
        disc.RaycastTarget = false;
        return disc;
    }

    /// <summary>Makes <paramref name="backdrop"/> react to the output; returns its calm switch.</summary>
    public static BackgroundCalm Attach(Image backdrop, IReadOnlyList<Image> glows, Color barColor)
    {
        var root = backdrop.GameObject;
        var source = root.AddComponent<SpectrumSource>();
        source.peaksProfile = BackgroundKit.Profile;
        source.normalizeMode = NormalizeMode.Adaptive;
        source.bandOption = BandOption.OneThirdOctave;
        source.globalFallback = true;
        var filter = root.AddComponent<SpectrumFilter>();
        filter.fallSpeed = 0.9f;
        filter.scale = 0.85f;

        for (var i = 0; i < glows.Count && i < GlowSettings.Length; i++)
        {
            var (frequency, swell, drift) = GlowSettings[i];
            var disc = glows[i].GameObject;
            var level = disc.Transform.Parent!.GameObject.AddComponent<Level>();
            level.linearizedFrequency = frequency;
            BackgroundKit.Driver<ScaleDriver>(disc, new Vector3(swell, swell, 0));
            BackgroundKit.Driver<PositionDriver>(disc, new Vector3(drift, 0));
        }

        var bars = Bars(backdrop.Transform, barColor);
        var calm = root.AddComponent<BackgroundCalm>();
        calm.lively.Add(bars);
        return calm;
    }

    /// <summary>A faint row of bars along the bottom edge, bass on the left; a bar rests as a thin line.</summary>
    private static GameObject Bars(Transform parent, Color color)
    {
        var row = Ui.Element(parent, BarsName);
        row.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(-80, BarHeight));
        var filter = row.GameObject.AddComponent<SpectrumFilter>();
        filter.fallSpeed = 1.8f;
        filter.scale = 0.9f;
        for (var i = 0; i < BarCount; i++)
        {
            // Each bar takes the middle 60 % of its slot, so the row stays a row of bars at any width.
            var slot = 1f / BarCount;
            var bar = Ui.Panel(row, "Bar" + i, color, 0);
            bar.RaycastTarget = false;
            bar.Rect().Set(new Vector2((i + 0.2f) * slot, 0), new Vector2((i + 0.8f) * slot, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, BarHeight));
            bar.Transform.LocalScale = new Vector3(1, 0.04f, 1);
            bar.GameObject.AddComponent<Level>().linearizedFrequency = i / (float)(BarCount - 1);
            BackgroundKit.Driver<ScaleDriver>(bar.GameObject, new Vector3(0, 0.96f, 0));
        }

        return row.GameObject;
    }
}
