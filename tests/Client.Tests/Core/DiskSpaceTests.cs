namespace Client.Tests.Core;

public sealed class DiskSpaceTests
{
    private const long MiB = 1 << 20;

    [SmallDiskFact]
    public void Needs_on_one_volume_add_up_against_its_free_space_and_a_full_write_is_told_from_other_failures()
    {
        using var disk = SmallDisk.Mount(8 * MiB);
        using var elsewhere = new TempFolder();

        // Folders that do not exist yet count on the volume of their nearest parent.
        long missing = DiskSpace.Shortfall([(disk["cache/not/yet"], 3 * MiB), (disk["data"], 2 * MiB), (elsewhere.Path, 1 * MiB)]);

        Assert.Equal(3 * MiB + 2 * MiB + DiskSpace.MARGIN - 8 * MiB, missing);
        Assert.Equal(0, DiskSpace.Shortfall([(elsewhere.Path, 1 * MiB)]));

        var full = Assert.ThrowsAny<IOException>(() =>
        {
            using var file = new FileStream(disk["big.bin"], FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            file.Write(new byte[16 * MiB]);
        });
        Assert.True(DiskSpace.IsOutOfSpace(new InvalidOperationException("wrapped", full)));
        Assert.False(DiskSpace.IsOutOfSpace(Assert.ThrowsAny<IOException>(() => File.ReadAllBytes(disk["missing.bin"]))));
    }

    [Fact]
    public void Sizes_that_would_overflow_read_as_far_too_much_rather_than_fitting()
    {
        using var folder = new TempFolder();

        // No volume here holds 2^62 bytes, so what is missing stays near the largest value instead of wrapping below 0.
        Assert.True(DiskSpace.Shortfall([(folder.Path, long.MaxValue - 1), (folder.Path, long.MaxValue - 1)]) > 1L << 62);
        Assert.True(DiskSpace.Shortfall([(folder.Path, long.MaxValue)]) > 1L << 62);
    }
}
