/*
 * Runs backgrounds in a headless engine over a song made in code and checks that their levels
 * follow the music. Both tests load a host scene, add one background's scene to it, then step
 * frame by frame and sample Level components after each step. One compares every level's lowest
 * and highest value over the run; the other compares the song times of the kick level's beats with
 * the arrangement's kick notes. The collection definition at the end supplies the name by which
 * test classes join the group.
 */
using TriFret.Game.Visuals;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Scenes.Visuals;
using Xunit.Abstractions;

namespace TriFret.Scenes.Tests.Visuals;

/// <summary>Each background played headless over the song made in code, as the gameplay scene places it.</summary>
[Collection(FrequencyBaseCollection.Name)]
public partial class BackgroundPlayTests(ITestOutputHelper output)
{
    private static readonly Lazy<DemoSong> Demo = new(DemoSong.Create);

    public static TheoryData<string> Names() => [.. Backgrounds.Names];

    [Theory]
    [MemberData(nameof(Names))]
    public void LevelsFollowTheSongWithoutIdleMessages(string name)
    {
        // Capture starts before the host exists, so messages logged while the scenes are built
        // count in the last assertion too.
        using var log = Log.Capture();
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Host", _ => BackgroundsScene.Build(Demo.Value, 0, cycle: false));
        host.Engine.Scenes.Register("One", _ => BackgroundsScene.BuildOne(Demo.Value, name));
        host.LoadScene("Host");
        host.Engine.Scenes.LoadImmediately("One", LoadSceneMode.Additive);
        // The list is taken once, after both scenes are loaded: a level that becomes active later
        // is not measured.
        var levels = host.Engine.Objects.Select(o => o.GetComponent<Level>()).OfType<Level>().Where(l => l.GameObject.ActiveInHierarchy).ToList();
        var low = levels.ToDictionary(l => l, _ => float.MaxValue);
        var high = levels.ToDictionary(l => l, _ => float.MinValue);
        // 17 s: every chord of the arrangement has come round once.
        for (var frame = 0; frame < 1020; frame++)
        {
            host.Step();
            foreach (var l in levels)
            {
                low[l] = MathF.Min(low[l], l.fallingLevel);
                high[l] = MathF.Max(high[l], l.fallingLevel);
            }
        }

        // Audio levels: nearly all that can open move (the top segment of a bar lies above 1 by
        // design and never does). Levels of notes move exactly when the arrangement plays their note.
        bool Varies(Level l) => high[l] - low[l] > 0.05f;
        var audio = levels.Where(l => l.frequencyMode == FrequencyBase.Audio && l.normalizedLevel <= 1f).ToList();
        var notes = levels.Where(l => l.frequencyMode == FrequencyBase.Midi).ToList();
        var played = Demo.Value.Notes.Select(n => n.Note).ToHashSet();
        output.WriteLine($"{name}: {audio.Count(Varies)} of {audio.Count} audio levels and {notes.Count(Varies)} of {notes.Count} note levels vary");
        // The share scales with the background: of 50 audio levels at least 40 must vary, and a
        // background with none passes.
        Assert.True(audio.Count(Varies) >= audio.Count * 0.8, $"{audio.Count(Varies)} of {audio.Count} audio levels vary");
        foreach (var l in notes)
        {
            // The level holds its note as a fraction of 127, so note 36 is about 0.2835 and comes
            // back as 36; rounding absorbs the float error that a plain cast could turn into 35.
            var note = (int)MathF.Round(l.linearizedFrequency * 127);
            // Comparing the two truths fails both ways: a played note whose level stays still, and
            // a level that moves without its note.
            Assert.True(Varies(l) == played.Contains(note), $"{l.GameObject.Name}, note {note}: varies {Varies(l)}, played {played.Contains(note)}");
        }
        Assert.DoesNotContain(log.Messages, m => m.Contains("can't find", StringComparison.OrdinalIgnoreCase) || m.Contains("Missing Level", StringComparison.Ordinal) || m.Contains("Missing texture", StringComparison.Ordinal) || m.Contains(" failed in ", StringComparison.Ordinal));
    }
}

public partial class BackgroundPlayTests
{
    /// <summary>Beats of the arrangement's kick, read from the background's own MIDI source, against the song's heard position.</summary>
    [Theory]
    [InlineData("PianoKeys")]
    [InlineData("PulseGrid")]
    public void NoteBeatsFallWithinTwoFramesOfTheAudibleKicks(string name)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Host", _ => BackgroundsScene.Build(Demo.Value, 0, cycle: false));
        host.Engine.Scenes.Register("One", _ => BackgroundsScene.BuildOne(Demo.Value, name));
        host.LoadScene("Host");
        host.Engine.Scenes.LoadImmediately("One", LoadSceneMode.Additive);
        var song = host.Engine.Objects.Select(o => o.GetComponent<AudioSource>()).OfType<AudioSource>().Single();
        var kick = host.Engine.Objects.Select(o => o.GetComponent<Level>()).OfType<Level>()
            .First(l => l.frequencyMode == FrequencyBase.Midi && MathF.Round(l.linearizedFrequency * 127) == DemoSong.Kick);
        var beats = new List<float>();
        for (var frame = 0; frame < 600; frame++)
        {
            host.Step();
            if (kick.beatScalar == 1)
            {
                beats.Add(song.Time);
            }
        }

        // The run lasts 600 frames, 10 s, and kicks from 9.5 s on are not expected, so the counts
        // agree only if no beat is recorded for a later kick.
        var kicks = Demo.Value.Notes.Where(n => n.Note == DemoSong.Kick).Select(n => DemoSong.Seconds(n.Tick)).Where(t => t < 9.5f).ToList();
        output.WriteLine($"{name}: beats at song time {string.Join(", ", beats.Select(b => b.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)))}");
        Assert.Equal(kicks.Count, beats.Count);
        for (var i = 0; i < kicks.Count; i++)
        {
            // Beats and kicks pair up by index, which the equal counts above make valid. A kick at
            // 1.000 s accepts a beat from about 0.967 to 1.033 s.
            Assert.InRange(beats[i] - kicks[i], -2f / 60, 2f / 60);
        }
    }
}

/// <summary>Tests that set the process-wide base range (every build does) run one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrequencyBaseCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time.
    /// </summary>
    public const string Name = "Frequency base range";
}
