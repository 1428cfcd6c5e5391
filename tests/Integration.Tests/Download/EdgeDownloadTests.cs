using Engine;

namespace Integration.Tests.Download;

/// <summary>
/// Downloads through a caching edge (varnish) in front of the origin (nginx), as a CDN stands between the
/// client and the patch server: ranges answered from the cache or fetched on a miss, an edge that answers
/// ranges with the whole object, and an object that changed between two attempts.
/// </summary>
public sealed class EdgeDownloadTests : ServerDownloadTest
{
    private const string Name = "0-4.zip";
    private static readonly byte[] Archive = Bytes(1_300_000);

    private string Copy => Local[Name];

    [VarnishFact]
    public async Task Ranges_from_the_cache_and_on_a_miss_each_end_in_the_archive_and_the_origin_sends_it_once_per_miss()
    {
        using var nginx = NginxServer.Start(Served.Path);
        using var edge = VarnishServer.Start(nginx.Port);
        Served.Write("patches/" + Name, Archive);
        var info = Entry(Name, Archive);

        // A fresh copy on an empty edge, then a partial and a complete one from its cache.
        Assert.Null(await DownloadAsync(edge.BaseUrl, info));
        File.WriteAllBytes(Copy, Archive[..777_777]);
        Assert.Null(await DownloadAsync(edge.BaseUrl, info));
        Assert.Null(await DownloadAsync(edge.BaseUrl, info));
        Assert.Equal(Archive, File.ReadAllBytes(Copy));
        Assert.Equal(["/patches/0-4.zip 200 -"], nginx.AccessLog);

        // A partial copy once the edge has dropped the object: the range is a miss.
        await edge.PurgeAsync("/patches/" + Name);
        File.WriteAllBytes(Copy, Archive[..500_000]);
        Assert.Null(await DownloadAsync(edge.BaseUrl, info));
        Assert.Equal(Archive, File.ReadAllBytes(Copy));
        Assert.Equal(["/patches/0-4.zip 200 -", "/patches/0-4.zip 200 -"], nginx.AccessLog);
    }

    [VarnishTheory]
    [InlineData(777_777)]
    [InlineData(1_300_000)]
    public async Task An_edge_that_answers_a_range_with_the_whole_archive_leaves_exactly_the_archive(int held)
    {
        using var nginx = NginxServer.Start(Served.Path);
        using var edge = VarnishServer.Start(nginx.Port);
        Served.Write("patches/" + Name, Archive);
        File.WriteAllBytes(Copy, Archive[..held]);

        Assert.Null(await DownloadAsync(edge.BaseUrl + "/whole", Entry(Name, Archive)));

        Assert.Equal(Archive, File.ReadAllBytes(Copy));
        Assert.Contains($"0-4: the server sent the whole file instead of the bytes from {held}; starting again from byte 0", LogLines(LogKind.Info));
    }

    [VarnishTheory]
    [InlineData(1_300_000, false)]
    [InlineData(1_300_000, true)]
    [InlineData(500_000, true)]
    public async Task An_archive_replaced_at_the_origin_between_two_attempts_ends_in_the_new_bytes_or_a_clear_error(int newLength, bool edgeRefetches)
    {
        using var nginx = NginxServer.Start(Served.Path);
        using var edge = VarnishServer.Start(nginx.Port);
        Served.Write("patches/" + Name, Archive);
        // The first attempt went through the edge, which keeps the old archive, and was cut off part of the way.
        Assert.Null(await DownloadAsync(edge.BaseUrl, Entry(Name, Archive)));
        File.WriteAllBytes(Copy, Archive[..777_777]);
        var replacement = Bytes(newLength, seed: 12);
        Served.Write("patches/" + Name, replacement);
        if (edgeRefetches) await edge.PurgeAsync("/patches/" + Name);

        var error = await DownloadAsync(edge.BaseUrl, Entry(Name, replacement));

        if (edgeRefetches)
        {
            Assert.Null(error);
            Assert.Equal(replacement, File.ReadAllBytes(Copy));
        }
        else
        {
            // The edge goes on serving the old archive, which the new list's hashes refuse twice.
            Assert.StartsWith("httpManager CrcCallback Error: 0-4.zip failed its CRC-32 check twice", error);
            Assert.False(File.Exists(Copy));
        }
    }
}
