using PatchServer;
using TestSupport;

namespace UpdateBench;

/// <summary>
/// An app variant started on a copy of the case's baseline device; its headline time is process start to game loaded,
/// its round trips those the start-up needed before it entered the game module.
/// </summary>
internal sealed class AppContestant(AppVariant variant, CaseSite site, NginxServer nginx, SlowLink? link, TempFolder work) : IContestant
{
    public string Name => variant.Name;

    public Sample Run()
    {
        var data = work["run/data"];
        var log = work["run/app.log"];
        Scratch.Clear(work["run"]);
        Scratch.Copy(site.Baseline, data);
        int served = nginx.TimingLog.Count;
        link?.ResetCount();

        var run = variant.Run(site.Package, data, log);
        int? inAll = link?.Count.RoundTrips;

        var lines = nginx.TimingLog.Skip(served).ToList();
        var marks = AppPhases.Read(File.ReadAllLines(log), lines, run);
        bool hasEntered = marks.TryGetValue(AppPhases.ModuleEntered, out var entered);
        int? roundTrips = hasEntered ? link?.RoundTripsBefore(run.StartUtc.AddMilliseconds(entered)) : inAll;
        long bytes = AppPhases.BytesServed(lines, run, hasEntered ? entered : double.MaxValue);
        site.CheckUnpacked(Path.Combine(data, "game_data"), variant.Name);
        Scratch.Clear(work["run"]);
        return new Sample(marks[AppPhases.GameLoaded], marks, roundTrips, inAll, bytes, run.Peak);
    }
}
