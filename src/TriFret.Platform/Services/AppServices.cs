using System.Globalization;
using System.Reflection;

namespace TriFret.Platform;

/// <summary>
/// Device and app services: the private data folder, the version string, built-in resources by
/// name, opening web addresses and app links, quitting, the system language and platform, the
/// target frame rate and the keep-awake flag. Built once by the program (or a test) from
/// <see cref="AppServicesOptions"/>. Resource reads may come from any thread; the rest is main thread.
/// </summary>
public sealed partial class AppServices
{
    /// <summary>Environment variable naming the data folder (below <c>--data-dir</c>, above the per-user default).</summary>
    public const string DataDirVariable = "TRIFRET_DATA_DIR";

    /// <summary>Name of the program's folder inside the per-user data home.</summary>
    public const string AppFolderName = "TriFret";

    private readonly IUrlLauncher launcher;

    public AppServices(AppServicesOptions? options = null)
    {
        options ??= new AppServicesOptions();
        var env = options.Environment ?? Environment.GetEnvironmentVariable;
        launcher = options.Launcher ?? new SystemUrlLauncher();
        Platform = OperatingSystem.IsLinux() ? AppPlatform.Linux
            : OperatingSystem.IsWindows() ? AppPlatform.Windows
            : OperatingSystem.IsMacOS() ? AppPlatform.MacOS
            : AppPlatform.Other;
        DataPath = ResolveDataPath(options.DataDirectory, env, Platform);
        DataPathGiven = !string.IsNullOrWhiteSpace(options.DataDirectory);
        AssetsPath = ResolveAssetsPath(options.AssetsDirectory);
        Version = options.Version ?? EntryVersion();
        SystemCulture = options.Culture ?? CultureInfo.CurrentUICulture;
        SystemLanguage = LanguageName(SystemCulture);
        Calendar = options.Calendar ?? TimeProvider.System;
        CreateDataFolder();
    }

    /// <summary>Raised once, on the main thread, when <see cref="Quit"/> is first called; the host stops after the frame.</summary>
    public event Action? QuitRequested;

    /// <summary>
    /// The app's private data folder, absolute and without a trailing separator, so that a file
    /// name with a leading slash can follow it ("/data.json"). Created at construction.
    /// </summary>
    public string DataPath { get; }

    /// <summary>
    /// True when the data folder was given to this run (<c>--data-dir</c>, a test's or a scratch folder)
    /// rather than found (the per-user folder or TRIFRET_DATA_DIR): such a run keeps what it makes there.
    /// </summary>
    public bool DataPathGiven { get; }

    /// <summary>The folder built-in resources are read from.</summary>
    public string AssetsPath { get; }

    /// <summary>The program's version, for example "1.0.0" (build metadata after '+' left out).</summary>
    public string Version { get; }

    public AppPlatform Platform { get; }

    /// <summary>The calendar of the day-based rewards (the daily bonus, the day's promotions); main thread.</summary>
    public TimeProvider Calendar { get; }

    /// <summary>The culture the system language comes from.</summary>
    public CultureInfo SystemCulture { get; }

    /// <summary>
    /// The system language as its English name without region: "Spanish", "English", "Catalan",
    /// "Portuguese" …; "Unknown" when the system names none (the C or POSIX locale).
    /// </summary>
    public string SystemLanguage { get; }

    /// <summary>Frames per second the window host aims for; 60 by default. 0 or less means no cap beyond vsync.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>When set, the window host asks the system not to blank the screen or sleep.</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public void Quit()
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>The per-user default: <c>$XDG_DATA_HOME/TriFret</c> or <c>~/.local/share/TriFret</c> on Linux, the local application data folder elsewhere.</summary>
    internal static string ResolveDataPath(string? overridePath, Func<string, string?> env, AppPlatform platform)
    {
        var chosen = !string.IsNullOrWhiteSpace(overridePath) ? overridePath
            : env(DataDirVariable) is { } fromEnv && !string.IsNullOrWhiteSpace(fromEnv) ? fromEnv
            : DefaultDataPath(env, platform);
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(chosen));
    }

    private static string DefaultDataPath(Func<string, string?> env, AppPlatform platform)
    {
        if (platform is AppPlatform.Windows)
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        }

        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (platform is AppPlatform.MacOS)
        {
            return Path.Combine(home, "Library", "Application Support", AppFolderName);
        }

        // XDG: a relative XDG_DATA_HOME is invalid and is ignored.
        var xdg = env("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? Path.Combine(xdg, AppFolderName)
            : Path.Combine(home, ".local", "share", AppFolderName);
    }

    internal static string LanguageName(CultureInfo culture)
    {
        var neutral = culture;
        while (!neutral.IsNeutralCulture && !Equals(neutral, CultureInfo.InvariantCulture))
        {
            neutral = neutral.Parent;
        }

        return Equals(neutral, CultureInfo.InvariantCulture) ? "Unknown" : neutral.EnglishName;
    }

    private static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private void CreateDataFolder()
    {
        try
        {
            Directory.CreateDirectory(DataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not create the data folder {DataPath}: {ex.Message} Progress and settings cannot be saved.");
        }
    }
}
