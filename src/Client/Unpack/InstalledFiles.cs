using System.Security.Cryptography;

/// <summary>
/// Holds the game data folder to the manifest of the release installed in it: which of the manifest's files are
/// missing or have another size, and, when asked, another SHA-256. Files that the manifest does not list (the
/// optional download's, the game's own) are no concern of it. Stateless; the calling thread and, for a folder of
/// many files, the thread pool's, up to the number asked for.
/// </summary>
internal static class InstalledFiles
{
    /// <summary>
    /// The files of <paramref name="manifest"/> that <paramref name="folder"/> does not hold as listed, in the
    /// manifest's order: a size that differs always counts, a SHA-256 only with <paramref name="hashes"/>, which
    /// reads every file whole. <paramref name="hashed"/> hears the size of each file hashed, from the thread that
    /// hashed it. A file that cannot be read counts as differing.
    /// </summary>
    public static IReadOnlyList<ManifestFile> Differing(ReleaseManifest manifest, string folder, bool hashes, int threads, Action<long>? hashed = null)
    {
        var root = ContainedPath.RootOf(folder);
        var files = manifest.Files;
        var differs = new bool[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, i => differs[i] = Differs(root, files[i], hashes, hashed));
        var found = new List<ManifestFile>();
        for (int i = 0; i < files.Count; i++)
        {
            if (differs[i]) found.Add(files[i]);
        }
        return found;
    }

    private static bool Differs(string root, ManifestFile file, bool hashes, Action<long>? hashed)
    {
        // A manifest's paths are plain relative names, so this only ever resolves them.
        if (!ContainedPath.TryResolveBelow(root, file.Path, out var path)) return true;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != file.Size) return true;
            if (!hashes) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
            bool differs = Convert.ToHexStringLower(SHA256.HashData(stream)) != file.Sha256;
            hashed?.Invoke(file.Size);
            return differs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
