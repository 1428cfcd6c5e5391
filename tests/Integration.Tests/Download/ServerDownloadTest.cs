using System.Security.Cryptography;
using static HttpRequest;

namespace Integration.Tests.Download;

/// <summary>Base of downloads from real servers: a served folder, a local download folder, and one download run to its outcome.</summary>
public abstract class ServerDownloadTest : EngineTest
{
    private static readonly Timings Fast = new(TimeSpan.FromMilliseconds(2));

    /// <summary>The folder the origin serves; archives go below "patches/".</summary>
    protected TempFolder Served { get; } = new();

    /// <summary>The local download folder.</summary>
    protected TempFolder Local { get; } = new();

    public override void Dispose()
    {
        Served.Dispose();
        Local.Dispose();
        base.Dispose();
    }

    /// <summary>Downloads <paramref name="info"/> from <paramref name="baseUrl"/>/patches into <see cref="Local"/>; the error text, or null once it succeeded.</summary>
    protected async Task<string?> DownloadAsync(string baseUrl, RequestFileInfo info)
    {
        using var request = new HttpRequest(info, baseUrl + "/patches", Local.Path, Fast);
        var outcome = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Start(() => outcome.TrySetResult(null), m => outcome.TrySetResult(m));
        var error = await outcome.Task.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(error is null ? RequestStatus.Success : RequestStatus.Failed, request.Status);
        return error;
    }

    /// <summary>The patch list's entry for <paramref name="content"/>, both hashes given.</summary>
    protected static RequestFileInfo Entry(string name, byte[] content) => new()
    {
        name = name,
        crc = System.IO.Hashing.Crc32.HashToUInt32(content),
        size = content.Length,
        sha256 = Convert.ToHexStringLower(SHA256.HashData(content)),
    };

    /// <summary>Incompressible bytes, the same for the same seed.</summary>
    protected static byte[] Bytes(int length, int seed = 11)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
