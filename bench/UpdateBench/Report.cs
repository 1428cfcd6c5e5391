/*
 * Turns the samples of each case into console text. Case prints a row per contestant, then figures
 * that set each app against the reference and the floor, then the app's phases. It also leaves one
 * finished row per app in a list that Summary prints, so Summary belongs after the last Case.
 * Figures that compare two contestants pair their runs by index and take the median afterwards, so
 * the sample lists must be in round order and equally long.
 */
using System.Globalization;

namespace UpdateBench;

/// <summary>
/// Prints each case's medians, per-round ratios, phase times and (through a slow link) round trips as they come,
/// and a summary of all cases at the end. <paramref name="link"/> names the link the sites are served through, if any.
/// </summary>
internal sealed class Report(string? link)
{
    private readonly List<string> _summary = [];

    /// <summary>
    /// Prints one case; <paramref name="samples"/> holds each contestant's runs in round order, the apps first and the
    /// floor last; the ratios are <paramref name="reference"/>'s time over each app's.
    /// </summary>
    public void Case(CaseSite site, IReadOnlyList<IContestant> contestants, IContestant reference, IReadOnlyDictionary<string, List<Sample>> samples)
    {
        var benchCase = site.Case;
        // Found by its place at the end of the list, so a contestant added after the floor would
        // be taken for it.
        var floor = samples[contestants[^1].Name];
        var referenceRuns = samples[reference.Name];
        var apps = contestants.OfType<AppContestant>().Select(a => a.Name).ToList();
        Console.WriteLine();
        Console.WriteLine(Invariant("== {0}: {1}{2}, {3} rounds{4} ==", benchCase.Name, benchCase,
            benchCase.IsIdle ? "" : benchCase.IsEdit
                ? Invariant(" (2.zip with its delta {0:N0} bytes; the archive of whole files, 2.whole.zip, {1:F1} MiB)", site.DeltaArchiveSize, site.ArchiveSize / (double)(1 << 20))
                : Invariant(" (archive 2.zip {0:F1} MiB)", site.ArchiveSize / (double)(1 << 20)), floor.Count,
            link is null ? "" : ", through a link of " + link));
        Console.WriteLine("  median, min, max in ms; an app from process start to game loaded"
            + (link is null ? "" : "; sequential round trips the link counted (an app's: before it entered the game module)"));
        foreach (var contestant in contestants)
        {
            var runs = samples[contestant.Name];
            var times = runs.Select(s => s.Ms).ToList();
            Console.WriteLine(Invariant("  {0,-18} {1,8:F1} {2,8:F1} {3,8:F1}   ({4}){5}", contestant.Name, Median(times), times.Min(), times.Max(),
                string.Join(", ", times.Select(t => t.ToString("F0", CultureInfo.InvariantCulture))),
                link is null || runs.All(r => r.RoundTrips is null) ? "" : "   round trips " + RoundTrips(runs) + InAll(runs)));
        }
        // Unzip has no mark of its own: its time is the total less curl's end, such as 120 - 80 =
        // 40 ms. The two medians are taken separately and need not add up to the median total.
        if (reference is PipelineContestant)
            Console.WriteLine(Invariant("  curl + unzip: curl {0:F1} ms, unzip {1:F1} ms (medians)",
                Median(referenceRuns.Select(s => s.Marks[PipelineContestant.CurlEnd])), Median(referenceRuns.Select(s => s.Ms - s.Marks[PipelineContestant.CurlEnd]))));

        foreach (var app in apps)
        {
            var runs = samples[app];
            // The median of the differences, not the difference of the medians: apps at 500, 520,
            // 900 and floors at 60, 400, 70 give 440, 120, 830, so 440 ms, where the medians alone
            // would give 520 - 70 = 450.
            double ownWork = Median(runs.Zip(floor, (a, f) => a.Ms - f.Ms));
            // Every run of an app must carry this mark, or the lookup throws.
            double toEnd = Median(runs.Select(s => s.Marks["process end"]));
            // Reference over app: 300 ms against 200 ms gives 1.50x, so a larger figure favours
            // the app.
            string ratio = Invariant("{0:F2}x", Median(referenceRuns.Zip(runs, (r, a) => r.Ms / a.Ms)));
            // This ratio runs the other way, this app's time over the first app's, so above 1
            // means slower than the first. The first app itself gets no such text.
            string versusFirst = app == apps[0] ? "" : Invariant("; vs {0}: {1:+0.0;-0.0} ms, {2:F2}x its time", apps[0],
                Median(runs.Zip(samples[apps[0]], (a, b) => a.Ms - b.Ms)), Median(runs.Zip(samples[apps[0]], (a, b) => a.Ms / b.Ms)));
            Console.WriteLine(Invariant("  {0}: own work (less hello world, per round) {1:F1} ms; to process end {2:F1} ms; {3} / app {4}{5}",
                app, ownWork, toEnd, reference.Name, ratio, versusFirst));
            // A run without a byte count enters the median as 0, while the memory is printed only
            // if every run has it.
            Console.WriteLine(Invariant("  {0}: served before it entered the game module {1:N0} bytes; peak memory {2} (medians)", app,
                Median(runs.Select(r => (double)(r.BytesServed ?? 0))),
                runs.All(r => r.Peak is not null)
                    ? Invariant("VmHWM {0:F1} MiB, RssAnon {1:F1} MiB", Median(runs.Select(r => r.Peak!.HighWaterKiB / 1024.0)), Median(runs.Select(r => r.Peak!.AnonymousKiB / 1024.0)))
                    : "not read"));
            _summary.Add(Invariant("  {0,-14} {1,-10} {2,9:F1} {3,9:F1} {4,9:F1}   {5,-18} {6,9:F1} {7,7}   {8}", benchCase.Name, app, Median(runs.Select(s => s.Ms)),
                Median(floor.Select(s => s.Ms)), ownWork, reference.Name, Median(referenceRuns.Select(s => s.Ms)), ratio,
                link is null ? "—" : $"{RoundTrips(runs)} / {RoundTrips(referenceRuns)}"));
        }
        foreach (var app in apps) Phases(app, samples[app]);
    }

