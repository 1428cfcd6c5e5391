/*
 * Covers the updater's helpers: version comparison, lenient number reading, emptying a folder, and
 * the platform and data paths. The comparison and number tests are pure, while the others use the
 * Data folder and Host that the EngineTest base supplies. The strictness differs on purpose
 * between helpers: IntConvert and LongConvert turn bad text into 0, whereas CompAppVersion throws
 * when it has to read a bad part.
 */
using Engine;

namespace Client.Tests.Config;

public sealed class UpdaterUtilsTests : EngineTest
{
    /// <summary>
    /// True means the first version is not newer than the second. Parts compare as numbers, so 1.10
    /// is above 1.9, and missing parts count as zero. Equal texts pass even when they are not
    /// numeric, and "1.a" against "2.a" is settled by the first part before "a" is read.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.2.0", "1.2", true)]
    [InlineData("1.10", "1.9", false)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("2.0", "10.0", true)]
    [InlineData("1.0.1", "1.0", false)]
    [InlineData("x.y", "x.y", true)]
    [InlineData(" 1 .+2", "1.2", true)]
    [InlineData("1.a", "2.a", true)]
    public void Versions_compare_part_by_part_as_numbers(string a, string b, bool notNewer) =>
        Assert.Equal(notNewer, UpdaterUtils.CompAppVersion(a, b));

    /// <summary>
    /// Here the first parts are equal, so the comparison must go on to the bad part.
    /// </summary>
    [Theory]
    [InlineData("1.a", "1.b", typeof(FormatException))]
    [InlineData("1..2", "1.0.2", typeof(FormatException))]
    [InlineData("1.99999999999", "1.0", typeof(OverflowException))]
    public void A_part_that_has_to_be_read_and_is_no_integer_fails(string a, string b, Type error) =>
        Assert.Throws(error, () => UpdaterUtils.CompAppVersion(a, b));

    /// <summary>
    /// 2147483648 is one above int.MaxValue and gives 0 instead of an overflow; LongConvert reads
    /// the same text in full.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    [InlineData("2147483648", 0)]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("1.5", 0)]
    public void IntConvert_is_lenient(string? text, int expected) => Assert.Equal(expected, UpdaterUtils.IntConvert(text));

    [Theory]
    [InlineData(null, 0L)]
    [InlineData("x", 0L)]
    [InlineData("9223372036854775808", 0L)]
    [InlineData("2147483648", 2147483648L)]
    [InlineData(" +9 ", 9L)]
    public void LongConvert_is_lenient(string? text, long expected) => Assert.Equal(expected, UpdaterUtils.LongConvert(text));

    [Fact]
    public void DeleteDir_empties_the_folder_and_keeps_it()
    {
        Data.Write("a.txt", "a");
        Data.Write("sub/deeper/b.txt", "b");
        Directory.CreateDirectory(Data["empty"]);
        UpdaterUtils.DeleteDir(Data.Path);
        Assert.True(Directory.Exists(Data.Path));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Data.Path));
    }

    [Fact]
    public void DeleteDir_of_a_missing_folder_fails() =>
        Assert.Throws<DirectoryNotFoundException>(() => UpdaterUtils.DeleteDir(Data["missing"]));

    /// <summary>
    /// Platforms other than Android and iOS share the name "Windows", Linux and macOS included.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Windows")]
    [InlineData(RuntimePlatform.OSXPlayer, "Windows")]
    public void The_platform_name_covers_every_platform(RuntimePlatform platform, string name)
    {
        Host.Platform = Host.Platform with { RuntimePlatform = platform };
        Assert.Equal(name, UpdaterUtils.OS);
        Assert.Equal(Data.Path + "/" + name, UpdaterUtils.persistentDataPathAndPlatform);
    }

    [Fact]
    public void The_folders_end_with_a_slash_and_stay_the_same()
    {
        var packaged = UpdaterUtils.streamingAsset;
        Assert.Equal("jar:file://" + Engine.Application.Package.Path + "!/assets/", packaged);
        // Same instance, not just equal text: a property that joined the string on each call would
        // fail here.
        Assert.Same(packaged, UpdaterUtils.streamingAsset);
        Assert.Equal(Data.Path + "/", UpdaterUtils.persistentDataPath);
        Assert.Same(UpdaterUtils.persistentDataPath, UpdaterUtils.persistentDataPath);
    }

    [Fact]
    public void The_packaged_data_folder_url_reads_packaged_files_through_the_web_request()
    {
        using var request = WebRequest.Get(UpdaterUtils.streamingAsset + "clientConfig.json").SendWebRequest();
        // The request completes in the background, so its result may be read only once IsDone is
        // true.
        Eventually.True(() => request.IsDone, TimeSpan.FromSeconds(5), "the packaged file to be read");
        Assert.Null(request.Error);
        Assert.Contains("client_config_url", request.Text);
    }
}
