/*
 * Checks how PlannedArchive.Plan turns a patch list entry, a base URL, a cache folder and a
 * destination into one plan, and how BytesInCache then measures what is already on disk.
 */
namespace Client.Tests.Update;

public sealed class PlannedArchiveTests
{
    /// <summary>
    /// A name with a folder in it keeps that folder both in the URL and below the cache folder.
    /// </summary>
    [Theory]
    [InlineData("7.zip", "7.zip")]
    [InlineData("extra/levels.zip", "extra/levels.zip")]
    public void A_plan_derives_the_url_and_the_cache_path_from_the_name_once(string name, string relative)
    {
        using var cache = new TempFolder();
        var entry = new RequestFileInfo { name = name, size = 10 };

        var plan = PlannedArchive.Plan(entry, "http://h/patches", cache.Path, "/data");

        Assert.Equal("http://h/patches/" + name, plan.Url);
        Assert.Equal(Path.GetFullPath(cache[relative]), plan.CachePath);
        Assert.Equal("/data", plan.Destination);
        Assert.Same(entry, plan.Entry);
    }

    /// <summary>
    /// One name climbs out with "..", the other is rooted and would replace the cache folder in a
    /// plain Path.Combine. Both must fail while planning, before anything is written.
    /// </summary>
    [Theory]
    [InlineData("../outside.zip")]
    [InlineData("/tmp/outside.zip")]
    public void A_name_that_leaves_the_cache_folder_is_not_planned(string name)
    {
        using var cache = new TempFolder();
        var refused = Assert.Throws<IOException>(() => PlannedArchive.Plan(new RequestFileInfo { name = name, size = 1 }, "http://h", cache.Path, "/data"));
        Assert.Contains("points outside the download folder", refused.Message);
    }

    /// <summary>
    /// No file counts as 0 and 4 of 10 bytes as 4. A file of 15 bytes is counted as 10, so progress
    /// can't exceed the total.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(4, 4)]
    [InlineData(15, 10)]
    public void What_an_earlier_start_left_in_the_cache_counts_up_to_the_archives_size(int? onDisk, long counted)
    {
        using var cache = new TempFolder();
        if (onDisk is int length) cache.Write("1.zip", new byte[length]);
        var plan = PlannedArchive.Plan(new RequestFileInfo { name = "1.zip", size = 10 }, "http://h", cache.Path, "/data");
        Assert.Equal(counted, plan.BytesInCache());
    }
}
