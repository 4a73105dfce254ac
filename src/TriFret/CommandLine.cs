using System.Globalization;
using System.Text.RegularExpressions;
using TriFret.Platform;

namespace TriFret;

/// <summary>A command-line mistake; the program prints it with a hint and exits with code 2.</summary>
internal sealed class CommandLineException(string message) : Exception(message);

/// <summary>A file named on the command line that cannot be used (missing, a FIFO, unwritable); one line, exit code 1.</summary>
internal sealed class ToolFileException(string message) : Exception(message);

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
    /// directory, not a file", "is a FIFO (named pipe), not a regular file"), or null when it is a
    /// regular file. Asked of the file system without opening anything, so a FIFO cannot block.
    /// </summary>
    public static string? FileProblem(string path) => BoundedFile.KindOf(path) switch
    {
        FileKind.Regular => null,
        FileKind.Missing => "file not found",
        FileKind.Directory => "is a directory, not a file",
        var kind => $"is {BoundedFile.Describe(kind)}, not a regular file",
    };

    /// <summary>
    /// The whole of the input file <paramref name="path"/>: only a regular file, of at most
    /// <paramref name="maxBytes"/>; otherwise a <see cref="ToolFileException"/> saying why.
    /// </summary>
    public static byte[] ReadInput(string path, long maxBytes)
    {
        if (FileProblem(path) is { } problem)
        {
            throw new ToolFileException($"{path}: {problem}");
        }

        try
        {
            return BoundedFile.ReadAllBytes(path, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFileException($"{path}: cannot be read: {ex.Message}");
        }
    }

    /// <summary>
    /// Checks a file a tool is about to write, before any long work: it must not be one of
    /// <paramref name="inputs"/> under another spelling, link or hard link (a wrong argument), and it
    /// must be a file (or nothing yet) in a folder that exists.
    /// </summary>
    public static void CheckOutput(string path, params string[] inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        foreach (var input in inputs)
        {
            if (BoundedFile.SameFile(path, input))
            {
                throw new CommandLineException($"{path} is the input file {input}; writing it would destroy it.");
            }
        }

        var kind = BoundedFile.KindOf(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            throw new ToolFileException($"{path}: cannot be written: it is {BoundedFile.Describe(kind)}");
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null && BoundedFile.KindOf(folder) != FileKind.Directory)
        {
            throw new ToolFileException($"{path}: cannot be written: the folder {folder} does not exist");
        }
    }

    /// <summary>Makes the folder a tool writes into (before any long work), or says in one line why it cannot.</summary>
    public static void MakeOutputFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ToolFileException($"{folder}: cannot be made a folder to write into: {ex.Message}");
        }
    }

    /// <summary>
    /// Why writing <paramref name="path"/> failed, in words that name it rather than the temporary file
    /// it was written through.
    /// </summary>
    public static string WriteProblem(string path, Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var reason = ex is UnauthorizedAccessException ? "permission denied" : ex.Message;
        foreach (var spelling in new[] { Path.GetFullPath(path), path })
        {
            reason = Regex.Replace(reason, Regex.Escape(spelling) + @"[.\w-]*\.tmp", spelling.Replace("$", "$$", StringComparison.Ordinal));
        }

        return $"{path}: cannot be written: {reason}";
    }

    /// <summary>
    /// Runs a command-line tool. "--help" or "-h" anywhere prints its usage and what it does on
    /// <paramref name="output"/> (exit code 0). A mistake in its arguments
    /// (<see cref="CommandLineException"/>) is written to <paramref name="error"/> in one line, with the
    /// tool's usage, and gives exit code 2; a file it cannot use (<see cref="ToolFileException"/>) one
    /// line and exit code 1.
    /// </summary>
    public static int RunTool(string verb, string usage, string about, IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<int> run)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(run);
        if (args.Any(a => a is "--help" or "-h"))
        {
            output.WriteLine($"Usage: TriFret {usage}");
            output.WriteLine(about);
            return 0;
        }

        try
        {
            return run();
        }
        catch (CommandLineException ex)
        {
            error.WriteLine($"{verb}: {ex.Message} Usage: {usage}");
            return 2;
        }
        catch (ToolFileException ex)
        {
            error.WriteLine($"{verb}: {ex.Message}");
            return 1;
        }
    }
}
