using System.Diagnostics;

namespace TriFret.Platform.Window;

/// <summary>
/// Finds TrueType faces on the machine: first well-known files of common families, then the
/// system's font matcher (fc-match, run directly without a shell). Null when nothing is found; the
/// caller then falls back to the window library's built-in font.
/// </summary>
public static class SystemFonts
{
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>The regular sans-serif face, or null.</summary>
    public static string? FindRegular() => FirstExisting(RegularCandidates) ?? Match("sans-serif:style=Regular");

    /// <summary>The bold sans-serif face, or null.</summary>
    public static string? FindBold() => FirstExisting(BoldCandidates) ?? Match("sans-serif:weight=bold");

    /// <summary>
    /// A face by family name or by file path (a ".ttf" or ".otf" file); null when the machine has no
    /// such face (the matcher's substitute for another family does not count).
    /// </summary>
    public static string? Find(string name, bool bold)
    {
        if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        {
            return File.Exists(name) ? Path.GetFullPath(name) : null;
        }

        var file = Match(bold ? $"{name}:weight=bold" : $"{name}:style=Regular", requireFamily: name);
        return file;
    }

    private static string? FirstExisting(string[] paths) => paths.FirstOrDefault(File.Exists);

    /// <summary>Asks fc-match for a pattern; null when it is missing, fails, or answers with another family.</summary>
    private static string? Match(string pattern, string? requireFamily = null)
    {
        var info = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("--format=%{file}\n%{family}");
        info.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(info);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(3000) || process.ExitCode != 0)
            {
                return null;
            }

            var lines = output.Split('\n');
            var file = lines[0].Trim();
            var families = lines.Length > 1 ? lines[1] : string.Empty;
            if (requireFamily is not null && !families.Split(',').Any(f => f.Trim().Equals(requireFamily, StringComparison.OrdinalIgnoreCase)))
            {
                return null;
            }

            return file.Length > 0 && File.Exists(file) && IsTrueType(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fc-match on this machine.
            return null;
        }
    }

    private static bool IsTrueType(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
