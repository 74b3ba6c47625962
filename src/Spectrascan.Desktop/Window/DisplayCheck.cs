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

    public static string Message(string reason)
        => $"spectrascan: cannot open the game window: {reason}. Play from a desktop session, or run the hunt in the terminal with --headless.";
}
