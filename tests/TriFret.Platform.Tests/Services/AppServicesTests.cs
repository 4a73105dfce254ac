/*
 * Exercises the application services: opening links, choosing the data folder, reading assets,
 * naming the system language, reporting the version and asking to quit. Most tests build the
 * services through Make over a temporary folder, with a launcher that records addresses instead of
 * opening them. Refusals are checked from two sides, by the result the caller sees and by the
 * captured log entry that gives the reason.
 */
using System.Globalization;
using TriFret.Platform;

namespace TriFret.Platform.Tests.Services;

public class AppServicesTests
{
    /// <summary>
    /// The environment lookup answers null for every name, so variables set on the test machine
    /// cannot change the outcome. The data and assets folders are siblings inside the temporary
    /// folder, which leaves room for a file just outside the assets.
    /// </summary>
    private static AppServices Make(TempFolder dir, RecordingUrlLauncher? launcher = null, string? culture = null) => new(new AppServicesOptions
    {
        DataDirectory = Path.Combine(dir.Path, "data"),
        AssetsDirectory = Path.Combine(dir.Path, "assets"),
        Launcher = launcher ?? new RecordingUrlLauncher(),
        Culture = culture is null ? null : CultureInfo.GetCultureInfo(culture),
        Environment = _ => null,
    });

    /// <summary>
    /// The launcher receives the parsed address, not the typed text: scheme and host become lower
    /// case and a bare host gains a slash, while the case of the path, the query and existing
    /// escapes such as %20 stay as they were.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/videos?v=12&t=3", "https://example.com/videos?v=12&t=3")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.COM/Page", "https://example.com/Page")]
    [InlineData("mailto:someone@example.com", "mailto:someone@example.com")]
    [InlineData("https://example.com/a%20b", "https://example.com/a%20b")]
    public void WebAndMailAddressesAreOpened(string url, string opened)
    {
        using var dir = new TempFolder();
        var launcher = new RecordingUrlLauncher();
        Assert.True(Make(dir, launcher).OpenUrl(url));
        Assert.Equal([opened], launcher.Opened);
    }

