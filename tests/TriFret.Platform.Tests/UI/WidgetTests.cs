/*
 * Exercises buttons, a scroll list, a switch, alpha fades, pictures and number text through
 * scripted input and hand-stepped frames. Most tests build a fresh UiFixture, put widgets under
 * its root, queue pointer events on the headless host and then step it, since a queued event takes
 * effect in a step. Click counts, tints, offsets and alphas are read after that. The
 * missing-picture test also swaps the canvas backend for a recorder, and the number test needs no
 * UI at all.
 */
using System.Globalization;
using TriFret.Platform.Input;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.UI;

public class WidgetTests
{
    [Theory]
    // release point, tappable, active -> clicks
    [InlineData(150f, 150f, true, true, 1)]
    [InlineData(400f, 400f, true, true, 0)]
    [InlineData(150f, 150f, false, true, 0)]
    [InlineData(150f, 150f, true, false, 0)]
    public void AButtonClicksWhenReleasedOverItWhileTappable(float upX, float upY, bool tappable, bool active, int expected)
    {
        var ui = new UiFixture();
        // The box fills the area behind the small button and has a Button of its own, so its click
        // count shows whether a press got past the front one. With the front button inactive, the
        // press and release at 150,150 both fall on the box and it counts 1.
        var under = ui.Box("under", 0, 0, 540, 960);
        var underButton = under.GameObject.AddComponent<Button>();
        var clicks = 0;
        var button = Ui.Button(ui.Root, "b", "OK", () => clicks++).Place(0, 0, 100, 100, 100, 100);
        button.Interactable = tappable;
        button.GameObject.SetActive(active);

        ui.Host.Input.PointerDown(150, 150);
        ui.Host.Step();
        ui.Host.Input.PointerUp(upX, upY);
        ui.Host.Step();

        Assert.Equal(expected, clicks);
        // An untappable button still covers what lies beneath it; an inactive one does not.
        Assert.Equal(active ? 0 : 1, underButton.ClickCount);
        // The tint follows Interactable alone: the inactive case is still tappable, so it expects
        // white.
        Assert.Equal(tappable ? Color.White : button.DisabledTint, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void APressedButtonShowsItsPressedLookOnlyWhileThePointerIsOverIt()
    {
        var ui = new UiFixture();
        var button = Ui.Button(ui.Root, "b", "OK").Place(0, 0, 100, 100, 100, 100);
        ui.Host.Input.PointerDown(150, 150);
        ui.Host.Step();
        Assert.Equal(button.PressedTint, button.TargetGraphic!.Tint);
        // The pointer is still down here; only its position leaves the button, which spans 100 to
        // 200 on both axes.
        ui.Host.Input.PointerMove(400, 400);
        ui.Host.Step();
        Assert.Equal(button.NormalTint, button.TargetGraphic.Tint);
    }

    [Fact]
    public void DraggingAScrollListCancelsThePressOfTheEntryUnderThePointer()
    {
        var ui = new UiFixture();
        var list = Ui.ScrollList(ui.Root, "list", out var content).Place(0, 0, 0, 0, 300, 300);
        var clicks = 0;
        for (var i = 0; i < 10; i++)
        {
            Ui.Button(content, $"entry{i}", $"Entry {i}", () => clicks++).Rect().SizeDelta = new System.Numerics.Vector2(0, 80);
        }

        ui.Host.Step();
        // Content height less the 300 viewport: ten entries of 80, nine gaps of 10 and 24 more
        // make 914, so the range is 614.
        Assert.Equal(10 * 80 + 9 * 10 + 24 - 300, list.Range.Y);
        ui.Drag(150, 100, 0, 20, 5);
        Assert.Equal(0, clicks);
        Assert.True(list.ScrollOffset.Y >= 100, $"scrolled {list.ScrollOffset.Y}");
        // Far past the end on purpose: the setter clamps 10,000 to the range.
        list.ScrollOffset = new System.Numerics.Vector2(0, 10_000);
        Assert.Equal(list.Range.Y, list.ScrollOffset.Y);
        // The wheel and the move are taken by the same step, so the notch goes to the list under
        // 150,150. A positive notch scrolls back towards the start.
        ui.Host.Input.Wheel(1);
        ui.Host.Input.PointerMove(150, 150);
        ui.Host.Step();
        Assert.Equal(list.Range.Y - list.WheelStep, list.ScrollOffset.Y);
        // A tap without a drag does click, which shows that the zero above came from the drag and
        // not from a dead handler.
        ui.Tap(150, 280);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ASwitchFlipsOnATapAndTellsItsHandlers()
    {
        var ui = new UiFixture();
        var toggle = Ui.Switch(ui.Root, "s").Place(0, 0, 100, 100, 76, 42);
        var values = new List<bool>();
        toggle.OnValueChanged.Add(values.Add);
        ui.Tap(120, 120);
        ui.Host.StepFrames(10);
        Assert.True(toggle.IsOn);
        Assert.Equal(UiTheme.Accent, toggle.Track!.Color);
        // 76 is the switch's width, so the knob rests at 39 once the ten frames have let it move
        // over.
        Assert.Equal(76 - 32 - 5, toggle.Knob!.AnchoredPosition.X, 3);
        // Turns the switch off without calling handlers, so the next tap turns it on again. A
        // notification here would make the list true, false, true.
        toggle.SetIsOnWithoutNotify(false);
        ui.Tap(120, 120);
        Assert.Equal([true, true], values);
    }

    [Fact]
    public void CrossFadesCanIgnoreTheTimeScale()
    {
        var ui = new UiFixture();
        var real = ui.Box("real", 0, 0, 10, 10, color: Color.Black with { A = 0 });
        var game = ui.Box("game", 0, 0, 10, 10, color: Color.Black with { A = 0 });
        ui.Host.Engine.Time.TimeScale = 0;
        real.CrossFadeAlpha(1, 0.35f, ignoreTimeScale: true);
        game.CrossFadeAlpha(1, 0.35f, ignoreTimeScale: false);
        ui.Host.StepFrames(10);
        // At 60 frames a second ten frames are 0.167 s, and 0.167 / 0.35 is about 0.48 of the
        // fade.
        Assert.InRange(real.Alpha, 0.4f, 0.6f);
        ui.Host.StepFrames(12);
        Assert.Equal(1f, real.Alpha);
        Assert.Equal(0f, game.Alpha);
        ui.Host.Engine.Time.TimeScale = 1;
        // A zero time scale holds the fade at its start without dropping it; 22 frames are 0.367
        // s, enough for all of its 0.35 s.
        ui.Host.StepFrames(22);
        Assert.Equal(1f, game.Alpha);
    }

    [Fact]
    public void AMissingPictureIsLoggedOnceAndDrawnAsAPlaceholder()
    {
        using var log = Log.Capture();
        // A fresh name per run, so no earlier load can already have logged it.
        var name = "no-such-picture-" + Guid.NewGuid().ToString("N");
        var a = Picture.Load(name);
        var b = Picture.Load(name);
        Assert.Same(a, b);
        Assert.True(a.IsMissing);
        Assert.Single(log.Messages, m => m.Contains(name));
        var ui = new UiFixture();
        var recorder = new RecordingBackend();
        ui.Host.Engine.GetSystem<CanvasSystem>()!.Backend = recorder;
        ui.Box("pic", 0, 0, 64, 64).Picture = a;
        ui.Host.Step();
        Assert.Single(recorder.Fills);
    }

    [Theory]
    [InlineData("en-US", 1234567.0, "1,234,567")]
    [InlineData("de-DE", 1234567.0, "1.234.567")]
    [InlineData("en-US", 1699.6, "1,700")]
    [InlineData("en-US", -5.0, "-5")]
    public void NumbersUseTheN0FormatOfTheCulture(string culture, double value, string expected) =>
        Assert.Equal(expected, NumberText.N0(value, CultureInfo.GetCultureInfo(culture)));
}
