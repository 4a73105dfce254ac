/*
 * Checks how an AudioSource starts, advances, stops and mixes when frames of the headless host
 * drive the audio clock. Tests set up a source with a synthetic clip, step frames, then compare
 * the play position in samples or the mixed output. At 48,000 Hz one host frame advances 800
 * samples, so expected positions are multiples of 800.
 */
using TriFret.Platform.Audio;

namespace TriFret.Platform.Tests.Audio;

/// <summary>The component on the headless host, whose frames step the audio clock.</summary>
public class AudioSourceTests
{
    [Fact]
    public void PlayOnAwakeStartsInTheFirstFrameAndFramesStepTheClock()
    {
        // frame 1: the clock steps (nothing playing), then Start plays; frame 2 on: 800 frames each.
        var host = new HeadlessHost();
        var source = new GameObject("song").AddComponent<AudioSource>();
        source.Clip = AudioTestClips.Dc(48000 * 2);
        Assert.False(source.IsPlaying);
        host.StepFrames(1);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        host.StepFrames(30);
        Assert.Equal(30 * 800, source.TimeSamples);
        Assert.Equal(0.5f, source.Time, 5);
        Assert.Equal(96000, source.Samples);
        Assert.Equal(2f, source.Length);
        Assert.Equal(2, source.Channels);
        Assert.Equal(48000, source.Frequency);
        Assert.Equal(48000, AudioListener.OutputSampleRate);
    }

    [Fact]
    public void TimeScaleDoesNotSlowTheAudioAndDisablingStops()
    {
        var host = new HeadlessHost();
        var go = new GameObject("song");
        var source = go.AddComponent<AudioSource>();
        // Keeps the first step from starting the clip, so Play below is what starts it.
        source.PlayOnAwake = false;
        source.Clip = AudioTestClips.Sine(1000, 48000);
        source.Loop = true;
        host.StepFrames(1);
        Assert.False(source.IsPlaying);
        source.Play();
        host.Engine.Time.TimeScale = 0;
        // All ten frames count, as Play was called before them: 10 × 800 = 8000 even at time scale
        // 0.
        host.StepFrames(10);
        Assert.Equal(8000, source.TimeSamples);

        var bins = new float[1024];
        AudioListener.GetSpectrumData(bins, 0, FFTWindow.Hanning);
        // The 1024 bins span 0 to 24,000 Hz, so 1000 Hz falls at 42.6, rounded to bin 43.
        Assert.Equal((int)Math.Round(1000.0 * 1023 / 24000), AudioTestClips.PeakBin(bins));

        go.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void CopiesOfATemplateGetTheirOwnVoice()
    {
        var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("sfx");
        var original = template.AddComponent<AudioSource>();
        original.Clip = AudioTestClips.Dc(48000);
        original.Volume = 0.25f;
        var a = GameObject.Instantiate(template).GetComponent<AudioSource>()!;
        var b = GameObject.Instantiate(template).GetComponent<AudioSource>()!;
        // The first frame only starts the copies; the other two advance them by 2 × 800 = 1600.
        host.StepFrames(3);
        Assert.Equal(1600, a.TimeSamples);
        b.Stop();
        host.StepFrames(1);
        Assert.False(b.IsPlaying);
        Assert.True(a.IsPlaying);
        Assert.Equal(0.25f, a.Volume);
        var heard = new float[1];
        host.Engine.Audio.GetListenerOutput(heard);
        // Level 0.5 times volume 0.25 is 0.125. With b still playing the two would add up to 0.25.
        Assert.Equal(0.125f, heard[0], 3);
    }
}
