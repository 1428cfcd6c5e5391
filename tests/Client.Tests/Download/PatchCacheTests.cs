using TestSupport;

namespace Client.Tests.Download;

/// <summary>What the removals of the patch cache leave beside the cache, in it, and of an earlier removal cut short.</summary>
// The removals write to the engine's log, which the engine-state tests read: they take turns with them.
[Collection(EngineTest.Collection)]
public sealed class PatchCacheTests : IDisposable
{
    private readonly TempFolder _data = new();

    private string Cache => _data["patch_cache"];

    public void Dispose() => _data.Dispose();

    [Theory]
    [InlineData("all", "0-2.zip 3.zip", "")]
    [InlineData("all", "0-2.zip SubAssets.zip sub/left.bin", "")]
    [InlineData("update archives", "0-2.zip 3.zip", "")]
    [InlineData("update archives", "0-2.zip 3.zip SubAssets.zip", "patch_cache/SubAssets.zip")]
    [InlineData("update archives", "7.zip.part 0-2.zip", "patch_cache/7.zip.part")]
    [InlineData("update archives", "", "")]
    public async Task A_removal_leaves_only_what_it_keeps_and_takes_an_earlier_cut_short_one_along(string what, string inCache, string left)
    {
        foreach (var name in inCache.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _data.Write("patch_cache/" + name, name);
        // A removal that a kill cut short: the folder it had set aside is still there.
        _data.Write("patch_cache.discarded-0123/1.zip", "set aside earlier");
        _data.Write("game_data/pack.json", "the installed game");

        await (what == "all" ? PatchCache.DiscardAll(Cache) : PatchCache.DiscardUpdateArchives(Cache));

        var expected = new[] { "game_data/pack.json" }.Concat(left.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Order(StringComparer.Ordinal);
        Assert.Equal(expected, Directory.EnumerateFiles(_data.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_data.Path, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.Equal(left.Length > 0, Directory.Exists(Cache));
    }
}
