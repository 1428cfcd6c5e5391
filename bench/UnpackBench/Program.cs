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
if (args is ["window", var wzip, var wdest]) return WindowRun.Run(wzip, wdest);
// Only makes the archive, for looking at one tool by hand (delete it afterwards).
if (args is ["make", var makeZip])
{
    BenchData.WriteArchive(makeZip, 3000, 600_000_000);
    return 0;
}

const int Rounds = 3;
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

    var runs = new Dictionary<string, List<Runner.Result>>();
    foreach (var name in new[] { "worker", "unzip", "extract", "readloop" }) runs[name] = [];
    for (int round = 0; round < Rounds; round++)
    {
        foreach (var name in runs.Keys)
        {
            Runner.Empty(dest);
            var result = name == "unzip" ? Runner.Unzip(zip, dest) : Runner.Child(name, zip, dest);
            Runner.Verify(zip, dest, name);
            runs[name].Add(result);
        }
    }
    Runner.Empty(dest);

    double Median(string name) => runs[name].Select(r => r.Seconds).Order().ElementAt(Rounds / 2);
    foreach (var (name, list) in runs)
    {
        var peak = list.Max(r => r.PeakKiB);
        Console.WriteLine($"{name,-9} median {Median(name):F3} s  ({string.Join(", ", list.Select(r => r.Seconds.ToString("F3")))})  {uncompressed / 1e6 / Median(name):F0} MB/s"
            + (peak > 0 ? $"  peak RSS {peak / 1024.0:F1} MiB" : ""));
    }
    Console.WriteLine($"ratio worker vs unzip -o -q:            {Median("unzip") / Median("worker"):F2}x (goal >= 2.5)");
    Console.WriteLine($"ratio worker vs ZipFile.ExtractToDirectory: {Median("extract") / Median("worker"):F2}x (goal >= 0.9)");
    Console.WriteLine($"ratio worker vs a plain read loop:       {Median("readloop") / Median("worker"):F2}x");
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
    for (int round = 0; round < Rounds; round++)
    {
        watch.Restart();
        crc = ZipTools.GetFileCRC(big, buffer);
        ours.Add(watch.Elapsed.TotalSeconds);
        theirs.Add(Runner.Time("cksum", big));
    }
    double oursBest = ours.Min(), theirsBest = theirs.Min();
    Console.WriteLine($"GetFileCRC 1 GiB (256 KiB buffer): best {oursBest:F3} s ({1024 / oursBest:F0} MiB/s), crc {crc:X8}; cksum best {theirsBest:F3} s");
    Console.WriteLine($"ratio GetFileCRC vs cksum: {theirsBest / oursBest:F2}x (goal >= 1)");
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