    /// <summary>
    /// Only http, https and mailto get through. A rooted path such as /etc/passwd parses as a file
    /// address on Unix, hence its scheme reason, while https:example.com lacks the slashes and does
    /// not count as absolute. Spaces and control characters are refused even when the rest is a
    /// valid web address.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("file:///etc/passwd", "scheme \"file\"")]
    [InlineData("/etc/passwd", "scheme \"file\"")]
    [InlineData("javascript:alert(1)", "scheme \"javascript\"")]
    [InlineData("fb://page/123456789", "scheme \"fb\"")]
    [InlineData("mailto:", "no recipient")]
    [InlineData("mailto:example.com", "no recipient")]
    [InlineData("ftp://example.com/x", "scheme \"ftp\"")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", "scheme \"intent\"")]
    [InlineData("example.com/page", "not an absolute address")]
    [InlineData("--help", "not an absolute address")]
    [InlineData("https://example.com/a b", "space or control")]
    [InlineData("https://example.com/\n; rm -rf ~", "space or control")]
    [InlineData("https://example.com/$(reboot)\t", "space or control")]
    [InlineData("fb:page/1", "scheme \"fb\"")]
    [InlineData("https:example.com", "not an absolute address")]
    public void EverythingElseIsRefusedWithALoggedReason(string url, string reason)
    {
        using var dir = new TempFolder();
        var launcher = new RecordingUrlLauncher();
        var app = Make(dir, launcher);
        using var log = Log.Capture();

        Assert.False(app.OpenUrl(url));

        // Refusal has to come before the launcher is called, not merely be reported afterwards.
        Assert.Empty(launcher.Opened);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Refused to open", line.Message, StringComparison.Ordinal);
        Assert.Contains(reason, line.Message, StringComparison.Ordinal);
        // Some rejected addresses contain a line break; written raw, it would split the entry and
        // could imitate another log line.
        Assert.DoesNotContain('\n', line.Message);
    }

    /// <summary>Columns: --data-dir, TRIFRET_DATA_DIR, XDG_DATA_HOME, HOME (paths under /r); the Linux result.</summary>
    [Theory]
    [InlineData("/r/cli", "/r/env", "/r/xdg", "/r/home", "/r/cli")]
    [InlineData(null, "/r/env/", "/r/xdg", "/r/home", "/r/env")]
    [InlineData(null, null, "/r/xdg", "/r/home", "/r/xdg/TriFret")]
    [InlineData(null, "", "relative/xdg", "/r/home", "/r/home/.local/share/TriFret")]
    [InlineData(null, null, null, "/r/home", "/r/home/.local/share/TriFret")]
    public void TheDataFolderComesFromTheArgumentThenTheVariableThenXdg(string? cli, string? variable, string? xdg, string? home, string expected)
    {
        // The expected values are Linux paths, so on other systems the test returns early and
        // passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var env = new Dictionary<string, string?> { ["TRIFRET_DATA_DIR"] = variable, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The argument and the program's own variable name the folder itself, minus any trailing
        // slash, while XDG_DATA_HOME and HOME are base folders that get TriFret appended. A
        // relative XDG_DATA_HOME is skipped: relative/xdg with home /r/home ends in
        // /r/home/.local/share/TriFret.
        Assert.Equal(expected, AppServices.ResolveDataPath(cli, name => env.GetValueOrDefault(name), AppPlatform.Linux));
    }

    [Fact]
    public void TheDataFolderIsCreatedAndTakesFileNamesWithALeadingSlash()
    {
        using var dir = new TempFolder();
        // The variable's value ends in a slash but DataPath must not, so that callers can append
        // "/data.json" without doubling the separator. Constructing the services is enough to
        // create the folder.
        var app = new AppServices(new AppServicesOptions
        {
            Environment = name => name == AppServices.DataDirVariable ? Path.Combine(dir.Path, "from-env") + "/" : null,
            AssetsDirectory = dir.Path,
            Launcher = new RecordingUrlLauncher(),
        });

        Assert.Equal(Path.Combine(dir.Path, "from-env"), app.DataPath);
        Assert.True(Directory.Exists(app.DataPath));
        File.WriteAllText(app.DataPath + "/data.json", "{}");
        Assert.True(File.Exists(Path.Combine(dir.Path, "from-env", "data.json")));
    }

    [Fact]
    public void ResourcesAreReadByNameFromTheAssetsFolder()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "assets", "charts"));
        File.WriteAllText(Path.Combine(dir.Path, "assets", "charts", "song.json"), "{\"lyric\":[]} ñ");
        var app = Make(dir);

        Assert.True(app.ResourceExists("charts/song.json"));
        Assert.Equal("{\"lyric\":[]} ñ", app.ReadResourceText("charts/song.json"));
        // The text has 14 characters, but ñ takes two bytes in UTF-8, which makes 15.
        Assert.Equal(15, app.ReadResourceBytes("charts/song.json")!.Length);
        Assert.Equal(Path.Combine(dir.Path, "assets", "charts", "song.json"), app.ResourcePath("charts/song.json"));

        using var log = Log.Capture();
        Assert.False(app.ResourceExists("charts/none.json"));
        Assert.Null(app.ReadResourceBytes("charts/none.json"));
        // A folder is not a resource, even though the path exists.
        Assert.False(app.ResourceExists("charts"));
        // Asking for an absent resource is ordinary and stays silent, unlike the malformed names
        // in the next test.
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Names are relative, separated by forward slashes and free of empty, '.' and escaping '..'
    /// steps. The rule looks at the name itself, so charts//song.json is refused although a file
    /// system would accept it.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt", "out of the assets folder")]
    [InlineData("charts/../../secret.txt", "out of the assets folder")]
    [InlineData("..", "out of the assets folder")]
    [InlineData("/etc/passwd", "absolute path")]
    [InlineData("charts\\..\\..\\secret.txt", "'\\'")]
    [InlineData("C:/secret.txt", "':'")]
    [InlineData("", "empty")]
    [InlineData("charts//song.json", "empty or '.' step")]
    [InlineData("./secret.txt", "empty or '.' step")]
    [InlineData("charts/", "empty or '.' step")]
    [InlineData("a\u0000b", "control character")]
    public void NamesThatCouldLeaveTheAssetsFolderAreRefused(string name, string reason)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(Path.Combine(dir.Path, "assets", "charts"));
        // The file really exists one level above the assets folder, so a null result for
        // ../secret.txt comes from the refusal and not from a missing file.
        File.WriteAllText(dir.File("secret.txt"), "private");
        var app = Make(dir);
        using var log = Log.Capture();

        Assert.False(app.ResourceExists(name));
        Assert.Null(app.ReadResourceText(name));
        Assert.Null(app.ReadResourceBytes(name));
        Assert.Null(app.ResourcePath(name));

        // One entry for each of the four calls above; repeated refusals of the same name are not
        // merged.
        Assert.Equal(4, log.Entries.Count);
        Assert.All(log.Messages, m => Assert.Contains(reason, m, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("es-ES", "Spanish")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("es", "Spanish")]
    [InlineData("en-US", "English")]
    [InlineData("ca-ES", "Catalan")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("fr-FR", "French")]
    [InlineData("", "Unknown")]
    public void TheSystemLanguageIsTheCulturesLanguageName(string culture, string language)
    {
        using var dir = new TempFolder();
        // The region is dropped, so es, es-ES and es-MX all give Spanish, and the name is in
        // English whatever the culture.
        Assert.Equal(language, Make(dir, culture: culture).SystemLanguage);
    }

    [Fact]
    public void TheVersionIsTheProgramsOwnWithoutBuildMetadata()
    {
        using var dir = new TempFolder();
        var version = Make(dir).Version;
        Assert.False(string.IsNullOrEmpty(version));
        // In semantic versions a plus sign starts the build metadata, such as a commit id.
        Assert.DoesNotContain('+', version);
    }

    [Fact]
    public void QuitIsRaisedOnce()
    {
        using var dir = new TempFolder();
        var app = Make(dir);
        var raised = 0;
        app.QuitRequested += () => raised++;
        app.Quit();
        // The second call must not raise the event again, so handlers need no guard of their own
        // against running twice.
        app.Quit();
        Assert.True(app.IsQuitRequested);
        Assert.Equal(1, raised);
    }
}
