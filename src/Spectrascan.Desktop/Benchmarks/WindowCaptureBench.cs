using System.Diagnostics;
using System.Numerics;
using Spectrascan.Desktop.Window;
using Spectrascan.Engine;
using Raylib_cs;

namespace Spectrascan.Desktop;

/// <summary>
/// <c>bench capture</c>: one 2550 × 3300 capture of the real game in its window, step by step:
/// rendering the ghost camera off screen, reading the pixels back (turned upright, opaque), encoding
/// the PNG and writing it into the Ghostdex; and, on the same frame in the same run, a general-purpose
/// encoder at its default setting as the baseline.
/// </summary>
internal static unsafe class WindowCaptureBench
{
    private const int Runs = 7;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var line = new BenchLine("capture", "spectrascan bench capture: takes no options");
        if (line.Read(args, stdout, stderr) == null) return line.ExitCode;
        if (DisplayCheck.WhyNoWindow() is { } why)
        {
            stderr.WriteLine($"spectrascan bench capture: needs a display ({why}); run it under xvfb-run");
            return 1;
        }
        using var window = GameWindow.Open(new WindowSettings { Width = 1280, Height = 720, VSync = false });
        if (window == null)
        {
            stderr.WriteLine("spectrascan bench capture: the window could not be opened");
            return 1;
        }
        var paths = AppPaths.ForTemporaryUse();
        try { return Measure(window, paths, stdout); }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(paths.DataDir)!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static int Measure(GameWindow window, AppPaths paths, TextWriter stdout)
    {
        using var log = new Log();
        using var game = new WindowGame(window, log, BenchGame.Options(5, paths, info =>
        {
            info.minGhostLifeTime = info.maxGhostLifeTime = 1e6f;
            info.minWaitingTime = info.maxWaitingTime = 1e6f;
            info.fadeSpeed = 0; // the ghosts stay as they are set: the capture is what is measured
        }));
        const float dt = 1f / 60f;
        BenchGame.StepUntilReady(game, dt);
        // Three ghosts in front of the player, well there but still see-through.
        for (int i = 0; i < 3; i++)
        {
            Link.to.ghostManager.SpawnRandomGhost();
            var ghost = Link.to.ghostManager.lastGhost!;
            ghost.Transform.Position = new Vector3(-1.6f + 1.6f * i, ghost.Transform.Position.Y, 3.2f + 0.6f * (i % 2));
            ghost.GetComponent<GhostBehaviour>()!.presence = 0.8f;
        }
        game.Scene.MainCamera!.Transform.LookAt(new Vector3(0, -0.4f, 5));
        for (int i = 0; i < 90; i++) game.StepFrame(dt);

        var shot = Link.to.ghostCamera.GetComponent<CameraScreenShotController>()!;
        var camera = shot.GameCamera;
        int w = shot.resWidth, h = shot.resHeight;
        var renderer = game.Renderer;
        var encoder = new FastPngEncoder();
        encoder.Warm();
        var store = Link.to.ghostdexManager;

        var target = Raylib.LoadRenderTexture(w, h);
        var render = new List<double>();
        var read = new List<double>();
        var encode = new List<double>();
        var write = new List<double>();
        var total = new List<double>();
        var asTheGameDoesIt = new List<double>();
        RgbaImage frame = null!;
        byte[] png = [];
        try
        {
            // The first round warms the GPU's buffers, the encoder and the file system; it is not counted.
            for (int run = 0; run <= Runs; run++)
            {
                var sw = Stopwatch.StartNew();
                renderer.Gpu.BeginFrame();
                renderer.Scene.Gather(game.Scene);
                Raylib.BeginTextureMode(target);
                renderer.Scene.Render(game.Scene, camera, w, h, clear: true);
                // Reading one pixel waits for the GPU, so that the drawing is counted here and not in the read-back.
                Rlgl.DrawRenderBatchActive();
                Raylib.MemFree(Rlgl.ReadScreenPixels(1, 1));
                Raylib.EndTextureMode();
                double tRender = sw.Elapsed.TotalMilliseconds;

                var image = Raylib.LoadImageFromTexture(target.Texture);
                frame = WindowRenderer.Copy(image, flip: true);
                Raylib.UnloadImage(image);
                double tRead = sw.Elapsed.TotalMilliseconds;

                png = encoder.EncodeRgb(frame);
                double tEncode = sw.Elapsed.TotalMilliseconds;

                store._SaveGhostImage(png, 1);
                double tWrite = sw.Elapsed.TotalMilliseconds;
                if (run == 0) continue;
                render.Add(tRender);
                read.Add(tRead - tRender);
                encode.Add(tEncode - tRead);
                write.Add(tWrite - tEncode);
                total.Add(tWrite);
            }

            // The game's own path: the screenshot behaviour through the window's renderer, then the store.
            for (int run = 0; run <= Runs; run++)
            {
                var sw = Stopwatch.StartNew();
                var bytes = shot.TakeScreenShot();
                store._SaveGhostImage(bytes, 2);
                if (run > 0) asTheGameDoesIt.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        finally { Raylib.UnloadRenderTexture(target); }

        // The baseline on the same frame: StbImageWriteSharp's PNG at its default setting.
        var rgb = new byte[w * h * 3];
        for (int i = 0, o = 0; i < frame.Pixels.Length; i += 4, o += 3)
        {
            rgb[o] = frame.Pixels[i];
            rgb[o + 1] = frame.Pixels[i + 1];
            rgb[o + 2] = frame.Pixels[i + 2];
        }
        var baseWatch = Stopwatch.StartNew();
        using var baseline = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, baseline);
        double baselineMs = baseWatch.Elapsed.TotalMilliseconds;

        static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        double enc = Median(encode);
        stdout.WriteLine($"capture {w}x{h} in the window ({Runs} runs, medians): render {Median(render):F1} ms, read-back {Median(read):F1} ms, " +
                         $"encode {enc:F1} ms, write {Median(write):F1} ms, total {Median(total):F1} ms (aim: under 150 ms); " +
                         $"as the game takes it (screenshot behaviour + store) {Median(asTheGameDoesIt):F1} ms");
        stdout.WriteLine($"capture encode: ours {enc:F1} ms ({png.Length / 1e6:F2} MB), baseline StbImageWriteSharp {baselineMs:F0} ms ({baseline.Length / 1e6:F2} MB): " +
                         $"{baselineMs / enc:F0}x faster (aim: at least 30x), file {(double)png.Length / baseline.Length:P0} of the baseline's (aim: no larger)");
        return 0;
    }
}
