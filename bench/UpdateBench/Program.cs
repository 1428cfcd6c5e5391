using System.Globalization;
using PatchServer;
using TestSupport;

namespace UpdateBench;

/// <summary>
/// Measures whole updates as a player gets them: for each case a patch site built with the maker's tool and
/// served by nginx on loopback (or through a slow link in front of it), the app as published run headless from
/// process start to the game loaded, a reference (the same archive fetched and unpacked by curl and unzip, or for
/// the idle start the configuration and its signature fetched by curl), and a hello-world app as the floor of any .NET start.
/// The contestants run in turn, each round starting with the next one; medians, per-round ratios and the
/// app's phase times are printed. Everything lives in a temp folder that is removed at the end.
/// Usage: see <see cref="BenchOptions.Usage"/>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(BenchOptions.Usage);
            return 0;
        }
        using var work = new TempFolder();
        var published = Built.PublishedApp(work["app"]);
        BenchOptions options;
        try
        {
            options = BenchOptions.Parse(args, published);
        }
        catch (FormatException e)
        {
            return Fail(e.Message + "\n" + BenchOptions.Usage);
        }
        foreach (var tool in new[] { "curl", "unzip", "sync", "dotnet" })
            if (!OnPath(tool)) return Fail($"{tool} is missing.");
        if (NginxServer.Binary is null) return Fail("nginx is missing (apt-get install nginx).");
        if (options.Apps.FirstOrDefault(a => a.Program != published && !File.Exists(a.Program)) is { } missing)
            return Fail($"{missing.Program} does not exist.");

        Directory.CreateDirectory(work["sites"]);
        Console.WriteLine($"Work folder {work.Path}; publishing the app, building the hello-world floor and a signing key pair...");
        Built.PublishApp(work["app"]);
        var floor = FloorContestant.Build(work["hello"]);
        var maker = MakerTool.Create(work["keys"]);
        using var nginx = NginxServer.Start(work["sites"]);
        using var link = options.ThroughLink ? SlowLink.Start(nginx.Port, options.RoundTrip, options.LinkRate) : null;
        if (link is not null) Console.WriteLine($"Serving through a slow link: {options.LinkText}.");
        using var mirrors = options.Mirrors ? MirrorSetup.Start(nginx, options.RoundTrip) : null;
        var report = new Report(link is null ? null : options.LinkText);
        foreach (var benchCase in options.Cases)
        {
            long free = new DriveInfo(work.Path).AvailableFreeSpace, needed = (benchCase.IsEdit ? 7 : 5) * benchCase.Bytes + (512L << 20);
            if (free < needed) return Fail(string.Format(CultureInfo.InvariantCulture, "{0} needs about {1:F1} GiB of disk; {2:F1} GiB are free.", benchCase.Name, needed / 1073741824.0, free / 1073741824.0));
            Console.WriteLine($"{benchCase.Name}: building the site and the device it starts from...");
            var sites = CaseSite.Prepare(benchCase, work, maker, link?.BaseUrl ?? nginx.BaseUrl, options.Apps, options.Content);
            var site = sites[options.Apps[0].Name];
            List<IContestant> contestants = [.. options.Apps.Select(a => new AppContestant(a, sites[a.Name], nginx, link, work))];
            var mirrored = mirrors is null || benchCase.IsIdle ? null
                : CaseSite.Prepare(benchCase, work, maker, link?.BaseUrl ?? nginx.BaseUrl, options.Apps.Take(1).ToList(), options.Content, mirrors)[options.Apps[0].Name];
            if (mirrored is not null) contestants.Add(new AppContestant(options.Apps[0] with { Name = "mirrors" }, mirrored, nginx, link, work));
            IContestant reference = benchCase.IsIdle ? new DocumentsContestant(site, link, work) : new PipelineContestant(site, link, work);
            contestants.Add(reference);
            contestants.Add(floor);
            report.Case(site, contestants, reference, Measure(contestants, options.Rounds));
            foreach (var done in sites.Values.Distinct()) done.Dispose();
            mirrored?.Dispose();
        }
        report.Summary();
        return 0;
    }

    // One untimed run of each first; then each round starts one contestant later than the round before.
    private static Dictionary<string, List<Sample>> Measure(List<IContestant> contestants, int rounds)
    {
        foreach (var contestant in contestants) contestant.Run();
        var samples = contestants.ToDictionary(c => c.Name, _ => new List<Sample>());
        for (int round = 0; round < rounds; round++)
        {
            int first = round % contestants.Count;
            var times = new List<string>();
            foreach (var contestant in contestants.Skip(first).Concat(contestants.Take(first)))
            {
                var sample = contestant.Run();
                samples[contestant.Name].Add(sample);
                times.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:F0} ms", contestant.Name, sample.Ms));
            }
            Console.WriteLine($"  round {round + 1}: {string.Join(", ", times)}");
        }
        return samples;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}
