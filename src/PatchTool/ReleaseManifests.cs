using System.Security.Cryptography;

namespace PatchTool;

/// <summary>Makes the release manifest of a site: the newest pack's files with their sizes and SHA-256, hashed on several threads.</summary>
public static class ReleaseManifests
{
    /// <summary>The manifest of <paramref name="packs"/>' newest pack, in ordinal order of paths.</summary>
    public static ReleaseManifest Of(ContentPacks packs)
    {
        var files = packs.Files(packs.Newest).ToList();
        var listed = new ManifestFile[files.Count];
        ParallelWork.For(files.Count, Environment.ProcessorCount, i =>
        {
            using var stream = new FileStream(files[i].Value, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
            listed[i] = new ManifestFile(files[i].Key, stream.Length, Convert.ToHexStringLower(SHA256.HashData(stream)));
        });
        return new ReleaseManifest(packs.Newest, listed);
    }
}
