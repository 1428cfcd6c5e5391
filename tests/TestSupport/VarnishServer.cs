using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Debian's varnish as a CDN edge in front of an origin on a free loopback port: it caches what the origin
/// serves and answers byte ranges from its cache, keyed on the path alone (as an edge set to ignore query
/// strings, since the client makes every request's URL unique). Paths under "/whole/" are the same objects
/// from an edge that answers every range with the whole object (200). A PURGE of a path drops it from the
/// cache. Stopped and removed on dispose; <see cref="Binary"/> is null when varnish is not installed.
/// </summary>
public sealed class VarnishServer : IDisposable
{
    private readonly ServerProcess _server;

    private VarnishServer(ServerProcess server)
    {
        _server = server;
        BaseUrl = $"http://127.0.0.1:{server.Port}";
    }

    /// <summary>The varnishd executable, or null when there is none.</summary>
    public static string? Binary { get; } = new[] { "/usr/sbin/varnishd", "/usr/bin/varnishd" }.FirstOrDefault(File.Exists);

    /// <summary>Why an edge cannot run on this machine (not Linux, no nginx behind it, no varnish), or null when it can.</summary>
    public static string? Missing =>
        new NginxFactAttribute().Skip
        ?? (Binary is null ? "varnish is not installed on this machine (apt-get install varnish); CI installs it and runs this test." : null);

    public string BaseUrl { get; }

    /// <summary>Starts an edge in front of the origin on loopback port <paramref name="originPort"/>.</summary>
    public static VarnishServer Start(int originPort)
    {
        var binary = Binary ?? throw new InvalidOperationException("varnish is not installed (apt-get install varnish).");
        // The edge compiles its configuration with the C compiler at start, which takes a moment.
        return new VarnishServer(ServerProcess.Start("varnish", (port, work) => Command(binary, originPort, port, work), TimeSpan.FromSeconds(30)));
    }

    /// <summary>Drops the cached object of <paramref name="path"/>, so the next request for it goes to the origin.</summary>
    public async Task PurgeAsync(string path)
    {
        using var client = new HttpClient();
        using var purge = new HttpRequestMessage(new HttpMethod("PURGE"), BaseUrl + path);
        using var answer = await client.SendAsync(purge);
        answer.EnsureSuccessStatusCode();
    }

    public void Dispose() => _server.Dispose();

    private static ProcessStartInfo Command(string binary, int originPort, int port, TempFolder work)
    {
        var config = work.Write("edge.vcl", $$"""
            vcl 4.1;

            backend origin { .host = "127.0.0.1"; .port = "{{originPort}}"; }

            sub vcl_recv {
                if (req.method == "PURGE") { return (purge); }
                set req.url = regsub(req.url, "\?.*$", "");
                if (req.url ~ "^/whole/") {
                    unset req.http.Range;
                    set req.url = regsub(req.url, "^/whole", "");
                }
            }
            """);
        // In the foreground and with no jail, so the test's own user can run it and the whole tree stops with it;
        // no management port, and a small log space, as nothing reads them.
        return new ProcessStartInfo(binary,
            ["-F", "-j", "none", "-n", work["instance"], "-a", $"127.0.0.1:{port}", "-T", "none", "-f", config, "-s", "malloc,64m", "-p", "vsl_space=1M"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
    }
}
