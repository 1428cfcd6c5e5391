using System.Globalization;
using TestSupport;

// Binary delta benchmark. Run by hand:
//   dotnet run -c Release --project bench/DeltaBench [-- --rounds 5] [--build-mib 500] [--no-build] [--pack-files 28] [--pack-mib 20]
// Needs zstd (apt-get install zstd). Measures, in one run and on the same files: the delta of a 4 KiB edit in
// the middle of a 50 MiB file and of scattered edits changing 1 % of a 100 MB file, made and applied by this
// project's code (ZstdSharp) and by zstd --patch-from at the same level, with the delta sizes against their
// goals; and the maker's whole build of a 500 MiB game whose pack 2 changes 4 KiB of its 50 MiB file, with
// and without deltas; and a pack of --pack-files deltas (files of --pack-mib MiB, 1 % of each changed) installed by
// the client on all cores against zstd processes applying the same frames side by side (--pack-files 0 skips it).
// Rounds alternate which side goes first; figures are medians. The data lives in a temp folder that is removed at the end.
int rounds = Option("--rounds", 5);
int buildMiB = Option("--build-mib", 500);
int packFiles = Option("--pack-files", 28);
int packMiB = Option("--pack-mib", 20);
bool build = !args.Contains("--no-build");
if (!Tools.Exists("zstd"))
{
    Console.Error.WriteLine("zstd is missing (apt-get install zstd).");
    return 1;
}

