using TriFret.Game.Gameplay;
using TriFret.Platform.Audio;

namespace TriFret.Scenes.Gameplay;

/// <summary>
/// The gameplay scene's sound effects and its start and end themes, synthesized here: short tones,
/// chirps and noise bursts with soft envelopes, and two looping arpeggio themes. Made once per
/// process (a few hundred milliseconds of audio each; the themes are eight seconds).
/// </summary>
public static class GameplaySounds
{
    private const int Rate = 48_000;
    private static readonly Lazy<AudioClip[]> Effects = new(MakeEffects);
    private static readonly Lazy<AudioClip> StartThemeClip = new(() => Theme("gameplay-start-theme", [0, 4, 7, 11, 12, 11, 7, 4], 261.63, 0.25));
    private static readonly Lazy<AudioClip> EndThemeClip = new(() => Theme("gameplay-end-theme", [0, 3, 7, 10, 12, 10, 7, 3], 220.0, 0.333));

    /// <summary>The effects in the order of their indices (<see cref="GameplayManager.sfx_count"/> of them).</summary>
    public static IReadOnlyList<AudioClip> SoundEffects => Effects.Value;

    public static AudioClip StartTheme => StartThemeClip.Value;

    public static AudioClip EndTheme => EndThemeClip.Value;

    private static AudioClip[] MakeEffects()
    {
        var clips = new AudioClip[GameplayManager.sfx_count];
        clips[GameplayManager.sfx_miss_a] = Clip("sfx-miss-a", 0.22, t => (Saw(t, 110 - (60 * t)) * 0.5) + (Noise() * 0.15), 0.005, 0.18);
        clips[GameplayManager.sfx_miss_b] = Clip("sfx-miss-b", 0.22, t => (Saw(t, 98 - (50 * t)) * 0.5) + (Noise() * 0.15), 0.005, 0.18);
        clips[GameplayManager.sfx_select] = Clip("sfx-select", 0.06, t => Sine(t, 1400), 0.002, 0.05);
        clips[GameplayManager.sfx_pause] = Clip("sfx-pause", 0.3, t => Sine(t, t < 0.12 ? 660 : 440) * 0.6, 0.004, 0.12);
        clips[GameplayManager.sfx_powerup_charged] = Clip("sfx-powerup-charged", 0.6, t => (Sine(t, 523.25 * Math.Pow(2, Math.Floor(t / 0.1) * 4 / 12.0)) * 0.45) + (Sine(t, 2093) * 0.1), 0.004, 0.25);
        clips[GameplayManager.sfx_play] = Clip("sfx-play", 0.45, t => (Sine(t, 523.25) + Sine(t, 659.25) + Sine(t, 783.99)) * 0.25, 0.003, 0.3);
        clips[GameplayManager.sfx_powerup_empty] = Clip("sfx-powerup-empty", 0.18, t => (Sine(t, 180 - (200 * t)) * 0.6) + (Noise() * 0.05), 0.003, 0.12);
        clips[GameplayManager.sfx_count_last] = Clip("sfx-count-last", 0.5, t => (Sine(t, 1318.5) * 0.5) + (Sine(t, 659.25) * 0.3), 0.002, 0.35);
        clips[GameplayManager.sfx_count_beat] = Clip("sfx-count-beat", 0.2, t => Sine(t, 880) * 0.55, 0.002, 0.15);
        return clips;
    }

    private static double Sine(double t, double hz) => Math.Sin(2 * Math.PI * hz * t);

    private static double Saw(double t, double hz)
    {
        var phase = (t * hz) % 1.0;
        return (2 * phase) - 1;
    }

    private static readonly Random Hiss = new(12345);

    private static double Noise() => (Hiss.NextDouble() * 2) - 1;

    /// <summary>A mono effect written to both channels, with a linear attack and an exponential release of <paramref name="decay"/> seconds.</summary>
    private static AudioClip Clip(string name, double seconds, Func<double, double> wave, double attack, double decay)
    {
        var frames = (int)(seconds * Rate);
        var data = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)Rate;
            var env = Math.Min(1, t / attack) * Math.Exp(-t / decay) * Math.Min(1, (seconds - t) / 0.01);
            var v = (float)(wave(t) * env * 0.8);
            data[2 * i] = v;
            data[(2 * i) + 1] = v;
        }

        return AudioClip.Create(name, data, 2, Rate);
    }

    /// <summary>A looping theme: an arpeggio of <paramref name="steps"/> semitones over a soft fifth pad, four bars of two chords.</summary>
    private static AudioClip Theme(string name, int[] steps, double root, double stepSeconds)
    {
        const double Seconds = 8.0;
        var frames = (int)(Seconds * Rate);
        var data = new float[frames * 2];
        int[] chords = [0, 5, 7, 3];
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)Rate;
            var bar = (int)(t / 2.0) % chords.Length;
            var chordRoot = root * Math.Pow(2, chords[bar] / 12.0);
            var step = (int)(t / stepSeconds);
            var local = t - (step * stepSeconds);
            var note = chordRoot * Math.Pow(2, steps[step % steps.Length] / 12.0);
            var pluck = Math.Sin(2 * Math.PI * note * t) * Math.Exp(-local / 0.18) * Math.Min(1, local / 0.004);
            var pad = (Math.Sin(2 * Math.PI * chordRoot / 2 * t) + (0.6 * Math.Sin(2 * Math.PI * chordRoot * 0.75 * t))) * 0.12;
            var v = (float)(((pluck * 0.35) + pad) * 0.7);
            var pan = 0.5 + (0.3 * Math.Sin(2 * Math.PI * t / 4));
            data[2 * i] = (float)(v * (1.2 - pan));
            data[(2 * i) + 1] = (float)(v * (0.2 + pan));
        }

        return AudioClip.Create(name, data, 2, Rate);
    }
}
