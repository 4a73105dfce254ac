/*
 * Turns a configured source into key/value settings for a fetch. TryResolve runs first, on the
 * caller's thread, and rejects unusable sources before any work starts. ReadAsync then runs on a
 * worker, gets the text from disk or over HTTP and hands it to Parse. Expected failures come back
 * as a FetchOutcome message, while other exceptions fault the task, which Finish logs as an error.
 */
using TriFret.Platform.Json;

namespace TriFret.Platform.Outside;

/// <summary>Where a fetch reads from, and reading it (on the worker task).</summary>
public sealed partial class LocalRemoteConfig
{
    /// <summary>Largest document accepted, from a server or a file.</summary>
    public const int MaxDocumentBytes = 1 << 20;

    // One client for the process: it pools connections. Each request carries its own timeout.
    private static readonly HttpClient Http = new()
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxDocumentBytes,
    };

    /// <summary>
    /// Exactly one of the two is set; Finish takes a non-null Values as success, even when the
    /// dictionary is empty.
    /// </summary>
    private readonly record struct FetchOutcome(Dictionary<string, string>? Values, string? Error);

    /// <summary>Accepts http and https addresses, file: addresses and absolute paths; nothing else.</summary>
    internal static bool TryResolve(string source, out Uri uri, out string problem)
    {
        problem = string.Empty;
        if (Uri.TryCreate(source, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps || parsed.Scheme == Uri.UriSchemeFile))
        {
            uri = parsed;
            return true;
        }

        // On failure uri is null despite its type, so callers must test the result before using
        // it.
        uri = null!;
        problem = $"the source \"{source}\" is not an http or https address, a file: address or an absolute path";
        return false;
    }

    private static async Task<FetchOutcome> ReadAsync(Uri uri, TimeSpan timeout)
    {
        string text;
        try
        {
            text = uri.IsFile ? AtomicFile.ReadAllText(uri.LocalPath, MaxDocumentBytes) : await ReadHttpAsync(uri, timeout).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or HttpRequestException)
        {
            return new FetchOutcome(null, ex.Message);
        }
        catch (OperationCanceledException)
        {
            // The only token in play is the timeout's, so a cancellation here means time ran out;
            // 2.5 seconds reads "within 2.5 s".
            return new FetchOutcome(null, $"no answer from {uri} within {timeout.TotalSeconds:0.#} s");
        }

        return Parse(text, uri.ToString());
    }

    private static async Task<string> ReadHttpAsync(Uri uri, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        // ResponseContentRead buffers the whole body before returning, so the token and the
        // client's size limit both cover the download. An oversized body throws
        // HttpRequestException, which ReadAsync reports.
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"{uri} answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }

        // Decoded here, not by the content's charset: a server's bytes meet the same strict UTF-8 rule as a file's.
        var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        return AtomicFile.DecodeUtf8(bytes, uri.ToString());
    }

    private static FetchOutcome Parse(string text, string sourceName)
    {
        JsonNode doc;
        try
        {
            doc = JsonNode.Parse(text, sourceName);
        }
        catch (JsonParseException ex)
        {
            return new FetchOutcome(null, ex.Message);
        }

        if (doc is not JsonObject root)
        {
            return new FetchOutcome(null, $"{sourceName} holds {JsonNode.Describe(doc.Kind)}, not an object of keys and values");
        }

        // Ordinal like the defaults and active tables, so "Speed" and "speed" are different keys.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in root.Members)
        {
            // One nested object, array or null rejects the whole document, so a partly read set of
            // values never gets applied.
            if (value is not (JsonString or JsonNumber or JsonBool))
            {
                return new FetchOutcome(null, $"\"{key}\" in {sourceName} holds {JsonNode.Describe(value.Kind)}, not a text, number or boolean");
            }

            values[key] = value.AsString;
        }

        return new FetchOutcome(values, null);
    }
}
