/*
 * Checks the render verb on sound input and on single, known mistakes, by calling RenderTool in
 * the test's own process. Each test puts its files in a temporary folder and goes through Run,
 * which returns the exit code and both output streams as text. A success must give a WAV that
 * decodes to the expected format and length; a refusal must give one line on standard error and
 * nothing on standard output. Exit code 2 stands for a wrong command line, 1 for a file that
 * cannot be used.
 */
using TriFret.Platform;
using TriFret.Platform.Audio;
using TriFret.Testing;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

public sealed class RenderToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory starts with an empty
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-render-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_midi_file_becomes_a_16_bit_stereo_wav_and_its_length_and_time_are_printed()
    {
        var midi = Path.Combine(folder, "band.mid");
        File.WriteAllBytes(midi, BandMidi.Build(2));
        var wav = Path.Combine(folder, "band.wav");

        var font = GameFontFile.In(folder);

        var (code, output, error) = Run(midi, wav, "--soundfont", font);

        // Passing the error text as the message shows the tool's own reason when the code is not
        // 0.
        Assert.True(code == 0, error);
        // The line starts with the file's bare name, not its path. The decimal point is matched
        // literally, so a decimal comma would fail.
        Assert.Matches(@"^band\.mid: \d+\.\d\d s of audio rendered in \d+\.\d\d s \(\d+× real time\) with ", output);
        Assert.Contains($" with {font} (option)", output, StringComparison.Ordinal);
        var clip = AudioDecoder.Load(wav);
        Assert.Equal((2, 48000), (clip.Channels, clip.Frequency));
        // 4 s of music and its tail, rendered until it has rung out.
        Assert.InRange(clip.Length, 4.2, 4 + Platform.Audio.Synth.MidiRenderer.TailSeconds);
        // A 44-byte header, then 4 bytes for each sample: 2 channels of 2 bytes. 4.5 s at 48,000
        // Hz would be 216,000 samples and 864,044 bytes.
        Assert.Equal(44 + (clip.Samples * 4), new FileInfo(wav).Length);
    }

    /// <summary>
    /// The messages are matched as parts of the line. In the last row both the MIDI file and the
    /// SoundFont are bad, and the SoundFont is the one that must be named.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2, "render: Give a MIDI file and a WAV file to write. Usage: render FILE.mid OUT.wav [--soundfont FILE]")]
    [InlineData(new[] { "a.mid" }, 2, "render: Give a MIDI file and a WAV file to write.")]
    [InlineData(new[] { "a.mid", "b.wav", "--soundfont" }, 2, "render: Option '--soundfont' needs a value.")]
    [InlineData(new[] { "a.mid", "b.wav", "--loud" }, 2, "render: Unknown option '--loud'.")]
    [InlineData(new[] { "{folder}/missing.mid", "b.wav" }, 1, "render: {folder}/missing.mid: file not found")]
    [InlineData(new[] { "{folder}/text.mid", "{folder}/b.wav" }, 1, "text.mid is not a MIDI file that can be played")]
    [InlineData(new[] { "{folder}/text.mid", "b.wav", "--soundfont", "{folder}/none.sf2" }, 1, "render: {folder}/none.sf2: file not found")]
    public void Mistakes_get_one_line_on_standard_error(string[] args, int expectedCode, string message)
    {
        File.WriteAllText(Path.Combine(folder, "text.mid"), "not midi");
        var (code, output, error) = Run([.. args.Select(a => a.Replace("{folder}", folder, StringComparison.Ordinal))]);

        Assert.Equal(expectedCode, code);
        Assert.Equal("", output);
        Assert.Contains(message.Replace("{folder}", folder, StringComparison.Ordinal), error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    // Headers the synthesizer's reader takes without complaint but cannot time: each must be refused,
    // not crash (a negative division made a negative clip length, no tracks an empty sequence).
    [Theory]
    [InlineData("smpte", "it counts time in SMPTE frames (25 per second), not in beats")]
    [InlineData("smpte30", "it counts time in SMPTE frames (30 per second), not in beats")]
    [InlineData("zero", "its header gives 0 ticks per quarter note")]
    [InlineData("no-tracks", "its header declares no tracks")]
    [InlineData("negative-tracks", "its header declares no tracks")]
    public void A_header_that_cannot_be_timed_is_refused_in_one_line(string kind, string reason)
    {
        // The high byte of an SMPTE division is the negated frame rate: 0xE7 is -25 and 0xE2 is
        // -30 as signed bytes. Both constants are too big for a short, hence unchecked. The kinds
        // about tracks get an ordinary 480.
        var file = new MidiFileBuilder(1, kind switch { "smpte" => unchecked((short)0xE728), "smpte30" => unchecked((short)0xE250), "zero" => 0, _ => 480 });
        file.DeclaredTracks = kind switch { "no-tracks" => 0, "negative-tracks" => -2, _ => null };
        // The track itself is the same for all kinds, so only the header can be the reason for the
        // refusal.
        file.AddTrack().Tempo(0, 500_000).NoteOn(0, 60, 100).NoteOff(30_000, 60).EndOfTrack();
        var midi = Path.Combine(folder, kind + ".mid");
        File.WriteAllBytes(midi, file.ToBytes());

        var (code, output, error) = Run(midi, Path.Combine(folder, "out.wav"));

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal($"render: {midi} is not a MIDI file that can be played: {reason}.", error.TrimEnd());
        // A refusal must not leave an empty or half-written output behind.
        Assert.False(File.Exists(Path.Combine(folder, "out.wav")));
    }

    [Fact]
    public void A_link_to_an_endless_device_is_refused_unread()
    {
        // The device path is a Linux one; on other systems the test returns here and counts as
        // passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var midi = Path.Combine(folder, "zero.mid");
        File.CreateSymbolicLink(midi, "/dev/zero");
        var (code, _, error) = Run(midi, Path.Combine(folder, "out.wav"));
        Assert.Equal(1, code);
        // The message names the link but gives the kind of its target, so the link has to be
        // followed when the file is checked.
        Assert.Equal($"render: {midi}: is a character device, not a regular file", error.TrimEnd());
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        // No SoundFont the machine happens to have installed is used.
        Platform.Audio.Synth.SoundFontChoice.SearchOnlyInThisFlow([]);
        // A fixed "\n" lets the tests split and compare lines alike on every system.
        var (output, error) = (new StringWriter { NewLine = "\n" }, new StringWriter { NewLine = "\n" });
        var app = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(folder, "data"), AssetsDirectory = folder });
        var code = RenderTool.Run(args, output, error, app);
        return (code, output.ToString(), error.ToString());
    }
}
