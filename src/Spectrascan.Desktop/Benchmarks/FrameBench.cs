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

    /// <summary>The rounds the ways of drawing take turns in, and the frames each way is drawn after a switch before it is timed.</summary>
    public const int Rounds = 10, SettleFrames = 15;

    /// <summary><c>bench frames [--screenshot FILE]</c>: the figures, and on request the picture of the last frame.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var line = new BenchLine("frames", "spectrascan bench frames: the options are --screenshot FILE (the last frame, and beside it the same moment drawn the earlier way) " +
                                           "and --no-rehearsal (the scene's drawing is not rehearsed when it starts, to see what the first appearances cost without it)");
        var shotOption = line.Valued("--screenshot", v => !string.IsNullOrWhiteSpace(v));
        var noRehearsal = line.Flag("--no-rehearsal");
        if (line.Read(args, stdout, stderr) is not { } read) return line.ExitCode;
        string? shot = read.GetValue(shotOption) is { } file ? Path.GetFullPath(file) : null;
        bool rehearse = !read.GetValue(noRehearsal);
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
        WindowRenderer.RehearsesScenes = rehearse;
        try { return Measure(shot, rehearse, stdout, stderr); }
        finally { WindowRenderer.RehearsesScenes = true; }
    }

    private static int Measure(string? shot, bool rehearse, TextWriter stdout, TextWriter stderr)
    {
        using var window = GameWindow.Open(new WindowSettings { Width = 1280, Height = 720, VSync = false });
        if (window == null)
        {
            stderr.WriteLine("spectrascan bench frames: the window could not be opened");
            return 1;
        }
        using var log = new Log();
        using var game = new WindowGame(window, log, BenchGame.Options(21, tune: info =>
        {
            info.minGhostLifeTime = info.maxGhostLifeTime = 1e6f;
            info.minWaitingTime = info.maxWaitingTime = 1e6f;
            info.fadeSpeed = 0; // presence stays where it is set: no capture interrupts the frames
        }));
        const float dt = 1f / 60f;
        BenchGame.StepUntilReady(game, dt);

        var ghostManager = Link.to.ghostManager;
        var camera = game.Scene.MainCamera!;
        camera.Transform.LookAt(new Vector3(0, -0.6f, 5));
        // The first ghosts' appearances: the frame each one is first drawn in, against the frames before.
        var clock = new Stopwatch();
        var quiet = new double[60];
        for (int i = 0; i < quiet.Length; i++)
        {
            clock.Restart();
            game.StepFrame(dt);
            quiet[i] = clock.Elapsed.TotalMilliseconds;
        }
        var appearances = new List<string>();
        for (int i = 0; i < Ghosts; i++)
        {
            clock.Restart();
            ghostManager.SpawnRandomGhost();
            double spawn = clock.Elapsed.TotalMilliseconds;
            var ghost = ghostManager.lastGhost!;
            // Spread out in front of the player, all in view.
            float t = i / (float)(Ghosts - 1);
            var p = ghost.Transform.Position;
            ghost.Transform.Position = new Vector3(-3.2f + 6.4f * t, p.Y, 3.5f + 2.5f * MathF.Abs(t - 0.5f) * 2);
            var g = ghost.GetComponent<GhostBehaviour>()!;
            g.presence = 0.75f;
            g.AddEffect(i % GameScene.EffectCount);
            g.AddEffect((i + 1) % GameScene.EffectCount);
            if (i >= 3) continue;
            // Each frame with the part of it the drawing took, to tell the game's first steps of the ghost from its first drawing.
            var frames = new string[4];
            var sceneDraw = game.Scene.Draw!;
            var firstDrawing = new Stopwatch();
            game.Scene.Draw = () => { firstDrawing.Start(); sceneDraw(); firstDrawing.Stop(); };
            try
            {
                for (int k = 0; k < frames.Length; k++)
                {
                    firstDrawing.Reset();
                    clock.Restart();
                    game.StepFrame(dt);
                    frames[k] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{clock.Elapsed.TotalMilliseconds:F1} ({firstDrawing.Elapsed.TotalMilliseconds:F1})");
                }
            }
            finally { game.Scene.Draw = sceneDraw; }
            appearances.Add($"{ghost.Name} {spawn:F1} + " + string.Join(", ", frames));
        }
        stdout.WriteLine($"frames, first appearances ({(rehearse ? $"the scene's drawing rehearsed when it started, {game.Renderer.RehearsalMs:F1} ms" : "no rehearsal")}): " +
                         $"median frame before them {BenchStats.Percentile(quiet, 50):F2} ms; each ghost's making, then the frame it first shows in and the three after, each with its drawing in brackets (ms): " + string.Join("; ", appearances));
        camera.Transform.LookAt(new Vector3(0, -0.6f, 5));

        for (int i = 0; i < WarmUpFrames; i++) game.StepFrame(dt);
        int alive = ghostManager.listGhost.Count;
        int effects = game.Scene.ActiveComponents<MeshEffect>().Count();
        int particles = game.Scene.ActiveComponents<MeshEffect>().Sum(e => e.Particles.Length);

        // Side by side in one run: the frame as it is drawn now, the earlier way (bodies skinned on one
        // thread, every layer drawn whole and blended, the double clear), and now again. The three take
        // turns in short rounds, so a change of the machine's load (others build and measure beside it)
        // falls on all of them alike; the two "now"s differ only by what the load still does.
        var draw = game.Scene.Draw!;
        var ways = new[] { ("now", false), ("earlier way", true), ("now, again", false) };
        var times = ways.Select(_ => new List<double>(MeasuredFrames)).ToArray();
        var drawTimes = ways.Select(_ => new List<double>(MeasuredFrames)).ToArray();
        var sw = new Stopwatch();
        var drawing = new Stopwatch();
        game.Scene.Draw = () => { drawing.Start(); draw(); drawing.Stop(); };
        try
        {
            for (int round = 0; round < Rounds; round++)
                for (int w = 0; w < ways.Length; w++)
                {
                    bool earlier = ways[w].Item2;
                    SkinnedMeshRenderer.SkinInParallel = !earlier;
                    game.Renderer.EarlierWay = earlier;
                    for (int i = 0; i < SettleFrames; i++) game.StepFrame(dt);
                    for (int i = 0; i < MeasuredFrames / Rounds; i++)
                    {
                        drawing.Reset();
                        sw.Restart();
                        game.StepFrame(dt);
                        times[w].Add(sw.Elapsed.TotalMilliseconds);
                        drawTimes[w].Add(drawing.Elapsed.TotalMilliseconds);
                    }
                }
        }
        finally { game.Scene.Draw = draw; }
        for (int w = 0; w < ways.Length; w++)
        {
            var t = times[w];
            var d = drawTimes[w];
            stdout.WriteLine(
                $"frames, {ways[w].Item1}: {game.Scene.Screen.Width}x{game.Scene.Screen.Height}, {alive} live ghosts, {effects} effects, {particles} particles, " +
                $"{t.Count} frames in {Rounds} rounds: median {BenchStats.Percentile(t, 50):F2} ms, p99 {BenchStats.Percentile(t, 99):F2} ms, " +
                $"mean {t.Average():F2} ms per frame (aim: median under 16.7 ms); of which drawing: median {BenchStats.Percentile(d, 50):F2} ms, p99 {BenchStats.Percentile(d, 99):F2} ms");
        }
        double ratio = BenchStats.Percentile(times[0].Concat(times[2]).ToArray(), 50) / BenchStats.Percentile(times[1], 50);
        stdout.WriteLine($"frames, now against the earlier way: the median frame of both \"now\"s is {ratio * 100:F0} % of the earlier way's");
        SkinnedMeshRenderer.SkinInParallel = true;
        game.Renderer.EarlierWay = false;
        if (shot != null)
        {
            // The same moment drawn both ways (the scene is not stepped in between), to compare the pictures.
            game.StepFrame(dt);
            RgbaImage? picture = null;
            game.Renderer.WantsScreenPicture = () => true;
            game.Renderer.ScreenPicture = p => picture = p;
            game.Renderer.DrawFrame(game.Scene);
            var now = picture;
            game.Renderer.EarlierWay = true;
            game.Renderer.DrawFrame(game.Scene);
            game.Renderer.EarlierWay = false;
            var before = picture;
            game.Renderer.WantsScreenPicture = null;
            string earlierShot = Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-earlier" + Path.GetExtension(shot));
            if (now == null || before == null || ScreenshotFile.Save(shot, now) != null || ScreenshotFile.Save(earlierShot, before) != null)
            {
                stderr.WriteLine($"spectrascan bench frames: cannot save the screenshots to {shot} and {earlierShot}");
                return 1;
            }
            var (differing, largest) = Difference(now, before);
            stdout.WriteLine($"frames, pictures: {shot} (now) and {earlierShot} (earlier way) of the same moment: {differing} of {now.Width * now.Height} pixels differ, by at most {largest} in a channel");
        }
        return 0;
    }


    /// <summary>How many pixels of two pictures of one size differ in colour, and the largest difference of a channel.</summary>
    internal static (int pixels, int largest) Difference(RgbaImage a, RgbaImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return (Math.Max(a.Width * a.Height, b.Width * b.Height), 255);
        int pixels = 0, largest = 0;
        for (int i = 0; i < a.Width * a.Height; i++)
        {
            int d = 0;
            for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(a.Pixels[i * 4 + k] - b.Pixels[i * 4 + k]));
            if (d > 0) pixels++;
            largest = Math.Max(largest, d);
        }
        return (pixels, largest);
    }
}
