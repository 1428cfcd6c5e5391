using Engine;

namespace Engine.Tests;

public sealed class TextFitTests
{
    // A monospaced face: every character is half as wide as the type size.
    private static float Measure(string text, float size) => text.Length * size / 2;

    [Theory]
    // Fits as it is: one line at the full size.
    [InlineData("short text", 200, 40, 20, new[] { "short text" }, 20)]
    // Wraps at spaces and at line breaks.
    [InlineData("one two three\nfour", 100, 200, 20, new[] { "one two", "three", "four" }, 20)]
    // Three lines at 20 and 19; at 18 two lines fit the width and together the 40 px.
    [InlineData("aaaa bbbb cccc", 100, 40, 20, new[] { "aaaa bbbb", "cccc" }, 18)]
    // A word wider than the line is broken where the line is full.
    [InlineData("/very/long/path/without/spaces", 100, 200, 20, new[] { "/very/long", "/path/with", "out/spaces" }, 20)]
    public void A_text_that_fits_at_some_size_is_wrapped_and_set_at_the_largest(string text, float width, float height, float size, string[] lines, float expectedSize)
    {
        var layout = TextFit.Fit(text, width, height, size, Measure);

        Assert.Equal(lines, layout.Lines);
        Assert.Equal(expectedSize, layout.Size, 0.01f);
        Assert.InRange(layout.Height, 0, height);
    }

    [Fact]
    public void A_text_too_long_even_at_the_smallest_size_is_cut_with_an_ellipsis_inside_its_rectangle()
    {
        var text = string.Join(' ', Enumerable.Repeat("word", 200)) + " at.the.end";
        var layout = TextFit.Fit(text, 300, 60, 20, Measure);

        Assert.Equal(20 * TextFit.MinScale, layout.Size, 0.01f);
        Assert.InRange(layout.Height, 0, 60);
        Assert.All(layout.Lines, l => Assert.InRange(Measure(l, layout.Size), 0, 300));
        Assert.EndsWith(TextFit.Ellipsis, layout.Lines[^1]);
        Assert.DoesNotContain(layout.Lines, l => l.Contains("at.the.end"));
    }

    [Fact]
    public void A_rectangle_lower_than_one_line_still_shows_one_line()
    {
        Assert.Equal(["Something went wrong"], TextFit.Fit("Something went wrong", 400, 5, 20, Measure).Lines);
        Assert.Equal(["Something..."], TextFit.Fit("Something went wrong", 100, 5, 20, Measure).Lines);
    }
}
