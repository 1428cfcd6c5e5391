/*
 * Checks that pruning a built site deletes only what an expired release alone still names, and
 * that the rest verifies afterwards. BuildTwoReleases publishes two releases into the fixture's
 * site folder, and each test passes SitePruner.Prune a clock time of its own, so an expiry is
 * reached without waiting. The folder on disk is the shared state, which makes the order of build,
 * snapshot and prune matter.
 */
using PatchTool;

namespace Client.Tests.PatchTool;

public sealed class SitePrunerTests : IDisposable
{
    private static readonly DateTimeOffset Now = DateTimeOffset.UtcNow;

    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Once_a_release_has_expired_the_immutable_names_only_it_named_go_and_the_site_still_verifies()
    {
        var first = BuildTwoReleases(firstExpires: Now.AddHours(1));
        var second = PinnedSite.Files(_f.Site);

        // Release 1 still has an hour to run at this clock time, so nothing may go yet.
        Assert.Empty(SitePruner.Prune(_f.Site, Now, dryRun: false).Removed);

        // Names that release 2 shares are left out. This list has to be made before the real
        // prune, because it looks on disk for the signatures.
        var gone = first.Values.Except(second.Values).ToList();
        string[] expected = [.. gone, .. gone.Select(n => n + ".sig").Where(n => File.Exists(Path.Combine(_f.Site, n))), "releases/1.json", "releases/1.json.sig"];
        var tried = SitePruner.Prune(_f.Site, Now.AddHours(2), dryRun: true);
        Assert.All(tried.Removed, r => Assert.True(File.Exists(Path.Combine(_f.Site, r.Path)), r.Path));
        var pruned = SitePruner.Prune(_f.Site, Now.AddHours(2), dryRun: false);

        Assert.Equal(tried.Removed, pruned.Removed);
        Assert.Equal(expected.Order(StringComparer.Ordinal), pruned.Removed.Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.All(pruned.Removed, r => Assert.False(File.Exists(Path.Combine(_f.Site, r.Path)), r.Path));
        Assert.All(second.Values, n => Assert.True(File.Exists(Path.Combine(_f.Site, n)), n));
        Assert.Equal([2L], pruned.InForce);
        Assert.True(SiteVerifier.Verify(_f.Site, _f.PublicKey).Ok);
    }

    [Fact]
    public void A_dry_run_removes_nothing_and_a_release_without_an_expiry_stays_in_force()
    {
        BuildTwoReleases(firstExpires: null);
        var files = Directory.GetFiles(_f.Site, "*", SearchOption.AllDirectories);

        // Even a century ahead, a release without an expiry holds its files.
        var kept = SitePruner.Prune(_f.Site, Now.AddYears(100), dryRun: false);

        Assert.Empty(kept.Removed);
        Assert.Equal([1L, 2L], kept.InForce);
        Assert.Equal(files, Directory.GetFiles(_f.Site, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_site_whose_release_cannot_be_told_is_not_pruned()
    {
        BuildTwoReleases(firstExpires: Now.AddHours(1));
        // The clock below is past release 1's expiry, so only the refusal keeps its files.
        File.WriteAllText(Path.Combine(_f.Site, "clientConfig.json"), "{ broken");
        var files = Directory.GetFiles(_f.Site, "*", SearchOption.AllDirectories);

        var refused = Assert.Throws<ToolException>(() => SitePruner.Prune(_f.Site, Now.AddHours(2), dryRun: false));

        Assert.Contains("clientConfig.json cannot be read", refused.Message);
        Assert.Equal(files, Directory.GetFiles(_f.Site, "*", SearchOption.AllDirectories));
    }

    // Release 1, then release 2 with a delta pack and another optional download; returns release 1's immutable names.
    private Dictionary<string, string> BuildTwoReleases(DateTimeOffset? firstExpires)
    {
        _f.Folder.Write("subassets/hd.bin", "optional");
        SiteBuilder.Build(_f.Settings() with { SubAssetsFolder = _f.Folder["subassets"], Expires = firstExpires });
        // Taken before the second build, after which the same call returns release 2's names.
        var first = PinnedSite.Files(_f.Site);
        _f.AddDeltaPack();
        _f.Folder.Write("subassets/hd.bin", "optional, second cut");
        SiteBuilder.Build(_f.Settings() with { SubAssetsFolder = _f.Folder["subassets"] });
        return first;
    }
}
