using System.Diagnostics;
using System.IO.Compression;
using UnpackBench;

// Unpack and file-CRC benchmark. Run by hand:
//   dotnet run -c Release --project bench/UnpackBench [-- --window]
// --window also measures frame times in a window while the archive unpacks (needs DISPLAY).
// The data lives in a folder under the temp folder and is deleted at the end.
// Every unpack runs in a child process of its own and is timed from outside, from its start to its
// end, because that is the only way unzip can be timed; so every tool is timed that way, and the
// start of the .NET runtime counts against the .NET tools as unzip's own start counts against it.
// The per-file cost is the difference between an archive of many tiny files and one of a single
// tiny file, over the files, so the starts cancel out.
if (args is ["child", var mode, var threads, var childZip, var childDest]) return Child.Run(mode, int.Parse(threads), childZip, childDest);
if (args is ["window", var wzip, var wdest, var pacing]) return WindowRun.Run(wzip, wdest, pacing == "paced");
// Only makes the archive, for looking at one tool by hand (delete it afterwards).
if (args is ["make", var makeZip])
{
    BenchData.WriteArchive(makeZip, 3000, 600_000_000);
    return 0;
}

const int rounds = 7;
const int tinyFiles = 20_000;
int cores = Math.Max(1, Environment.ProcessorCount - 1);
var work = Path.Combine(Path.GetTempPath(), $"unpackbench-{Environment.ProcessId}");
Directory.CreateDirectory(work);
try
{
    var zip = Path.Combine(work, "patch.zip");
    var tiny = Path.Combine(work, "tiny.zip");
    var single = Path.Combine(work, "single.zip");
    var dest = Path.Combine(work, "out");
    var watch = Stopwatch.StartNew();
    var (compressed, uncompressed) = BenchData.WriteArchive(zip, 3000, 600_000_000);
    Console.WriteLine($"archive: 3000 files, {uncompressed / 1e6:F0} MB in {compressed / 1e6:F0} MB, made in {watch.Elapsed.TotalSeconds:F1} s");
    BenchData.WriteTinyArchive(tiny, tinyFiles);
    BenchData.WriteTinyArchive(single, 1);
    foreach (var path in new[] { zip, tiny, single }) Runner.Warm(path);

    var tools = new (string Name, Func<string, Runner.Result> Run)[]
    {
        ("worker", archive => Runner.Child("worker", cores, archive, dest)),
        ("worker-1", archive => Runner.Child("worker", 1, archive, dest)),
        ("extract", archive => Runner.Child("extract", 1, archive, dest)),
        ("unzip", archive => Runner.Unzip(archive, dest)),
    };
    var archives = new[] { zip, tiny, single };
    var runs = archives.ToDictionary(a => a, _ => tools.ToDictionary(t => t.Name, _ => new List<Runner.Result>()));
    for (int round = 0; round < rounds; round++)
    {
        // Each round starts with another tool, so no tool always follows the same one.
        foreach (var (name, run) in tools.Skip(round % tools.Length).Concat(tools.Take(round % tools.Length)))
        {
            foreach (var archive in archives)
            {
                Runner.Empty(dest);
                runs[archive][name].Add(run(archive));
                Runner.Verify(archive, dest, name);
            }
        }
    }
    Runner.Empty(dest);

    var big = runs[zip];
    double Median(IEnumerable<double> values) => values.Order().ElementAt(rounds / 2);
    Console.WriteLine($"600 MB in 3000 files, whole processes, worker on {cores} threads:");
    foreach (var (name, list) in big)
    {
        var peak = list.Max(r => r.PeakKiB);
        var median = Median(list.Select(r => r.Seconds));
        Console.WriteLine($"  {name,-9} median {median:F3} s, best {list.Min(r => r.Seconds):F3} s  ({string.Join(", ", list.Select(r => r.Seconds.ToString("F3")))})  {uncompressed / 1e6 / median:F0} MB/s"
            + (peak > 0 ? $"  peak RSS {peak / 1024.0:F1} MiB" : ""));
    }
    // This machine's speed drifts from minute to minute; the median of each round's own ratio is the steadiest figure.
    void Ratio(string label, string other, string of, string goal) =>
        Console.WriteLine($"ratio {label,-36} per round {Median(Enumerable.Range(0, rounds).Select(r => big[other][r].Seconds / big[of][r].Seconds)):F2}x, "
            + $"of medians {Median(big[other].Select(r => r.Seconds)) / Median(big[of].Select(r => r.Seconds)):F2}x ({goal})");
    Ratio("worker vs ZipFile.ExtractToDirectory", "extract", "worker", "goal >= 2.5");
    Ratio("worker vs unzip -o -q", "unzip", "worker", "for the record");
    Ratio("worker-1 vs ZipFile.ExtractToDirectory", "extract", "worker-1", "for the record");

    Console.WriteLine($"per-file cost ({tinyFiles} files of {BenchData.TinyFileBytes} bytes less 1 such file, median of the rounds' differences):");
    double PerFileMicros(string name) => Median(Enumerable.Range(0, rounds).Select(r => runs[tiny][name][r].Seconds - runs[single][name][r].Seconds)) / (tinyFiles - 1) * 1e6;
    foreach (var (name, _) in tools)
    {
        Console.WriteLine($"  {name,-9} {PerFileMicros(name):F1} us  (whole run {Median(runs[tiny][name].Select(r => r.Seconds)):F3} s, one file {Median(runs[single][name].Select(r => r.Seconds)):F3} s)");
    }
    Console.WriteLine($"ratio per-file cost unzip vs worker {PerFileMicros("unzip") / PerFileMicros("worker"):F2}x, vs worker-1 {PerFileMicros("unzip") / PerFileMicros("worker-1"):F2}x (goal >= 1)");
    Console.WriteLine($"worker peak memory: {big["worker"].Max(r => r.PeakKiB) / 1024.0:F1} MiB on 3000 files, {runs[tiny]["worker"].Max(r => r.PeakKiB) / 1024.0:F1} MiB on {tinyFiles} files (goal < 100)");

    if (args.Contains("--window")) Runner.Window(zip, dest);
    Runner.Empty(dest);
    foreach (var archive in archives) File.Delete(archive);

    var bigFile = Path.Combine(work, "big.bin");
    BenchData.WritePlainFile(bigFile, 1L << 30);
    Runner.Warm(bigFile);
    var ours = new List<double>();
    var theirs = new List<double>();
    var buffer = new byte[ZipToolsBlock.Size];
    long crc = 0;
    for (int round = 0; round < 2 * rounds; round++)
    {
        // Alternating who reads first, so neither always finds the other's pages freshly touched.
        if (round % 2 == 1) theirs.Add(Runner.Time("cksum", bigFile));
        watch.Restart();
        crc = ZipTools.GetFileCRC(bigFile, buffer);
        ours.Add(watch.Elapsed.TotalSeconds);
        if (round % 2 == 0) theirs.Add(Runner.Time("cksum", bigFile));
    }
    double oursMedian = ours.Order().ElementAt(rounds), theirsMedian = theirs.Order().ElementAt(rounds);
    Console.WriteLine($"GetFileCRC 1 GiB, 256 KiB buffer: median {oursMedian:F3} s, best {ours.Min():F3} s ({1024 / ours.Min():F0} MiB/s), crc {crc:X8}");
    Console.WriteLine($"cksum 1 GiB:                      median {theirsMedian:F3} s, best {theirs.Min():F3} s");
    Console.WriteLine($"ratio GetFileCRC vs cksum: median {theirsMedian / oursMedian:F2}x, best {theirs.Min() / ours.Min():F2}x (goal >= 1)");
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

/// <summary>The block size the bench hands GetFileCRC: the unpacker's block.</summary>
internal static class ZipToolsBlock
{
    public const int Size = 262144;
}

/// <summary>The measured unpacks, each in a child process that reports its peak memory.</summary>
internal static class Child
{
    public static int Run(string mode, int threads, string zip, string dest)
    {
        switch (mode)
        {
            case "worker":
                RunWorker(zip, dest, threads);
                break;
            case "extract":
                ZipFile.ExtractToDirectory(zip, dest, overwriteFiles: true);
                break;
            default:
                throw new ArgumentException($"unknown mode {mode}");
        }
        Console.WriteLine(Runner.PeakKiB());
        return 0;
    }

    /// <summary>The unpack worker as the update runs it: its own thread, CRC checks, polled from here.</summary>
    public static void RunWorker(string zip, string dest, int threads)
    {
        new ClientServices { UnpackThreads = threads }.Install();
        ZipManager.Clear();
        ZipManager.Enqueue(new RequestFileInfo { name = Path.GetFileName(zip) });
        ZipManager.StartUnZips(Path.GetDirectoryName(zip)!, dest, true);
        while (!ZipManager.isDone && !ZipManager.isError) Thread.Sleep(1);
        if (ZipManager.isError) throw new InvalidOperationException(ZipManager.message);
    }
}
