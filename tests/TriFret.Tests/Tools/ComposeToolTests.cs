/*
 * Runs the compose tool in process with captured writers and checks its exit codes, its text and
 * the files it leaves. One test writes the songs and compares them with the composer's own bytes,
 * one checks a single song and its picture, and the rest cover the help text and mistaken
 * arguments. They share a helper that gives the tool a data folder inside the test's scratch
 * folder.
 */
using TriFret.Game.Songs.Compose;
using TriFret.Platform;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

public sealed class ComposeToolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each has a scratch folder
    /// of its own, deleted by Dispose.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-compose-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_song_folder_gets_what_the_composer_makes()
    {
        var (code, output, error) = Run(Path.Combine(folder, "songs"));

        Assert.True(code == 0, error);
        // The tool prints one line per song; the final line break is trimmed first, or the split
        // would count an empty extra line.
        Assert.Equal(BuiltInSongs.All.Count, output.TrimEnd().Split('\n').Length);
        foreach (var sheet in BuiltInSongs.All)
        {
            Assert.All(Composer.Files(sheet), f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(folder, "songs", sheet.Folder, f.Key))));
        }
    }

    [Fact]
    public void The_check_of_one_song_prints_its_figures_and_draws_its_spectrogram()
    {
        var pictures = Path.Combine(folder, "pictures");
        var (code, output, error) = Run("--check", "--song", "paper_lanterns", "--pictures", pictures);

        Assert.True(code == 0, error);
        var lines = output.TrimEnd().Split('\n');
        Assert.StartsWith("Paper Lanterns: key clash 0.0 %", lines[0], StringComparison.Ordinal);
        // The game's own SoundFont first (an installed one may follow).
        Assert.Matches(@"^  the game's own SoundFont: mix -\d+\.\d dB RMS, peak -\d+\.\d dB of full scale; bands, dB of the mix: 125-250 Hz -\d+\.\d, 8-16 kHz -\d+\.\d$", lines[1]);
        // The levels in brackets are fixed, so they are matched exactly, while the measured ones
        // may be any number with one decimal.
        Assert.Matches(@"^    stems, dB of the mix \(intended\): lead -?\d+\.\d \(-3\.9\) harmony .* drums -?\d+\.\d \(-6\.9\)$", lines[2]);
        Assert.Matches(@"volume \d+\)$", lines[3]);
        var picture = Path.Combine(pictures, "05-paper-lanterns.own.png");
        Assert.Equal($"    spectrogram: {picture}", lines[4]);
        Assert.DoesNotContain(output, l => l == '!');

        // A PNG of 1200 × 500 pixels: waveform over spectrogram.
        var png = File.ReadAllBytes(picture);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // Width and height are the first fields of the IHDR chunk: 8 bytes of signature, 4 of
        // length and 4 of type put them at bytes 16 and 20, high byte first.
        Assert.Equal((1200, 500), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    [Fact]
    public void Help_prints_the_usage()
    {
        var (code, output, error) = Run("--help");
        Assert.Equal((0, ""), (code, error));
        Assert.StartsWith("Usage: TriFret " + ComposeTool.Usage, output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Exit code 2 stands for arguments the tool cannot use, 1 for a well-formed command whose file
    /// is missing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 2, "Give the songs folder to write")]
    [InlineData(new[] { "a", "b" }, 2, "Give the songs folder to write")]
    [InlineData(new[] { "--loud" }, 2, "Give the songs folder to write")]
    [InlineData(new[] { "--check", "a" }, 2, "--check takes only --soundfont FILE")]
    [InlineData(new[] { "--check", "--soundfont" }, 2, "--check takes only --soundfont FILE")]
    [InlineData(new[] { "--check", "--soundfont", "{folder}/none.sf2" }, 1, "none.sf2: file not found")]
    [InlineData(new[] { "--check", "--song", "nothing" }, 2, "No built-in song \"nothing\"; the songs are thunder_alley, ")]
    [InlineData(new[] { "--check", "--pictures" }, 2, "--check takes only --soundfont FILE, --song ID and --pictures FOLDER")]
    public void Mistakes_get_one_line_on_standard_error(string[] args, int expectedCode, string message)
    {
        // Attribute arguments must be constants, so a row writes {folder} where the scratch path,
        // known only at run time, belongs.
        var (code, output, error) = Run([.. args.Select(a => a.Replace("{folder}", folder, StringComparison.Ordinal))]);

        Assert.Equal(expectedCode, code);
        Assert.Equal("", output);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var app = new AppServices(new AppServicesOptions { DataDirectory = Path.Combine(folder, "data"), AssetsDirectory = folder });
        var code = ComposeTool.Run(args, output, error, app);
        return (code, output.ToString(), error.ToString());
    }
}
