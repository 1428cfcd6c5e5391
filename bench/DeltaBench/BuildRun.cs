using System.Diagnostics;
using PatchTool;
using TestSupport;

/// <summary>
/// The maker's build of a game of many MiB in two packs, the second changing one file a little: timed with
/// and without deltas (a fresh site folder each time, so nothing of an earlier build is reused), in an
/// order that alternates between rounds; with the bytes of the incremental archive either way.
/// </summary>
public sealed record BuildRun(TimeSpan With, TimeSpan Without, long WithBytes, long WithoutBytes, string Choice)
{
    /// <summary>
    /// Writes pack-1 (<paramref name="files"/> incompressible files adding up to <paramref name="totalMiB"/> MiB,
    /// one of them <paramref name="editedMiB"/> MiB) and pack-2 (the same, with <paramref name="edit"/> bytes of
    /// the big one changed in its middle; the other files hard links to pack-1's) below <paramref name="content"/>.
    /// </summary>
    public static void MakeContent(string content, int totalMiB, int editedMiB, int files, int edit)
    {
        var pack1 = Path.Combine(content, "pack-1");
        long rest = (long)(totalMiB - editedMiB) << 20;
        for (int i = 0; i < files - 1; i++) RandomFile.Write(Path.Combine(pack1, "assets", $"bundle-{i:D2}.bin"), rest / (files - 1), _ => { }, seed: i);
        RandomFile.Write(Path.Combine(pack1, "assets", "world.bin"), (long)editedMiB << 20, _ => { }, seed: 99);
        var pack2 = Path.Combine(content, "pack-2");
        foreach (var file in Directory.EnumerateFiles(pack1, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(pack2, Path.GetRelativePath(pack1, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            if (Path.GetFileName(file) == "world.bin") File.Copy(file, copy);
            else Link(file, copy);
        }
        using var world = new FileStream(Path.Combine(pack2, "assets", "world.bin"), FileMode.Open, FileAccess.Write);
        var bytes = new byte[edit];
        new Random(3).NextBytes(bytes);
        world.Position = (world.Length - edit) / 2;
        world.Write(bytes);
    }

    public static BuildRun Measure(string content, string work, bool withFirst)
    {
        var first = Build(content, Path.Combine(work, "first"), deltas: withFirst);
        var second = Build(content, Path.Combine(work, "second"), deltas: !withFirst);
        var (with, without) = withFirst ? (first, second) : (second, first);
        return new BuildRun(with.Time, without.Time, with.Bytes, without.Bytes, with.Choice);
    }

    private static (TimeSpan Time, long Bytes, string Choice) Build(string content, string site, bool deltas)
    {
        if (Directory.Exists(site)) Directory.Delete(site, recursive: true);
        var clock = Stopwatch.StartNew();
        var result = SiteBuilder.Build(new SiteSettings { ContentFolder = content, OutFolder = site, Release = 1, Deltas = deltas });
        var time = clock.Elapsed;
        var choice = result.Choices.Single(c => c.Path == "assets/world.bin").What;
        return (time, result.Archives.Single(a => a.Name == "2.zip").Size, choice);
    }

    private static void Link(string existing, string link)
    {
        using var process = Process.Start("ln", [existing, link]);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new IOException($"ln {existing} {link} failed.");
    }
}
