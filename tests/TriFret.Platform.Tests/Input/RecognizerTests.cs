/*
 * Drives gesture recognisers with scripted pointer input, one frame at a time, and compares the
 * state names they report with the expected sequence. Pad builds the scene and subscribes a logger
 * to each recogniser, so a test scripts a touch, steps the host and reads the log back as
 * comma-separated text. Input queued on the host shows up in the reports only once a frame is
 * stepped, so each pointer call is followed by a step before anything is asserted. The later tests
 * cover pausing, child elements, event times, switching off mid-touch and the link between a press
 * and a long press.
 */
using TriFret.Platform.Input;
using TriFret.Platform.Tests.UI;
using TriFret.Platform.UI;

namespace TriFret.Platform.Tests.Input;

public class RecognizerTests
{
    /// <summary>A 200 × 200 pad at (100, 100) with all three recognisers, each logging its reports.</summary>
    private sealed class Pad
    {
        /// <summary>
        /// Element must exist before the Add calls, because Add attaches each component to its game
        /// object. Reports is ready by then, since property initialisers run before the constructor
        /// body.
        /// </summary>
        public Pad()
        {
            Ui = new UiFixture();
            Element = Ui.Box("pad", 100, 100, 200, 200);
            Press = Add<PressGestureRecognizer>("press");
            LongPress = Add<LongPressGestureRecognizer>("long");
            Swipe = Add<SwipeGestureRecognizer>("swipe");
        }

        public UiFixture Ui { get; }

        public Image Element { get; }

        public PressGestureRecognizer Press { get; }

        public LongPressGestureRecognizer LongPress { get; }

        public SwipeGestureRecognizer Swipe { get; }

        /// <summary>
        /// State names in order of arrival, keyed by the name given to Add.
        /// </summary>
        public Dictionary<string, List<string>> Reports { get; } = [];

        /// <summary>
        /// Filled only by reports in the Ended state, so a swipe that fails leaves no entry here.
        /// </summary>
        public List<(SwipeDirection Direction, float Vx, float Vy)> SwipeEnds { get; } = [];

        /// <summary>
        /// Gives "" both for a recogniser that reported nothing and for a name that was never
        /// added, so a misspelt name would pass a check for silence.
        /// </summary>
        public string Of(string name) => string.Join(",", Reports.GetValueOrDefault(name) ?? []);

        /// <summary>
        /// The list is stored before the handler is attached, because the handler indexes Reports
        /// directly. The state name is copied as text at the time of the report; the recogniser
        /// itself moves on to other states afterwards.
        /// </summary>
        private T Add<T>(string name)
            where T : GestureRecognizer, new()
        {
            var r = Element.GameObject.AddComponent<T>();
            Reports[name] = [];
            r.StateUpdated.Add(g =>
            {
                Reports[name].Add(g.StateName);
                if (g is SwipeGestureRecognizer s && s.State == GestureState.Ended)
                {
                    SwipeEnds.Add((s.EndDirection, s.VelocityX, s.VelocityY));
                }
            });
            return r;
        }
    }

    /// <summary>
    /// The last three columns are the expected reports of press, long press and swipe. Forty held
    /// frames are 40/60 ≈ 0.67 s, enough for the long press to begin. The quick swipe covers 6 × 25
    /// = 150 units in six moving frames and ends; the slow drag covers 60 × 2 = 120 units in sixty
    /// and fails. A touch that starts at x = 50, left of the pad, is ignored even though it moves
    /// onto the pad.
    /// </summary>
    [Theory]
    // path: start (x, y), per-frame move (dx, dy), moving frames, frames held still before moving
    [InlineData("tap", 200f, 200f, 0f, 0f, 0, 0, "Began,Ended", "Failed", "Failed")]
    [InlineData("long hold", 200f, 200f, 0f, 0f, 0, 40, "Began,Ended", "Began,Ended", "Failed")]
    [InlineData("long hold then move", 200f, 200f, 5f, 0f, 3, 40, "Began,Ended", "Began,Executing,Executing,Executing,Ended", "Began,Failed")]
    [InlineData("quick swipe", 150f, 200f, 25f, 0f, 6, 0, "Began,Ended", "Failed", "Began,EndPending,Ended")]
    [InlineData("slow drag", 120f, 200f, 2f, 0f, 60, 0, "Began,Ended", "Failed", "Began,Failed")]
    [InlineData("starts outside", 50f, 200f, 25f, 0f, 6, 0, "", "", "")]
    public void ScriptedPathsGiveTheseReports(string path, float x, float y, float dx, float dy, int frames, int hold, string press, string longPress, string swipe)
    {
        var pad = new Pad();
        pad.Ui.Drag(x, y, dx, dy, frames, hold);
        // Assert.True with a message is used so that a failure names the scripted path as well as
        // the reports received.
        Assert.True(press == pad.Of("press"), $"{path}: press reported {pad.Of("press")}");
        Assert.True(longPress == pad.Of("long"), $"{path}: long press reported {pad.Of("long")}");
        Assert.True(swipe == pad.Of("swipe"), $"{path}: swipe reported {pad.Of("swipe")}");
        // After ending or failing, the swipe recogniser must be back at Possible, ready for
        // another touch. In the row that starts outside it has never left that state.
        Assert.Equal(GestureState.Possible, pad.Swipe.State);
    }

