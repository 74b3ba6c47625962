using System.Diagnostics;
using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;

namespace Spectrascan.Desktop;

/// <summary>
/// Frame times of the real game in its window: 1280 × 720, vsync off, ten live ghosts in view, each
/// wearing two effects, the main page's interface on top.
/// </summary>
internal static class FrameBench
{
    public const int Ghosts = 10, WarmUpFrames = 120, MeasuredFrames = 900;

    /// <summary><c>bench frames [--screenshot FILE]</c>: the figures, and on request the picture of the last frame.</summary>
    private static MemorySettingsStore FirstRunDone()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(WebcamQuadController.IsFirstKey, 1);
        return settings;
    }

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? shot = null;
        if (args.Length == 2 && args[0] == "--screenshot") shot = Path.GetFullPath(args[1]);
        else if (args.Length != 0)
        {
            stderr.WriteLine("spectrascan bench frames: the only option is --screenshot FILE");
            return 2;
        }
        if (shot != null && ScreenshotFile.Problem(shot) is { } problem)
        {
            stderr.WriteLine($"spectrascan bench frames: cannot save the screenshot to {shot}: {problem}");
            return 1;
        }
        if (DisplayCheck.WhyNoWindow() is { } why)
        {
            stderr.WriteLine($"spectrascan bench frames: needs a display ({why}); run it under xvfb-run");
            return 1;
        }
        using var window = GameWindow.Open(new WindowSettings { Width = 1280, Height = 720, VSync = false });
        if (window == null)
        {
            stderr.WriteLine("spectrascan bench frames: the window could not be opened");
            return 1;
        }
        using var log = new Log();
        using var game = new WindowGame(window, log, new WindowGameOptions
        {
            Seed = 21,
            DesktopDevices = false,
            Sound = false,
            // The simulated camera films its room behind the hunt, as in play; the first-run restart is behind it.
            Devices = new DeviceOptions { GrantCamera = true },
            Settings = FirstRunDone(),
            // Another window taking the focus must not stop the frames being measured.
            WaitsWhileAway = false,
            Configure = scene =>
            {
                var info = GameScene.TuningOf(scene);
                info.FirstPage = PageNames.Main;
                info.minGhostLifeTime = info.maxGhostLifeTime = 1e6f;
                info.minWaitingTime = info.maxWaitingTime = 1e6f;
                info.fadeSpeed = 0; // presence stays where it is set: no capture interrupts the frames
            },
        });
        const float dt = 1f / 60f;
        for (int i = 0; i < 600 && Link.to.gameManager.resources_path == ""; i++) game.StepFrame(dt);

        var ghostManager = Link.to.ghostManager;
        for (int i = 0; i < Ghosts; i++)
        {
            ghostManager.SpawnRandomGhost();
            var ghost = ghostManager.lastGhost!;
            // Spread out in front of the player, all in view.
            float t = i / (float)(Ghosts - 1);
            var p = ghost.Transform.Position;
            ghost.Transform.Position = new Vector3(-3.2f + 6.4f * t, p.Y, 3.5f + 2.5f * MathF.Abs(t - 0.5f) * 2);
            var g = ghost.GetComponent<GhostBehaviour>()!;
            g.presence = 0.75f;
            g.AddEffect(i % GameScene.EffectCount);
            g.AddEffect((i + 1) % GameScene.EffectCount);
        }
        var camera = game.Scene.MainCamera!;
        camera.Transform.LookAt(new Vector3(0, -0.6f, 5));

        for (int i = 0; i < WarmUpFrames; i++) game.StepFrame(dt);
        int alive = ghostManager.listGhost.Count;
        int effects = game.Scene.ActiveComponents<MeshEffect>().Count();
        int particles = game.Scene.ActiveComponents<MeshEffect>().Sum(e => e.Particles.Length);
        static double Percentile(double[] v, int p) => v.OrderBy(x => x).ElementAt(v.Length * p / 100);

        // Side by side in one run: the frame as it is drawn now, then the earlier way (bodies skinned on
        // one thread), then now again, so a change of the machine's load shows as a difference of the two "now"s.
        var draw = game.Scene.Draw!;
        foreach (var (name, parallel) in new[] { ("now", true), ("earlier (skinning on one thread)", false), ("now, again", true) })
        {
            SkinnedMeshRenderer.SkinInParallel = parallel;
            for (int i = 0; i < 60; i++) game.StepFrame(dt);
            var times = new double[MeasuredFrames];
            var drawTimes = new double[MeasuredFrames];
            var sw = new Stopwatch();
            var drawing = new Stopwatch();
            game.Scene.Draw = () => { drawing.Start(); draw(); drawing.Stop(); };
            for (int i = 0; i < MeasuredFrames; i++)
            {
                drawing.Reset();
                sw.Restart();
                game.StepFrame(dt);
                times[i] = sw.Elapsed.TotalMilliseconds;
                drawTimes[i] = drawing.Elapsed.TotalMilliseconds;
            }
            game.Scene.Draw = draw;
            stdout.WriteLine(
                $"frames, {name}: {game.Scene.Screen.Width}x{game.Scene.Screen.Height}, {alive} live ghosts, {effects} effects, {particles} particles, " +
                $"{MeasuredFrames} frames: median {Percentile(times, 50):F2} ms, p99 {Percentile(times, 99):F2} ms, " +
                $"mean {times.Average():F2} ms per frame (aim: median under 16.7 ms); of which drawing: median {Percentile(drawTimes, 50):F2} ms, p99 {Percentile(drawTimes, 99):F2} ms");
        }
        SkinnedMeshRenderer.SkinInParallel = true;
        if (shot != null)
        {
            RgbaImage? picture = null;
            game.Renderer.WantsScreenPicture = () => picture == null;
            game.Renderer.ScreenPicture = p => picture = p;
            game.StepFrame(dt);
            if (picture == null || ScreenshotFile.Save(shot, picture) is { } error)
            {
                stderr.WriteLine($"spectrascan bench frames: cannot save the screenshot to {shot}");
                return 1;
            }
        }
        return 0;
    }
}
