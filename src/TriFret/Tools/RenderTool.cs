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
    public const string Usage = "usage: render FILE.mid OUT.wav [--soundfont FILE]";

    /// <summary>Runs the verb with the words after "render"; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, AppServices? app = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? font = null;
        var files = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--soundfont" && i + 1 < args.Length)
            {
                font = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                error.WriteLine($"Unknown or incomplete option '{args[i]}'; {Usage}");
                return 2;
            }
            else
            {
                files.Add(args[i]);
            }
        }

        if (files.Count != 2)
        {
            error.WriteLine($"render needs a MIDI file and a WAV file to write; {Usage}");
            return 2;
        }

        if (font is not null && !File.Exists(font))
        {
            error.WriteLine($"The SoundFont {font} does not exist.");
            return 1;
        }

        var (midi, wav) = (files[0], files[1]);
        app ??= new AppServices();
        var synth = MidiSynth.ForFolder(app.DataPath, option: font);
        var watch = Stopwatch.StartNew();
        AudioClip clip;
        try
        {
            _ = synth.SoundFont;
            var loadSeconds = watch.Elapsed.TotalSeconds;
            watch.Restart();
            // Rendered afresh, not taken from the kept renders, so the time is the renderer's.
            clip = MidiRenderer.Render(MidiRenderer.ReadMidi(midi), synth.SoundFont, Path.GetFileName(midi));
            var renderSeconds = watch.Elapsed.TotalSeconds;
            WavFile.Write(wav, clip);
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{Path.GetFileName(midi)}: {clip.Length:0.00} s of audio rendered in {renderSeconds:0.00} s ({clip.Length / renderSeconds:0}× real time) with {synth.Font} (loaded in {loadSeconds:0.00} s); wrote {wav}"));
            return 0;
        }
        catch (MidiRenderException ex)
        {
            error.WriteLine(ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Could not write {wav}: {ex.Message}");
            return 1;
        }
    }
}
