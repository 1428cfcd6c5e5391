using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// Debian's nginx serving a folder on a free loopback port, with its own prefix, configuration and access log
/// in a temp folder; stopped and removed on dispose. <see cref="Binary"/> is null when nginx is not installed.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly ServerProcess _server;

    private NginxServer(string root, ServerProcess server)
    {
        Root = root;
        BaseUrl = $"http://127.0.0.1:{server.Port}";
        _server = server;
    }

    /// <summary>The nginx executable, or null when there is none.</summary>
    public static string? Binary { get; } = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public string Root { get; }

    public string BaseUrl { get; }

    public int Port => _server.Port;

    /// <summary>One line per request: "path status range".</summary>
    public IReadOnlyList<string> AccessLog => _server.ReadLines("access.log");

    /// <summary>One line per request: "msec-at-end request-seconds path bytes-sent", for measuring the gaps between requests and what they carried.</summary>
    public IReadOnlyList<string> TimingLog => _server.ReadLines("timing.log");

    /// <summary>
    /// Starts nginx on <paramref name="root"/>; retries with another port if the chosen one was taken meanwhile.
    /// With <paramref name="bytesPerSecond"/> each answer is sent no faster than that, so a test can watch a transfer under way.
    /// </summary>
    public static NginxServer Start(string root, long? bytesPerSecond = null)
    {
        var binary = Binary ?? throw new InvalidOperationException("nginx is not installed (apt-get install nginx).");
        return new NginxServer(root, ServerProcess.Start("nginx", (port, prefix) => Command(binary, root, port, prefix, bytesPerSecond), TimeSpan.FromSeconds(5)));
    }

    public void Dispose() => _server.Dispose();

    private static ProcessStartInfo Command(string binary, string root, int port, TempFolder prefix, long? bytesPerSecond)
    {
        var rate = bytesPerSecond is { } limit ? $"limit_rate {limit};" : "";
        var config = prefix.Write("nginx.conf", $$"""
            daemon off;
            master_process off;
            pid {{prefix["nginx.pid"]}};
            error_log {{prefix["error.log"]}} warn;
            events { worker_connections 256; }
            http {
                log_format ranges '$uri $status $http_range';
                log_format timed '$msec $request_time $uri $bytes_sent';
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
                    {{rate}}
                }
            }
            """);
        return new ProcessStartInfo(binary, ["-p", prefix.Path, "-c", config, "-e", prefix["error.log"]]);
    }
}
