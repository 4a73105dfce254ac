using System.Globalization;
using System.Text.RegularExpressions;
using TriFret.Tools;
using TriFret.Testing;

namespace TriFret.Tests.Tools;

/// <summary>The tool opens the sound device, which window tests also use: it runs in their collection.</summary>
[Trait("Category", "Device")]
[DeviceLock]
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
        if (text.Contains("output: Device", StringComparison.Ordinal))
        {
            // The tone starts at the first callback after Play, up to one period later, so a heard
            // position that is right lies up to one period behind (−5.9 to +0.5 ms measured); one
            // counted from the start of the callback that writes it ran a period ahead (+4 to +9 ms).
            var period = double.Parse(Regex.Match(text, @"buffer: \d+ frames \((\d+\.\d) ms\)").Groups[1].Value, CultureInfo.InvariantCulture);
            var offset = double.Parse(Regex.Match(text, @"offset: ([+-]?\d+\.\d\d) ms").Groups[1].Value, CultureInfo.InvariantCulture);
            var underruns = int.Parse(Regex.Match(text, @"underruns: (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            var rate = double.Parse(Regex.Match(text, @"clock rate: ([+-]?\d+) ppm").Groups[1].Value, CultureInfo.InvariantCulture);

            // Only a run the machine kept up with measures the offset (seen at a peak load: one underrun
            // and a heard clock 6,600 ppm slow, the offset +5.3 ms).
            if (underruns == 0 && Math.Abs(rate) < 2000)
            {
                Assert.InRange(offset, -period - 4, 2.5);
            }
        }

        Assert.Matches(@"fit: \d{2,} readings, \d+\.\d\d ms rms about the line, largest gap \d+\.\d ms, 0 backward steps", text);
        var error = new StringWriter();
        Assert.Equal(2, AudioTestTool.Run(["extra"], new StringWriter(), error));
        Assert.Contains("'extra'", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(2, AudioTestTool.Run(["--seconds", "0"], new StringWriter(), error));
    }
}
