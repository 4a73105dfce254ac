namespace TriFret.Platform.Tests.Rendering;

/// <summary>
/// A test that needs a display (an X server such as Xvfb). Skipped without DISPLAY, except under
/// CI=true, where it runs and a missing display fails it.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!hasDisplay && !ci)
        {
            Skip = "No display: run under xvfb-run (CI=true makes this a failure).";
        }
    }
}

/// <summary>Tests that open a Raylib window: one process has one window, so they never run alongside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaylibWindowCollection
{
    public const string Name = "Raylib window";
}
