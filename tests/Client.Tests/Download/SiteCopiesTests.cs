using Engine;

namespace Client.Tests.Download;

public sealed class SiteCopiesTests : EngineTest
{
    [Theory]
    [InlineData(null, new[] { "http://a/patches" }, 0)]
    [InlineData("  ", new[] { "http://a/patches" }, 0)]
    [InlineData("https://b.example/patches/ http://c:8080/p", new[] { "http://a/patches", "https://b.example/patches", "http://c:8080/p" }, 0)]
    [InlineData("ftp://b/patches patches http://c/p", new[] { "http://a/patches", "http://c/p" }, 2)]
    [InlineData("http://a/patches http://c/p http://c/p/", new[] { "http://a/patches", "http://c/p" }, 2)]
    public void The_mirrors_follow_patch_url_in_their_order_and_one_that_cannot_be_used_is_left_out_saying_so(string? mirrors, string[] copies, int errors)
    {
        var site = SiteCopies.Of("http://a/patches", mirrors);

        Assert.Equal(copies, Enumerable.Range(0, site.Count).Select(site.Base));
        Assert.Equal(errors, LogLines(LogKind.Error).Count(l => l.StartsWith("the patch mirror ", StringComparison.Ordinal)));
    }
}
