using System.Globalization;
using Engine;

/// <summary>
/// Lenient conversions between texts, numbers, booleans, vectors and colours for the game module. The text
/// forms never throw: a missing or empty text gives the default, anything unreadable 0 (or false). Texts are
/// read and written with the invariant culture, so a device's language never changes what a number means.
/// Stateless; safe from any thread.
/// </summary>
public sealed class GameConvert
{
    private const NumberStyles IntegerText = NumberStyles.Integer;
    private const NumberStyles DecimalText = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly CultureInfo Text = CultureInfo.InvariantCulture;

    /// <summary>Does nothing; every member is static.</summary>
    public GameConvert() { }

    /// <summary>The text as a decimal 32-bit integer; <paramref name="defaultValue"/> when missing or empty, 0 when unreadable.</summary>
    public static int IntConvert(string? value, int defaultValue) => ReadNumber(value, defaultValue, IntegerText);

    /// <summary>None gives <paramref name="defaultValue"/>; a text reads as the text form with default 0; anything else converts or throws.</summary>
    public static int IntConvert(object? value, int defaultValue) => ReadObject(value, defaultValue, IntegerText, Convert.ToInt32);

    /// <summary>Rounded to the nearest integer, a tie to the even one; throws <see cref="OverflowException"/> out of range or for NaN.</summary>
    public static int IntConvert(float value) => Convert.ToInt32(value);

    /// <summary>Rounded to the nearest integer, a tie to the even one; throws <see cref="OverflowException"/> out of range or for NaN.</summary>
    public static int IntConvert(double value) => Convert.ToInt32(value);

    /// <summary>The same number; throws <see cref="OverflowException"/> outside the 32-bit range.</summary>
    public static int IntConvert(long value) => Convert.ToInt32(value);

    /// <summary>Unchanged.</summary>
    public static int IntConvert(int value) => value;

    /// <summary>The text as a decimal 64-bit integer; <paramref name="defaultValue"/> when missing or empty, 0 when unreadable.</summary>
    public static long LongConvert(string? value, long defaultValue) => ReadNumber(value, defaultValue, IntegerText);

    /// <summary>None gives <paramref name="defaultValue"/>; a text reads as the text form with default 0; anything else converts or throws.</summary>
    public static long LongConvert(object? value, long defaultValue) => ReadObject(value, defaultValue, IntegerText, Convert.ToInt64);

    /// <summary>The same number.</summary>
    public static long LongConvert(int value) => value;

    /// <summary>Unchanged.</summary>
    public static long LongConvert(long value) => value;

    /// <summary>Rounded to the nearest integer, a tie to the even one; throws <see cref="OverflowException"/> out of range or for NaN.</summary>
    public static long LongConvert(float value) => Convert.ToInt64(value);

    /// <summary>Rounded to the nearest integer, a tie to the even one; throws <see cref="OverflowException"/> out of range or for NaN.</summary>
    public static long LongConvert(double value) => Convert.ToInt64(value);

    /// <summary>The text as a decimal number (sign, fraction, exponent, group separators); default when missing or empty, 0 when unreadable.</summary>
    public static float FloatConvert(string? value, float defaultValue) => ReadNumber(value, defaultValue, DecimalText);

    /// <summary>None gives <paramref name="defaultValue"/>; a text reads as the text form with default 0; anything else converts or throws.</summary>
    public static float FloatConvert(object? value, float defaultValue) => ReadObject(value, defaultValue, DecimalText, Convert.ToSingle);

    /// <summary>The nearest single.</summary>
    public static float FloatConvert(int value) => value;

    /// <summary>The nearest single.</summary>
    public static float FloatConvert(long value) => value;

    /// <summary>The nearest single; beyond its range an infinity, never an error.</summary>
    public static float FloatConvert(double value) => (float)value;

    /// <summary>Unchanged.</summary>
    public static float FloatConvert(float value) => value;

    /// <summary>As <see cref="FloatConvert(string?, float)"/>, in double precision.</summary>
    public static double DoubleConvert(string? value, double defaultValue) => ReadNumber(value, defaultValue, DecimalText);

    /// <summary>As <see cref="FloatConvert(object?, float)"/>, in double precision.</summary>
    public static double DoubleConvert(object? value, double defaultValue) => ReadObject(value, defaultValue, DecimalText, Convert.ToDouble);

    /// <summary>The same value as a double.</summary>
    public static double DoubleConvert(int value) => value;

    /// <summary>The same value as a double.</summary>
    public static double DoubleConvert(float value) => value;

