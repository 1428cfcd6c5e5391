using System.Net;
using Engine;

namespace Client.Tests.Update;

/// <summary>Documents and archives alike go through the proxy of the one HTTP transport.</summary>
public sealed class ProxyTests : VersionCheckTestBase
{
    // The site's name does not resolve, so nothing reaches it but through the proxy.
    [Fact]
    public async Task Every_request_of_an_update_goes_through_the_transport_s_proxy()
    {
        await using var proxy = new RecordingProxy();
        using var client = HttpTransport.CreateClient(proxy: new SystemProxy(new WebProxy(proxy.Url)));
        Host.Platform = Host.Platform with { Http = Host.Platform.Http with { Client = client } };
        SiteUrl = $"http://patch-site.test:{Server.Port}";
        InstallApp();
        WriteSavedConfig(Members(("pack_version", "5"), ("patch_version", "5")));
        var entry = ServeArchive("6.zip", ("6.txt", "pack 6"));
        ServePatchList(6, entry);
        ServeRemoteConfig(Members(("patch_version", "6")));

        RunToMessageBox();
        ConfirmToHandOff();

        Assert.Equal("pack 6", File.ReadAllText(Data["game_data/6.txt"]));
        var served = Server.Requests.Select(r => r.Path + r.Query).Order(StringComparer.Ordinal);
        Assert.Equal(served, proxy.Requests.Select(url => new Uri(url).PathAndQuery).Order(StringComparer.Ordinal));
        Assert.Contains(proxy.Requests, url => url.StartsWith(SiteUrl + "/patches/6.zip?", StringComparison.Ordinal));
    }
}
