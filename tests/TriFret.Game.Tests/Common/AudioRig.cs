using TriFret.Game.Common;
using TriFret.Platform;
using TriFret.Platform.Audio;

namespace TriFret.Game.Tests.Common;

/// <summary>A headless engine with one audio manager and sources of ten silent seconds that do not play on their own.</summary>
internal sealed class AudioRig
{
    private static readonly AudioClip Silence = AudioClip.CreateSilent("silence", 480_000, 1, 48_000);

    public AudioRig(float defaultTime = 1f, int soundEffects = 0)
    {
        Manager = new GameObject("audio").AddComponent<AudioManager>();
        Manager.default_time = defaultTime;
        Manager.sound_effects = [.. Enumerable.Range(0, soundEffects).Select(i => Source($"sfx{i}"))];
    }

    public HeadlessHost Host { get; } = new();

    public AudioManager Manager { get; }

    public AudioSource Source(string name, bool playing = false, float volume = 1f)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = Silence;
        source.Volume = volume;
        if (playing)
        {
            source.Play();
        }

        return source;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Steps until <paramref name="done"/> holds; the number of frames it took.</summary>
    public int FramesUntil(Func<bool> done, int limit = 600)
    {
        var frames = 0;
        while (!done())
        {
            Assert.True(frames < limit, $"not done after {limit} frames");
            Host.Step();
            frames++;
        }

        return frames;
    }
}
