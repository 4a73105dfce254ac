/*
 * Saves screenshots and draws the statistics overlay for the frame loop. The loop draws the
 * overlay before it flushes and saves after, but before presenting, so a visible overlay appears
 * in the saved picture.
 */
using System.Globalization;

namespace TriFret.Platform.Window;

public sealed partial class WindowHost
{
    /// <summary>Saves the frame being drawn as a PNG in the screenshot folder and logs where; null when it could not be written.</summary>
    private string? SaveScreenshot()
    {
        var folder = Options.ScreenshotFolder ?? Outside.UserDirectories.Pictures(Environment.GetEnvironmentVariable);
        var stamp = TimeProvider.System.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"TriFret-{stamp}.png");
        // The stamp resolves only to seconds, so a second shot within the same second gets the
        // suffix -2, a third -3, and no existing file is overwritten.
        for (var n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(folder, $"TriFret-{stamp}-{n}.png");
        }

        // Disk and permission failures are logged and end in null, so the frame loop carries on;
        // other exceptions reach the caller.
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, CaptureScreenPng());
            Log.Info($"Screenshot saved to {path}");
            return path;
        }
        catch (IOException ex)
        {
            Log.Error($"Screenshot not saved to {path}: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error($"Screenshot not saved to {path}: {ex.Message}");
        }

        return null;
    }

    private void DrawOverlay()
    {
        // The text changes four times a second, so the overlay itself does not feed the collector.
        var now = clock.Elapsed.TotalSeconds;
        // overlayUpdated starts at negative infinity, so the first call always builds the text.
        if (now - overlayUpdated >= 0.25)
        {
            overlayUpdated = now;
            var last = FramePeriods.Last;
            // A period of 0 shows 0 fps instead of dividing by zero; 0.02 s shows 50.
            var fps = last > 0 ? 1 / last : 0;
            overlayLines =
            [
                string.Create(CultureInfo.InvariantCulture, $"{fps:0} fps   frame {last * 1000:0.0} ms   work {FrameWork.Last * 1000:0.00} ms"),
                string.Create(CultureInfo.InvariantCulture, $"GC  gen0 {GC.CollectionCount(0)}  gen1 {GC.CollectionCount(1)}  gen2 {GC.CollectionCount(2)}   heap {GC.GetTotalMemory(false) / (1024 * 1024.0):0.0} MB"),
                string.Create(CultureInfo.InvariantCulture, $"draw calls {CanvasDrawCalls} (canvas)"),
            ];
        }

        backend.DrawOverlay(overlayLines);
    }
}
