using TriFret.Platform;

namespace TriFret.Game.Menu;

/// <summary>
/// Opens the menu's links in the system's browser: web and mail addresses only. An app link
/// ("fb://page/…") has no app to open it on a desktop, so its web address is opened instead when
/// there is one; anything else is logged and not opened.
/// </summary>
internal static class MenuLinks
{
    private static readonly string[] opened = ["http", "https", "mailto"];

    /// <summary>Opens <paramref name="url"/>, or <paramref name="web_fallback"/> for an app link; false when nothing was opened.</summary>
    public static bool open(string? url, string? web_fallback = null)
    {
        var app = Engine.Current?.App;
        if (app is null)
        {
            return false;
        }

        if (scheme_of(url) is { } scheme && opened.Contains(scheme))
        {
            return app.OpenUrl(url!);
        }

        if (web_fallback is not null && scheme_of(web_fallback) is "http" or "https")
        {
            return app.OpenUrl(web_fallback);
        }

        Log.Warning($"Not opening the link \"{url}\": only web and mail addresses are opened.");
        return false;
    }

    /// <summary>Whether <paramref name="url"/> is an address <see cref="open"/> would open (a control with none has no target).</summary>
    public static bool can_open(string? url) =>
        scheme_of(url) is { } scheme && opened.Contains(scheme) && Uri.TryCreate(url, UriKind.Absolute, out _);

    private static string? scheme_of(string? url)
    {
        var colon = url?.IndexOf(':', StringComparison.Ordinal) ?? -1;
        return colon > 0 ? url![..colon].ToLowerInvariant() : null;
    }
}
