/*
 * Exercises the static GameTools helpers for screen fading, finding objects by tag and name, and
 * toggling objects. The helpers take no scene argument, so every test that needs a scene creates a
 * HeadlessHost first and then the objects the helper is to work on. Fades advance only as the host
 * steps frames, so the tests step a known time and then read the image alpha. The private
 * factories at the end build the tagged images and objects that the lookups search for.
 */
using TriFret.Game.Common;
using TriFret.Platform;
using TriFret.Platform.UI;

namespace TriFret.Game.Tests.Common;

public class GameToolsTests
{
    [Fact]
    public void CallersWaitFourTenthsOfASecondForTheFader() => Assert.Equal(0.4f, GameTools.get_fading_time());

    // The fader runs on real time: paused (time scale 0) or not, 21 frames of 1/60 s cover 0.35 s
    // and the 24 frames of the fading time leave it settled.
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void TheFaderCrossFadesEveryActiveTaggedImageOnRealTime(float timeScale)
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var first = Fader(canvas, "fader");
        // Carries the fading tag but no image, so the lookup must yield null in its place and both
        // fades must pass over it without failing.
        var imageless = Ui.Element(canvas.Transform, "no image").GameObject;
        imageless.Tag = GameTools.fading_tag;
        var second = Fader(canvas, "fader 2");
        var hidden = Fader(canvas, "hidden fader");
        hidden.GameObject.SetActive(false);
        Time.TimeScale = timeScale;

        // Results follow creation order, and the inactive fader is left out altogether rather than
        // returned as null.
        Assert.Equal([first, null, second], GameTools.get_fading_ui());

        GameTools.fadein();
        // Ten frames are 0.167 s, and 0.167 / 0.35 is about 0.48, inside the accepted range for a
        // fade in progress.
        host.StepFrames(10);
        Assert.All([first, second], i => Assert.InRange(i.Alpha, 0.4f, 0.55f));
        host.StepFrames(10);
        Assert.All([first, second], i => Assert.True(i.Alpha < 1f, $"alpha {i.Alpha} before 0.35 s"));
        // Twenty frames (0.333 s) have already run, so this steps the remaining 0.067 s, four
        // frames, to reach the full 0.4 s.
        host.StepSeconds(GameTools.get_fading_time() - (20 / 60f));
        Assert.All([first, second], i => Assert.Equal(1f, i.Alpha));
        Assert.Equal(0f, hidden.Alpha);

        GameTools.fadeout();
        host.StepSeconds(GameTools.get_fading_time());
        Assert.All([first, second], i => Assert.Equal(0f, i.Alpha));
    }

    [Fact]
    public void FadingWithoutAFaderDoesNothing()
    {
        var host = new HeadlessHost();
        using var log = Log.Capture();

        Assert.Empty(GameTools.get_fading_ui());
        GameTools.fadein();
        GameTools.fadeout();
        // Thirty frames are half a second, longer than the fading time, so anything logged late in
        // a fade would be captured too.
        host.StepFrames(30);

        Assert.Empty(log.Entries);
    }

    // Objects, in creation order: 0 "fret_a" Fret, 1 "fret_b" Fret (inactive), 2 "fret_c" untagged,
    // 3 "twin" Fret, 4 "twin" Fret, 5 "lane" Beat.
    [Theory]
    [InlineData("Fret", "fret_a", 0)]
    [InlineData("Fret", "Fret_A", -1)]
    [InlineData("Fret", "fret_a ", -1)]
    [InlineData("Fret", "fret_b", -1)]
    [InlineData("Fret", "fret_c", -1)]
    [InlineData("Fret", "twin", 3)]
    [InlineData("Beat", "lane", 5)]
    [InlineData("Beat", "fret_a", -1)]
    [InlineData("Nothing", "fret_a", -1)]
    public void SearchObjectFindsTheFirstActiveObjectWithTheTagAndExactlyTheName(string tag, string name, int expected)
    {
        _ = new HeadlessHost();
        var objects = new[]
        {
            Tagged("fret_a", "Fret"),
            Tagged("fret_b", "Fret"),
            Tagged("fret_c", "Untagged"),
            Tagged("twin", "Fret"),
            Tagged("twin", "Fret"),
            Tagged("lane", "Beat"),
        };
        // Deactivated only after the whole array is built, so the indexes in the test data stay
        // equal to creation order.
        objects[1].SetActive(false);

        var found = GameTools.search_object(tag, name);

        Assert.Equal(expected, found is null ? -1 : Array.IndexOf(objects, found));
    }

    /// <summary>
    /// The result is the inverse of being visible in the scene, not of the object's own flag. In
    /// the third row the child is active under an inactive parent, so it is not shown and its own
    /// flag must end up true.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    public void SetInverseActiveFlipsWhatTheSceneShows(bool parentActive, bool ownActive, bool expectedOwn)
    {
        _ = new HeadlessHost();
        var parent = new GameObject("panel");
        var child = new GameObject("prompt", parent.Transform);
        child.SetActive(ownActive);
        parent.SetActive(parentActive);

        GameTools.set_inverse_active(child);

        Assert.Equal(expectedOwn, child.ActiveSelf);
    }

    /// <summary>
    /// Starts at alpha 0, which is why the hidden fader must still read 0 after a fade-in.
    /// </summary>
    private static Image Fader(Canvas canvas, string name)
    {
        var image = Ui.Panel(canvas.Transform, name, Color.Black with { A = 0f }, 0);
        image.GameObject.Tag = GameTools.fading_tag;
        return image;
    }

    private static GameObject Tagged(string name, string tag) => new(name) { Tag = tag };
}
