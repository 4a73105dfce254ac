using TriFret.Platform.Window;

namespace TriFret.Tests;

/// <summary>
/// A test that opens a real window. Without a display it is skipped, except on CI (CI=true), where a
/// missing display is a failure: the test then runs and fails with the display's problem.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DisplayCheck.Problem() is { } problem && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = $"No display ({problem}); run under xvfb-run to include window tests.";
        }
    }
}
