/*
 * Tests the command line and the headless run: options are parsed into a CommandLine, HeadlessRun
 * steps the chosen scene and writes statistics to the given writer, and bad input ends in a
 * CommandLineException whose message has to help the user.
 */
namespace TriFret.Tests;

public class ProgramTests
{
    [Fact]
    public void HeadlessRunStepsTheFramesAndPrintsStatistics()
    {
        var output = new StringWriter();
        var dataDir = Directory.CreateTempSubdirectory("trifret-test-").FullName;
        var code = HeadlessRun.Run(CommandLine.Parse(["--headless", "--frames", "120", "--data-dir", dataDir]), output);
        Assert.Equal(0, code);
        var text = output.ToString();
        // No scene is named in the arguments, so this is the default; 120 frames at 60 per second
        // make the 2.000 s below.
        Assert.Contains("scene=Empty", text);
        Assert.Contains("game_time=2.000s", text);
        Assert.Contains("frames=120", text);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "0" }, "above 0")]
    [InlineData(new[] { "--frames", "ten" }, "'ten'")]
    [InlineData(new[] { "--bogus" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "--scene", "--headless" }, "Option '--scene' needs a value.")]
    public void BadOptionsGiveAClearMessage(string[] args, string expected)
    {
        // In the last case "--headless" must not be swallowed as the scene's name: an option where
        // a value is due counts as a missing value.
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void UnknownSceneNamesTheScenesThatExist()
    {
        // The name is well formed, so parsing accepts it and the run itself must reject it.
        var ex = Assert.Throws<CommandLineException>(() => HeadlessRun.Run(CommandLine.Parse(["--headless", "--scene", "Nope", "--data-dir", Path.GetTempPath()]), TextWriter.Null));
        Assert.Contains("Empty", ex.Message);
    }
}