    /// <summary>
    /// Positive dy counts as Up, so y grows upwards. The last row is diagonal: the vertical part,
    /// 25, outweighs the horizontal 20, so the direction is Down.
    /// </summary>
    [Theory]
    [InlineData(25f, 0f, SwipeDirection.Right)]
    [InlineData(-25f, 0f, SwipeDirection.Left)]
    [InlineData(0f, 25f, SwipeDirection.Up)]
    [InlineData(0f, -25f, SwipeDirection.Down)]
    [InlineData(20f, -25f, SwipeDirection.Down)]
    public void ASwipeEndsWithItsDirectionAndVelocityInUnitsPerSecond(float dx, float dy, SwipeDirection direction)
    {
        var pad = new Pad();
        pad.Ui.Drag(200, 200, dx, dy, 4);
        // Fails unless the drag produced exactly one Ended report, then hands that entry back.
        var end = Assert.Single(pad.SwipeEnds);
        Assert.Equal(direction, end.Direction);
        // frame 1 down, frames 2-5 one step each, frame 6 up where the last step ended:
        // 4 steps over 5 frames of 1/60 s, so the speed is 48 × the step per second.
        Assert.Equal(dx * 48, end.Vx, 1f);
        // For a step of -25 this expects -25 × 48 = -1200 units per second. Both components are
        // checked, so the diagonal row must keep its sideways speed of 960 although its direction
        // is Down.
        Assert.Equal(dy * 48, end.Vy, 1f);
        // The next touch starts from zero.
        pad.Ui.Host.Input.PointerDown(200, 200);
        // The new touch is processed in this step; the values checked below are those of a touch
        // that has not moved yet.
        pad.Ui.Host.Step();
        Assert.Equal(0f, pad.Swipe.VelocityX);
        Assert.Equal(SwipeDirection.None, pad.Swipe.EndDirection);
    }

    /// <summary>
    /// With the time scale at zero, scaled time stands still, so a long press measured by it would
    /// never begin. After 29 frames at most 29/60 ≈ 0.483 s have passed and nothing is reported;
    /// after 31 frames, about 0.517 s, it has begun. The exact frame in between is left open.
    /// </summary>
    [Fact]
    public void ALongPressNeedsItsDurationOfRealTimeEvenWhileTheGameIsPaused()
    {
        var pad = new Pad();
        pad.Ui.Host.Engine.Time.TimeScale = 0;
        pad.Ui.Host.Input.PointerDown(200, 200);
        pad.Ui.Host.StepFrames(29);
        Assert.Equal("", pad.Of("long"));
        pad.Ui.Host.StepFrames(2);
        Assert.Equal("Began", pad.Of("long"));
    }

