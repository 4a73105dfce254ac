using System.Numerics;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Feel;

/// <summary>
/// A thin bar under the lanes: each hit leaves a tick at its early (left) or late (right) offset that
/// fades out, over a band marking where hits land well. The ticks are a fixed pool, so a hit costs no
/// allocation; the oldest tick is reused when all are showing.
/// </summary>
public sealed class HitErrorBar : Behaviour
{
    /// <summary>Offsets beyond ±this (ms) sit at the bar's ends.</summary>
    public const float RangeMs = 150f;

    /// <summary>Half width of the band of good hits (ms): the Perfect window, so the bar and the judgements agree.</summary>
    public const float BandMs = (float)(TriFret.Game.Rules.TimingWindows.Perfect * 1000);

    /// <summary>How long a tick stays, in unscaled seconds (it fades over that time).</summary>
    public const float TickSeconds = 2.5f;

    public const int PoolSize = 24;

    private readonly Image[] ticks = new Image[PoolSize];
    private readonly double[] born = new double[PoolSize];
    private int next;
    private float width = 300f;

    /// <summary>Builds the bar's images under <paramref name="parent"/>: centre line, band and tick pool.</summary>
    public static HitErrorBar Create(Transform parent, float width, float height)
    {
        var root = Ui.Element(parent, "hit_error_bar");
        root.Place(0.5f, 0, 0, 0, width, height);
        var bar = root.GameObject.AddComponent<HitErrorBar>();
        bar.width = width;
        var track = Ui.Panel(root, "track", UiTheme.Surface with { A = 0.55f }, height / 2);
        track.RectTransform!.Stretch();
        var band = Ui.Panel(root, "band", UiTheme.SuccessSoft, 2).Place(0.5f, 0.5f, 0, 0, width * BandMs / RangeMs, height);
        band.RaycastTarget = false;
        track.RaycastTarget = false;
        var centre = Ui.Panel(root, "centre", UiTheme.Text with { A = 0.7f }, 0).Place(0.5f, 0.5f, 0, 0, 2, height + 6);
        centre.RaycastTarget = false;
        for (var i = 0; i < PoolSize; i++)
        {
            var tick = Ui.Panel(root, "tick", UiTheme.Accent, 1).Place(0.5f, 0.5f, 0, 0, 3, height + 2);
            tick.RaycastTarget = false;
            tick.Enabled = false;
            bar.ticks[i] = tick;
        }

        return bar;
    }

    /// <summary>Ticks currently showing.</summary>
    public int Showing => ticks.Count(t => t is not null && t.Enabled);

    /// <summary>Where a tick for <paramref name="errorMs"/> sits, from the centre, in units.</summary>
    public float Position(float errorMs) => Math.Clamp(errorMs / RangeMs, -1f, 1f) * (width / 2f);

    /// <summary>Shows one hit: negative early, positive late.</summary>
    public void Add(float errorMs)
    {
        var tick = ticks[next];
        if (tick is null)
        {
            return;
        }

        born[next] = Time.UnscaledTime;
        next = (next + 1) % PoolSize;
        tick.RectTransform!.AnchoredPosition = new Vector2(Position(errorMs), 0);
        var good = MathF.Abs(errorMs) <= BandMs;
        tick.Color = (good ? UiTheme.Success : errorMs < 0 ? UiTheme.Accent : UiTheme.Warning) with { A = 1f };
        tick.Enabled = true;
    }

    protected override void Update()
    {
        var now = Time.UnscaledTime;
        for (var i = 0; i < PoolSize; i++)
        {
            var tick = ticks[i];
            if (tick is null || !tick.Enabled)
            {
                continue;
            }

            var age = (float)(now - born[i]);
            if (age >= TickSeconds)
            {
                tick.Enabled = false;
                continue;
            }

            tick.Color = tick.Color with { A = 1f - (age / TickSeconds) };
        }
    }
}
