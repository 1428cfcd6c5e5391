/*
 * Pins how PathFormatter expands templates: an item such as {0,8:key} is replaced by the value a
 * string table holds for the key, and doubled braces stand for single ones. One theory lists
 * templates that expand, the other those that must throw. The facts check that the same object
 * also serves string.Format as provider and custom formatter. All tests share one formatter and
 * one table, which they only read.
 */
namespace Client.Tests.Config;

public sealed class PathFormatterTests
{
    /// <summary>
    /// "a{b}c" can be reached only with escaped braces; "unset" is a key that is present but holds
    /// null, which must expand like a missing one.
    /// </summary>
    private static readonly Dictionary<string, string?> Table = new()
    {
        ["os"] = "Windows",
        ["persistent_path"] = "/data",
        ["abc"] = "abc",
        ["a{b}c"] = "braced key",
        ["unset"] = null,
    };

    private static readonly PathFormatter Formatter = new();

    /// <summary>
    /// Keys match exactly, so "OS" and " os" both miss "os". A width pads but does not cut: "abc"
    /// gains five spaces at 8 and stays whole at 2.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("{{literal}} braces", "{literal} braces")]
    [InlineData("{0:persistent_path}/clientConfig.json", "/data/clientConfig.json")]
    [InlineData("code/{0:os}/{0:os}", "code/Windows/Windows")]
    [InlineData("[{0}]", "[]")]
    [InlineData("[{0:}]", "[]")]
    [InlineData("before {0:missing} after", "before  after")]
    [InlineData("{0:unset}", "")]
    [InlineData("{0:OS}", "")]
    [InlineData("{{0:os}}", "{0:os}")]
    [InlineData("[{0,8:abc}]", "[     abc]")]
    [InlineData("[{0,-8:abc}]", "[abc     ]")]
    [InlineData("[{0 , 8 :abc}]", "[     abc]")]
    [InlineData("[{0,2:abc}]", "[abc]")]
    [InlineData("{00:os}", "Windows")]
    [InlineData("{0:a{{b}}c}", "braced key")]
    [InlineData("{0: os}", "")]
    public void Templates_expand_against_the_table(string template, string expected) =>
        Assert.Equal(expected, Formatter.Expand(template, Table));

    /// <summary>
    /// The index must be zero and follow the brace at once, although spaces around the width are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("a}b")]
    [InlineData("a{b")]
    [InlineData("{:os}")]
    [InlineData("{ 0:os}")]
    [InlineData("{1:os}")]
    [InlineData("{0:os")]
    [InlineData("{0")]
    [InlineData("{0:a{b}")]
    [InlineData("{0,:os}")]
    [InlineData("{0x}")]
    [InlineData("{0,99999999:os}")]
    [InlineData("http://host/{path}")]
    public void Malformed_templates_are_format_errors(string template) =>
        Assert.Throws<FormatException>(() => Formatter.Expand(template, Table));

    [Fact]
    public void Format_renders_one_item_and_asks_for_nothing_but_itself()
    {
        Assert.Same(Formatter, Formatter.GetFormat(typeof(ICustomFormatter)));
        Assert.Null(Formatter.GetFormat(typeof(System.Globalization.NumberFormatInfo)));
        Assert.Equal("", Formatter.Format("os", null, null));
        // An argument that is no table renders as itself, and the key is ignored.
        Assert.Equal("42", Formatter.Format("os", 42, null));
        Assert.Equal("Windows", Formatter.Format("os", Table, null));
        Assert.Equal("", Formatter.Format(null, Table, null));
    }

    [Fact]
    public void The_standard_composite_formatting_uses_the_same_items() =>
        Assert.Equal("/data/x", string.Format(Formatter, "{0:persistent_path}/x", Table));
}
