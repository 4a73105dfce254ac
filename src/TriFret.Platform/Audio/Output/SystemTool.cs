using System.ComponentModel;
using System.Diagnostics;

namespace TriFret.Platform.Audio;

/// <summary>
/// Finds and runs the system's sound tools (pactl, parec, arecord) directly, never through a
/// shell: arguments travel as a list, so no device name can become a command.
/// </summary>
internal static class SystemTool
{
    /// <summary>Full path of <paramref name="name"/> on PATH, or null.</summary>
    public static string? Find(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public static ProcessStartInfo StartInfo(string executable, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        // Untranslated output, so that it can be parsed.
        info.Environment["LC_ALL"] = "C";
        return info;
    }

    /// <summary>Runs a tool to completion; its standard output, or null if it is missing, fails or overruns.</summary>
    public static string? Run(string name, IEnumerable<string> arguments, TimeSpan timeout)
    {
        var executable = Find(name);
        if (executable is null)
        {
            return null;
        }

        try
        {
            using var process = Process.Start(StartInfo(executable, arguments));
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeout))
            {
                process.Kill();
                Log.Warning($"audio: {name} did not answer within {timeout.TotalSeconds:0.#} s");
                return null;
            }

            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"audio: cannot run {name}: {ex.Message}");
            return null;
        }
    }
}
