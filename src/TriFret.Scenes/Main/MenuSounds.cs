using TriFret.Platform.Audio;

namespace TriFret.Scenes.Main;

/// <summary>The menu's nine sound effects, made in code: short soft blips, one per situation of the sound manager's table.</summary>
internal static class MenuSounds
{
    private const int Rate = 48_000;

    /// <summary>(pitch in Hz, second pitch or 0, seconds) per index.</summary>
    private static readonly (float A, float B, float Seconds)[] Shapes =
    [
        (220, 0, 0.10f),    // 0 miss
        (180, 140, 0.16f),  // 1 refused
        (660, 0, 0.06f),    // 2 forward
        (523, 784, 0.14f),  // 3 open, claim, accept
        (880, 1320, 0.2f),  // 4 charged
        (440, 660, 0.12f),  // 5 start
        (392, 0, 0.07f),    // 6 back
        (988, 0, 0.12f),    // 7 last beat
        (740, 0, 0.06f),    // 8 beat
    ];

    // Made once, by whichever thread asks first (the splash's warm-up, on a worker, or the menu's build).
    private static readonly Lazy<AudioClip[]> clips = new(() => [.. Shapes.Select((s, i) => Blip("menu_sfx_" + i, s.A, s.B, s.Seconds))]);

    public static AudioClip[] All() => clips.Value;

    private static AudioClip Blip(string name, float a, float b, float seconds)
    {
        var frames = (int)(seconds * Rate);
        var data = new float[frames * 2];
        var phase = 0.0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (float)frames;
            var f = b > 0 && t > 0.5f ? b : a;
            phase += 2 * Math.PI * f / Rate;
            var envelope = MathF.Min(1, i / 240f) * MathF.Pow(1 - t, 2.2f);
            var v = (float)(Math.Sin(phase) + (0.25 * Math.Sin(2 * phase))) * 0.35f * envelope;
            data[2 * i] = v;
            data[(2 * i) + 1] = v;
        }

        return AudioClip.Create(name, data, 2, Rate);
    }
}
