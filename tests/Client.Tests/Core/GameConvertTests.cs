/*
 * Fixes the conversion rules of GameConvert, which differ by the form of the input. Text that
 * cannot be read gives 0 or false, and the caller's fallback applies only to null or empty text.
 * Values passed as object use the fallback for null alone and may throw. Plain numbers round or
 * overflow. Vectors, colours and split lists have their own answers for a wrong number of parts,
 * so a change to one overload should not be copied to another unchecked.
 */
using System.Globalization;
using Engine;

namespace Client.Tests.Core;

public sealed class GameConvertTests
{
    /// <summary>
    /// The fallback of 5 stands in for absent text only. Group separators, fractions and values
    /// above int.MaxValue count as unreadable and give 0.
    /// </summary>
    [Theory]
    [InlineData("42", 5, 42)]
    [InlineData(" -17 ", 5, -17)]
    [InlineData("+8", 5, 8)]
    [InlineData("abc", 5, 0)]
    [InlineData("1.5", 5, 0)]
    [InlineData("1,000", 5, 0)]
    [InlineData("2147483648", 5, 0)]
    [InlineData("", 5, 5)]
    [InlineData(null, 5, 5)]
    public void IntConvert_of_a_text(string? text, int fallback, int expected) =>
        Assert.Equal(expected, GameConvert.IntConvert(text, fallback));

    /// <summary>
    /// Unlike the text overload, an empty string passed as object gives 0 and not the fallback.
    /// </summary>
    public static TheoryData<object?, int> IntObjects => new()
    {
        { null, 5 },
        { "abc", 0 },
        { "", 0 },
        { "12", 12 },
        { true, 1 },
        { false, 0 },
        { 2.5, 2 },
        { 3.5f, 4 },
        { 7L, 7 },
        { 9m, 9 },
    };

    [Theory]
    [MemberData(nameof(IntObjects))]
    public void IntConvert_of_an_object(object? value, int expected) => Assert.Equal(expected, GameConvert.IntConvert(value, 5));

    [Fact]
    public void The_object_forms_fail_for_values_without_a_conversion()
    {
        Assert.Throws<InvalidCastException>(() => GameConvert.IntConvert(new object(), 5));
        Assert.Throws<InvalidCastException>(() => GameConvert.LongConvert(Vector3.One, 5));
        // An out-of-range number boxed as object throws, while the same value as text would give
        // 0. The cast selects the object overload.
        Assert.Throws<OverflowException>(() => GameConvert.IntConvert((object)long.MaxValue, 5));
    }

    /// <summary>
    /// Ties go to the even neighbour, so 2.5 falls to 2 while 3.5 rises to 4; a plain cast would
    /// cut 3.5 to 3. The values are exact enough as float to give the same results there.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    public void Numbers_round_to_the_nearest_with_ties_to_even(double value, int expected)
    {
        Assert.Equal(expected, GameConvert.IntConvert(value));
        Assert.Equal(expected, GameConvert.IntConvert((float)value));
        Assert.Equal(expected, GameConvert.LongConvert(value));
        Assert.Equal(expected, GameConvert.LongConvert((float)value));
    }

    [Fact]
    public void Out_of_range_numbers_overflow()
    {
        // An unchecked cast would keep the low 32 bits and quietly return 0.
        Assert.Throws<OverflowException>(() => GameConvert.IntConvert(1L << 32));
        Assert.Throws<OverflowException>(() => GameConvert.IntConvert(float.NaN));
        Assert.Throws<OverflowException>(() => GameConvert.IntConvert(3e9));
        Assert.Throws<OverflowException>(() => GameConvert.LongConvert(double.NaN));
        // 1e19 lies above long.MaxValue, which is about 9.22e18.
        Assert.Throws<OverflowException>(() => GameConvert.LongConvert(1e19f));
        Assert.Equal(int.MinValue, GameConvert.IntConvert((long)int.MinValue));
    }

