using System.Diagnostics;
using System.Security.Cryptography;
using PatchTool;
using TestSupport;

/// <summary>
/// One round of one case: the delta made and applied by this project's code (ZstdSharp through DeltaMaker and
/// DeltaApplier, the applier with both SHA-256 checks) and by Debian's zstd (--patch-from at the same level),
/// in an order that alternates between rounds; and each side's delta decoded by the other, so the two are
/// known to be the same format.
/// </summary>
public sealed record DeltaRun(long OwnBytes, TimeSpan OwnCreate, TimeSpan OwnApply, long CliBytes, TimeSpan CliCreate, TimeSpan CliApply)
{
    public static DeltaRun Measure(EditedFile file, string work, bool ownFirst)
    {
        Directory.CreateDirectory(work);
        var own = Path.Combine(work, "own.zst");
        var cli = Path.Combine(work, "cli.zst");
        var entry = new DeltaEntry("asset.bin", DeltaEntry.EntryFor("asset.bin"), file.Size, Sha256(file.BasePath), file.Size, Sha256(file.TargetPath));
        (TimeSpan Create, TimeSpan Apply) Own()
        {
            var clock = Stopwatch.StartNew();
            DeltaMaker.Create(file.BasePath, file.TargetPath, own);
            var create = clock.Elapsed;
            clock.Restart();
            using (var frame = File.OpenRead(own)) DeltaApplier.Apply(entry, file.BasePath, frame, Path.Combine(work, "own.out"));
            return (create, clock.Elapsed);
        }
        (TimeSpan Create, TimeSpan Apply) Cli() =>
            (Tools.Time("zstd", "-q", "-f", $"-{DeltaMaker.Level}", $"--patch-from={file.BasePath}", file.TargetPath, "-o", cli),
             Tools.Time("zstd", "-q", "-f", "-d", $"--patch-from={file.BasePath}", cli, "-o", Path.Combine(work, "cli.out")));
        var (ownTimes, cliTimes) = ownFirst ? (Own(), Cli()) : Swap(Cli(), Own());
        CheckSame(file, work, entry, own, cli);
        return new DeltaRun(new FileInfo(own).Length, ownTimes.Create, ownTimes.Apply, new FileInfo(cli).Length, cliTimes.Create, cliTimes.Apply);
    }

    private static (T, T) Swap<T>(T cli, T own) => (own, cli);

    // Both results are the target, and each tool reads the other's delta.
    private static void CheckSame(EditedFile file, string work, DeltaEntry entry, string own, string cli)
    {
        var target = Sha256(file.TargetPath);
        Tools.Time("zstd", "-q", "-f", "-d", $"--patch-from={file.BasePath}", own, "-o", Path.Combine(work, "own-by-cli.out"));
        using (var frame = File.OpenRead(cli)) DeltaApplier.Apply(entry, file.BasePath, frame, Path.Combine(work, "cli-by-own.out"));
        foreach (var result in new[] { "own.out", "cli.out", "own-by-cli.out", "cli-by-own.out" })
        {
            if (Sha256(Path.Combine(work, result)) != target) throw new InvalidOperationException($"{file.Name}: {result} is not the target file.");
        }
    }

    private static string Sha256(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}
