namespace TriFret.Platform.Outside;

/// <summary>
/// Remote configuration: text values by key with defaults, refreshed by a fetch and taking effect when
/// activated. Calls are made on the main thread; a fetch never blocks it and its completion runs on the
/// main thread.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Replaces the defaults: the values read for keys that no activated fetch supplied.</summary>
    void SetDefaults(IEnumerable<KeyValuePair<string, string>> defaults);

    /// <summary>
    /// Fetches fresh values (held back until <see cref="Activate"/>). <paramref name="completion"/> runs
    /// once on the main thread, at a later frame's delivery of outside completions, whether the fetch
    /// succeeded or not. Values fetched less than <paramref name="maxCacheAge"/> ago are reused without
    /// fetching; <see cref="TimeSpan.Zero"/> always fetches.
    /// </summary>
    void Fetch(TimeSpan maxCacheAge, Action<RemoteFetchResult> completion);

    /// <summary>Makes the last fetched values the ones every later read gets; false when nothing new was fetched.</summary>
    bool Activate();

    /// <summary>The activated value of <paramref name="key"/>, else its default, else "".</summary>
    string GetString(string key);
}

/// <summary>How a remote-configuration fetch ended.</summary>
/// <param name="Succeeded">True when values were fetched (or reused from the cache).</param>
/// <param name="Source">The address or file fetched from; null when none was set.</param>
/// <param name="Message">Why it failed, or "" on success.</param>
public sealed record RemoteFetchResult(bool Succeeded, string? Source, string Message);
