namespace TriFret.Platform.Outside;

/// <summary>The two kinds of advertisement.</summary>
public enum AdKind
{
    /// <summary>A card between screens; it may be closed once its countdown has run out.</summary>
    Interstitial = 0,

    /// <summary>A card that earns a reward when it is watched to the end; closing it early skips it.</summary>
    Rewarded = 1,
}
