using System.Net;
using Engine;

namespace Engine.Tests;

/// <summary>The system's proxy settings as every request takes them: this device's own addresses always directly.</summary>
public sealed class SystemProxyTests
{
    private static readonly Uri Proxy = new("http://proxy.example:3128/");

    [Theory]
    [InlineData("http://127.0.0.1:8470/clientConfig.json", false)]
    [InlineData("http://127.8.9.10/x", false)]
    [InlineData("http://[::1]:8470/x", false)]
    [InlineData("http://localhost:8470/x", false)]
    [InlineData("http://patch-site.test/clientConfig.json", true)]
    [InlineData("https://cdn.example.com/patches/2.zip", true)]
    // The settings' own exceptions (NO_PROXY, the platform's bypass list) still hold.
    [InlineData("http://mirror.internal.example/x", false)]
    public void Only_addresses_off_this_device_that_the_settings_do_not_except_go_through_the_proxy(string url, bool proxied)
    {
        var proxy = new SystemProxy(new WebProxy(Proxy, BypassOnLocal: false, BypassList: [@"internal\.example"]));
        var destination = new Uri(url);

        Assert.Equal(proxied ? Proxy : null, proxy.GetProxy(destination));
        Assert.Equal(!proxied, proxy.IsBypassed(destination));
    }
}
