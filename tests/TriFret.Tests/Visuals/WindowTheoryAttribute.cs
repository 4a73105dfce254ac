using TriFret.Platform.Window;

namespace TriFret.Tests.Visuals;

/// <summary>A table of window tests; skipped without a display as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DisplayCheck.Problem() is { } problem && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = $"No display ({problem}); run under xvfb-run to include window tests.";
        }
    }
}
