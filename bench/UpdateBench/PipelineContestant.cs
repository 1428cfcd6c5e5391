/*
 * Runs curl and then unzip as child processes on one case's archive and adds their wall times, so
 * the clearing, checking and disk flushing around them stay out of the result.
 */
using PatchServer;
using TestSupport;

namespace UpdateBench;

/// <summary>The shell's way to the same files: curl fetches the case's archive, unzip unpacks it into an empty folder.</summary>
internal sealed class PipelineContestant(CaseSite site, SlowLink? link, TempFolder work) : IContestant
{
    public const string CurlEnd = "curl end";

    public string Name => "curl + unzip";

    public Sample Run()
    {
        var archive = work["run/2.zip"];
        var output = work["run/out"];
        Scratch.Clear(work["run"]);
        Directory.CreateDirectory(work["run"]);

        // The count restarts here and is read before unzip starts, so it covers this run's curl;
        // without a link it stays null.
        link?.ResetCount();
        var curl = ChildProcess.Run("curl", ["-s", "-f", "-o", archive, site.ArchiveUrl]);
        int? roundTrips = link?.Count.RoundTrips;
        var unzip = ChildProcess.Run("unzip", ["-q", "-o", archive, "-d", output]);

        site.CheckUnpacked(output, Name);
        Scratch.Clear(work["run"]);
        var total = (curl.Wall + unzip.Wall).TotalMilliseconds;
        return new Sample(total, new Dictionary<string, double> { [CurlEnd] = curl.Wall.TotalMilliseconds }, roundTrips);
    }
}
