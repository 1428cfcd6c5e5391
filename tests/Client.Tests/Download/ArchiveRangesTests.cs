/*
 * Builds a forty-file archive in memory, serves it from a loopback server, and has ArchiveRanges
 * fetch chosen entries into a local ".repair" file. ZipTools.UnZipFiles then installs from that
 * file against a manifest made from the same source bytes. FetchAsync returns true when the whole
 * archive came and false when byte ranges were enough. The tests steer the path through the
 * server's IgnoreRanges switch, which one of them turns on between two requests.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Client.Tests.Unpack;

namespace Client.Tests.Download;

/// <summary>
/// A few files of a release fetched again from its full archive on a real loopback server: by byte ranges of just
/// their entries where the server honours ranges, else the whole archive, checked against the patch list; then
/// installed from the local copy, each held to its SHA-256.
/// </summary>
public sealed class ArchiveRangesTests : UnpackTest, IAsyncLifetime
{
    private const int Levels = 40;
    private readonly TempFolder _served = new();
    private LoopbackServer _server = null!;
    private readonly Dictionary<string, byte[]> _files = [];
    private byte[] _archive = [];

    public async Task InitializeAsync()
    {
        // Random bytes hardly compress, so each entry takes about 20 KB of an archive of about 800
        // KB. The share that a few entries make up can then be reckoned from their count.
        for (int i = 0; i < Levels; i++) _files[$"levels/{i:D2}.bin"] = RandomNumberGenerator.GetBytes(20_000 + i);
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in _files)
            {
                using var entry = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                entry.Write(bytes);
            }
        }
        _archive = stream.ToArray();
        _served.Write("patches/0-3.zip", _archive);
        _server = await LoopbackServer.StartAsync(_served.Path);
    }

    /// <summary>
    /// The server stops before the folder it serves is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _served.Dispose();
    }

    /// <summary>
    /// Only the hashes come from the listed bytes; the size stays that of the served archive. An
    /// altered copy of equal length therefore gives an entry that just the hash checks can tell
    /// from the real one.
    /// </summary>
    private PlannedArchive Full(byte[]? listed = null) => new(new RequestFileInfo
    {
        name = "0-3.zip",
        size = _archive.Length,
        crc = System.IO.Hashing.Crc32.HashToUInt32(listed ?? _archive),
        sha256 = Convert.ToHexStringLower(SHA256.HashData(listed ?? _archive)),
    }, SiteCopies.Of(_server.BaseUrl + "/patches"), "0-3.zip", Immutable: false, Root["cache/0-3.zip"], Dest);

    private IReadOnlyCollection<ManifestFile> Manifest(params string[] names) =>
        [.. names.Select(n => new ManifestFile(n, _files[n].Length, Convert.ToHexStringLower(SHA256.HashData(_files[n]))))];

    [Fact]
    public async Task A_server_that_stops_giving_ranges_part_way_sends_the_whole_archive_which_is_taken_as_it_is()
    {
        Directory.CreateDirectory(Root["cache"]);
        var local = Root["cache/0-3.zip.repair"];
        // The switch is thrown by the first bytes received, so the first request is answered as a
        // range and the second with everything. That makes two requests, where ranges throughout
        // would take one for the end and one for each of the two distant entries.
        var wanted = Manifest("levels/03.bin", "levels/30.bin");

        // The archive's end comes as a range; every request after it gets the whole archive.
        bool whole = await new ArchiveRanges(Full(), local, (_, received) => { if (received > 0) _server.IgnoreRanges = true; })
            .FetchAsync([.. wanted.Select(f => f.Path)], CancellationToken.None);
        ZipTools.UnZipFiles(local, Dest, wanted, null);

        Assert.True(whole);
        Assert.Equal(2, _server.Requests.Count);
        Assert.Equal(_archive, File.ReadAllBytes(local));
        Assert.Equal(_files["levels/30.bin"], File.ReadAllBytes(Path.Combine(Dest, "levels/30.bin")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_files_asked_for_come_by_byte_ranges_of_their_entries_or_with_the_whole_archive_and_install(bool serverIgnoresRanges)
    {
        _server.IgnoreRanges = serverIgnoresRanges;
        Directory.CreateDirectory(Root["cache"]);
        var local = Root["cache/0-3.zip.repair"];
        // The callback passes increments, not running totals, so both are summed here. They must
        // agree at the end whichever way the bytes came.
        long total = 0, received = 0;
        var wanted = Manifest("levels/03.bin", "levels/04.bin", "levels/30.bin");

        bool whole = await new ArchiveRanges(Full(), local, (t, r) => { total += t; received += r; }).FetchAsync([.. wanted.Select(f => f.Path)], CancellationToken.None);
        ZipTools.UnZipFiles(local, Dest, wanted, null);

        Assert.Equal(serverIgnoresRanges, whole);
        Assert.Equal(total, received);
        var requests = _server.Requests.Select(r => r.Range).ToList();
        if (serverIgnoresRanges)
        {
            Assert.Equal(_archive, File.ReadAllBytes(local));
        }
        else
        {
            // The end with the directory, then entries 3 and 4 together, then entry 30: a small part of the archive.
            Assert.Equal(3, requests.Count);
            Assert.All(requests, r => Assert.Matches("^bytes=[0-9]+-[0-9]+$", r));
            // Three entries of about 20 KB plus the directory come to well under the limit, which
            // is about 200 KB.
            Assert.InRange(received, 1, _archive.Length / 4);
        }
        // The local file may hold all forty entries, yet only those in the manifest may appear in
        // the destination.
        Assert.Equal(wanted.Select(f => f.Path), Directory.EnumerateFiles(Dest, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Dest, f).Replace('\\', '/')).Order());
        Assert.All(wanted, f => Assert.Equal(_files[f.Path], File.ReadAllBytes(Path.Combine(Dest, f.Path))));
    }

    [Fact]
    public async Task A_whole_archive_that_is_not_the_listed_one_is_refused()
    {
        _server.IgnoreRanges = true;
        Directory.CreateDirectory(Root["cache"]);
        var listed = (byte[])_archive.Clone();
        // One flipped bit changes both listed hashes while the length still matches, so the size
        // cannot be what gives the archive away.
        listed[100] ^= 1;

        var e = await Assert.ThrowsAsync<InvalidDataException>(() =>
            new ArchiveRanges(Full(listed), Root["cache/0-3.zip.repair"], (_, _) => { }).FetchAsync(["levels/03.bin"], CancellationToken.None));

        Assert.Contains("is not the one its patch list names", e.Message);
    }

    [Fact]
    public async Task A_file_whose_entry_is_not_the_manifests_file_is_not_installed_and_nothing_changes()
    {
        Directory.CreateDirectory(Root["cache"]);
        var local = Root["cache/0-3.zip.repair"];
        Root.Write("dest/levels/03.bin", "the damaged copy");
        await new ArchiveRanges(Full(), local, (_, _) => { }).FetchAsync(["levels/03.bin", "levels/04.bin"], CancellationToken.None);
        // Only the second file's hash is altered. The first one's entry is good, so its old text
        // surviving below shows that one bad entry holds back the whole set.
        var manifest = Manifest("levels/03.bin", "levels/04.bin").Select(f => f.Path == "levels/04.bin" ? f with { Sha256 = new string('0', 64) } : f).ToList();

        var e = Assert.Throws<InvalidDataException>(() => ZipTools.UnZipFiles(local, Dest, manifest, null));

        Assert.Contains("not the 0000", e.Message);
        Assert.Equal(new Dictionary<string, string> { ["levels/03.bin"] = "the damaged copy" }, Files(Dest));
    }
}
