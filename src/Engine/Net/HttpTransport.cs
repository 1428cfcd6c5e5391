using System.Net;
using System.Net.Security;

namespace Engine;

/// <summary>
/// The way to HTTP servers that everything in the process shares: one client over one pool of connections, and
/// the time-outs every request keeps. The engine's web requests (the documents) and the client's downloads (the
/// archives) both go through the installed platform's transport, so a download can take the connection that the
/// documents before it left open instead of opening one of its own. Immutable; <c>with</c> changes a time-out and
/// keeps the client with its connections. Any thread.
/// </summary>
/// <param name="Client">
/// The client every request is sent with: no decompression (a byte range counts the bytes as stored), no
/// cookies, no overall time-out (each wait has its own, below), the system's proxy settings.
/// </param>
public sealed record HttpTransport(HttpClient Client)
{
    /// <summary>
    /// How long a request waits for the server's answer (connecting, sending, the response head) before it fails
    /// with a time-out.
    /// </summary>
    public TimeSpan AnswerTimeout { get; init; } = DefaultAnswerTimeout;

    /// <summary>
    /// How long a request waits for the next part of the body before it counts as stalled. A transfer that keeps
    /// moving may take as long as it needs.
    /// </summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The slowest a body may come, in bytes a second, measured over each <see cref="RateWindow"/>: below it the
    /// transfer counts as stalled even though bytes still trickle in (<see cref="BodyPace"/>).
    /// </summary>
    public long MinimumRate { get; init; } = 1024;

    /// <summary>The stretch of time over which a body must come at <see cref="MinimumRate"/> or faster.</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The clock that times a body against its floor.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>
    /// The process's transport, which a platform has unless it is given another. Its client is made when it is
    /// first asked for, on the asking thread; every caller gets the same one.
    /// </summary>
    public static HttpTransport Shared => SharedTransport.Value;

    /// <summary>The transport of the installed platform, which every request sent now goes through. Any thread.</summary>
    public static HttpTransport Installed => EnginePlatform.Installed.Http;

    private static TimeSpan DefaultAnswerTimeout => TimeSpan.FromSeconds(20);

    /// <summary>
    /// Makes a client with the settings of <see cref="Client"/>, whose own connections it keeps. Certificates are
    /// validated the standard way unless <paramref name="validate"/> replaces that check; requests go through the
    /// system's proxy settings (<see cref="SystemProxy"/>) unless <paramref name="proxy"/> replaces them.
    /// </summary>
    public static HttpClient CreateClient(RemoteCertificateValidationCallback? validate = null, IWebProxy? proxy = null)
    {
        var handler = CreateHandler();
        handler.SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = validate };
        if (proxy is not null) handler.Proxy = proxy;
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>A handler with the transport's settings, for a client that reaches its servers in its own way.</summary>
    internal static SocketsHttpHandler CreateHandler() => new()
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        // Lets a long-lived process follow a server that moves to another address.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = DefaultAnswerTimeout,
        // Through a proxy the callback opens the connection to the proxy, which the request then names its server to.
        ConnectCallback = Connections.OpenAsync,
        UseProxy = true,
        Proxy = new SystemProxy(),
    };

    // Its own class, so that the shared client is made on its first use, not when the platform is: at start-up
    // the HTTP code is still being readied off the frame thread then.
    private static class SharedTransport
    {
        public static readonly HttpTransport Value = new(CreateClient());
    }
}
