using System.Globalization;
using TriFret.Testing;

namespace TriFret.Bench.Chart;

/// <summary>
/// `sync-accuracy [--device] [--seconds S] [--seed N] [--delay D]`: plays a generated song and
/// chart through the synchroniser with frames of 8-40 ms and five 200 ms hitches, and prints how
/// often the chart stayed within the threshold of audio time + delay, and the drift's distribution.
/// With --device the song goes to the sound device and the frames follow the wall clock.
/// </summary>
internal static class SyncAccuracyTool
{
    public static int Run(string[] args)
    {
        var options = new SyncAccuracyOptions();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--device":
                    options = options with { Device = true };
                    break;
                case "--seconds" when i + 1 < args.Length:
                    options = options with { SongSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture) };
                    break;
                case "--seed" when i + 1 < args.Length:
                    options = options with { Seed = int.Parse(args[++i], CultureInfo.InvariantCulture) };
                    break;
                case "--delay" when i + 1 < args.Length:
                    options = options with { AudioDelay = float.Parse(args[++i], CultureInfo.InvariantCulture) };
                    break;
                default:
                    Console.Error.WriteLine("usage: sync-accuracy [--device] [--seconds S] [--seed N] [--delay D]");
                    return 2;
            }
        }

        var result = SyncAccuracyRun.Run(options);
        Console.Write(result.Describe());
        return result.WithinFraction >= 0.99 && result.Uncorrected == 0 ? 0 : 1;
    }
}
