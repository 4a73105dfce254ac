/*
 * Builds the visuals showcase in a headless host, steps it for 300 frames and checks that levels
 * driven by audio and by notes both react, with no warnings logged.
 */
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Scenes.Visuals;

namespace TriFret.Scenes.Tests.Visuals;

[Collection(FrequencyBaseCollection.Name)]
public class VisualsSceneTests
{
    [Fact]
    public void TheShowcaseReactsInBothModesWithoutIdleMessages()
    {
        using var log = Log.Capture();
        var host = new HeadlessHost();
        VisualsParts? parts = null;
        // The parts are handed out by the build callback, so they stay null until LoadScene has
        // run it.
        host.Engine.Scenes.Register("V", scene => parts = VisualsScene.Build(scene));
        host.LoadScene("V");
        var moved = new HashSet<Level>();
        var beats = new HashSet<Level>();
        // Movement is measured from the values right after loading, so a level counts once it has
        // strayed more than 0.05 from there, even if it returns.
        var start = parts!.Levels.ToDictionary(l => l, l => l.fallingLevel);
        for (var frame = 0; frame < 300; frame++)
        {
            host.Step();
            foreach (var l in parts.Levels)
            {
                if (MathF.Abs(l.fallingLevel - start[l]) > 0.05f)
                {
                    moved.Add(l);
                }

                if (l.beatScalar == 1)
                {
                    beats.Add(l);
                }
            }
        }

        Assert.Equal(parts.Audio.bandCount, parts.Audio.levelCount);
        // One level for each MIDI note number, 0 to 127.
        Assert.Equal(128, parts.Notes.levelCount);
        // Integer division: of 9 levels, 5 must move.
        Assert.True(moved.Count > parts.Levels.Count / 2, $"{moved.Count} of {parts.Levels.Count} levels moved");
        // The majority above could consist of audio levels alone, so a moving note level is asked
        // for separately.
        Assert.Contains(parts.Levels, l => l.frequencyMode == FrequencyBase.Midi && moved.Contains(l));
        Assert.True(beats.Count > 10, $"{beats.Count} levels beat");
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
