using TestSupport;

namespace Client.Tests.Core;

public sealed class ContainedPathTests : IDisposable
{
    private readonly TempFolder _root = new();

    private string Folder => _root["dl"];

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// A name from outside and where it lands below the folder "dl": a path relative to it ("" for the folder
    /// itself), or null when it is refused. "{root}" stands for the folder that holds "dl".
    /// </summary>
    public static TheoryData<string, string?> Names => new()
    {
        { "a.zip", "a.zip" },
        { "sub/a.zip", "sub/a.zip" },
        { "sub\\a.zip", "sub/a.zip" },
        { "sub/../a.zip", "a.zip" },
        { "./a.zip", "a.zip" },
        { "sub/", "sub" },
        { "sub/..", "" },
        { "", "" },
        { "dl-x/a.zip", "dl-x/a.zip" },
        { "../a.zip", null },
        { "..\\a.zip", null },
        { "..", null },
        { "sub/../../a.zip", null },
        { "sub\\..\\..\\a.zip", null },
        { "../dl-x/a.zip", null },
        { "..\\dl-x\\a.zip", null },
        { "../dl/a.zip", "a.zip" },
        { "/etc/a.zip", null },
        { "{root}/dl/a.zip", null },
        { "\\a.zip", null },
        { "\\\\server\\share\\a.zip", null },
        { "//server/share/a.zip", null },
        { "C:/a.zip", null },
        { "c:\\a.zip", null },
        { "C:a.zip", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_resolves_below_the_folder_or_is_refused(string name, string? expected)
    {
        bool inside = ContainedPath.TryResolve(Folder, name.Replace("{root}", _root.Path), out var full);

        Assert.Equal(expected is not null, inside);
        if (expected is null) Assert.Equal("", full);
        else Assert.Equal(Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(Folder, expected))), Path.TrimEndingDirectorySeparator(full));
    }
}
