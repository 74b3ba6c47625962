using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;

namespace Spectrascan.Desktop.Tests;

/// <summary>A test that draws in a real window: skipped, with the reason, where there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Display.Missing is { } why) Skip = why;
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (Display.Missing is { } why) Skip = why;
    }
}

public static class Display
{
    private static readonly Lazy<string?> s_missing = new(() =>
        DisplayCheck.WhyNoWindow() is { } why ? $"needs a display ({why}); run under xvfb-run" : null);

    public static string? Missing => s_missing.Value;
}

/// <summary>
/// One hidden game window for the whole test run, on a thread of its own: OpenGL belongs to the thread
/// that made the window, so every drawing test hands its work to that thread.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private WindowRenderer? _renderer;
    private GameWindow? _window;
    private Exception? _startFailure;
    private readonly ManualResetEventSlim _started = new();

    /// <summary>The window's size (the game's default window).</summary>
    public const int ScreenWidth = 1280, ScreenHeight = 720;

    /// <summary>The interface list drawn alone on a black screen, as the player would see it (call on the window's thread).</summary>
    public static RgbaImage DrawOnBlack(WindowRenderer r, InterfaceDrawList list)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        r.Interface.Draw(list, ScreenWidth, ScreenHeight);
        var picture = r.ReadScreen();
        Raylib_cs.Raylib.EndDrawing();
        return picture;
    }

    public WindowThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        _thread.Start();
        _started.Wait();
    }

    public Log Log { get; } = new();

    private void Loop()
    {
        try
        {
            if (Display.Missing == null)
            {
                // The game's own size: the tests that run the whole game in it see the screen a player sees.
                _window = GameWindow.Open(new WindowSettings { Width = ScreenWidth, Height = ScreenHeight, Hidden = true, VSync = false });
                if (_window != null) _renderer = new WindowRenderer(Log);
            }
        }
        catch (Exception ex) { _startFailure = ex; }
        _started.Set();
        foreach (var job in _work.GetConsumingEnumerable()) job();
        _renderer?.Dispose();
        _window?.Dispose();
    }

    /// <summary>Runs the work on the window's thread and returns its result (exceptions come back too).</summary>
    public T Run<T>(Func<WindowRenderer, T> work) => OnThread(() => work(_renderer!));

    /// <summary>Runs the work with the window itself (a whole game in it), on the window's thread.</summary>
    public T RunGame<T>(Func<GameWindow, T> work) => OnThread(() => work(_window!));

    private T OnThread<T>(Func<T> work)
    {
        if (_startFailure != null) throw new InvalidOperationException("the test window did not open", _startFailure);
        if (_renderer == null || _window == null) throw new InvalidOperationException("the test window did not open");
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

/// <summary>
/// The tests of the one test window. They run by themselves, never beside the tests that start the
/// game's own process: its window would lie over the test window and take the pointer that the
/// real-input tests move over it.
/// </summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>;

/// <summary>Small scenes and pictures for the drawing tests.</summary>
public static class Scenes
{
    public static Scene Empty() => new(new PlatformServices(), seed: 1);

    public static Camera AddCamera(Scene scene, Vector3 position, Vector3 euler, bool orthographic = false, float size = 5)
    {
        var o = scene.CreateObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.Orthographic = orthographic;
        c.OrthographicSize = size;
        c.BackgroundColor = new Engine.Color(0, 0, 0, 0);
        return c;
    }

    /// <summary>A glowing ball: white, with a strong emission, so it stands out on black.</summary>
    public static SceneObject AddBall(Scene scene, Vector3 position, float radius = 0.25f, Engine.Color? color = null, int layer = Layers.Default)
    {
        var o = scene.CreateObject("Ball");
        o.Layer = layer;
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Sphere(radius);
        r.materials = [new Material { color = color ?? Engine.Color.White, Emission = new Engine.Color(1, 1, 1, 1) }];
        return o;
    }

    public static Engine.Mesh Sphere(float radius, int rings = 12, int segments = 16)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float th = 2 * MathF.PI * j / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius);
                n.Add(d);
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * (segments + 1) + j, b = a + segments + 1;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        return new Engine.Mesh { Name = "ball", Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>Centre of the pixels brighter than the threshold (x right, y down, top row first), or null.</summary>
    public static Vector2? BrightCentre(RgbaImage img, int threshold = 128)
    {
        double sx = 0, sy = 0;
        long count = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (img.Pixels[i] + img.Pixels[i + 1] + img.Pixels[i + 2] > threshold * 3) { sx += x + 0.5; sy += y + 0.5; count++; }
            }
        return count == 0 ? null : new Vector2((float)(sx / count), (float)(sy / count));
    }

    public static (byte r, byte g, byte b, byte a) At(RgbaImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Pixels[i], img.Pixels[i + 1], img.Pixels[i + 2], img.Pixels[i + 3]);
    }
}

/// <summary>Runs the game's executable as a player would, with its own folders.</summary>
public sealed class GameProcess : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "spectrascan-desktop-" + Guid.NewGuid().ToString("N")[..10]);

    public GameProcess() => Directory.CreateDirectory(Root);

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "spectrascan.dll");

    public (int exitCode, string stdout, string stderr) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 240)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Executable);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Root, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Root, "data");
        environment?.Invoke(start.Environment);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"spectrascan {string.Join(' ', args)} did not end in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