    /// <summary>The nearest double (beyond 53 bits the value rounds).</summary>
    public static double DoubleConvert(long value) => value;

    /// <summary>Unchanged.</summary>
    public static double DoubleConvert(double value) => value;

    /// <summary>Missing or empty: the default; exactly "1" or "true" in any letter case: true; anything else false.</summary>
    public static bool BoolConvert(string? value, bool defaultValue)
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        return value == "1" || string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>None gives the default; otherwise the text form of the value's text with default false.</summary>
    public static bool BoolConvert(object? value, bool defaultValue) =>
        value is null ? defaultValue : BoolConvert(StringConvert(value), false);

    /// <summary>True when not 0.</summary>
    public static bool BoolConvert(int value) => value != 0;

    /// <summary>The value's text (invariant culture); none gives the empty text.</summary>
    public static string StringConvert(object? value) => Convert.ToString(value, Text) ?? "";

    /// <summary>The text split at <paramref name="split"/> into exactly three numbers, else the zero vector.</summary>
    public static Vector3 Vector3Convert(string? value, char split) =>
        string.IsNullOrEmpty(value) ? Vector3.Zero : Vector3Convert(value.Split(split));

    /// <summary>Three texts as x, y and z (unreadable ones give 0); any other count gives the zero vector.</summary>
    public static Vector3 Vector3Convert(string[]? value) =>
        value is { Length: 3 } ? new Vector3(FloatConvert(value[0], 0), FloatConvert(value[1], 0), FloatConvert(value[2], 0)) : Vector3.Zero;

    /// <summary>Four numbers split at <paramref name="split"/> as r, g, b, a, unclamped; anything else opaque white.</summary>
    public static Color ColorConvert(string? value, char split)
    {
        if (string.IsNullOrEmpty(value)) return Color.White;
        var parts = value.Split(split);
        return parts.Length == 4
            ? new Color(FloatConvert(parts[0], 0), FloatConvert(parts[1], 0), FloatConvert(parts[2], 0), FloatConvert(parts[3], 0))
            : Color.White;
    }

    /// <summary>
    /// "#rrggbb" as an opaque colour: the first character is skipped whatever it is and anything after the
    /// seventh ignored. Missing or empty gives opaque black. Throws <see cref="ArgumentOutOfRangeException"/>
    /// for a text shorter than seven characters and <see cref="FormatException"/> for a pair that is not hexadecimal.
    /// </summary>
    public static Color ColorConvertFor16(string? str)
    {
        if (string.IsNullOrEmpty(str)) return Color.Black;
        return new Color32(HexByte(str, 1), HexByte(str, 3), HexByte(str, 5), 255);
    }

    /// <summary>Always a new list: empty for a missing or empty text, else every part, empty ones included.</summary>
    public static List<string> StringSplit(string? value, char split) =>
        string.IsNullOrEmpty(value) ? [] : [.. value.Split(split)];

    /// <summary>The transform's forward direction flattened onto the ground (y = 0), not normalised.</summary>
    public static Vector3 GetVector2Forward(Transform t) => GetVector2Forward(t.Forward);

    /// <summary>The direction flattened onto the ground (y = 0), not normalised.</summary>
    public static Vector3 GetVector2Forward(Vector3 forward) => new(forward.X, 0, forward.Z);

    /// <summary>
    /// The one lenient number reader behind every text form here and the configuration's lenient readers:
    /// <paramref name="defaultValue"/> for a missing or empty text, the number when the whole text reads in
    /// <paramref name="styles"/> (invariant culture), else 0. Never throws.
    /// </summary>
    internal static T ReadNumber<T>(string? value, T defaultValue, NumberStyles styles) where T : System.Numerics.INumberBase<T> =>
        string.IsNullOrEmpty(value) ? defaultValue : T.TryParse(value, styles, Text, out var n) ? n : T.Zero;

    // None gives the default; a text reads as the text form with default 0; anything else converts or throws.
    private static T ReadObject<T>(object? value, T defaultValue, NumberStyles styles, Func<object, IFormatProvider, T> convert)
        where T : System.Numerics.INumberBase<T> => value switch
        {
            null => defaultValue,
            string s => ReadNumber(s, T.Zero, styles),
            _ => convert(value, Text),
        };

    private static byte HexByte(string str, int start)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(str.Length, 7, nameof(str));
        return byte.Parse(str.AsSpan(start, 2), NumberStyles.HexNumber, Text);
    }
}
