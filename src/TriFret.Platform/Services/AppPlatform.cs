namespace TriFret.Platform;

/// <summary>The operating system the program runs on.</summary>
public enum AppPlatform
{
    Other = 0,
    Linux = 1,
    Windows = 2,
    MacOS = 3,
}
