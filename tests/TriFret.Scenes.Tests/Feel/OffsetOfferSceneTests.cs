using TriFret.Game.Feel;
using TriFret.Game.Gameplay;
using TriFret.Platform.Input;
using TriFret.Platform.UI;
using TriFret.Scenes.Tests.Gameplay;

namespace TriFret.Scenes.Tests.Feel;

/// <summary>A play of steadily late taps: the results offer to move the audio offset by the lean, and store it when taken.</summary>
public class OffsetOfferSceneTests
{
    [Fact]
    public void Steadily_late_taps_offer_an_offset_that_a_tap_stores()
    {
        var notes = Enumerable.Range(0, 24).Select(i => new ChartNote(0.5 + (i * 0.5), 62)).ToArray();
        using var h = GameplayHarness.Start([GameplayHarness.Song("late", 14, GameplayHarness.Chart(notes))], 0, "easy",
            before: e => e.Settings.SetInt(FeelSettings.AudioOffsetKey, 5));
        h.StepUntil(() => h.Manager.canTap && h.Manager.started, 10);
        h.Manager.play_button_pressed();

        // Each note is tapped two frames after the frame a key would have hit it on time.
        var handled = new HashSet<FretObject>();
        for (var i = 0; i < 60 * 30 && !h.Manager.results_shown; i++)
        {
            if (FretButton.instance_B?.current is { } n && n.signed_seconds_to_line < 1.5 / 60 && handled.Add(n))
            {
                h.Host.Step();
                h.Host.Step();
                h.Host.Input.KeyDown(Key.K);
                h.Host.Step();
                h.Host.Input.KeyUp(Key.K);
            }

            h.Host.Step();
        }

        Assert.Equal(24, h.Manager.record.hits);
        var mean = (int)Math.Round(h.Manager.record.mean_offset_ms);
        Assert.InRange(mean, 20, 50);
        h.StepUntil(() => h.Engine.Objects.Any(o => o.Name == "offset_offer" && o.ActiveInHierarchy), 5);
        var offer = h.Engine.Objects.Single(o => o.Name == "offset_offer");
        Assert.Equal($"Adjust audio offset by +{mean} ms", offer.Transform.Find("Text")!.GetComponent<Label>()!.Text);

        var at = ScreenPoint(h, TriFret.Scenes.Tests.Menu.MenuRig.Centre(offer));
        h.Host.Input.PointerDown(at.X, at.Y);
        h.Host.Step();
        h.Host.Input.PointerUp(at.X, at.Y);
        h.Host.Step();
        Assert.Equal(1, offer.GetComponent<Button>()!.ClickCount);
        Assert.Equal(5 + mean, h.Engine.Settings.GetInt(FeelSettings.AudioOffsetKey));
        Assert.Equal($"Audio offset now +{5 + mean} ms", offer.Transform.Find("Text")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The scripted input's point over <paramref name="world"/>: as the lanes' own touches are placed
    /// (<see cref="GameplayInput"/>), with y counted from the other edge, as the scripted input takes it.
    /// </summary>
    private static System.Numerics.Vector2 ScreenPoint(GameplayHarness h, System.Numerics.Vector2 world)
    {
        var canvas = h.Parts.Canvas;
        var size = h.Parts.Controls.input!.ScreenSize;
        var local = canvas.Transform.InverseTransformPoint(new System.Numerics.Vector3(world, 0));
        var at = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(local.X, local.Y), canvas.CanvasToScreen(size));
        return new(at.X, size.Y - at.Y);
    }
}
