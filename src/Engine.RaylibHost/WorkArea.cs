using System.Runtime.InteropServices;
using Engine.RaylibHost.X11;

namespace Engine.RaylibHost;

/// <summary>
/// The part of the desktop that windows may take: the screen less its taskbars, docks and panels, where the
/// desktop says so (Windows; an X11 desktop whose window manager publishes it). Frame thread, before the
/// window is shown.
/// </summary>
internal static partial class WorkArea
{
    private const uint SpiGetWorkArea = 0x30;
    private const int XaCardinal = 6;

    /// <summary>The work area in desktop pixels, or none where the desktop does not tell (no window manager, another platform).</summary>
    public static Rect? Query()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return SystemParametersInfo(SpiGetWorkArea, 0, out var r, 0) ? new Rect(r.Left, r.Top, r.Right - r.Left, r.Bottom - r.Top) : null;
            return Xlib.Available ? FromX11() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // The first desktop's area of _NET_WORKAREA: four 32-bit values, which Xlib hands out as C longs.
    private static Rect? FromX11()
    {
        nint display = Xlib.OpenDisplay(null);
        if (display == 0) return null;
        try
        {
            nint atom = Xlib.InternAtom(display, "_NET_WORKAREA", onlyIfExists: true);
            if (atom == 0) return null;
            if (Xlib.GetWindowProperty(display, Xlib.DefaultRootWindow(display), atom, 0, 4, false, XaCardinal,
                    out _, out int format, out nint items, out _, out nint data) != 0 || data == 0) return null;
            try
            {
                if (format != 32 || items < 4) return null;
                long Read(int i) => Marshal.ReadInt64(data, i * 8);
                return new Rect(Read(0), Read(1), Read(2), Read(3));
            }
            finally
            {
                Xlib.Free(data);
            }
        }
        finally
        {
            Xlib.CloseDisplay(display);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Win32Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [LibraryImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfo(uint action, uint param, out Win32Rect rect, uint winIni);
}
