/*
 * Runs the demo song's rhythm scene headlessly, frame by frame, and checks both its scoring and
 * where its meshes stand. The first test reads the live notes before each step, presses or
 * releases the lane keys from their timers, and compares the interface's counters with the
 * launches it counted itself. The second presses nothing, so notes are missed, and measures strips
 * and miss markers in world space against two labels.
 */
using TriFret.Game.Common;
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Input;
using TriFret.Scenes.Rhythm;
using TriFret.Scenes.Visuals;

namespace TriFret.Scenes.Tests.Rhythm;

[Collection(Visuals.FrequencyBaseCollection.Name)]
public class RhythmSceneTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APlayerWhoHitsEveryNoteMissesNoneAndOneWhoWaitsMissesEach(bool play)
    {
        var host = new HeadlessHost();
        var demo = DemoSong.Create();
        host.Engine.Scenes.Register("R", _ => RhythmScene.Build(demo));
        host.LoadScene("R");
        var ui = host.Engine.Objects.Select(o => o.GetComponent<RhythmInterface>()).OfType<RhythmInterface>().Single();
        Key[] keys = [Key.Left, Key.Down, Key.Right];
        var launched = 0;
        var markers = 0;
        var wasAlive = new Dictionary<RhythmNote, bool>();
        for (var frame = 0; frame < 600; frame++)
        {
            // The list is taken afresh each frame because notes become active and inactive as the
            // song runs.
            var notes = host.Engine.Objects.Select(o => o.GetComponent<RhythmNote>()).OfType<RhythmNote>().Where(n => n.GameObject.ActiveInHierarchy).ToList();
            var press = new bool[3];
            foreach (var n in notes)
            {
                // Keys are set before the step, so the choice rests on the timer a sixtieth of a
                // second ahead: a timer of 0.50 is judged as about 0.517. The 0.02 margin keeps
                // the press off the window's very start.
                var next = n.timer + (1f / 60);
                if (n.alive && next > n.minTouchTime + 0.02f && next < n.maxTouchTime && !n.missed)
                {
                    press[n.noteIndex] = true;
                }

                // Only a change from not alive to alive counts, so a note alive for forty frames
                // adds one, and a note object used again after dying adds another.
                launched += n.alive && !wasAlive.GetValueOrDefault(n) ? 1 : 0;
                wasAlive[n] = n.alive;
            }

            for (var k = 0; k < 3; k++)
            {
                if (play && press[k])
                {
                    host.Input.KeyDown(keys[k]);
                }
                else
                {
                    // A lane with no note in its window is released, which lets a later KeyDown be
                    // a new press.
                    host.Input.KeyUp(keys[k]);
                }
            }

            host.Step();
            markers = Math.Max(markers, host.Engine.Objects.Count(o => o.Name.StartsWith("Miss", StringComparison.Ordinal) && o.GetComponent<SelfDestruct>() is not null && o.ActiveInHierarchy));
        }

        Assert.True(launched > 10, $"{launched} notes launched");
        if (play)
        {
            Assert.Equal(0, ui.missedCounter);
            // The run stops after a fixed 600 frames, so up to three launched notes may still be
            // unjudged.
            Assert.True(ui.hitCounter >= launched - 3, $"{ui.hitCounter} hits of {launched}");
            Assert.Equal(ui.hitCounter, ui.consecutiveCounter);
            Assert.Equal(0, markers);
        }
        else
        {
            Assert.Equal(0, ui.hitCounter);
            Assert.InRange(ui.missedCounter, launched - 3, launched);

            // A marker per missed note at the end of its travel (a few of them at once), not one every frame.
            Assert.InRange(markers, 1, 4);
        }
    }

    [Fact]
    public void StripsRiseAboveTheLanesAndMissMarkersLandClearOfTheHint()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("R", _ => RhythmScene.Build(DemoSong.Create()));
        host.LoadScene("R");
        host.Step();
        // One buffer serves each call of Rect, which returns plain numbers before the next call
        // overwrites it.
        var corners = new System.Numerics.Vector3[4];
        (float Y0, float Y1, float X0, float X1) Rect(string name)
        {
            var rect = (Platform.UI.RectTransform)host.Engine.Objects.Single(o => o.Name == name && o.GetComponent<Platform.UI.Label>() is not null).Transform;
            rect.GetWorldCorners(corners);
            return (corners.Min(c => c.Y), corners.Max(c => c.Y), corners.Min(c => c.X), corners.Max(c => c.X));
        }

        var hint = Rect("Keys");
        var counters = Rect("Hits");
        // These count sightings, one per object per frame, not distinct objects.
        var strips = 0;
        var markers = 0;
        for (var frame = 0; frame < 900; frame++)
        {
            host.Step();
            foreach (var o in host.Engine.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<Platform.Rendering.MeshRenderer>() is not null))
            {
                var m = o.Transform.LocalToWorldMatrix;
                // World heights of four points at half a unit along local Y and Z. Both axes are
                // needed because a tilted mesh gets part of its height from Z.
                var ys = new[] { -0.5f, 0.5f }.SelectMany(a => new[] { -0.5f, 0.5f }.Select(b => System.Numerics.Vector3.Transform(new System.Numerics.Vector3(0, a, b), m).Y)).ToList();
                var xs = new[] { -0.5f, 0.5f }.Select(a => System.Numerics.Vector3.Transform(new System.Numerics.Vector3(a, 0, 0), m).X).ToList();
                if (o.GetComponent<NoteStrip>() is not null)
                {
                    strips++;
                    Assert.True(ys.Min() > RhythmScene.SpawnY && ys.Max() < counters.Y0, $"a strip spans {ys.Min():0}–{ys.Max():0}, not between the spawn points ({RhythmScene.SpawnY}) and the counters ({counters.Y0:0})");
                }
                else if (o.Name.StartsWith("Miss", StringComparison.Ordinal) && o.GetComponent<SelfDestruct>() is not null)
                {
                    markers++;
                    // Being clear on one side is enough: wholly above the hint, or wholly left or
                    // right of it. Lying below it does not count.
                    Assert.True(ys.Min() > hint.Y1 || xs.Max() < hint.X0 || xs.Min() > hint.X1, $"a miss marker at {ys.Min():0}–{ys.Max():0} lies on the hint ({hint.Y0:0}–{hint.Y1:0})");
                    Assert.True(ys.Max() < RhythmScene.HitY, "a miss marker above the line");
                }
            }
        }

        // The checks in the loop run only on objects found, so without this an empty scene would
        // pass.
        Assert.True(strips > 0 && markers > 0, $"{strips} strips, {markers} markers seen");
    }
}
