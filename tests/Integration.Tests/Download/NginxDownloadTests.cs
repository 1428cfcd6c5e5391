/*
 * Checks how a download continues from what is already on disk, using nginx's access log as
 * evidence of the range requested. One archive is fetched three times into the same path.
 */
namespace Integration.Tests.Download;

/// <summary>Downloads from a real static server: its ranges, 206 and 416 answers.</summary>
public sealed class NginxDownloadTests : ServerDownloadTest
{
    private static readonly byte[] Archive = Bytes(1_300_000);

    [NginxFact]
    public async Task A_fresh_partial_and_complete_copy_each_end_in_the_same_file()
    {
        using var nginx = NginxServer.Start(Served.Path);
        Served.Write("patches/0-4.zip", Archive);
        var info = Entry("0-4.zip", Archive);
        var path = Local["0-4.zip"];

        Assert.Null(await DownloadAsync(nginx.BaseUrl, info));
        // Cuts the finished copy to its first 777777 bytes, so the next request starts at byte
        // 777777.
        File.WriteAllBytes(path, Archive[..777_777]);
        Assert.Null(await DownloadAsync(nginx.BaseUrl, info));
        Assert.Null(await DownloadAsync(nginx.BaseUrl, info));

        Assert.Equal(Archive, File.ReadAllBytes(path));
        // The last range starts at 1300000, one past the final byte 1299999, hence 416, which
        // still counts as success.
        Assert.Equal(new[]
        {
            "/patches/0-4.zip 206 bytes=0-",
            "/patches/0-4.zip 206 bytes=777777-",
            "/patches/0-4.zip 416 bytes=1300000-",
        }, nginx.AccessLog);
    }
}
