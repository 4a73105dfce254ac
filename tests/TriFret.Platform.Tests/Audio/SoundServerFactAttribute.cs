using System.Diagnostics;

namespace TriFret.Platform.Tests.Audio;

/// <summary>
/// A test that needs a sound server: skipped when none answers, except under CI (CI=true),
/// which starts PulseAudio with a null sink, so there a missing server fails the test.
/// </summary>
public sealed class SoundServerFactAttribute : FactAttribute
{
    public SoundServerFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && !ServerAnswers())
        {
            Skip = "no sound server answers (start PulseAudio with a null sink to run it)";
        }
    }

    internal static bool ServerAnswers()
    {
        try
        {
            var info = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add("info");
            using var process = Process.Start(info);
            if (process is null)
            {
                return false;
            }

            process.StandardOutput.ReadToEnd();
            return process.WaitForExit(3000) && process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A table of cases that needs a sound server, skipped as <see cref="SoundServerFactAttribute"/> is.</summary>
public sealed class SoundServerTheoryAttribute : TheoryAttribute
{
    public SoundServerTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true" && !SoundServerFactAttribute.ServerAnswers())
        {
            Skip = "no sound server answers (start PulseAudio with a null sink to run it)";
        }
    }
}
