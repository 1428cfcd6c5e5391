using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using UnpackBench;

// Unpack and file-CRC benchmark. Run by hand:
//   dotnet run -c Release --project bench/UnpackBench [-- --window]
// --window also measures frame times in a window while the archive unpacks (needs DISPLAY).
// The data lives in a folder under the temp folder and is deleted at the end.
// Each unpack runs in a child process of its own, so its peak memory is its own.
if (args is ["child", var mode, var childZip, var childDest]) return Child.Run(mode, childZip, childDest);
if (args is ["window", var wzip, var wdest, var pacing]) return WindowRun.Run(wzip, wdest, pacing == "paced");
// Only makes the archive, for looking at one tool by hand (delete it afterwards).
if (args is ["make", var makeZip])
{
    BenchData.WriteArchive(makeZip, 3000, 600_000_000);
    return 0;
}

const int rounds = 7;
var work = Path.Combine(Path.GetTempPath(), $"unpackbench-{Environment.ProcessId}");
Directory.CreateDirectory(work);
try
{
    var zip = Path.Combine(work, "patch.zip");
    var dest = Path.Combine(work, "out");
    var watch = Stopwatch.StartNew();
    var (compressed, uncompressed) = BenchData.WriteArchive(zip, 3000, 600_000_000);
    Console.WriteLine($"archive: 3000 files, {uncompressed / 1e6:F0} MB in {compressed / 1e6:F0} MB, made in {watch.Elapsed.TotalSeconds:F1} s");
    Runner.Warm(zip);

    // For the record beside the worker: the same worker with the JIT optimising from the start (the
    // CRC-32 code of System.IO.Hashing otherwise runs unoptimised for the first few hundred MB), and a
    // plain read loop over each entry instead of the decompressor's own copy loop.
    var noTiering = new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0" };
    var tools = new (string Name, Func<Runner.Result> Run)[]
    {
        ("worker", () => Runner.Child("worker", zip, dest)),
        ("unzip", () => Runner.Unzip(zip, dest)),
        ("extract", () => Runner.Child("extract", zip, dest)),
        ("worker-jit", () => Runner.Child("worker", zip, dest, noTiering)),
        ("readloop", () => Runner.Child("readloop", zip, dest)),
    };
    var runs = tools.ToDictionary(t => t.Name, _ => new List<Runner.Result>());
    for (int round = 0; round < rounds; round++)
    {
        // Each round starts with another tool, so no tool always follows the same one.
        foreach (var (name, run) in tools.Skip(round % tools.Length).Concat(tools.Take(round % tools.Length)))
        {
            Runner.Empty(dest);
            runs[name].Add(run());
            Runner.Verify(zip, dest, name);
        }
    }
    Runner.Empty(dest);

    double Median(string name) => runs[name].Select(r => r.Seconds).Order().ElementAt(rounds / 2);
    double Best(string name) => runs[name].Min(r => r.Seconds);
    foreach (var (name, list) in runs)
    {
        var peak = list.Max(r => r.PeakKiB);
        Console.WriteLine($"{name,-10} median {Median(name):F3} s, best {Best(name):F3} s  ({string.Join(", ", list.Select(r => r.Seconds.ToString("F3")))})  {uncompressed / 1e6 / Median(name):F0} MB/s"
            + (peak > 0 ? $"  peak RSS {peak / 1024.0:F1} MiB" : ""));
    }
    // This machine's speed drifts from minute to minute; the median of each round's own ratio is the steadiest figure.
    double RoundRatio(string other, string of) => Enumerable.Range(0, rounds).Select(r => runs[other][r].Seconds / runs[of][r].Seconds).Order().ElementAt(rounds / 2);
    void Ratio(string label, string other, string goal, string of = "worker") =>
        Console.WriteLine($"ratio {label,-40} per round {RoundRatio(other, of):F2}x, of medians {Median(other) / Median(of):F2}x, of bests {Best(other) / Best(of):F2}x ({goal})");
    Ratio("worker vs unzip -o -q", "unzip", "goal >= 2.5");
    Ratio("worker vs ZipFile.ExtractToDirectory", "extract", "goal >= 0.9");
    Ratio("worker vs a plain read loop", "readloop", "for the record");
    Ratio("worker, JIT from the start, vs extract", "extract", "for the record", "worker-jit");
    Console.WriteLine($"worker peak memory: {runs["worker"].Max(r => r.PeakKiB) / 1024.0:F1} MiB (goal < 100)");

    if (args.Contains("--window")) Runner.Window(zip, dest);
    Runner.Empty(dest);
    File.Delete(zip);

    var big = Path.Combine(work, "big.bin");
    BenchData.WritePlainFile(big, 1L << 30);
    Runner.Warm(big);
    var ours = new List<double>();
    var theirs = new List<double>();
    var buffer = new byte[ZipToolsBlock.Size];
    long crc = 0;
    for (int round = 0; round < 2 * rounds; round++)
    {
        watch.Restart();
        crc = ZipTools.GetFileCRC(big, buffer);
        ours.Add(watch.Elapsed.TotalSeconds);
        theirs.Add(Runner.Time("cksum", big));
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

/// <summary>The measured unpacks, each in a child process.</summary>
internal static class Child
{
    public static int Run(string mode, string zip, string dest)
    {
        var watch = Stopwatch.StartNew();
        switch (mode)
        {
            case "worker":
                RunWorker(zip, dest);
                break;
            case "extract":
                ZipFile.ExtractToDirectory(zip, dest, overwriteFiles: true);
                break;
            case "readloop":
                ReadLoop(zip, dest);
                break;
            default:
                throw new ArgumentException($"unknown mode {mode}");
        }
        Console.WriteLine($"{watch.Elapsed.TotalSeconds:F4} {Runner.PeakKiB()}");
        return 0;
    }

    /// <summary>The unpack worker as the update runs it: its own thread, CRC checks, polled from here.</summary>
    public static void RunWorker(string zip, string dest)
    {
        ZipManager.Clear();
        ZipManager.Enqueue(new RequestFileInfo { name = Path.GetFileName(zip) });
        ZipManager.StartUnZips(Path.GetDirectoryName(zip)!, dest, true);
        while (!ZipManager.isDone && !ZipManager.isError) Thread.Sleep(2);
        if (ZipManager.isError) throw new InvalidOperationException(ZipManager.message);
    }

    // For the record: pulling each entry through Read into a 256 KiB block, with the same CRC check.
    private static void ReadLoop(string zip, string dest)
    {
        using var archive = ZipFile.OpenRead(zip);
        var block = new byte[ZipToolsBlock.Size];
        foreach (var entry in archive.Entries)
        {
            var target = Path.Combine(dest, entry.FullName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            var crc = new Crc32();
            int read;
            while ((read = input.Read(block, 0, block.Length)) > 0)
            {
                crc.Append(block.AsSpan(0, read));
                output.Write(block, 0, read);
            }
            if (crc.GetCurrentHashAsUInt32() != entry.Crc32) throw new InvalidDataException(entry.FullName);
        }
    }
}
