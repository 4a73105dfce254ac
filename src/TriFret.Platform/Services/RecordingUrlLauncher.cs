namespace TriFret.Platform;

/// <summary>Records the addresses it is asked to open instead of opening them (tests, headless runs).</summary>
public sealed class RecordingUrlLauncher : IUrlLauncher
{
    private readonly List<string> opened = [];

    /// <summary>Addresses in the order they were opened.</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (opened)
            {
                return [.. opened];
            }
        }
    }

    public bool Launch(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (opened)
        {
            opened.Add(url);
        }

        return true;
    }
}
