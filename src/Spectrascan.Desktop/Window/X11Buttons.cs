using System.Runtime.InteropServices;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// The display server's own count of mouse button presses, read through a connection of our own:
/// the X input extension's raw presses, which every client may watch, counted only while the pointer
/// is over our window. Missing pieces (no X display, an old server, no libXi) leave it silent.
/// </summary>
internal sealed unsafe partial class X11Buttons : IDisposable
{
    private const string X = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [LibraryImport(X)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X)] private static partial int XPending(nint display);
    [LibraryImport(X)] private static partial int XNextEvent(nint display, byte* ev);
    [LibraryImport(X)] private static partial int XGetEventData(nint display, byte* cookie);
    [LibraryImport(X)] private static partial void XFreeEventData(nint display, byte* cookie);
    [LibraryImport(X)] private static partial int XFlush(nint display);
    [LibraryImport(X)]
    private static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    private nint _display;
    private readonly nuint _root;
    private readonly int _opcode;
    private readonly Func<ulong> _ownWindow;
    private ulong _window;

    private X11Buttons(nint display, int opcode, Func<ulong> ownWindow)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _opcode = opcode;
        _ownWindow = ownWindow;
    }

    /// <summary>The watcher, or null where the display or the extension is missing.</summary>
    public static X11Buttons? Open(Func<ulong> ownWindow)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint d;
        try { d = XOpenDisplay(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (d == 0) return null;
        try
        {
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(d); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2) { XCloseDisplay(d); return null; }
            var watcher = new X11Buttons(d, opcode, ownWindow);
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(d, watcher._root, &mask, 1);
            XFlush(d);
            return watcher;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>Adds the presses since the last call, by button (0 left, 1 right, 2 middle), made over our window.</summary>
    public void Drain(Span<int> presses)
    {
        if (_display == 0) return;
        byte* ev = stackalloc byte[256];
        bool any = false;
        Span<int> counted = stackalloc int[3];
        counted.Clear();
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            if (*(int*)(ev + CookieEvType) != XI_RawButtonPress) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                var data = *(byte**)(ev + CookieData);
                int detail = data == null ? 0 : *(int*)(data + RawDetail);
                // X numbers the buttons 1 left, 2 middle, 3 right; 4 and up are the wheel.
                int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b >= 0) { counted[b]++; any = true; }
            }
            finally { XFreeEventData(_display, ev); }
        }
        if (!any || !PointerOverOwnWindow()) return;
        for (int i = 0; i < presses.Length && i < 3; i++) presses[i] += counted[i];
    }

    private bool PointerOverOwnWindow()
    {
        if (_window == 0) _window = _ownWindow();
        if (_window == 0) return false;
        // Down from the root through the window manager's frames to the top-level window under the pointer.
        nuint w = _root;
        for (int depth = 0; depth < 6; depth++)
        {
            if (XQueryPointer(_display, w, out _, out var child, out _, out _, out _, out _, out _) == 0 || child == 0) return false;
            if (child == (nuint)_window) return true;
            w = child;
        }
        return false;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }
}
