/// <summary>Prefix and suffix tests on 16-bit code units that allocate nothing. Stateless; safe from any thread.</summary>
public static class StringUtil
{
    /// <summary>
    /// True when one text is a beginning of the other (exact, case-sensitive): so "https" against a shorter
    /// beginning of it is true in both orders, and the empty text against anything is true. Both must be present.
    /// </summary>
    public static bool StartsWithNonAlloc(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int common = Math.Min(a.Length, b.Length);
        return a.AsSpan(0, common).SequenceEqual(b.AsSpan(0, common));
    }

    /// <summary>True when one text is an ending of the other (exact, case-sensitive). Both must be present.</summary>
    public static bool EndsWithNonAlloc(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int common = Math.Min(a.Length, b.Length);
        return a.AsSpan(a.Length - common).SequenceEqual(b.AsSpan(b.Length - common));
    }
}
