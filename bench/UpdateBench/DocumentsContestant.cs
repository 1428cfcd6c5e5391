using PatchServer;
using TestSupport;

namespace UpdateBench;

/// <summary>
/// The shell's way to learn that nothing is new: one curl fetches the remote configuration and then its signature
/// on the same connection, the least a client that checks what it is told must fetch.
/// </summary>
internal sealed class DocumentsContestant(CaseSite site, SlowLink? link, TempFolder work) : IContestant
{
    public string Name => "curl config + sig";

    public Sample Run()
    {
        var config = work["run/clientConfig.json"];
        var signature = work["run/clientConfig.json.sig"];
        Scratch.Clear(work["run"]);
        Directory.CreateDirectory(work["run"]);

        link?.ResetCount();
        var curl = ChildProcess.Run("curl", ["-s", "-f", "-o", config, site.ConfigUrl, "-o", signature, site.ConfigUrl + ".sig"]);
        int? roundTrips = link?.Count.RoundTrips;

        site.CheckFetched(config, "clientConfig.json", Name);
        site.CheckFetched(signature, "clientConfig.json.sig", Name);
        Scratch.Clear(work["run"]);
        return new Sample(curl.Wall.TotalMilliseconds, new Dictionary<string, double>(), roundTrips);
    }
}
