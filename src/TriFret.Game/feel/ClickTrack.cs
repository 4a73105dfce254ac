using TriFret.Platform.Audio;

namespace TriFret.Game.Feel;

/// <summary>A steady click to tap along with: a short pitched tick every beat, the first of each bar higher.</summary>
internal static class ClickTrack
{
    public const int Rate = 48000;

    /// <summary>The click's sound: a 30 ms sine tick with a fast attack and an exponential tail.</summary>
    public static AudioClip Make(double bpm, double leadIn, int beats)
    {
        var beat = 60.0 / bpm;
        var frames = (int)((leadIn + (beats * beat) + 1.0) * Rate);
        var data = new float[frames];
        var tick = (int)(0.030 * Rate);
        for (var b = 0; b < beats; b++)
        {
            var start = (int)Math.Round((leadIn + (b * beat)) * Rate);
            var hz = b % 4 == 0 ? 1760.0 : 1320.0;
            for (var i = 0; i < tick && start + i < frames; i++)
            {
                var t = i / (double)Rate;
                var attack = Math.Min(1.0, i / 24.0); // 0.5 ms, so the tick has no click of its own
                data[start + i] = (float)(0.6 * attack * Math.Exp(-t * 140) * Math.Sin(2 * Math.PI * hz * t));
            }
        }

        return AudioClip.Create("click track", data, 1, Rate);
    }
}
