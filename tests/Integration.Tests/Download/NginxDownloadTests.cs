using static HttpRequest;

namespace Integration.Tests.Download;

/// <summary>Downloads from a real static server: its ranges, 206 and 416 answers.</summary>
public sealed class NginxDownloadTests : EngineTest
{
    private static readonly Timings Fast = new(TimeSpan.FromMilliseconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));
    private static readonly byte[] Archive = Bytes(1_300_000);
    private readonly TempFolder _served = new(), _local = new();

    [NginxFact]
    public async Task A_fresh_partial_and_complete_copy_each_end_in_the_same_file()
    {
        using var nginx = NginxServer.Start(_served.Path);
        _served.Write("patches/0-4.zip", Archive);
        var info = new RequestFileInfo { name = "0-4.zip", crc = System.IO.Hashing.Crc32.HashToUInt32(Archive), size = Archive.Length };
        var path = _local["0-4.zip"];

        await Download(nginx, info);
        File.WriteAllBytes(path, Archive[..777_777]);
        await Download(nginx, info);
        await Download(nginx, info);

        Assert.Equal(Archive, File.ReadAllBytes(path));
        Assert.Equal(new[]
        {
            "/patches/0-4.zip 206 bytes=0-",
            "/patches/0-4.zip 206 bytes=777777-",
            "/patches/0-4.zip 416 bytes=1300000-",
        }, nginx.AccessLog);
    }

    public override void Dispose()
    {
        _served.Dispose();
        _local.Dispose();
        base.Dispose();
    }

    private async Task Download(NginxServer nginx, RequestFileInfo info)
    {
        using var request = new HttpRequest(info, nginx.BaseUrl + "/patches", _local.Path, Fast);
        var outcome = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Start(() => outcome.TrySetResult(null), m => outcome.TrySetResult(m));
        Assert.Null(await outcome.Task.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(RequestStatus.Success, request.Status);
    }

    private static byte[] Bytes(int length)
    {
        var bytes = new byte[length];
        new Random(11).NextBytes(bytes);
        return bytes;
    }
}
