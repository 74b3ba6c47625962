using System.Runtime.InteropServices;

namespace Spectrascan.Desktop.Window;

/// <summary>
/// The few Xlib calls the window needs: whether the display can be reached before Raylib tries (it
/// crashes the process when it cannot), and the X window id of our own window (Raylib's handle on
/// Linux is its GLFW window, not the X id that desktop tools want).
/// </summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(Lib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Lib)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Lib)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(Lib)]
    private static partial int XFree(nint data);

    private const nuint XA_CARDINAL = 6;

    /// <summary>Null when the X display named by DISPLAY answers; otherwise why it does not.</summary>
    public static string? ProbeDisplay()
    {
        try
        {
            var d = XOpenDisplay(null);
            if (d == 0) return $"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            XCloseDisplay(d);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
    }

    /// <summary>
    /// Opens a connection to the display and keeps it: 0 (and why) when the display does not answer.
    /// Held while the window opens, it keeps a display server that resets when its last client leaves
    /// from doing so between this check and the window's own connection.
    /// </summary>
    public static nint OpenAndHold(out string? why)
    {
        why = null;
        try
        {
            var d = XOpenDisplay(null);
            if (d == 0) why = $"cannot open the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            return d;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 library (libX11.so.6) is not installed";
            return 0;
        }
    }

    public static void Release(nint display)
    {
        if (display != 0) XCloseDisplay(display);
    }

    /// <summary>The id of the first top-level window that belongs to this process (by its _NET_WM_PID), or 0.</summary>
    public static ulong FindOwnWindow()
    {
        nint d;
        try { d = XOpenDisplay(null); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return 0; }
        if (d == 0) return 0;
        try
        {
            var pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
            if (pidAtom == 0) return 0;
            return Search(d, XDefaultRootWindow(d), pidAtom, (ulong)Environment.ProcessId, depth: 0);
        }
        finally { XCloseDisplay(d); }
    }

    private static ulong Search(nint d, nuint window, nuint pidAtom, ulong pid, int depth)
    {
        if (depth > 0 && PidOf(d, window, pidAtom) == pid) return window;
        if (depth >= 3 || XQueryTree(d, window, out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var child = (nuint)Marshal.ReadIntPtr(children, i * nint.Size);
                var found = Search(d, child, pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally { if (children != 0) XFree(children); }
    }

    private static ulong PidOf(nint d, nuint window, nuint pidAtom)
    {
        if (XGetWindowProperty(d, window, pidAtom, 0, 1, 0, XA_CARDINAL, out _, out int format, out var items, out _, out var data) != 0)
            return 0;
        try
        {
            // Format-32 properties come back as C longs.
            return format == 32 && items >= 1 && data != 0 ? (ulong)Marshal.ReadIntPtr(data) : 0;
        }
        finally { if (data != 0) XFree(data); }
    }
}
