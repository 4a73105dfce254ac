/*
 * Checks the fades, cross-fades and sound effects of the audio manager, and which manager counts
 * as the current instance. Each test builds a rig with its own headless engine, calls the manager
 * and then steps frames, because a fade moves only as frames run. Volumes are compared after a set
 * number of steps, or the steps are counted until a target is reached.
 */
using TriFret.Game.Common;
using TriFret.Platform;

namespace TriFret.Game.Tests.Common;

// Frames are 1/60 s. A fade called between frames takes its first step at the end of the next frame.
public class AudioManagerTests
{
    // v(n) = v(n-1) + (1 - v(n-1)) × n·dt/duration: 1/60 after one step, 1 − 59/60·58/60·…·50/60 after ten.
    [Theory]
    [InlineData(1f, 0, 0f)]
    [InlineData(1f, 1, 0.01667f)]
    [InlineData(1f, 10, 0.6232f)]
    [InlineData(0.5f, 1, 0.03333f)]
    [InlineData(0.5f, 5, 0.4136f)]
    [InlineData(0.5f, 30, 1f)]
    public void FadeInRisesByAGrowingFractionOfWhatIsLeft(float duration, int frames, float expected)
    {
        var rig = new AudioRig();
        // Starts at 0.8 to show that a fade-in begins from silence whatever the volume was: the
        // rows with 0 frames expect 0.
        var music = rig.Source("music", volume: 0.8f);

        rig.Manager.fadein_this_audio(music, duration);
        Assert.True(music.IsPlaying);
        rig.Step(frames);

        Assert.Equal(expected, music.Volume, 0.0005f);
    }

