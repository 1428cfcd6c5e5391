using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Integration.Tests.Window;

/// <summary>
/// The X display that the window tests run on (Xvfb under scripts/test.sh), reached through Xlib and its
/// XTEST extension: finds another process's window by its title, clicks into it as a player's mouse
/// would, presses keys, and reads back what it shows. Points are the window's own, looked up afresh at every call, as
/// the window may still move after it appears. Linux only; use it from one thread.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private const int ZPixmap = 2;
    private const uint Button1Mask = 1 << 8;
    private const int XaCardinal = 6;

    // What the app's window host leaves for the desktop's window frame where the desktop has a work area.
    private const int FrameWidth = 16, FrameHeight = 48;

    // How long a click's button stays down, in the X server's own time: long enough for the app to read
    // the press in one frame and the release in a later one, as with a real mouse.
    private const uint ClickHoldMs = 60;

    /// <summary>X's name (keysym) for the Escape key, for <see cref="TapKey"/>.</summary>
    public const ulong Escape = 0xff1b;

    // Xlib's own handler ends the process on any error, and a window of another app can vanish between
    // finding it and asking for its size; the call then simply reports failure.
    private static readonly ErrorHandler s_ignoreErrors = (_, _) => 0;

    private readonly nint _display;
    private readonly nint _root;

    private XDisplay(nint display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
    }

    /// <summary>Connects to the display named by DISPLAY.</summary>
    public static XDisplay Open()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(name), "The window tests need a display: run them through scripts/test.sh, which starts Xvfb.");
        XSetErrorHandler(s_ignoreErrors);
        var display = XOpenDisplay(name);
        Assert.True(display != 0, $"Could not connect to the X display {name}.");
        return new XDisplay(display);
    }

    /// <summary>
    /// The largest window the app opens here at the size it asks for: the screen's size, or, where the desktop
    /// publishes a work area (the screen less its taskbars and panels), that less a window frame, as the app's
    /// window host reckons it. A larger window is shrunk to fit.
    /// </summary>
    public (int Width, int Height) RoomForWindows()
    {
        var screen = Geometry(_root) ?? throw new Xunit.Sdk.XunitException("The screen's size could not be read.");
        if (WorkArea() is not { } work) return (screen.Width, screen.Height);
        return (Math.Min(screen.Width, work.Width) - FrameWidth, Math.Min(screen.Height, work.Height) - FrameHeight);
    }

    /// <summary>The window titled <paramref name="title"/>, waiting up to <paramref name="timeout"/> for it to appear.</summary>
    public Window WaitForWindow(string title, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (Find(_root, title) is { } window && Geometry(window) is { Width: > 1 }) return new Window(window);
            Assert.True(watch.Elapsed < timeout, $"No window titled \"{title}\" appeared within {timeout}.");
            Thread.Yield();
        }
    }

    /// <summary>The window's size in pixels now.</summary>
    public (int Width, int Height) SizeOf(Window window) => Area(window) is var a ? (a.Width, a.Height) : default;

    /// <summary>Moves the pointer to the point (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="window"/> and clicks the left button there.</summary>
    public void Click(Window window, int x, int y) => Press(window, x, y, ClickHoldMs);

    /// <summary>
    /// As <see cref="Click"/>, but the button goes down and up in one go, as a touchpad's tap does: both
    /// reach the app between two of its frames.
    /// </summary>
    public void Tap(Window window, int x, int y) => Press(window, x, y, 0);

    /// <summary>
    /// Presses and releases the key of <paramref name="keysym"/> (X's name for it, such as <see cref="Escape"/>) in one
    /// go, as a quick tap reaches an app whose frame is slower than the tap: both between two of its frames. The
    /// pointer goes over <paramref name="window"/> first, where the keyboard's input goes on a display without a
    /// window manager.
    /// </summary>
    public void TapKey(Window window, ulong keysym)
    {
        var area = Area(window);
        XTestFakeMotionEvent(_display, -1, area.X + area.Width / 2, area.Y + area.Height / 2, 0);
        uint code = XKeysymToKeycode(_display, keysym);
        Assert.True(code != 0, $"The display has no key for keysym {keysym:x}.");
        XTestFakeKeyEvent(_display, code, true, 0);
        XTestFakeKeyEvent(_display, code, false, 0);
        XFlush(_display);
    }

    private void Press(Window window, int x, int y, uint holdMs)
    {
        // A press while the last click's release is still held back would be no press at all.
        var watch = Stopwatch.StartNew();
        while (LeftButtonDown())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "The left button never came up after the last click.");
            Thread.Yield();
        }
        var area = Area(window);
        XTestFakeMotionEvent(_display, -1, area.X + x, area.Y + y, 0);
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, holdMs);
        XFlush(_display);
    }

    /// <summary>What <paramref name="window"/> shows now.</summary>
    public Screenshot Capture(Window window)
    {
        var area = Area(window);
        var image = XGetImage(_display, _root, area.X, area.Y, (uint)area.Width, (uint)area.Height, ulong.MaxValue, ZPixmap);
        Assert.True(image != 0, "The screen could not be read.");
        try
        {
            // XImage: width, height, xoffset, format (ints), data (pointer), five ints, bytes_per_line at 44, bits_per_pixel at 48.
            int width = Marshal.ReadInt32(image, 0), height = Marshal.ReadInt32(image, 4);
            nint data = Marshal.ReadIntPtr(image, 16);
            int stride = Marshal.ReadInt32(image, 44), bits = Marshal.ReadInt32(image, 48);
            Assert.True(bits == 32, $"The screen has {bits} bits per pixel; the tests read 32-bit pixels.");
            var rgba = new byte[width * height * 4];
            var row = new byte[stride];
            for (int y = 0; y < height; y++)
            {
                Marshal.Copy(data + y * stride, row, 0, stride);
                for (int x = 0; x < width; x++)
                {
                    // 24-bit colour in 32-bit little-endian pixels: blue, green, red, unused.
                    int from = x * 4, to = (y * width + x) * 4;
                    rgba[to] = row[from + 2];
                    rgba[to + 1] = row[from + 1];
                    rgba[to + 2] = row[from];
                    rgba[to + 3] = 255;
                }
            }
            return Screenshot.FromRgba(rgba, width, height);
        }
        finally
        {
            DestroyImage(image);
        }
    }

    /// <summary>
    /// Reads <paramref name="window"/> again and again until <paramref name="shows"/> holds for what it shows,
    /// and returns that picture; fails after <paramref name="timeout"/>, saving the last picture in the temp folder.
    /// </summary>
    public Screenshot WaitFor(Window window, Func<Screenshot, bool> shows, TimeSpan timeout, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var shot = Capture(window);
            if (shows(shot)) return shot;
            if (watch.Elapsed >= timeout)
            {
                var file = Path.Combine(Path.GetTempPath(), $"window-{Guid.NewGuid():N}.png");
                shot.Save(file);
                shot.Dispose();
                Assert.Fail($"The window did not show {what} within {timeout}; its last picture is {file}.");
            }
            shot.Dispose();
        }
    }

    public void Dispose() => XCloseDisplay(_display);

    private nint? Find(nint window, string title)
    {
        if (XFetchName(_display, window, out var name) != 0 && name != 0)
        {
            var text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (text == title) return window;
        }
        if (XQueryTree(_display, window, out _, out _, out var children, out uint count) == 0) return null;
        try
        {
            for (int i = 0; i < count; i++)
                if (Find(Marshal.ReadIntPtr(children, i * IntPtr.Size), title) is { } found) return found;
            return null;
        }
        finally
        {
            if (children != 0) XFree(children);
        }
    }

    // The first desktop's area of _NET_WORKAREA: four 32-bit values, which Xlib hands out as C longs.
    private Rectangle? WorkArea()
    {
        nint atom = XInternAtom(_display, "_NET_WORKAREA", true);
        if (atom == 0) return null;
        if (XGetWindowProperty(_display, _root, atom, 0, 4, false, XaCardinal, out _, out int format, out nint items, out _, out nint data) != 0 || data == 0) return null;
        try
        {
            if (format != 32 || items < 4) return null;
            int Read(int i) => (int)Marshal.ReadInt64(data, i * 8);
            return new Rectangle(Read(0), Read(1), Read(2), Read(3));
        }
        finally
        {
            XFree(data);
        }
    }

    private bool LeftButtonDown() =>
        XQueryPointer(_display, _root, out _, out _, out _, out _, out _, out _, out uint mask) && (mask & Button1Mask) != 0;

    private Rectangle Area(Window window) =>
        Geometry(window.Id) ?? throw new Xunit.Sdk.XunitException("The window is gone.");

    private Rectangle? Geometry(nint window)
    {
        if (XGetGeometry(_display, window, out _, out _, out _, out uint width, out uint height, out _, out _) == 0) return null;
        if (!XTranslateCoordinates(_display, window, _root, 0, 0, out int x, out int y, out _)) return null;
        return new Rectangle(x, y, (int)width, (int)height);
    }

    // XDestroyImage is a macro over the image's own function table: f.destroy_image follows create_image at 88.
    private static void DestroyImage(nint image)
    {
        var destroy = Marshal.GetDelegateForFunctionPointer<ImageFunction>(Marshal.ReadIntPtr(image, 96));
        destroy(image);
    }

    /// <summary>A top-level window of the display.</summary>
    public readonly record struct Window(nint Id);

    private readonly record struct Rectangle(int X, int Y, int Width, int Height);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ImageFunction(nint image);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(nint display, nint errorEvent);

    [DllImport(X11)] private static extern nint XSetErrorHandler(ErrorHandler handler);
    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern int XFetchName(nint display, nint window, out nint name);
    [DllImport(X11)] private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);
    [DllImport(X11)] private static extern int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern bool XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);
    [DllImport(X11)] private static extern bool XQueryPointer(nint display, nint window, out nint root, out nint child, out int rootX, out int rootY, out int x, out int y, out uint mask);
    [DllImport(X11)] private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);
    [DllImport(X11)] private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, bool delete, nint type,
        out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);
    [DllImport(X11)] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(XTest)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeButtonEvent(nint display, uint button, bool press, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeKeyEvent(nint display, uint keycode, bool press, ulong delay);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(nint display, ulong keysym);
}
