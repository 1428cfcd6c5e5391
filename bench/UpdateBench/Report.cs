/*
 * Turns the samples of each measured case into printed medians, ratios and phase tables. Case does
 * the work for one case: it picks out the floor, the pipeline and the apps from the contestants,
 * compares their runs round by round, and leaves one finished row per app in a shared list.
 * Summary prints that list, so it belongs after the last Case. The comparisons pair samples by
 * index, so each list must be in the same round order.
 */
using System.Globalization;

namespace UpdateBench;

/// <summary>Prints each case's medians, per-round ratios and phase times as they come, and a summary of all cases at the end.</summary>
internal sealed class Report
{
    /// <summary>
    /// Rows are formatted when Case adds them, so Summary needs no samples and prints them in the
    /// order the cases ran.
    /// </summary>
    private readonly List<string> _summary = [];

    /// <summary>Prints one case; <paramref name="samples"/> holds each contestant's runs in round order, the apps first and the floor last.</summary>
    public void Case(CaseSite site, IReadOnlyList<IContestant> contestants, IReadOnlyDictionary<string, List<Sample>> samples)
    {
        var benchCase = site.Case;
        var floor = samples[contestants[^1].Name];
        // Null when the case ran without the pipeline; the curl line is then left out and the
        // ratio becomes a dash.
        var pipeline = contestants.OfType<PipelineContestant>().Select(p => samples[p.Name]).FirstOrDefault();
        var apps = contestants.OfType<AppContestant>().Select(a => a.Name).ToList();
        Console.WriteLine();
        Console.WriteLine(Invariant("== {0}: {1}{2}, {3} rounds ==", benchCase.Name, benchCase,
            benchCase.IsIdle ? "" : Invariant(" (archive 2.zip {0:F1} MiB)", site.ArchiveSize / (double)(1 << 20)), floor.Count));
        Console.WriteLine("  median, min, max in ms; an app from process start to game loaded");
        foreach (var contestant in contestants)
        {
            var times = samples[contestant.Name].Select(s => s.Ms).ToList();
            Console.WriteLine(Invariant("  {0,-16} {1,8:F1} {2,8:F1} {3,8:F1}   ({4})", contestant.Name, Median(times), times.Min(), times.Max(),
                string.Join(", ", times.Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))));
        }
        if (pipeline is not null)
            Console.WriteLine(Invariant("  curl + unzip: curl {0:F1} ms, unzip {1:F1} ms (medians)",
                Median(pipeline.Select(s => s.Marks[PipelineContestant.CurlEnd])), Median(pipeline.Select(s => s.Ms - s.Marks[PipelineContestant.CurlEnd]))));

        foreach (var app in apps)
        {
            var runs = samples[app];
            // The median of the differences, not the difference of the medians, so a slow round
            // that hits both cancels out: apps 300, 500, 310 less floors 50, 240, 60 give 250,
            // 260, 250, hence 250.
            double ownWork = Median(runs.Zip(floor, (a, f) => a.Ms - f.Ms));
            double toEnd = Median(runs.Select(s => s.Marks["process end"]));
            // Pipeline time over app time: 900 ms against 600 ms prints 1.50x.
            string ratio = pipeline is null ? "—" : Invariant("{0:F2}x", Median(pipeline.Zip(runs, (p, a) => p.Ms / a.Ms)));
            string versusFirst = app == apps[0] ? "" : Invariant("; vs {0}: {1:+0.0;-0.0} ms", apps[0], Median(runs.Zip(samples[apps[0]], (a, b) => a.Ms - b.Ms)));
            Console.WriteLine(Invariant("  {0}: own work (less hello world, per round) {1:F1} ms; to process end {2:F1} ms; curl + unzip / app {3}{4}",
                app, ownWork, toEnd, ratio, versusFirst));
            _summary.Add(Invariant("  {0,-14} {1,-14} {2,9:F1} {3,9:F1} {4,9:F1} {5,9}", benchCase.Name, app, Median(runs.Select(s => s.Ms)), Median(floor.Select(s => s.Ms)), ownWork, ratio));
        }
        foreach (var app in apps) Phases(app, samples[app]);
    }

    /// <summary>Prints the summary rows of every case measured.</summary>
    public void Summary()
    {
        Console.WriteLine();
        Console.WriteLine("Summary (medians in ms; ratio above 1: the app is faster than curl + unzip)");
        Console.WriteLine(Invariant("  {0,-14} {1,-14} {2,9} {3,9} {4,9} {5,9}", "case", "app", "loaded", "hello", "own work", "ratio"));
        foreach (var row in _summary) Console.WriteLine(row);
    }

    private static void Phases(string app, List<Sample> runs)
    {
        Console.WriteLine(Invariant("  phases of {0}: median ms from process start, median step from the moment before", app));
        string? previous = null;
        // A mark missing from even one run is dropped, as the lookups below would throw on it; the
        // next step then counts from the last mark printed.
        foreach (var mark in AppPhases.Order.Where(m => runs.All(r => r.Marks.ContainsKey(m))))
        {
            double step = Median(runs.Select(r => r.Marks[mark] - (previous is null ? 0 : r.Marks[previous])));
            Console.WriteLine(Invariant("    {0,-26} {1,8:F0} {2,8:F0}", mark, Median(runs.Select(r => r.Marks[mark])), step));
            previous = mark;
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        // Sorts a copy, as callers still need round order. An even count averages the middle two:
        // 10, 20, 30, 50 give 25. An empty sequence throws.
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Invariant(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
