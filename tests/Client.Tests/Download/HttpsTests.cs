using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;
using static HttpRequest;

namespace Client.Tests.Download;

/// <summary>Downloads over HTTPS from a loopback server with a certificate made by the test.</summary>
public sealed class HttpsTests : EngineTest, IAsyncLifetime
{
    private static readonly Timings Fast = new(TimeSpan.FromMilliseconds(1));
    private static readonly byte[] Archive = TestBytes();
    private readonly X509Certificate2 _certificate = SelfSigned();
    private readonly TempFolder _served = new(), _local = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync(_served.Path, _certificate);
        _server.Put("patches/1.zip", Archive);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _certificate.Dispose();
        _served.Dispose();
        _local.Dispose();
    }

    [Fact]
    public async Task An_untrusted_certificate_fails_every_attempt_and_ends_failed()
    {
        Assert.StartsWith("https://", _server.BaseUrl);
        using var request = new HttpRequest(Entry(), _server.Url("patches"), _local.Path, Fast);

        var error = await Run(request);

        Assert.Equal(RequestStatus.Failed, request.Status);
        Assert.StartsWith("httpManager ResponseCallback0 Error: The SSL connection could not be established", error);
        Assert.Contains("RetryError :60", LogLines(LogKind.Info));
        // The handshake fails before an HTTP request is sent, so the server records none, however
        // many attempts were made.
        Assert.Empty(_server.Requests);
        // FileInfo.Length throws for a missing file, so this also shows that the local file was
        // created and left empty.
        Assert.Equal(0, new FileInfo(_local["1.zip"]).Length);
    }

    [Fact]
    public async Task A_trusted_certificate_downloads_over_http_1_0()
    {
        using var pinned = HttpTransport.CreateClient((_, cert, _, _) => cert is not null && cert.GetCertHashString() == _certificate.Thumbprint);
        Host.Platform = Host.Platform with { Http = new HttpTransport(pinned) };
        using var request = new HttpRequest(Entry(), _server.Url("patches"), _local.Path, Fast);

        Assert.Null(await Run(request));

        var sent = Assert.Single(_server.Requests);
        Assert.Equal("HTTP/1.0", sent.Protocol);
        Assert.Equal("bytes=0-", sent.Range);
        Assert.Equal(Archive, File.ReadAllBytes(_local["1.zip"]));
    }

    private static RequestFileInfo Entry() =>
        new() { name = "1.zip", crc = System.IO.Hashing.Crc32.HashToUInt32(Archive), size = Archive.Length };

    /// <summary>
    /// Gives null on success and the error text on failure; with no callback in 20 seconds
    /// WaitAsync throws TimeoutException.
    /// </summary>
    private static async Task<string?> Run(HttpRequest request)
    {
        // Asynchronous continuations keep the rest of the test off the thread that runs the
        // callback, and TrySetResult lets the first callback win.
        var outcome = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Start(() => outcome.TrySetResult(null), m => outcome.TrySetResult(m));
        return await outcome.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    private static byte[] TestBytes()
    {
        var bytes = new byte[300_000];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static X509Certificate2 SelfSigned()
    {
        // The key can go once this method returns, because the PFX export carries its private part
        // into the reloaded certificate.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel needs the key in a form it can hand to the TLS stack, which an export and reload gives.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }
}
