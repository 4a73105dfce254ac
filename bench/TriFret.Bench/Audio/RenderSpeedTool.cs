using System.Diagnostics;
using System.Globalization;
using MeltySynth;
using TriFret.Platform.Audio.Synth;

namespace TriFret.Bench.Audio;

/// <summary>
/// The "render-speed" verb: for each MIDI file, the game's render (MIDI to a 16-bit clip, limiter
/// included) and MeltySynth alone (its sequencer and synthesizer at the game's polyphony into float
/// buffers), each on this thread after a warm-up, as multiples of real time, with the mean number
/// of sounding voices and the memory the process holds. --soundfont FILE uses another SoundFont.
/// </summary>
internal static class RenderSpeedTool
{
    public static int Run(string[] args)
    {
        var files = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        var fontIndex = Array.IndexOf(args, "--soundfont");
        var fontPath = fontIndex >= 0 && fontIndex + 1 < args.Length ? args[fontIndex + 1] : null;
        if (fontPath is not null)
        {
            files.Remove(fontPath);
        }

        if (files.Count == 0)
        {
            Console.Error.WriteLine("usage: render-speed FILE.mid... [--soundfont FILE]");
            return 2;
        }

        var font = fontPath is null ? new SoundFont(new MemoryStream(GameSoundFont.Build())) : new SoundFont(fontPath);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(fontPath is null ? "SoundFont: the game's own" : $"SoundFont: {fontPath}");
        foreach (var file in files)
        {
            var midi = MidiRenderer.ReadMidi(file);
            MidiRenderer.Render(midi, font, "warm-up", new RenderSpan(0, 30));
            var watch = Stopwatch.StartNew();
            var clip = MidiRenderer.Render(midi, font, file);
            var game = watch.Elapsed.TotalSeconds;
            double seconds = clip.Length;

            // MeltySynth alone at the game's polyphony, so the two play the same voices.
            var synth = new Synthesizer(font, new SynthesizerSettings(MidiRenderer.SampleRate) { MaximumPolyphony = MidiRenderer.Polyphony });
            var sequencer = new MidiFileSequencer(synth);
            sequencer.Play(midi, false);
            var (left, right) = (new float[1200], new float[1200]);
            long voices = 0, blocks = 0;
            watch.Restart();
            for (long done = 0; done < clip.Samples; done += left.Length)
            {
                sequencer.Render(left, right);
                voices += synth.ActiveVoiceCount;
                blocks++;
            }

            var alone = watch.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(c, $"{Path.GetFileName(file)}: {seconds:0.0} s; game {seconds / game:0}× real time, MeltySynth alone {seconds / alone:0}×; {voices / (double)blocks:0.0} voices on average; clip {clip.Samples * 4 / 1e6:0.0} MB, process {Process.GetCurrentProcess().WorkingSet64 / 1e6:0} MB"));
        }

        return 0;
    }
}
