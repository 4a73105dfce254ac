/*
 * Checks sample by sample how a voice keeps its position and what the listener hears, with no
 * device and no real time involved. Setup builds a manual audio system with one voice and its
 * clip, and time moves only when Frames calls Advance, so each expected position is plain
 * arithmetic on 800 output frames a step. Tests read the position from the voice and the sound
 * from GetListenerOutput, which fills the array it is given with the latest mixed samples. Each
 * test has its own audio system, so no state passes between them.
 */
using TriFret.Platform.Audio;

namespace TriFret.Platform.Tests.Audio;

/// <summary>
/// The manual clock at 48 kHz and 60 frames per second: each frame mixes exactly 800 frames, and
/// commands given between frames take effect at the start of the next one.
/// </summary>
public class HeadlessClockTests
{
    /// <summary>
    /// 1/60 has no exact binary form, yet a step must still come to 800 output frames.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The voice comes back stopped at sample 0, so a test can set pitch, loop, mute or a start
    /// position before it plays.
    /// </summary>
    private static (AudioSystem Audio, AudioVoice Voice) Setup(AudioClip clip)
    {
        var audio = AudioSystem.CreateManual(48000);
        var voice = audio.CreateVoice();
        voice.Clip = clip;
        return (audio, voice);
    }

    /// <summary>
    /// Steps one frame at a time rather than in one long advance, so a rounding error made in each
    /// step would add up and show in the position.
    /// </summary>
    private static void Frames(AudioSystem audio, int n)
    {
        for (var i = 0; i < n; i++)
        {
            audio.Advance(Frame);
        }
    }

    /// <summary>
    /// Position counts clip samples, not output frames: frames × 800 × clipRate / 48000 × pitch.
    /// Seven frames of a 44.1 kHz clip give 5600 × 44100 / 48000 = 5145; ten frames at pitch 1.5
    /// give 8000 × 1.5 = 12000.
    /// </summary>
    [Theory]
    [InlineData(48000, 1f, 1, 800)]
    [InlineData(48000, 1f, 60, 48000)]
    [InlineData(44100, 1f, 60, 44100)]
    [InlineData(44100, 1f, 7, 5145)]
    [InlineData(48000, 1.5f, 10, 12000)]
    [InlineData(48000, 0.5f, 3, 1200)]
    [InlineData(22050, 2f, 60, 44100)]
    public void PositionAfterFramesIsExact(int clipRate, float pitch, int frames, int expected)
    {
        // Three seconds of clip outlast the longest case, which uses two (pitch 2 for 60 frames),
        // so the voice is still playing at the end.
        var (audio, voice) = Setup(AudioTestClips.Dc(clipRate * 3, rate: clipRate));
        voice.Pitch = pitch;
        voice.Play();
        Frames(audio, frames);
        Assert.Equal(expected, voice.TimeSamples);
        Assert.Equal(expected / (float)clipRate, voice.Time, 5);
        Assert.True(voice.IsPlaying);
    }

    /// <summary>
    /// A waiting voice already counts as playing, at position 0. A delay of 0.02 s is 960 output
    /// frames: the first step ends inside it, and after two steps 1600 − 960 = 640 samples have
    /// played. At 1.0 s the delay ends exactly on the boundary of step 60, so sound starts with
    /// step 61.
    /// </summary>
    [Theory]
    [InlineData(0.0125, 1, 200)]
    [InlineData(0.02, 1, 0)]
    [InlineData(0.02, 2, 640)]
    [InlineData(1.0, 60, 0)]
    [InlineData(1.0, 61, 800)]
    public void DelayedPlayStartsOnTheRightSample(double delay, int frames, int expected)
    {
        var (audio, voice) = Setup(AudioTestClips.Dc(96000));
        // As a float, 0.02 is slightly below its decimal value, so the delay has to be rounded to
        // 960 frames; cutting it down to 959 would give 641 instead of 640.
        voice.PlayDelayed((float)delay);
        Frames(audio, frames);
        Assert.True(voice.IsPlaying);
        Assert.Equal(expected, voice.TimeSamples);
    }

    [Fact]
    public void DelayedPlayIsSilentUntilItsFirstSample()
    {
        // Output frames 0..599 are the delay; the clip is heard from frame 600 on.
        var (audio, voice) = Setup(AudioTestClips.Dc(4800));
        voice.PlayDelayed(0.0125f);
        Frames(audio, 1);
        var heard = new float[800];
        audio.GetListenerOutput(heard);
        Assert.All(heard[..600], s => Assert.Equal(0f, s));
        Assert.All(heard[600..], s => Assert.Equal(0.5f, s, 3));
    }

    /// <summary>
    /// Ten steps reach 8000, five paused steps add nothing, and five more after UnPause reach
    /// 12000.
    /// </summary>
    [Fact]
    public void PauseAndUnPauseKeepThePosition()
    {
        var (audio, voice) = Setup(AudioTestClips.Dc(96000));
        voice.Play();
        Frames(audio, 10);
        voice.Pause();
        Assert.Equal(8000, voice.TimeSamples);
        Assert.False(voice.IsPlaying);
        Frames(audio, 5);
        Assert.Equal(8000, voice.TimeSamples);
        voice.UnPause();
        Frames(audio, 5);
        Assert.Equal(12000, voice.TimeSamples);

        // Play on a paused voice resumes too; on a playing one it starts over.
        voice.Pause();
        voice.Play();
        Frames(audio, 1);
        Assert.Equal(12800, voice.TimeSamples);
        // The restart shows in the position at once, before another step is mixed.
        voice.Play();
        Assert.Equal(0, voice.TimeSamples);
        Frames(audio, 1);
        Assert.Equal(800, voice.TimeSamples);
    }

