/*
 * Tests fetching key and value settings from a JSON document, either a local file or an HTTP
 * address. Make builds a configuration with known defaults, and FetchAndWait runs one fetch to its
 * end while stepping the host. Fetched values take effect only on Activate, so the tests read a
 * value before and after it to tell a fetch from a change. TinyServer is a loopback server that
 * gives a good answer, an error status, badly encoded bytes or no answer, depending on the path.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using TriFret.Platform.Outside;

namespace TriFret.Platform.Tests.Outside;

public class RemoteConfigTests
{
    /// <summary>
    /// Values that no test document contains, so reading "NONE" or "1.0.0" back shows that nothing
    /// fetched is in force.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] Defaults = [new("last_build", "1.0.0"), new("double_event", "NONE")];

    /// <summary>
    /// Without a stored source the setting is left unwritten. Otherwise it is written before the
    /// configuration is built, so it is there however early it is read.
    /// </summary>
    private static LocalRemoteConfig Make(OutsideFixture f, string? storedSource = null)
    {
        if (storedSource is not null)
        {
            f.Engine.Settings.SetString(LocalRemoteConfig.SourceSettingKey, storedSource);
        }

        var config = new LocalRemoteConfig(f.Engine);
        config.SetDefaults(Defaults);
        return config;
    }

    /// <summary>Fetches and steps the host until the completion has run; checks it ran once, on the main thread, not inside the call.</summary>
    private static RemoteFetchResult FetchAndWait(OutsideFixture f, LocalRemoteConfig config, TimeSpan? maxCacheAge = null)
    {
        var results = new List<(RemoteFetchResult Result, int Thread)>();
        // An age of zero accepts no earlier result, so unless a test asks otherwise each call
        // reads the source again.
        config.Fetch(maxCacheAge ?? TimeSpan.Zero, r => results.Add((r, Environment.CurrentManagedThreadId)));
        // The completion must not run inside Fetch, even when the failure is known at once, as
        // with no source set.
        Assert.Empty(results);
        f.StepUntilReal(() => results.Count > 0);
        // Two more frames give a second completion the chance to show up, which Assert.Single
        // would then catch.
        f.Host.StepFrames(2);
        var (result, thread) = Assert.Single(results);
        Assert.Equal(f.MainThreadId, thread);
        return result;
    }

    [Fact]
    public void AFetchedFileTakesEffectWhenActivated()
    {
        using var f = new OutsideFixture();
        var file = f.Temp.File("remote.json");
        File.WriteAllText(file, """{"last_build":"1.2.0","double_event":"song_b","ads_per_day":3,"promo":true}""");
        var config = Make(f, file);

        var result = FetchAndWait(f, config);

        Assert.Equal(new RemoteFetchResult(true, file, ""), result);
        // Fetched but not activated: the default still answers.
        Assert.Equal("1.0.0", config.GetString("last_build"));
        Assert.True(config.Activate());
        // The first call used up the fetched values, so there is nothing new to report.
        Assert.False(config.Activate());
        // Numbers and booleans come back as their JSON text, 3 as "3" and true as "true"; an
        // unknown key gives an empty string.
        Assert.Equal(
            ["1.2.0", "song_b", "3", "true", ""],
            new[] { "last_build", "double_event", "ads_per_day", "promo", "missing" }.Select(config.GetString));
    }

    /// <summary>
    /// "{dir}" stands for the test's temporary folder, and the second value must appear in the
    /// failure message. A bare "remote.json" is not looked up as a file: without a full path it is
    /// judged as an address and refused.
    /// </summary>
    [Theory]
    [InlineData(null, "no remote-configuration source is set")]
    [InlineData("   ", "no remote-configuration source is set")]
    [InlineData("{dir}/absent.json", "absent.json")]
    [InlineData("{dir}/broken.json", "broken.json")]
    [InlineData("{dir}/list.json", "an array, not an object")]
    [InlineData("{dir}/nested.json", "\"double_event\"")]
    [InlineData("{dir}/folder", "folder")]
    [InlineData("{dir}/big.json", "larger than 1 MB")]
    [InlineData("{dir}/latin1.json", "not valid UTF-8 text (bad byte at offset 20)")]
    [InlineData("remote.json", "not an http or https address")]
    [InlineData("ftp://example.com/remote.json", "not an http or https address")]
    public void AFetchWithNoSourceOrAnUnreadableOneFailsAndTheValuesStay(string? source, string messagePart)
    {
        using var f = new OutsideFixture();
        File.WriteAllText(f.Temp.File("broken.json"), """{"last_build":""");
        File.WriteAllText(f.Temp.File("list.json"), "[1,2]");
        File.WriteAllText(f.Temp.File("nested.json"), """{"double_event":{"id":"song_b"}}""");
        Directory.CreateDirectory(f.Temp.File("folder"));
        // The value alone is as long as the limit, so the few characters of JSON around it push
        // the document over.
        File.WriteAllText(f.Temp.File("big.json"), $$"""{"double_event":"{{new string('x', LocalRemoteConfig.MaxDocumentBytes)}}"}""");
        // The text before the bad byte, {"double_event":"caf, is 20 bytes long, so counting from
        // zero the byte sits at offset 20.
        File.WriteAllBytes(f.Temp.File("latin1.json"), TinyServer.Latin1Document);
        var config = Make(f, source?.Replace("{dir}", f.Temp.Path, StringComparison.Ordinal));

        var result = FetchAndWait(f, config);

        Assert.False(result.Succeeded);
        Assert.Contains(messagePart, result.Message, StringComparison.Ordinal);
        Assert.False(config.Activate());
        Assert.Equal("NONE", config.GetString("double_event"));
    }

    [Fact]
    public void TheSourceOptionOverridesTheSettingAndRecentValuesAreReusedWithinTheCacheAge()
    {
        using var f = new OutsideFixture();
        var file = f.Temp.File("remote.json");
        File.WriteAllText(file, """{"double_event":"song_a"}""");
        // The stored setting names a file that does not exist, so the fetch can succeed only if
        // Source wins over it.
        var config = Make(f, f.Temp.File("absent.json"));
        config.Source = new Uri(file).AbsoluteUri;

        Assert.True(FetchAndWait(f, config).Succeeded);
        // With the file gone, the next success must come from the values fetched a moment ago,
        // which are younger than an hour. The later fetch with age zero has to read the file and
        // fails, leaving the active value alone.
        File.Delete(file);
        Assert.True(FetchAndWait(f, config, TimeSpan.FromHours(1)).Succeeded);
        Assert.True(config.Activate());
        Assert.Equal("song_a", config.GetString("double_event"));
        Assert.False(FetchAndWait(f, config, TimeSpan.Zero).Succeeded);
        Assert.Equal("song_a", config.GetString("double_event"));
    }

    [Fact]
    public void AnHttpSourceIsFetchedAndAnErrorStatusOrASilentServerFails()
    {
        using var f = new OutsideFixture();
        using var server = new TinyServer();
        var config = Make(f);
        // Fetches that must succeed or fail on their own get all the time a loaded machine needs.
        config.Timeout = TimeSpan.FromSeconds(30);

        config.Source = server.Address + "ok";
        Assert.True(FetchAndWait(f, config).Succeeded);
        config.Activate();
        Assert.Equal("song_c", config.GetString("double_event"));

        // The server sends the same valid document with its 404, so only the status can make this
        // fetch fail.
        config.Source = server.Address + "missing";
        var missing = FetchAndWait(f, config);
        Assert.False(missing.Succeeded);
        Assert.Contains("404", missing.Message, StringComparison.Ordinal);

        // Bytes that are not UTF-8 fail as they do from a file, whatever charset the answer claims.
        config.Source = server.Address + "latin1";
        var latin1 = FetchAndWait(f, config);
        Assert.False(latin1.Succeeded);
        Assert.Contains("not valid UTF-8 text (bad byte at offset 20)", latin1.Message, StringComparison.Ordinal);
        Assert.False(config.Activate());
        Assert.Equal("song_c", config.GetString("double_event"));

        // Only here is the timeout what is tested.
        config.Timeout = TimeSpan.FromMilliseconds(300);
        config.Source = server.Address + "silent";
        var silent = FetchAndWait(f, config);
        Assert.Contains("no answer", silent.Message, StringComparison.Ordinal);
        Assert.Equal("song_c", config.GetString("double_event"));
    }

    /// <summary>Answers "/ok" with a document, "/latin1" with one in ISO-8859-1, "/missing" with 404, and never answers "/silent".</summary>
    private sealed class TinyServer : IDisposable
    {
        /// <summary>{"double_event":"café"} with the é as the single byte 0xE9.</summary>
        public static readonly byte[] Latin1Document = [.. "{\"double_event\":\"caf"u8, 0xE9, .. "\"}"u8];

        private readonly HttpListener listener = new();

        /// <summary>
        /// Port 0 lets the system pick a free port, which the probe reads and then releases on
        /// dispose so that the listener can bind it; a listener prefix needs a definite port. The
        /// address ends in a slash because HttpListener demands one, and the tests append a path to
        /// it. Serving runs on a pool thread, as the test's own thread is busy stepping frames.
        /// </summary>
        public TinyServer()
        {
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                Address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            }

            listener.Prefixes.Add(Address);
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Address { get; }

        /// <summary>
        /// Closing also ends Serve, whose pending wait for a request then throws.
        /// </summary>
        public void Dispose() => listener.Close();

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
                {
                    // The usual way out: the listener was closed while waiting for a request.
                    return;
                }

                var path = context.Request.Url!.AbsolutePath;
                if (path == "/silent")
                {
                    // The request is left open with no response, so the client waits until its own
                    // timeout, while the loop goes on to serve others.
                    continue;
                }

                var body = path == "/latin1" ? Latin1Document : Encoding.UTF8.GetBytes("""{"double_event":"song_c"}""");
                // A path not named here gets 404, "/missing" among them.
                context.Response.StatusCode = path is "/ok" or "/latin1" ? 200 : 404;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }
    }
}
