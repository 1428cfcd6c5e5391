/// <summary>The fraction that a progress bar shows for a count of a total. Stateless; any thread.</summary>
internal static class ProgressRatio
{
    /// <summary>
    /// <paramref name="done"/> / <paramref name="total"/> in single precision; 0 while the total is not
    /// known yet (0 or less), so a bar never shows NaN.
    /// </summary>
    public static float Of(long done, long total) => total > 0 ? (float)done / (float)total : 0f;
}
