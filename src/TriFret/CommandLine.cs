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

    /// <summary>
    /// The value after option <c>args[i]</c>; moves <paramref name="i"/> past it. Another option
    /// (a word starting with "--") is never taken as the value: "--audio --headless" lacks a song.
    /// </summary>
    public static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new CommandLineException($"Option '{args[i]}' needs a value.");
        }

        return args[++i];
    }

    public static int PositiveInt(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? v
            : throw new CommandLineException($"Option '{option}' needs a whole number above 0, not '{text}'.");

    /// <summary>A number of seconds from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static double Seconds(string option, string text, double min, double max) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= min && v <= max
            ? v
            : throw new CommandLineException(string.Create(CultureInfo.InvariantCulture, $"Option '{option}' needs a number of seconds from {min} to {max}, not '{text}'."));

    /// <summary>
    /// Why <paramref name="path"/> cannot be opened as an input file ("file not found", "is a
    /// directory, not a file"), or null when it is a file.
    /// </summary>
    public static string? FileProblem(string path) =>
        File.Exists(path) ? null : Directory.Exists(path) ? "is a directory, not a file" : "file not found";

    /// <summary>
    /// Runs a command-line tool: a mistake in its arguments (<see cref="CommandLineException"/>) is
    /// written to <paramref name="error"/> in one line, with the tool's usage, and gives exit code 2.
    /// </summary>
    public static int RunTool(string verb, string usage, TextWriter error, Func<int> run)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(run);
        try
        {
            return run();
        }
        catch (CommandLineException ex)
        {
            error.WriteLine($"{verb}: {ex.Message} Usage: {usage}");
            return 2;
        }
    }
}
