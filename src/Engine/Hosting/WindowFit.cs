namespace Engine;

/// <summary>The size a window opens at on a screen that may be smaller than the size it asks for. Stateless; any thread.</summary>
public static class WindowFit
{
    /// <summary>
    /// <paramref name="width"/> × <paramref name="height"/> when that fits into the area; otherwise the largest
    /// size of the same shape that does, so the drawing keeps its proportions. An area of no size fits anything.
    /// </summary>
    public static (int Width, int Height) Into(int width, int height, int areaWidth, int areaHeight)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (areaWidth <= 0 || areaHeight <= 0 || (width <= areaWidth && height <= areaHeight)) return (width, height);
        double scale = Math.Min((double)areaWidth / width, (double)areaHeight / height);
        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }
}