    [Fact]
    public void RecognisersOnAParentFollowTouchesThatStartOnItsChildren()
    {
        var pad = new Pad();
        var clicks = 0;
        var button = Ui.Button(pad.Element.Transform, "button", "Go", () => clicks++).Place(0, 0, 20, 20, 60, 60);
        // One tap must do two things: click the button and be followed by the press recogniser on
        // the parent. The child does not keep the touch from its parent.
        pad.Ui.Tap(140, 140);
        Assert.Equal(1, clicks);
        Assert.Equal("Began,Ended", pad.Of("press"));
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void ReportsAndKeysCarryTheTimeTheirEventWasSeenNotTheFramesTime()
    {
        var pad = new Pad();
        var host = pad.Ui.Host;
        var seen = new List<(string State, double Time)>();
        pad.Press.StateUpdated.Add(g => seen.Add((g.StateName, g.EventTime)));
        // One frame is run first so that there is a frame time from which to offset the events.
        host.Step();
        var frame = host.Engine.Time.UnscaledTime;
        // Seen by polls during the next frame's wait: after this frame, before the next one.
        host.Input.PointerDown(200, 200, time: frame + 0.004);
        // The offsets of 4, 6 and 9 ms all fall inside one frame of about 16.7 ms, so the down and
        // the up reach the recogniser in the same step and only their own times tell them apart.
        host.Input.KeyDown(Key.Space, time: frame + 0.006);
        host.Input.PointerUp(200, 200, time: frame + 0.009);
        host.Input.KeyDown(Key.A);
        double pointerDown = 0, space = 0, a = 0, framed = 0;
        // The input values are read inside an Update, during the frame that handles the events,
        // and copied out for the asserts that follow the step.
        new GameObject("probe").AddComponent<Probe>().OnUpdate = () =>
        {
            pointerDown = PlayerInput.PointerDownTime;
            space = PlayerInput.GetKeyDownTime(Key.Space);
            a = PlayerInput.GetKeyDownTime(Key.A);
            framed = Time.UnscaledTime;
        };
        host.Step();

        Assert.Equal([("Began", frame + 0.004), ("Ended", frame + 0.009)], seen);
        Assert.Equal(frame + 0.004, pointerDown);
        Assert.Equal(frame + 0.006, space);
        // Without a time the frame's own is used; a key that did not go down has none.
        Assert.Equal(framed, a);
        // NaN has to be tested with IsNaN, as it compares unequal to itself.
        Assert.True(double.IsNaN(PlayerInput.GetKeyDownTime(Key.Enter)));
    }

    /// <summary>
    /// Switching the component off after Began silences it completely: the lift adds neither Ended
    /// nor Failed.
    /// </summary>
    [Fact]
    public void ARecogniserSwitchedOffMidTouchReportsNothingMore()
    {
        var pad = new Pad();
        pad.Ui.Host.Input.PointerDown(200, 200);
        pad.Ui.Host.Step();
        pad.Press.Enabled = false;
        pad.Ui.Host.Input.PointerUp(200, 200);
        pad.Ui.Host.Step();
        Assert.Equal("Began", pad.Of("press"));
    }
    /// <summary>
    /// The hold column counts frames, the moves column counts steps of 5 units made before the
    /// hold. With the long press linked, a long hold gives the press Began without Ended; when the
    /// long press has failed, the press reports its own Ended.
    /// </summary>
    [Theory]
    // A press that leaves the release of a long press to that recogniser: each lift is one release.
    [InlineData("tap", 0, 0, false, "Began,Ended", "Failed")]
    [InlineData("tap", 0, 0, true, "Began,Ended", "Failed")]
    [InlineData("long hold", 40, 0, false, "Began", "Began,Ended")]
    [InlineData("long hold", 40, 0, true, "Began", "Began,Ended")]
    [InlineData("strays, then lifts late", 40, 3, false, "Began,Ended", "Failed")]
    public void APressYieldsTheReleaseOfALongPressToIt(string path, int hold, int moves, bool longPressFirst, string press, string longPress)
    {
        var ui = new UiFixture();
        var pad = ui.Box("pad", 100, 100, 200, 200);
        var log = new Dictionary<string, List<string>> { ["press"] = [], ["long"] = [] };
        // The two components are added in either order, so the result must not depend on which of
        // them sits first on the object. The link is set only once both exist.
        LongPressGestureRecognizer? longR = longPressFirst ? pad.GameObject.AddComponent<LongPressGestureRecognizer>() : null;
        var pressR = pad.GameObject.AddComponent<PressGestureRecognizer>();
        longR ??= pad.GameObject.AddComponent<LongPressGestureRecognizer>();
        pressR.LongPress = longR;
        pressR.StateUpdated.Add(g => log["press"].Add(g.StateName));
        longR.StateUpdated.Add(g => log["long"].Add(g.StateName));

        if (moves > 0)
        {
            // Strays 15 units at once (the long press fails), then stays down past the duration.
            ui.Host.Input.PointerDown(200, 200);
            ui.Host.Step();
            for (var k = 1; k <= moves; k++)
            {
                ui.Host.Input.PointerMove(200 + (5 * k), 200);
                ui.Host.Step();
            }

            // 40 more frames are held after the stray, so the lift comes later than a long press
            // would need, yet the release still belongs to the press because the long press has
            // already failed.
            ui.Host.StepFrames(hold);
            ui.Host.Input.PointerUp(200 + (5 * moves), 200);
            ui.Host.Step();
        }
        else
        {
            ui.Drag(200, 200, 0, 0, 0, hold);
        }

        Assert.True(press == string.Join(",", log["press"]), $"{path}: press reported {string.Join(",", log["press"])}");
        Assert.True(longPress == string.Join(",", log["long"]), $"{path}: long press reported {string.Join(",", log["long"])}");
    }

    /// <summary>
    /// Lets a test run code inside a frame's update; with no OnUpdate set it does nothing.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Action? OnUpdate { get; set; }

        protected internal override void Update() => OnUpdate?.Invoke();
    }
}