    [Theory]
    [InlineData("4294967295", 4294967295L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775808", 0L)]
    [InlineData("x", 0L)]
    [InlineData("", 3L)]
    public void LongConvert_of_a_text(string text, long expected) => Assert.Equal(expected, GameConvert.LongConvert(text, 3));

    /// <summary>
    /// The point is the decimal sign and commas are skipped as group separators, so "1,234.5" is
    /// 1234.5.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData("-2.5e3", -2500)]
    [InlineData("1,234.5", 1234.5)]
    [InlineData(" 7 ", 7)]
    [InlineData("1.2.3", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 9)]
    [InlineData(null, 9)]
    public void Decimal_texts_read_in_every_culture(string? text, double expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German swaps the roles of point and comma, so a parse that followed the current
            // culture would misread "1.5". The finally block restores the culture for whatever
            // runs next in this context.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, GameConvert.DoubleConvert(text, 9));
            Assert.Equal((float)expected, GameConvert.FloatConvert(text, 9));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Float_and_double_forms_widen_and_narrow()
    {
        // Too large for a float, the value becomes infinity; narrowing does not throw as the
        // integer forms do.
        Assert.Equal(float.PositiveInfinity, GameConvert.FloatConvert(1e300));
        // 16777217 is 2^24 + 1, the first whole number a float cannot hold, so it lands on 2^24.
        // The next line shows the same for double at 2^53 + 1.
        Assert.Equal(16777216f, GameConvert.FloatConvert(16777217));
        Assert.Equal(9007199254740992d, GameConvert.DoubleConvert(9007199254740993L));
        Assert.Equal(0.5, GameConvert.DoubleConvert(0.5f));
        Assert.Equal(2.5f, GameConvert.FloatConvert((object)2.5, 0));
        Assert.Equal(1.0, GameConvert.DoubleConvert((object)true, 0));
        Assert.Equal(0.0, GameConvert.DoubleConvert((object)"", 4));
        Assert.Equal(4.0, GameConvert.DoubleConvert((object?)null, 4));
    }

    /// <summary>
    /// The text is not trimmed, so " 1" and " true" are false. In the rows with text, the fallback
    /// is the opposite of the expected result, which proves it was not used.
    /// </summary>
    [Theory]
    [InlineData("1", false, true)]
    [InlineData("TRUE", false, true)]
    [InlineData("True", false, true)]
    [InlineData("true", false, true)]
    [InlineData("yes", true, false)]
    [InlineData(" 1", true, false)]
    [InlineData(" true", true, false)]
    [InlineData("0", true, false)]
    [InlineData("", true, true)]
    [InlineData(null, true, true)]
    public void BoolConvert_of_a_text(string? text, bool fallback, bool expected) =>
        Assert.Equal(expected, GameConvert.BoolConvert(text, fallback));

    [Fact]
    public void BoolConvert_of_objects_and_integers()
    {
        Assert.True(GameConvert.BoolConvert((object)true, false));
        // An empty string as object is false, whereas the text overload would return the fallback.
        Assert.False(GameConvert.BoolConvert((object)"", true));
        Assert.True(GameConvert.BoolConvert((object)1, false));
        Assert.True(GameConvert.BoolConvert((object?)null, true));
        Assert.True(GameConvert.BoolConvert(-3));
        Assert.False(GameConvert.BoolConvert(0));
        Assert.Equal("", GameConvert.StringConvert(null));
        Assert.Equal("1.5", GameConvert.StringConvert(1.5));
    }

    /// <summary>
    /// A wrong number of parts discards the whole vector, but an unreadable part becomes 0 alone
    /// and leaves its neighbours intact.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", 1, 2, 3)]
    [InlineData("1,x,3", 1, 0, 3)]
    [InlineData("1,2", 0, 0, 0)]
    [InlineData("1,2,3,4", 0, 0, 0)]
    [InlineData("", 0, 0, 0)]
    [InlineData(null, 0, 0, 0)]
    public void Vector3Convert_needs_exactly_three_parts(string? text, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), GameConvert.Vector3Convert(text, ','));

    [Fact]
    public void Vector3Convert_of_an_array()
    {
        Assert.Equal(new Vector3(1, 2, 3), GameConvert.Vector3Convert(["1", "2", "3"]));
        Assert.Equal(Vector3.Zero, GameConvert.Vector3Convert((string[]?)null));
    }

    /// <summary>
    /// A wrong number of parts gives opaque white here, not zeros. Components above 1 are kept as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData("0.5|0.25|1|0.75", 0.5f, 0.25f, 1f, 0.75f)]
    [InlineData("2|3|4|5", 2f, 3f, 4f, 5f)]
    [InlineData("0.5|0.25|1", 1f, 1f, 1f, 1f)]
    [InlineData("a|0|0|1", 0f, 0f, 0f, 1f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    public void ColorConvert_needs_four_parts_and_keeps_them_unclamped(string text, float r, float g, float b, float a) =>
        Assert.Equal(new Color(r, g, b, a), GameConvert.ColorConvert(text, '|'));

    /// <summary>
    /// The first character is skipped whatever it is, then pairs are read at positions 1, 3 and 5.
    /// In "# f 0 1" the pairs are " f", " 0" and " 1", so spaces are tolerated. Digits after the
    /// third pair are ignored and alpha stays 255.
    /// </summary>
    [Theory]
    [InlineData("#ff8000", 255, 128, 0)]
    [InlineData("xFF8000", 255, 128, 0)]
    [InlineData("#0a0B0cdd", 10, 11, 12)]
    [InlineData("# f 0 1", 15, 0, 1)]
    public void ColorConvertFor16_reads_three_hex_pairs_after_the_first_character(string text, byte r, byte g, byte b) =>
        Assert.Equal((Color)new Color32(r, g, b, 255), GameConvert.ColorConvertFor16(text));

    [Fact]
    public void ColorConvertFor16_fails_on_short_or_non_hex_texts_and_gives_black_for_nothing()
    {
        Assert.Equal(Color.Black, GameConvert.ColorConvertFor16(""));
        Assert.Equal(Color.Black, GameConvert.ColorConvertFor16(null));
        // Without a leading sign the first "f" is skipped, leaving "f8", "00" and a lone "0", so
        // the third pair runs past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameConvert.ColorConvertFor16("ff8000"));
        Assert.Throws<FormatException>(() => GameConvert.ColorConvertFor16("#gg8000"));
    }

    /// <summary>
    /// Empty text gives no parts at all, where string.Split would give one empty part.
    /// </summary>
    [Theory]
    [InlineData("a,b,", new[] { "a", "b", "" })]
    [InlineData(",", new[] { "", "" })]
    [InlineData("abc", new[] { "abc" })]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    public void StringSplit_keeps_empty_parts(string? text, string[] expected) =>
        Assert.Equal(expected, GameConvert.StringSplit(text, ','));

    [Fact]
    public void GetVector2Forward_drops_the_height_without_normalising()
    {
        // This direction has length 1; once flattened it has length 0.6, so callers that need a
        // unit vector must normalise it themselves.
        var transform = new Transform { Forward = new Vector3(0.6f, 0.8f, 0f) };
        Assert.Equal(new Vector3(0.6f, 0f, 0f), GameConvert.GetVector2Forward(transform));
        Assert.Equal(new Vector3(1, 0, 3), GameConvert.GetVector2Forward(new Vector3(1, 2, 3)));
    }
}