    /// <summary>Prints the summary rows of every case measured.</summary>
    public void Summary()
    {
        Console.WriteLine();
        Console.WriteLine("Summary (medians in ms; ratio: the reference's time over the app's, per round; above 1 the app is faster)"
            + (link is null ? "" : "; through a link of " + link));
        Console.WriteLine(Invariant("  {0,-14} {1,-10} {2,9} {3,9} {4,9}   {5,-18} {6,9} {7,7}   {8}", "case", "app", "loaded", "hello", "own work", "reference", "ref", "ratio",
            "round trips (app / ref)"));
        foreach (var row in _summary) Console.WriteLine(row);
    }

    private static void Phases(string app, List<Sample> runs)
    {
        Console.WriteLine(Invariant("  phases of {0}: median ms from process start, median step from the moment before", app));
        string? previous = null;
        // A mark that is missing from even one run is left out, and the next step then spans the
        // gap: with marks at 100 and 250 and the one between them dropped, the step shows 150. The
        // first step counts from process start.
        foreach (var mark in AppPhases.Order.Where(m => runs.All(r => r.Marks.ContainsKey(m))))
        {
            double step = Median(runs.Select(r => r.Marks[mark] - (previous is null ? 0 : r.Marks[previous])));
            Console.WriteLine(Invariant("    {0,-26} {1,8:F0} {2,8:F0}", mark, Median(runs.Select(r => r.Marks[mark])), step));
            previous = mark;
        }
    }

    private static string RoundTrips(List<Sample> runs) => Spread(runs.Select(r => r.RoundTrips ?? 0).ToList());

    private static string InAll(List<Sample> runs)
    {
        // A run without a total falls back to its plain count, so contestants that record no total
        // compare equal below and print nothing extra.
        var inAll = runs.Select(r => r.RoundTripsInAll ?? r.RoundTrips ?? 0).ToList();
        return inAll.SequenceEqual(runs.Select(r => r.RoundTrips ?? 0)) ? "" : $" ({Spread(inAll)} with the game module's own)";
    }

    // The same in every run as a rule; a spread is shown as its least and most.
    private static string Spread(List<int> counts) =>
        counts.Min() == counts.Max() ? Invariant("{0}", counts.Min()) : Invariant("{0}-{1}", counts.Min(), counts.Max());

    private static double Median(IEnumerable<double> values)
    {
        // An even count takes the mean of the middle two: 10, 20, 30, 40 gives 25. An empty
        // sequence throws on the index.
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Invariant(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
