using System.Runtime.InteropServices;

namespace Engine.RaylibHost.X11;

/// <summary>
/// The few Xlib and XInput2 calls the window host makes on an X display of its own, beside the window
/// library's connection. Linux only; every caller first checks that the library loads.
/// </summary>
internal static partial class Xlib
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    /// <summary>The XInput2 event types the host reads.</summary>
    public const int GenericEvent = 35, RawButtonPress = 15, RawButtonRelease = 16;

    /// <summary>Every master device (the pointer the user moves).</summary>
    public const int AllMasterDevices = 1;

    /// <summary>An XEvent is 24 longs on every platform Xlib runs on.</summary>
    public const int EventSize = 24 * 8;

    [StructLayout(LayoutKind.Sequential)]
    public struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public nint Mask;
    }

    [LibraryImport(X11, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint OpenDisplay(string? name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    public static partial int CloseDisplay(nint display);

    [LibraryImport(X11, EntryPoint = "XDefaultRootWindow")]
    public static partial nint DefaultRootWindow(nint display);

    [LibraryImport(X11, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool QueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, EntryPoint = "XPending")]
    public static partial int Pending(nint display);

    [LibraryImport(X11, EntryPoint = "XNextEvent")]
    public static partial int NextEvent(nint display, nint eventBuffer);

    [LibraryImport(X11, EntryPoint = "XGetEventData")]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool GetEventData(nint display, nint cookie);

    [LibraryImport(X11, EntryPoint = "XFreeEventData")]
    public static partial void FreeEventData(nint display, nint cookie);

    [LibraryImport(X11, EntryPoint = "XInternAtom", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint InternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport(X11, EntryPoint = "XGetWindowProperty")]
    public static partial int GetWindowProperty(nint display, nint window, nint property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, nint type, out nint actualType, out int actualFormat, out nint items, out nint bytesAfter, out nint data);

    [LibraryImport(X11, EntryPoint = "XFree")]
    public static partial int Free(nint data);

    [LibraryImport(X11, EntryPoint = "XFlush")]
    public static partial int Flush(nint display);

    [LibraryImport(Xi, EntryPoint = "XIQueryVersion")]
    public static partial int QueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi, EntryPoint = "XISelectEvents")]
    public static partial int SelectEvents(nint display, nint window, ref EventMask mask, int count);

    /// <summary>Whether Xlib can be used here: Linux, the library present, and a display to talk to.</summary>
    public static bool Available =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && NativeLibrary.TryLoad(X11, out _);
}