    [Fact]
    public void LoopWrapsAndANonLoopingClipEndsAtZero()
    {
        var (audio, voice) = Setup(AudioTestClips.Dc(1000));
        voice.Loop = true;
        voice.Play();
        // Two steps take 1600 samples from a clip of 1000, so the loop wraps once and leaves the
        // position at 600.
        Frames(audio, 2);
        Assert.Equal(600, voice.TimeSamples);
        Assert.True(voice.IsPlaying);

        // Loop is cleared in mid-pass: the 400 samples left still play, filling output 0 to 399,
        // then the voice stops and its position returns to 0.
        voice.Loop = false;
        Frames(audio, 1);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.TimeSamples);
        var heard = new float[800];
        audio.GetListenerOutput(heard);
        Assert.Equal(0.5f, heard[399], 3);
        Assert.Equal(0f, heard[400]);
    }

    /// <summary>
    /// Muting silences the output but not the clock, so after unmuting the clip goes on from 2400
    /// and not from where it was last heard.
    /// </summary>
    [Fact]
    public void MuteAdvancesSilently()
    {
        var (audio, voice) = Setup(AudioTestClips.Dc(96000));
        voice.Mute = true;
        voice.Play();
        Frames(audio, 3);
        Assert.Equal(2400, voice.TimeSamples);
        var heard = new float[2400];
        audio.GetListenerOutput(heard);
        Assert.All(heard, s => Assert.Equal(0f, s));

        voice.Mute = false;
        Frames(audio, 2);
        Assert.Equal(4000, voice.TimeSamples);
        // Reads only the second of the two unmuted steps, as the latest 800 samples are what the
        // call returns.
        audio.GetListenerOutput(heard.AsSpan(0, 800));
        Assert.All(heard[..800], s => Assert.Equal(0.5f, s, 3));
    }

    [Fact]
    public void PositionSetWhileStoppedIsWherePlayStarts()
    {
        // The synchroniser's start: stop, set the start time, play after a delay.
        var (audio, voice) = Setup(AudioTestClips.Dc(96000));
        voice.Play();
        Frames(audio, 2);
        // Stop rewinds to 0, so the start time has to be set after it; set before, it would be
        // lost.
        voice.Stop();
        Assert.Equal(0, voice.TimeSamples);
        voice.Time = 1.5f;
        Assert.Equal(72000, voice.TimeSamples);
        voice.PlayDelayed(0.01f);
        Frames(audio, 1);
        // The 0.01 s delay takes 480 of the step's 800 frames, which leaves 320 to play from
        // 72000.
        Assert.Equal(72000 + 320, voice.TimeSamples);
    }

    [Fact]
    public void SeekWhilePlayingMovesThePosition()
    {
        var (audio, voice) = Setup(AudioTestClips.Dc(96000));
        voice.Play();
        Frames(audio, 2);
        voice.TimeSamples = 50000;
        Assert.Equal(50000, voice.TimeSamples);
        Frames(audio, 1);
        Assert.Equal(50800, voice.TimeSamples);
        // A seek past the end is held to the last sample, 95999 of 96000, and does not throw.
        voice.TimeSamples = 1_000_000;
        Assert.Equal(95999, voice.TimeSamples);
    }

    /// <summary>
    /// Playing a clip of zero samples, or a voice with no clip, is accepted without an exception
    /// and leaves the voice stopped; a delayed play does not leave it waiting either.
    /// </summary>
    [Fact]
    public void EmptyClipAndMissingClipPlayNothing()
    {
        var (audio, voice) = Setup(AudioTestClips.Dc(0));
        voice.Play();
        Assert.False(voice.IsPlaying);
        var other = audio.CreateVoice();
        other.Play();
        other.PlayDelayed(1);
        Assert.False(other.IsPlaying);
        Assert.Equal(0, other.TimeSamples);
        Frames(audio, 1);
        var heard = new float[800];
        audio.GetListenerOutput(heard);
        Assert.All(heard, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void LimiterKeepsManyLoudSourcesInsideFullScale()
    {
        var audio = AudioSystem.CreateManual(48000);
        var clip = AudioTestClips.Dc(48000, 1f);
        for (var i = 0; i < 32; i++)
        {
            var v = audio.CreateVoice();
            v.Clip = clip;
            v.Play();
        }

        Frames(audio, 6);
        var heard = new float[4800];
        audio.GetListenerOutput(heard);
        // Unlimited, 32 voices at full level would sum to 32. The lower bound of 0.5 also catches
        // a limiter that turns the mix down too far, from the very first sample on.
        Assert.All(heard, s => Assert.InRange(s, 0.5f, Limiter.Ceiling + 1e-6f));
        Assert.True(audio.LimitedFrames > 0);
    }

    [Fact]
    public void VoicesBeyondTheFirstTableAllPlay()
    {
        var audio = AudioSystem.CreateManual(48000);
        var clip = AudioTestClips.Dc(48000, 0.001f);
        var voices = Enumerable.Range(0, 150).Select(_ => audio.CreateVoice()).ToList();
        foreach (var v in voices)
        {
            v.Clip = clip;
            v.Play();
        }

        // Disposing a voice from the middle of the set, before any mixing, must not disturb its
        // neighbours or leave its sound in the mix.
        voices[3].Dispose();
        Frames(audio, 1);
        Assert.All(voices.Where((_, i) => i != 3), v => Assert.Equal(800, v.TimeSamples));
        var heard = new float[1];
        audio.GetListenerOutput(heard);
        // A level of 0.001 is stored as the 16-bit value 33, so 149 voices sum to about 0.1501;
        // with the disposed voice still sounding it would be 0.1511.
        Assert.Equal(149 * 33 / 32768f, heard[0], 4);
    }
}
