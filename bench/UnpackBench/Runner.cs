using System.Diagnostics;
using System.IO.Compression;

namespace UnpackBench;

/// <summary>Runs the measured tools and checks what they wrote.</summary>
internal static class Runner
{
    public sealed record Result(double Seconds, long PeakKiB);

    /// <summary>Runs <paramref name="program"/> (this bench, or another build of it) in child mode, timed as a whole process; the child reports its peak RSS.</summary>
    public static Result Child(string program, string mode, int threads, string zip, string dest)
    {
        var watch = Stopwatch.StartNew();
        var output = Run(program, ["child", mode, threads.ToString(), zip, dest]);
        return new Result(watch.Elapsed.TotalSeconds, long.Parse(output.Trim()));
    }

    public static Result Unzip(string zip, string dest) => new(Time("unzip", "-o", "-q", zip, "-d", dest), 0);

    /// <summary>Wall time of one run of an external tool, from its start to its end.</summary>
    public static double Time(string tool, params string[] args)
    {
        var watch = Stopwatch.StartNew();
        Run(tool, args);
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Measures frame times in a window while the worker unpacks (a child with the window).</summary>
    public static void Window(string zip, string dest)
    {
        foreach (var pacing in new[] { "paced", "unpaced" })
        {
            Empty(dest);
            Console.Write(Run(Environment.ProcessPath!, ["window", zip, dest, pacing]));
            Verify(zip, dest, "worker in the window");
        }
    }

    /// <summary>Reads a file once so that every tool finds it in the page cache.</summary>
    public static void Warm(string path)
    {
        using var file = File.OpenRead(path);
        file.CopyTo(Stream.Null, 1 << 20);
    }

    /// <summary>Deletes the folder and flushes the disk, so no run pays for the one before.</summary>
    public static void Empty(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Run("sync", []);
    }

    /// <summary>Checks that every entry arrived whole (size and a sample of entries' contents) and nothing else is left in the folder.</summary>
    public static void Verify(string zip, string dest, string who)
    {
        using var archive = ZipFile.OpenRead(zip);
        int files = Directory.EnumerateFiles(dest, "*", SearchOption.AllDirectories).Count();
        if (files != archive.Entries.Count) throw new InvalidOperationException($"{who}: {files} files for {archive.Entries.Count} entries");
        int i = 0;
        foreach (var entry in archive.Entries)
        {
            var path = Path.Combine(dest, entry.FullName);
            if (new FileInfo(path).Length != entry.Length) throw new InvalidOperationException($"{who}: {entry.FullName} has the wrong size");
            if (i++ % 97 == 0 && System.IO.Hashing.Crc32.HashToUInt32(File.ReadAllBytes(path)) != entry.Crc32)
                throw new InvalidOperationException($"{who}: {entry.FullName} has the wrong content");
        }
    }

    /// <summary>The peak resident memory of this process so far, in KiB.</summary>
    public static long PeakKiB()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:"));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    }

    /// <summary>What a program prints, once it has ended well.</summary>
    public static string Output(string file, string[] args) => Run(file, args);

    private static string Run(string file, string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} ended with {process.ExitCode}: {stderr.Result}");
        return output;
    }
}
