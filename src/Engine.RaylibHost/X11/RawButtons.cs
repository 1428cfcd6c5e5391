using System.Runtime.InteropServices;

namespace Engine.RaylibHost.X11;

/// <summary>
/// The left mouse button's presses and releases as the X server sends them, read on a display connection
/// of its own: XInput2 raw events on the root window, which any client may select and which take nothing
/// away from the window library's own connection. Frame thread; dispose it with the window.
/// </summary>
internal sealed class RawButtons : IDisposable
{
    private readonly nint _display;
    private readonly int _opcode;
    private readonly nint _event = Marshal.AllocHGlobal(Xlib.EventSize);
    private readonly List<bool> _events = [];

    private RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The reader, or none where there is no X display with XInput 2 (another platform, a Wayland session).</summary>
    public static RawButtons? TryOpen()
    {
        if (!Xlib.Available) return null;
        nint display = 0;
        try
        {
            display = Xlib.OpenDisplay(null);
            if (display == 0) return null;
            int major = 2, minor = 2;
            if (!Xlib.QueryExtension(display, "XInputExtension", out int opcode, out _, out _) || Xlib.QueryVersion(display, ref major, ref minor) != 0)
            {
                Xlib.CloseDisplay(display);
                return null;
            }
            Select(display);
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) Xlib.CloseDisplay(display);
            return null;
        }
    }

    /// <summary>The left button's events since the last call, oldest first: true for a press, false for a release.</summary>
    public IReadOnlyList<bool> Drain()
    {
        _events.Clear();
        while (Xlib.Pending(_display) > 0)
        {
            Xlib.NextEvent(_display, _event);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48; XIRawEvent: detail at 56.
            if (Marshal.ReadInt32(_event) != Xlib.GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (!Xlib.GetEventData(_display, _event)) continue;
            try
            {
                int type = Marshal.ReadInt32(_event, 36);
                int button = Marshal.ReadInt32(Marshal.ReadIntPtr(_event, 48), 56);
                if (button == 1 && type is Xlib.RawButtonPress or Xlib.RawButtonRelease) _events.Add(type == Xlib.RawButtonPress);
            }
            finally
            {
                Xlib.FreeEventData(_display, _event);
            }
        }
        return _events;
    }

    public void Dispose()
    {
        Xlib.CloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    private static void Select(nint display)
    {
        var bits = Marshal.AllocHGlobal(4);
        try
        {
            Marshal.WriteInt32(bits, (1 << Xlib.RawButtonPress) | (1 << Xlib.RawButtonRelease));
            var mask = new Xlib.EventMask { DeviceId = Xlib.AllMasterDevices, MaskLength = 4, Mask = bits };
            Xlib.SelectEvents(display, Xlib.DefaultRootWindow(display), ref mask, 1);
            Xlib.Flush(display);
        }
        finally
        {
            Marshal.FreeHGlobal(bits);
        }
    }
}
