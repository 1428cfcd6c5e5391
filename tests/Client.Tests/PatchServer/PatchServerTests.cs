/*
 * Starts a real SiteServer on a loopback port the system picks, over a site built afresh for each
 * test, and asks it for files as a client would. InitializeAsync builds the site first, then
 * plants two files that hold Secret, one beside the site and one hidden inside it, and starts the
 * server last, so it opens on a finished folder. The pacing tests start a second server with a
 * byte rate over that same folder. The test of paths that lead outside the root writes its request
 * line to a socket itself.
 */
using System.IO.Hashing;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Xml;
using Client.Tests.PatchTool;
using PatchServer;
using PatchTool;

namespace Client.Tests.PatchServer;

public sealed class PatchServerTests : IAsyncLifetime
{
    private const string Secret = "the maker's private things";

    private readonly ContentFixture _f = new();
    private readonly HttpClient _http = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test, so no test sees the null.
    /// </summary>
    private SiteServer _server = null!;

    public async Task InitializeAsync()
    {
        SiteBuilder.Build(_f.Settings());
        _f.Folder.Write("secret.txt", Secret); // beside the site, not in it
        _f.Folder.Write("site/.hidden.json", Secret);
        _server = await SiteServer.StartAsync(_f.Site, port: 0);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the fixture deletes the folder it serves from.
        await _server.DisposeAsync();
        _http.Dispose();
        _f.Dispose();
    }

