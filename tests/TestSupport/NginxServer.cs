using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, with its own prefix, configuration and access log
/// in a temp folder; stopped and removed on dispose. <see cref="Binary"/> is null when nginx is not installed.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly TempFolder _prefix;
    private readonly Process _process;

    private NginxServer(string root, int port, Process process, TempFolder prefix)
    {
        Root = root;
        BaseUrl = $"http://127.0.0.1:{port}";
        _process = process;
        _prefix = prefix;
    }

    /// <summary>The nginx executable, or null when there is none.</summary>
    public static string? Binary { get; } = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public string Root { get; }

    public string BaseUrl { get; }

    /// <summary>One line per request: "path status range".</summary>
    public IReadOnlyList<string> AccessLog => ReadLog("access.log");

    /// <summary>One line per request: "msec-at-end request-seconds path", for measuring the gaps between requests.</summary>
    public IReadOnlyList<string> TimingLog => ReadLog("timing.log");

    /// <summary>Starts nginx on <paramref name="root"/>; retries with another port if the chosen one was taken meanwhile.</summary>
    public static NginxServer Start(string root)
    {
        var binary = Binary ?? throw new InvalidOperationException("nginx is not installed (apt-get install nginx).");
        for (int tries = 0; ; tries++)
        {
            var server = TryStart(binary, root, FreePort());
            if (server is not null) return server;
            if (tries == 4) throw new InvalidOperationException("nginx did not start; see its error log in the test's temp folder.");
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        finally
        {
            _process.Dispose();
            _prefix.Dispose();
        }
    }

    private static NginxServer? TryStart(string binary, string root, int port)
    {
        var prefix = new TempFolder();
        var config = prefix.Write("nginx.conf", $$"""
            daemon off;
            master_process off;
            pid {{prefix["nginx.pid"]}};
            error_log {{prefix["error.log"]}} warn;
            events { worker_connections 256; }
            http {
                log_format ranges '$uri $status $http_range';
                log_format timed '$msec $request_time $uri';
                access_log {{prefix["access.log"]}} ranges;
                access_log {{prefix["timing.log"]}} timed;
                client_body_temp_path {{prefix["body"]}};
                proxy_temp_path {{prefix["proxy"]}};
                fastcgi_temp_path {{prefix["fastcgi"]}};
                uwsgi_temp_path {{prefix["uwsgi"]}};
                scgi_temp_path {{prefix["scgi"]}};
                types { application/zip zip; }
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(binary, ["-p", prefix.Path, "-c", config, "-e", prefix["error.log"]]))!;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 5000)
        {
            if (process.HasExited) break;
            if (Accepts(port)) return new NginxServer(root, port, process, prefix);
            Thread.Sleep(10);
        }
        if (!process.HasExited) process.Kill();
        process.WaitForExit(5000);
        process.Dispose();
        prefix.Dispose();
        return null;
    }

    private IReadOnlyList<string> ReadLog(string name)
    {
        var path = _prefix[name];
        if (!File.Exists(path)) return [];
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
