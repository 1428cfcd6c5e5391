using Raylib_cs;

namespace TestSupport;

/// <summary>A PNG screenshot read back for pixel checks (the image loader needs no window).</summary>
public sealed class Screenshot : IDisposable
{
    private readonly Image _image;

    public Screenshot(string path) => _image = Raylib.LoadImage(path);

    private Screenshot(Image image) => _image = image;

    /// <summary>A picture from pixels read off the screen: four bytes (red, green, blue, alpha) per pixel, row by row.</summary>
    public static Screenshot FromRgba(byte[] rgba, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Color.Black);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            Raylib.ImageDrawPixel(ref image, x, y, new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]));
        }
        return new Screenshot(image);
    }

    /// <summary>Writes the picture to a PNG file, for a look at what a failing test saw.</summary>
    public void Save(string path) => Raylib.ExportImage(_image, path);

    public (int Width, int Height) Size => (_image.Width, _image.Height);

    public Color Pixel(int x, int y) => Raylib.GetImageColor(_image, x, y);

    /// <summary>Asserts that the pixel at (x, y) is within a few steps of <paramref name="expected"/> on each channel.</summary>
    public void AssertNear(int x, int y, Color expected)
    {
        var actual = Pixel(x, y);
        bool near = Math.Abs(expected.R - actual.R) < 8 && Math.Abs(expected.G - actual.G) < 8 && Math.Abs(expected.B - actual.B) < 8;
        Assert.True(near, $"at {x},{y} expected about {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");
    }

    /// <summary>How many pixels of every second row and column in the area have a red channel above <paramref name="threshold"/>.</summary>
    public int CountBright(int left, int top, int right, int bottom, int threshold)
    {
        int count = 0;
        for (int x = left; x < right; x += 2)
        for (int y = top; y < bottom; y += 2)
            if (Pixel(x, y).R > threshold) count++;
        return count;
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
