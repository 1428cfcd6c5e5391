using System.Diagnostics;
using System.Security.Cryptography;

namespace UnpackBench;

/// <summary>
/// The check every start makes of the installed files, by size against the kept manifest, on an install of many
/// small files: in a child process of its own, as a start does it once (its code not yet compiled), timed around the
/// check alone; against find listing every file's size, as a whole process, in the same rounds.
/// </summary>
internal static class SizeCheck
{
    /// <summary>Unpacks <paramref name="archive"/> into <paramref name="dest"/>, writes its manifest beside it and prints the rounds' medians.</summary>
    public static void Run(string archive, string dest, int rounds, int cores)
    {
        Runner.Empty(dest);
        Runner.Child(Environment.ProcessPath!, "worker", cores, archive, dest);
        var files = Directory.EnumerateFiles(dest, "*", SearchOption.AllDirectories)
            .Select(f => new ManifestFile(Path.GetRelativePath(dest, f).Replace('\\', '/'), new FileInfo(f).Length, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f)))))
            .OrderBy(f => f.Path, StringComparer.Ordinal).ToList();
        var manifest = Path.Combine(Path.GetDirectoryName(archive)!, "Manifest.json");
        File.WriteAllBytes(manifest, new ReleaseManifest(1, files).ToJson());
        var ours = new List<double>();
        var find = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            if (round % 2 == 1) find.Add(Runner.Time("find", dest, "-type", "f", "-printf", "%s\n"));
            ours.Add(double.Parse(Runner.Output(Environment.ProcessPath!, ["check", manifest, dest, cores.ToString()]).Trim()));
            if (round % 2 == 0) find.Add(Runner.Time("find", dest, "-type", "f", "-printf", "%s\n"));
        }
        double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
        Console.WriteLine($"start's size check of {files.Count} installed files: median {Median(ours) * 1000:F1} ms, best {ours.Min() * 1000:F1} ms (goal <= 50)");
        Console.WriteLine($"find -printf %s of the same files, whole process: median {Median(find) * 1000:F1} ms, best {find.Min() * 1000:F1} ms");
        Runner.Empty(dest);
    }

    /// <summary>The child: reads the manifest, then times the check alone and prints the seconds it took.</summary>
    public static int Child(string manifest, string dest, int threads)
    {
        var read = ReleaseManifest.Parse(File.ReadAllBytes(manifest));
        var watch = Stopwatch.StartNew();
        var differing = InstalledFiles.Differing(read, dest, hashes: false, threads);
        double seconds = watch.Elapsed.TotalSeconds;
        if (differing.Count != 0) throw new InvalidOperationException($"{differing.Count} files differ from the manifest just made");
        Console.WriteLine(seconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }
}
