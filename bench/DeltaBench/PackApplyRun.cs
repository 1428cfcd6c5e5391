using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using PatchTool;
using TestSupport;

/// <summary>
/// One pack whose archive carries many deltas, applied on all cores: the client's install of the archive
/// (ZipTools.UnZipDir, as the update runs it, with its checks and its all-or-nothing move) into a copy of
/// pack 1, against Debian's zstd applying the same frames, one process per file and as many at once as the
/// client has threads. Both start from files just copied (in the page cache) and their results are checked
/// against pack 2. Output is the bytes of the files the deltas rebuild.
/// </summary>
public sealed record PackApplyRun(TimeSpan Own, TimeSpan Cli)
{
    /// <summary>The pack's content, its built site and the frames as separate files for the CLI.</summary>
    public sealed record Pack(string Content, string Archive, IReadOnlyList<string> Paths, string Frames, long OutputBytes);

    /// <summary>
    /// Writes pack 1 of <paramref name="files"/> incompressible files of <paramref name="fileMiB"/> MiB and pack 2 with
    /// 1 % of each changed in scattered runs of 16 bytes, builds its site with deltas and checks that every file took one.
    /// </summary>
    public static Pack Make(string work, int files, int fileMiB)
    {
        var content = Path.Combine(work, "content");
        var paths = Enumerable.Range(0, files).Select(i => $"assets/asset-{i:D2}.bin").ToList();
        foreach (var (path, i) in paths.Select((p, i) => (p, i)))
        {
            var before = Path.Combine(content, "pack-1", path);
            var after = Path.Combine(content, "pack-2", path);
            RandomFile.Write(before, (long)fileMiB << 20, _ => { }, seed: i);
            Directory.CreateDirectory(Path.GetDirectoryName(after)!);
            File.Copy(before, after);
            using var target = new FileStream(after, FileMode.Open, FileAccess.Write);
            EditedFile.Scatter(target, 1, 16, new Random(i));
        }
        var site = Path.Combine(work, "site");
        var result = SiteBuilder.Build(new SiteSettings { ContentFolder = content, OutFolder = site, Release = 1, Deltas = true });
        if (result.Choices.FirstOrDefault(c => c.Pack == 2 && c.Saved == 0) is { } whole)
            throw new InvalidOperationException($"{whole.Path} shipped {whole.What}.");
        var archive = Path.Combine(site, SiteBuilder.PatchFolder, "2.zip");
        var frames = Path.Combine(work, "frames");
        using (var zip = ZipFile.OpenRead(archive))
            foreach (var path in paths) zip.GetEntry(DeltaEntry.EntryFor(path))!.ExtractToFile(Path.Combine(Directory.CreateDirectory(frames).FullName, Path.GetFileName(path)));
        return new Pack(content, archive, paths, frames, (long)files * fileMiB << 20);
    }

    public static PackApplyRun Measure(Pack pack, string work, bool ownFirst)
    {
        int threads = ClientServices.Installed.UnpackThreads;
        var own = Path.Combine(work, "own");
        var cli = Path.Combine(work, "cli");
        TimeSpan Own()
        {
            Start(pack, own);
            var clock = Stopwatch.StartNew();
            Exception? failure = null;
            ZipTools.UnZipDir(pack.Archive, own, null, null, (Action<Exception>)(e => failure = e), replace: true);
            var time = clock.Elapsed;
            if (failure is not null) throw new InvalidOperationException("The client's install failed.", failure);
            return time;
        }
        TimeSpan Cli()
        {
            Start(pack, cli);
            var clock = Stopwatch.StartNew();
            Parallel.ForEach(pack.Paths, new ParallelOptions { MaxDegreeOfParallelism = threads }, path =>
            {
                var basePath = Path.Combine(cli, path);
                Tools.Time("zstd", "-q", "-f", "-d", $"--patch-from={basePath}", Path.Combine(pack.Frames, Path.GetFileName(path)), "-o", basePath + ".new");
            });
            var time = clock.Elapsed;
            foreach (var path in pack.Paths) File.Move(Path.Combine(cli, path) + ".new", Path.Combine(cli, path), overwrite: true);
            return time;
        }
        var (ownTime, cliTime) = ownFirst ? (Own(), Cli()) : Swap(Cli(), Own());
        foreach (var folder in new[] { own, cli }) Check(pack, folder);
        return new PackApplyRun(ownTime, cliTime);
    }

    private static (T, T) Swap<T>(T cli, T own) => (own, cli);

    // A device with pack 1, written out so no run pays for the one before.
    private static void Start(Pack pack, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        foreach (var path in pack.Paths)
        {
            var to = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(pack.Content, "pack-1", path), to);
        }
        Tools.Time("sync");
    }

    private static void Check(Pack pack, string folder)
    {
        foreach (var path in pack.Paths)
            if (!Sha256(Path.Combine(folder, path)).SequenceEqual(Sha256(Path.Combine(pack.Content, "pack-2", path))))
                throw new InvalidOperationException($"{folder}: {path} is not pack 2's.");
    }

    private static byte[] Sha256(string path)
    {
        using var stream = File.OpenRead(path);
        return SHA256.HashData(stream);
    }
}
