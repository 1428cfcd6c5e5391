using Raylib_cs;

namespace Integration.Tests.Window;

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

    /// <summary>Whether the pixel at (x, y) is less than <paramref name="tolerance"/> steps from <paramref name="expected"/> on each channel.</summary>
    public bool IsNear(int x, int y, Color expected, int tolerance = 8)
    {
        var actual = Pixel(x, y);
        return Math.Abs(expected.R - actual.R) < tolerance && Math.Abs(expected.G - actual.G) < tolerance && Math.Abs(expected.B - actual.B) < tolerance;
    }

    /// <summary>Asserts that the pixel at (x, y) is within a few steps of <paramref name="expected"/> on each channel.</summary>
    public void AssertNear(int x, int y, Color expected)
    {
        var actual = Pixel(x, y);
        Assert.True(IsNear(x, y, expected), $"at {x},{y} expected about {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");
    }

    /// <summary>
    /// The smallest rectangle (left, top, right, bottom; inclusive) holding every run of at least
    /// <paramref name="minRun"/> pixels less than <paramref name="tolerance"/> steps from <paramref name="color"/>
    /// along a row, on every second row: an area filled with the colour, without the odd edge pixels of text
    /// that come near it. Null when there is none.
    /// </summary>
    public (int Left, int Top, int Right, int Bottom)? Bounds(Color color, int tolerance = 4, int minRun = 16)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < _image.Height; y += 2)
        {
            int run = 0;
            for (int x = 0; x <= _image.Width; x++)
            {
                if (x < _image.Width && IsNear(x, y, color, tolerance))
                {
                    run++;
                    continue;
                }
                if (run >= minRun) (left, top, right, bottom) = (Math.Min(left, x - run), Math.Min(top, y), Math.Max(right, x - 1), Math.Max(bottom, y));
                run = 0;
            }
        }
        return right < 0 ? null : (left, top, right, bottom);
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
