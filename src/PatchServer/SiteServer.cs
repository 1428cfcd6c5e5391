using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;

namespace PatchServer;

/// <summary>
/// A static file server for a patch site, on 127.0.0.1 only: GET and HEAD of the site's files with byte
/// ranges (206, and 416 for a start at or past the end, which the client takes for a complete file), the
/// content types of the site's files, no directory listings, nothing outside the root and no dot files.
/// Start it from any thread; requests are served on the thread pool. It leaves the process's signals
/// (Ctrl+C) alone, so it can run inside another app. Dispose stops it.
/// </summary>
public sealed class SiteServer : IAsyncDisposable, IDisposable
{
    /// <summary>The port the demo site is served on.</summary>
    public const int DefaultPort = 8470;

    private readonly WebApplication _app;

    private SiteServer(WebApplication app, string root, string baseUrl)
    {
        _app = app;
        Root = root;
        BaseUrl = baseUrl;
    }

    /// <summary>The folder served; a URL path is a file's path inside it.</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:{port}", without a trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Starts serving <paramref name="root"/> on 127.0.0.1:<paramref name="port"/> (0 picks a free port).
    /// <paramref name="log"/>, if given, hears one line per request, on the thread that served it. With
    /// <paramref name="bytesPerSecond"/> above 0 each answer's body goes out no faster than that, so that
    /// downloads from this machine can be watched, paused and resumed.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">The root folder does not exist.</exception>
    /// <exception cref="IOException">The port is taken.</exception>
    public static async Task<SiteServer> StartAsync(string root, int port = DefaultPort, Action<string>? log = null,
        CancellationToken cancellationToken = default, long bytesPerSecond = 0)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"The site folder {root} does not exist.");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
        });
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        if (log is not null) app.Use((context, next) => LogRequest(context, next, log));
        if (bytesPerSecond > 0) app.Use((context, next) => Paced(context, next, bytesPerSecond));
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = ContentTypes(),
            ServeUnknownFileTypes = false,
        });
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // A port that is taken fails the start; what the host had made so far goes with it.
            await app.DisposeAsync();
            throw;
        }
        var address = app.Urls.First().TrimEnd('/');
        return new SiteServer(app, root, address);
    }

    /// <summary>Stops serving; requests under way are given a moment to finish.</summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(TimeSpan.FromSeconds(2));
        await _app.DisposeAsync();
    }

    /// <summary>As <see cref="DisposeAsync"/>, blocking the calling thread until the server has stopped.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".json"] = "application/json";
        provider.Mappings[".xml"] = "application/xml";
        provider.Mappings[".zip"] = "application/zip";
        provider.Mappings[".bytes"] = "application/octet-stream";
        provider.Mappings[".sig"] = "text/plain";
        return provider;
    }

    private static async Task Paced(HttpContext context, RequestDelegate next, long bytesPerSecond)
    {
        var body = context.Features.Get<IHttpResponseBodyFeature>()!;
        var paced = new StreamResponseBodyFeature(new PacedStream(body.Stream, bytesPerSecond), body);
        context.Features.Set<IHttpResponseBodyFeature>(paced);
        try
        {
            await next(context);
            await paced.CompleteAsync();
        }
        finally
        {
            context.Features.Set(body);
        }
    }

    private static async Task LogRequest(HttpContext context, RequestDelegate next, Action<string> log)
    {
        await next(context);
        var range = context.Request.Headers.Range.ToString();
        log($"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} {context.Response.StatusCode}{(range.Length > 0 ? " " + range : "")}");
    }

    // The host would otherwise take over Ctrl+C and SIGTERM, which belong to whoever runs the server.
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
