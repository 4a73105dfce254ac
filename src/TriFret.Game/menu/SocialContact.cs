using TriFret.Platform;

namespace TriFret.Game.Menu;

/// <summary>
/// Opens the game's pages on social services. A desktop has no social apps, so the Facebook button
/// takes the phone's "app not installed" path and opens the page's web address, once.
/// </summary>
public sealed class SocialContact : Behaviour
{
    /// <summary>The Facebook app's package name on phones.</summary>
    public const string facebook_bundle_ID = "com.facebook.katana";

    public string facebook_app_ID = string.Empty;
    public string facebook_page_URL = string.Empty;
    public string instagram_URL = string.Empty;
    public string youtube_URL = string.Empty;
    public string spotify_URL = string.Empty;
    public float iosWaitTime = 1f;
    public bool focusLost;

    public void open_facebook()
    {
        if (IsAndroidAppInstalled(facebook_bundle_ID))
        {
            MenuLinks.open("fb://page/" + facebook_app_ID, facebook_page_URL);
        }
        else
        {
            MenuLinks.open(facebook_page_URL);
        }
    }

    public void open_instagram() => MenuLinks.open(instagram_URL);

    public void openYoutube() => MenuLinks.open(youtube_URL);

    public void open_spotify() => MenuLinks.open(spotify_URL);

    /// <summary>No app of a phone is installed on a desktop.</summary>
    public static bool IsAndroidAppInstalled(string bundleID)
    {
        ArgumentNullException.ThrowIfNull(bundleID);
        return false;
    }

    /// <summary>Opens the page's web address unless the app has lost the focus since this component was made.</summary>
    public void checkFacebook()
    {
        if (!focusLost)
        {
            MenuLinks.open(facebook_page_URL);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            focusLost = true;
        }
    }
}
