/*
 * Opens the menu on a MenuRig, with or without a preview song, and measures how the backdrop's
 * levels, bars and glow discs move. Catalogue decides whether there is music, CarouselWith opens
 * the carousel on it, and Watch steps the rig while keeping the lowest and highest value of each
 * part. The tests then judge those ranges: movement within limits with music, rest in silence. The
 * last test checks the calm form, both from the stored preference and from its switch.
 */
using System.Numerics;
using TriFret.Game.Progress;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Scenes.Visuals;

namespace TriFret.Scenes.Tests.Menu;

/// <summary>The menu's backdrops moving with what the menu plays: the carousel's preview, or nothing.</summary>
public class BackdropMotionTests
{
    /// <summary>
    /// Created on the first use of Value and then shared, so a silent catalogue does not cause it
    /// to be made.
    /// </summary>
    private static readonly Lazy<DemoSong> Demo = new(DemoSong.Create);

    /// <summary>The game's own texts from the visuals layer when a part has nothing to work on.</summary>
    private static readonly string[] IdleMessages = ["can't find", "Missing Level", "Missing texture"];

    [Fact]
    public void WithAPreviewPlayingTheLevelsVaryAndTheGlowsSwellAndDrift()
    {
        // The capture starts before the rig is built, so messages from the building of the menu
        // are checked too.
        using var log = Log.Capture();
        using var rig = CarouselWith(preview: true);
        var watch = new Watch(rig.Find("backdrop_carousel"));
        watch.Step(rig, 300);

        Assert.All(watch.Glows, l => Assert.True(watch.Range(l) > 0.2f, $"{l.GameObject.Name} level moved only {watch.Range(l)}"));
        // A fifth of the bars may stay nearly still, since a song need not fill every band: of 10
        // bars, 8 must move.
        Assert.True(watch.Bars.Count(l => watch.Range(l) > 0.05f) >= watch.Bars.Count * 0.8, "the bars hardly moved");
        foreach (var disc in watch.Discs)
        {
            var (scale, drift) = watch.Motion(disc);
            // The lower bounds prove that the disc moves; the upper ones keep the swell and the
            // drift within their travel.
            Assert.InRange(scale, 0.02f, 0.16f);
            Assert.InRange(drift, 2f, 32f);
        }

        Assert.DoesNotContain(log.Messages, m => IdleMessages.Any(idle => m.Contains(idle, StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void InSilenceEverythingRestsWhereItWasPlaced()
    {
        using var log = Log.Capture();
        using var rig = CarouselWith(preview: false);
        var backdrop = rig.Find("backdrop_carousel");
        // These frames run before the watch exists, so whatever is still settling after the
        // opening is not recorded.
        rig.Host.StepFrames(120);
        var watch = new Watch(backdrop);
        watch.Step(rig, 120);

        Assert.All(watch.Glows.Concat(watch.Bars), l => Assert.Equal(0f, watch.High(l)));
        Assert.All(watch.Discs, d =>
        {
            Assert.Equal(Vector3.One, d.Transform.LocalScale);
            var (x, y, w, h) = ((Platform.UI.RectTransform)d.Transform.Parent!).Rect;
            // At rest a disc lies at the centre of its parent's rectangle: with x = -50 and w =
            // 100 its X is 0.
            Assert.Equal(new Vector3(x + (w / 2), y + (h / 2), 0), d.Transform.LocalPosition);
        });
        Assert.All(watch.BarObjects, b => Assert.Equal(0.04f, b.Transform.LocalScale.Y));
        Assert.DoesNotContain(log.Messages, m => IdleMessages.Any(idle => m.Contains(idle, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>Columns: the stored preference at start; whether the backdrops start calm.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void HighPerformanceGivesTheCalmFormAndItsSwitchTurnsItAtOnce(int stored, bool calm)
    {
        using var rig = new MenuRig(Catalogue(preview: true));
        // The preference is stored before the menu opens, so that the backdrops start in the
        // matching form.
        rig.Engine.Settings.SetInt(StoredKeys.high_performance, stored);
        rig.OpenMenu();
        var home = rig.Find("backdrop_home");
        AssertForm(home, calm);
        var watch = new Watch(home);

        // Calm glows still breathe with the music, only less; lively ones may swell up to their full travel.
        rig.OpenCarousel();
        var carousel = new Watch(rig.Find("backdrop_carousel"));
        AssertForm(carousel.Root, calm);
        carousel.Step(rig, 300);
        // The largest swell of the discs is taken, so one moving glow is enough, and the limit is
        // low enough for the calm form.
        var swell = carousel.Discs.Max(d => carousel.Motion(d).Scale);
        Assert.True(swell > 0.01f, $"the glows swelled only {swell}");

        rig.Menu.go_to_fading_scene(2);
        rig.Settle();
        rig.Tap("high_performance_switch");
        // No Settle comes between the tap and this check, because the form must change at once.
        // The second tap must bring the first form back.
        AssertForm(watch.Root, !calm);
        rig.Tap("high_performance_switch");
        AssertForm(watch.Root, calm);
    }

    /// <summary>
    /// The form shows in three places that must agree: the calm flag, the bars being hidden, and
    /// the filter's scale, which falls from 0.85 to 0.85 × 0.45 = 0.3825.
    /// </summary>
    private static void AssertForm(GameObject backdrop, bool calm)
    {
        Assert.Equal(calm, backdrop.GetComponent<BackgroundCalm>()!.calm);
        Assert.Equal(!calm, backdrop.Transform.Find("Bars")!.GameObject.ActiveSelf);
        Assert.Equal(calm ? 0.85f * 0.45f : 0.85f, backdrop.GetComponent<SpectrumFilter>()!.scale, 4);
    }

    private static LevelContentManager Catalogue(bool preview)
    {
        var songs = MenuRig.Songs();
        foreach (var song in songs.level_content_array)
        {
            // Null makes the carousel silent. Otherwise the songs all share the one demo
            // recording.
            song.song_preview = preview ? Demo.Value.Audio : null;
        }

        return songs;
    }

    private static MenuRig CarouselWith(bool preview)
    {
        var rig = new MenuRig(Catalogue(preview));
        rig.OpenMenu();
        rig.OpenCarousel();
        return rig;
    }

    /// <summary>The ranges a backdrop's levels and glow discs went through while stepping.</summary>
    private sealed class Watch
    {
        private readonly Dictionary<Level, (float Low, float High)> levels = [];
        private readonly Dictionary<GameObject, (Vector3 LowScale, Vector3 HighScale, Vector3 LowAt, Vector3 HighAt)> discs = [];

        public Watch(GameObject backdrop)
        {
            Root = backdrop;
            // Inactive children are included because the calm form switches the bars off, and they
            // must still be found.
            var all = backdrop.GetComponentsInChildren<Level>(includeInactive: true);
            Glows = [.. all.Where(l => l.GameObject.Name.StartsWith("Glow", StringComparison.Ordinal))];
            Bars = [.. all.Except(Glows)];
            Discs = [.. Glows.Select(l => l.Transform.Find("Disc")!.GameObject)];
            BarObjects = [.. Bars.Select(l => l.GameObject)];
            // These checks keep the tests honest: Assert.All passes on an empty list, so a
            // backdrop without glows or bars would look correct.
            Assert.Equal(3, Glows.Count);
            Assert.NotEmpty(Bars);
        }

        public GameObject Root { get; }

        public List<Level> Glows { get; }

        public List<Level> Bars { get; }

        public List<GameObject> Discs { get; }

        public List<GameObject> BarObjects { get; }

        public void Step(MenuRig rig, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                rig.Host.Step();
                foreach (var l in Glows.Concat(Bars))
                {
                    // The first sample replaces both extremes, since any level lies between them.
                    // Levels of 0.3, 0.1 and 0.6 leave 0.1 and 0.6, a range of 0.5.
                    var (lo, hi) = levels.GetValueOrDefault(l, (float.MaxValue, float.MinValue));
                    levels[l] = (MathF.Min(lo, l.fallingLevel), MathF.Max(hi, l.fallingLevel));
                }

                foreach (var d in Discs)
                {
                    var s = d.Transform.LocalScale;
                    var p = d.Transform.LocalPosition;
                    var (ls, hs, lp, hp) = discs.GetValueOrDefault(d, (s, s, p, p));
                    // Minimum and maximum are taken for each axis separately, so the result is a
                    // box around the path and not two places the disc was in.
                    discs[d] = (Vector3.Min(ls, s), Vector3.Max(hs, s), Vector3.Min(lp, p), Vector3.Max(hp, p));
                }
            }
        }

        /// <summary>
        /// Needs at least one Step before it; until then the dictionary has no entry and the lookup
        /// throws.
        /// </summary>
        public float Range(Level l) => levels[l].High - levels[l].Low;

        public float High(Level l) => levels[l].High;

        /// <summary>How far a disc's scale and its position ranged.</summary>
        public (float Scale, float Drift) Motion(GameObject disc)
        {
            var (ls, hs, lp, hp) = discs[disc];
            // Scale is judged on X alone. Drift is the diagonal of the box: 3 across and 4 up give
            // 5.
            return ((hs - ls).X, (hp - lp).Length());
        }
    }
}
