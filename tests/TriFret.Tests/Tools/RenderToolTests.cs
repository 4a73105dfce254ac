using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Testing;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

public sealed class RenderToolTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-render-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_midi_file_becomes_a_16_bit_stereo_wav_and_its_length_and_time_are_printed()
    {
        var midi = Path.Combine(folder, "band.mid");
        File.WriteAllBytes(midi, BandMidi.Build(2));
        var wav = Path.Combine(folder, "band.wav");

        var (code, output, error) = Run(midi, wav);

        Assert.True(code == 0, error);
        Assert.Matches(@"^band\.mid: [56]\.\d\d s of audio rendered in \d+\.\d\d s \(\d+× real time\) with the game's own SoundFont", output);
        var clip = AudioDecoder.Load(wav);
        Assert.Equal((2, 48000), (clip.Channels, clip.Frequency));
        Assert.Equal(6.0, clip.Length, 1);
        Assert.Equal(44 + (clip.Samples * 4), new FileInfo(wav).Length);
    }

    [Theory]
    [InlineData(new string[0], 2, "render needs a MIDI file and a WAV file to write")]
    [InlineData(new[] { "a.mid" }, 2, "render needs a MIDI file and a WAV file to write")]
    [InlineData(new[] { "a.mid", "b.wav", "--soundfont" }, 2, "Unknown or incomplete option '--soundfont'")]
    [InlineData(new[] { "a.mid", "b.wav", "--loud" }, 2, "Unknown or incomplete option '--loud'")]
    [InlineData(new[] { "{folder}/missing.mid", "b.wav" }, 1, "missing.mid cannot be read")]
    [InlineData(new[] { "{folder}/text.mid", "b.wav" }, 1, "text.mid is not a MIDI file that can be played")]
    [InlineData(new[] { "{folder}/text.mid", "b.wav", "--soundfont", "{folder}/none.sf2" }, 1, "none.sf2 does not exist")]
    public void Mistakes_get_one_line_on_standard_error(string[] args, int expectedCode, string message)
    {
        File.WriteAllText(Path.Combine(folder, "text.mid"), "not midi");
        var (code, output, error) = Run([.. args.Select(a => a.Replace("{folder}", folder, StringComparison.Ordinal))]);

        Assert.Equal(expectedCode, code);
        Assert.Equal("", output);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        // No SoundFont the machine happens to have installed is used.
        Platform.Audio.Synth.SoundFontChoice.SearchOnlyInThisFlow([]);
        var (output, error) = (new StringWriter(), new StringWriter());
        var app = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(folder, "data"), AssetsDirectory = folder });
        var code = RenderTool.Run(args, output, error, app);
        return (code, output.ToString(), error.ToString());
    }
}
