namespace TriFret.Platform.Outside;

/// <summary>
/// Remote configuration read from an http(s) address or a file: <see cref="Source"/> when set, else the
/// stored setting <see cref="SourceSettingKey"/>. With neither, every fetch fails, as one does offline.
/// The document is a JSON object of keys to strings (numbers and booleans are taken as their text).
/// The read runs on a worker task with a <see cref="Timeout"/>; the result is applied and the completion
/// called through <see cref="Engine.MainThread"/>. Main thread only, apart from that worker.
/// </summary>
public sealed partial class LocalRemoteConfig : IRemoteConfig
{
    /// <summary>Stored setting that names the source: an http or https address, a file: address or an absolute path.</summary>
    public const string SourceSettingKey = "remote_config_source";

    private readonly Engine engine;
    private Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;
    private (double At, string Source, Dictionary<string, string> Values)? lastFetch;

    public LocalRemoteConfig(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        this.engine = engine;
    }

    /// <summary>The source to fetch from, in place of the stored setting; null (the default) reads the setting.</summary>
    public string? Source { get; set; }

    /// <summary>How long a fetch may take before it counts as failed. 10 s by default.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public void SetDefaults(IEnumerable<KeyValuePair<string, string>> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
        {
            copy[key] = value ?? string.Empty;
        }

        this.defaults = copy;
    }

    public bool Activate()
    {
        if (fetched is null)
        {
            return false;
        }

        active = fetched;
        fetched = null;
        return true;
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return active.TryGetValue(key, out var value) ? value
            : defaults.TryGetValue(key, out var fallback) ? fallback
            : string.Empty;
    }

    public void Fetch(TimeSpan maxCacheAge, Action<RemoteFetchResult> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        if (lastFetch is { } last && engine.Time.UnscaledTime - last.At < maxCacheAge.TotalSeconds)
        {
            engine.MainThread.Post(() =>
            {
                fetched = last.Values;
                completion(new RemoteFetchResult(true, last.Source, string.Empty));
            });
            return;
        }

        var source = ChosenSource();
        if (source is null)
        {
            Fail(completion, null, "no remote-configuration source is set");
            return;
        }

        if (!TryResolve(source, out var uri, out var problem))
        {
            Fail(completion, source, problem);
            return;
        }

        var timeout = Timeout;
        Task.Run(() => ReadAsync(uri, timeout)).ContinueWith(
            task => engine.MainThread.Post(() => Finish(task, source, completion)),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    private string? ChosenSource()
    {
        var chosen = Source ?? (engine.Settings.HasKey(SourceSettingKey) ? engine.Settings.GetString(SourceSettingKey) : null);
        return string.IsNullOrWhiteSpace(chosen) ? null : chosen.Trim();
    }

    private void Fail(Action<RemoteFetchResult> completion, string? source, string message) =>
        engine.MainThread.Post(() => Report(completion, new RemoteFetchResult(false, source, message)));

    private void Finish(Task<FetchOutcome> task, string source, Action<RemoteFetchResult> completion)
    {
        if (task.IsFaulted)
        {
            var ex = task.Exception.GetBaseException();
            Log.Error($"Remote configuration: the fetch from {source} broke: {ex.GetType().Name}: {ex.Message}");
            Report(completion, new RemoteFetchResult(false, source, ex.Message));
            return;
        }

        var outcome = task.Result;
        if (outcome.Values is { } values)
        {
            fetched = values;
            lastFetch = (engine.Time.UnscaledTime, source, values);
        }

        Report(completion, new RemoteFetchResult(outcome.Values is not null, source, outcome.Error ?? string.Empty));
    }

    private static void Report(Action<RemoteFetchResult> completion, RemoteFetchResult result)
    {
        if (!result.Succeeded)
        {
            Log.Info($"Remote configuration: fetch failed ({result.Message}); the current values stay in force.");
        }

        completion(result);
    }
}
