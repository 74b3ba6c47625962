namespace Spectrascan.Desktop.Window;

/// <summary>Whether a game window can be opened here, asked before Raylib is (it crashes without a display).</summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise one sentence saying why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(wayland)
                ? "there is no display (DISPLAY is not set)"
                : "the game draws through X11 and this Wayland session offers no X display (DISPLAY is not set; Xwayland is needed)";
        }
        return X11.ProbeDisplay();
    }

    /// <summary>
    /// What <see cref="WhyNoWindow"/> checks, with the display's connection kept open until the
    /// returned hold is disposed (see <see cref="X11.OpenAndHold"/>); null, and why, when no window
    /// can be opened.
    /// </summary>
    public static IDisposable? Hold(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Held(0);
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            why = WhyNoWindow();
            return null;
        }
        var d = X11.OpenAndHold(out why);
        return d == 0 ? null : new Held(d);
    }

    /// <summary>Connections held open right now (tests look at it while the window opens).</summary>
    internal static int HeldConnections => Volatile.Read(ref s_held);

    private static int s_held;

    private sealed class Held : IDisposable
    {
        private nint _display;

        public Held(nint display)
        {
            _display = display;
            if (display != 0) Interlocked.Increment(ref s_held);
        }

        public void Dispose()
        {
            var d = Interlocked.Exchange(ref _display, 0);
            if (d == 0) return;
            X11.Release(d);
            Interlocked.Decrement(ref s_held);
        }
    }

    public static string Message(string reason)
        => $"spectrascan: cannot open the game window: {reason}. Play from a desktop session, or run the hunt in the terminal with --headless.";
}
