using System.Runtime.InteropServices;

namespace Marchhold.Desktop.Platform;

/// <summary>
/// Every press and release of the left mouse button, in order, read from the X server's raw input events on a
/// connection of our own. The window library reports only the button's state once a frame, so a press and a
/// release that fall inside one frame (a quick click) leave no trace there; these events keep both.
/// <para>
/// The connection is also the game's hold on the X server, opened before the window library's and kept for the
/// session. An X server left without clients resets, and drops every connection still being set up while it does:
/// a game started just as the last one closed can lose its window library's connection so, and Raylib then goes on
/// to draw with no OpenGL at all and takes the process down. Once this connection is in, the server has a client
/// and cannot reset under the window library; a reset that drops this one is waited out.
/// </para>
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // a server's reset is over in a moment even on a busy machine; a server that refuses for longer means it
    private static readonly int[] RetryWaitsMs = [20, 40, 80, 160, 320, 640];

    private IntPtr _display;
    private readonly int _opcode;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Whether the presses are read; false where the server lacks the input extension (the host then reads the states alone).</summary>
    public bool ReadsPresses => _opcode >= 0;

    /// <summary>
    /// Opens the connection to the display DISPLAY names. Null with no error where there is no X display to hold
    /// (not Linux, no DISPLAY, no Xlib): the window library judges alone. Null with a one-line reason when the
    /// display takes the connection but refuses it every time it is tried.
    /// </summary>
    public static X11ButtonEvents? Open(out string? error)
    {
        error = null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return null;
        try
        {
            // the first Xlib call, as the window library makes it before its own connection
            _ = XInitThreads();
            var display = XOpenDisplay(IntPtr.Zero);
            for (var i = 0; display == IntPtr.Zero && i < RetryWaitsMs.Length; i++)
            {
                Thread.Sleep(RetryWaitsMs[i]);
                display = XOpenDisplay(IntPtr.Zero);
            }
            if (display == IntPtr.Zero)
            {
                error = "cannot open a window: the display \"" + name + "\" refused the connection";
                return null;
            }
            return new X11ButtonEvents(display, SelectButtonEvents(display));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // the input extension's opcode, or -1 where the server has no raw button events to give
    private static int SelectButtonEvents(IntPtr display)
    {
        try
        {
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return -1;
            var mask = stackalloc byte[3];
            mask[0] = mask[1] = mask[2] = 0;
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = mask };
            if (XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1) != 0) return -1;
            _ = XFlush(display);
            return opcode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>Adds the left button's presses (true) and releases (false) since the last call, oldest first.</summary>
    public void Drain(List<bool> into)
    {
        if (_display == IntPtr.Zero || _opcode < 0) return;
        var ev = stackalloc byte[256];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail == 1 && cookie->EvType is XIRawButtonPress or XIRawButtonRelease) into.Add(cookie->EvType == XIRawButtonPress);
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport(X11)] private static partial int XInitThreads();
    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
