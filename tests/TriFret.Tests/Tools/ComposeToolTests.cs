using TriFret.Game.Songs.Compose;
using TriFret.Platform;
using TriFret.Tools;

namespace TriFret.Tests.Tools;

public sealed class ComposeToolTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("trifret-compose-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_song_folder_gets_what_the_composer_makes()
    {
        var (code, output, error) = Run(Path.Combine(folder, "songs"));

        Assert.True(code == 0, error);
        Assert.Equal(BuiltInSongs.All.Count, output.TrimEnd().Split('\n').Length);
        foreach (var sheet in BuiltInSongs.All)
        {
            Assert.All(Composer.Files(sheet), f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(folder, "songs", sheet.Folder, f.Key))));
        }
    }

    [Fact]
    public void Help_prints_the_usage()
    {
        var (code, output, error) = Run("--help");
        Assert.Equal((0, ""), (code, error));
        Assert.StartsWith("Usage: TriFret " + ComposeTool.Usage, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new string[0], 2, "Give the songs folder to write")]
    [InlineData(new[] { "a", "b" }, 2, "Give the songs folder to write")]
    [InlineData(new[] { "--loud" }, 2, "Give the songs folder to write")]
    [InlineData(new[] { "--check", "a" }, 2, "--check takes only --soundfont FILE")]
    [InlineData(new[] { "--check", "--soundfont" }, 2, "--check takes only --soundfont FILE")]
    [InlineData(new[] { "--check", "--soundfont", "{folder}/none.sf2" }, 1, "none.sf2: file not found")]
    public void Mistakes_get_one_line_on_standard_error(string[] args, int expectedCode, string message)
    {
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
