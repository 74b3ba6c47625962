using Raylib_cs;

namespace Spectrascan.Desktop.Window;

/// <summary>The Raylib window: one per process, opened only where a display answers, closed on dispose.</summary>
public sealed class GameWindow : IDisposable
{
    private static int s_open;

    private DrawBatch? _batch;

    private GameWindow() { }

    /// <summary>Opens the window; null when there is no display or Raylib could not make one.</summary>
    public static GameWindow? Open(WindowSettings settings)
    {
        if (DisplayCheck.WhyNoWindow() != null) return null;
        if (Interlocked.Exchange(ref s_open, 1) == 1) throw new InvalidOperationException("The game window is already open.");
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        RaylibLog.Install();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            Volatile.Write(ref s_open, 0);
            return null;
        }
        Raylib.SetWindowMinSize(WindowRun.MinWidth, WindowRun.MinHeight);
        // Escape goes back a page or asks before quitting; it never closes the window by itself.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!settings.VSync) Raylib.SetTargetFPS(0);
        var window = new GameWindow { _batch = new DrawBatch() };
        if (settings.Fullscreen) window.ToggleFullscreen();
        return window;
    }

    public bool IsFullscreen { get; private set; }

    /// <summary>Borderless full screen on the window's monitor, and back.</summary>
    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
    }

    public void Dispose()
    {
        if (Volatile.Read(ref s_open) == 0) return;
        _batch?.Dispose();
        _batch = null;
        Raylib.CloseWindow();
        Volatile.Write(ref s_open, 0);
    }
}
