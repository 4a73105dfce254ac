using System.Globalization;
using TriFret.Testing;

namespace TriFret.Bench.Chart;

/// <summary>
/// `sync-accuracy [--device] [--seconds S] [--seed N] [--delay D] [--fps F]`: plays a generated song
/// and chart through the synchroniser with frames of 8-40 ms (or exactly 1/F s) and five 200 ms
/// hitches, and prints how often the chart stayed within the threshold of audio time + delay, and
/// the drift's distribution. With --fps it also prints where a chart left to its own clock ends
/// after the song, against the true time. With --device the song goes to the sound device and the
/// frames follow the wall clock.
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
                case "--fps" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var fps) && fps is >= 1 and <= 1000:
                    options = options with { FrameRate = fps };
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: sync-accuracy [--device] [--seconds S] [--seed N] [--delay D] [--fps 1-1000]");
                    return 2;
            }
        }

        var result = SyncAccuracyRun.Run(options);
        Console.Write(result.Describe());
        if (options.FrameRate is { } rate)
        {
            var error = SyncAccuracyRun.FreeRunEndError(options.SongSeconds, rate);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"chart left to its own clock for {options.SongSeconds:0} s at {rate} fps ends {error * 1000:0.000000} ms ({error:e2} s) from the true time"));
        }

        return result.WithinFraction >= 0.99 && result.Uncorrected == 0 ? 0 : 1;
    }
}