var work = Path.Combine(Path.GetTempPath(), $"deltabench-{Environment.ProcessId}");
Directory.CreateDirectory(work);
try
{
    Console.WriteLine($"Work folder {work}; making the files...");
    EditedFile[] cases =
    [
        EditedFile.Middle(work, "4 KiB edit of a 50 MiB file", 50L << 20, 4096, "<= 64 KiB", 64 << 10),
        EditedFile.Scattered(work, "1 % scattered edits of a 100 MB file", 100_000_000, 1, 16, "<= 3 MB", 3_000_000),
    ];
    var results = cases.ToDictionary(c => c, _ => new List<DeltaRun>());
    for (int round = 1; round <= rounds; round++)
    {
        foreach (var file in cases)
        {
            var run = DeltaRun.Measure(file, Path.Combine(work, "run"), ownFirst: round % 2 == 1);
            results[file].Add(run);
            Console.WriteLine(Line("round {0}, {1}: ZstdSharp {2:N0} bytes, create {3:F3} s, apply {4:F3} s; zstd CLI {5:N0} bytes, create {6:F3} s, apply {7:F3} s",
                round, file.Name, run.OwnBytes, run.OwnCreate.TotalSeconds, run.OwnApply.TotalSeconds, run.CliBytes, run.CliCreate.TotalSeconds, run.CliApply.TotalSeconds));
        }
    }

    List<PackApplyRun> packRuns = [];
    PackApplyRun.Pack? pack = null;
    if (packFiles > 0)
    {
        Console.WriteLine($"Making a pack of {packFiles} deltas of {packMiB} MiB files...");
        pack = PackApplyRun.Make(Path.Combine(work, "pack"), packFiles, packMiB);
        for (int round = 1; round <= rounds; round++)
        {
            var run = PackApplyRun.Measure(pack, Path.Combine(work, "pack-run"), ownFirst: round % 2 == 1);
            packRuns.Add(run);
            Console.WriteLine(Line("round {0}, pack of {1} deltas: client install {2:F3} s, zstd CLI side by side {3:F3} s", round, packFiles, run.Own.TotalSeconds, run.Cli.TotalSeconds));
        }
    }

    List<BuildRun> builds = [];
    if (build)
    {
        Console.WriteLine($"Making a {buildMiB} MiB game in two packs...");
        var content = Path.Combine(work, "content");
        BuildRun.MakeContent(content, buildMiB, 50, 11, 4096);
        for (int round = 1; round <= Math.Min(rounds, 3); round++)
        {
            var run = BuildRun.Measure(content, Path.Combine(work, "sites"), withFirst: round % 2 == 1);
            builds.Add(run);
            Console.WriteLine(Line("round {0}, build of {1} MiB: with deltas {2:F1} s (2.zip {3:N0} bytes), without {4:F1} s (2.zip {5:N0} bytes)",
                round, buildMiB, run.With.TotalSeconds, run.WithBytes, run.Without.TotalSeconds, run.WithoutBytes));
        }
    }

    Console.WriteLine();
    Console.WriteLine($"Medians of {rounds} rounds (zstd {ZstdVersion()}, level {PatchTool.DeltaMaker.Level} on both sides; apply with ZstdSharp includes both SHA-256 checks):");
    foreach (var file in cases)
    {
        var runs = results[file];
        long own = Median(runs.Select(r => (double)r.OwnBytes)) is var b ? (long)b : 0;
        Console.WriteLine(Line("  {0}:", file.Name));
        Console.WriteLine(Line("    delta bytes: ZstdSharp {0:N0}, zstd CLI {1:N0}; goal {2}: {3}", own, (long)Median(runs.Select(r => (double)r.CliBytes)), file.Goal, own <= file.GoalBytes ? "met" : "missed"));
        Console.WriteLine(Line("    create: ZstdSharp {0:F3} s, zstd CLI {1:F3} s (CLI / ZstdSharp {2:F2})",
            Median(runs.Select(r => r.OwnCreate.TotalSeconds)), Median(runs.Select(r => r.CliCreate.TotalSeconds)), Median(runs.Select(r => r.CliCreate / r.OwnCreate))));
        Console.WriteLine(Line("    apply:  ZstdSharp {0:F3} s ({1:F0} MB/s of output), zstd CLI {2:F3} s (CLI / ZstdSharp {3:F2})",
            Median(runs.Select(r => r.OwnApply.TotalSeconds)), file.Size / 1e6 / Median(runs.Select(r => r.OwnApply.TotalSeconds)),
            Median(runs.Select(r => r.CliApply.TotalSeconds)), Median(runs.Select(r => r.CliApply / r.OwnApply))));
    }
    if (pack is not null)
    {
        double own = Median(packRuns.Select(r => r.Own.TotalSeconds)), cli = Median(packRuns.Select(r => r.Cli.TotalSeconds));
        Console.WriteLine(Line("  pack of {0} deltas rebuilding {1:N0} MB on {2} threads ({3} cores): client install {4:F3} s ({5:F0} MB/s of output; goal >= 200: {6}), zstd CLI {7:F3} s ({8:F0} MB/s; CLI / client {9:F2})",
            packFiles, pack.OutputBytes / 1e6, ClientServices.Installed.UnpackThreads, Environment.ProcessorCount, own, pack.OutputBytes / 1e6 / own,
            pack.OutputBytes / 1e6 / own >= 200 ? "met" : "missed", cli, pack.OutputBytes / 1e6 / cli, Median(packRuns.Select(r => r.Cli / r.Own))));
    }
    if (builds.Count > 0)
    {
        double ratio = Median(builds.Select(b => b.With / b.Without));
        Console.WriteLine(Line("  build of {0} MiB, pack 2 changing 4 KiB of its 50 MiB file: with deltas {1:F1} s, without {2:F1} s, ratio {3:F2} (goal <= 3: {4})",
            buildMiB, Median(builds.Select(b => b.With.TotalSeconds)), Median(builds.Select(b => b.Without.TotalSeconds)), ratio, ratio <= 3 ? "met" : "missed"));
        Console.WriteLine(Line("    2.zip: {0:N0} bytes with deltas, {1:N0} without; the file: {2}", builds[0].WithBytes, builds[0].WithoutBytes, builds[0].Choice));
    }
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

int Option(string name, int fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

static string Line(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
}

static string ZstdVersion()
{
    var info = new System.Diagnostics.ProcessStartInfo("zstd", ["--version"]) { RedirectStandardOutput = true };
    using var process = System.Diagnostics.Process.Start(info)!;
    var text = process.StandardOutput.ReadToEnd().Trim();
    process.WaitForExit();
    return text;
}
