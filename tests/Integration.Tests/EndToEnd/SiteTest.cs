namespace Integration.Tests.EndToEnd;

/// <summary>Base of the tests that update a device from a patch site with the built app: the site, the device, and their folders.</summary>
public abstract class SiteTest : IAsyncLifetime
{
    private readonly TempFolder _folder = new();

    protected PatchSite Site { get; private set; } = null!;

    protected SiteDevice Device { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Site = await PatchSite.StartAsync();
        Device = new SiteDevice(Site, _folder["data"]);
    }

    public async Task DisposeAsync()
    {
        await Site.DisposeAsync();
        _folder.Dispose();
    }
}
