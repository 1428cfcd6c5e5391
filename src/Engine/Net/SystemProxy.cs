using System.Net;

namespace Engine;

/// <summary>
/// The proxy every request goes through: the system's settings as the HTTP stack reads them (HTTP_PROXY,
/// HTTPS_PROXY, ALL_PROXY and NO_PROXY where they are set, else the platform's own settings), except that an address
/// of this device itself (127.0.0.0/8, ::1, "localhost") is always reached directly: a proxy elsewhere cannot reach
/// this device's loopback, and a local server (the demo's, a test's) must not depend on a NO_PROXY entry. The
/// transport connects to the proxy through its own connect callback, as it would to a server. Any thread.
/// </summary>
public sealed class SystemProxy(IWebProxy settings) : IWebProxy
{
    /// <summary>The system's settings, as the HTTP stack reads them once per process.</summary>
    public SystemProxy() : this(HttpClient.DefaultProxy)
    {
    }

    /// <summary>The settings' credentials for the proxy, if any.</summary>
    public ICredentials? Credentials
    {
        get => settings.Credentials;
        set => settings.Credentials = value;
    }

    /// <summary>The proxy for <paramref name="destination"/>; null (directly) when it is bypassed.</summary>
    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : settings.GetProxy(destination);

    /// <summary>True when <paramref name="host"/> is reached directly: an address of this device, or one the settings bypass.</summary>
    public bool IsBypassed(Uri host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.IsLoopback || settings.IsBypassed(host);
    }
}
