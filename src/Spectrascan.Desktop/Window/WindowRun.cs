using System.Diagnostics;
using Spectrascan.Engine;
using Spectrascan.Hosting;
using Raylib_cs;

namespace Spectrascan.Desktop.Window;

/// <summary>How the window is opened (the command line's choices, or a benchmark's).</summary>
public sealed class WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    public bool Fullscreen { get; init; }
    public bool Hidden { get; init; }
    public string Title { get; init; } = "Spectrascan";
}

/// <summary>The game in its window: the frame loop paced by the display, Escape and F11, the quit question, scripted screenshots.</summary>
public static class WindowRun
{
    public const int MinWidth = 880, MinHeight = 500;
    private const float ScriptedFrameSeconds = 1f / 60f;

    public static int Run(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        var noWindow = DisplayCheck.WhyNoWindow();
        if (noWindow != null)
        {
            stderr.WriteLine(DisplayCheck.Message(noWindow));
            return 1;
        }
        string? shotPath = null;
        if (options.Screenshot != null)
        {
            shotPath = Path.GetFullPath(options.Screenshot);
            var problem = ScreenshotFile.Problem(shotPath);
            if (problem != null)
            {
                stderr.WriteLine($"spectrascan: cannot save the screenshot to {shotPath}: {problem}");
                return 1;
            }
        }
        using var setup = RunSetup.Create(options, stderr);
        if (setup == null) return 1;

        // A scripted picture steps the game by a fixed 1/60 s per frame, as fast as frames are drawn,
        // so that a run with --seed repeats exactly whatever the machine's speed.
        bool scripted = shotPath != null;
        using var window = GameWindow.Open(new WindowSettings { VSync = !scripted }, out string? noWindowNow);
        if (window == null)
        {
            stderr.WriteLine(DisplayCheck.Message(noWindowNow ?? "the window could not be opened"));
            return 1;
        }

        var log = setup.CreateLog();
        // In the window a change of the settings is written once it settles, beside the game.
        setup.Settings.DeferWrites = true;
        try
        {
            long seed = options.Seed ?? DateTime.UtcNow.Ticks % 1_000_000_007L;
            log.Info($"[Window] seed {seed} (repeat this run with --seed {seed})");
            using var game = new WindowGame(window, log, new WindowGameOptions
            {
                Seed = seed,
                Language = options.ResolveLanguage(setup.Settings),
                DesktopLanguage = GameOptions.DesktopLanguage,
                Paths = setup.Paths,
                Settings = setup.Settings,
                Catalogue = setup.Catalogue,
                Watch = options.Watch,
                Devices = options.Devices,
                Fullscreen = options.Fullscreen,
                // A run that ends after its game time or its screenshot is a script: it goes on while
                // another window has the focus.
                WaitsWhileAway = !(scripted || options.GameSeconds != null),
            });

            RgbaImage? picture = null;
            double after = options.ScreenshotAfter ?? 0;
            if (scripted)
            {
                game.Renderer.WantsScreenPicture = () => picture == null && game.Scene.Time.Time >= after - 1e-9;
                game.Renderer.ScreenPicture = img => picture = img;
            }

            var stop = game.Run(() =>
            {
                if (picture != null) return true;
                return options.GameSeconds is { } limit && game.Scene.Time.Time >= limit - 1e-9;
            }, scripted ? ScriptedFrameSeconds : null);
            log.Info($"[Window] {stop}; {game.Renderer.Frames} frames drawn in {game.Scene.Time.RealTime:F1} s");

            if (shotPath != null)
            {
                if (picture == null)
                {
                    stderr.WriteLine("spectrascan: the window closed before the screenshot was taken");
                    return 1;
                }
                var error = ScreenshotFile.Save(shotPath, picture);
                if (error != null)
                {
                    log.Error($"[Window] cannot save the screenshot to {shotPath}: {error}");
                    stderr.WriteLine($"spectrascan: cannot save the screenshot to {shotPath}: {error}");
                    return 1;
                }
                log.Info($"[Window] screenshot {picture.Width}x{picture.Height} saved to {shotPath}");
            }
            return 0;
        }
        finally
        {
            setup.Settings.Flush();
            log.Dispose();
        }
    }
}

/// <summary>The PNG file of a scripted screenshot.</summary>
public static class ScreenshotFile
{
    /// <summary>Null when the file can be written; otherwise why not (checked before the window opens).</summary>
    public static string? Problem(string fullPath)
    {
        if (Directory.Exists(fullPath)) return "it is a folder";
        string? dir = Path.GetDirectoryName(fullPath);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return $"the folder {dir} does not exist";
        try
        {
            // Ask the file system itself: permissions, read-only mounts and the like.
            string probe = Path.Combine(dir, "." + Path.GetFileName(fullPath) + "." + Environment.ProcessId + ".probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
    }

    /// <summary>Writes the picture as an RGB PNG, atomically; null on success, else the reason.</summary>
    public static string? Save(string fullPath, RgbaImage picture)
    {
        try
        {
            AtomicFile.WriteAllBytes(fullPath, new FastPngEncoder().EncodeRgb(picture));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
    }
}
