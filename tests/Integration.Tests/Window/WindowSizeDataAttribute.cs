using System.Reflection;
using Xunit.Sdk;

namespace Integration.Tests.Window;

/// <summary>
/// One row of a [WindowTheory] that opens a window of <c>width</c> × <c>height</c> pixels (its first two
/// values; the rest follow): skipped, saying why, on a display whose screen cannot hold that window (the app
/// would shrink it), unless the run promises a screen that holds every window the tests open ("screen", which
/// scripts/test.sh gives with the virtual screen it starts for them).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class WindowSizeDataAttribute : DataAttribute
{
    private static readonly Lazy<(int Width, int Height)?> s_room = new(MeasureRoom);
    private readonly object[] _row;

    public WindowSizeDataAttribute(int width, int height, params object[] more)
    {
        _row = [width, height, .. more];
        if (s_room.Value is { } room && (width > room.Width || height > room.Height))
        {
            Skip = RunPromise.SkipReason("screen",
                $"The display {Environment.GetEnvironmentVariable("DISPLAY")} holds windows up to {room.Width}x{room.Height}, too small for a {width}x{height} window: scripts/test.sh runs this case on a virtual screen of its own.");
        }
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [_row];

    // None without a display (the theory is skipped for that) or when the display cannot be read, which the
    // test then reports itself.
    private static (int Width, int Height)? MeasureRoom()
    {
        if (!OperatingSystem.IsLinux() || !WindowFactAttribute.HasDisplay) return null;
        try
        {
            using var display = XDisplay.Open();
            return display.RoomForWindows();
        }
        catch (Exception e) when (e is XunitException or DllNotFoundException)
        {
            return null;
        }
    }
}
