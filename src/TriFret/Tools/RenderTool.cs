using System.Diagnostics;
using System.Globalization;
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Tools;

/// <summary>
/// The "render" verb: renders a MIDI file to a 16-bit stereo WAV file with the game's synthesizer
/// (the SoundFont given, else the installed or the game's own) and prints the length and the time taken.
/// </summary>
internal static class RenderTool
{
    public const string Usage = "render FILE.mid OUT.wav [--soundfont FILE]";

    private const string About = "Renders a MIDI file to a 16-bit stereo WAV file with the game's synthesizer, and prints its length and the time taken.";

    /// <summary>Runs the verb with the words after "render"; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, AppServices? app = null) =>
        CommandLine.RunTool("render", Usage, About, args, output, error, () => Run(Parse(args), output, app));

    private static (string Midi, string Wav, string? Font) Parse(string[] args)
    {
        string? font = null;
        var files = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--soundfont")
            {
                font = CommandLine.Value(args, ref i);
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new CommandLineException($"Unknown option '{args[i]}'.");
            }
            else
            {
                files.Add(args[i]);
            }
        }

        return files.Count == 2
            ? (files[0], files[1], font)
            : throw new CommandLineException("Give a MIDI file and a WAV file to write.");
    }

    private static int Run((string Midi, string Wav, string? Font) options, TextWriter output, AppServices? app)
    {
        var (midi, wav, font) = options;
        if (CommandLine.FileProblem(midi) is { } problem)
        {
            throw new ToolFileException($"{midi}: {problem}");
        }

        if (font is not null && CommandLine.FileProblem(font) is { } fontProblem)
        {
            throw new ToolFileException($"{font}: {fontProblem}");
        }

        // Before the SoundFont loads and the song renders: a wrong output path fails at once.
        CommandLine.CheckOutput(wav, font is null ? [midi] : [midi, font]);
        app ??= new AppServices();
        var synth = MidiSynth.ForFolder(app.DataPath, option: font);
        var watch = Stopwatch.StartNew();
        AudioClip clip;
        double loadSeconds, renderSeconds;
        try
        {
            _ = synth.SoundFont;
            loadSeconds = watch.Elapsed.TotalSeconds;
            watch.Restart();
            // Rendered afresh, not taken from the kept renders, so the time is the renderer's.
            clip = MidiRenderer.Render(MidiRenderer.ReadMidi(midi), synth.SoundFont, Path.GetFileName(midi));
            renderSeconds = watch.Elapsed.TotalSeconds;
        }
        catch (MidiRenderException ex)
        {
            throw new ToolFileException(ex.Message);
        }

        try
        {
            WavFile.Write(wav, clip);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFileException(CommandLine.WriteProblem(wav, ex));
        }

        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{Path.GetFileName(midi)}: {clip.Length:0.00} s of audio rendered in {renderSeconds:0.00} s ({clip.Length / renderSeconds:0}× real time) with {synth.Font} (loaded in {loadSeconds:0.00} s); wrote {wav}"));
        return 0;
    }
}