    [Fact]
    public async Task A_paced_server_sends_each_answer_no_faster_than_its_rate_and_whole()
    {
        var bytes = System.Security.Cryptography.RandomNumberGenerator.GetBytes(96 * 1024);
        _f.Folder.Write("site/patches/paced.zip", bytes);
        await using var paced = await SiteServer.StartAsync(_f.Site, port: 0, bytesPerSecond: 128 * 1024);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        var whole = await _http.GetByteArrayAsync($"{paced.BaseUrl}/patches/paced.zip");
        // Read before the range request, so the time covers the whole download and nothing else.
        var taken = watch.Elapsed;
        // An open range from byte 65536 asks for the last 32 KiB of the 96 (98304 - 65536 = 32768
        // bytes); a paced server must still answer it with 206.
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{paced.BaseUrl}/patches/paced.zip") { Headers = { Range = new RangeHeaderValue(65536, null) } };
        using var rest = await _http.SendAsync(request);

        Assert.Equal(bytes, whole);
        // 96 KiB at 128 KiB/s take three quarters of a second; the pace is counted from the first bytes out.
        Assert.True(taken >= TimeSpan.FromSeconds(0.6), $"96 KiB came in {taken.TotalMilliseconds:0} ms");
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(bytes[65536..], await rest.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_slow_paced_server_sends_small_pieces_often_instead_of_a_burst_and_a_long_silence()
    {
        _f.Folder.Write("site/patches/slow.zip", System.Security.Cryptography.RandomNumberGenerator.GetBytes(64 * 1024));
        await using var paced = await SiteServer.StartAsync(_f.Site, port: 0, bytesPerSecond: 8 * 1024);

        // Returns once the headers are in. The default option would buffer the whole body first,
        // about 8 seconds for 64 KiB at 8 KiB/s, and the size of the first piece would be lost.
        using var response = await _http.GetAsync($"{paced.BaseUrl}/patches/slow.zip", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        // Room for the whole file, so that a burst would show as a first read above 8192 bytes
        // instead of being cut by the buffer.
        var buffer = new byte[64 * 1024];
        int first = await body.ReadAsync(buffer);

        // An eighth of a second's worth goes out at a time, so what has come at the first read is a second's at most.
        Assert.InRange(first, 1, 8 * 1024);
    }

    [Fact]
    public void It_listens_on_loopback_only() => Assert.StartsWith("http://127.0.0.1:", _server.BaseUrl);

    [Theory]
    [InlineData("clientConfig.json", "application/json")]
    [InlineData("server_list.json", "application/json")]
    [InlineData("patches/Patches.xml", "application/xml")]
    [InlineData("patches/0-3.zip", "application/zip")]
    [InlineData("code/Windows/BrickGame.dll.bytes", "application/octet-stream")]
    [InlineData("patches/Patches.xml.sig", "text/plain")]
    public async Task Site_files_are_served_whole_with_their_content_type(string path, string contentType)
    {
        // The changing query must not affect which file is found; the body is compared with that
        // file's bytes on disk.
        using var response = await _http.GetAsync($"{_server.BaseUrl}/{path}?{DateTime.Now.Ticks}");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(contentType, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_f.Site, path)), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_download_resumed_from_a_partial_copy_checks_out_against_the_patch_list()
    {
        var patchList = new XmlDocument();
        patchList.LoadXml(await _http.GetStringAsync($"{_server.BaseUrl}/patches/Patches.xml?1"));
        var entry = patchList.DocumentElement!.ChildNodes.Cast<XmlElement>().Single(e => e.GetAttribute("name") == "0-3.zip");
        using var first = await _http.GetAsync($"{_server.BaseUrl}/patches/0-3.zip?2");
        // The first 1000 bytes stand for a download that broke off; the rest is then asked for
        // from byte 1000 on, since positions count from 0.
        var partial = (await first.Content.ReadAsByteArrayAsync())[..1000];

        using var request = new HttpRequestMessage(HttpMethod.Get, $"{_server.BaseUrl}/patches/0-3.zip?3");
        request.Headers.Range = new RangeHeaderValue(partial.Length, null);
        using var rest = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        long size = long.Parse(entry.GetAttribute("size"));
        Assert.Equal(new ContentRangeHeaderValue(partial.Length, size - 1, size), rest.Content.Headers.ContentRange);
        byte[] whole = [.. partial, .. await rest.Content.ReadAsByteArrayAsync()];
        Assert.Equal(size, whole.LongLength);
        // The CRC is taken over the joined halves, so a byte lost or sent twice at the seam fails
        // here. Both sides are compared as long because an unsigned 32-bit value can exceed int.
        Assert.Equal(long.Parse(entry.GetAttribute("crc")), (long)Crc32.HashToUInt32(whole));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    public async Task A_range_from_the_end_or_past_it_is_416_which_the_client_takes_for_a_complete_file(long pastEnd)
    {
        long size = new FileInfo(_f.PatchFile("0-3.zip")).Length;
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{_server.BaseUrl}/patches/0-3.zip");
        // The last byte is at size - 1, so a start at size (pastEnd 0) is already unsatisfiable.
        request.Headers.Range = new RangeHeaderValue(size + pastEnd, null);

        using var response = await _http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        // A 416 answer carries the full length in its Content-Range, from which a client can tell
        // that its copy is complete.
        Assert.Equal(size, response.Content.Headers.ContentRange?.Length);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/patches/")]
    [InlineData("/patches")]
    [InlineData("/code/Windows/")]
    public async Task Folders_are_not_listed(string path)
    {
        using var response = await _http.GetAsync(_server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/patches/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/patches/..%2f..%2fsecret.txt")]
    [InlineData("/..%5csecret.txt")]
    [InlineData("//etc/hostname")]
    [InlineData("/.hidden.json")]
    public async Task Nothing_outside_the_root_or_hidden_is_served(string rawPath)
    {
        // Sent over a bare socket, so no client library tidies the path up first.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, new Uri(_server.BaseUrl).Port);
        var stream = tcp.GetStream();
        // Connection: close has the server end the stream after its answer; ReadToEndAsync would
        // otherwise wait on a connection kept open.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync();

        Assert.DoesNotContain(Secret, answer);
        // Looks at the status line alone, so a 200 in a header or the body does not count.
        Assert.DoesNotContain(" 200 ", answer.Split("\r\n")[0]);
    }
}
