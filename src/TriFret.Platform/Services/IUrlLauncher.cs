namespace TriFret.Platform;

/// <summary>Hands an address to the system to open. Called only with addresses that passed <see cref="AppServices.OpenUrl"/>'s checks.</summary>
public interface IUrlLauncher
{
    /// <summary>Starts opening <paramref name="url"/>; false when that could not be started (the launcher logs why).</summary>
    bool Launch(string url);
}
