using TriFret.Platform.Audio;

namespace TriFret.Testing;

/// <summary>Short audio made in code for tests that need an audio song quickly (no synthesizer).</summary>
public static class ListenAudio
{
    /// <summary>
    /// A mono 22.05 kHz tune: a kick on every beat and a plucked tone on every eighth note whose
    /// pitch follows a two-bar phrase chosen by <paramref name="seed"/>.
    /// </summary>
    public static AudioClip Tune(int bars, double bpm, int seed)
    {
        const int Rate = 22050;
        var random = new Random(seed);
        var beat = 60 / bpm;
        var samples = new float[(int)(((bars * 4 * beat) + 1) * Rate)];
        int[] scale = [0, 2, 4, 7, 9, 12];
        var phrase = Enumerable.Range(0, 16).Select(_ => scale[random.Next(scale.Length)]).ToArray();

        void Add(double at, double hz, double seconds, double decay, float level)
        {
            var start = (int)(at * Rate);
            var length = Math.Min((int)(seconds * Rate), samples.Length - start);
            for (var i = 0; i < length; i++)
            {
                var t = i / (double)Rate;
                samples[start + i] += level * (float)(Math.Sin(2 * Math.PI * hz * t) * Math.Exp(-t * decay));
            }
        }

        for (var eighth = 0; eighth < bars * 8; eighth++)
        {
            var at = eighth * beat / 2;
            if (eighth % 2 == 0)
            {
                Add(at, 55, 0.25, 18, 0.5f);
            }

            Add(at, 440 * Math.Pow(2, phrase[eighth % 16] / 12.0), beat / 2, 6, 0.3f);
        }

        return AudioClip.Create("tune.wav", samples, 1, Rate);
    }
}
