/*
 * Builds a small installed release of four files in a temp folder together with the manifest that
 * describes it, changes the disk in one way per case, and asks InstalledFiles.Differing what no
 * longer matches. It asks twice over the same folder, by size alone and then with hashes, so each
 * case shows what hashing adds. The manifest is made before the change and stays the reference for
 * both calls.
 */
using System.Security.Cryptography;
using System.Text;

namespace Client.Tests.Unpack;

public sealed class InstalledFilesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ReleaseManifest _manifest;

    public InstalledFilesTests()
    {
        var files = new List<ManifestFile>();
        foreach (var (name, text) in new[] { ("a.txt", "alpha"), ("levels/01.txt", "..bb..\n"), ("levels/02.txt", "#cc#\n"), ("empty.txt", "") })
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            _folder.Write(Path.Combine("data", name), bytes);
            // The size is the count of UTF-8 bytes, and the hash is lower-case hex of those same
            // bytes, so manifest and disk agree until a case changes the disk.
            files.Add(new ManifestFile(name, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes))));
        }
        _manifest = new ReleaseManifest(3, files);
    }

    private string Data => _folder["data"];

    public void Dispose() => _folder.Dispose();

    [Theory]
    // What happened to the installed files, and which differ by size alone, and by size and SHA-256.
    [InlineData("nothing", "", "")]
    [InlineData("a file removed", "levels/01.txt", "levels/01.txt")]
    [InlineData("a file cut short", "a.txt", "a.txt")]
    [InlineData("a file changed in place, its size kept", "", "levels/02.txt")]
    [InlineData("an empty file written to", "empty.txt", "empty.txt")]
    [InlineData("a file the release does not have added", "", "")]
    [InlineData("a folder where a file was", "a.txt", "a.txt")]
    public void The_files_that_differ_from_the_manifest_are_found_by_size_and_with_hashes_by_content(string happened, string bySize, string byHash)
    {
        switch (happened)
        {
            case "a file removed": File.Delete(Path.Combine(Data, "levels/01.txt")); break;
            case "a file cut short": File.WriteAllText(Path.Combine(Data, "a.txt"), "alph"); break;
            // "#dd#\n" is 5 bytes like the "#cc#\n" it replaces, so only the hashed call can
            // notice it.
            case "a file changed in place, its size kept": File.WriteAllText(Path.Combine(Data, "levels/02.txt"), "#dd#\n"); break;
            case "an empty file written to": File.WriteAllText(Path.Combine(Data, "empty.txt"), "x"); break;
            case "a file the release does not have added": _folder.Write("data/saves/slot1.sav", "the player's"); break;
            case "a folder where a file was":
                File.Delete(Path.Combine(Data, "a.txt"));
                Directory.CreateDirectory(Path.Combine(Data, "a.txt"));
                break;
        }
        var hashed = new List<long>();

        var sizes = InstalledFiles.Differing(_manifest, Data, hashes: false, threads: 4);
        // The callback may run on several of the 4 threads at once and List is not safe for
        // concurrent adds, hence the lock.
        var contents = InstalledFiles.Differing(_manifest, Data, hashes: true, threads: 4, size => { lock (hashed) hashed.Add(size); });

        Assert.Equal(bySize, string.Join(",", sizes.Select(f => f.Path)));
        Assert.Equal(byHash, string.Join(",", contents.Select(f => f.Path)));
        // Only the files whose size was right are read whole.
        Assert.Equal(_manifest.Files.Count - sizes.Count, hashed.Count);
    }
}
