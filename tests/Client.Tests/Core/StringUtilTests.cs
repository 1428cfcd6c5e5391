/*
 * Pins down two text comparisons that work in both directions: whichever argument is shorter has
 * to begin, or end, the other. The tables cover case, empty and equal texts, and the remaining
 * tests cover null arguments and heap use.
 */
namespace Client.Tests.Core;

public sealed class StringUtilTests
{
    [Theory]
    [InlineData("https://127.0.0.1/patches", "https", true)]
    [InlineData("https", "http", true)]
    [InlineData("http", "https", true)]
    [InlineData("http://127.0.0.1/patches", "https", false)]
    [InlineData("HTTPS://127.0.0.1", "https", false)]
    [InlineData("anything", "", true)]
    [InlineData("", "anything", true)]
    [InlineData("same", "same", true)]
    public void StartsWithNonAlloc_is_true_when_either_text_begins_the_other(string a, string b, bool expected) =>
        Assert.Equal(expected, StringUtil.StartsWithNonAlloc(a, b));

    /// <summary>
    /// Case counts: ".zip" ends "archive.zip" and ".ZIP" does not.
    /// </summary>
    [Theory]
    [InlineData("/", "folder/", true)]
    [InlineData("folder/", "/", true)]
    [InlineData("archive.zip", ".zip", true)]
    [InlineData("archive.zip", ".ZIP", false)]
    [InlineData("a.zip", "b.zip", false)]
    [InlineData("", "x", true)]
    public void EndsWithNonAlloc_is_true_when_either_text_ends_the_other(string a, string b, bool expected) =>
        Assert.Equal(expected, StringUtil.EndsWithNonAlloc(a, b));

    [Fact]
    public void Both_texts_must_be_present()
    {
        Assert.Throws<ArgumentNullException>(() => StringUtil.StartsWithNonAlloc(null!, "a"));
        Assert.Throws<ArgumentNullException>(() => StringUtil.EndsWithNonAlloc("a", null!));
    }

    [Fact]
    public void The_tests_allocate_nothing()
    {
        string a = "https://127.0.0.1/patches/0-3.zip", b = "https";
        // One call of each before measuring keeps one-time costs, such as compiling the methods,
        // out of the count.
        StringUtil.StartsWithNonAlloc(a, b);
        StringUtil.EndsWithNonAlloc(a, ".zip");
        // This counter covers the current thread alone, so tests running beside this one do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            StringUtil.StartsWithNonAlloc(a, b);
            StringUtil.EndsWithNonAlloc(a, ".zip");
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
