/*
 * Checks the rules for content-addressed file names: which names are accepted, how a hash and a
 * fixed name make one, and how it becomes a URL in the fixed file's folder.
 */
namespace Client.Tests.Trust;

public sealed class PinnedNamesTests
{
    /// <summary>
    /// The sha256 folder is not required, as a/b/c.json passes; empty segments, segments starting
    /// with a dot, schemes, queries, backslashes and spaces are refused.
    /// </summary>
    [Theory]
    [InlineData("sha256/3f2a.xml", true)]
    [InlineData("sha256/ab-cd_ef.zip", true)]
    [InlineData("a/b/c.json", true)]
    [InlineData("", false)]
    [InlineData("../outside.xml", false)]
    [InlineData("sha256/../../x.zip", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("sha256//x.zip", false)]
    [InlineData("sha256/.hidden", false)]
    [InlineData("https://elsewhere.example/x.zip", false)]
    [InlineData("//elsewhere.example/x.zip", false)]
    [InlineData("sha256/x.zip?query", false)]
    [InlineData("sha256\\x.zip", false)]
    [InlineData("sha256/x y.zip", false)]
    public void Only_a_plain_relative_name_is_fetched(string name, bool wellFormed) => Assert.Equal(wellFormed, PinnedNames.IsWellFormed(name));

    /// <summary>
    /// Only the last path segment is replaced, after the query or fragment is cut off.
    /// </summary>
    [Theory]
    [InlineData("http://h/patches/Patches.xml?123", "sha256/ab.xml", "http://h/patches/sha256/ab.xml")]
    [InlineData("http://h/server_list.json", "sha256/cd.json", "http://h/sha256/cd.json")]
    [InlineData("https://cdn.example/code/Windows/BrickGame.dll.bytes#x", "sha256/ef.bytes", "https://cdn.example/code/Windows/sha256/ef.bytes")]
    public void An_immutable_name_is_asked_for_beside_its_fixed_name_without_a_query(string fixedUrl, string name, string expected) =>
        Assert.Equal(expected, PinnedNames.Beside(fixedUrl, name));

    /// <summary>
    /// The hash is lowercased, and only the last extension is kept: .bytes, not .dll.bytes.
    /// </summary>
    [Fact]
    public void The_name_of_a_file_is_its_sha256_with_the_fixed_name_s_extension() =>
        Assert.Equal("sha256/" + new string('a', 64) + ".bytes", PinnedNames.Of(new string('A', 64), "BrickGame.dll.bytes"));
}
