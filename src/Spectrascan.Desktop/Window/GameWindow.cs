using Raylib_cs;

namespace Spectrascan.Desktop.Window;

/// <summary>The Raylib window: one per process, opened only where a display answers, closed on dispose.</summary>
public sealed class GameWindow : IDisposable
{
    private static int s_open;

    private DrawBatch? _batch;

    private GameWindow() { }

    /// <summary>Opens the window; null when there is no display or Raylib could not make one.</summary>
    public static GameWindow? Open(WindowSettings settings) => Open(settings, out _);

    /// <summary>How many times the window is tried, and the wait between tries.</summary>
    internal const int Attempts = 4;
    internal static readonly TimeSpan BetweenAttempts = TimeSpan.FromMilliseconds(250);

    private static readonly AsyncLocal<Func<WindowSettings, bool>?> s_tryInit = new();

    /// <summary>
    /// Stands in for Raylib's window in the calling flow only (tests make the window fail here; a
    /// stand-in never succeeds, since nothing else of Raylib could follow it).
    /// </summary>
    internal static Func<WindowSettings, bool>? FailingInitForTests
    {
        get => s_tryInit.Value;
        set => s_tryInit.Value = value;
    }

    private static bool RaylibInit(WindowSettings settings)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        RaylibLog.Install();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>
    /// Opens the window; null, and why, when there is no display or the window could not be made. The
    /// display's connection is held from the check until the window is up, a window that fails is
    /// tried again briefly, and after a last failure nothing more is asked of Raylib.
    /// </summary>
    public static GameWindow? Open(WindowSettings settings, out string? why)
    {
        using (var hold = DisplayCheck.Hold(out why))
        {
            if (hold == null) return null;
            var standIn = FailingInitForTests;
            if (standIn == null && Interlocked.Exchange(ref s_open, 1) == 1) throw new InvalidOperationException("The game window is already open.");
            bool up = false;
            for (int attempt = 1; attempt <= Attempts && !up; attempt++)
            {
                if (attempt > 1) Thread.Sleep(BetweenAttempts);
                if (standIn == null) up = RaylibInit(settings);
                else if (standIn(settings)) throw new InvalidOperationException("a stand-in window cannot open");
            }
            if (!up)
            {
                if (standIn == null) Volatile.Write(ref s_open, 0);
                why = $"the window could not be opened ({Attempts} tries)";
                return null;
            }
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
