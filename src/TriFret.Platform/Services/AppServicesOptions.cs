using System.Globalization;

namespace TriFret.Platform;

/// <summary>
/// How <see cref="AppServices"/> is set up. Every member is optional; left out, each takes the
/// running system's value. Tests give their own folders, launcher, language and environment.
/// </summary>
public sealed record AppServicesOptions
{
    /// <summary>The data folder to use instead of the per-user one (the program's <c>--data-dir</c>).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The built-in resources folder to use instead of the one found next to the program.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>Opens web addresses and app links; the system's opener when left out.</summary>
    public IUrlLauncher? Launcher { get; init; }

    /// <summary>The version string to report instead of the program's own.</summary>
    public string? Version { get; init; }

    /// <summary>The culture whose language is the system language, instead of the user's interface culture.</summary>
    public CultureInfo? Culture { get; init; }

    /// <summary>Reads environment variables (TRIFRET_DATA_DIR, XDG_DATA_HOME, HOME); the process environment when left out.</summary>
    public Func<string, string?>? Environment { get; init; }

    /// <summary>The calendar the day-based rewards read; the system's clock when left out.</summary>
    public TimeProvider? Calendar { get; init; }
}