    /// <summary>
    /// The mirror image of the fade-in: after ten steps 1 - 0.6232 = 0.3768 is left.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 0.98333f)]
    [InlineData(1f, 10, 0.3768f)]
    public void FadeOutFallsTheSameWay(float duration, int frames, float expected)
    {
        var rig = new AudioRig();
        var music = rig.Source("music", playing: true);

        rig.Manager.fadeout_this_audio(music, duration);
        rig.Step(frames);

        Assert.Equal(expected, music.Volume, 0.0005f);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// Picks the manager method under test and whether a duration is passed. The ByDefault kinds
    /// leave it out and so depend on the manager's default_time.
    /// </summary>
    public enum FadeKind
    {
        In,
        Out,
        OutKeepPlaying,
        InByDefault,
        OutByDefault,
    }

    // Sixty single-precision steps of 1/60 sum to a hair under 1, so the fraction reaches 1 in step 61.
    // A rising volume gets there earlier by rounding; a falling one keeps a tiny remainder until then.
    [Theory]
    [InlineData(FadeKind.In, 1f, 60)]
    [InlineData(FadeKind.In, 0.4f, 24)]
    [InlineData(FadeKind.In, 0f, 1)]
    [InlineData(FadeKind.Out, 1f, 61)]
    [InlineData(FadeKind.Out, 2f, 120)]
    [InlineData(FadeKind.Out, 0f, 1)]
    [InlineData(FadeKind.OutKeepPlaying, 1f, 61)]
    [InlineData(FadeKind.InByDefault, 0.5f, 30)]
    [InlineData(FadeKind.OutByDefault, 0.5f, 30)]
    public void FadesReachTheirTargetWithinTheirDuration(FadeKind kind, float duration, int maxFrames)
    {
        // The default is set to the row's duration, so the ByDefault kinds are held to the same
        // kind of limit as those that pass it.
        var rig = new AudioRig(defaultTime: duration);
        var fadingIn = kind is FadeKind.In or FadeKind.InByDefault;
        var music = rig.Source("music", playing: !fadingIn);
        switch (kind)
        {
            case FadeKind.In: rig.Manager.fadein_this_audio(music, duration); break;
            case FadeKind.InByDefault: rig.Manager.fadein_this_audio(music); break;
            case FadeKind.Out: rig.Manager.fadeout_this_audio(music, duration); break;
            case FadeKind.OutByDefault: rig.Manager.fadeout_this_audio(music); break;
            case FadeKind.OutKeepPlaying: rig.Manager.fadeout_this_audio_without_pausing(music, duration); break;
        }

        var target = fadingIn ? 1f : 0f;
        // Compares exactly on purpose: a fade that only came close to its target would run into
        // the rig's frame limit and fail.
        var frames = rig.FramesUntil(() => music.Volume == target);

        // At least one frame, since no fade here may finish inside the call, not even one with a
        // duration of 0.
        Assert.InRange(frames, 1, maxFrames);
        // Only the two plain fade-outs stop the source; OutKeepPlaying leaves it running at volume
        // 0.
        Assert.Equal(kind is not (FadeKind.Out or FadeKind.OutByDefault), music.IsPlaying);
        // A few more frames show that nothing moves the volume once the target is reached.
        rig.Step(3);
        Assert.Equal(target, music.Volume);
    }

    [Fact]
    public void FadeOutOfASilentSourceStopsItInTheFrameOfTheCall()
    {
        var rig = new AudioRig();
        var music = rig.Source("music", playing: true, volume: 0f);

        rig.Manager.fadeout_this_audio(music, 1f);

        // No frame is stepped before this check, so the stop must happen within the call itself.
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void FadeInOfAPlayingSourceDropsItsVolumeWithoutRestartingIt()
    {
        var rig = new AudioRig();
        var music = rig.Source("music", playing: true);
        // Half a second of playback gives a position clearly above 0, so that a restart would show
        // as a drop.
        rig.Step(30);
        var position = music.Time;
        Assert.True(position > 0.4f, $"position {position}");

        rig.Manager.fadein_this_audio(music, 1f);
        Assert.Equal(0f, music.Volume);
        rig.Step(10);

        Assert.True(music.Time > position, $"position went from {position} to {music.Time}");
        // Ten steps of a one-second fade from 0 give about 0.623.
        Assert.InRange(music.Volume, 0.6f, 0.65f);
    }

    [Fact]
    public void AFadeStartedWhilePausedWaitsForTheTimeScale()
    {
        var rig = new AudioRig();
        var music = rig.Source("music");
        // Fades run on game time: with a scale of 0, thirty frames pass without moving the volume,
        // and the full duration is still ahead once the scale is back at 1.
        Time.TimeScale = 0f;

        rig.Manager.fadein_this_audio(music, 1f);
        rig.Step(30);
        Assert.Equal(0f, music.Volume);

        Time.TimeScale = 1f;
        Assert.InRange(rig.FramesUntil(() => music.Volume == 1f), 1, 60);
    }

    [Fact]
    public void CrossFadeStartsTheNewPieceFromItsStartAndMovesBothVolumesTogether()
    {
        var rig = new AudioRig();
        var menu = rig.Source("menu", playing: true);
        var preview = rig.Source("preview", playing: true, volume: 0.3f);
        // Puts the preview half a second in; without that, starting over could not be told from
        // playing on.
        rig.Step(30);

        rig.Manager.fade_between(menu, preview, 1f);
        // The call itself leaves the preview alone, and its volume drops only when the frame ends.
        Assert.Equal(0.3f, preview.Volume);

        // Frame 1 (the frame of the call) ends: the preview starts over, silent.
        rig.Step();
        Assert.Equal(0f, preview.Volume);
        Assert.True(preview.Time < 0.05f, $"preview at {preview.Time} s");
        Assert.Equal(1f, menu.Volume);

        // From frame 2 on, one shared fraction moves both: the volumes stay complementary.
        var frames = 0;
        while (menu.IsPlaying)
        {
            var before = menu.Volume;
            rig.Step();
            frames++;
            // The menu has to get quieter with each step, except in the one that stops it.
            Assert.True(menu.Volume < before || !menu.IsPlaying, $"frame {frames}: menu volume {menu.Volume}");
            Assert.Equal(1f, menu.Volume + preview.Volume, 0.0001f);
            Assert.True(frames <= 61, "cross-fade not done after 61 steps");
        }

        Assert.Equal(0f, menu.Volume);
        Assert.Equal(1f, preview.Volume);
        Assert.True(preview.IsPlaying);
    }

    [Fact]
    public void CrossFadeFromASilentSourceCompletesAtTheEndOfTheFrameOfTheCall()
    {
        var rig = new AudioRig();
        var menu = rig.Source("menu", playing: true, volume: 0f);
        var preview = rig.Source("preview");

        rig.Manager.fade_between(menu, preview);
        Assert.False(preview.IsPlaying);
        // One frame is enough although the default duration is a second, because there is no
        // volume left to fade out.
        rig.Step();

        Assert.False(menu.IsPlaying);
        Assert.True(preview.IsPlaying);
        Assert.Equal(1f, preview.Volume);
    }

    [Fact]
    public void AFadeOnAnAbsentSourceEndsThatFadeOnly()
    {
        var rig = new AudioRig();
        var music = rig.Source("music");
        using var log = Log.Capture();

        rig.Manager.fadein_this_audio(null!, 1f);
        // Started after the failing fade and on the same manager, so it shows that the error does
        // not stop other fades.
        rig.Manager.fadein_this_audio(music, 0.5f);
        rig.Step(30);

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("AudioManager", StringComparison.Ordinal));
        Assert.Equal(1f, music.Volume);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(8)]
    public void SoundEffectsPlayByIndexAndStartOver(int index)
    {
        var rig = new AudioRig(soundEffects: 9);
        // The instance is set when the manager starts, which takes a frame; before this step the
        // static field could not be used below.
        rig.Step();
        var effects = rig.Manager.sound_effects;

        AudioManager.instance!.play_SFX(index);
        rig.Step(30);
        var position = effects[index].Time;
        rig.Manager.play_SFX(index);

        // Compares the whole list of playing sources, so a second effect started by mistake would
        // fail too.
        Assert.Equal([index], Enumerable.Range(0, 9).Where(i => effects[i].IsPlaying));
        Assert.True(position > 0.4f && effects[index].Time < 0.05f, $"position {position} → {effects[index].Time}");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void ASoundEffectIndexOutsideTheListIsTheCallersErrorAndPlaysNothing(int index)
    {
        var rig = new AudioRig(soundEffects: 9);

        // -1 and 9 are the nearest indices outside 0 to 8.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Manager.play_SFX(index));
        Assert.DoesNotContain(rig.Manager.sound_effects, s => s.IsPlaying);
    }

    [Fact]
    public void TheManagerThatStartedLastIsTheInstance()
    {
        var rig = new AudioRig();
        rig.Step();
        Assert.Same(rig.Manager, AudioManager.instance);

        var later = new GameObject("audio 2").AddComponent<AudioManager>();
        // Creating a manager is not enough: it takes over when it starts, in the next frame.
        Assert.Same(rig.Manager, AudioManager.instance);
        rig.Step();
        Assert.Same(later, AudioManager.instance);

        // Removing an older manager leaves the instance alone; removing the instance clears it.
        GameObject.Destroy(rig.Manager.GameObject);
        rig.Step();
        Assert.Same(later, AudioManager.instance);
        GameObject.Destroy(later.GameObject);
        rig.Step();
        Assert.Null(AudioManager.instance);
    }
}
