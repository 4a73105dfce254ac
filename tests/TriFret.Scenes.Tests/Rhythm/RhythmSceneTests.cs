/*
 * Plays the demo song in a headless host for 600 frames, once pressing a key for each note and
 * once pressing nothing, and compares the scene's hit and miss counters with the launches counted
 * here. Each frame reads the notes, sets the keys, then steps the host, so the key choice must
 * predict where a note will be after the step.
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
        // Remembers each note's last state so that only a change from not alive to alive counts as
        // a launch.
        var wasAlive = new Dictionary<RhythmNote, bool>();
        for (var frame = 0; frame < 600; frame++)
        {
            var notes = host.Engine.Objects.Select(o => o.GetComponent<RhythmNote>()).OfType<RhythmNote>().Where(n => n.GameObject.ActiveInHierarchy).ToList();
            var press = new bool[3];
            foreach (var n in notes)
            {
                // The timer is taken one frame ahead, since the press is handled in the coming
                // step; the 0.02 margin keeps it clear of the window's early edge.
                var next = n.timer + (1f / 60);
                if (n.alive && next > n.minTouchTime + 0.02f && next < n.maxTouchTime && !n.missed)
                {
                    press[n.noteIndex] = true;
                }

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
                    // Releasing the key whenever no note is due lets the next note get a fresh
                    // press.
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
            // Up to three launched notes may still be travelling when the frames run out, neither
            // hit nor missed.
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
}
