using System.Globalization;

namespace TriFret;

/// <summary>A command-line mistake; the program prints it with a hint and exits with code 2.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>The options shared by the play modes.</summary>
internal sealed record CommandLine
{
    public bool Headless { get; init; }

    public int Frames { get; init; } = 600;

    /// <summary>--frames was given (the window then stops after that many frames).</summary>
    public bool FramesGiven { get; init; }

    public string? Scene { get; init; }

    public string? DataDir { get; init; }

    /// <summary>--soundfont: the SoundFont MIDI is rendered with, above the stored setting and the installed one.</summary>
    public string? SoundFont { get; init; }
    /// <summary>--startup-report: print when the first frame, the menu and its first taps came, then quit.</summary>
    public bool StartupReport { get; init; }

    public bool Help { get; init; }

    public bool Version { get; init; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            result = a switch
            {
                "--headless" => result with { Headless = true },
                "--frames" => result with { Frames = PositiveInt(a, Value(args, ref i)), FramesGiven = true },
                "--scene" => result with { Scene = Value(args, ref i) },
                "--data-dir" => result with { DataDir = Value(args, ref i) },
                "--soundfont" => result with { SoundFont = Value(args, ref i) },
                "--startup-report" => result with { StartupReport = true },
                "--help" or "-h" => result with { Help = true },
                "--version" => result with { Version = true },
                _ => throw new CommandLineException($"Unknown option '{a}'."),
            };
        }

        return result;
    }

    /// <summary>The value after option <c>args[i]</c>; moves <paramref name="i"/> past it.</summary>
    public static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new CommandLineException($"Option '{args[i]}' needs a value.");
        }

        return args[++i];
    }

    public static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new CommandLineException($"Option '{option}' needs a whole number above 0, not '{text}'.");

    public static double Seconds(string option, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)
            ? v
            : throw new CommandLineException($"Option '{option}' needs a number of seconds, not '{text}'.");
}
