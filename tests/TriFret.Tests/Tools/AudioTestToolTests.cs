using TriFret.Tools;

namespace TriFret.Tests.Tools;

/// <summary>The tool opens the sound device, which window tests also use: it runs in their collection.</summary>
[Trait("Category", "Device")]
[Collection(WindowCollection.Name)]
public class AudioTestToolTests(Xunit.Abstractions.ITestOutputHelper log)
{
    [Fact]
    public void PrintsRateBufferLatencyAndDrift()
    {
        // Runs on the device under a sound server, else on the null output: the report is the same shape.
        using var output = new StringWriter();
        Assert.Equal(0, AudioTestTool.Run(["--seconds", "2"], output, TextWriter.Null));
        var text = output.ToString();
        log.WriteLine(text);
        Assert.Matches(@"output: (Device|Null) at 48000 Hz", text);
        Assert.Matches(@"buffer: \d+ frames", text);
        Assert.Matches(@"latency: \d+\.\d ms", text);
        Assert.Matches(@"offset: [+-]?\d+\.\d\d ms", text);
        Assert.Matches(@"clock rate: [+-]?\d+ ppm \(heard position against the wall clock over 2 s", text);
        Assert.Matches(@"fit: \d{2,} readings, \d+\.\d\d ms rms about the line, largest gap \d+\.\d ms, 0 backward steps", text);
        var error = new StringWriter();
        Assert.Equal(2, AudioTestTool.Run(["extra"], new StringWriter(), error));
        Assert.Contains("'extra'", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, AudioTestTool.Run(["--seconds", "0"], new StringWriter(), error));
    }
}
