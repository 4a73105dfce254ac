/*
 * Checks that ScreenshotCapture renders canvases to a PNG over several frames and refuses a bad
 * size. The Sharer coroutine waits on the capture and notes the frame numbers around it, and the
 * PNG is then read by byte offset and unpacked with Inflate to check its size and pixels.
 */
using System.Buffers.Binary;
using System.Collections;
using System.IO.Compression;
using TriFret.Platform.UI;
using TriFret.Platform.Window;

namespace TriFret.Platform.Tests.UI;

public class ScreenshotCaptureTests
{
    private sealed class Sharer : Behaviour
    {
        public List<string> Steps { get; } = [];

        public IEnumerator Share(ScreenshotCapture capture, Canvas card)
        {
            Steps.Add($"start {Engine!.Time.FrameCount}");
            yield return capture.Capture([card], 36, 20, antiAliasing: 8);
            Steps.Add($"captured {Engine!.Time.FrameCount}");
        }
    }

    [Fact]
    public void ACaptureIsATimedOperationThatEndsWithAPngOfTheAskedSize()
    {
        var ui = new UiFixture();
        var capture = ui.Canvas.GameObject.AddComponent<ScreenshotCapture>();
        capture.ClearColor = Color.FromBytes(10, 20, 30);
        var sharer = ui.Canvas.GameObject.AddComponent<Sharer>();
        ui.Host.Step();
        sharer.StartCoroutine(sharer.Share(capture, ui.Canvas));
        // True before another frame runs, because StartCoroutine runs the sequence up to its first
        // yield at once.
        Assert.True(capture.IsCapturing);
        ui.Host.StepFrames(2);

        // frame 2 draws the capture at its render step; the sequence resumes in frame 3.
        Assert.Equal(["start 1", "captured 3"], sharer.Steps);
        var png = capture.CapturedPng!;
        // The signature, chunk length and chunk type take 16 bytes, so the width is at 16, the
        // height at 20 and the colour type at 25.
        Assert.Equal(36, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(20, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(2, png[25]); // RGB, no alpha
        var pixels = Inflate(png);
        // Each row is one filter byte plus 36 × 3 colour bytes, 109 in all, so 20 rows make 2180.
        Assert.Equal(20 * ((36 * 3) + 1), pixels.Length);
        Assert.Equal(new byte[] { 0, 10, 20, 30 }, pixels[..4]);
    }

    [Fact]
    public void ABadSizeIsLoggedAndCapturesNothing()
    {
        var ui = new UiFixture();
        var capture = ui.Canvas.GameObject.AddComponent<ScreenshotCapture>();
        using var log = Log.Capture();
        var routine = capture.Capture([ui.Canvas], 0, 10);
        // Stepped by hand: the routine ends on its first move, without waiting for a frame.
        Assert.False(routine.MoveNext());
        Assert.Null(capture.CapturedPng);
        Assert.Contains(log.Messages, m => m.Contains("0 × 10"));
    }

    /// <summary>The filtered scanlines of a PNG written by <see cref="TriFret.Platform.Rendering.PngWriter"/> (one IDAT chunk).</summary>
    private static byte[] Inflate(byte[] png)
    {
        // The signature (8 bytes) and the header chunk (25) end at 33. The next chunk's length is
        // there, its type at 37 and its data at 41.
        var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(33));
        Assert.Equal("IDAT"u8.ToArray(), png[37..41]);
        using var z = new ZLibStream(new MemoryStream(png, 41, length), CompressionMode.Decompress);
        using var result = new MemoryStream();
        z.CopyTo(result);
        return result.ToArray();
    }
}
