/*
 * Compares a download client with curl and cksum and samples the client's own memory while it
 * works. Main makes the archives, serves them through a local nginx and runs the rounds; Downloads
 * gives one timed run per call, Queue.Measure then fetches many small files both ways, and Report
 * turns the collected times into ratios. Phase times come from polling the request about once a
 * millisecond, while queue gaps come from the server's timing log, so both clients are measured
 * there by the same clock. Each archive is made before it is requested, because its CRC and size
 * go into the request.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Hashing;
using Engine;
using TestSupport;

namespace DownloadBench;

/// <summary>
/// Measures the download against reference tools on the same loopback nginx, in one run: a large incompressible
/// archive against curl, the check pass against cksum, the process's memory while downloading, and the time lost
/// between the files of a 100-file queue. Prints ratios; all data lives in a temp folder that is removed.
/// Usage: DownloadBench [size-MiB (1024)] [rounds (4: each tool goes first twice)] [queue files (100)]
/// </summary>
public static class Program
{
    private const int MiB = 1 << 20;

    /// <summary>
    /// Returns 1 when a tool is missing and 0 after a full run; a failed download or an unparsable
    /// argument ends in an exception instead. The rounds argument must be at least 1, because
    /// Report reads the first result.
    /// </summary>
    public static int Main(string[] args)
    {
        int sizeMiB = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1024;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
        int queueFiles = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100;
        foreach (var tool in new[] { "curl", "cksum" })
            if (!Tools.Exists(tool)) return Fail($"{tool} is missing (apt-get install {tool}).");
        if (NginxServer.Binary is null) return Fail("nginx is missing (apt-get install nginx).");

        using var work = new TempFolder();
        Log.ToConsole = false;
        Log.OpenFile(work["client.log"]);
        try
        {
            var served = work["served"];
            Console.WriteLine($"Work folder {work.Path}; making a {sizeMiB} MiB incompressible archive and a 64 MiB one...");
            // The cast comes before the multiplication because 2048 * MiB is already 2^31, one
            // more than an int can hold.
            var big = Archive.Make(Path.Combine(served, "patches", "big.zip"), (long)sizeMiB * MiB);
            var small = Archive.Make(Path.Combine(served, "patches", "small.zip"), 64L * MiB);
            using var nginx = NginxServer.Start(served);
            var url = nginx.BaseUrl + "/patches";

            // The first round is the one a player gets: nothing in this process has downloaded or hashed before.
            // Who goes first alternates, because the first download of a round writes into memory that the
            // system has to find for it, and the second finds memory just freed.
            var results = new List<(Downloads.Run Ours, TimeSpan Curl, TimeSpan Cksum)>();
            for (int round = 1; round <= rounds; round++)
            {
                bool oursFirst = round % 2 == 1;
                // Zero only holds the place in rounds where curl goes second; the real time is
                // filled in after our download.
                var curl = oursFirst ? TimeSpan.Zero : Downloads.Curl(url + "/big.zip", work["curl.out"]);
                var ours = Downloads.Ours(big, url, work["ours"]);
                // Reads the copy that was just downloaded, so it has to run before the delete
                // below.
                var cksum = Tools.Time("cksum", Path.Combine(work["ours"], "big.zip"));
                File.Delete(Path.Combine(work["ours"], "big.zip"));
                if (oursFirst) curl = Downloads.Curl(url + "/big.zip", work["curl.out"]);
                results.Add((ours, curl, cksum));
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "round {0} ({10} first): download {1:F0} ms ({2:F2} GB/s) vs curl {3:F0} ms ({4:F2} GB/s); check {5:F0} ms vs cksum {6:F0} ms; end of body to check {7:F1} ms; peak RSS {8:F1} MiB, rise {9:F1} MiB",
                    round, ours.Download.TotalMilliseconds, Gbps(big.size, ours.Download), curl.TotalMilliseconds, Gbps(big.size, curl),
                    ours.Check.TotalMilliseconds, cksum.TotalMilliseconds, ours.BodyToCheck.TotalMilliseconds, ours.PeakRssMiB, ours.RssRiseMiB,
                    oursFirst ? "ours" : "curl"));
            }

            var smallRun = Downloads.Ours(small, url, work["ours"]);
            Console.WriteLine($"64 MiB download: {smallRun.Download.TotalMilliseconds:F0} ms, peak RSS {smallRun.PeakRssMiB:F1} MiB, rise {smallRun.RssRiseMiB:F1} MiB");
            var queue = Queue.Measure(served, url, work, queueFiles, nginx);
            Report(results, smallRun, queue, sizeMiB);
            // Closed here so the log is complete before its lines are counted; the finally block
            // calls CloseFile again on this path.
            Log.CloseFile();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Client log: {0} lines; garbage collections gen0/1/2 {1}/{2}/{3}; {4:F0} MiB allocated",
                File.ReadLines(work["client.log"]).Count(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalAllocatedBytes() / (double)(1 << 20)));
            return 0;
        }
        finally
        {
            // Runs before the temp folder is disposed, so the log inside it is closed by the time
            // the folder is removed, also after an exception.
            Log.CloseFile();
        }
    }

    private static void Report(List<(Downloads.Run Ours, TimeSpan Curl, TimeSpan Cksum)> results, Downloads.Run smallRun, Queue.Result queue, int sizeMiB)
    {
        var first = results[0];
        double Median(Func<(Downloads.Run Ours, TimeSpan Curl, TimeSpan Cksum), double> ratio)
        {
            // Averages the two middle values, which are the same one when the count is odd: 4
            // rounds use indexes 1 and 2, 3 rounds use index 1 twice.
            var sorted = results.Select(ratio).Order().ToList();
            return (sorted[(sorted.Count - 1) / 2] + sorted[sorted.Count / 2]) / 2;
        }
        Console.WriteLine();
        Console.WriteLine("Ratios (above 1 means this client is faster):");
        // Each ratio is the other tool's time over ours, so curl at 500 ms against our 400 ms
        // prints 1.25. The median is taken over per-round ratios, not over the times.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  download speed vs curl:   first (ours first) {0:F2}, median {1:F2}",
            first.Curl / first.Ours.Download, Median(r => r.Curl / r.Ours.Download)));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  check pass vs cksum:      first {0:F2}, median {1:F2}",
            first.Cksum / first.Ours.Check, Median(r => r.Cksum / r.Ours.Check)));
        // The floor of 0.001 ms keeps a zero or negative mean gap from dividing by zero or turning
        // the ratio negative.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  queue gap vs curl:        {0:F2} (mean gap {1:F2} ms, max {2:F0} ms; curl mean {3:F2} ms)",
            queue.CurlMeanGapMs / Math.Max(queue.MeanGapMs, 0.001), queue.MeanGapMs, queue.MaxGapMs, queue.CurlMeanGapMs));
        // The first figure is the highest sample from the large downloads only; the high-water
        // mark covers the whole process, including archive making and the queue.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Peak RSS {0:F1} MiB (limit 100 MiB), process high-water mark {1:F1} MiB; RSS rise during a download: {2:F1} MiB for {3} MiB, {4:F1} MiB for 64 MiB",
            results.Max(r => r.Ours.PeakRssMiB), Memory.HighWaterMiB(), results.Max(r => r.Ours.RssRiseMiB), sizeMiB, smallRun.RssRiseMiB));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Queue of {0} files: {1:F0} ms in all, curl {2:F0} ms", queue.Files, queue.Total.TotalMilliseconds, queue.CurlTotal.TotalMilliseconds));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Queue of {0} files: RSS {1:F1} MiB before queueing, {2:F1} MiB with all queued, peak {3:F1} MiB while they run (the queue's cost should not grow with its length)",
            queue.Files, queue.RssBeforeMiB, queue.RssQueuedMiB, queue.PeakRssMiB));
    }

    /// <summary>
    /// Decimal gigabytes, not gigabits: 1,073,741,824 bytes in 0.5 s give 2.15.
    /// </summary>
    private static double Gbps(long bytes, TimeSpan time) => bytes / time.TotalSeconds / 1e9;

    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }
}

/// <summary>Incompressible archives written in pieces, with their patch list entries.</summary>
internal static class Archive
{
    public static RequestFileInfo Make(string path, long length)
    {
        var crc = new Crc32();
        // The CRC is fed from the same pieces that go to disk, so the file need not be read back.
        RandomFile.Write(path, length, crc.Append);
        return new RequestFileInfo { name = Path.GetFileName(path), crc = crc.GetCurrentHashAsUInt32(), size = length };
    }
}

/// <summary>One download by this client, timed by polling its phase, and one by curl.</summary>
internal static class Downloads
{
    /// <summary>
    /// Download ends where Check begins, so the two add up to the whole run. BodyToCheck is the
    /// tail of Download, not extra time.
    /// </summary>
    public sealed record Run(TimeSpan Download, TimeSpan Check, TimeSpan BodyToCheck, double PeakRssMiB, double RssRiseMiB);

    public static Run Ours(RequestFileInfo info, string url, string folder)
    {
        var target = Path.Combine(folder, info.name!);
        // A copy left in the folder would otherwise be there when the request starts, and the run
        // would not time a full transfer.
        if (File.Exists(target)) File.Delete(target);
        using var request = new HttpRequest(info, url, folder);
        string? error = null;
        var finished = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        TimeSpan lastByte = TimeSpan.Zero, checking = TimeSpan.Zero;
        // The error is stored before the event is set, so it is visible once the wait below
        // returns.
        request.Start(finished.Set, m => { error = m; finished.Set(); });
        double start = Memory.RssMiB(), peak = start;
        // The wait is both the end test and the polling interval, so a phase change is noticed a
        // millisecond or more late.
        while (!finished.Wait(1))
        {
            if (checking == TimeSpan.Zero)
            {
                if (request.LoadedFileSize == info.size && lastByte == TimeSpan.Zero) lastByte = clock.Elapsed;
                if (request.Status == HttpRequest.RequestStatus.Checking) checking = clock.Elapsed;
            }
            peak = Math.Max(peak, Memory.RssMiB());
        }
        var done = clock.Elapsed;
        if (error is not null) throw new InvalidOperationException(error);
        // A phase that came and went between two polls was never seen. A missed check counts as
        // starting at the end, giving a Check of zero; a missed last byte then takes the check's
        // start, so this order matters.
        if (checking == TimeSpan.Zero) checking = done;
        if (lastByte == TimeSpan.Zero) lastByte = checking;
        peak = Math.Max(peak, Memory.RssMiB());
        return new Run(checking, done - checking, checking - lastByte, peak, peak - start);
    }

    public static TimeSpan Curl(string url, string output)
    {
        // With -f curl fails on an HTTP error status instead of saving the error page as if it
        // were the archive.
        var time = Tools.Time("curl", "-s", "-f", "-o", output, url);
        File.Delete(output);
        return time;
    }
}

/// <summary>The 100-file queue through the download queue, and the same files fetched by one curl process.</summary>
internal static class Queue
{
    public sealed record Result(int Files, TimeSpan Total, double MeanGapMs, double MaxGapMs, TimeSpan CurlTotal, double CurlMeanGapMs,
        double RssBeforeMiB, double RssQueuedMiB, double PeakRssMiB);

    public static Result Measure(string served, string url, TempFolder work, int files, NginxServer nginx)
    {
        var entries = Enumerable.Range(0, files)
            .Select(i => Archive.Make(Path.Combine(served, "patches", "q", $"{i}.zip"), 256 * 1024)).ToList();
        var ours = work["queue-ours"];
        Directory.CreateDirectory(Path.Combine(ours, "q"));
        // What the queue itself costs: the memory with every file queued, and the most while they run.
        GC.Collect();
        double rssBefore = Memory.RssMiB();
        foreach (var entry in entries) HttpRequestManager.EnqueueRequest(Named(entry), url, ours);
        double rssQueued = Memory.RssMiB(), peak = rssQueued;
        // The log already holds the earlier downloads; skipping this many lines leaves only the
        // queue's own requests.
        int before = nginx.TimingLog.Count;
        var clock = Stopwatch.StartNew();
        HttpRequestManager.StartRequest();
        while (!HttpRequestManager.isDone)
        {
            if (HttpRequestManager.isError) throw new InvalidOperationException(HttpRequestManager.errorMsg);
            peak = Math.Max(peak, Memory.RssMiB());
            Thread.Sleep(1);
        }
        var total = clock.Elapsed;
        var (mean, max) = Gaps(nginx.TimingLog.Skip(before).ToList());
        HttpRequestManager.Clear();

        var curlFolder = work["queue-curl"];
        Directory.CreateDirectory(curlFolder);
        // Closing after each response makes curl open a new connection per file, though a single
        // process fetches them all.
        var curlArgs = new List<string> { "-s", "-f", "-H", "Connection: close" };
        foreach (var entry in entries) curlArgs.AddRange(["-o", Path.Combine(curlFolder, entry.name!), $"{url}/q/{entry.name}"]);
        before = nginx.TimingLog.Count;
        var curlTotal = Tools.Time("curl", [.. curlArgs]);
        var (curlMean, _) = Gaps(nginx.TimingLog.Skip(before).ToList());
        return new Result(files, total, mean, max, curlTotal, curlMean, rssBefore, rssQueued, peak);
    }

    /// <summary>
    /// The prefix makes the request match the q subfolder on the server. It goes on a copy because
    /// the curl arguments still need the bare name.
    /// </summary>
    private static RequestFileInfo Named(RequestFileInfo entry) => new() { name = "q/" + entry.name, crc = entry.crc, size = entry.size };

    // From the server's view: the time between the end of one response and the arrival of the next request.
    private static (double Mean, double Max) Gaps(List<string> lines)
    {
        var spans = lines.Select(l => l.Split(' ')).Select(p =>
        {
            // Each line starts with the end time and the duration, both in seconds. "100.500
            // 0.020" followed by "100.530 0.010" gives an end of 100500 ms and a next start of
            // 100520 ms, a gap of 20 ms.
            double end = double.Parse(p[0], CultureInfo.InvariantCulture) * 1000, took = double.Parse(p[1], CultureInfo.InvariantCulture) * 1000;
            return (Start: end - took, End: end);
        }).ToList();
        // Pairs each response with the next in log order, so n lines give n - 1 gaps, and requests
        // that overlap give a negative one.
        var gaps = spans.Zip(spans.Skip(1), (a, b) => b.Start - a.End).ToList();
        // Average and Max throw on an empty list, which is what fewer than two requests leave.
        return gaps.Count == 0 ? (0, 0) : (gaps.Average(), gaps.Max());
    }
}

/// <summary>The process's memory from /proc.</summary>
internal static class Memory
{
    public static double RssMiB() => Field("VmRSS:");

    public static double HighWaterMiB() => Field("VmHWM:");

    /// <summary>
    /// Values are in kB, so "VmRSS: 204800 kB" becomes 200 MiB. A field that is not listed reads as
    /// 0.
    /// </summary>
    private static double Field(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(name, StringComparison.Ordinal))
                return long.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }
}
