namespace TriFret.Platform;

/// <summary>Opening web addresses and app links.</summary>
public sealed partial class AppServices
{
    /// <summary>
    /// The schemes that may be opened: web pages and mail addresses. App links ("fb://page/…") are
    /// not: a desktop has no app to take them, so callers open the page's web address instead.
    /// </summary>
    public static readonly IReadOnlyList<string> AllowedSchemes = ["http", "https", "mailto"];

    /// <summary>
    /// Opens a web address (http, https) or a mail address (mailto:) with the system's opener, never
    /// through a shell. Anything else (other schemes, relative or malformed addresses, spaces or
    /// control characters) is refused with a logged reason. False when refused or not started.
    /// </summary>
    public bool OpenUrl(string url)
    {
        var refusal = CheckUrl(url, out var normalised);
        if (refusal is not null)
        {
            Log.Warning($"Refused to open \"{Printable(url)}\": {refusal}.");
            return false;
        }

        return launcher.Launch(normalised!);
    }

    /// <summary>Null when <paramref name="url"/> may be opened (then <paramref name="normalised"/> is what to open); otherwise why not.</summary>
    internal static string? CheckUrl(string? url, out string? normalised)
    {
        normalised = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            return "the address is empty";
        }

        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                return "the address holds a space or control character";
            }
        }

        // A bare path ("/etc/x", "C:\x") also parses as an absolute file address; the scheme check refuses it.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return "it is not an absolute address";
        }

        var scheme = uri.Scheme;
        if (!AllowedSchemes.Contains(scheme))
        {
            return $"the scheme \"{scheme}\" is not allowed (only {string.Join(", ", AllowedSchemes)})";
        }

        if (scheme == "mailto")
        {
            if (uri.UserInfo.Length == 0 || uri.Host.Length == 0)
            {
                return "the mail address has no recipient";
            }
        }
        else if (!url.AsSpan(scheme.Length).StartsWith("://", StringComparison.Ordinal) || uri.Host.Length == 0)
        {
            return "the address has no host";
        }

        normalised = uri.AbsoluteUri;
        return null;
    }
}
