using Engine;

namespace Engine.Tests;

public sealed class WebRequestTests : EngineTest
{
    private static WebRequest Finish(string url, long maxBytes = long.MaxValue)
    {
        var request = WebRequest.Get(url, maxBytes).SendWebRequest();
        Eventually.True(() => request.IsDone, TimeSpan.FromSeconds(10), $"the request for {url} to finish");
        return request;
    }

    [Fact]
    public async Task Http_bodies_arrive_whole_and_error_statuses_read_like_a_status_line()
    {
        using var root = new TempFolder();
        await using var server = await LoopbackServer.StartAsync(root.Path);
        var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        var url = server.Put("data.bin", bytes);

        var ok = Finish(url);
        Assert.Null(ok.Error);
        Assert.Equal(bytes, ok.Data);
        Assert.Equal(1f, ok.DownloadProgress);

        var missing = Finish(server.Url("nothing.txt"));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);

        server.FailNext(1, 500);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", Finish(url).Error);
    }

    [Fact]
    public void A_refused_connection_reports_the_transport_message()
    {
        var request = Finish("http://127.0.0.1:1/x");
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(request.Data);
    }

    [Fact]
    public void File_and_packaged_data_urls_read_files_and_package_entries()
    {
        var file = Data.Write("a.txt", "\uFEFFsaved");
        Assert.Equal("saved", Finish("file://" + file).Text);

        var packaged = Finish("jar:file://" + Engine.Application.Package.Path + "!/assets/server_list.json");
        Assert.Null(packaged.Error);
        Assert.Equal(File.ReadAllText(Path.Combine(RepoPaths.AppPackageSource, "assets", "server_list.json")), packaged.Text);

        Assert.NotNull(Finish("jar:file://" + Engine.Application.Package.Path + "!/assets/missing.json").Error);
        Assert.NotNull(Finish("file://" + Data["missing.txt"]).Error);
    }

    [Theory]
    [InlineData(false, 299_999)]
    [InlineData(true, 299_999)]
    [InlineData(true, 0)]
    public async Task A_body_over_the_limit_is_refused_from_its_announced_length_or_by_counting(bool chunked, long limit)
    {
        using var root = new TempFolder();
        await using var server = await LoopbackServer.StartAsync(root.Path);
        server.Chunked = chunked;
        var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        var url = server.Put("data.bin", bytes);

        var refused = Finish(url, limit);
        var whole = Finish(url, bytes.Length);

        Assert.True(refused.IsTooLarge);
        Assert.Contains($"the {limit} bytes accepted", refused.Error, StringComparison.Ordinal);
        Assert.Empty(refused.Data);
        // An announced length is refused before any of the body is read; without one, reading stops at the limit.
        Assert.InRange(refused.DownloadedBytes, 0, chunked ? limit : 0);
        Assert.False(whole.IsTooLarge);
        Assert.Null(whole.Error);
        Assert.Equal(bytes, whole.Data);
    }
}
