using System.ComponentModel;
using System.Diagnostics;

namespace TriFret.Platform;

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open, open or explorer), started directly with
/// the address as its one argument: no shell sees the text, so it cannot become a command.
/// </summary>
public sealed class SystemUrlLauncher : IUrlLauncher
{
    public bool Launch(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Win32Exception ex)
        {
            Log.Error($"Could not open {url}: {opener} could not be started ({ex.Message}).");
            return false;
        }
    }
}
