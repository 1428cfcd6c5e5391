using TestSupport;

/// <summary>
/// A benchmark case: an incompressible file and the same file with some edits, as an update of a big asset
/// is; both written once into the work folder.
/// </summary>
public sealed record EditedFile(string Name, string BasePath, string TargetPath, long Size, string Goal, long GoalBytes)
{
    /// <summary>One run of <paramref name="edits"/> bytes in the middle of a <paramref name="size"/>-byte file.</summary>
    public static EditedFile Middle(string folder, string name, long size, int edits, string goal, long goalBytes) =>
        Make(folder, name, size, goal, goalBytes, (target, random) =>
        {
            var bytes = new byte[edits];
            random.NextBytes(bytes);
            target.Position = (size - edits) / 2;
            target.Write(bytes);
        });

    /// <summary>Runs of <paramref name="run"/> bytes at random places until <paramref name="percent"/> % of the file is changed.</summary>
    public static EditedFile Scattered(string folder, string name, long size, double percent, int run, string goal, long goalBytes) =>
        Make(folder, name, size, goal, goalBytes, (target, random) => Scatter(target, percent, run, random));

    /// <summary>Overwrites runs of <paramref name="run"/> bytes at random places of <paramref name="target"/> until <paramref name="percent"/> % of it is changed.</summary>
    public static void Scatter(FileStream target, double percent, int run, Random random)
    {
        long size = target.Length;
        var bytes = new byte[run];
        for (long done = 0; done < size * percent / 100; done += run)
        {
            random.NextBytes(bytes);
            target.Position = random.NextInt64(size - run);
            target.Write(bytes);
        }
    }

    private static EditedFile Make(string folder, string name, long size, string goal, long goalBytes, Action<FileStream, Random> edit)
    {
        var basePath = Path.Combine(folder, name, "base.bin");
        var targetPath = Path.Combine(folder, name, "target.bin");
        RandomFile.Write(basePath, size, _ => { });
        File.Copy(basePath, targetPath);
        using (var target = new FileStream(targetPath, FileMode.Open, FileAccess.Write)) edit(target, new Random(7));
        return new EditedFile(name, basePath, targetPath, size, goal, goalBytes);
    }
}
